using System.Diagnostics;
using RollHome.Testing;

namespace RollHome.Tests;

/// <summary>
/// The level verifier, run as it runs by hand: every level that ships a solution must win with it, with all its
/// stars; doing nothing must not; and the solution moved as a player's hand would move it (a few frames early or
/// late, a little off the point) must still win with two stars. So a physics or content change that breaks a
/// level fails the tests on a developer's machine, not only in CI.
/// </summary>
public class LevelSolutionsTests
{
    [Fact]
    public async Task Every_shipped_solution_still_wins_its_level()
    {
        int solutions = Solutions;
        Assert.True(solutions > 0, "no level ships a solution");

        Run run = await Ordinary.Value;
        Assert.True(run.ExitCode == 0, $"the verifier failed ({run.ExitCode}):\n{run.Output}{run.Errors}");
        Assert.Contains($"all {solutions} levels verified", run.Output);
    }

    /// <summary>
    /// The verifier compiled ahead of time (tools/aot.sh verifier; test.sh builds it first), as the tools and
    /// benchmarks run the headless game, replays every play exactly as the ordinary build does: the same result
    /// and the same hash of every frame's state, for every level's solution, idle run and shifted runs.
    /// </summary>
    [Fact]
    public async Task The_build_compiled_ahead_of_time_replays_every_play_frame_for_frame_as_the_ordinary_one()
    {
        Run ordinary = await Ordinary.Value;
        Assert.True(ordinary.ExitCode == 0, $"the verifier failed ({ordinary.ExitCode}):\n{ordinary.Output}{ordinary.Errors}");
        Run publish = await Start("bash", Path.Combine(RepoBuild.Root, "tools", "aot.sh"), "verifier");
        Assert.True(publish.ExitCode == 0, $"tools/aot.sh could not build the verifier ahead of time:\n{publish.Errors}");
        Run native = await Start(Path.Combine(RepoBuild.Root, publish.Output.Trim()), "--hash");
        Assert.True(native.ExitCode == 0, $"the verifier compiled ahead of time failed ({native.ExitCode}):\n{native.Output}{native.Errors}");

        string[] hashes = Plays(ordinary.Output);
        Assert.True(hashes.Count(l => l.Contains(": hash ", StringComparison.Ordinal)) >= 2 * Solutions, $"not every play was hashed:\n{ordinary.Output}");
        Assert.Equal(hashes, Plays(native.Output));
    }

    private static int Solutions => Directory.GetFiles(Path.Combine(Path.GetDirectoryName(RepoBuild.Output("tools/LevelVerifier", "LevelVerifier.dll"))!, "content", "solutions"), "Level*.solution.txt").Length;

    /// <summary>Every line of a verifier's output but its closing figures, which are timings.</summary>
    private static string[] Plays(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains("plays in one process", StringComparison.Ordinal)).ToArray();

    /// <summary>The ordinary build's run with hashes, which both tests read: it takes several seconds.</summary>
    private static readonly Lazy<Task<Run>> Ordinary = new(() => Start("dotnet", RepoBuild.Output("tools/LevelVerifier", "LevelVerifier.dll"), "--hash"));

    private sealed record Run(int ExitCode, string Output, string Errors);

    private static async Task<Run> Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process run = Process.Start(start)!;
        Task<string> errors = run.StandardError.ReadToEndAsync();
        Task<string> stdout = run.StandardOutput.ReadToEndAsync();
        // Generous: a replay is a few seconds of work and a publish about a minute, but the machine may be busy.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        try
        {
            await run.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            run.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish within ten minutes:\n{await stdout}");
        }
        return new Run(run.ExitCode, await stdout, await errors);
    }

    [Theory]
    [InlineData("--trace", "three")]
    [InlineData("--every", "")]
    [InlineData("--shift", "99999999999")]
    [InlineData("--shift", "6")]
    [InlineData("--trace", null)]
    public async Task A_bad_argument_gets_one_clear_line_and_exit_code_2(string option, string? value)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(RepoBuild.Output("tools/LevelVerifier", "LevelVerifier.dll"));
        start.ArgumentList.Add(option);
        if (value != null)
            start.ArgumentList.Add(value);
        using Process run = Process.Start(start)!;
        Task<string> stdout = run.StandardOutput.ReadToEndAsync();
        string errors = await run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync();
        await stdout;
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(option, errors);
        Assert.DoesNotContain("Unhandled exception", errors);
    }
}
