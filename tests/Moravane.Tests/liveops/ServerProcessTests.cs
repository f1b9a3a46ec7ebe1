/*
 * Starts the built server as a child process, posts events, kills it without warning and starts a
 * second one on the same address and database file. The second process shares nothing with the
 * first but that file, so a full count shows the events were on disk when they were acknowledged.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Moravane.Tests.Profile;

namespace Moravane.Tests.LiveOps;

/// <summary>The server as its own program: what it has answered for is on disk, even when it is killed.</summary>
public class ServerProcessTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); dir.Dispose(); }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the listener is then stopped so that
    /// the server can bind the number itself.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    Process Start(string url)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Moravane.LiveOps.dll"));
        foreach (var a in new[] { "--urls", url, "--db", dir.File("liveops.db") }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Drains the error pipe, because a child blocks on writing once a redirected pipe that
        // nobody reads is full.
        p.BeginErrorReadLine();
        // the first line says where it listens
        var line = p.StandardOutput.ReadLineAsync();
        // The caller has no Process to clean up until this method returns, so the child is killed
        // here before the test fails.
        if (!line.Wait(TimeSpan.FromSeconds(30))) { p.Kill(); Assert.Fail("the server did not start"); }
        Assert.StartsWith("Moravane live operations on " + url, line.Result);
        return p;
    }

    [Fact]
    public async Task Events_the_server_took_are_there_after_it_is_killed_and_started_again()
    {
        string url = $"http://127.0.0.1:{FreePort()}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var first = Start(url);
        try
        {
            for (int b = 0; b < 5; b++)
            {
                var r = await http.PostAsJsonAsync(url + "/events",
                    new { events = Enumerable.Range(0, 20).Select(i => LiveOpsKit.Event($"k{b}-{i}", "earn_currency")).ToArray() });
                Assert.True(r.IsSuccessStatusCode);
            }
        }
        finally
        {
            first.Kill();          // SIGKILL: no shutdown of any kind
            // Kill returns before the process is gone; waiting frees the port and the database
            // file for the second start.
            first.WaitForExit();
            first.Dispose();
        }

        var second = Start(url);
        try
        {
            var counts = JsonNode.Parse(await http.GetStringAsync(url + "/api/events"))!;
            Assert.Equal(100, (int)counts["total"]!);
        }
        finally
        {
            second.Kill();
            second.WaitForExit();
            second.Dispose();
        }
    }
}
