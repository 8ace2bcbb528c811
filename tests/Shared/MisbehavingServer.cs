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
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> answers = new();
    private readonly string? folder;
    public readonly List<string> Requests = new();

    public MisbehavingServer(string? folder = null)
    {
        this.folder = folder;
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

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

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    NetworkStream s = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    try
                    {
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one, stop.Token) == 1)
                            head.Append((char)one[0]);
                        string path = head.ToString().Split(' ').ElementAtOrDefault(1) ?? "/";
                        lock (Requests)
                            Requests.Add(path);
                        Func<NetworkStream, CancellationToken, Task>? answer;
                        lock (answers)
                            answers.TryGetValue(path, out answer);
                        await (answer ?? FromFolder(path))(s, stop.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                    }
                }
            });
        }
    }

    private Func<NetworkStream, CancellationToken, Task> FromFolder(string path)
    {
        if (folder == null || path.Contains(".."))
            return Status(404, "Not Found");
        string file = Path.Combine(folder, Uri.UnescapeDataString(path.TrimStart('/')));
        return File.Exists(file) ? Ok(File.ReadAllBytes(file)) : Status(404, "Not Found");
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
