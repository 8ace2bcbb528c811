using RollHome.Engine;

namespace RollHome.Engine.Tests.Platform;

public class LogTests : IDisposable
{
    public void Dispose()
    {
        Log.CloseFile();
        Log.ToStderr = true;
    }

    [Fact]
    public void A_log_on_a_full_disk_never_throws_and_lines_still_reach_the_listeners()
    {
        var heard = new List<string>();
        void Listen(LogLevel _, string line) => heard.Add(line);
        Log.LineWritten += Listen;
        try
        {
            Log.OpenFile("/dev/full"); // every write fails with "no space left on device"
            Log.ToStderr = false;
            for (int i = 0; i < 3; i++)
                Log.Error($"line {i}");
            Assert.Equal(["line 0", "line 1", "line 2"], heard);
            Assert.Null(Log.FilePath); // given up on, not retried for every line
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }
}
