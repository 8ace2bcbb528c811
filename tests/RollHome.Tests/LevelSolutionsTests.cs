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
        string verifier = RepoBuild.Output("tools/LevelVerifier", "LevelVerifier.dll");
        int solutions = Directory.GetFiles(Path.Combine(Path.GetDirectoryName(verifier)!, "content", "solutions"), "Level*.solution.txt").Length;
        Assert.True(solutions > 0, "no level ships a solution");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(verifier);
        using Process run = Process.Start(start)!;
        Task<string> errors = run.StandardError.ReadToEndAsync();
        Task<string> stdout = run.StandardOutput.ReadToEndAsync();
        // Generous: a replay is a few seconds of work, but the machine may be busy with other builds and tests.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        try
        {
            await run.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            run.Kill(entireProcessTree: true);
            Assert.Fail($"the verifier did not finish within ten minutes:\n{await stdout}");
        }
        string output = await stdout;
        Assert.True(run.ExitCode == 0, $"the verifier failed ({run.ExitCode}):\n{output}{await errors}");
        Assert.Contains($"all {solutions} levels verified", output);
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
