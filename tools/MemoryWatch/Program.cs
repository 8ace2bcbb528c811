using System.Diagnostics;
using System.Globalization;
using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

// usage: MemoryWatch [MINUTES, default 5] [--paced] [--tour]   (in a window: run under xvfb-run where there is no display)
// Plays the game in its window for MINUTES minutes of game time (drawn as fast as the machine allows, unless
// --paced), replaying level 3 every 10 s as a player would (with --tour, moving on a level every minute, which
// mixes the levels' own sizes into the figures). After every
// minute it forces a full, compacting collection and prints what the minute allocated (garbage to be), the managed
// heap left after the collection, the whole GC heap and the process's resident memory. Garbage goes away in the
// collection; a leak is what still grows after it. The last line gives the growth per minute of each from the
// second minute on.
int minutes = args.Length > 0 && int.TryParse(args[0], out int m) && m > 0 ? m : 5;
bool paced = args.Contains("--paced"), tour = args.Contains("--tour");
RollHome.Program.RegisterContent();
if (WindowLauncher.WhyNoDisplay() is string why)
{
    Console.Error.WriteLine(why);
    return 3;
}
Log.ToStderr = false;
string data = Path.Combine(Path.GetTempPath(), $"rollhome-memory-{Environment.ProcessId}");
Directory.CreateDirectory(data);
using (PreferenceStore seed = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
    seed.SetInt("unlockLevel", tour ? GameSettings.MAX_LEVEL : 2);
var options = new HostOptions { DataDir = data, Lang = "en" };
const int FRAMES_PER_MINUTE = 3600, REPLAY_EVERY = 600;
int frame = 0;
var samples = new List<(double managed, double heap, double resident)>();
var proc = Process.GetCurrentProcess();
long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
Console.WriteLine("minute  allocated MB  managed MB  GC heap MB  resident MB  level");

using var host = new WindowHost(options, new WindowOptions(), new ContentScenes(), RollHome.Program.MAIN_SCENE) { Unpaced = !paced };
host.FrameDrawn += h =>
{
    frame++;
    Game game = App.instance!.game;
    if (frame % REPLAY_EVERY == 0)
    {
        if (tour && frame % FRAMES_PER_MINUTE == 0)
            game.gameLevel = (game.gameLevel + 1) % GameSettings.MAX_LEVEL;
        game.CreateLevel();
    }
    if (frame % FRAMES_PER_MINUTE != 0)
        return;
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    proc.Refresh();
    long allocatedNow = GC.GetTotalAllocatedBytes(precise: true);
    double allocated = (allocatedNow - allocatedBefore) / 1048576.0;
    allocatedBefore = allocatedNow;
    double managed = GC.GetTotalMemory(false) / 1048576.0, heap = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, resident = proc.WorkingSet64 / 1048576.0;
    samples.Add((managed, heap, resident));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{samples.Count,6}  {allocated,12:0.00}  {managed,10:0.00}  {heap,10:0.00}  {resident,11:0.0}  {game.gameLevel + 1,5}"));
    if (samples.Count >= minutes)
        h.Exit();
};
host.Run();
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
if (samples.Count >= 3)
{
    // Least-squares slope from the second minute on: the first holds the start-up's one-off growth.
    double Slope(Func<(double managed, double heap, double resident), double> pick)
    {
        var ys = samples.Skip(1).Select(pick).ToArray();
        double mx = (ys.Length - 1) / 2.0, my = ys.Average();
        double num = 0, den = 0;
        for (int i = 0; i < ys.Length; i++)
        {
            num += (i - mx) * (ys[i] - my);
            den += (i - mx) * (i - mx);
        }
        return Math.Round(num / den, 3) + 0.0; // + 0.0: no "-0.000"
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"growth per minute after full collections: managed {Slope(s => s.managed):+0.000;-0.000;0.000} MB, GC heap {Slope(s => s.heap):+0.000;-0.000;0.000} MB, resident {Slope(s => s.resident):+0.00;-0.00;0.00} MB"));
}
return host.ExitCode;
