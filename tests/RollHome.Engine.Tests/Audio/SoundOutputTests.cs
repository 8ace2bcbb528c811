using RollHome.Testing;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace RollHome.Engine.Tests.Audio;

/// <summary>
/// The real sound output, heard for real: a child program plays generated clips through OpenAL Soft, whose
/// settings must be in its environment before the library loads. With the wave backend the mixed output
/// lands in a WAV file that sox measures. The child's run has parts of 0.4 s (longer when the machine is busy),
/// each stamped on the mixer's own clock, which is the capture's timeline, so the windows measured line up with
/// the capture however loaded the machine; each keeps clear of the part's edges by a few mixing periods.
/// </summary>
public sealed class SoundOutputTests : IDisposable
{
    private readonly ITestOutputHelper log;
    private readonly string dir = Directory.CreateTempSubdirectory("rollhome-sound-").FullName;
    private string Content => Path.Combine(dir, "content");

    public SoundOutputTests(ITestOutputHelper log)
    {
        this.log = log;
        Directory.CreateDirectory(Content);
        File.WriteAllBytes(Path.Combine(Content, "tone440.wav"), Tone(44100, 1, 16, 0.25, 440));
        File.WriteAllBytes(Path.Combine(Content, "tone880-8bit.wav"), Tone(44100, 1, 8, 0.25, 880));
        File.WriteAllBytes(Path.Combine(Content, "shot660-stereo.wav"), Tone(44100, 2, 16, 0.2, 660));
        File.WriteAllBytes(Path.Combine(Content, "deep24.wav"), Tone(44100, 1, 24, 0.3, 300));
        File.WriteAllBytes(Path.Combine(Content, "broken.ogg"), VorbisHeaderOnly(44100, 0.5));
        File.WriteAllBytes(Path.Combine(Content, "quiet-start.wav"), Tone(44100, 1, 16, 0.4, 440, silentFor: 0.3));
        Tool("sox", "-n", "-r", "44100", "-c", "1", Path.Combine(Content, "shot550.ogg"), "synth", "0.3", "sine", "550", "vol", "0.4");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Captured_sound_follows_loop_mute_source_volume_and_master_volume()
    {
        string capture = Path.Combine(dir, "mix.wav");
        ChildRun run = RunChild(realTime: true, ("ALSOFT_CONF", Config($"[general]\ndrivers=wave\n[wave]\nfile={capture}\n")));
        Assert.Contains("output real", run.lines);
        Assert.Contains("clock mixer", run.lines);
        double Window(string part, double from, double to) => Rms(capture, run.At(part) + from, to - from);
        double Part(string part) => Window(part, 0.1, 0.3);

        double loop = Part("loop");
        var measured = new Dictionary<string, double>
        {
            ["quiet (clips that cannot play)"] = Part("quiet"),
            ["loop"] = loop,
            ["a muted loop beside it"] = Part("muted"),
            ["both heard"] = Part("unmuted"),
            ["master volume 0"] = Part("master0"),
            ["master volume 1 again"] = Part("master1"),
            ["one muted, one at half volume"] = Part("half"),
            ["one-shot playing"] = Window("oneshot", 0.05, 0.15),
            ["after the one-shot, loops gone"] = Window("oneshot", 0.27, 0.37),
            ["ogg playing"] = Window("ogg", 0.08, 0.22),
            ["after the ogg"] = Part("end"),
        };
        string report = string.Join("; ", measured.Select(m => $"{m.Key} {m.Value:0.0000}"));
        log.WriteLine($"RMS: {report}");

        // A 440 Hz tone at 0.4 of full scale, kept up by looping a quarter-second clip through the whole part.
        Assert.InRange(loop, 0.1, 0.3);
        foreach (string silent in new[] { "quiet (clips that cannot play)", "master volume 0", "after the one-shot, loops gone", "after the ogg" })
            Assert.True(measured[silent] < 0.001, $"{silent} should be silent: {report}");
        Assert.True(Math.Abs(measured["a muted loop beside it"] / loop - 1) < 0.05, $"a muted source added sound: {report}");
        // A second tone of the same level, uncorrelated with the first, raises the RMS by about the root of two.
        Assert.InRange(measured["both heard"] / loop, 1.3, 1.5);
        Assert.True(Math.Abs(measured["master volume 1 again"] / measured["both heard"] - 1) < 0.05, $"the sources did not come back: {report}");
        Assert.True(Math.Abs(measured["one muted, one at half volume"] / loop - 0.5) < 0.05, $"half volume is not half the amplitude: {report}");
        Assert.True(measured["one-shot playing"] > 0.1, $"the stereo one-shot was not heard: {report}");
        Assert.True(measured["ogg playing"] > 0.05, $"the ogg clip was not heard: {report}");

        // The clip's first 0.3 s are silent: a start that sounds at all (a click) came from the output path.
        double start = run.At("quiet-start");
        double click = Peak(capture, start - 0.05, 0.3);
        Assert.True(click < 0.002, $"a sound that opens with silence started with a peak of {click:0.000}");
        Assert.True(Peak(capture, start + 0.3, 0.2) > 0.2, "the tone after the silence was not heard");
        AssertChecksPassed(run);
    }

    [Fact]
    public void With_the_null_driver_sound_plays_unheard_and_each_broken_clip_is_named_once()
    {
        ChildRun run = RunChild(realTime: false, ("ALSOFT_CONF", Config("")), ("ALSOFT_DRIVERS", "null"));
        Assert.Contains("output real", run.lines);
        Assert.DoesNotContain(run.lines, l => l.StartsWith("log Warn", StringComparison.Ordinal));
        List<string> errors = run.lines.Where(l => l.StartsWith("log Error", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("'broken.ogg'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'deep24.wav'", StringComparison.Ordinal) && e.Contains("24 bits", StringComparison.Ordinal));
        AssertChecksPassed(run);
    }

    [Fact]
    public void Without_any_device_the_output_is_refused_with_one_warning_and_sources_keep_time()
    {
        // OpenAL then cannot open a device at all; MonoGame throws NoAudioHardwareException at the first sound.
        ChildRun run = RunChild(realTime: false, ("ALSOFT_CONF", Config("")), ("ALSOFT_DRIVERS", "nonexistent"));
        Assert.Contains("output silent", run.lines);
        string warning = Assert.Single(run.lines, l => l.StartsWith("log Warn", StringComparison.Ordinal));
        Assert.Contains("no audio device", warning);
        Assert.DoesNotContain(run.lines, l => l.StartsWith("log Error", StringComparison.Ordinal));
        AssertChecksPassed(run);
    }

    private static void AssertChecksPassed(ChildRun run)
    {
        List<string> checks = run.lines.Where(l => l.StartsWith("check ", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, checks.Count);
        Assert.All(checks, c => Assert.EndsWith(" True", c));
    }

    private sealed record ChildRun(List<string> lines)
    {
        public double At(string part)
        {
            string line = Assert.Single(lines, l => l.StartsWith($"at {part} ", StringComparison.Ordinal));
            return double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        }
    }

    private string Config(string text)
    {
        string path = Path.Combine(dir, $"alsoft-{Guid.NewGuid():N}.conf");
        File.WriteAllText(path, text);
        return path;
    }

    private ChildRun RunChild(bool realTime, params (string Name, string Value)[] env)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildDll);
        start.ArgumentList.Add(Content);
        if (realTime)
            start.ArgumentList.Add("--real-time");
        start.Environment.Remove("ALSOFT_DRIVERS");
        foreach ((string name, string value) in env)
            start.Environment[name] = value;

        using Process child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            Assert.Fail("the sound child did not finish");
        }
        Assert.True(child.ExitCode == 0, $"the sound child failed ({child.ExitCode}): {errors.Result}\n{output}");
        return new ChildRun(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList());
    }

