using RollHome.Testing;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using RollHome.Engine.Storage;

namespace RollHome.Engine.Tests.Storage;

public class PreferenceStoreKillTests
{
    private const int Rounds = 30;
    private const int Seed = 61_0203;
    private const int ValuesPerRound = 100_000;

    /// <summary>
    /// Kills a writing process with SIGKILL at random moments, again and again, on one store file. After
    /// every kill the file must open as it is, and every write the child reported as returned must be there
    /// (a later write of the same key may have replaced it).
    /// </summary>
    [Fact]
    public void Every_returned_write_survives_the_writer_being_killed()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using var errors = new ErrorLog(folder.FullPath);
        var random = new Random(Seed);
        var reported = new Dictionary<string, int>(StringComparer.Ordinal);
        int highest = -1;
        int totalReported = 0;

        for (int round = 0; round < Rounds; round++)
        {
            int delay = random.Next(5, 151);
            // Most rounds die mid-writing; every fifth may die while the store is still opening.
            bool fromStart = round % 5 == 4;
            string context = $"seed {Seed}, round {round}, killed {delay} ms after {(fromStart ? "start" : "open")}";

            ChildRun run = RunAndKill(path, round * ValuesPerRound, delay, fromStart);
            foreach (string line in run.Lines.Where(l => l.StartsWith("done ", StringComparison.Ordinal)))
            {
                (string key, int value) = ParseDone(line);
                reported[key] = value;
                highest = Math.Max(highest, value);
                totalReported++;
            }
            // The one write in flight when the kill came may have landed too, but nothing beyond it.
            int ceiling = run.Lines.Any(l => l.StartsWith("done ", StringComparison.Ordinal)) ? highest + 1 : round * ValuesPerRound;

            using (PreferenceStore store = PreferenceStore.Open(path))
            {
                Assert.True(errors.Lines.Count == 0, $"{context}: the store was found damaged: {string.Join(" | ", errors.Lines)}");
                foreach ((string key, int done) in reported)
                {
                    int stored = Stored(store, key, context);
                    Assert.True(stored >= done && stored <= Math.Max(ceiling, done) && (stored - done) % 16 == 0,
                        $"{context}: {key} holds {stored}, but the child reported {done} done (ceiling {ceiling}); child stderr: {run.Errors}");
                }
            }
        }

        Assert.Empty(Directory.GetFiles(folder.FullPath, "*.damaged-*"));
        Assert.True(totalReported >= Rounds, $"seed {Seed}: only {totalReported} writes were reported in {Rounds} rounds; the test proved little");
    }

    /// <summary>The value a key holds, as the child's step number: ints directly, texts from "第n关".</summary>
    private static int Stored(PreferenceStore store, string key, string context)
    {
        Assert.True(store.HasKey(key), $"{context}: {key} was reported done but is missing");
        if (key.StartsWith("level", StringComparison.Ordinal))
        {
            Assert.Equal("not text", store.GetString(key, "not text"));
            return store.GetInt(key, int.MinValue);
        }
        string text = store.GetString(key, "not text");
        Assert.True(text.StartsWith('第') && text.EndsWith('关'), $"{context}: {key} holds '{text}'");
        return int.Parse(text[1..^1], CultureInfo.InvariantCulture);
    }

    private static (string Key, int Value) ParseDone(string line)
    {
        string[] parts = line["done ".Length..].Split('=', 2);
        string value = parts[0].StartsWith("name", StringComparison.Ordinal) ? parts[1][1..^1] : parts[1];
        return (parts[0], int.Parse(value, CultureInfo.InvariantCulture));
    }

    private sealed record ChildRun(List<string> Lines, string Errors);

    private static ChildRun RunAndKill(string path, int firstValue, int delayMs, bool fromStart)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildDll);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(firstValue.ToString(CultureInfo.InvariantCulture));

        var lines = new List<string>();
        var errors = new StringBuilder();
        using var opened = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (e.Data == "open")
                opened.Set();
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            if (!fromStart && !opened.Wait(TimeSpan.FromSeconds(10)))
                Assert.Fail($"the child never opened the store; stderr: {errors}");
            Thread.Sleep(delayMs);
            Assert.False(child.HasExited, $"the child stopped by itself; stderr: {errors}");
        }
        finally
        {
            child.Kill();
            // Waiting without a limit also drains what the child had written to its pipes.
            child.WaitForExit();
        }
        lock (lines)
            return new ChildRun([.. lines], errors.ToString());
    }

    /// <summary>The child program, built beside the tests.</summary>
    private static string ChildDll => RepoBuild.Output("tests/PrefsKillChild", "PrefsKillChild.dll");
}
