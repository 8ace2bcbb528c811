using System.Globalization;
using RollHome.Bench.Window;

// Times the engine's drawing of a busy frame against bare SpriteBatch drawing the same picture, in one window,
// alternating round by round. Run under xvfb-run; see bench/README.md.
//   WindowFrameBench [--rounds R] [--frames N] [--warmup W] [--shot PREFIX]
var options = new FrameBenchOptions();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        if (a == "--shot" && i + 1 < args.Length)
        {
            options.shot = args[++i];
            continue;
        }
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new ArgumentException($"{a} needs a whole number above 0");
        i++;
        switch (a)
        {
            case "--rounds": options.rounds = n; break;
            case "--frames": options.frames = n; break;
            case "--warmup": options.warmup = n; break;
            default: throw new ArgumentException($"unknown option {a}");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: WindowFrameBench [--rounds R] [--frames N] [--warmup W] [--shot PREFIX]");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
    return 3;
}
Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "x11"); // a missing display must fail, not draw off-screen
using var game = new FrameBench(options);
game.Run();
return game.ExitCode;
