using System.Diagnostics;
using System.Globalization;
using RollHome.Engine;

// Usage: SoundProbeChild <content folder> [--real-time]
// Plays the clips the sound test wrote into the content folder through the real sound output (silently when
// there is no device), one part of the run every 0.4 s, stepping frames of 1/60 s (at wall-clock pace with
// --real-time, never faster, so a capture of the mixed output holds each part whole). Prints, one per line:
//   output real|silent
//   clock mixer|wall
//   at <part> <seconds>   (on the mixer's clock, the capture's own timeline, where the device has one;
//                          parts that start a sound are stamped once it has started)
//   check <what> True|False     (what the game-side sources report)
//   log <level> <message>       (every log line; nothing goes to stderr but the native libraries' own)
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--real-time"))
{
    Console.Error.WriteLine("usage: SoundProbeChild <content folder> [--real-time]");
    return 2;
}
bool realTime = args.Length == 2;

Log.ToStderr = false;
Log.LineWritten += (level, message) => Console.WriteLine($"log {level} {message}");
Resources.ContentRoot = args[0];

AudioOutput? output = MonoGameAudioOutput.TryCreate();
AudioOutput.Current = output ?? new SilentAudioOutput();
var clock = Stopwatch.StartNew();
Console.WriteLine(output != null ? "output real" : "output silent");
// Wall-clock stamps drift from the capture on a busy machine: the device may open well before the stopwatch
// starts, the mixer thread falls behind and catches up in bursts, and the first play of an Ogg clip decodes it
// first. The mixer's clock has none of that.
RollHome.Testing.MixerClock? mixer = output != null ? RollHome.Testing.MixerClock.OfCurrentDevice() : null;
Console.WriteLine(mixer != null ? "clock mixer" : "clock wall");

using var runtime = new Runtime();
const double DT = Time.FIXED_STEP;
const int PART = 24; // frames: 0.4 s

AudioSource Source(string name, string clip, bool loop)
{
    var s = new SceneObject(name).AddComponent<AudioSource>();
    s.playOnAwake = false;
    s.clip = AudioClip.Load(clip);
    s.loop = loop;
    return s;
}

TimeSpan due = TimeSpan.Zero;

// After a stall the frames do not race to catch up: game time running ahead of the sound would stop a
// one-shot source, by its own count of time, before the mixer had played it.
void Run(int frames)
{
    for (int i = 0; i < frames; i++)
    {
        runtime.Frame(DT);
        if (!realTime)
            continue;
        due += TimeSpan.FromSeconds(DT);
        TimeSpan now = clock.Elapsed;
        if (due > now)
            Thread.Sleep(due - now);
        else
            due = now;
    }
}

void Part(string name) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {name} {mixer?.Seconds ?? clock.Elapsed.TotalSeconds:0.000}"));

void Check(string what, bool ok) => Console.WriteLine($"check {what} {ok}");

AudioSource a = Source("Loop440", "tone440.wav", loop: true);
AudioSource b = Source("Loop880", "tone880-8bit.wav", loop: true);
AudioSource c = Source("Shot660", "shot660-stereo.wav", loop: false);
AudioSource d = Source("Shot550", "shot550.ogg", loop: false);
AudioSource broken = Source("Broken", "broken.ogg", loop: false);
AudioSource deep = Source("Deep", "deep24.wav", loop: false);

// Clips that cannot become sound: silent, yet the sources keep their time.
Part("quiet");
broken.Play();
deep.Play();
Run(10);
Check("broken-clip-keeps-time", broken.isPlaying && broken.time > 0.1f);
deep.Play(); // a second try: still one error for the clip
Run(PART - 10);

a.Play();
Part("loop");
Run(PART);

Part("muted");
b.mute = true;
b.Play();
Run(PART);
Check("broken-clip-ends-after-its-length", !broken.isPlaying);

Part("unmuted");
b.mute = false;
Run(PART);

Part("master0");
AudioListener.volume = 0f;
Run(PART);

Part("master1");
AudioListener.volume = 1f;
Run(PART);
Check("loop-plays-past-its-length", a.isPlaying && b.isPlaying);

Part("half");
b.mute = true;
a.volume = 0.5f;
Run(PART);

// A destroyed source and one whose object goes inactive must both fall silent.
EngineObject.Destroy(a.gameObject);
b.gameObject.SetActive(false);
c.Play();
Part("oneshot");
Run(PART);
Check("one-shot-ends-after-its-length", !c.isPlaying);

d.Play();
Part("ogg");
Run(PART);
Check("ogg-ends-after-its-length", !d.isPlaying);

Part("end");
Run(PART);

// A clip that opens with silence: whatever is heard before its tone begins was not in the file.
AudioSource quiet = Source("QuietStart", "quiet-start.wav", loop: false);
Part("quiet-start");
quiet.Play();
Run(PART);
return 0;
