/*
 * Builds small WAV and Ogg files byte by byte in memory and checks what AudioClip reads from their
 * headers: length, rate, channels, format and name. One test goes through a content folder on
 * disk, where a long clip fetches its samples from the file on demand while a short one holds them
 * in memory. The AudioSource tests play silent clips of known length and step the runtime by
 * frames to see when isPlaying changes. xUnit makes a new instance of the class per test, so a
 * test starts with a fresh Runtime, disposed when it ends.
 */
using System.Buffers.Binary;
using System.Text;
using RollHome.Engine;
using RollHome.Engine.Tests.Core;

namespace RollHome.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    private readonly Runtime rt = new();

    public void Dispose() => rt.Dispose();

    /// <summary>A PCM WAV of the given length, with an extra chunk before the data as real files often have.</summary>
    internal static byte[] Wav(int rate, int channels, int bits, double seconds)
    {
        int blockAlign = channels * bits / 8;
        // Truncates to whole frames before multiplying by the frame size, so the data never ends
        // inside a frame: 22050 Hz for 0.5 s at 2 bytes gives 11025 * 2 = 22050 bytes.
        int dataSize = (int)(rate * seconds) * blockAlign;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, and the LIST chunk adds 8 + 4. The samples therefore start
        // at byte 56.
        w.Write(36 + 12 + dataSize);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        w.Write(3); // odd size: a pad byte follows
        w.Write(new byte[4]);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataSize);
        w.Write(new byte[dataSize]);
        return ms.ToArray();
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then a last page with the sample count.</summary>
    private static byte[] Ogg(int rate, int channels, long samples)
    {
        // One page holding one packet: 27 fixed bytes, a single segment length, then the packet.
        // That length is one byte, and 255 would mean the packet continues, so packets must stay
        // below 255 bytes.
        byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. Page(0, id), .. Page(samples, new byte[10])];
    }

    [Theory]
    [InlineData(22050, 1, 16, 0.5)]
    [InlineData(44100, 2, 16, 2.0)]
    [InlineData(8000, 1, 8, 1.25)]
    public void A_wav_header_gives_the_clip_length(int rate, int channels, int bits, double seconds)
    {
        AudioClip clip = AudioClip.FromBytes("a.wav", Wav(rate, channels, bits, seconds));
        Assert.Equal(seconds, clip.length, 3);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
        Assert.Equal("a", clip.name);
    }

    [Fact]
    public void A_long_wav_is_held_as_its_header_and_its_samples_are_read_from_the_file()
    {
        byte[] wav = Wav(44100, 2, 16, 2.0);
        // Fills the samples with a pattern that repeats only after 256 bytes, so a read from a
        // wrong offset shows. The first 60 bytes stay: the 56 of the header and one silent frame.
        for (int i = 0; i < wav.Length; i++)
            wav[i] = i < 60 ? wav[i] : (byte)(i * 7);
        using var content = new RollHome.Engine.Tests.Content.ContentFolder().WriteBytes("audio/long-music.wav", wav).WriteBytes("audio/short-blip.wav", Wav(8000, 1, 8, 0.1));
        Assert.True(wav.Length > AudioClip.HEADER_ONLY_FROM);

        AudioClip clip = AudioClip.Load("audio/long-music.wav");
        Assert.Equal(2.0, clip.length, 3);
        Assert.Equal((44100, 2), (clip.frequency, clip.channels));
        // Counting back from the end works because data is the last chunk: 352856 - 352800 = 56.
        int start = wav.Length - clip.wavSamples.length;
        Assert.Equal(wav[start..^4], clip.ReadWavSamples(clip.wavSamples.length - 4));
        Assert.Equal(wav, clip.data);
        // A short one keeps its bytes and reads its samples from them, as a clip made from bytes does.
        AudioClip small = AudioClip.Load("audio/short-blip.wav");
        // With the file gone, the samples can only come from memory.
        File.Delete(Path.Combine(content.Root, "audio/short-blip.wav"));
        Assert.Equal(small.wavSamples.length, small.ReadWavSamples(small.wavSamples.length).Length);

        // The file changed under the game: the sound cannot be made, which the sound output logs by name.
        File.WriteAllBytes(Path.Combine(content.Root, "audio/long-music.wav"), wav[..1000]);
        Assert.Throws<InvalidDataException>(() => clip.ReadWavSamples(clip.wavSamples.length));
    }

    [Fact]
    public void An_ogg_length_is_the_last_granule_over_the_rate()
    {
        // 154350 samples over 44100 give 3.5 s.
        AudioClip clip = AudioClip.FromBytes("music.ogg", Ogg(44100, 2, 44100 * 3 + 22050));
        Assert.Equal(3.5, clip.length, 4);
        Assert.Equal(AudioFormat.OggVorbis, clip.format);
    }

    [Theory]
    [InlineData("")]
    [InlineData("RIFF....WAVE")]
    [InlineData("hello, this is not a sound")]
    public void Anything_else_is_refused_with_its_path(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("audio/x.wav", Encoding.ASCII.GetBytes(text)));
        Assert.Contains("audio/x.wav", e.Message);
    }

    private static AudioSource Source(double seconds, bool loop)
    {
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.clip = AudioClip.FromBytes("c.wav", Wav(6000, 1, 8, seconds));
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_after_its_length_muted_or_not()
    {
        AudioSource s = Source(0.5, loop: false);
        s.mute = true;
        s.Play();
        // Half a second is 30 steps: the clip still plays after 29, and the next one ends it.
        rt.Run(29);
        Assert.True(s.isPlaying);
        rt.Run(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped_or_its_object_goes_inactive()
    {
        AudioSource s = Source(0.5, loop: true);
        s.Play();
        // Over three times the clip's 30 steps, so only looping can keep it playing.
        rt.Run(100);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true); // plays again on activation
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.isPlaying);
    }
}
