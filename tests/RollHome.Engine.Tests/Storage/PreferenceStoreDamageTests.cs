/*
 * Checks what PreferenceStore.Open does when the file at its path is damaged, is not a regular
 * file, cannot be opened or comes from a newer version. Fixtures are built in a TempFolder, either
 * as raw bytes or through RawDatabase, and then opened. Damage should move the old file aside
 * under a ".damaged-" name, log one error and leave a working store, with readable values carried
 * over. A newer store must instead stay untouched, and an impossible path must throw. Stores are
 * closed and reopened to show that values reached the disk.
 */
using System.Text;
using RollHome.Engine.Storage;

namespace RollHome.Engine.Tests.Storage;

public class PreferenceStoreDamageTests
{
    /// <summary>
    /// Each text selects a case in MakeDamaged; one added here without a case there ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "random bytes with a log file beside them",
        "a text file",
        "a database header followed by garbage",
        "a store with corrupt pages",
        "a database of something else",
        "a prefs table of the wrong shape",
        "a value no store could have written",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_untouched_logged_and_replaced_by_a_working_store(string damage)
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        Dictionary<string, byte[]> written = MakeDamaged(damage, path);
        // Created after the fixture, since MakeDamaged may itself open a store; only errors from
        // the opens below should count.
        using var errors = new ErrorLog(path);

        using (PreferenceStore store = PreferenceStore.Open(path))
        {
            Assert.False(store.HasKey("level"));
            store.SetInt("level", 4);
        }

        // The pattern also matches SQLite's -wal and -shm companions, so they are filtered out to
        // find the one main file.
        string aside = Assert.Single(Directory.GetFiles(folder.FullPath, "prefs.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // The empty suffix is the main file and "-wal" its log, so both must have moved under the
        // same new name with their bytes unchanged.
        foreach ((string suffix, byte[] bytes) in written)
            Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
        string line = Assert.Single(errors.Lines);
        Assert.Contains(path, line);
        Assert.Contains(aside, line);

        using PreferenceStore reopened = PreferenceStore.Open(path);
        Assert.Equal(4, reopened.GetInt("level"));
        // Still one error: the second open found a sound store.
        Assert.Single(errors.Lines);
    }

    [Fact]
    public void Damage_found_twice_in_the_same_second_keeps_both_damaged_files()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        File.WriteAllText(path, "first");
        PreferenceStore.Open(path).Dispose();
        // Overwrites the fresh store that the previous Open left, so the next Open meets damage
        // again, normally soon enough for a time-based name to repeat.
        File.WriteAllText(path, "second");
        PreferenceStore.Open(path).Dispose();

        // Contents are sorted because the order of the directory listing is not guaranteed.
        string[] contents = [.. Directory.GetFiles(folder.FullPath, "prefs.db.damaged-*").Select(File.ReadAllText).Order()];
        Assert.Equal(["first", "second"], contents);
    }

    public static TheoryData<string> Unopenable =>
    [
        "the folder is a file",
        "the store is a folder",
    ];

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_path_that_cannot_hold_a_store_throws_naming_it_and_moves_nothing(string problem)
    {
        using var folder = new TempFolder();
        string blocker = folder.File("blocker");
        string path;
        if (problem == "the folder is a file")
        {
            File.WriteAllText(blocker, "not a folder");
            path = Path.Combine(blocker, "prefs.db");
        }
        else
        {
            Directory.CreateDirectory(blocker);
            path = blocker;
        }

        // Assert.Throws accepts this exact type only, so a subclass such as
        // DirectoryNotFoundException would fail the test.
        IOException e = Assert.Throws<IOException>(() => PreferenceStore.Open(path));
        Assert.Contains(path, e.Message);
        // Only the blocker may remain: nothing moved aside and no new file beside it.
        Assert.Single(Directory.GetFileSystemEntries(folder.FullPath));
    }

    /// <summary>Writes a damaged store at the path; returns every file written, by suffix, with its bytes.</summary>
    private static Dictionary<string, byte[]> MakeDamaged(string damage, string path)
    {
        // A fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(20240611);
        switch (damage)
        {
            case "random bytes with a log file beside them":
                File.WriteAllBytes(path, RandomBytes(random, 5000));
                File.WriteAllBytes(path + "-wal", RandomBytes(random, 700));
                break;
            case "a text file":
                File.WriteAllText(path, "level=3\nname=小明\n");
                break;
            case "a database header followed by garbage":
                // The text with its closing zero is SQLite's 16-byte signature, so a check of the
                // first bytes alone would accept this file.
                File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. RandomBytes(random, 8192)]);
                break;
            case "a store with corrupt pages":
                using (PreferenceStore store = PreferenceStore.Open(path))
                {
                    // 500 values of 100 characters take at least 50,000 bytes, more than twelve
                    // pages of 4096.
                    for (int i = 0; i < 500; i++)
                        store.SetString($"key{i}", new string('x', 100));
                }
                byte[] bytes = File.ReadAllBytes(path);
                Assert.True(bytes.Length > 3 * 4096, "the fixture needs a store of several pages");
                // Overwrites the second and third pages; the first, with the database header and
                // schema, stays readable, so the file opens and fails only further in.
                random.NextBytes(bytes.AsSpan(4096, 2 * 4096));
                File.WriteAllBytes(path, bytes);
                break;
            case "a database of something else":
                RawDatabase.Execute(path, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                break;
            case "a prefs table of the wrong shape":
                // A sound database with a table of the right name but no key column. Its
                // user_version of 1 keeps it from passing for a newer store, so the columns
                // themselves have to be checked.
                RawDatabase.Execute(path, "CREATE TABLE prefs (name TEXT, kind INTEGER, value); PRAGMA user_version = 1");
                break;
            case "a value no store could have written":
                // The columns fit here, but 9999999999 is beyond the int limit of 2147483647, so
                // only reading the row reveals the fault.
                RawDatabase.Execute(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES ('big', 9999999999); PRAGMA user_version = 1");
                break;
            default:
                throw new ArgumentException(damage);
        }
        // Taken before the store under test is opened, so the caller can compare the moved files
        // with what was written.
        var written = new Dictionary<string, byte[]> { [""] = File.ReadAllBytes(path) };
        if (File.Exists(path + "-wal"))
            written["-wal"] = File.ReadAllBytes(path + "-wal");
        return written;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        byte[] bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}

public class PreferenceStoreNotAFileTests
{
    [Fact]
    public async Task A_pipe_named_like_the_store_is_set_aside_like_a_damaged_store_instead_of_blocking_the_start()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        // Waits for the external command to finish, so the pipe exists before Open runs. The
        // machine must have mkfifo.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
            mkfifo.WaitForExit();
        using var errors = new ErrorLog(path);

