using System.Diagnostics;

namespace RollHome.Testing;

/// <summary>
/// Runs a program on a private X display (its own Xvfb, whatever display the tests have) and photographs it:
/// shared by the engine's and the game's window tests. Sound goes to OpenAL's null driver.
/// </summary>
public static class XvfbRun
{
    /// <summary>
    /// Runs <paramref name="command"/> under xvfb-run and waits for it; <paramref name="whileRunning"/> is a shell
    /// line run on the same display (xdotool) a second after the program reports its window open ("window WxH, …").
    /// Both run at a raised priority: on a busy machine a click sent late or split across frames, or a game
    /// falling behind its frames, would change what the test sees, not what the game does. Returns everything it printed; throws with
    /// that output if it fails or if <paramref name="mustWrite"/> is not there afterwards. <paramref name="environment"/>
    /// adds variables to the run (a null value takes one away).
    /// </summary>
    public static string Run(IReadOnlyList<string> command, string mustWrite, string? whileRunning = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        (int exitCode, string printed) = RunToEnd(command, whileRunning, environment);
        if (exitCode != 0 || !File.Exists(mustWrite))
            throw new InvalidOperationException($"the window exited with {exitCode} and {(File.Exists(mustWrite) ? "wrote" : "did not write")} {mustWrite}:\n{printed}");
        return printed;
    }

    /// <summary>As <see cref="Run"/>, for a run that may fail: its exit code and everything it printed.</summary>
    public static (int exitCode, string printed) RunToEnd(IReadOnlyList<string> command, string? whileRunning = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        string line = string.Join(' ', command.Select(Quote));
        // The program's own exit code goes to a file: xvfb-run's status also counts its clean-up, which on a busy
        // shared machine now and then fails after the program has long finished.
        string codeFile = Path.Combine(Path.GetTempPath(), "rollhome-xvfb-" + Guid.NewGuid().ToString("N") + ".code");
        // As root the priority is raised; anyone else gets a warning from nice and the ordinary priority.
        string script = whileRunning == null
            ? $"nice -n -10 {line}; echo $? > {Quote(codeFile)}"
            : $"out=$(mktemp); nice -n -10 {line} > \"$out\" 2>&1 & pid=$!; "
              + $"renice -n -10 -p $$ > /dev/null 2>&1; "
              + $"while kill -0 $pid 2>/dev/null && ! grep -q '^window [0-9]' \"$out\"; do sleep 0.05; done; sleep 1; "
              // In this shell, so the line may use $pid (the program's process).
              + $"{whileRunning}; wait $pid; echo $? > {Quote(codeFile)}; cat \"$out\"; rm -f \"$out\"";
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The machine may be shared: look for a free display from an unusual number rather than from 99.
        string firstDisplay = Random.Shared.Next(400, 4000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string a in new[] { "-a", "-n", firstDisplay, "-s", "-screen 0 1280x1024x24", "sh", "-c", script })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound card here: silent, working sound
        psi.Environment.Remove("SDL_VIDEODRIVER");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // xvfb-run sets the display of its own server for what it runs.
            if (key == "DISPLAY")
                continue;
            if (value == null)
                psi.Environment.Remove(key);
            else
                psi.Environment[key] = value;
        }
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(150_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window did not finish its frames within two and a half minutes");
        }
        string printed = output.Result + err.Result;
        try
        {
            if (File.Exists(codeFile) && int.TryParse(File.ReadAllText(codeFile).Trim(), out int programCode))
                return (programCode, printed);
            return (p.ExitCode, printed); // xvfb-run could not start the program at all
        }
        finally
        {
            File.Delete(codeFile);
        }
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
}