    /// <summary>The RMS amplitude of a stretch of the capture. The wave backend only fixes its header when the
    /// device is closed, which a process that simply exits never does, so sox reads to the end of the file.</summary>
    private static double Rms(string wav, double from, double seconds)
    {
        string text = Tool("sox", "--ignore-length", wav, "-n",
            "trim", from.ToString("0.000", CultureInfo.InvariantCulture), seconds.ToString("0.000", CultureInfo.InvariantCulture), "stat");
        Match m = Regex.Match(text, @"RMS\s+amplitude:\s+(\S+)");
        Assert.True(m.Success, $"sox gave no RMS for {from:0.00}+{seconds:0.00} s: {text}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The largest absolute sample value in a stretch of the capture, as a share of full scale.</summary>
    private static double Peak(string wav, double from, double seconds)
    {
        string text = Tool("sox", "--ignore-length", wav, "-n",
            "trim", Math.Max(0, from).ToString("0.000", CultureInfo.InvariantCulture), seconds.ToString("0.000", CultureInfo.InvariantCulture), "stat");
        Match max = Regex.Match(text, @"Maximum\s+amplitude:\s+(\S+)"), min = Regex.Match(text, @"Minimum\s+amplitude:\s+(\S+)");
        Assert.True(max.Success && min.Success, $"sox gave no amplitudes for {from:0.00}+{seconds:0.00} s: {text}");
        return Math.Max(Math.Abs(double.Parse(max.Groups[1].Value, CultureInfo.InvariantCulture)), Math.Abs(double.Parse(min.Groups[1].Value, CultureInfo.InvariantCulture)));
    }

    /// <summary>Runs a tool and gives what it wrote to stderr (where sox puts its statistics).</summary>
    private static string Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {stderr}{stdout.Result}");
        return stderr;
    }

    /// <summary>A sine tone at 0.4 of full scale as a PCM WAV (8-bit unsigned, 16- or 24-bit signed), every channel alike,
    /// silent for its first <paramref name="silentFor"/> seconds.</summary>
    private static byte[] Tone(int rate, int channels, int bits, double seconds, double hz, double silentFor = 0)
    {
        int frames = (int)Math.Round(rate * seconds);
        int bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (int i = 0; i < frames; i++)
        {
            double v = i < rate * silentFor ? 0 : 0.4 * Math.Sin(2 * Math.PI * hz * i / rate);
            for (int c = 0; c < channels; c++)
            {
                int at = (i * channels + c) * bytesPerSample;
                switch (bits)
                {
                    case 8:
                        data[at] = (byte)Math.Round(128 + v * 127);
                        break;
                    case 16:
                        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)Math.Round(v * short.MaxValue));
                        break;
                    default:
                        int s = (int)Math.Round(v * 8388607);
                        data[at] = (byte)s;
                        data[at + 1] = (byte)(s >> 8);
                        data[at + 2] = (byte)(s >> 16);
                        break;
                }
            }
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>An Ogg file whose header promises half a second of Vorbis but holds no decodable stream.</summary>
    private static byte[] VorbisHeaderOnly(int rate, double seconds)
    {
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[28 + packet.Length];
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
        id[11] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. Page(0, id), .. Page((long)(rate * seconds), new byte[10])];
    }

    /// <summary>The child program, built beside the tests.</summary>
    private static string ChildDll => RepoBuild.Output("tests/SoundProbeChild", "SoundProbeChild.dll");
}
