using System.Buffers.Binary;
using System.Text;

namespace RollHome.Engine;

/// <summary>
/// A sound as a packaged resource: its encoded bytes and what its header says (length, rate, channels).
/// A long WAV (the music) keeps only its header: its samples are read from the file when the sound output
/// makes the clip's sound, once, and <see cref="data"/> reads the file again each time it is asked for.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public string path { get; }
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public AudioFormat format { get; }
    public byte[] data => bytes ?? Resources.ReadBytes(path);

    private readonly byte[]? bytes;

    /// <summary>For a WAV: how its samples are stored and where they lie in <see cref="data"/>; the sound output reads them.</summary>
    internal WavSamples wavSamples { get; private init; }

    private AudioClip(string path, byte[]? data, AudioFormat format, float length, int frequency, int channels)
    {
        this.path = path;
        name = Path.GetFileNameWithoutExtension(path);
        bytes = data;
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
            clip = HeaderOnly(path) ?? FromBytes(path, Resources.ReadBytes(path));
            loaded[path] = clip;
            return clip;
        }
    }

    /// <summary>WAVs from this size on are held as their header only.</summary>
    internal const int HEADER_ONLY_FROM = 256 * 1024;

    /// <summary>How far into a WAV its data chunk is looked for when only the header is read.</summary>
    private const int HEADER_READ = 16 * 1024;

    /// <summary>A long WAV's clip from its header alone; null for anything else, which is read whole.</summary>
    private static AudioClip? HeaderOnly(string path)
    {
        if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            return null;
        string full = Resources.FullPath(path);
        byte[] head;
        long length;
        try
        {
            using FileStream f = File.OpenRead(full);
            length = f.Length;
            if (length < HEADER_ONLY_FROM)
                return null;
            head = new byte[HEADER_READ];
            f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ResourceNotFoundException(path, $"packaged resource not found: {path} (looked for {full})");
        }
        if (!(Ascii(head, 0, 4) == "RIFF" && Ascii(head, 8, 4) == "WAVE"))
            return null;
        // A header too long to find the samples in is read whole, as any other sound.
        return ReadWav(path, head, length, keep: false);
    }

    /// <summary>
    /// The WAV's sample bytes (<paramref name="count"/> of them from the first), in an array of their own: from
    /// the bytes held, or read from the file for a clip held as its header.
    /// </summary>
    /// <exception cref="InvalidDataException">The file has changed since and holds fewer samples.</exception>
    internal byte[] ReadWavSamples(int count)
    {
        if (bytes != null)
            return bytes.AsSpan(wavSamples.offset, count).ToArray();
        var samples = new byte[count];
        using (FileStream f = File.OpenRead(Resources.FullPath(path)))
        {
            f.Position = wavSamples.offset;
            if (f.ReadAtLeast(samples, count, throwOnEndOfStream: false) < count)
                throw new InvalidDataException("the file is shorter than when it was loaded");
        }
        return samples;
    }

    /// <summary>Reads a clip from its bytes; a file that is neither WAV nor OGG Vorbis is refused with the path.</summary>
    public static AudioClip FromBytes(string path, byte[] bytes)
    {
        if (bytes.Length >= 12 && Ascii(bytes, 0, 4) == "RIFF" && Ascii(bytes, 8, 4) == "WAVE")
            return ReadWav(path, bytes, bytes.Length, keep: true)!;
        if (bytes.Length >= 4 && Ascii(bytes, 0, 4) == "OggS")
            return ReadOgg(path, bytes);
        throw new InvalidDataException($"{path}: not a WAV or OGG sound");
    }

    /// <summary>Reads a WAV's header from <paramref name="b"/>, the start of a file <paramref name="fileLength"/> bytes
    /// long; null when only the start is given (<paramref name="keep"/> false) and the samples do not begin in it.</summary>
    private static AudioClip? ReadWav(string path, byte[] b, long fileLength, bool keep)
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
                dataSize = Math.Min(size, fileLength - body);
                dataStart = body;
                break;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (!keep && dataSize < 0)
            return null;
        if (byteRate <= 0 || dataSize < 0 || channels <= 0 || dataSize > int.MaxValue)
            throw new InvalidDataException($"{path}: WAV without a usable format or data chunk");
        return new AudioClip(path, keep ? b : null, AudioFormat.Wav, (float)(dataSize / (double)byteRate), rate, channels)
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
