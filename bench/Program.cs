using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// Runs the engine benchmarks; pass BenchmarkDotNet arguments, e.g. --filter '*'.
// Results go to bench/BenchmarkDotNet.Artifacts wherever the run is started from.
// --first-loads times the first scene loads of a fresh process instead (no BenchmarkDotNet).
// --first-frame [runs] times the game's start to its first frame against a bare window (under xvfb-run).
if (args is ["--first-loads"])
{
    RollHome.Bench.FirstLoads.Run();
    return 0;
}
if (args is ["--first-frame", ..])
{
    if (args.Length > 2 || (args.Length == 2 && !(int.TryParse(args[1], out int n) && n > 0)))
    {
        Console.Error.WriteLine("usage: --first-frame [runs]");
        return 2;
    }
    return RollHome.Bench.FirstFrame.Run(args.Length == 2 ? int.Parse(args[1]) : 20);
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
