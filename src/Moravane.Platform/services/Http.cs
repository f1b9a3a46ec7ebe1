// HTTP GET as text, bytes or picture, with headers, a timeout and a size limit; results arrive on the main loop.
using System.Net.Http.Headers;

namespace Moravane.Platform.Services;

/// <summary>What a GET brought back. <see cref="ok"/> is false on a connection, protocol, size or decode error.</summary>
public sealed class HttpResult
{
    public bool ok { get; init; }
    /// <summary>The error text when not ok (for the log).</summary>
    public string error { get; init; } = "";
    public int statusCode { get; init; }
    public byte[] bytes { get; init; } = Array.Empty<byte>();
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
    /// <summary>Response and content headers, names case-insensitive; several values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    /// <summary>The decoded picture of a picture request.</summary>
    public Texture2D? picture { get; init; }
    public string url { get; init; } = "";
    public string? GetHeader(string name) => headers.TryGetValue(name, out var v) ? v : null;
}

public sealed class HttpOptions
{
    public TimeSpan timeout = TimeSpan.FromSeconds(15);
    /// <summary>Bodies larger than this are refused (the download stops as soon as the limit is passed).</summary>
    public long maxBytes = 8L * 1024 * 1024;
    public Dictionary<string, string> headers = new();
    /// <summary>Pictures with more pixels than this are refused from their header (a small file can unpack to hundreds of MB).</summary>
    public long maxPixels = 1024 * 1024;
}

public static class Http
{
    static HttpState S => EngineContext.Current.Http;

    /// <summary>Replaces the transport (tests inject a handler; null restores the real one).</summary>
    public static HttpMessageHandler? Handler
    {
        get => S.handler;
        set { var s = S; lock (s) { s.client?.Dispose(); s.client = null; s.handler = value; } }
    }

