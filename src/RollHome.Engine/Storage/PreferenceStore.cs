using System.Globalization;
using Microsoft.Data.Sqlite;

namespace RollHome.Engine.Storage;

/// <summary>
/// The player's preferences and progress: a durable key/value store of 32-bit integers and texts in one
/// SQLite file. A key holds one value of one kind; writing a text over an int replaces it, and reading a
/// key as the other kind gives the default. Keys are compared exactly (case-sensitive, ordinal).
/// </summary>
/// <remarks>
/// Every write is on disk when the call returns: the file runs in WAL mode with synchronous=FULL, so each
/// write is one small transaction whose log frame is fsynced before the commit is reported. That survives
/// the process being killed at any moment and, as far as the disk honours fsync, a power cut as well.
/// <para>
/// All values are mirrored in memory when the store opens, so reads never touch the disk. The mirror
/// assumes this process is the file's only writer. The store is safe to call from several threads.
/// </para>
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;

    private const string CreateTableSql =
        """
        CREATE TABLE IF NOT EXISTS prefs (
            key TEXT NOT NULL PRIMARY KEY,
            value NOT NULL CHECK (typeof(value) = 'text'
                OR (typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647))
        ) WITHOUT ROWID
        """;

    // SQLite's primary result codes. Corrupt and not-a-database blame the file's content, not the environment;
    // read-only, met while only reading, means a journal left by a crash needs rolling back first.
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // The files SQLite keeps next to a store; they belong to it and move with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand setIntCommand;
    private readonly SqliteCommand setTextCommand;
    private readonly SqliteCommand deleteCommand;
    private readonly SqliteCommand deleteAllCommand;
    private readonly Dictionary<string, Entry> values;

    // Keys whose last write failed: their value lives only in memory for this run. A key in here is always
    // written again, even when the game sets the same value, so a later good write can still save it.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private bool disposed;

    private PreferenceStore(string filePath, SqliteConnection connection, Dictionary<string, Entry> values)
    {
        FilePath = filePath;
        this.connection = connection;
        this.values = values;
        setIntCommand = Prepare(
            "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            SqliteType.Integer);
        setTextCommand = Prepare(
            "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            SqliteType.Text);
        deleteCommand = Prepare("DELETE FROM prefs WHERE key = $key", null);
        deleteAllCommand = Prepare("DELETE FROM prefs", null);
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and file as needed. A file that
    /// turns out to be damaged is moved aside to <c>&lt;name&gt;.damaged-&lt;UTC time&gt;</c>, logged, and
    /// replaced by a fresh store. A file that cannot be opened at all (permissions, a folder in the way)
    /// throws an <see cref="IOException"/> naming the path.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        string path = Path.GetFullPath(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw CannotOpen(path, $"its folder cannot be created ({e.Message})", e);
        }
        if (Directory.Exists(path))
            throw CannotOpen(path, "a folder has that name", null);

        // A pipe or a device under the store's name would block the open for ever, or feed it endless bytes.
        var found = new Finding();
        if (FileKind.IsOther(path))
            found.damage = "it is not a regular file";
        else if (TryOpen(path, found) is PreferenceStore store)
            return store;

        if (found.newer)
        {
            // Not ours to judge: a later version of the game wrote it. Play with what it holds, change nothing.
            Log.Warn($"The preference store {path} {found.damage}; it is left untouched and this run plays without saving");
            return InMemory(found.readable, path);
        }

        string aside = MoveAside(path);
        PreferenceStore fresh = TryOpen(path, new Finding()) ?? throw CannotOpen(path, "a fresh store is damaged too", null);
        var carried = found.readable.Where(kv => SalvageKey?.Invoke(kv.Key) ?? true).OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        string kept = "";
        if (carried.Count > 0 && fresh.WriteBatch(carried.ConvertAll(kv => (kv.Key, kv.Value))))
        {
            string keys = string.Join(", ", carried.Take(8).Select(kv => kv.Key)) + (carried.Count > 8 ? ", ..." : "");
            kept = $", carrying over the {carried.Count} values that could still be read ({keys})";
        }
        Log.Error($"The preference store {path} is damaged ({found.damage}); moved it aside to {aside} and started a fresh store{kept}");
        return fresh;
    }

    /// <summary>
    /// Which keys of a damaged store are worth carrying into the fresh one (the game names its own keys, so
    /// garbage read out of a broken page stays behind); null carries every value that reads as one.
    /// </summary>
    public static Func<string, bool>? SalvageKey { get; set; }

    /// <summary>What opening an existing file found: why it cannot be used as it is, and what could be read.</summary>
    private sealed class Finding
    {
        public string damage = "";
        /// <summary>A newer version of the game wrote the file: it is never moved nor written.</summary>
        public bool newer;
        public readonly Dictionary<string, Entry> readable = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// A store that lives only in this process: for a run whose data folder cannot hold a store, so the game
    /// plays on while saying that its progress is not being kept.
    /// </summary>
    public static PreferenceStore InMemory() => InMemory(new Dictionary<string, Entry>(StringComparer.Ordinal), ":memory:");

    private static PreferenceStore InMemory(Dictionary<string, Entry> values, string shownPath)
    {
        SqliteConnection connection = new("Data Source=:memory:");
        connection.Open();
        Execute(connection, CreateTableSql);
        return new PreferenceStore(shownPath, connection, new Dictionary<string, Entry>(values, StringComparer.Ordinal)) { IsKept = false };
    }

    /// <summary>Whether writes reach the file (false for a store in memory only).</summary>
    public bool IsKept { get; private init; } = true;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out Entry entry) && entry.Text is null ? entry.Int : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out Entry entry) && entry.Text is not null ? entry.Text : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Write(key, new Entry(value, null));

    /// <summary>
    /// Writes several integers in one transaction: after a crash at any moment the file holds all of them or
    /// none (a win's unlock and its best stars belong together). Values already stored are skipped.
    /// </summary>
    public void SetInts(params (string key, int value)[] writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (gate)
        {
            ThrowIfDisposed();
            var changed = new List<(string key, Entry entry)>();
            foreach (var (key, value) in writes)
            {
                ArgumentNullException.ThrowIfNull(key);
                var entry = new Entry(value, null);
                if (!unsaved.Contains(key) && values.TryGetValue(key, out Entry old) && old == entry)
                    continue;
                changed.RemoveAll(c => c.key == key);
                changed.Add((key, entry));
            }
            if (changed.Count > 0)
                WriteBatch(changed);
        }
    }

    /// <summary>Sets the values in memory and writes them in one transaction; false (logged) if it failed.</summary>
    private bool WriteBatch(List<(string key, Entry entry)> changed)
    {
        lock (gate)
        {
            foreach (var (key, entry) in changed)
                values[key] = entry;
            SqliteTransaction? transaction = null;
            try
            {
                transaction = connection.BeginTransaction();
                setIntCommand.Transaction = setTextCommand.Transaction = transaction;
                foreach (var (key, entry) in changed)
                {
                    SqliteCommand command = entry.Text is null ? setIntCommand : setTextCommand;
                    command.Parameters[0].Value = key;
                    command.Parameters[1].Value = entry.Text ?? (object)entry.Int;
                    command.ExecuteNonQuery();
                }
                transaction.Commit();
                foreach (var (key, _) in changed)
                    unsaved.Remove(key);
                Committed?.Invoke(changed.ConvertAll(c => c.key));
                return true;
            }
            catch (SqliteException e)
            {
                try
                {
                    transaction?.Rollback();
                }
                catch (SqliteException)
                {
                    // A failed commit may have rolled back by itself already.
                }
                foreach (var (key, _) in changed)
                    unsaved.Add(key);
                Log.Error($"The preference store {FilePath} could not save the keys {string.Join(", ", changed.ConvertAll(c => $"\"{c.key}\""))}: {e.Message}; the change holds for this run only");
                return false;
            }
            finally
            {
                setIntCommand.Transaction = setTextCommand.Transaction = null;
                transaction?.Dispose();
            }
        }
    }

    /// <summary>Raised after each write is on disk, with the keys it carried (one transaction, one call).</summary>
    public event Action<IReadOnlyList<string>>? Committed;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            values.Remove(key);
            deleteCommand.Parameters[0].Value = key;
            Save(deleteCommand, key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            if (Save(deleteAllCommand, null))
                unsaved.Clear();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            setIntCommand.Dispose();
            setTextCommand.Dispose();
            deleteCommand.Dispose();
            deleteAllCommand.Dispose();
            // Closing the last connection checkpoints the log back into the main file.
            connection.Dispose();
        }
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            // The game sets the same values over and over (every level start); skip the disk for those.
            if (!unsaved.Contains(key) && values.TryGetValue(key, out Entry old) && old == entry)
                return;
            values[key] = entry;
            SqliteCommand command = entry.Text is null ? setIntCommand : setTextCommand;
            command.Parameters[0].Value = key;
            command.Parameters[1].Value = entry.Text ?? (object)entry.Int;
            Save(command, key);
        }
    }

    /// <summary>
    /// Runs one write. A write that fails (disk full, file gone, locked by someone else) is logged and not
    /// thrown into the game: the new value stays in memory, so reads agree with what the game wrote for the
    /// rest of this run, but it will be missing next run unless a later write of that key succeeds.
    /// </summary>
    private bool Save(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
            if (key != null)
                unsaved.Remove(key);
            Committed?.Invoke(key == null ? [] : [key]);
            return true;
        }
        catch (SqliteException e)
        {
            if (key != null)
                unsaved.Add(key);
            string what = key == null ? "clear it" : $"save the key \"{key}\"";
            Log.Error($"The preference store {FilePath} could not {what}: {e.Message}; the change holds for this run only");
            return false;
        }
    }

    private SqliteCommand Prepare(string sql, SqliteType? valueType)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        if (valueType is SqliteType type)
            command.Parameters.Add("$value", type);
        command.Prepare();
        return command;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>
    /// Opens and checks the file. Returns null with the reason when the content is damaged; throws when the
    /// file cannot be used for any other reason.
    /// </summary>
    /// <remarks>
    /// An existing file is checked through a read-only connection first. A read-write connection may change
    /// the files as it closes (SQLite checkpoints the log into the main file and deletes it), and a damaged
    /// store must be moved aside exactly as it was found, log included.
    /// </remarks>
    private static PreferenceStore? TryOpen(string path, Finding found)
    {
        Dictionary<string, Entry>? values = null;
        bool fresh = false;
        if (File.Exists(path))
        {
            try
            {
                using SqliteConnection reader = Connect(path, SqliteOpenMode.ReadOnly);
                values = Inspect(reader, found, out fresh);
                if (values == null)
                    return null;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                found.damage = e.Message;
                return null;
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteReadOnly)
            {
                // A journal left by a crash must be rolled back before anyone can read; the read-write
                // connection does that and checks the file itself.
                values = null;
            }
            catch (SqliteException e)
            {
                throw CannotOpen(path, e.Message, e);
            }
        }

        SqliteConnection connection;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        }
        catch (SqliteException e)
        {
            throw CannotOpen(path, e.Message, e);
        }
        try
        {
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw CannotOpen(path, "the file is read-only", null);
            values ??= Inspect(connection, found, out fresh);
            if (values == null)
            {
                connection.Dispose();
                return null;
            }

            string mode = Scalar<string>(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Debug($"The preference store {path} cannot use a write-ahead log here; it uses the '{mode}' journal");
            Execute(connection, "PRAGMA synchronous = FULL");
            // Only macOS distinguishes a full flush to the platter from fsync; elsewhere these are no-ops.
            Execute(connection, "PRAGMA fullfsync = ON");
            Execute(connection, "PRAGMA checkpoint_fullfsync = ON");
            if (fresh)
            {
                using SqliteTransaction transaction = connection.BeginTransaction();
                Execute(connection, CreateTableSql);
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
                transaction.Commit();
            }
            return new PreferenceStore(path, connection, values);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection.Dispose();
            found.damage = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw CannotOpen(path, e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // No pooling: a closed store must really let go of the file (moving it aside, reopening it).
            Pooling = false,
            // Seconds to wait for a lock held by another process before a statement gives up.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// Reads the file without changing it: integrity, schema and every value. Returns the values, or null with
    /// the reason when the file is not a usable store; then the finding holds every row that still reads as a
    /// value, to carry into the fresh store. An empty database is a fresh store.
    /// </summary>
    private static Dictionary<string, Entry>? Inspect(SqliteConnection connection, Finding found, out bool fresh)
    {
        fresh = false;
        string check;
        try
        {
            check = Scalar<string>(connection, "PRAGMA quick_check");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            check = e.Message;
        }
        long version = Scalar<long>(connection, "PRAGMA user_version");
        long objects = Scalar<long>(connection, "SELECT count(*) FROM sqlite_schema");
        if (check == "ok" && objects == 0 && version == 0)
        {
            fresh = true;
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }

        var columns = new List<string>();
        using (SqliteCommand info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using SqliteDataReader reader = info.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        string? badRow = columns is ["key", "value"] ? ReadRows(connection, found.readable) : null;

        if (version > SchemaVersion)
        {
            found.newer = true;
            found.damage = $"was written by a newer version of the game (schema {version}; this one knows {SchemaVersion})";
            return null;
        }
        found.damage = check != "ok" ? $"integrity check: {check}"
            : version != SchemaVersion ? $"schema version {version}, expected {SchemaVersion}"
            : columns is not ["key", "value"] ? (columns.Count == 0 ? "it has no prefs table" : $"the prefs table has the columns ({string.Join(", ", columns)})")
            : badRow ?? "";
        return found.damage.Length == 0 ? new Dictionary<string, Entry>(found.readable, StringComparer.Ordinal) : null;
    }

    /// <summary>
    /// Reads every row that reads as a value into <paramref name="into"/>; returns the first row that does not,
    /// or the read error, as the reason (null when all is well). A scan stopped by a broken page is taken up
    /// again from the other end, so the rows beyond the break are kept too.
    /// </summary>
    private static string? ReadRows(SqliteConnection connection, Dictionary<string, Entry> into)
    {
        string? problem = null;
        foreach (string order in new[] { "ASC", "DESC" })
        {
            try
            {
                using SqliteCommand select = connection.CreateCommand();
                select.CommandText = $"SELECT key, value FROM prefs ORDER BY key {order}";
                using SqliteDataReader rows = select.ExecuteReader();
                while (rows.Read())
                {
                    object key = rows.GetValue(0);
                    object value = rows.GetValue(1);
                    Entry? entry = value switch
                    {
                        long n when n is >= int.MinValue and <= int.MaxValue => new Entry((int)n, null),
                        string text => new Entry(0, text),
                        _ => null,
                    };
                    if (key is string name && entry is Entry good)
                        into.TryAdd(name, good);
                    else
                        problem ??= $"the row for the key {key} holds {value.GetType().Name} '{value}'";
                }
                return problem; // the whole table was read: no second scan needed
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                problem ??= e.Message;
            }
        }
        return problem;
    }

    /// <summary>Renames a damaged store (with its log and journal files) aside, never over an older one.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw CannotOpen(path, $"it is damaged and cannot be moved aside to {aside} ({e.Message})", e);
        }
        return aside;
    }

    private static IOException CannotOpen(string path, string reason, Exception? inner) =>
        new($"Cannot open the preference store {path}: {reason}", inner);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)command.ExecuteScalar()!;
    }

    /// <summary>One stored value: a text when <see cref="Text"/> is set, otherwise the int.</summary>
    private readonly record struct Entry(int Int, string? Text);
}
