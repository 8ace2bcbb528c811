using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

// usage: LevelVerifier [LEVEL ...]   (default: every level that ships a solution)
// For each level: its solution, replayed at the fixed frame time, must win it with every star of the level;
// from level 3 on, doing nothing must not.
RollHome.Program.RegisterContent();
Log.ToStderr = false;
int[] levels = args.Length > 0 ? args.Select(int.Parse).ToArray()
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
    LevelPlay.Result solved = LevelPlay.Play(n, solution, seconds: 60);
    bool ok = solved.Won && solved.Stars == solved.StarsInLevel && solved.StarsInLevel == 3 && solved.Errors.Count == 0;
    string idle = "";
    if (n >= 3)
    {
        LevelPlay.Result nothing = LevelPlay.Play(n, InputScript.Parse(""), seconds: 30);
        bool idleWins = nothing.Won && nothing.Stars == nothing.StarsInLevel;
        idle = idleWins ? "; doing nothing ALSO wins with all stars" : $"; doing nothing: {(nothing.Won ? $"won with {nothing.Stars}" : "not won")}";
        ok &= !idleWins;
    }
    Console.WriteLine($"Level{n}: {(ok ? "ok" : "FAIL")} solution {(solved.Won ? $"won at frame {solved.Frame}" : "did not win")} with {solved.Stars}/{solved.StarsInLevel} stars{idle}"
        + (solved.Errors.Count > 0 ? $"; errors: {string.Join(" | ", solved.Errors)}" : ""));
    if (!ok)
        failures++;
}
Console.WriteLine(failures == 0 ? $"all {levels.Length} levels verified" : $"{failures} of {levels.Length} levels FAILED");
return failures == 0 ? 0 : 1;
