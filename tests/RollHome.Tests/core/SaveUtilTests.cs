/*
 * Runs SaveUtil against a real PreferenceStore in a temporary file with a unique name. SaveUtil
 * reaches the store through the static Prefs, so the constructor has to set it before a test runs,
 * and Dispose lets go of it before closing the store.
 */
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
        // The trailing wildcard also removes files the store may have put beside the database
        // under the same name. The store is closed first, so the files are no longer in use.
        foreach (string f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
            File.Delete(f);
    }

    [Fact]
    public void Adds_to_the_stored_integer_starting_from_zero()
    {
        // SetInt adds to the stored value and does not replace it: 0 + 5 = 5, then 5 + 5 = 10.
        SaveUtil.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        SaveUtil.SetInt("k", 5);
        Assert.Equal(10, store.GetInt("k"));
    }

    [Theory]
    [InlineData("unlockLevel", true)]
    [InlineData("levelStar0", true)]
    [InlineData("levelStar17", true)]
    [InlineData("unlockHint12", true)]
    [InlineData("AudioManager_EffectsMute", true)]
    [InlineData("Level3.hint.mp4", true)]
    [InlineData("levelStar07", false)]  // never written with a leading zero
    [InlineData("levelStar", false)]
    [InlineData("unlocklevel", false)]  // keys are compared exactly
    [InlineData("\u0001\u00ff", false)] // what a broken page reads as
    public void Only_the_keys_the_game_writes_are_carried_out_of_a_damaged_store(string key, bool known) =>
        Assert.Equal(known, SaveUtil.IsKnownKey(key));
}
