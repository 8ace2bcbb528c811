using System.Diagnostics;
using System.Text;

namespace RollHome.Fuzzing;

/// <summary>
/// One parser under fuzzing: the shipped files it reads (the seeds), how to feed it one input, and which
/// exceptions are its own refusal of a bad file. Anything else it throws is a fault, and so is a case that runs
/// past the harness's time bound.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[], int> Parse, Func<Exception, bool> IsRefusal);

/// <summary>A case the parser did not survive: what happened, and the input that did it.</summary>
public sealed record FuzzFailure(string Target, int Case, string What, byte[] Input)
{
    public override string ToString() => $"{Target} case {Case}: {What}";
}

/// <summary>Mutates the seeds of a target with a fixed random seed and runs the cases, one at a time, each under a time bound.</summary>
public static class Fuzzer
{
    private static readonly string[] NUMBERS =
        ["1e38", "-1e38", "3.4e39", "1e-30", "1e-9", "0", "-0", "-1", "2147483648", "-2147483649", "1e400", "NaN", "Infinity",
         "99999999999999999999", "0.0000001", "1080", "1081", "100000", "65536"];

    private static readonly string[] TEXTS =
        ["", "Game", "App", "Level1", "art/none.png", "../../etc/passwd", "/", "#", "a/b/../../..", "Loop", "\\u0000", "\\ud800",
         new string('a', 5000), "Star", "Mom", "templates/Star", "anims/none.anim.json", "art/panel.png?border=9999,1,1,1"];

    private const string PUNCTUATION = "{}[]\",:0123456789.eE-+ \n/*\\tfnu";

    public static byte[] Mutate(Random r, byte[] seed, IReadOnlyList<byte[]> others)
    {
        var b = new List<byte>(seed);
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : r.Next(b.Count);
            int run = Math.Min(1 + r.Next(24), b.Count - at);
            switch (r.Next(9))
            {
                case 0:
                    if (b.Count > 0)
                        b[at] = (byte)r.Next(256);
                    break;
                case 1:
                    b.RemoveRange(at, run);
                    break;
                case 2:
                    for (int i = r.Next(1, 6); i > 0; i--)
                        b.Insert(at, (byte)PUNCTUATION[r.Next(PUNCTUATION.Length)]);
                    break;
                case 3:
                    b.InsertRange(at, b.GetRange(at, run));
                    break;
                case 4:
                    ReplaceToken(r, b, NUMBERS[r.Next(NUMBERS.Length)], numeric: true);
                    break;
                case 5:
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 6:
                    byte[] other = others[r.Next(others.Count)];
                    if (other.Length > 0)
                    {
                        int from = r.Next(other.Length);
                        b.InsertRange(at, other.AsSpan(from, Math.Min(1 + r.Next(200), other.Length - from)).ToArray());
                    }
                    break;
                case 7:
                    ReplaceToken(r, b, TEXTS[r.Next(TEXTS.Length)], numeric: false);
                    break;
                default:
                    // Whole blocks repeated: lists of a thousand entries, deep nesting.
                    if (run > 0)
                    {
                        byte[] block = b.GetRange(at, run).ToArray();
                        for (int i = r.Next(2, 60); i > 0; i--)
                            b.InsertRange(at, block);
                    }
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Replaces one number (or one quoted text) of the input by <paramref name="with"/>.</summary>
    private static void ReplaceToken(Random r, List<byte> b, string with, bool numeric)
    {
        var starts = new List<int>();
        for (int i = 0; i < b.Count; i++)
        {
            bool start = numeric ? char.IsAsciiDigit((char)b[i]) && (i == 0 || !char.IsAsciiDigit((char)b[i - 1]) && b[i - 1] != '.')
                : b[i] == '"' && (i == 0 || b[i - 1] != '\\');
            if (start)
                starts.Add(i);
        }
        if (starts.Count == 0)
            return;
        int s = starts[r.Next(starts.Count)];
        int end = s + 1;
        if (numeric)
            while (end < b.Count && (char.IsAsciiDigit((char)b[end]) || b[end] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'-' or (byte)'+'))
                end++;
        else
        {
            while (end < b.Count && b[end] != '"')
                end++;
            s++;
        }
        b.RemoveRange(s, Math.Max(0, Math.Min(end, b.Count) - s));
        b.InsertRange(s, Encoding.UTF8.GetBytes(with));
    }

    /// <summary>
    /// Runs <paramref name="cases"/> mutated inputs through the target. Each case runs on a worker and must end
    /// within <paramref name="bound"/>; a case past it is a failure and ends the target's run (its worker may be
    /// stuck for good). Returns the failures, at most <paramref name="keep"/> of them.
    /// </summary>
    public static List<FuzzFailure> Run(FuzzTarget target, int cases, int seed, TimeSpan bound, int keep = 20)
    {
        var failures = new List<FuzzFailure>();
        var r = new Random(seed);
        for (int i = 0; i < cases && failures.Count < keep; i++)
        {
            byte[] input = Mutate(r, target.Seeds[r.Next(target.Seeds.Count)], target.Seeds);
            int index = i;
            Exception? thrown = null;
            var clock = Stopwatch.StartNew();
            var work = Task.Run(() =>
            {
                try
                {
                    target.Parse(input, index);
                }
                catch (Exception e)
                {
                    thrown = e;
                }
            });
            if (!work.Wait(bound))
            {
                failures.Add(new FuzzFailure(target.Name, i, $"still running after {bound.TotalSeconds:0.#} s", input));
                break;
            }
            if (thrown != null && !target.IsRefusal(thrown))
                failures.Add(new FuzzFailure(target.Name, i, $"{thrown.GetType().Name}: {thrown.Message}\n{thrown.StackTrace}", input));
        }
        return failures;
    }
}
