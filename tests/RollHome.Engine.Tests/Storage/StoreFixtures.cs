using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace RollHome.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(FullPath);

    public string FullPath { get; } = Path.Combine(Path.GetTempPath(), "rollhome-prefs-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => Path.Combine(FullPath, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

/// <summary>Records the error lines the engine logs about one folder while it is alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly string about;
    private readonly ConcurrentQueue<string> lines = new();

    public ErrorLog(string about)
    {
        this.about = about;
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<string> Lines => [.. lines];

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error && message.Contains(about, StringComparison.Ordinal))
            lines.Enqueue(message);
    }
}

internal static class RawDatabase
{
    /// <summary>Runs SQL on a database file directly, without the store (rollback journal, nothing left open).</summary>
    public static void Execute(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
