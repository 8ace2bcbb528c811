namespace RollHome.Tools.SoundMaker;

/// <summary>
/// The level music: sixteen bars of F major at 100 beats a minute (38.4 s), a soft lead over mallet
/// arpeggios, a round bass, a quiet pad and light percussion.
/// <para>It must loop without a seam. The tune is rendered as exactly one cycle; every note that rings on
/// past the end is folded back onto the start, where it would be heard on the next time round. The room
/// is then run over that cycle twice and only the second pass kept, so the start already carries the
/// reverb of the end. The result is one period of an endless signal; finally it is turned by a few
/// samples to begin at a zero crossing, so the very first play starts from silence too.</para>
/// </summary>
internal static class Tune
{
    private const double BEATS_PER_MINUTE = 100;
    private const int BARS = 16;
    private const double TAIL_SECONDS = 6;

    /// <summary>A chord as its root (0 = C) and whether it is minor, lasting from a beat of its bar.</summary>
    private readonly record struct Chord(int root, bool minor, double beat, double beats);

    /// <summary>A note of the lead: start beat within its bar, length in beats, pitch as a MIDI number.</summary>
    private readonly record struct Note(double beat, double beats, int midi);

    private const int C = 0, D = 2, F = 5, G = 7, A = 9, BB = 10;

    // I-vi-IV-V, answered, a turn to the relative minor, and a run home that leans back into the start.
    private static readonly Chord[][] CHORDS =
    {
        Bar((F, false)), Bar((D, true)), Bar((BB, false)), Bar((C, false)),
        Bar((F, false)), Bar((D, true)), Bar((G, true), (C, false)), Bar((F, false)),
        Bar((BB, false)), Bar((C, false)), Bar((A, true)), Bar((D, true)),
        Bar((BB, false)), Bar((C, false)), Bar((A, true), (D, true)), Bar((G, true), (C, false)),
    };

    private static readonly Note[][] MELODY =
    {
        new Note[] { new(0, 1, 69), new(1, 1, 72), new(2, 1.5, 77), new(3.5, 0.5, 76) },
        new Note[] { new(0, 1.5, 74), new(1.5, 0.5, 72), new(2, 2, 69) },
        new Note[] { new(0, 1, 70), new(1, 1, 74), new(2, 1, 77), new(3, 1, 74) },
        new Note[] { new(0, 1.5, 72), new(1.5, 0.5, 70), new(2, 1, 69), new(3, 1, 67) },
        new Note[] { new(0, 1, 69), new(1, 1, 72), new(2, 1, 77), new(3, 1, 79) },
        new Note[] { new(0, 1.5, 81), new(1.5, 0.5, 79), new(2, 1, 77), new(3, 1, 74) },
        new Note[] { new(0, 1, 70), new(1, 1, 74), new(2, 1, 72), new(3, 1, 76) },
        new Note[] { new(0, 2.5, 77), new(3, 0.5, 72), new(3.5, 0.5, 74) },
        new Note[] { new(0, 1, 77), new(1, 0.5, 74), new(1.5, 0.5, 77), new(2, 1, 79), new(3, 1, 77) },
        new Note[] { new(0, 1, 76), new(1, 0.5, 72), new(1.5, 0.5, 76), new(2, 2, 79) },
        new Note[] { new(0, 1, 76), new(1, 1, 72), new(2, 1, 69), new(3, 1, 72) },
        new Note[] { new(0, 2, 74), new(2, 1, 77), new(3, 1, 81) },
        new Note[] { new(0, 1.5, 77), new(1.5, 0.5, 74), new(2, 2, 70) },
        new Note[] { new(0, 1.5, 76), new(1.5, 0.5, 74), new(2, 2, 72) },
        new Note[] { new(0, 1, 72), new(1, 1, 76), new(2, 1, 74), new(3, 1, 77) },
        new Note[] { new(0, 1, 74), new(1, 1, 70), new(2, 1, 72), new(3, 1, 67) },
    };

    private static Chord[] Bar(params (int root, bool minor)[] chords)
    {
        double beats = 4.0 / chords.Length;
        return chords.Select((c, k) => new Chord(c.root, c.minor, k * beats, beats)).ToArray();
    }

