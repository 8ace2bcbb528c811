namespace RollHome.Tools.SoundMaker;

/// <summary>
/// Sine, exponential and friends from plain IEEE arithmetic. The runtime's own Math.Sin and Math.Exp come
/// from the platform's maths library and may differ in the last bit between machines; these do not, so
/// the clips come out byte for byte the same wherever the tool runs.
/// </summary>
internal static class DetMath
{
    public const double TWO_PI = 2 * Math.PI;
    private const double HALF_PI = Math.PI / 2;
    private const double LN2 = 0.69314718055994530942;
    private const double LN2_HI = 6.93147180369123816490e-01;
    private const double LN2_LO = 1.90821492927058770002e-10;
    private const double LOG2E = 1.44269504088896338700;

    /// <summary>The sine of a phase given in cycles, so oscillators can keep their phase in [0, 1).</summary>
    public static double SinCycles(double cycles) => Sin((cycles - Math.Round(cycles)) * TWO_PI);

    public static double Sin(double x)
    {
        x -= Math.Round(x / TWO_PI) * TWO_PI;
        // Fold onto [-pi/2, pi/2], where the series below is good to about 1e-12.
        if (x > HALF_PI)
            x = Math.PI - x;
        else if (x < -HALF_PI)
            x = -Math.PI - x;
        double x2 = x * x;
        double term = x, sum = x;
        for (int n = 1; n <= 8; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + HALF_PI);

    public static double Exp(double x)
    {
        if (x < -700)
            return 0;
        if (x > 700)
            return double.PositiveInfinity;
        double k = Math.Round(x * LOG2E);
        double r = x - k * LN2_HI - k * LN2_LO;
        double sum = 1, term = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    public static double Exp2(double x) => Exp(x * LN2);

    public static double Tanh(double x)
    {
        if (x > 20)
            return 1;
        if (x < -20)
            return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Level in dB full scale of an amplitude (for reports only, so the runtime's log is fine).</summary>
    public static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    /// <summary>The amplitude of a level in dB full scale.</summary>
    public static double FromDb(double db) => Exp(db / 20 * 2.30258509299404568402);

    /// <summary>A smooth 0-to-1 step over [0, 1], used for fades so no edge clicks.</summary>
    public static double RaisedCosine(double t) => t <= 0 ? 0 : t >= 1 ? 1 : 0.5 - 0.5 * Cos(Math.PI * t);
}

/// <summary>A small seeded generator (SplitMix64): every clip draws its randomness from its own fixed seed.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextBits()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    public double Range(double low, double high) => low + (high - low) * Next();

    /// <summary>White noise in [-1, 1).</summary>
    public double Noise() => 2 * Next() - 1;
}

/// <summary>One-pole low-pass: the gentle, warm roll-off used to soften tones and muffle thuds.</summary>
internal sealed class OnePole(double cutoff, int rate)
{
    private readonly double a = DetMath.Exp(-DetMath.TWO_PI * cutoff / rate);
    private double y;

    public double Low(double x) => y = (1 - a) * x + a * y;
}

/// <summary>A second-order filter (the usual cookbook forms) for the narrow bands of noise in percussion.</summary>
internal sealed class Biquad
{
    private readonly double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0;
        this.b1 = b1 / a0;
        this.b2 = b2 / a0;
        this.a1 = a1 / a0;
        this.a2 = a2 / a0;
    }

    public static Biquad BandPass(double centre, double q, int rate)
    {
        double w = DetMath.TWO_PI * centre / rate, alpha = DetMath.Sin(w) / (2 * q), c = DetMath.Cos(w);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad HighPass(double cutoff, double q, int rate)
    {
        double w = DetMath.TWO_PI * cutoff / rate, alpha = DetMath.Sin(w) / (2 * q), c = DetMath.Cos(w);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad LowPass(double cutoff, double q, int rate)
    {
        double w = DetMath.TWO_PI * cutoff / rate, alpha = DetMath.Sin(w) / (2 * q), c = DetMath.Cos(w);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public double Run(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>
/// A small room made by hand: parallel damped combs into a chain of all-passes. Its tail dies away within
/// a couple of seconds, which the looping music relies on (it is run over the tune twice, see Tune).
/// </summary>
internal sealed class Reverb
{
    private static readonly double[] COMB_MS = { 29.7, 32.3, 35.9, 38.3, 41.1 };
    private static readonly double[] ALLPASS_MS = { 5.1, 1.7, 0.73 };

    private readonly double[][] combs, allpasses;
    private readonly int[] combAt, allpassAt;
    private readonly double[] combLow;
    private readonly double feedback, damping;

    public Reverb(int rate, double size, double damping)
    {
        combs = COMB_MS.Select(ms => new double[(int)Math.Round(ms * size * rate / 1000)]).ToArray();
        allpasses = ALLPASS_MS.Select(ms => new double[(int)Math.Round(ms * rate / 1000)]).ToArray();
        combAt = new int[combs.Length];
        allpassAt = new int[allpasses.Length];
        combLow = new double[combs.Length];
        feedback = 0.78;
        this.damping = damping;
    }

    public double Run(double x)
    {
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            double[] line = combs[i];
            double y = line[combAt[i]];
            combLow[i] = y * (1 - damping) + combLow[i] * damping;
            line[combAt[i]] = x + combLow[i] * feedback;
            combAt[i] = (combAt[i] + 1) % line.Length;
            sum += y;
        }
        double o = sum / combs.Length;
        for (int i = 0; i < allpasses.Length; i++)
        {
            double[] line = allpasses[i];
            double held = line[allpassAt[i]];
            double v = o + held * 0.5;
            line[allpassAt[i]] = v;
            o = held - v * 0.5;
            allpassAt[i] = (allpassAt[i] + 1) % line.Length;
        }
        return o;
    }
}

/// <summary>Whole-buffer steps shared by the clips: echo, DC removal, fades, levels, and measuring.</summary>
internal static class Signal
{
    /// <summary>A feedback echo whose repeats get darker, mixed under the dry sound.</summary>
    public static void Echo(double[] buf, int rate, double seconds, double feedback, double mix, double darkness = 3000)
    {
        var line = new double[(int)Math.Round(seconds * rate)];
        var tone = new OnePole(darkness, rate);
        int at = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double delayed = line[at];
            line[at] = tone.Low(buf[i] + delayed * feedback);
            at = (at + 1) % line.Length;
            buf[i] += delayed * mix;
        }
    }

    /// <summary>A one-pole high-pass around 20 Hz: takes out any offset left by asymmetric shapes like a thud.</summary>
    public static void RemoveDc(double[] buf, int rate)
    {
        double r = DetMath.Exp(-DetMath.TWO_PI * 20.0 / rate), x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double y = buf[i] - x1 + r * y1;
            x1 = buf[i];
            buf[i] = y1 = y;
        }
    }

    /// <summary>Raised-cosine fade in over the first and out over the last stretch, so both ends sit at zero.</summary>
    public static void FadeEnds(double[] buf, int inSamples, int outSamples)
    {
        for (int i = 0; i < inSamples && i < buf.Length; i++)
            buf[i] *= DetMath.RaisedCosine(i / (double)inSamples);
        for (int i = 0; i < outSamples && i < buf.Length; i++)
            buf[buf.Length - 1 - i] *= DetMath.RaisedCosine(i / (double)outSamples);
    }

    public static double Peak(double[] buf) => buf.Length == 0 ? 0 : buf.Max(Math.Abs);

    public static double Rms(double[] buf)
    {
        double sum = 0;
        foreach (double v in buf)
            sum += v * v;
        return buf.Length == 0 ? 0 : Math.Sqrt(sum / buf.Length);
    }

    public static void Scale(double[] buf, double gain)
    {
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= gain;
    }

    public static void Mix(double[] into, double[] from, double gain)
    {
        for (int i = 0; i < into.Length && i < from.Length; i++)
            into[i] += from[i] * gain;
    }
}
