/*
 * Checks the server's HTTP answers and what lands in its store: layered configuration, catalogues
 * and creatives, event batches, and edits to the configuration. Most tests run once for each store
 * kind from StoreTestKinds, opening the store in dir and starting a LiveOpsKit on it. Requests go
 * through the kit's client, and results are read from the answers or directly from the store.
 * Refusals are checked twice, for the field they name and for leaving the stored state as it was.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Moravane.LiveOps;
using Moravane.Tests.Profile;

namespace Moravane.Tests.LiveOps;

/// <summary>The server over real HTTP on loopback, on each store it can run on.</summary>
public class LiveOpsServerTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose()
    {
        // Connections are let go first and the test database is dropped by its folder's path, so
        // the folder itself has to go last.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        PostgresTestDb.Drop(dir.Path);
        dir.Dispose();
    }

    public static TheoryData<string> StoreKinds => StoreTestKinds.All();

    [Theory, MemberData(nameof(StoreKinds))]
    public async Task Configuration_is_the_default_with_every_matching_variant_laid_over_it(string kind)
    {
        await using var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path));
        // Three layers build up here: the default with adsRate 60, beta with 5 and a version, and
        // beta-tester with 1 and no version. The last needs both the channel and the user to
        // match.
        s.Store.SaveConfig(new ConfigVariant("beta", new Dictionary<string, string> { ["app.channel"] = "beta" },
            """{"adsRate":5,"version":"2.0"}""", DateTime.UtcNow));
        s.Store.SaveConfig(new ConfigVariant("beta-tester", new Dictionary<string, string> { ["app.channel"] = "beta", ["userId"] = "tester" },
            """{"adsRate":1}""", DateTime.UtcNow));

        var plain = await s.Json("config");
        Assert.Equal(60, (int)plain["adsRate"]!);
        Assert.Equal("", (string)plain["version"]!);
        // a catalogue given as a path on the server comes back as a full address of the host that was asked
        Assert.Equal(s.Url + "/catalogue/icons", (string)plain["iconADConfigURL"]!);

        var beta = await s.Json("config?app.channel=beta");
        Assert.Equal(5, (int)beta["adsRate"]!);
        Assert.Equal("2.0", (string)beta["version"]!);
        // The beta variant says nothing about showIconAD, so this value comes through from the
        // default beneath it.
        Assert.True((bool)beta["showIconAD"]!);

        // The user id travels in a header while the channel is a query parameter, and the server
        // matches variants on both. The request is built by hand because the kit's Json helper
        // sends no extra headers.
        using var req = new HttpRequestMessage(HttpMethod.Get, "config?app.channel=beta");
        req.Headers.Add(LiveOpsServer.UserIdHeader, "tester");
        var tester = JsonNode.Parse(await (await s.Client.SendAsync(req)).Content.ReadAsStringAsync())!;
        Assert.Equal(1, (int)tester["adsRate"]!);          // the more specific variant wins
        // The tester's variant sets adsRate alone, so the version is still the one from the beta
        // layer.
        Assert.Equal("2.0", (string)tester["version"]!);

        var other = await s.Json("config?app.channel=stable");
        Assert.Equal(60, (int)other["adsRate"]!);
    }

    [Theory, MemberData(nameof(StoreKinds))]
    public async Task Every_answer_carries_a_date_header_and_catalogues_point_at_the_servers_creatives(string kind)
    {
        await using var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path));
        // The unknown creative and the unknown catalogue are in the list because error answers
        // must carry the date as well. The game can use this server as its time source.
        foreach (var path in new[] { "", "config", "catalogue/icons", "catalogue/videos", "creatives/skyracer.png", "creatives/nothing", "catalogue/other" })
        {
            using var r = await s.Client.GetAsync(path);
            Assert.True(r.Headers.Date.HasValue, path);
            Assert.InRange(r.Headers.Date!.Value, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));
        }
        // A catalogue is tab-separated text with a heading line first, so three lines are two
        // adverts and index 1 is the first of them.
        var icons = (await s.Client.GetStringAsync("catalogue/icons")).Split('\n');
        Assert.Equal(3, icons.Length);
        var first = icons[1].Split('\t');
        Assert.Equal(5, first.Length);
        Assert.Equal("GP", first[1]);
        // The third column holds the picture's address, fetched here just as it was given.
        var png = await s.Client.GetByteArrayAsync(first[2]);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        Assert.NotNull(Moravane.Platform.Services.Png.Decode(png, "icon"));   // the game's own decoder reads it

        var video = (await s.Client.GetStringAsync("catalogue/videos")).Split('\n')[1].Split('\t');
        Assert.Equal(7, video.Length);
        var mp4 = await s.Client.GetByteArrayAsync(video[4]);
        // An MP4 file starts with a four-byte box size followed by the box type, so the type is
        // read from offset 4.
        Assert.Equal("ftyp", Encoding.ASCII.GetString(mp4, 4, 4));
    }

    [Theory, MemberData(nameof(StoreKinds))]
    public async Task Event_batches_are_counted_per_day_and_name_and_a_batch_sent_twice_is_kept_once(string kind)
    {
        await using var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path));
        // Event e2 is written as one o'clock on the 25th at +02:00, which is 23:00 UTC on the
        // 24th, so it has to be counted together with e1.
        var batch = new
        {
            events = new[]
            {
                LiveOpsKit.Event("e1", "earn_currency", p: new { name = "coin", placement = "day_reward", count = 999 }),
                LiveOpsKit.Event("e2", "earn_currency", time: "2026-12-25T01:00:00+02:00"),   // still the 24th in UTC
                LiveOpsKit.Event("e3", "game_start", "standard", "2026-12-25T08:00:00Z"),
                LiveOpsKit.Event("e4", "show_Sky Racer_I", "design", "2026-12-25T08:00:01Z"),
            },
        };
        var r = await s.PostEvents(batch);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(4, (int)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["stored"]!);
        // The ids are the same as before, so nothing new is stored. The answer is still OK, which
        // lets the sender clear the batch from its outbox.
        r = await s.PostEvents(batch);   // the answer was lost, the game sends it again
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(0, (int)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["stored"]!);

        var counts = await s.Json("api/events");
        Assert.Equal(4, (int)counts["total"]!);
        var rows = counts["counts"]!.AsArray().Select(c => ((string)c!["day"]!, (string)c["name"]!, (int)c["count"]!)).ToList();
        // The newest day comes first, and within the 25th game_start stands before show_Sky
        // Racer_I. The 24th shows 2 because events are counted, not their count parameter of 999.
        Assert.Equal(new[] { ("2026-12-25", "game_start", 1), ("2026-12-25", "show_Sky Racer_I", 1), ("2026-12-24", "earn_currency", 2) }, rows);
    }

    /// <summary>
    /// Each body comes with the status and the field name it must produce. The 600 events take
    /// about 46,000 bytes, below the 65,536 allowed, so they fail on their number. The last body
    /// has 70,000 spaces added, so it fails on size alone before its 400 events matter.
    /// </summary>
    static IEnumerable<(string body, HttpStatusCode status, string field)> BadBatchBodies() => new[]
    {
        ("{\"events\":[{\"id\":\"x\"", HttpStatusCode.BadRequest, "body"),
        ("[1,2]", HttpStatusCode.BadRequest, "events"),
        ("{\"events\":[]}", HttpStatusCode.BadRequest, "events"),
        (Batch(("ok1", "custom", "update"), ("bad", "custom", "drop_table")), HttpStatusCode.BadRequest, "events[1].name"),
        (Batch(("ok1", "design", "update")), HttpStatusCode.BadRequest, "events[0].name"),
        (Batch(("ok1", "secret", "update")), HttpStatusCode.BadRequest, "events[0].name"),
        ("{\"events\":[{\"id\":\"a\",\"time\":\"yesterday\",\"kind\":\"custom\",\"name\":\"update\"}]}", HttpStatusCode.BadRequest, "events[0].time"),
        ("{\"events\":[{\"id\":\"a\",\"time\":\"2026-12-24T00:00:00Z\",\"kind\":\"custom\",\"name\":\"update\",\"params\":[1]}]}", HttpStatusCode.BadRequest, "events[0].params"),
        (Batch(Enumerable.Range(0, 600).Select(i => ($"id{i}", "custom", "update")).ToArray()), HttpStatusCode.BadRequest, "events"),
        (Batch(Enumerable.Range(0, 400).Select(i => ($"id{i}" + new string('x', 40), "custom", "update")).ToArray()) + new string(' ', 70_000), HttpStatusCode.RequestEntityTooLarge, "body"),
    };

    /// <summary>
    /// Pairs the ten bodies with each store kind, so a refusal is proved on every store the tests
    /// can open.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadBatches()
    {
        var d = new TheoryData<string, string, HttpStatusCode, string>();
        foreach (var kind in StoreTestKinds.All())
            foreach (var (body, status, field) in BadBatchBodies()) d.Add(kind, body, status, field);
        return d;
    }

    /// <summary>
    /// The JSON is put together without escaping, so ids, kinds and names must contain no quotes or
    /// backslashes.
    /// </summary>
    static string Batch(params (string id, string kind, string name)[] events)
        => "{\"events\":[" + string.Join(",", events.Select(e => $"{{\"id\":\"{e.id}\",\"time\":\"2026-12-24T00:00:00Z\",\"kind\":\"{e.kind}\",\"name\":\"{e.name}\"}}")) + "]}";

    [Theory, MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_gets_a_4xx_naming_the_field_and_nothing_of_it_is_stored(string kind, string body, HttpStatusCode status, string field)
    {
        // The body limit is lowered from the kit's 256 KiB to 64 KiB, which the padded body
        // exceeds.
        await using var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path), maxBody: 64 * 1024);
        using var r = await s.Client.PostAsync("events", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, r.StatusCode);
        var answer = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        Assert.Equal(field, (string)answer["fields"]![0]!);
        // Some batches begin with a valid event, so a total of zero shows that a batch is stored
        // whole or not at all.
        Assert.Equal(0, s.Store.EventTotal());
    }

    [Theory, MemberData(nameof(StoreKinds))]
    public async Task Accepted_events_and_saved_configuration_survive_a_restart(string kind)
    {
        // Leaving this block stops the first server, and the second one opens the same folder.
        // What it finds there can only have come from the store.
        await using (var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path)))
        {
            Assert.True((await s.PostEvents(new { events = new[] { LiveOpsKit.Event("r1", "update"), LiveOpsKit.Event("r2", "update") } })).IsSuccessStatusCode);
            var values = SampleData.SampleConfig(); values["adsRate"] = 7;
            Assert.True((await s.Client.PutAsJsonAsync("api/configs/default", new { values })).IsSuccessStatusCode);
        }
        await using (var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path)))
        {
            Assert.Equal(2, s.Store.EventTotal());
            Assert.Equal(7, (int)(await s.Json("config"))["adsRate"]!);
        }
    }

    [Theory, MemberData(nameof(StoreKinds))]
    public async Task Batches_posted_at_once_by_many_clients_are_each_stored_once(string kind)
    {
        await using var s = await LiveOpsKit.Start(Stores.Open(kind, dir.Path));
        // 40 clients, 10 events each; every second client resends the batch of the one before it
        var posts = Enumerable.Range(0, 40).Select(c => Task.Run(async () =>
        {
            // Client 3 sends as owner 2, with ids c2-0 to c2-9, at the same time as client 2
            // itself. That leaves 20 distinct batches of 10 events.
            int owner = c % 2 == 1 ? c - 1 : c;
            var batch = new { events = Enumerable.Range(0, 10).Select(i => LiveOpsKit.Event($"c{owner}-{i}", "update")).ToArray() };
            var r = await s.PostEvents(batch);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return (int)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["stored"]!;
        })).ToArray();
        var stored = await Task.WhenAll(posts);
        // The answers have to add up as well: whichever of two equal batches wins, the pair may
        // report only 10 stored between them, giving 200.
        Assert.Equal(200, stored.Sum());
        Assert.Equal(200, s.Store.EventTotal());
    }

    /// <summary>
    /// Each row breaks one rule and names the field to blame: wrong type, negative or fractional
    /// number, an address that is not a web one, an unknown key, values that are no object, a match
    /// on the default variant, or JSON cut short.
    /// </summary>
    public static TheoryData<string, string> BadEdits => new()
    {
        { """{"values":{"adsRate":"soon"}}""", "adsRate" },
        { """{"values":{"adsRate":-3}}""", "adsRate" },
        { """{"values":{"adsRate":2.5}}""", "adsRate" },
        { """{"values":{"showIconAD":"yes"}}""", "showIconAD" },
        { """{"values":{"showMyAD1Value":3}}""", "showMyAD1Value" },
        { """{"values":{"iconADConfigURL":"javascript:alert(1)"}}""", "iconADConfigURL" },
        { """{"values":{"version":12}}""", "version" },
        { """{"values":{"showIconADs":true}}""", "showIconADs" },
        { """{"values":[]}""", "values" },
        { """{"values":{}, "match":{"app.channel":"beta"}}""", "match" },
        { """{"values":{""", "body" },
    };

    [Theory, MemberData(nameof(BadEdits))]
    public async Task A_malformed_configuration_edit_is_refused_with_its_field_named_and_changes_nothing(string body, string field)
    {
        await using var s = await LiveOpsKit.Start(Stores.Open("sqlite", dir.Path));
        // The whole configuration is kept as it was, so the comparison at the end would also catch
        // a change to a field the edit did not name.
        var before = await s.Json("config");
        using var r = await s.Client.PutAsync("api/configs/default", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var answer = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        // The field may stand anywhere in the list, but the error text must begin with it.
        Assert.Contains(field, answer["fields"]!.AsArray().Select(f => (string)f!));
        Assert.StartsWith(field, (string)answer["error"]!);
        Assert.Equal(before.ToJsonString(), (await s.Json("config")).ToJsonString());
    }
}
