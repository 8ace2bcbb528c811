using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RollHome.Testing;

/// <summary>
/// An HTTP server on the loopback for the tests of the game's network clients. Each request path gets the
/// answer the test scripts for it, however badly it behaves: an error status, a stall, a body cut short, a
/// body past any cap. Paths without a script are served from a folder, if one is given, as a well-behaved server.
/// </summary>
public sealed class MisbehavingServer : IDisposable
{
    private readonly LoopbackServer server;
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> answers = new();
    private readonly string? folder;

    public MisbehavingServer(string? folder = null)
    {
        this.folder = folder;
        server = new LoopbackServer(request => Answer(request.Path));
    }

    public string Url(string path = "/") => server.Url(path);

    /// <summary>The paths asked for so far, in order.</summary>
    public string[] Requests => server.Paths;

    public MisbehavingServer On(string path, Func<NetworkStream, CancellationToken, Task> answer)
    {
        lock (answers)
            answers[path] = answer;
        return this;
    }

    /// <summary>A port nothing listens on: connections to it are refused.</summary>
    public static string RefusingUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public static Func<NetworkStream, CancellationToken, Task> Raw(byte[] bytes) => (s, c) => s.WriteAsync(bytes, c).AsTask();

    public static Func<NetworkStream, CancellationToken, Task> Raw(string text) => Raw(Encoding.Latin1.GetBytes(text));

    public static Func<NetworkStream, CancellationToken, Task> Ok(byte[] body, string type = "application/octet-stream") => Raw(
        Encoding.Latin1.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n").Concat(body).ToArray());

    public static Func<NetworkStream, CancellationToken, Task> Ok(string body) => Ok(Encoding.UTF8.GetBytes(body), "application/json");

    public static Func<NetworkStream, CancellationToken, Task> Status(int code, string reason) =>
        Raw($"HTTP/1.1 {code} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    /// <summary>Says the headers and then nothing more, until the test ends.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Stall() => async (s, c) =>
    {
        await s.WriteAsync(Encoding.Latin1.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"), c);
        await Task.Delay(Timeout.Infinite, c);
    };

    /// <summary>Promises more than it sends, then hangs up.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Truncated(string start, int promised) =>
        Raw($"HTTP/1.1 200 OK\r\nContent-Length: {promised}\r\nConnection: close\r\n\r\n{start}");

    private Func<NetworkStream, CancellationToken, Task> Answer(string path)
    {
        lock (answers)
            if (answers.TryGetValue(path, out Func<NetworkStream, CancellationToken, Task>? answer))
                return answer;
        return FromFolder(path);
    }

    private Func<NetworkStream, CancellationToken, Task> FromFolder(string path)
    {
        // A query (a cache-busting "?v=2") names the same file.
        string name = Uri.UnescapeDataString(path.TrimStart('/').Split('?')[0]);
        if (folder == null || name.Contains(".."))
            return Status(404, "Not Found");
        string file = Path.Combine(folder, name);
        return File.Exists(file) ? Ok(File.ReadAllBytes(file)) : Status(404, "Not Found");
    }

    public void Dispose() => server.Dispose();
}
