namespace RollHome.Tools.SoundMaker;

/// <summary>
/// The instruments every clip is built from, each adding one note into a buffer at a sample position.
/// One family: a wooden mallet bar, a small bell, a soft blown lead, a round bass, and light percussion.
/// A note may ring past the end of the buffer; what does not fit is left out (the loop folds its own tails).
/// </summary>
internal sealed class Voices(int rate)
{
    public int rate { get; } = rate;

    public static double Freq(double midi) => 440 * DetMath.Exp2((midi - 69) / 12);

    public int Samples(double seconds) => (int)Math.Round(seconds * rate);

    /// <summary>
    /// A marimba-like bar: the tuned bar's partials (about 1, 4 and 10 times the note), the high ones dying
    /// first, so a note starts bright and woody and settles into a round tone.
    /// </summary>
    public void Mallet(double[] buf, int at, double freq, double amp, double decay = 0.45, double brightness = 1)
    {
        // Low bars ring longer than high ones.
        decay *= Math.Clamp(440 / freq, 0.5, 1.6);
        Partials(buf, at, freq, amp, decay,
            (1.0, 1.0, 1.0), (3.93, 0.28 * brightness, 0.22), (9.3, 0.07 * brightness, 0.07));
        Thump(buf, at, amp * 0.10 * brightness, freq * 2.2, 0.004);
    }

    /// <summary>A small bell or glockenspiel: inharmonic partials of a free bar with a long shimmering top.</summary>
    public void Bell(double[] buf, int at, double freq, double amp, double decay = 0.5)
    {
        Partials(buf, at, freq, amp, decay,
            (1.0, 1.0, 1.0), (2.0, 0.18, 0.6), (2.76, 0.34, 0.45), (5.40, 0.13, 0.25), (8.93, 0.05, 0.14));
    }

    /// <summary>Wood: a few quickly damped, unevenly spaced modes and a dry click; a tap on a block.</summary>
    public void Wood(double[] buf, int at, double freq, double amp, double decay = 0.05)
    {
        Partials(buf, at, freq, amp, decay,
            (1.0, 1.0, 1.0), (1.58, 0.35, 0.7), (2.61, 0.42, 0.45), (4.12, 0.16, 0.28), (6.3, 0.06, 0.18));
        Thump(buf, at, amp * 0.35, freq * 3.1, 0.003);
    }

    /// <summary>A single decaying sine with a quick rise: a glint of sparkle above a chime.</summary>
    public void Ping(double[] buf, int at, double freq, double amp, double decay) =>
        Partials(buf, at, freq, amp, decay, (1.0, 1.0, 1.0));

    /// <summary>
    /// Decaying sine partials: (ratio to the note, level, decay as a fraction of the note's decay). A 1.5 ms
    /// rise keeps the start from clicking; the note is cut once it has fallen 70 dB.
    /// </summary>
    private void Partials(double[] buf, int at, double freq, double amp, double decay, params (double ratio, double level, double decayShare)[] partials)
    {
        int rise = Samples(0.0015);
        foreach (var (ratio, level, share) in partials)
        {
            double f = freq * ratio;
            if (f > rate * 0.45)
                continue;
            double tau = decay * share;
            int length = Samples(tau * 8);
            double step = DetMath.Exp(-1.0 / (tau * rate)), env = 1;
            for (int i = 0; i < length && at + i < buf.Length; i++, env *= step)
            {
                double a = i < rise ? DetMath.RaisedCosine(i / (double)rise) : 1;
                buf[at + i] += amp * level * a * env * DetMath.SinCycles(f * i / rate);
            }
        }
    }

