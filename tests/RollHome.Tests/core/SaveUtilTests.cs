using RollHome.Engine.Storage;

namespace RollHome.Tests.core;

public class SaveUtilTests : IDisposable
{
    private readonly string path = Path.Combine(Path.GetTempPath(), "rollhome-saveutil-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly PreferenceStore store;

    public SaveUtilTests()
    {
        store = PreferenceStore.Open(path);
        Prefs.Use(store);
    }

    public void Dispose()
    {
        Prefs.Use(null);
        store.Dispose();
        foreach (string f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
            File.Delete(f);
    }

    [Fact]
    public void Adds_to_the_stored_integer_starting_from_zero()
    {
        SaveUtil.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        SaveUtil.SetInt("k", 5);
        Assert.Equal(10, store.GetInt("k"));
    }
}
