/*
 * Checks that the static Prefs calls reach whichever store was handed to Prefs.Use, and that they
 * throw while none is set. The store in use beforehand is saved first and put back in the finally
 * block, so a failed assertion cannot leak this test's store into others.
 */
using RollHome.Engine.Storage;

namespace RollHome.Engine.Tests.Storage;

// Prefs is global state, so all of its checks stay in this one test.
public class PrefsTests
{
    [Fact]
    public void Calls_go_to_the_store_in_use_and_fail_clearly_without_one()
    {
        using var folder = new TempFolder();
        PreferenceStore? before = Prefs.Store;
        try
        {
            using PreferenceStore store = PreferenceStore.Open(folder.File("prefs.db"));
            Prefs.Use(store);
            Assert.Same(store, Prefs.Store);
            Prefs.SetInt("stars", 3);
            Prefs.SetString("name", "小红");
            // Reading from the store itself shows that the static write was passed on to it.
            Assert.Equal(3, store.GetInt("stars"));
            Assert.Equal("小红", Prefs.GetString("name"));
            Assert.Equal(9, Prefs.GetInt("absent", 9));
            Prefs.DeleteKey("stars");
            Assert.False(Prefs.HasKey("stars"));

            Prefs.Use(null);
            Action[] calls =
            [
                () => Prefs.GetInt("a"),
                () => Prefs.SetInt("a", 1),
                () => Prefs.GetString("a"),
                () => Prefs.SetString("a", "b"),
                () => Prefs.HasKey("a"),
                () => Prefs.DeleteKey("a"),
            ];
            // The message must mention Prefs.Use, so the caller learns which call is missing.
            foreach (Action call in calls)
                Assert.Contains("Prefs.Use", Assert.Throws<InvalidOperationException>(call).Message);
        }
        finally
        {
            Prefs.Use(before);
        }
    }
}
