using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// Runs the engine benchmarks; pass BenchmarkDotNet arguments, e.g. --filter '*'.
// Results go to bench/BenchmarkDotNet.Artifacts wherever the run is started from.
// --first-loads times the first scene loads of a fresh process instead (no BenchmarkDotNet).
// --first-frame [runs] [--published] times the game's start to its first frame against a bare window (under
// xvfb-run); --published compares the ReadyToRun builds that bench/first-frame.sh makes, as play.sh ships the game;
// --play-again launches the game through ./play.sh with nothing changed; --scene Level1 also times the level playable.
if (args is ["--first-loads"])
{
    RollHome.Bench.FirstLoads.Run();
    return 0;
}
if (args is ["--first-frame", ..])
{
    bool published = args.Contains("--published"), playAgain = args.Contains("--play-again");
    string? scene = null;
    var rest = new List<string>();
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--scene" && i + 1 < args.Length)
            scene = args[++i];
        else if (args[i] is not ("--published" or "--play-again"))
            rest.Add(args[i]);
    }
    if (rest.Count > 1 || (rest.Count == 1 && !(int.TryParse(rest[0], out int n) && n > 0)))
    {
        Console.Error.WriteLine("usage: --first-frame [runs] [--published] [--play-again] [--scene NAME]");
        return 2;
    }
    return RollHome.Bench.FirstFrame.Run(rest.Count == 1 ? int.Parse(rest[0]) : 20, published, playAgain, scene);
}

IConfig config = DefaultConfig.Instance;
for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    if (File.Exists(Path.Combine(dir.FullName, "RollHome.Bench.csproj")))
    {
        config = config.WithArtifactsPath(Path.Combine(dir.FullName, "BenchmarkDotNet.Artifacts"));
        break;
    }
BenchmarkSwitcher.FromAssembly(typeof(RollHome.Bench.FrameTickBench).Assembly).Run(args, config);
return 0;
