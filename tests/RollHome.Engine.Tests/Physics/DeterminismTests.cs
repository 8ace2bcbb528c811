using System.Diagnostics;
using System.Text;

namespace RollHome.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void A_fixed_scene_of_50_bodies_hashes_alike_in_two_processes_after_600_steps()
    {
        ProbeRun first = RunProbe(600);
        ProbeRun second = RunProbe(600);
        Assert.Equal("errors 0", first.Line("errors"));
        Assert.NotEqual("events 0", first.Line("events"));
        Assert.Equal(first.Line("hash"), second.Line("hash"));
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

    /// <summary>The probe program, built next to this test project with the same configuration.</summary>
    private static string ProbeDll
    {
        get
        {
            string output = AppContext.BaseDirectory;
            DirectoryInfo? project = new(output);
            while (project != null && !File.Exists(Path.Combine(project.FullName, "RollHome.Engine.Tests.csproj")))
                project = project.Parent;
            Assert.True(project != null, $"cannot find the test project above {output}");
            string relative = Path.GetRelativePath(project.FullName, output);
            string dll = Path.GetFullPath(Path.Combine(project.FullName, "..", "PhysicsProbe", relative, "PhysicsProbe.dll"));
            Assert.True(File.Exists(dll), $"the probe program is not built at {dll}");
            return dll;
        }
    }
}
