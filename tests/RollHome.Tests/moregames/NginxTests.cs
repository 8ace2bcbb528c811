/*
 * Runs the catalogue, icon and video downloads against a real nginx process to check them over
 * genuine HTTP. The helper writes a private configuration into a temporary folder, starts the
 * server on a free loopback port and returns from its constructor once the port accepts
 * connections. The test then plays two starts on different days with the same device, so the
 * second finds the caches and stamps of the first. What was fetched is read back from nginx's own
 * access log.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace RollHome.Tests.moregames;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1 from a temporary configuration: one process in the foreground
/// (no master, no workers under another user, no pid file), stopped by its own handle.
/// </summary>
internal sealed class Nginx : IDisposable
{
    /// <summary>
    /// Holds the configuration, the logs and nginx's scratch folders, so nothing is written to
    /// system paths; Dispose deletes it whole.
    /// </summary>
    private readonly string prefix = Directory.CreateTempSubdirectory("rollhome-nginx-").FullName;
    private readonly Process process;
    public readonly int Port;

    public Nginx(string root)
    {
        string? exe = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        Assert.True(exe != null, "nginx is not installed: run tools/setup-debian.sh as root");
        // The port has to be chosen before the configuration is written, because the listen line
        // names it.
        Port = FreePort();
        string conf = Path.Combine(prefix, "nginx.conf");
        // With two dollar signs single braces are literal text, as nginx's blocks need, and double
        // braces insert a value. The temp paths point into the prefix so that an ordinary user may
        // create them.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { application/json json; image/png png; video/mp4 mp4; }
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                }
            }
            """);
        var start = new ProcessStartInfo(exe!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The -e option names the error log for the time before the configuration is read, so
        // early start failures can be found there too.
        foreach (string a in new[] { "-e", Path.Combine(prefix, "error.log"), "-p", prefix + "/", "-c", conf })
            start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        // Starting the process does not mean the port is open yet, so it is polled every 20 ms. An
        // early exit of nginx, such as on a bad configuration, ends the wait before the ten
        // seconds are over.
        while (!Listening())
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx did not start: " + process.StandardError.ReadToEnd() + ErrorLog());
            Thread.Sleep(20);
        }
    }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The request paths nginx has logged so far.</summary>
    public string[] Requests()
    {
        string log = Path.Combine(prefix, "access.log");
        // In a line such as ... "GET /img/a.png?v=2 HTTP/1.1" 200 ... the part between the first
        // quotes is the request, and its second word is the path with its query. A line of another
        // shape gives an empty string, and no log file gives an empty array.
        return File.Exists(log)
            ? File.ReadAllLines(log).Select(l => l.Split('"').ElementAtOrDefault(1)?.Split(' ').ElementAtOrDefault(1) ?? "").ToArray()
            : [];
    }

    private string ErrorLog()
    {
        string log = Path.Combine(prefix, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    /// <summary>
    /// A successful TCP connection is proof enough that nginx has bound the port; a refused one
    /// just means not yet.
    /// </summary>
    private bool Listening()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped before returning so
        // that nginx can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // The process is ended before its folder is deleted, as it writes its logs there.
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already passed.
        try
        {
            Directory.Delete(prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The whole round against a real web server: two days of a player's starts.</summary>
public class NginxTests : IDisposable
{
    private readonly PromoFolder folder = new(updated: 7);
    private readonly PromoDevice device = new();

    public void Dispose()
    {
        device.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Against_nginx_the_first_day_fills_the_caches_and_the_next_day_fetches_only_the_catalogue()
    {
        // Declared with using, so nginx stops at the end of the method, before Dispose removes the
        // folder it serves.
        using var nginx = new Nginx(folder.Root);
        // One entry's icon is a whole address on the same server, as a catalogue on a CDN would give it.
        folder.Write("jsons/android.json", $$"""
            { "updated": 7, "moreGamesList": [
              { "id": "com.example.ballgame", "imgURL": "img/ballgame.png?v=2", "videoURL": "video/ballgame.mp4" },
              { "id": "com.example.skyjump", "imgURL": "{{nginx.Url}}img/skyjump.png", "videoURL": "video/skyjump.mp4" },
              { "id": "com.rollhome.game", "imgURL": "img/game.png", "videoURL": "video/game.mp4" },
              { "id": "com.example.gone", "imgURL": "img/gone.png" }
            ] }
            """);
        int fired = 0;
        string? video = null;
        MoreGamesSever s = device.Start(nginx.Url, x =>
        {
            x.loadAllImgsCompletedEvent += () => fired++;
            x.loadVideoCompletedEvent += (p, _) => video = p;
        });
        Assert.True(device.RunUntil(() => fired == 1 && video != null, 15), "the first day did not complete");

        // The entry without a file behind it leaves no icon, yet the round completes and the stamp
        // 7 is stored below.
        Assert.Equal(["ballgame.png", "game.png", "skyjump.png"], device.Files(device.Imgs));
        Assert.Equal(PromoFolder.Icon(40, 0), File.ReadAllBytes(Path.Combine(device.Imgs, "ballgame.png")));
        // Either of two videos may be chosen; the game's own entry is left out although it lists
        // one.
        Assert.Contains(Path.GetFileName(video), new[] { "ballgame.mp4", "skyjump.mp4" });
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder.Root, "video", Path.GetFileName(video!))), File.ReadAllBytes(video!));
        Assert.Equal(7, device.Store.GetInt("updated"));
        // The query is sent to the server but is not part of the cached name, which is plain
        // ballgame.png.
        Assert.Contains("/img/ballgame.png?v=2", nginx.Requests());
        Assert.Single(device.LinesWith("gone.png")); // nginx's 404, logged once; the rest still came

        device.Now = device.Now.AddHours(1); // past midnight
        fired = 0;
        // Taken before the second start as the baseline: an equal count afterwards proves the
        // icons came from the cache.
        int icons = nginx.Requests().Count(r => r.StartsWith("/img/", StringComparison.Ordinal));
        device.Start(nginx.Url, x => x.loadAllImgsCompletedEvent += () => fired++);
        Assert.True(device.RunUntil(() => fired == 1, 10));
        Assert.Equal(2, nginx.Requests().Count(r => r == "/jsons/android.json"));
        Assert.Equal(icons, nginx.Requests().Count(r => r.StartsWith("/img/", StringComparison.Ordinal)));
    }
}
