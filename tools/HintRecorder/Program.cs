using System.Diagnostics;
using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

// usage: HintRecorder LEVEL OUTPUT.mp4   (in a window: run under xvfb-run where there is no display)
// Opens the game on the level, replays its solution one frame per picture, and pipes every second picture
// (30 of the game's 60 frames a second) to ffmpeg; it stops 2.5 s after the win.
if (args.Length != 2 || !int.TryParse(args[0], out int level) || level < 1 || level > GameSettings.MAX_LEVEL)
{
    Console.Error.WriteLine("usage: HintRecorder LEVEL OUTPUT.mp4");
    return 2;
}
string output = Path.GetFullPath(args[1]);
RollHome.Program.RegisterContent();
if (WindowLauncher.WhyNoDisplay() is string why)
{
    Console.Error.WriteLine(why);
    return 3;
}
InputScript solution = InputScript.Load($"solutions/Level{level}.solution.txt");
string data = Path.Combine(Path.GetTempPath(), $"rollhome-hint-{Environment.ProcessId}");
Directory.CreateDirectory(data);
using (PreferenceStore seed = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
{
    seed.SetInt("unlockLevel", level - 1);
    seed.SetInt("AudioManager_musicMute", 1); // the video has no sound track
}
var options = new HostOptions { DataDir = data, Lang = "en" };
var window = new WindowOptions();
const int TAIL_FRAMES = 150; // 2.5 s of the win after it happens
const int LIMIT_FRAMES = 60 * 90;
int frame = -1, endAt = -1, written = 0, exit = 0;
Process? ffmpeg = null;
Stream? pipe = null;

using var host = new WindowHost(options, window, new ContentScenes(), RollHome.Program.MAIN_SCENE) { Unpaced = true };
host.Started += h => h.Runtime!.InputPhase += () =>
{
    if (frame < 0 && (!SceneManager.GetSceneByName($"Level{level}").isLoaded || Camera.main == null))
        return; // the level has not come in yet
    frame++;
    solution.Feed(frame);
};
host.FrameDrawn += h =>
{
    if (frame < 0 || frame % 2 != 0)
        return;
    byte[] rgba = h.ReadBackBuffer(out int w, out int ht);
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
    Game game = App.instance!.game;
    if (endAt < 0 && game.IsLevelEnd)
        endAt = frame + TAIL_FRAMES;
    if ((endAt >= 0 && frame >= endAt) || frame >= LIMIT_FRAMES)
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
if (exit != 0)
    File.Delete(output);
else
    Console.WriteLine($"Level{level}: {written} frames at 30 fps written to {output}");
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
return exit;