    /// <summary>A very short band of noise: the mallet or finger meeting the surface.</summary>
    private void Thump(double[] buf, int at, double amp, double centre, double seconds)
    {
        var noise = new Rng((ulong)at * 2654435761UL + (ulong)centre);
        var band = Biquad.BandPass(Math.Min(centre, rate * 0.4), 1.2, rate);
        int length = Samples(seconds * 6);
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double env = DetMath.RaisedCosine(t / 0.0008) * DetMath.Exp(-t / seconds);
            buf[at + i] += amp * env * band.Run(noise.Noise()) * 3;
        }
    }

    /// <summary>
    /// The soft blown lead: a sine with a little of its second and third harmonics, a slow breathy rise,
    /// and a gentle vibrato that only comes in once the note has settled. <paramref name="gate"/> is how
    /// long the note is held; it then fades over the release.
    /// </summary>
    public void Lead(double[] buf, int at, double gate, double freq, double amp, Rng rng, double release = 0.18)
    {
        int length = Samples(gate + release);
        var tone = new OnePole(2600, rate);
        var breath = new OnePole(1800, rate);
        double phase = 0, vibratoPhase = rng.Next();
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double vib = 0.0035 * DetMath.RaisedCosine((t - 0.18) / 0.25) * DetMath.SinCycles(vibratoPhase + 5.2 * t);
            phase += freq * (1 + vib) / rate;
            phase -= Math.Floor(phase);
            double s = DetMath.SinCycles(phase) + 0.2 * DetMath.SinCycles(2 * phase) + 0.06 * DetMath.SinCycles(3 * phase);
            double env = DetMath.RaisedCosine(t / 0.045) * (0.82 + 0.18 * DetMath.Exp(-t / 0.12));
            if (t > gate)
                env *= 1 - DetMath.RaisedCosine((t - gate) / release);
            double air = breath.Low(rng.Noise()) * 0.5 * DetMath.Exp(-t / 0.06) * DetMath.RaisedCosine(t / 0.01);
            buf[at + i] += amp * env * tone.Low(s + air);
        }
    }

    /// <summary>A round bass: sine with a touch of harmonics so it carries on small speakers, a soft pluck.</summary>
    public void Bass(double[] buf, int at, double gate, double freq, double amp, double release = 0.09)
    {
        int length = Samples(gate + release);
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double p = freq * t;
            double s = DetMath.SinCycles(p) + 0.32 * DetMath.SinCycles(2 * p) + 0.1 * DetMath.SinCycles(3 * p);
            double env = DetMath.RaisedCosine(t / 0.012) * (0.55 + 0.45 * DetMath.Exp(-t / 0.35));
            if (t > gate)
                env *= 1 - DetMath.RaisedCosine((t - gate) / release);
            buf[at + i] += amp * env * s;
        }
    }

    /// <summary>A soft pad: two slightly detuned voices swelling in and out under the chord.</summary>
    public void Pad(double[] buf, int at, double gate, double freq, double amp, double rise = 0.35, double release = 0.6)
    {
        int length = Samples(gate + release);
        double detune = DetMath.Exp2(5.0 / 1200);
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double a = freq * detune * t, b = freq / detune * t;
            double s = DetMath.SinCycles(a) + DetMath.SinCycles(b) + 0.12 * (DetMath.SinCycles(2 * a) + DetMath.SinCycles(2 * b));
            double env = DetMath.RaisedCosine(t / rise);
            if (t > gate)
                env *= 1 - DetMath.RaisedCosine((t - gate) / release);
            buf[at + i] += amp * 0.5 * env * s;
        }
    }

    /// <summary>A soft kick: a sine falling quickly in pitch, no click.</summary>
    public void Kick(double[] buf, int at, double amp)
    {
        int length = Samples(0.45);
        double phase = 0;
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            phase += (50 + 75 * DetMath.Exp(-t / 0.028)) / rate;
            double env = DetMath.RaisedCosine(t / 0.002) * DetMath.Exp(-t / 0.11) * (1 - DetMath.RaisedCosine((t - 0.35) / 0.1));
            buf[at + i] += amp * env * DetMath.SinCycles(phase);
        }
    }

    /// <summary>A light shaker: a short puff of high, band-limited noise.</summary>
    public void Shaker(double[] buf, int at, double amp, Rng rng)
    {
        var band = Biquad.BandPass(7000, 0.9, rate);
        int length = Samples(0.12);
        for (int i = 0; i < length && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double env = DetMath.RaisedCosine(t / 0.007) * DetMath.Exp(-t / 0.022);
            buf[at + i] += amp * env * band.Run(rng.Noise()) * 2;
        }
    }
}
