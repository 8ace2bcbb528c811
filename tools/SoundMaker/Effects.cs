namespace RollHome.Tools.SoundMaker;

/// <summary>
/// The six short sounds. Each comes back as raw samples; the caller takes out any offset, fades the ends
/// and sets the level. All sit in F major with the music, on the same mallet, bell and wood voices.
/// </summary>
internal static class Effects
{
    /// <summary>Level won: a rising mallet arpeggio landing on a bell-topped chord, gone by 0.9 s.</summary>
    public static double[] Win(Voices v)
    {
        var buf = new double[v.Samples(0.9)];
        double[] climb = { 72, 77, 81 };
        for (int k = 0; k < climb.Length; k++)
        {
            int at = v.Samples(0.09 * k);
            v.Mallet(buf, at, Voices.Freq(climb[k]), 0.75, decay: 0.35);
            v.Bell(buf, at, Voices.Freq(climb[k] + 12), 0.1, decay: 0.25);
        }
        int top = v.Samples(0.27);
        v.Mallet(buf, top, Voices.Freq(84), 1.0, decay: 0.5);
        v.Bell(buf, top, Voices.Freq(84), 0.3, decay: 0.5);
        foreach (double note in new double[] { 65, 77, 81 })
            v.Mallet(buf, top, Voices.Freq(note), 0.32, decay: 0.5, brightness: 0.6);
        Signal.Echo(buf, v.rate, 0.11, 0.25, 0.28);
        return buf;
    }

    /// <summary>A kind "oh-oh": two hummed notes a minor third apart, the second sagging a little.</summary>
    public static double[] Fail(Voices v)
    {
        var buf = new double[v.Samples(0.85)];
        // The first "oh" is let go before the second begins, so the two are heard as two.
        Oh(v, buf, v.Samples(0.0), gate: 0.16, release: 0.09, midi: 72, sag: 0.25, amp: 1.0);
        Oh(v, buf, v.Samples(0.3), gate: 0.3, release: 0.18, midi: 69, sag: 0.9, amp: 0.9);
        Signal.Echo(buf, v.rate, 0.09, 0.18, 0.18);
        return buf;
    }

    /// <summary>A star: a quick climb of three high bell notes with a few glints of sparkle over it.</summary>
    public static double[] Get(Voices v)
    {
        var buf = new double[v.Samples(0.6)];
        double[] notes = { 84, 89, 93 };
        for (int k = 0; k < notes.Length; k++)
            v.Bell(buf, v.Samples(0.055 * k), Voices.Freq(notes[k]), k == 2 ? 0.9 : 0.7, decay: k == 2 ? 0.4 : 0.22);
        var rng = new Rng(0x57A2);
        for (int k = 0; k < 7; k++)
            v.Ping(buf, v.Samples(rng.Range(0.03, 0.3)), rng.Range(3800, 7200), rng.Range(0.08, 0.16), 0.03);
        Signal.Echo(buf, v.rate, 0.075, 0.3, 0.3, darkness: 6000);
        return buf;
    }

    /// <summary>A sounding stick: one dry knock on a wooden block, with the faintest room behind it.</summary>
    public static double[] Stick(Voices v)
    {
        var buf = new double[v.Samples(0.22)];
        v.Wood(buf, 0, 560, 1.0, decay: 0.032);
        Signal.Echo(buf, v.rate, 0.028, 0.15, 0.12, darkness: 2500);
        return buf;
    }

    /// <summary>
    /// Landing: a low, muffled thud. A sine drops from about 130 Hz to 55 Hz under a puff of dark noise,
    /// all through a low-pass so nothing in it is sharp; it plays on every bump, so it stays short.
    /// </summary>
    public static double[] Drop(Voices v)
    {
        var buf = new double[v.Samples(0.28)];
        var rng = new Rng(0xD209);
        var dark1 = new OnePole(350, v.rate);
        var dark2 = new OnePole(350, v.rate);
        var muffle = Biquad.LowPass(900, 0.7, v.rate);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)v.rate;
            phase += (55 + 75 * DetMath.Exp(-t / 0.03)) / v.rate;
            double body = DetMath.Exp(-t / 0.065) * (DetMath.SinCycles(phase) + 0.3 * DetMath.SinCycles(2 * phase));
            double puff = DetMath.Exp(-t / 0.018) * dark2.Low(dark1.Low(rng.Noise())) * 6;
            buf[i] = muffle.Run(DetMath.RaisedCosine(t / 0.003) * (body + puff));
        }
        return buf;
    }

    /// <summary>
    /// The spring's "boing": a twangy tone (simple FM whose brightness dies fast) that scoops up into its
    /// pitch and wobbles around it, the wobble shrinking as the spring settles.
    /// </summary>
    public static double[] Spring(Voices v)
    {
        var buf = new double[v.Samples(0.55)];
        var soften = new OnePole(3500, v.rate);
        double carrier = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)v.rate;
            double scoop = 0.78 + 0.22 * DetMath.RaisedCosine(t / 0.05);
            double wobble = 1 + 0.24 * DetMath.Exp(-t / 0.22) * DetMath.SinCycles(11 * t);
            double f = 290 * scoop * wobble;
            carrier += f / v.rate;
            carrier -= Math.Floor(carrier);
            double index = 0.5 + 2.2 * DetMath.Exp(-t / 0.07);
            double s = DetMath.SinCycles(carrier + index / DetMath.TWO_PI * DetMath.SinCycles(carrier));
            double env = DetMath.RaisedCosine(t / 0.003) * DetMath.Exp(-t / 0.17);
            buf[i] = env * soften.Low(s);
        }
        return buf;
    }

    /// <summary>
    /// A hummed "oh": harmonics of the note weighted by two vowel resonances (about 500 and 880 Hz), with a
    /// small scoop up at the start and the pitch sagging by <paramref name="sag"/> semitones as it ends.
    /// </summary>
    private static void Oh(Voices v, double[] buf, int at, double gate, double release, double midi, double sag, double amp)
    {
        int length = v.Samples(gate + release);
        double phase = 0;
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)v.rate;
            double bend = -0.3 * (1 - DetMath.RaisedCosine(t / 0.05)) - sag * DetMath.RaisedCosine((t - gate * 0.4) / (gate * 0.6 + release));
            double vib = 0.08 * DetMath.RaisedCosine((t - 0.12) / 0.1) * DetMath.SinCycles(5.5 * t);
            double f0 = Voices.Freq(midi + bend + vib);
            phase += f0 / v.rate;
            phase -= Math.Floor(phase);
            double s = 0;
            for (int k = 1; k * f0 < v.rate * 0.45 && k <= 14; k++)
            {
                double f = k * f0;
                double w = Bump(f, 500, 260) + 0.55 * Bump(f, 880, 300) + 0.08 * Bump(f, 2500, 500);
                s += w * DetMath.SinCycles(k * phase);
            }
            double env = DetMath.RaisedCosine(t / 0.025);
            if (t > gate)
                env *= 1 - DetMath.RaisedCosine((t - gate) / release);
            buf[at + i] += amp * env * s;
        }
    }

    private static double Bump(double f, double centre, double width)
    {
        double d = (f - centre) / width;
        return DetMath.Exp(-d * d);
    }
}
