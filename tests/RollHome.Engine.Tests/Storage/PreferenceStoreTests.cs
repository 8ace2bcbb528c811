/*
 * Checks a key-value store of ints and texts kept in a SQLite file. A typical test opens the store
 * by path in a fresh temp folder, writes, disposes it, then opens a second store on the same path,
 * so what the second one returns must have come from the file. Reads pass a default that differs
 * from the stored value where a missing key has to show up as a failure. The folder is declared
 * before the stores, so disposal in reverse order closes the database before the folder is
 * deleted.
 */
using Microsoft.Data.Sqlite;
using RollHome.Engine.Storage;

namespace RollHome.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    // Ints at the edges, texts that trip up hand-built SQL or text handling, and keys that differ only by case.
    private static readonly (string Key, int Value)[] Ints =
    [
        ("score", int.MaxValue),
        ("Score", int.MinValue),
        ("SCORE", -1),
        ("zero", 0),
        ("", 42),
        ("it's \"quoted\"; DROP TABLE prefs; --", 7),
        ("关卡", 3),
    ];

    /// <summary>
    /// "Name" holds an empty text, which must read back as "" and not as the default, so a stored
    /// empty value stays distinct from a missing key. The "nul" entry fails if the text is cut at
    /// the zero character.
    /// </summary>
    private static readonly (string Key, string Value)[] Texts =
    [
        ("name", "小明的第三关：已完成"),
        ("Name", ""),
        ("quotes", "'); DELETE FROM prefs; --\"'"),
        ("lines", "first\nsecond\r\n\ttabbed"),
        ("nul", "before\0after"),
        ("emoji", "🎲 roll"),
        ("键; 'x' = \"y\"", "值"),
    ];

    [Fact]
    public void Values_read_back_exactly_in_the_same_run_and_after_reopening()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using (PreferenceStore store = PreferenceStore.Open(path))
        {
            // Ints and Texts share no key, so the second loop overwrites nothing from the first.
            foreach ((string key, int value) in Ints)
                store.SetInt(key, value);
            foreach ((string key, string value) in Texts)
                store.SetString(key, value);
            AssertAllThere(store);
        }

        using PreferenceStore reopened = PreferenceStore.Open(path);
        AssertAllThere(reopened);

        // Runs once on the store that did the writing and once on a reopened one, so both must
        // give the same answers.
        static void AssertAllThere(PreferenceStore store)
        {
            // 12345 is not among the stored ints, so a lost key cannot pass by returning the
            // default.
            foreach ((string key, int value) in Ints)
                Assert.Equal(value, store.GetInt(key, 12345));
            foreach ((string key, string value) in Texts)
                Assert.Equal(value, store.GetString(key, "missing"));
            // Neither key was written: "score " differs from "score" by a trailing space and
            // "NAME" from "name" and "Name" by case, so keys must match exactly.
            Assert.False(store.HasKey("score "));
            Assert.False(store.HasKey("NAME"));
        }
    }

    [Fact]
    public void Missing_keys_and_keys_of_the_other_kind_give_the_default()
    {
        using var folder = new TempFolder();
        using PreferenceStore store = PreferenceStore.Open(folder.File("prefs.db"));
        store.SetInt("count", 5);
        // The text looks like a number on purpose: GetInt must still give the default, not 12.
        store.SetString("title", "12");

        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-3, store.GetInt("absent", -3));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("none", store.GetString("absent", "none"));
        // The key exists but holds an int, so the text read falls back to "none" instead of
        // returning "5".
        Assert.Equal("none", store.GetString("count", "none"));
        Assert.Equal(-3, store.GetInt("title", -3));
        Assert.False(store.HasKey("absent"));
    }

    /// <summary>
    /// Covers both directions, int to text for "a" and text to int for "b". After reopening, the
    /// old kind must give the default, which shows that no stale value of that kind is left behind.
    /// </summary>
    [Fact]
    public void Writing_the_other_kind_replaces_the_value_durably()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using (PreferenceStore store = PreferenceStore.Open(path))
        {
            store.SetInt("a", 5);
            store.SetString("a", "five");
            store.SetString("b", "six");
            store.SetInt("b", 6);
        }

        using PreferenceStore reopened = PreferenceStore.Open(path);
        Assert.Equal("five", reopened.GetString("a"));
        Assert.Equal(-1, reopened.GetInt("a", -1));
        Assert.Equal(6, reopened.GetInt("b"));
        Assert.Equal("none", reopened.GetString("b", "none"));
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_lasts_after_reopening()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using (PreferenceStore store = PreferenceStore.Open(path))
        {
            store.SetInt("keep", 1);
            store.SetString("drop", "x");
            store.DeleteKey("drop");
            // Deleting a key that does not exist must pass without an exception.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("drop"));
            Assert.True(store.HasKey("keep"));
        }

        using (PreferenceStore store = PreferenceStore.Open(path))
        {
            Assert.False(store.HasKey("drop"));
            Assert.Equal(1, store.GetInt("keep"));
            store.DeleteAll();
            Assert.False(store.HasKey("keep"));
            // A write after DeleteAll must work on the same open store and survive, while "keep"
            // stays gone.
            store.SetInt("after", 2);
        }

        using PreferenceStore reopened = PreferenceStore.Open(path);
        Assert.False(reopened.HasKey("keep"));
        Assert.Equal(2, reopened.GetInt("after"));
    }

    [Fact]
    public void Open_creates_missing_folders_and_accepts_an_empty_file()
    {
        using var folder = new TempFolder();
        // Only the root folder exists at this point, so Open has to create both "a" and "b".
        string nested = Path.Combine(folder.FullPath, "a", "b", "prefs.db");
        using (PreferenceStore store = PreferenceStore.Open(nested))
            store.SetInt("x", 1);
        Assert.True(File.Exists(nested));

        // A zero-byte file is an empty database, not a damaged one.
        string empty = folder.File("empty.db");
        File.WriteAllBytes(empty, []);
        // Listens from before the empty file is opened, and for the whole folder, so an error
        // naming any path inside it would be caught.
        using var errors = new ErrorLog(folder.FullPath);
        using (PreferenceStore store = PreferenceStore.Open(empty))
            store.SetInt("y", 2);
        using PreferenceStore reopened = PreferenceStore.Open(empty);
        Assert.Equal(2, reopened.GetInt("y"));
        Assert.Empty(errors.Lines);
        // Looks for a file set aside under a ".damaged-" name, which would mean the empty file had
        // been treated as corrupt.
        Assert.Empty(Directory.GetFiles(folder.FullPath, "*.damaged-*"));
    }

    [Fact]
    public void A_failed_write_is_logged_kept_for_the_run_and_saved_by_the_next_write_of_that_key()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using var errors = new ErrorLog(path);
        using (PreferenceStore store = PreferenceStore.Open(path))
        {
            store.SetInt("coins", 1);

            // Another process holding the write lock makes every write fail after the store's short wait.
            using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                other.Open();
                using SqliteCommand hold = other.CreateCommand();
                // BEGIN IMMEDIATE takes the write lock at once, without changing any data, and
                // holds it until this connection closes.
                hold.CommandText = "BEGIN IMMEDIATE";
                hold.ExecuteNonQuery();
                store.SetInt("coins", 7);
                store.SetString("name", "ada");
                // The writes did not reach the file, so these values can only come from what the
                // store keeps in memory.
                Assert.Equal(7, store.GetInt("coins"));
                Assert.Equal("ada", store.GetString("name"));
            }
            // Leaving the block closed the unpooled connection, which ends its transaction and
            // frees the lock. Each of the two failed writes has logged one line, the first of them
            // naming "coins".
            Assert.Equal(2, errors.Lines.Count);
            Assert.Contains("coins", errors.Lines[0]);

            // The same value again must not be skipped as unchanged: it never reached the disk.
            store.SetInt("coins", 7);
        }

        using PreferenceStore reopened = PreferenceStore.Open(path);
        Assert.Equal(7, reopened.GetInt("coins"));
        // "name" was not written again after the lock was freed, so its value ended with the run;
        // saving "coins" does not bring other failed keys along.
        Assert.False(reopened.HasKey("name"));
        Assert.Equal(2, errors.Lines.Count);
    }

    [Fact]
    public void A_disposed_store_refuses_calls()
    {
        using var folder = new TempFolder();
        PreferenceStore store = PreferenceStore.Open(folder.File("prefs.db"));
        store.Dispose();
        // A second Dispose must do nothing rather than throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("x"));
        Assert.Throws<ObjectDisposedException>(() => store.SetString("x", "y"));
    }
}
