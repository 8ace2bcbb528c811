using RollHome.Testing;
using System.Diagnostics;
using System.Text;

namespace RollHome.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>
    /// The probe scene's state after 600 steps. Recompute it only on purpose (a physics or time-base change),
    /// and say why in the commit: every level's solution replays on the same simulation.
    /// </summary>
    private const string HASH_AFTER_600 = "hash 90577ec1f6ac7c73";

    [Fact]
    public void A_fixed_scene_of_50_bodies_hashes_alike_in_two_processes_after_600_steps()
    {
        ProbeRun first = RunProbe(600);
        ProbeRun second = RunProbe(600);
        Assert.Equal("errors 0", first.Line("errors"));
        Assert.NotEqual("events 0", first.Line("events"));
        Assert.Equal(first.Line("hash"), second.Line("hash"));
        Assert.Equal(HASH_AFTER_600, first.Line("hash"));
        Assert.Equal(first.Line("events"), second.Line("events"));

        // The hash does follow the state: one step fewer gives another.
        Assert.NotEqual(first.Line("hash"), RunProbe(599).Line("hash"));
    }

    private sealed record ProbeRun(string[] Lines)
    {
        public string Line(string key) =>
            Lines.FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"the probe printed no '{key}' line: {string.Join(" | ", Lines)}");
    }

    private static ProbeRun RunProbe(int steps)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbeDll);
        start.ArgumentList.Add(steps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the probe did not finish within a minute");
        Assert.True(child.ExitCode == 0, $"the probe exited with {child.ExitCode}: {errors.Result}");
        return new ProbeRun(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>The probe program, built beside the tests.</summary>
    private static string ProbeDll => RepoBuild.Output("tests/PhysicsProbe", "PhysicsProbe.dll");
}
