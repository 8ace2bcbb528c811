/*
 * Replays one level in a headless game and reports whether the script won it, with how many stars
 * and at which frame. Play seeds a throwaway data folder, waits for the level and a main camera,
 * then alternates script input and fixed-step frames until the level ends or time runs out. Its
 * finally block adds the timings to the static totals, which accumulate over the process without a
 * lock, so plays are expected one after another.
 */
using System.Diagnostics;
using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

/// <summary>Plays one level headless from a fresh store with an input script, as the verifier and its tests need.</summary>
public static class LevelPlay
{
    /// <summary>
    /// Frame is the zero-based winning frame, the frame limit when the play ran out, or -1 when the
    /// level never came in.
    /// </summary>
    public sealed record Result(bool Won, int Stars, int StarsInLevel, int Frame, IReadOnlyList<string> Errors);

    public static string SolutionPath(int level) => $"solutions/Level{level}.solution.txt";

    /// <summary>What the plays of this process took so far: their start-ups (a fresh host, the level in) and their level frames.</summary>
    public static (int plays, TimeSpan startUp, long frames, TimeSpan playing) Spent { get; private set; }

    /// <summary>The first play's start-up, which carries the process's own (the runtime, the first reads of every file).</summary>
    public static TimeSpan FirstStartUp { get; private set; }

    /// <summary>
    /// The watch callback runs after each simulated frame and before the win check, so it also sees
    /// the winning frame.
    /// </summary>
    public static Result Play(int level, InputScript script, double seconds, Action<int, Game>? watch = null)
    {
        string data = Path.Combine(Path.GetTempPath(), $"rollhome-verify-{Environment.ProcessId}-{level}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        var errors = new List<string>();
        void Record(LogLevel l, string line)
        {
            // The lock keeps the list whole should lines be logged from several threads.
            if (l == LogLevel.Error)
                lock (errors)
                    errors.Add(line);
        }
        Log.LineWritten += Record;
        long started = Stopwatch.GetTimestamp();
        long playing = 0, played = 0;
        int frames = 0;
        try
        {
            // The stored progress decides which level the game opens.
            using (PreferenceStore seed = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
                seed.SetInt("unlockLevel", level - 1);
            // The seeding store is disposed before the host opens the same folder, and level - 1
            // is stored because progress counts from zero: level 3 is stored as 2.
            var options = new HostOptions { Headless = true, DataDir = data, Lang = "en" };
            using var host = new HeadlessHost(options, new ContentScenes(), RollHome.Program.MAIN_SCENE);
            string scene = $"Level{level}";
            if (!host.RunUntil(() => SceneManager.GetSceneByName(scene).isLoaded && Camera.main != null, 600))
                return new Result(false, 0, 0, -1, [.. errors, $"{scene} did not come in"]);
            Game game = App.instance!.game;
            playing = Stopwatch.GetTimestamp();
            int starsInLevel = SceneObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name.Contains("Star") && t.gameObject.scene.name == scene);
            // At 60 frames a second, 60 seconds allow frames 0 to 3599.
            int limit = (int)(seconds * 60);
            for (int frame = 0; frame < limit; frame++)
            {
                frames = frame + 1;
                // Input is fed before the frame runs, so a step marked frame 0 acts in the first
                // counted frame.
                script.Feed(frame);
                host.Runtime.Frame(Time.FIXED_STEP);
                watch?.Invoke(frame, game);
                if (game.IsLevelEnd)
                {
                    played = Stopwatch.GetTimestamp();
                    return new Result(true, game.levelStar, starsInLevel, frame, errors);
                }
            }
            played = Stopwatch.GetTimestamp();
            return new Result(false, game.levelStar, starsInLevel, limit, errors);
        }
        finally
        {
            var (plays, startUp, allFrames, allPlaying) = Spent;
            // A zero playing stamp means the level never came in, so the whole attempt counts as
            // start-up.
            TimeSpan thisStartUp = Stopwatch.GetElapsedTime(started, playing == 0 ? Stopwatch.GetTimestamp() : playing);
            if (plays == 0)
                FirstStartUp = thisStartUp;
            Spent = (plays + 1, startUp + thisStartUp, allFrames + frames,
                allPlaying + (played == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(playing, played)));
            Log.LineWritten -= Record;
            try
            {
                // The host is disposed on leaving the try block, so it is gone before its folder
                // is deleted; a failed delete does not spoil the result.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
