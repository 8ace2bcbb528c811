/*
 * Starts the built game as a child process with one bad option and reads how it ends: exit code 2,
 * and an error text that names the option, hints at the cause and holds no stack trace. Each row
 * gives the option, the hint, and then the whole command line, which xUnit gathers into the params
 * array.
 */
using System.Diagnostics;
using RollHome.Testing;

namespace RollHome.Tests.core;

/// <summary>Bad command lines end in one clear line and exit code 2, never a stack trace.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--data-dir", "cannot be used", "--headless", "--frames", "1", "--data-dir", "/proc/self")]
    [InlineData("--data-dir", "empty", "--headless", "--frames", "1", "--data-dir", "")]
    [InlineData("--screenshot", "PNG", "--frames", "1", "--screenshot", "")]
    [InlineData("--safe-area", "x,y,w,h", "--frames", "1", "--safe-area", "Infinity,0,100,100")]
    public async Task A_bad_option_gets_one_clear_line_and_exit_code_2(string named, string says, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(RepoBuild.Output("src/RollHome", "RollHome.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is drained while standard error is awaited: a child that fills an unread
        // pipe would block and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string err = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000));
        await output;
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(named, err);
        Assert.Contains(says, err);
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.DoesNotContain("   at ", err);
    }
}
