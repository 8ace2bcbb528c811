/*
 * Runs WebFetch against a loopback server whose paths each answer in one particular way, good or
 * bad, and checks that the caller gets either the value or a short reason in a FetchResult. The
 * text, file and callback forms share the same tight limits, so oversized and stalled answers fail
 * within seconds. The file tests work in temporary folders that are deleted in a finally block,
 * and the callback test drives a Runtime by hand, since its answers arrive during frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using RollHome.Testing;

namespace RollHome.Engine.Tests.Net;

public class WebFetchTests
{
    /// <summary>
    /// The cap is 1000 bytes, one second is allowed for the headers and two seconds for the whole
    /// answer. The server's sizes and delays are chosen against these numbers, so a change here can
    /// make a case pass or fail for another reason.
    /// </summary>
    private static readonly FetchLimits Quick = new(1000, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));

    /// <summary>
    /// Maps a request path to the answer it gets; an unknown path gets a 400. The oversized answers
    /// pass the 1000 byte cap in different ways: one declares 5000 bytes up front, the other
    /// declares nothing and sends eight chunks of hexadecimal 100, which is 256 bytes each and 2048
    /// in all.
    /// </summary>
    private static LoopbackServer Server() => new(request => request.Path switch
    {
        "/ok" => MisbehavingServer.Ok("hello"),
        "/error" => MisbehavingServer.Raw("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
        "/missing" => MisbehavingServer.Raw("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
        "/stall" => async (s, stop) => await Task.Delay(10_000, stop),
        "/slow-body" => async (s, stop) =>
        {
            // The headers arrive at once and promise 100 bytes, but only two follow, so the header
            // limit is met and the total limit has to end the fetch.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nab"), stop);
            await Task.Delay(10_000, stop);
        },
        "/truncated" => MisbehavingServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly this"),
        "/big-declared" => MisbehavingServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\nConnection: close\r\n\r\n" + new string('x', 5000)),
        "/big-chunked" => MisbehavingServer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n" +
            string.Concat(Enumerable.Repeat("100\r\n" + new string('y', 256) + "\r\n", 8)) + "0\r\n\r\n"),
        "/to-file" => MisbehavingServer.Raw("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
        "/to-ok" => MisbehavingServer.Raw("HTTP/1.1 301 Moved\r\nLocation: /ok\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
        "/loop" => MisbehavingServer.Raw("HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
        "/not-utf8" => MisbehavingServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n\xff\xfe"),
        _ => MisbehavingServer.Raw("HTTP/1.1 400 Bad\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
    });

    /// <summary>
    /// A null error means the fetch must succeed with the text hello; otherwise the string is a
    /// fragment the reason must contain. The redirect to /ok shows that following works, while the
    /// one to a file address must be refused even though file addresses are accepted when asked for
    /// directly.
    /// </summary>
    [Theory]
    [InlineData("/ok", null)]
    [InlineData("/to-ok", null)]                 // a redirect inside http is followed
    [InlineData("/error", "answered 500")]
    [InlineData("/missing", "answered 404")]
    [InlineData("/stall", "no answer within")]   // no headers within the connect limit
    [InlineData("/slow-body", "no answer within")] // headers, then a body that never comes: the total limit
    [InlineData("/truncated", "cut off")]
    [InlineData("/big-declared", "over the limit")]
    [InlineData("/big-chunked", "over the limit")] // no length given: the cap still holds while reading
    [InlineData("/to-file", "refused a redirect to a file")]
    [InlineData("/loop", "redirects")]
    [InlineData("/not-utf8", "not UTF-8")]
    public async Task Each_kind_of_answer_gives_the_text_or_one_clear_reason(string path, string? error)
    {
        using LoopbackServer server = Server();
        FetchResult<string> r = await WebFetch.GetTextAsync(server.Url(path), Quick);
        if (error == null)
        {
            Assert.True(r.Ok, r.Error);
            Assert.Equal("hello", r.Value);
        }
        else
        {
            Assert.False(r.Ok);
            Assert.Contains(error, r.Error);
            // The reason has to stay on one line, even when it comes from a lower-level failure.
            Assert.DoesNotContain('\n', r.Error!);
        }
    }

    [Fact]
    public async Task A_refused_connection_and_a_foreign_scheme_fail_cleanly()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is
        // running, and stopping the listener then leaves an address that refuses connections.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop(); // nothing listens there now
        FetchResult<string> refused = await WebFetch.GetTextAsync($"http://127.0.0.1:{port}/x", Quick);
        Assert.False(refused.Ok);
        FetchResult<string> ftp = await WebFetch.GetTextAsync("ftp://127.0.0.1/x", Quick);
        Assert.Contains("not an http, https or file address", ftp.Error);
    }

    [Fact]
    public async Task A_file_lands_under_its_name_only_when_whole_and_a_failed_fetch_leaves_the_old_one()
    {
        using LoopbackServer server = Server();
        string folder = Directory.CreateTempSubdirectory("rollhome-fetch-").FullName;
        try
        {
            string target = Path.Combine(folder, "clip.mp4");
            FetchResult<string> ok = await WebFetch.GetFileAsync(server.Url("/ok"), target, Quick);
            Assert.True(ok.Ok, ok.Error);
            Assert.Equal("hello", File.ReadAllText(target));

            // The second fetch aims at the file the first one wrote. Its body breaks off after 9
            // of 100 bytes, so the old text must survive and the folder must hold nothing but that
            // file.
            FetchResult<string> cut = await WebFetch.GetFileAsync(server.Url("/truncated"), target, Quick);
            Assert.False(cut.Ok);
            Assert.Equal("hello", File.ReadAllText(target));
            Assert.Equal(["clip.mp4"], Directory.GetFiles(folder).Select(Path.GetFileName)); // no partial file left
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_file_address_reads_a_local_file_within_the_cap()
    {
        string folder = Directory.CreateTempSubdirectory("rollhome-fetch-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "small.json"), "{}");
            // 2000 one-byte spaces are twice the cap, so the limit is shown to hold for local
            // files as well as for http.
            File.WriteAllText(Path.Combine(folder, "large.json"), new string(' ', 2000));
            Assert.Equal("{}", (await WebFetch.GetTextAsync(new Uri(Path.Combine(folder, "small.json")).AbsoluteUri, Quick)).Value);
            Assert.Contains("over the limit", (await WebFetch.GetTextAsync(new Uri(Path.Combine(folder, "large.json")).AbsoluteUri, Quick)).Error);
            Assert.Contains("no such file", (await WebFetch.GetTextAsync(new Uri(Path.Combine(folder, "none.json")).AbsoluteUri, Quick)).Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_callback_form_answers_on_the_main_thread_and_a_stall_never_holds_a_frame()
    {
        using LoopbackServer server = Server();
        using var rt = new Runtime();
        int main = Environment.CurrentManagedThreadId;
        FetchResult<string>? ok = null, stalled = null;
        int okThread = -1;
        // The callbacks write plain locals without a lock, which works because they run inside
        // rt.Frame on this thread; the recorded thread id proves it for the good answer.
        WebFetch.GetText(server.Url("/ok"), Quick, r => { ok = r; okThread = Environment.CurrentManagedThreadId; });
        WebFetch.GetText(server.Url("/stall"), Quick, r => stalled = r);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long longestFrameMs = 0;
        // The loop ends when both answers are in. The stalled one should fail after about a
        // second, and the ten second bound keeps a lost callback from hanging the test.
        while ((ok == null || stalled == null) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            long before = clock.ElapsedMilliseconds;
            rt.Frame(Time.FIXED_STEP);
            // Only the frame itself is timed; the sleep below falls outside the measurement.
            longestFrameMs = Math.Max(longestFrameMs, clock.ElapsedMilliseconds - before);
            Thread.Sleep(5);
        }
        Assert.True(ok?.Ok, ok?.Error);
        Assert.Equal(main, okThread);
        Assert.False(stalled!.Ok);
        // Not a speed figure: a frame that waited for the stalled server would take its whole second.
        Assert.True(longestFrameMs < 500, $"a frame took {longestFrameMs} ms");
    }
}
