using RollHome.Engine;
using RollHome.Engine.Hosting;

// usage: WindowProbe CONTENT_DIR SCENE [game options: --frames N --screenshot PATH --window WxH ...]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: WindowProbe CONTENT_DIR SCENE [options]");
    return 2;
}
Resources.ContentRoot = args[0];
ContentTypes.Register(typeof(WindowProbe.ClickCounter).Assembly);
// The game's pieces, for fixture scenes of the game's own tests; the scene named decides what runs.
RollHome.Program.RegisterContent();
HostOptions options = HostOptions.Parse(args[2..]);
WindowOptions window = WindowOptions.Parse(options.Rest);
if (WindowLauncher.WhyNoDisplay() is string why)
{
    Console.Error.WriteLine(why);
    return 3;
}
return WindowLauncher.Run(options, window, new ContentScenes(), args[1]);
