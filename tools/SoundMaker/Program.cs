using System.Globalization;
using RollHome.Tools.SoundMaker;

// Usage: SoundMaker <output folder>
// Writes the game's seven sounds (win, fail, bg, stick, get, drop, spring .wav: 16-bit mono, 44100 Hz),
// the same bytes on every run, and prints each one's length, peak and RMS. Exits 1 if a sound would come
// out too loud (peak at or above -1 dBFS), 2 on bad arguments.
const int RATE = 44100;
const double PEAK_LIMIT_DB = -1.0;
// The music sits in the middle of a comfortable -16 to -20 dBFS; the effects are set by their peak.
const double MUSIC_RMS_DB = -18.0;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundMaker <output folder>");
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
var voices = new Voices(RATE);
bool tooLoud = false;

// Effects: peak level in dBFS (the held "oh-oh" lower, as it is louder for its peak than the struck sounds),
// and how long the fade out at the end is.
var effects = new (string name, Func<Voices, double[]> make, double peakDb, double fadeOut)[]
{
    ("win", Effects.Win, -3.0, 0.25),
    ("fail", Effects.Fail, -7.0, 0.1),
    ("stick", Effects.Stick, -4.0, 0.06),
    ("get", Effects.Get, -4.5, 0.15),
    ("drop", Effects.Drop, -4.0, 0.08),
    ("spring", Effects.Spring, -4.0, 0.12),
};
foreach (var (name, make, peakDb, fadeOut) in effects)
{
    double[] s = make(voices);
    Signal.RemoveDc(s, RATE);
    Signal.FadeEnds(s, voices.Samples(0.001), voices.Samples(fadeOut));
    Signal.Scale(s, DetMath.FromDb(peakDb) / Signal.Peak(s));
    Write(name, Wav.Quantise(s));
}

short[] music = Wav.Quantise(Tune.Render(voices, MUSIC_RMS_DB));
Write("bg", Tune.StartAtZeroCrossing(music, voices.Samples(0.005)));
return tooLoud ? 1 : 0;

void Write(string name, short[] pcm)
{
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), Wav.Encode(pcm, RATE));
    double peak = 0, sum = 0, mean = 0;
    foreach (short v in pcm)
    {
        double x = v / 32768.0;
        peak = Math.Max(peak, Math.Abs(x));
        sum += x * x;
        mean += x;
    }
    double rms = Math.Sqrt(sum / pcm.Length);
    mean /= pcm.Length;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-7} {pcm.Length / (double)RATE,7:0.000} s  peak {DetMath.Db(peak),6:0.0} dBFS  RMS {DetMath.Db(rms),6:0.0} dBFS  mean {mean,9:0.000000}  ends {pcm[0]},{pcm[^1]}"));
    if (DetMath.Db(peak) >= PEAK_LIMIT_DB)
    {
        Console.Error.WriteLine($"{name}: peak {DetMath.Db(peak):0.0} dBFS is too loud");
        tooLoud = true;
    }
}
