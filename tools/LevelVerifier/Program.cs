using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;

// usage: LevelVerifier [--plain] [--hash] [--content DIR] [LEVEL ...]   (default: every level that ships a solution)
//        LevelVerifier --trace LEVEL [--script FILE] [--every N] [--shift RUN] [--content DIR]
// For each level: its solution, replayed at the fixed frame time, must win it with every star of the level, and
// doing nothing must not. Then the solution is replayed as a player's hand would give it (Shifts): every one of
// those runs must still win, with at least two stars. --plain skips the shifted runs. --content reads the levels
// from a content folder instead of the copy beside the tool, so a level being written needs no rebuild. --hash
// prints, for every play, a hash of what it simulated frame by frame (StateHash): two builds that print the same
// hashes replay alike.
// --trace prints where things are in one replay, for whoever is laying a level out.
RollHome.Program.RegisterContent();
Log.ToStderr = false;
var levelArgs = new List<int>();
bool plain = false, hash = false;
int trace = 0, every = 15, shiftRun = -1;
string? scriptFile = null;
for (int i = 0; i < args.Length; i++)
{
    // An option's value, or null when it is missing or (for numbers) not a whole number.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    int? Whole() => int.TryParse(Value(), out int n) && n >= 0 ? n : null;
    string option = args[i];
    switch (option)
    {
        case "--plain": plain = true; continue;
        case "--hash": hash = true; continue;
        case "--content":
        case "--script":
            string? path = Value();
            if (string.IsNullOrEmpty(path))
                return Bad(option, "a path");
            if (option == "--content")
                Resources.ContentRoot = path;
            else
                scriptFile = path;
            continue;
        case "--trace":
        case "--every":
        case "--shift":
            int? number = Whole();
            if (number == null)
                return Bad(option, "a whole number");
            if (option == "--trace") trace = number.Value;
            else if (option == "--every") every = number.Value;
            else if (number.Value < Shifts.Count) shiftRun = number.Value;
            else return Bad(option, $"a run number below {Shifts.Count}");
            continue;
        default:
            if (!int.TryParse(args[i], out int n) || n < 1 || n > GameSettings.MAX_LEVEL)
            {
                Console.Error.WriteLine($"'{args[i]}' is not a level number (1 to {GameSettings.MAX_LEVEL}) or an option");
                return 2;
            }
            levelArgs.Add(n);
            continue;
    }
}
if (trace > 0)
{
    InputScript s = scriptFile != null ? InputScript.Parse(File.ReadAllText(scriptFile), scriptFile)
        : Resources.Exists(LevelPlay.SolutionPath(trace)) ? InputScript.Load(LevelPlay.SolutionPath(trace)) : InputScript.Parse("");
    if (shiftRun >= 0)
        s = Shifts.Apply(s, shiftRun);
    Trace.Run(trace, s, every, seconds: 60);
    return 0;
}
int[] levels = levelArgs.Count > 0 ? levelArgs.ToArray()
    : Enumerable.Range(1, GameSettings.MAX_LEVEL).Where(n => Resources.Exists(LevelPlay.SolutionPath(n))).ToArray();
if (levels.Length == 0)
{
    Console.Error.WriteLine("no level ships a solution (content/solutions/LevelN.solution.txt)");
    return 1;
}
int failures = 0;
foreach (int n in levels)
{
    InputScript solution;
    try
    {
        solution = InputScript.Load(LevelPlay.SolutionPath(n));
    }
    catch (Exception e) when (e is FormatException or ResourceNotFoundException)
    {
        Console.WriteLine($"Level{n}: FAIL solution unreadable: {e.Message}");
        failures++;
        continue;
    }
    // Each play, with its hash printed when asked for.
    LevelPlay.Result Play(string run, InputScript script, double seconds)
    {
        if (!hash)
            return LevelPlay.Play(n, script, seconds);
        var state = new StateHash();
        LevelPlay.Result result = LevelPlay.Play(n, script, seconds, (_, game) => state.AddFrame(game));
        Console.WriteLine($"Level{n} {run}: hash {state.Value:x16} after {result.Frame} frames");
        return result;
    }
    LevelPlay.Result solved = Play("solution", solution, seconds: 60);
    bool ok = solved.Won && solved.Stars == solved.StarsInLevel && solved.StarsInLevel == 3 && solved.Errors.Count == 0;
    LevelPlay.Result nothing = Play("idle", InputScript.Parse(""), seconds: 30);
    bool idleWins = nothing.Won && nothing.Stars == nothing.StarsInLevel;
    string idle = idleWins ? "; doing nothing ALSO wins with all stars" : $"; doing nothing: {(nothing.Won ? $"won with {nothing.Stars}" : "not won")}";
    ok &= !idleWins;
    string shifted = "";
    if (!plain)
    {
        var runs = new List<string>();
        bool allHeld = true;
        for (int r = 0; r < Shifts.Count; r++)
        {
            LevelPlay.Result s = Play($"shifted {Shifts.Name(r)}", Shifts.Apply(solution, r), seconds: 60);
            bool held = s.Won && s.Stars >= 2 && s.Errors.Count == 0;
            allHeld &= held;
            runs.Add(s.Won ? $"{s.Stars}" : "lost");
            if (!held)
                runs[^1] += $" ({Shifts.Name(r)})";
        }
        ok &= allHeld;
        shifted = $"; shifted: {string.Join(" ", runs)}";
    }
    Console.WriteLine($"Level{n}: {(ok ? "ok" : "FAIL")} solution {(solved.Won ? $"won at frame {solved.Frame}" : "did not win")} with {solved.Stars}/{solved.StarsInLevel} stars{idle}{shifted}"
        + (solved.Errors.Count > 0 ? $"; errors: {string.Join(" | ", solved.Errors)}" : ""));
    if (!ok)
        failures++;
}
Console.WriteLine(failures == 0 ? $"all {levels.Length} levels verified" : $"{failures} of {levels.Length} levels FAILED");
// Every play is a fresh host (a fresh store, the main scene, the level brought in) inside this one process.
var (plays, startUp, frames, playing) = LevelPlay.Spent;
if (plays > 0)
    Console.WriteLine($"{plays} plays in one process: start-up {startUp.TotalMilliseconds / plays:F1} ms a play (the first {LevelPlay.FirstStartUp.TotalMilliseconds:F0} ms), " +
    $"{playing.TotalMilliseconds * 1000 / Math.Max(1, frames):F1} us a level frame over {frames} frames, {frames / 60.0 / playing.TotalSeconds:F0}x real time");
return failures == 0 ? 0 : 1;

partial class Program
{
    /// <summary>An option without its value: one clear line, and the exit code of a bad command line.</summary>
    private static int Bad(string option, string what)
    {
        Console.Error.WriteLine($"{option} needs {what}");
        return 2;
    }
}
