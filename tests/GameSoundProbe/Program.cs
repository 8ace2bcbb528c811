using System.Diagnostics;
using System.Globalization;
using RollHome;
using GameProgram = RollHome.Program;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;
using RollHome.Testing;

// Usage: GameSoundProbe <data folder> <music muted: true|false>
// Starts the real game headless on that data folder (the music switch stored beforehand, as an earlier run
// would have left it), with the real sound output, stepping frames of 1/60 s at wall-clock pace (never faster,
// even after a stall, or sources would count their clips as over before the mixer had played them). Once the
// first level's music has started it plays on for 1.5 s, then the level is won, and the run goes on for 1.5 s
// more, and until the mixer has mixed that far. Prints, one per line:
//   content <folder>
//   musicMute True|False        (as the audio manager read it)
//   at <moment> <seconds on the mixer's clock, the capture's own timeline>   (moments: music, win, end)
//   playing <moment> <object> <clip> loop=<bool> mute=<bool>   (every playing source, just before and after the win)
//   log <level> <message>
// Exit codes: 0 done, 2 bad arguments, 3 no sound output, 4 no level music, 1 the game logged errors.
const int USAGE = 2, NO_OUTPUT = 3, NO_MUSIC = 4, GAME_ERRORS = 1;
const string MUSIC_MUTE_KEY = "AudioManager_musicMute";

if (args.Length != 2 || !bool.TryParse(args[1], out bool musicMuted))
{
    Console.Error.WriteLine("usage: GameSoundProbe <data folder> <music muted: true|false>");
    return USAGE;
}
string dataDir = Path.GetFullPath(args[0]);

Log.ToStderr = false;
Log.LineWritten += (level, message) => Console.WriteLine($"log {level} {message}");
GameProgram.RegisterContent();
// The build copies the game's content beside every program that references the game.
Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
if (!Resources.Exists("scenes/" + GameProgram.MAIN_SCENE + ".scene.json") || !Resources.Exists("audio/bg.wav"))
{
    Console.Error.WriteLine($"the game's content is not at {Resources.ContentRoot}");
    return USAGE;
}
Console.WriteLine($"content {Resources.ContentRoot}");

Directory.CreateDirectory(dataDir);
using (PreferenceStore store = PreferenceStore.Open(Path.Combine(dataDir, HeadlessHost.PREFS_FILE)))
    store.SetInt(MUSIC_MUTE_KEY, musicMuted ? 1 : 0);

AudioOutput? output = MonoGameAudioOutput.TryCreate();
if (output == null)
{
    Console.Error.WriteLine("no sound output could be opened");
    return NO_OUTPUT;
}
AudioOutput.Current = output;
var clock = Stopwatch.StartNew();
// A stopwatch drifts from the capture on a busy machine (the mixer thread falls behind and catches up in
// bursts); the mixer's own clock does not.
MixerClock? mixer = MixerClock.OfCurrentDevice();
if (mixer == null)
{
    Console.Error.WriteLine("the sound device has no clock to stamp the moments with");
    return NO_OUTPUT;
}

double At(string moment)
{
    double now = mixer.Seconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {moment} {now:0.000}"));
    return now;
}

void Playing(string moment)
{
    foreach (AudioSource s in SceneObject.FindObjectsOfType<AudioSource>())
        if (s.isPlaying)
            Console.WriteLine($"playing {moment} {s.name} {s.clip?.name ?? "none"} loop={s.loop} mute={s.mute}");
}

using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dataDir, Lang = "en" }, new ContentScenes(), GameProgram.MAIN_SCENE);
Console.WriteLine($"musicMute {App.instance!.audioManager.musicMute}");

TimeSpan due = clock.Elapsed;
void Frame()
{
    host.Runtime.Frame(Time.FIXED_STEP);
    due += TimeSpan.FromSeconds(Time.FIXED_STEP);
    TimeSpan now = clock.Elapsed;
    if (due > now)
        Thread.Sleep(due - now);
    else
        due = now;
}

// The level scene comes in through the loader over a few frames; its root starts the music on its first tick.
bool MusicPlaying() => SceneObject.FindObjectsOfType<AudioSource>().Any(s => s.loop && s.isPlaying);
// The level's own pieces would bump and collect stars, each with its sound: the capture is of the music and the
// win sound alone, so they go in the first frame that finds the level there.
bool cleared = false;
void ClearLevel()
{
    if (cleared || App.instance!.game.level is not Level level)
        return;
    foreach (Collider c in SceneObject.FindObjectsOfType<Collider>())
        if (c.gameObject.scene == level.gameObject.scene)
            EngineObject.Destroy(c.gameObject);
    cleared = true;
}
for (int i = 0; i < 120 && !MusicPlaying(); i++)
{
    Frame();
    ClearLevel();
}
if (!MusicPlaying())
{
    Console.Error.WriteLine("the first level's music did not start within 2 s");
    return NO_MUSIC;
}
At("music");
for (int i = 0; i < 90; i++)
    Frame();

Playing("before-win");
double won = At("win");
App.instance.game.GameWin();
Frame();
Playing("after-win");
for (int i = 1; i < 90; i++)
    Frame();
At("end");
// The test measures up to 1.5 s past the win on the mixer's clock; a mixer running behind has not written it yet.
for (int i = 0; i < 300 && mixer.Seconds < won + 1.5; i++)
    Thread.Sleep(10);
return host.Runtime.ErrorCount == 0 ? 0 : GAME_ERRORS;
