using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;
using RollHome.Engine.Tests.Content;

namespace RollHome.Engine.Tests.Hosting;

public class HeadlessHostTests : IDisposable
{
    private readonly ContentFolder content = new();

    public HeadlessHostTests() => Log.ToStderr = false;

    public void Dispose()
    {
        Log.ToStderr = true;
        content.Dispose();
    }

    [Theory]
    [InlineData("Missing", "")] // no such scene
    [InlineData("Bad", """{ "objects": [ { "layer": 1 } ] }""")] // refused by the reader
    public void A_main_scene_that_fails_to_load_leaves_nothing_open(string scene, string file)
    {
        if (file.Length > 0)
            content.Write($"scenes/{scene}.scene.json", file);
        string data = Path.Combine(content.Root, "data");
        var options = new HostOptions { Headless = true, DataDir = data };

        Assert.Throws<InvalidOperationException>(() => new HeadlessHost(options, new ContentScenes(), scene));

        // The runtime, the store and the log are all let go: the next host of this process starts cleanly.
        Assert.Null(Prefs.Store);
        Assert.Null(Log.FilePath);
        using (var next = new Runtime())
        {
        }
        using PreferenceStore again = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE));
        again.SetInt("after", 1);
        Assert.Equal(1, again.GetInt("after"));
    }
}