        // Opening a pipe blocks until someone writes to it; the start must not wait for that.
        Task<PreferenceStore> open = Task.Run(() => PreferenceStore.Open(path));
        // If Open blocks on the pipe, the 20-second delay finishes first and the test fails
        // instead of hanging.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        using (PreferenceStore store = await open)
            store.SetInt("level", 2);

        // The pipe is only counted; reading its contents would block in the same way.
        Assert.Single(Directory.GetFiles(folder.FullPath, "prefs.db.damaged-*"));
        Assert.Contains("not a regular file", Assert.Single(errors.Lines));
        using PreferenceStore reopened = PreferenceStore.Open(path);
        Assert.Equal(2, reopened.GetInt("level"));
    }
}

/// <summary>
/// Covers the other two outcomes: damage that leaves some values readable, and a store too new to
/// write to.
/// </summary>
public class PreferenceStoreSalvageTests
{
    [Theory]
    [InlineData("one row of an unexpected type")]
    [InlineData("a broken page")]
    public void Every_value_that_still_reads_is_carried_into_the_fresh_store_and_the_log_says_so(string damage)
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        string[] expected;
        if (damage == "one row of an unexpected type")
        {
            RawDatabase.Execute(path, """
                CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value NOT NULL) WITHOUT ROWID;
                INSERT INTO prefs VALUES ('unlockLevel', 7), ('levelStar3', 2), ('name', '小明'), ('big', 9999999999);
                PRAGMA user_version = 1
                """);
            // "big" is left out because its value does not fit an int; the other three rows must
            // survive it.
            expected = ["levelStar3", "name", "unlockLevel"];
        }
        else
        {
            // The padding makes each key 106 characters, so 400 of them need over 42,000 bytes and
            // spread across many pages. Three-digit numbers make text order match numeric order.
            string pad = new('x', 100);
            using (PreferenceStore store = PreferenceStore.Open(path))
                store.SetInts([.. Enumerable.Range(0, 400).Select(i => ($"key{i:D3}{pad}", i))]);
            byte[] bytes = File.ReadAllBytes(path);
            // A leaf in the middle of the table: the scans from either end read up to it.
            int pages = bytes.Length / 4096;
            Assert.True(pages >= 6, $"the fixture needs a store of several pages, not {pages}");
            // The division comes first, so the offset falls on a page boundary: with 13 pages it
            // is 6 * 4096 = 24576.
            new Random(7).NextBytes(bytes.AsSpan(pages / 2 * 4096, 4096));
            File.WriteAllBytes(path, bytes);
            // Only the two ends are certain; how many keys between them survive depends on which
            // rows the broken page held.
            expected = ["key000" + pad, "key399" + pad];
        }
        using var errors = new ErrorLog(path);

        using (PreferenceStore fresh = PreferenceStore.Open(path))
        {
            foreach (string key in expected)
                Assert.True(fresh.HasKey(key), $"{key} was not carried over");
            Assert.False(fresh.HasKey("big"));
            if (damage == "one row of an unexpected type")
                Assert.Equal(7, fresh.GetInt("unlockLevel"));
        }
        // Damage and rescue are reported in one error line, not two.
        Assert.Contains("carrying over", Assert.Single(errors.Lines));
        Assert.Single(Directory.GetFiles(folder.FullPath, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        using PreferenceStore reopened = PreferenceStore.Open(path); // carried values were really written
        Assert.True(reopened.HasKey(expected[0]));
    }

    [Fact]
    public void A_store_from_a_newer_version_is_never_moved_nor_written_and_the_run_plays_without_saving()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        // The table matches the one used for salvage above; only user_version 2 marks it as newer.
        RawDatabase.Execute(path, """
            CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value NOT NULL) WITHOUT ROWID;
            INSERT INTO prefs VALUES ('unlockLevel', 12);
            PRAGMA user_version = 2
            """);
        byte[] before = File.ReadAllBytes(path);
        var warnings = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warn) warnings.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            using PreferenceStore store = PreferenceStore.Open(path);
            Assert.False(store.IsKept);
            Assert.Equal(12, store.GetInt("unlockLevel"));
            // The write must be readable for the rest of the run, although IsKept is false and the
            // file may not change.
            store.SetInt("unlockLevel", 13);
            Assert.Equal(13, store.GetInt("unlockLevel"));
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
        // The store was disposed on leaving the try block, so this also covers anything written
        // while closing.
        Assert.Equal(before, File.ReadAllBytes(path));
        // The store file stands alone: no copy set aside and no SQLite companion left behind.
        Assert.Single(Directory.GetFileSystemEntries(folder.FullPath));
        Assert.Contains(warnings, w => w.Contains("newer version") && w.Contains("without saving"));
    }
}
