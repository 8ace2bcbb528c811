using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace RollHome.Engine;

/// <summary>What a fetch may take: its size cap and how long it may wait to connect and in all.</summary>
public sealed record FetchLimits(long MaxBytes, TimeSpan ConnectTimeout, TimeSpan TotalTimeout)
{
    public static readonly FetchLimits Small = new(256 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15));
}

/// <summary>The outcome of one fetch. <see cref="Error"/> is a one-line reason for the log when it failed.</summary>
public sealed record FetchResult<T>(T? Value, string? Error, int Status)
{
    public bool Ok => Error == null;

    internal static FetchResult<T> Fail(string error, int status = 0) => new(default, error, status);
}

/// <summary>
/// Fetches from the network or from a <c>file:</c> URL (the bundled offline server) without ever holding up
/// a frame: every fetch runs on a worker thread. The <c>Get…</c> calls hand their result back to the main thread
/// at the start of a later frame; the <c>…Async</c> forms are for code that already runs off the main thread.
/// <para>Every answer is treated as hostile: a size cap per fetch (a body past it is an error, never read whole),
/// a connect and a total timeout, redirects followed only to http and https (at most five), and a file is
/// streamed into a temporary name beside its target and renamed into place only when complete, so a cut-off
/// download is never taken for a whole one. Only http, https and file URLs are fetched.</para>
/// </summary>
public static class WebFetch
{
    private const int MAX_REDIRECTS = 5;
    private static readonly HttpClient client = MakeClient();

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // followed by hand, so a redirect cannot lead to another scheme
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var c = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("RollHome", string.IsNullOrEmpty(Application.version) ? "1" : Application.version));
        return c;
    }

    /// <summary>Fetches a text (UTF-8); the result reaches <paramref name="done"/> on the main thread.</summary>
    public static void GetText(string url, FetchLimits limits, Action<FetchResult<string>> done, CancellationToken cancel = default) =>
        Deliver(GetTextAsync(url, limits, cancel), done);

    /// <summary>Fetches bytes (an image, say); the result reaches <paramref name="done"/> on the main thread.</summary>
    public static void GetBytes(string url, FetchLimits limits, Action<FetchResult<byte[]>> done, CancellationToken cancel = default) =>
        Deliver(GetBytesAsync(url, limits, cancel), done);

    /// <summary>
    /// Fetches bytes and turns them into a <typeparamref name="T"/> on the worker thread too (decoding a picture, say),
    /// so the main thread only receives the finished value. A <see cref="InvalidDataException"/> from
    /// <paramref name="convert"/> is a failed fetch with its message as the reason.
    /// </summary>
    public static void GetBytesAs<T>(string url, FetchLimits limits, Func<byte[], T> convert, Action<FetchResult<T>> done, CancellationToken cancel = default) =>
        Deliver(GetBytesAsAsync(url, limits, convert, cancel), done);

    /// <summary>Fetches into <paramref name="path"/>; the result (the path) reaches <paramref name="done"/> on the main thread.</summary>
    public static void GetFile(string url, string path, FetchLimits limits, Action<FetchResult<string>> done, CancellationToken cancel = default) =>
        Deliver(GetFileAsync(url, path, limits, cancel), done);

    private static async Task<FetchResult<T>> GetBytesAsAsync<T>(string url, FetchLimits limits, Func<byte[], T> convert, CancellationToken cancel)
    {
        FetchResult<byte[]> r = await GetBytesAsync(url, limits, cancel).ConfigureAwait(false);
        if (!r.Ok)
            return FetchResult<T>.Fail(r.Error!, r.Status);
        try
        {
            return new(convert(r.Value!), null, r.Status);
        }
        catch (InvalidDataException e)
        {
            return FetchResult<T>.Fail($"{Describe(url)}: {e.Message}", r.Status);
        }
    }

    public static async Task<FetchResult<string>> GetTextAsync(string url, FetchLimits limits, CancellationToken cancel = default)
    {
        FetchResult<byte[]> r = await GetBytesAsync(url, limits, cancel).ConfigureAwait(false);
        if (!r.Ok)
            return FetchResult<string>.Fail(r.Error!, r.Status);
        try
        {
            return new(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(r.Value!), null, r.Status);
        }
        catch (DecoderFallbackException)
        {
            return FetchResult<string>.Fail($"{Describe(url)}: the answer is not UTF-8 text", r.Status);
        }
    }

    public static async Task<FetchResult<byte[]>> GetBytesAsync(string url, FetchLimits limits, CancellationToken cancel = default)
    {
        var buffer = new MemoryStream();
        FetchResult<bool> r = await FetchInto(url, limits, buffer, cancel).ConfigureAwait(false);
        return r.Ok ? new(buffer.ToArray(), null, r.Status) : FetchResult<byte[]>.Fail(r.Error!, r.Status);
    }

    public static async Task<FetchResult<string>> GetFileAsync(string url, string path, FetchLimits limits, CancellationToken cancel = default)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            Directory.CreateDirectory(folder);
            FetchResult<bool> r;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                r = await FetchInto(url, limits, file, cancel).ConfigureAwait(false);
                if (r.Ok)
                    await file.FlushAsync(cancel).ConfigureAwait(false);
            }
            if (!r.Ok)
            {
                TryDelete(temp);
                return FetchResult<string>.Fail(r.Error!, r.Status);
            }
            File.Move(temp, full, overwrite: true);
            return new(full, null, r.Status);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            TryDelete(temp);
            return FetchResult<string>.Fail($"{Describe(url)}: could not write {full}: {e.Message}");
        }
    }

    /// <summary>Posts a JSON body; the answer's text comes back (capped like any other answer).</summary>
    public static async Task<FetchResult<string>> PostJsonAsync(string url, string json, FetchLimits limits, CancellationToken cancel = default)
    {
        if (!TryParseWeb(url, out Uri? uri, out string? why))
            return FetchResult<string>.Fail(why!);
        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        total.CancelAfter(limits.TotalTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            using HttpResponseMessage response = await SendWithConnectLimit(request, limits, total.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            string? error = await CopyCapped(response, url, limits, buffer, total.Token).ConfigureAwait(false);
            if (error != null)
                return FetchResult<string>.Fail(error, (int)response.StatusCode);
            return new(Encoding.UTF8.GetString(buffer.ToArray()), null, (int)response.StatusCode);
        }
        catch (Exception e) when (IsNetworkFault(e))
        {
            return FetchResult<string>.Fail(Explain(url, e, cancel, limits));
        }
    }

    private static void Deliver<T>(Task<FetchResult<T>> work, Action<FetchResult<T>> done)
    {
        work.ContinueWith(t =>
        {
            FetchResult<T> r = t.IsCompletedSuccessfully ? t.Result : FetchResult<T>.Fail("the fetch failed: " + t.Exception?.GetBaseException().Message);
            MainThread.Post(() => done(r));
        }, TaskScheduler.Default);
    }

    private static async Task<FetchResult<bool>> FetchInto(string url, FetchLimits limits, Stream into, CancellationToken cancel)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? fileUri) && fileUri.IsFile)
            return await Task.Run(() => ReadLocal(fileUri, limits, into), cancel).ConfigureAwait(false);
        if (!TryParseWeb(url, out Uri? uri, out string? why))
            return FetchResult<bool>.Fail(why!);

        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        total.CancelAfter(limits.TotalTimeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using HttpResponseMessage response = await SendWithConnectLimit(request, limits, total.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is Uri location)
                {
                    if (hop >= MAX_REDIRECTS)
                        return FetchResult<bool>.Fail($"{Describe(url)}: more than {MAX_REDIRECTS} redirects", status);
                    Uri next = location.IsAbsoluteUri ? location : new Uri(uri!, location);
                    if (next.Scheme is not ("http" or "https"))
                        return FetchResult<bool>.Fail($"{Describe(url)}: refused a redirect to a {next.Scheme}: address", status);
                    uri = next;
                    continue;
                }
                string? error = await CopyCapped(response, url, limits, into, total.Token).ConfigureAwait(false);
                return error == null ? new(true, null, status) : FetchResult<bool>.Fail(error, status);
            }
        }
        catch (Exception e) when (IsNetworkFault(e))
        {
            return FetchResult<bool>.Fail(Explain(url, e, cancel, limits));
        }
    }

    private static async Task<HttpResponseMessage> SendWithConnectLimit(HttpRequestMessage request, FetchLimits limits, CancellationToken total)
    {
        // The headers must come within the connect limit; the body then has what is left of the total.
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(total);
        headers.CancelAfter(limits.ConnectTimeout);
        return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
    }

    private static async Task<string?> CopyCapped(HttpResponseMessage response, string url, FetchLimits limits, Stream into, CancellationToken cancel)
    {
        int status = (int)response.StatusCode;
        if (status is < 200 or >= 300)
            return $"{Describe(url)}: the server answered {status}";
        if (response.Content.Headers.ContentLength is long length && length > limits.MaxBytes)
            return $"{Describe(url)}: the answer is {length} bytes, over the limit of {limits.MaxBytes}";
        await using Stream body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        byte[] chunk = new byte[16 * 1024];
        long read = 0;
        while (true)
        {
            int n;
            try
            {
                n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException && !cancel.IsCancellationRequested)
            {
                return $"{Describe(url)}: the answer was cut off after {read} bytes";
            }
            if (n == 0)
                break;
            read += n;
            if (read > limits.MaxBytes)
                return $"{Describe(url)}: the answer is over the limit of {limits.MaxBytes} bytes";
            await into.WriteAsync(chunk.AsMemory(0, n), cancel).ConfigureAwait(false);
        }
        if (response.Content.Headers.ContentLength is long promised && read != promised)
            return $"{Describe(url)}: the answer was cut off ({read} of {promised} bytes)";
        return null;
    }

    private static FetchResult<bool> ReadLocal(Uri uri, FetchLimits limits, Stream into)
    {
        string path = uri.LocalPath;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return FetchResult<bool>.Fail($"{path}: no such file", 404);
            if (info.Attributes.HasFlag(FileAttributes.Directory))
                return FetchResult<bool>.Fail($"{path}: a folder, not a file", 404);
            if (info.Length > limits.MaxBytes)
                return FetchResult<bool>.Fail($"{path}: {info.Length} bytes, over the limit of {limits.MaxBytes}");
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            byte[] chunk = new byte[16 * 1024];
            long read = 0;
            int n;
            while ((n = file.Read(chunk)) > 0)
            {
                read += n;
                if (read > limits.MaxBytes)
                    return FetchResult<bool>.Fail($"{path}: over the limit of {limits.MaxBytes} bytes");
                into.Write(chunk, 0, n);
            }
            return new(true, null, 200);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FetchResult<bool>.Fail($"{path}: {e.Message}");
        }
    }

    private static bool TryParseWeb(string url, out Uri? uri, out string? why)
    {
        why = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || uri.Scheme is not ("http" or "https"))
        {
            why = $"not an http, https or file address: '{Describe(url)}'";
            uri = null;
            return false;
        }
        return true;
    }

    private static bool IsNetworkFault(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException;

    private static string Explain(string url, Exception e, CancellationToken caller, FetchLimits limits) => e switch
    {
        OperationCanceledException when caller.IsCancellationRequested => $"{Describe(url)}: cancelled",
        OperationCanceledException => $"{Describe(url)}: no answer within {limits.TotalTimeout.TotalSeconds:0.#} s (connect limit {limits.ConnectTimeout.TotalSeconds:0.#} s)",
        _ => $"{Describe(url)}: {e.GetBaseException().Message}",
    };

    /// <summary>An address as it may appear in a log line: no query (it may carry identifiers), at most 200 characters.</summary>
    public static string Describe(string url)
    {
        string s = url;
        int q = s.IndexOf('?');
        if (q >= 0)
            s = s[..q] + "?…";
        s = new string(s.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
        return s.Length > 200 ? s[..200] + "…" : s;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
