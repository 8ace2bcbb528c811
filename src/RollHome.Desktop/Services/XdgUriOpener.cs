using System.ComponentModel;
using System.Diagnostics;
using RollHome.Engine;

namespace RollHome.Desktop;

/// <summary>
/// Opens links through the desktop's own opener, <c>xdg-open</c> (Debian's xdg-utils), so a link goes to
/// whatever app the player registered for its scheme and a web page to their default browser.
/// <para>A store app counts as installed when a handler is registered for the link's scheme
/// (<c>xdg-mime query default x-scheme-handler/…</c>); a link aimed at one store opens only when the handler
/// registered is the one <c>storeHandlers</c> names for that store, since two stores share "market:". Web pages
/// are left to xdg-open whole, because the default browser is often known only to it ($BROWSER,
/// x-www-browser). Both programs get the link as one argument of an argument list, never through a shell.</para>
/// </summary>
public sealed class XdgUriOpener : IUriOpener
{
    public const string OPENER = "xdg-open";
    public const string QUERY = "xdg-mime";

    private readonly IReadOnlyDictionary<string, string> storeHandlers;
    private readonly IReadOnlyDictionary<string, string?> environment;
    private readonly TimeSpan settle;

    /// <param name="storeHandlers">store app package name → the desktop entry that stands for it</param>
    /// <param name="environment">changes to the environment of the programs started (tests point the XDG
    /// folders at their own handlers); a null value removes the variable</param>
    /// <param name="settle">how long xdg-open may take to say it failed; an opener still running after that
    /// has handed the link to an app that stays in the foreground (a browser's first window), which counts
    /// as opened</param>
    public XdgUriOpener(IReadOnlyDictionary<string, string> storeHandlers, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? settle = null)
    {
        this.storeHandlers = storeHandlers;
        this.environment = environment ?? new Dictionary<string, string?>();
        this.settle = settle ?? TimeSpan.FromSeconds(3);
    }

    public UriOpenResult Open(string uri, string? storeApp)
    {
        // A link is one token of printable ASCII; anything else has no business on an opener's command line.
        if (uri.Length == 0 || uri.Any(c => c <= ' ' || c > '~'))
            return UriOpenResult.Failed("not a well-formed link (spaces, control or non-ASCII characters)");
        int colon = uri.IndexOf(':');
        if (colon <= 0 || !uri[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') || !char.IsAsciiLetter(uri[0]))
            return UriOpenResult.Failed("not a link: it has no scheme");
        string scheme = uri[..colon].ToLowerInvariant();

        if (storeApp != null || scheme is not ("http" or "https"))
        {
            RunResult query = Run(QUERY, ["query", "default", "x-scheme-handler/" + scheme], TimeSpan.FromSeconds(5), waitWhole: true);
            if (query.Why != null)
                return UriOpenResult.Failed(query.Why);
            string handler = query.Output.Trim();
            if (handler.Length == 0)
                return UriOpenResult.Failed($"no app is registered for {scheme}: links");
            if (storeApp != null)
            {
                if (!storeHandlers.TryGetValue(storeApp, out string? expected))
                    return UriOpenResult.Failed($"no desktop handler is known for the store app {storeApp}");
                if (handler != expected)
                    return UriOpenResult.Failed($"{storeApp} is not installed: {scheme}: links go to {handler}, not {expected}");
            }
        }

        RunResult open = Run(OPENER, [uri], settle, waitWhole: false);
        return open.Why == null ? UriOpenResult.Done : UriOpenResult.Failed(open.Why);
    }

    private readonly record struct RunResult(string Output, string? Why);

    private RunResult Run(string program, string[] args, TimeSpan wait, bool waitWhole)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }

        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (Win32Exception e)
        {
            return new("", $"cannot start {program} (Debian package xdg-utils): {e.Message}");
        }
        p.StandardInput.Close();
        var output = new System.Text.StringBuilder();
        string lastError = "";
        // Both streams are drained to the end, so an app that inherits them can never block on a full pipe.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (output)
                    output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                lastError = e.Data.Trim();
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        if (!p.WaitForExit(wait))
        {
            if (waitWhole)
            {
                TryKill(p);
                p.Dispose();
                return new("", $"{program} gave no answer within {wait.TotalSeconds:0.#} s");
            }
            // Still running: the app it started holds it. Let it go; the process is reaped when it ends.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            if (p.HasExited)
                p.Dispose();
            return new("", null);
        }
        p.WaitForExit(); // lets the stream readers finish
        int code = p.ExitCode;
        p.Dispose();
        string text;
        lock (output)
            text = output.ToString();
        if (code != 0)
            return new(text, $"{program} failed (exit {code}){(lastError.Length > 0 ? ": " + lastError : "")}");
        return new(text, null);
    }

    private static void TryKill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
        }
    }
}