    static HttpClient Client
    {
        get
        {
            var s = S;
            lock (s)
            {
                // Redirects are followed here, hop by hop, not by the transport: see Fetch.
                return s.client ??= s.handler != null
                    ? new HttpClient(s.handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan }
                    : new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>True for hosts in the reserved documentation domains (example, test, invalid, localhost names excluded).</summary>
    public static bool IsReservedName(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        var host = u.Host.TrimEnd('.').ToLowerInvariant();
        foreach (var tld in new[] { "example", "test", "invalid" })
            if (host == tld || host.EndsWith("." + tld, StringComparison.Ordinal)) return true;
        return host is "example.com" or "example.org" or "example.net" || host.EndsWith(".example.com", StringComparison.Ordinal);
    }

    public static void GetText(string url, Action<HttpResult> done, HttpOptions? options = null) => Get(url, done, options, false);
    public static void GetBytes(string url, Action<HttpResult> done, HttpOptions? options = null) => Get(url, done, options, false);
    /// <summary>GET a PNG picture; a body that does not decode is a failed result.</summary>
    public static void GetPicture(string url, Action<HttpResult> done, HttpOptions? options = null) => Get(url, done, options, true);

    /// <summary>
    /// Answers some addresses in-process instead of over the network (null: ask the network). The scripted player
    /// serves its clock this way so that a run does not hang on how fast a thread answers.
    /// </summary>
    public static Func<string, HttpResult?>? LocalAnswer { get => S.localAnswer; set => S.localAnswer = value; }

    /// <summary>Starts a GET; <paramref name="done"/> runs on the main loop on a later frame, whatever happens.</summary>
    public static void Get(string url, Action<HttpResult> done, HttpOptions? options, bool asPicture)
    {
        MainLoop.Install();
        options ??= new HttpOptions();
        if (!IsWebAddress(url))
        {
            var bad = new HttpResult { ok = false, error = $"Not a web address: {url}", url = url };
            MainLoop.Post(() => done(bad));
            return;
        }
        if (LocalAnswer?.Invoke(url) is { } local)
        {
            // answered in-process: delivered on the next frame like any answer, but on the same frame every run
            MainLoop.Post(() => done(local));
            return;
        }
        if (S.handler == null && IsReservedName(url))
        {
            // Names under the reserved example/test/invalid domains never resolve: fail without asking the network.
            var none = new HttpResult { ok = false, error = $"No such host: {new Uri(url).Host}", url = url };
            MainLoop.Post(() => done(none));
            return;
        }
        var c = Client;
        _ = Task.Run(async () =>
        {
            var r = await Fetch(c, url, options, asPicture).ConfigureAwait(false);
            MainLoop.Post(() => done(r));
        });
    }

    /// <summary>Most redirects one request follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Why a redirect target may not be followed, or null when it may: it must be an http(s) address like the first
    /// one (a hop to ftp: or any other scheme is refused), and a reserved name is refused on the real network.
    /// </summary>
    public static string? RefuseHop(Uri target)
    {
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) return $"Redirect to a non-web address refused: {target.Scheme}:";
        if (string.IsNullOrEmpty(target.Host)) return "Redirect to an address without a host refused";
        if (S.handler == null && IsReservedName(target.AbsoluteUri)) return $"No such host: {target.Host}";
        return null;
    }

    static bool SameOrigin(Uri a, Uri b)
        => string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
           && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    static async Task<HttpResult> Fetch(HttpClient c, string url, HttpOptions o, bool asPicture)
    {
        using var cts = new CancellationTokenSource(o.timeout);
        try
        {
            var first = new Uri(url);
            var at = first;
            HttpResponseMessage resp;
            for (int hop = 0; ; hop++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, at);
                // the game's own headers (the user id) go only to the origin they were meant for
                if (SameOrigin(at, first))
                    foreach (var (k, v) in o.headers) req.Headers.TryAddWithoutValidation(k, v);
                resp = await c.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int code = (int)resp.StatusCode;
                if (code is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location is not { } location) break;
                var next = location.IsAbsoluteUri ? location : new Uri(at, location);
                string? refused = hop + 1 > MaxRedirects ? $"More than {MaxRedirects} redirects" : RefuseHop(next);
                resp.Dispose();
                if (refused != null) return new HttpResult { ok = false, error = refused, statusCode = code, url = url };
                at = next;
            }
            using var _ = resp;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            AddHeaders(headers, resp.Headers);
            AddHeaders(headers, resp.Content.Headers);
            int status = (int)resp.StatusCode;
            if (!resp.IsSuccessStatusCode)
                return new HttpResult { ok = false, error = $"HTTP/1.1 {status} {resp.ReasonPhrase}", statusCode = status, headers = headers, url = url };
            if (resp.Content.Headers.ContentLength is long cl && cl > o.maxBytes)
                return new HttpResult { ok = false, error = $"Download too large: {cl} bytes (limit {o.maxBytes})", statusCode = status, headers = headers, url = url };
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > o.maxBytes)
                    return new HttpResult { ok = false, error = $"Download too large: over {o.maxBytes} bytes", statusCode = status, headers = headers, url = url };
                ms.Write(buf, 0, n);
            }
            var bytes = ms.ToArray();
            Texture2D? pic = null;
            if (asPicture)
            {
                // still on the worker thread: the main loop never waits for a decode
                pic = Png.HasSignature(bytes) ? Png.Decode(bytes, url, o.maxPixels) : null;
                if (pic == null)
                    return new HttpResult { ok = false, error = "Picture does not decode", statusCode = status, headers = headers, bytes = bytes, url = url };
            }
            return new HttpResult { ok = true, statusCode = status, headers = headers, bytes = bytes, picture = pic, url = url };
        }
        catch (OperationCanceledException)
        {
            return new HttpResult { ok = false, error = $"Request timed out after {o.timeout.TotalSeconds:0.#} s", url = url };
        }
        catch (Exception e)
        {
            return new HttpResult { ok = false, error = $"Cannot connect to destination host ({e.GetType().Name}: {e.Message})", url = url };
        }
    }

    static void AddHeaders(Dictionary<string, string> into, HttpHeaders from)
    {
        foreach (var h in from) into[h.Key] = string.Join(", ", h.Value);
    }
}

/// <summary>How a game reaches the web: its transport (a test's handler, or the real one) and in-process answers.</summary>
internal sealed class HttpState
{
    public HttpMessageHandler? handler;
    public HttpClient? client;
    public Func<string, HttpResult?>? localAnswer;
}
