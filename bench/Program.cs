using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// Runs the engine benchmarks; pass BenchmarkDotNet arguments, e.g. --filter '*'.
// Results go to bench/BenchmarkDotNet.Artifacts wherever the run is started from.
// --first-loads times the first scene loads of a fresh process instead (no BenchmarkDotNet).
if (args is ["--first-loads"])
{
    RollHome.Bench.FirstLoads.Run();
    return;
}

IConfig config = DefaultConfig.Instance;
for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    if (File.Exists(Path.Combine(dir.FullName, "RollHome.Bench.csproj")))
    {
        config = config.WithArtifactsPath(Path.Combine(dir.FullName, "BenchmarkDotNet.Artifacts"));
        break;
    }
BenchmarkSwitcher.FromAssembly(typeof(RollHome.Bench.FrameTickBench).Assembly).Run(args, config);
