using System.ComponentModel;
using System.Diagnostics;

namespace RollHome.Engine;

/// <summary>
/// Every ffmpeg and ffprobe child the video players have running. A player ends its own children when it
/// stops; this list is the safety net that ends whatever is left when the game process exits, so no decoder
/// outlives the game.
/// </summary>
internal static class VideoProcesses
{
    /// <summary>How long ending a child waits for it to be gone after the kill.</summary>
    private const int REAP_MS = 500;

    private static readonly object gate = new();
    private static readonly HashSet<Process> live = new();

    /// <summary>The programs run; tests point them at a missing file to see the "not installed" path.</summary>
    internal static string ffmpegPath = "ffmpeg";
    internal static string ffprobePath = "ffprobe";

    static VideoProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
    }

    internal static int LiveCount
    {
        get
        {
            lock (gate)
                return live.Count;
        }
    }

    /// <summary>Starts a child with its output piped to us; a program that cannot be run becomes a <see cref="VideoFailure"/>.</summary>
    public static Process Start(string program, IEnumerable<string> arguments, Action<string> stderrLine, bool keepStdout)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = keepStdout,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in arguments)
            info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                stderrLine(e.Data);
        };
        lock (gate)
        {
            try
            {
                p.Start();
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException)
            {
                p.Dispose();
                throw new VideoFailure($"{Path.GetFileName(program)} cannot be run; is ffmpeg installed? ({e.Message})");
            }
            live.Add(p);
            p.BeginErrorReadLine();
        }
        return p;
    }

    /// <summary>
    /// Kills children (those still running), waits briefly for them to be reaped and lets go of them. The player
    /// and its reading thread may both end the same child; the second call waits for the first and then does nothing.
    /// </summary>
    /// <remarks>
    /// A plain kill, not a process-tree kill: ffmpeg and ffprobe reading a local file start no programs of their
    /// own, and the tree kill walks every process on the machine first (50 to 80 ms here), a visible hitch on
    /// the frame that stops a video. All are killed before any is waited for, so they are torn down together.
    /// </remarks>
    public static void End(params ReadOnlySpan<Process?> children)
    {
        lock (gate)
        {
            Span<bool> mine = stackalloc bool[children.Length];
            for (int i = 0; i < children.Length; i++)
            {
                Process? p = children[i];
                if (p == null || !live.Remove(p))
                    continue;
                mine[i] = true;
                try
                {
                    if (!p.HasExited)
                        p.Kill();
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                    // It exited between the check and the kill.
                }
            }
            for (int i = 0; i < children.Length; i++)
            {
                if (!mine[i])
                    continue;
                Process p = children[i]!;
                try
                {
                    p.WaitForExit(REAP_MS);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
        }
    }

    /// <summary>Ends every child still running: at process exit, and for tests.</summary>
    internal static void EndAll()
    {
        Process[] all;
        lock (gate)
            all = live.ToArray();
        End(all);
    }
}

/// <summary>Why a video cannot play, in words fit for the log line.</summary>
internal sealed class VideoFailure(string message) : Exception(message);
