using System.Buffers.Binary;
using System.Text;

namespace RollHome.Engine;

/// <summary>A sound as a packaged resource: its encoded bytes and what its header says (length, rate, channels).</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string path { get; }
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public AudioFormat format { get; }
    public byte[] data { get; }

    /// <summary>For a WAV: how its samples are stored and where they lie in <see cref="data"/>; the sound output reads them.</summary>
    internal WavSamples wavSamples { get; private init; }

    private AudioClip(string path, byte[] data, AudioFormat format, float length, int frequency, int channels)
    {
        this.path = path;
        name = Path.GetFileNameWithoutExtension(path);
        this.data = data;
        this.format = format;
        this.length = length;
        this.frequency = frequency;
        this.channels = channels;
    }

    private static readonly Dictionary<string, AudioClip> loaded = new();

    /// <summary>Loads a WAV or OGG (Vorbis) clip from the content folder; the same path gives the same clip.</summary>
    public static AudioClip Load(string path)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(path, out AudioClip? clip))
                return clip;
            clip = FromBytes(path, Resources.ReadBytes(path));
            loaded[path] = clip;
            return clip;
        }
    }

    /// <summary>Reads a clip from its bytes; a file that is neither WAV nor OGG Vorbis is refused with the path.</summary>
    public static AudioClip FromBytes(string path, byte[] bytes)
    {
        if (bytes.Length >= 12 && Ascii(bytes, 0, 4) == "RIFF" && Ascii(bytes, 8, 4) == "WAVE")
            return ReadWav(path, bytes);
        if (bytes.Length >= 4 && Ascii(bytes, 0, 4) == "OggS")
            return ReadOgg(path, bytes);
        throw new InvalidDataException($"{path}: not a WAV or OGG sound");
    }

    private static AudioClip ReadWav(string path, byte[] b)
    {
        int pos = 12, channels = 0, rate = 0, byteRate = 0, encoding = 0, bits = 0, dataStart = 0;
        long dataSize = -1;
        while (pos + 8 <= b.Length)
        {
            string id = Ascii(b, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt " && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 8));
                encoding = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // An extensible header names the real encoding in the first two bytes of its sub-format.
                if (encoding == WavSamples.EXTENSIBLE && size >= 40 && body + 26 <= b.Length)
                    encoding = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                dataSize = Math.Min(size, (uint)(b.Length - body));
                dataStart = body;
                break;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (byteRate <= 0 || dataSize < 0 || channels <= 0)
            throw new InvalidDataException($"{path}: WAV without a usable format or data chunk");
        return new AudioClip(path, b, AudioFormat.Wav, (float)(dataSize / (double)byteRate), rate, channels)
        {
            wavSamples = new WavSamples(encoding, bits, dataStart, (int)dataSize),
        };
    }

    private static AudioClip ReadOgg(string path, byte[] b)
    {
        // The first page carries the Vorbis identification header; the last page's granule is the sample count.
        if (b.Length < 28)
            throw new InvalidDataException($"{path}: OGG too short");
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || Ascii(b, packet + 1, 6) != "vorbis")
            throw new InvalidDataException($"{path}: OGG without a Vorbis header");
        int channels = b[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(packet + 12));
        long granule = -1;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
                break;
            }
        }
        if (rate <= 0 || granule < 0)
            throw new InvalidDataException($"{path}: OGG without a sample rate or length");
        return new AudioClip(path, b, AudioFormat.OggVorbis, (float)(granule / (double)rate), rate, channels);
    }

    private static string Ascii(byte[] b, int offset, int count) =>
        offset + count <= b.Length ? Encoding.ASCII.GetString(b, offset, count) : "";

    public override string ToString() => name;
}

/// <summary>A WAV's sample encoding, bits per sample, and the byte range of its samples.</summary>
internal readonly record struct WavSamples(int encoding, int bitsPerSample, int offset, int length)
{
    public const int PCM = 1;
    public const int EXTENSIBLE = 0xFFFE;
}

public enum AudioFormat
{
    Wav,
    OggVorbis,
}
