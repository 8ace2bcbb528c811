using RollHome.Engine;
using RollHome.Fuzzing;

// usage: ContentFuzz [CASES per parser, default 100000] [SEED, default 1] [PARSER name ...]
// The long run of the fuzz harness the tests run briefly: every parser of the game's content files gets mutated
// copies of the shipped files; any exception other than the parser's own refusal, or a case that runs past the
// time bound, is printed and its input kept in fuzz-failures/.
int cases = args.Length > 0 ? int.Parse(args[0]) : 100_000;
int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
string[] only = args.Skip(2).ToArray();

RollHome.Program.RegisterContent();
Log.ToStderr = false;
using var runtime = new Runtime();
using var targets = new ContentTargets();
int failed = 0;
foreach (FuzzTarget target in targets.All().Where(t => only.Length == 0 || only.Contains(t.Name)))
{
    var clock = System.Diagnostics.Stopwatch.StartNew();
    List<FuzzFailure> failures = Fuzzer.Run(target, cases, seed, TimeSpan.FromSeconds(5), keep: 50);
    Console.WriteLine($"{target.Name}: {cases} cases, {failures.Count} failures, {clock.Elapsed.TotalSeconds:0.0} s");
    foreach (FuzzFailure f in failures)
    {
        Directory.CreateDirectory("fuzz-failures");
        string file = Path.Combine("fuzz-failures", $"{target.Name.Replace(' ', '-')}-{seed}-{f.Case}.bin");
        File.WriteAllBytes(file, f.Input);
        Console.WriteLine($"  {f.What.Split('\n')[0]} (input: {file})");
    }
    failed += failures.Count;
}
return failed == 0 ? 0 : 1;
