using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Moravane.Tests.Services;

namespace Moravane.Tests.Rewards;

/// <summary>
/// A web server on 127.0.0.1 answering every request with a chosen "Date" header, a response without one,
/// a server error, or a dropped connection. Raw sockets, so the header goes out exactly as written.
/// </summary>
public sealed class TimeServer : IDisposable
{
    public enum Mode { Date, NoDate, ServerError, Drop }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
    volatile int requests;
    public volatile Mode mode = Mode.Date;
    /// <summary>The raw header value sent in <see cref="Mode.Date"/>.</summary>
    public volatile string date = "";
    public string Url { get; }
    public int Requests => requests;

    public TimeServer()
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(Serve);
    }

    /// <summary>Answers with the HTTP date of a moment (RFC 7231, in GMT).</summary>
    public void At(DateTimeOffset moment) { mode = Mode.Date; date = moment.UtcDateTime.ToString("R", CultureInfo.InvariantCulture); }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var buf = new byte[4096];
                var seen = new StringBuilder();
                while (!seen.ToString().Contains("\r\n\r\n"))
                {
                    int n = await s.ReadAsync(buf, stop.Token);
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                Interlocked.Increment(ref requests);
                var m = mode;
                if (m == Mode.Drop) return; // closed without a word
                string head = m == Mode.ServerError ? "HTTP/1.1 500 Internal Server Error\r\n" : "HTTP/1.1 200 OK\r\n";
                if (m != Mode.NoDate) head += "Date: " + date + "\r\n";
                head += "Content-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            }
            catch { }
        }
    }

    public void Dispose() { stop.Cancel(); try { listener.Stop(); } catch { } }
}

static class RewardKit
{
    /// <summary>A device zone one hour east of UTC, without summer time.</summary>
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");
    public static readonly TimeSpan Offset = TimeSpan.FromHours(1);

    /// <summary>A fresh engine, profile and services, a sound manager, the test zone, the network up.</summary>
    public static MemoryAnalyticsSink Fresh()
    {
        var sink = Kit.Fresh(out _);
        Clock.Reset();
        Device.TimeZone = Zone;
        Device.Reachability = () => true;
        RewardTexts.Lookup = null;
        ZR_Data.has_DoubleDeagle_Count = ZR_Data.has_Famas_Count = ZR_Data.has_Bazooka_Count = ZR_Data.has_Grenade_Count = 0;
        ZR_Data.has_DoubleDeagleBullet_Count = ZR_Data.has_FamasBullet_Count = ZR_Data.has_BazookaBullet_Count = 0;
        SoundManager.soundVolume = 1f;
        new GameObject("SoundManager").AddComponent<SoundManager>();
        return sink;
    }

    public static void Restore()
    {
        Clock.Reset();
        Device.TimeZone = TimeZoneInfo.Local;
        Device.Reachability = () => true;
    }

    /// <summary>A moment in the test zone.</summary>
    public static DateTimeOffset Local(int y, int mo, int d, int h, int mi, int s = 0, int ms = 0) => new(y, mo, d, h, mi, s, ms, Offset);

    /// <summary>A daily calendar with its panel on a canvas, reading the time from <paramref name="server"/> (or the device).</summary>
    public static MyDailyRewards Daily(TimeServer? server, GameObject? dailyBtn = null)
    {
        var ugui = UiBuild.Canvas("UGUI");
        var d = new GameObject("MyDailyRewards").AddComponent<MyDailyRewards>();
        if (server != null) d.timeSourceURL = server.Url; else d.useNetTime = false;
        d.dailyRewardsBtn = dailyBtn;
        RewardPanels.BuildDaily(ugui, d);
        return d;
    }

    /// <summary>Runs frames until the calendar's time request has come back (or given up).</summary>
    public static bool Settle(MyDailyRewards d) => Kit.RunUntil(() => !d.isRequesting && Time.frameCount > 2 && MainLoop.Pending == 0, 3000);

    public static string Left(string tail) => RewardTexts.Get("Home.RewardLeft") + tail;

    /// <summary>Clip names played through the sound manager so far.</summary>
    public static List<string> Played()
    {
        var list = new List<string>();
        var sm = SoundManager.Instance;
        if (sm == null) return list;
        foreach (var c in sm.transform.children)
        {
            var src = c.gameObject.GetComponent<AudioSource>();
            if (src?.clip != null) list.Add(src.clip.name);
        }
        return list;
    }

    public static void Seconds(float s, float dt = 1f / 60f) { int n = (int)MathF.Ceiling(s / dt - 1e-4f); for (int i = 0; i < n; i++) Engine.Step(dt); }
}
