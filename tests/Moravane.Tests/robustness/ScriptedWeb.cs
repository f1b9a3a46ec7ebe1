using System.Net;

namespace Moravane.Tests.Robustness;

/// <summary>
/// An in-process transport for the game's web requests: every address is answered here, so mutated addresses
/// inside fuzzed answers can never reach a real host. Answers by path; unknown paths get 404.
/// Installed on construction, removed on dispose.
/// </summary>
sealed class ScriptedWeb : HttpMessageHandler
{
    readonly Dictionary<string, Func<(int status, byte[] body)>> routes = new(StringComparer.Ordinal);
    public readonly List<string> Requests = new();

    public ScriptedWeb() { Http.Handler = this; }

    public const string Host = "http://fuzz.test";
    public static string Url(string path) => Host + path;

    public ScriptedWeb Bytes(string path, byte[] body, int status = 200) { lock (routes) routes[path] = () => (status, body); return this; }
    public ScriptedWeb Text(string path, string body, int status = 200) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(body), status);
    public string[] RequestLog { get { lock (Requests) return Requests.ToArray(); } }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        lock (Requests) Requests.Add(path);
        Func<(int, byte[])>? answer;
        lock (routes) routes.TryGetValue(path, out answer);
        var (status, body) = answer?.Invoke() ?? (404, System.Text.Encoding.UTF8.GetBytes("not found"));
        return Task.FromResult(new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(body), RequestMessage = request });
    }

    protected override void Dispose(bool disposing)
    {
        if (Http.Handler == this) Http.Handler = null;
        base.Dispose(disposing);
    }
}
