using System.Diagnostics;
using System.Numerics;
using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

// usage: HintRecorder LEVEL OUTPUT.mp4|- [--shot FRAME PATH ...]   (in a window: run under xvfb-run where there is no display)
// Opens the game on the level, replays its solution one frame per picture with a hand drawn where the solution
// presses, drags and releases, and pipes every second picture (30 of the game's 60 frames a second) to ffmpeg. It
// stops half a second after the level-completed screen has shown its last star. --shot writes the picture of a
// script frame as PNG (with the hand); OUTPUT "-" writes no video, only the shots.
// Frame 0 is the first frame that runs with the level in and a main camera, counted as the level verifier counts it,
// so a solution does the same thing here as there.
if (args.Length < 2 || !int.TryParse(args[0], out int level) || level < 1 || level > GameSettings.MAX_LEVEL)
{
    Console.Error.WriteLine("usage: HintRecorder LEVEL OUTPUT.mp4|- [--shot FRAME PATH ...]");
    return 2;
}
string? output = args[1] == "-" ? null : Path.GetFullPath(args[1]);
var shots = new Dictionary<int, string>();
for (int i = 2; i + 2 < args.Length + 1; i += 3)
{
    if (args[i] != "--shot" || i + 2 >= args.Length || !int.TryParse(args[i + 1], out int shotFrame))
    {
        Console.Error.WriteLine("usage: HintRecorder LEVEL OUTPUT.mp4|- [--shot FRAME PATH ...]");
        return 2;
    }
    shots[shotFrame] = Path.GetFullPath(args[i + 2]);
}
RollHome.Program.RegisterContent();
if (WindowLauncher.WhyNoDisplay() is string why)
{
    Console.Error.WriteLine(why);
    return 3;
}
InputScript solution = InputScript.Load($"solutions/Level{level}.solution.txt");
var hand = new HintHand(solution);
string data = Path.Combine(Path.GetTempPath(), $"rollhome-hint-{Environment.ProcessId}");
Directory.CreateDirectory(data);
using (PreferenceStore seed = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
{
    seed.SetInt("unlockLevel", level - 1);
    seed.SetInt("AudioManager_musicMute", 1); // the video has no sound track
}
var options = new HostOptions { DataDir = data, Lang = "en" };
var window = new WindowOptions();
const int HOLD_FRAMES = 30; // the last star stays on screen this long before the video ends
const int LIMIT_FRAMES = 60 * 90;
int frame = -1, wonAt = -1, endAt = -1, written = 0, exit = 0;
bool levelArrived = false;
Process? ffmpeg = null;
Stream? pipe = null;

using var host = new WindowHost(options, window, new ContentScenes(), RollHome.Program.MAIN_SCENE) { Unpaced = true };
host.Started += h => h.Runtime!.InputPhase += () =>
{
    // Checked before the frame runs, as the verifier checks between frames: the first frame that finds the level
    // in is frame 0, and its steps are queued before it runs.
    if (!levelArrived)
    {
        levelArrived = SceneManager.GetSceneByName($"Level{level}").isLoaded && Camera.main != null;
        if (!levelArrived)
            return;
        // The hint plays inside the level's own screen, under its control bar: a second bar in the video would
        // only get in the way of what it shows.
        foreach (Transform t in SceneObject.FindObjectsOfType<Transform>())
            if (t.gameObject.name == "Controls" && t.gameObject.scene.name == $"Level{level}")
                t.gameObject.SetActive(false);
    }
    frame++;
    solution.Feed(frame);
};
host.FrameDrawn += h =>
{
    if (frame < 0)
        return;
    Game game = App.instance!.game;
    if (wonAt < 0 && game.IsLevelEnd)
    {
        wonAt = frame;
        Console.WriteLine($"Level{level}: won at frame {frame} with {game.levelStar} stars");
    }
    if (endAt < 0 && game.IsLevelEnd && SceneObject.FindObjectsOfType<UILevelCompleted>().Any(s => s.isActiveAndEnabled && s.StarsShown))
        endAt = frame + HOLD_FRAMES;

    bool shot = shots.TryGetValue(frame, out string? shotPath);
    if (frame % 2 == 0 || shot)
    {
        byte[] rgba = h.ReadBackBuffer(out int w, out int ht);
        if (Camera.main is Camera cam)
            hand.Draw(rgba, w, ht, frame, world => cam.WorldToScreenPoint(new Vector3(world, 0)));
        if (shot)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(shotPath)!);
            File.WriteAllBytes(shotPath!, Png.EncodeTopDown(w, ht, rgba));
            Console.WriteLine($"Level{level}: frame {frame} written to {shotPath}");
        }
        if (output != null && frame % 2 == 0)
        {
            if (ffmpeg == null)
            {
                var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = false, UseShellExecute = false };
                foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{w}x{ht}", "-r", "30",
                             "-i", "pipe:0", "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output])
                    psi.ArgumentList.Add(a);
                ffmpeg = Process.Start(psi)!;
                pipe = ffmpeg.StandardInput.BaseStream;
            }
            pipe!.Write(rgba);
            written++;
        }
    }

    bool shotsDone = shots.Keys.All(f => f <= frame);
    if ((endAt >= 0 && frame >= endAt && shotsDone) || frame >= LIMIT_FRAMES)
    {
        if (endAt < 0)
        {
            Console.Error.WriteLine($"Level{level}: the solution did not win within {LIMIT_FRAMES / 60} s; no hint video written");
            exit = 1;
        }
        h.Exit();
    }
};
host.Run();
pipe?.Close();
ffmpeg?.WaitForExit();
if (exit == 0 && ffmpeg != null && ffmpeg.ExitCode != 0)
{
    Console.Error.WriteLine($"ffmpeg failed with {ffmpeg.ExitCode}");
    exit = 1;
}
if (exit != 0 && output != null)
    File.Delete(output);
else if (output != null)
    Console.WriteLine($"Level{level}: {written} frames at 30 fps written to {output}");
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
return exit;
