using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RollHome.Testing;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for tests: it records each request (method, path, body) and answers it as
/// its script says. An answer is written straight to the connection (the answers of
/// <see cref="MisbehavingServer"/> serve), so a script can misbehave as a real server might: a stall, a cut-off
/// body, a redirect, bytes that are not HTTP at all. A null answer holds the connection open without a word
/// until the server is disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Request, Func<NetworkStream, CancellationToken, Task>?> script;
    private readonly List<Request> requests = new();

    /// <summary>A server whose script gives each request's answer as the raw text of a whole HTTP answer.</summary>
    public LoopbackServer(Func<Request, string?> script)
        : this(r => script(r) is string text ? MisbehavingServer.Raw(text) : null)
    {
    }

    /// <summary>A server whose script writes each answer itself.</summary>
    public LoopbackServer(Func<Request, Func<NetworkStream, CancellationToken, Task>?> script)
    {
        this.script = script;
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public List<Request> Requests
    {
        get
        {
            lock (requests)
                return requests.ToList();
        }
    }

    /// <summary>The paths asked for so far, in order.</summary>
    public string[] Paths => Requests.Select(r => r.Path).ToArray();

    public static string Answer(int status, string body, string type = "application/json") =>
        $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try
            {
                c = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Handle(c));
        }
    }

    private async Task Handle(TcpClient c)
    {
        using (c)
        {
            try
            {
                NetworkStream s = c.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one, stop.Token) == 1)
                    head.Append((char)one[0]);
                string[] lines = head.ToString().Split("\r\n");
                string[] first = lines[0].Split(' ');
                int length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                byte[] body = new byte[length];
                int got = 0;
                while (got < length)
                {
                    int n = await s.ReadAsync(body.AsMemory(got), stop.Token);
                    if (n == 0)
                        break;
                    got += n;
                }
                var request = new Request(first[0], first.ElementAtOrDefault(1) ?? "/", Encoding.UTF8.GetString(body, 0, got));
                lock (requests)
                    requests.Add(request);
                Func<NetworkStream, CancellationToken, Task>? answer = script(request);
                if (answer == null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                await answer(s, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