    /// <summary>One cycle of the tune, at the given rate, as RMS-levelled samples (not yet turned to a zero crossing).</summary>
    public static double[] Render(Voices v, double rmsDb)
    {
        int beat = v.Samples(60 / BEATS_PER_MINUTE);
        int cycle = beat * 4 * BARS;
        int tail = v.Samples(TAIL_SECONDS);
        // "dry" goes straight out; "room" is what is sent into the reverb.
        var dry = new double[cycle + tail];
        var room = new double[cycle + tail];
        var rng = new Rng(0xB6);
        double beatSeconds = 60 / BEATS_PER_MINUTE;
        int At(int bar, double beats) => bar * 4 * beat + (int)Math.Round(beats * beat);

        for (int bar = 0; bar < BARS; bar++)
        {
            // The last four bars come back brighter: the lead is doubled an octave up by a quiet bell.
            bool bright = bar >= 12;
            foreach (Note n in MELODY[bar])
            {
                int at = At(bar, n.beat);
                double gate = n.beats * beatSeconds - 0.04;
                double amp = 0.3 * (n.beat % 1 == 0 ? 1 : 0.88) * rng.Range(0.95, 1.05);
                var note = new double[v.Samples(gate + (bright ? 3 : 0.3))];
                v.Lead(note, 0, gate, Voices.Freq(n.midi), amp, rng);
                if (bright)
                    v.Bell(note, 0, Voices.Freq(n.midi + 12), 0.05, decay: 0.35);
                Add(dry, note, at, 1);
                Add(room, note, at, 0.45);
            }

            foreach (Chord ch in CHORDS[bar])
            {
                int third = ch.minor ? 3 : 4;
                int low = 48 + ch.root;
                if (low > 57)
                    low -= 12;
                // Arpeggio in eighths: root, fifth, third and root an octave up, falling back through the fifth.
                int[] pattern = { 0, 7, 12 + third, 7, 12, 7, 12 + third, 7 };
                int eighths = (int)Math.Round(ch.beats * 2);
                for (int k = 0; k < eighths; k++)
                {
                    int at = At(bar, ch.beat + k * 0.5);
                    double accent = k == 0 ? 1.0 : k % 2 == 0 ? 0.78 : 0.62;
                    var note = new double[v.Samples(5.5)];
                    v.Mallet(note, 0, Voices.Freq(low + pattern[k]), 0.17 * accent * rng.Range(0.92, 1.08), decay: 0.4, brightness: 0.8);
                    Add(dry, note, at, 1);
                    Add(room, note, at, 0.5);
                }

                // Bass: the root held for most of the chord, with the fifth answering in a whole bar.
                int bassRoot = ch.root >= 4 ? 36 + ch.root : 48 + ch.root;
                if (bassRoot > 46)
                    bassRoot -= 12;
                if (bassRoot < 36)
                    bassRoot += 12;
                var bass = new List<(double beat, double beats, int midi)>();
                if (ch.beats >= 4)
                {
                    bass.Add((0, 1.5, bassRoot));
                    bass.Add((1.5, 0.5, bassRoot));
                    bass.Add((2, 2, bassRoot + 7 > 48 ? bassRoot - 5 : bassRoot + 7));
                }
                else
                {
                    bass.Add((0, ch.beats, bassRoot));
                }
                foreach (var (b, len, midi) in bass)
                {
                    var note = new double[v.Samples(len * beatSeconds + 0.2)];
                    v.Bass(note, 0, len * beatSeconds - 0.05, Voices.Freq(midi), b == 1.5 ? 0.22 : 0.34);
                    Add(dry, note, At(bar, ch.beat + b), 1);
                }

                // Pad: the triad around F3 to E4, swelling across the chord into the next.
                double padGate = ch.beats * beatSeconds;
                foreach (int interval in new[] { 0, third, 7 })
                {
                    int midi = 53 + (ch.root - 5 + interval + 24) % 12;
                    var note = new double[v.Samples(padGate + 0.7)];
                    v.Pad(note, 0, padGate, Voices.Freq(midi), 0.045);
                    Add(dry, note, At(bar, ch.beat), 1);
                    Add(room, note, At(bar, ch.beat), 0.6);
                }
            }

            // Percussion: a soft kick on one and three, a wooden tick on two and four, a shaker on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                var hit = new double[v.Samples(0.5)];
                if (b % 2 == 0)
                    v.Kick(hit, 0, 0.42);
                else
                    v.Wood(hit, 0, 1150, 0.07 * rng.Range(0.9, 1.1), decay: 0.035);
                Add(dry, hit, At(bar, b), 1);
                Add(room, hit, At(bar, b), b % 2 == 0 ? 0 : 0.35);

                var shake = new double[v.Samples(0.15)];
                v.Shaker(shake, 0, 0.05 * rng.Range(0.8, 1.15), rng);
                Add(dry, shake, At(bar, b + 0.5), 1);
                Add(room, shake, At(bar, b + 0.5), 0.2);
            }
        }

        Fold(dry, cycle);
        Fold(room, cycle);
        var reverb = new Reverb(v.rate, size: 1.25, damping: 0.35);
        var outBuf = new double[cycle];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < cycle; i++)
            {
                double wet = reverb.Run(room[i]);
                if (pass == 1)
                    outBuf[i] = dry[i] + 0.55 * wet;
            }

        // The mean of one whole period is the offset of the endless signal; taking it out keeps the loop whole.
        double mean = outBuf.Average();
        for (int i = 0; i < cycle; i++)
            outBuf[i] -= mean;
        Signal.Scale(outBuf, DetMath.FromDb(rmsDb) / Signal.Rms(outBuf));
        return outBuf;
    }

    private static void Add(double[] into, double[] note, int at, double gain)
    {
        if (gain == 0)
            return;
        for (int i = 0; i < note.Length && at + i < into.Length; i++)
            into[at + i] += note[i] * gain;
    }

    /// <summary>Moves whatever rang past the end of the cycle back onto its start.</summary>
    private static void Fold(double[] buf, int cycle)
    {
        for (int i = cycle; i < buf.Length; i++)
        {
            buf[i - cycle] += buf[i];
            buf[i] = 0;
        }
    }

    /// <summary>
    /// Turns the cycle (a whole period, so any turn still loops) to start where the signal crosses zero,
    /// looking no further than a few milliseconds either side of the downbeat.
    /// </summary>
    public static short[] StartAtZeroCrossing(short[] cycle, int searchSamples)
    {
        int n = cycle.Length, best = 0;
        int bestSize = int.MaxValue;
        for (int d = -searchSamples; d <= searchSamples; d++)
        {
            int i = ((d % n) + n) % n;
            short here = cycle[i], before = cycle[(i - 1 + n) % n];
            bool crosses = here == 0 || (before < 0) != (here < 0);
            int size = Math.Abs((int)here) + Math.Abs((int)before);
            if (crosses && (size < bestSize || (size == bestSize && Math.Abs(d) < Math.Abs(best))))
            {
                bestSize = size;
                best = d;
            }
        }
        int start = ((best % n) + n) % n;
        var turned = new short[n];
        for (int i = 0; i < n; i++)
            turned[i] = cycle[(start + i) % n];
        return turned;
    }
}
