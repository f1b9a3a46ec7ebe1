using System.Net;
using System.Net.Sockets;

namespace Moravane.Tests.Services;

/// <summary>A web server on 127.0.0.1 only, for this test's own answers. Stops on dispose or after a minute.</summary>
sealed class LocalServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, Func<(int status, byte[] body)>> routes = new();
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
    public readonly List<string> Requests = new();
    readonly Dictionary<string, string> locations = new();
    /// <summary>Every request's path with the value of its "X-User-Id" header (null when it had none).</summary>
    public readonly List<(string path, string? userId)> UserIds = new();
    public string Base { get; }

    public LocalServer()
    {
        // a free port from the system; another test may take it between the probe and the start, so try a few
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(Base + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { listener.Prefixes.Clear(); }
        }
        stop.Token.Register(() => { try { listener.Stop(); } catch { } });
        _ = Task.Run(Serve);
    }

    public string Url(string path) => Base + path;
    public LocalServer Route(string path, Func<(int, byte[])> answer) { lock (routes) routes[path] = answer; return this; }
    public LocalServer Text(string path, string body, int status = 200) => Route(path, () => (status, System.Text.Encoding.UTF8.GetBytes(body)));
    public LocalServer Bytes(string path, byte[] body) => Route(path, () => (200, body));
    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/>.</summary>
    public LocalServer Redirect(string path, string location, int status = 302)
    {
        lock (routes) { locations[path] = location; routes[path] = () => (status, Array.Empty<byte>()); }
        return this;
    }
    public string[] RequestLog { get { lock (Requests) return Requests.ToArray(); } }

    async Task Serve()
    {
        int served = 0;
        while (!stop.IsCancellationRequested && served++ < 200)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); } catch { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            lock (Requests) { Requests.Add(path); UserIds.Add((path, ctx.Request.Headers["X-User-Id"])); }
            Func<(int, byte[])>? answer;
            string? location;
            lock (routes) { routes.TryGetValue(path, out answer); locations.TryGetValue(path, out location); }
            var (status, body) = answer?.Invoke() ?? (404, System.Text.Encoding.UTF8.GetBytes("not found"));
            try
            {
                ctx.Response.StatusCode = status;
                ctx.Response.Headers["X-Test"] = "loopback";
                if (location != null) ctx.Response.RedirectLocation = location;
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch { }
        }
    }

    public void Dispose() { stop.Cancel(); try { listener.Close(); } catch { } }
}

/// <summary>
/// A loopback port this test holds without listening: a connection to it is refused, as to a server that is down,
/// and no test running beside this one can start a server on it meanwhile. Dispose it to start a server there.
/// </summary>
sealed class ClosedPort : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    public void Dispose() => socket.Dispose();
}

static class Kit
{
    public const float Dt = 1f / 60f;

    /// <summary>A fresh engine with an active scene, fresh services, a temporary data folder and an in-memory analytics sink.</summary>
    public static MemoryAnalyticsSink Fresh(out string dataDir)
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        Debug.Clear();
        Prefs.UseMemory();
        Analytics.ClearSinks();
        var sink = new MemoryAnalyticsSink();
        Analytics.AddSink(sink);
        Device.Clock = () => new DateTime(2024, 5, 1, 12, 0, 0).AddSeconds(Time.unscaledTime);
        Device.PackageId = "com.moravane.game";
        var urls = opened.Fresh();
        UrlOpener.Launcher = url => { lock (urls) urls.Add(url); };
        dataDir = Path.Combine(Path.GetTempPath(), "moravane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        GameServices.DataFolder = new FileStore(dataDir);
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
        return sink;
    }

    static readonly PerTest<List<string>> opened = new();
    /// <summary>The addresses the running test's game asked the system to open.</summary>
    public static List<string> Opened => opened.Value;

    /// <summary>Runs frames until <paramref name="done"/> holds (background work gets real time between frames; bounded).</summary>
    public static bool RunUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Engine.Step(Dt);
            if (MainLoop.Pending == 0) Thread.Sleep(1);
        }
        return done();
    }

    public static void Frames(float seconds) { for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) Engine.Step(Dt); }

    public static Texture2D Picture(int w, int h, byte seed)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.pixels.Length; i++) t.pixels[i] = (byte)(i * 7 + seed);
        return t;
    }
}
