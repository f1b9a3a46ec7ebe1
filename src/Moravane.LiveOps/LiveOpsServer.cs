// The live-operations server: remote configuration, creative catalogues and creatives, analytics batches,
// and the operator's page. Every answer carries the standard Date header, so it also serves as a time source.
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Moravane.LiveOps;

/// <summary>
/// Settings for one server. Urls and Sample are used while Build runs, but the request handlers
/// keep this object and read the operator key and the batch limits from it on each request.
/// </summary>
public sealed class LiveOpsOptions
{
    /// <summary>The SQLite file (used unless <see cref="Postgres"/> is set).</summary>
    public string Database = "liveops.db";
    /// <summary>A PostgreSQL connection string: the store for a fleet of servers sharing one database.</summary>
    public string? Postgres;
    /// <summary>Addresses to listen on.</summary>
    public string Urls = "http://127.0.0.1:5080";
    /// <summary>Fill an empty store with the sample configuration, catalogues and creatives.</summary>
    public bool Sample = true;
    /// <summary>Largest request body taken (analytics batches, configuration edits), in bytes.</summary>
    public long MaxBodyBytes = 256 * 1024;
    /// <summary>
    /// FromConfiguration has no key for this, so it is changed in code only. A batch of exactly
    /// this size is accepted.
    /// </summary>
    public int MaxEventsPerBatch = 500;
    /// <summary>Without a key the operator's page and API answer only on this machine (loopback).</summary>
    public string? OperatorKey;

    /// <summary>
    /// Starts from the defaults and replaces only what the configuration gives in a usable form: a
    /// maxBodyBytes of "0" or "abc" leaves the limit at 262144.
    /// </summary>
    public static LiveOpsOptions FromConfiguration(IConfiguration c)
    {
        var o = new LiveOpsOptions();
        o.Database = c["db"] ?? o.Database;
        // Empty text counts as not set, so OpenStore falls back to SQLite instead of taking an
        // empty connection string.
        o.Postgres = c["postgres"] is { Length: > 0 } pg ? pg : null;
        o.Urls = c["urls"] ?? o.Urls;
        if (bool.TryParse(c["sample"], out var s)) o.Sample = s;
        if (long.TryParse(c["maxBodyBytes"], out var m) && m > 0) o.MaxBodyBytes = m;
        o.OperatorKey = c["operatorKey"] is { Length: > 0 } k ? k : null;
        return o;
    }

    /// <summary>
    /// Opens a new store on each call, which the caller must dispose; Build does so when the
    /// application has stopped.
    /// </summary>
    public ILiveOpsStore OpenStore() => Postgres != null ? new PostgresStore(Postgres) : new SqliteStore(Database);
}

/// <summary>
/// Build prepares the store and Map attaches the routes to it. The handlers keep nothing between
/// requests, so what must last goes through the store.
/// </summary>
public static class LiveOpsServer
{
    public const string UserIdHeader = "X-User-Id", OperatorKeyHeader = "X-Operator-Key";

    /// <summary>Builds the server on <paramref name="store"/> (opened from the options when null); call Start or Run.</summary>
    public static WebApplication Build(LiveOpsOptions options, ILiveOpsStore? store = null, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? Array.Empty<string>());
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Kestrel gets the same limit that ReadBody checks. If Kestrel notices the excess first,
        // its exception is caught there and ends in the same 413 answer.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        store ??= options.OpenStore();
        // The store must be initialised before it is seeded, and both happen before the
        // application exists, so no request can meet a half-prepared store.
        store.Initialize();
        if (options.Sample) SampleData.SeedIfEmpty(store);
        builder.Services.AddSingleton(store);
        var app = builder.Build();
        // Disposal waits until the server has stopped, so requests still finishing can use the
        // store. This holds for a store passed in too: the caller must not use it after the stop.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        Map(app, store, options);
        return app;
    }

    /// <summary>The address the server listens on once started (the first one).</summary>
    public static string BaseAddress(WebApplication app)
        => app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

    static void Map(WebApplication app, ILiveOpsStore store, LiveOpsOptions options)
    {
        // The operator's API answers on this machine only, unless the request carries the operator key; changes
        // must come as JSON from the page's own origin (so another site open in the operator's browser cannot make them).
        app.Use(async (ctx, next) =>
        {
            // Matches whole path segments without regard to case: "/API/keys" is checked, "/apis"
            // is not. Routes also ignore case, so another spelling does not get round the check.
            if (ctx.Request.Path.StartsWithSegments("/api"))
            {
                // Access is decided first, then the form of the request. GET skips the second test
                // because the GET handlers here only read.
                string? refused = !OperatorAllowed(ctx, options)
                    ? "The operator's API answers on this machine only, or with the operator key."
                    : !HttpMethods.IsGet(ctx.Request.Method) && !SameOriginJson(ctx.Request)
                        ? "Changes are taken as JSON from the operator's page only."
                        : null;
                if (refused != null)
                {
                    ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                    // Has the same shape as the answers of Problem, so the page can read both
                    // alike; fields is empty because no single input is to blame.
                    await ctx.Response.WriteAsJsonAsync(new { error = refused, fields = Array.Empty<string>() });
                    return;
                }
            }
            await next();
        });

        app.MapGet("/", () => Results.Text("Moravane live operations\n", "text/plain"));

        app.MapGet("/config", (HttpContext ctx) =>
        {
            var attributes = Attributes(ctx.Request);
            var values = ConfigPicker.Pick(store.Configs(), attributes);
            // Pick returns a new object for each request, so the addresses written into it do not
            // reach the stored configuration.
            ExpandServerPaths(values, ctx.Request);
            return Results.Text(values.ToJsonString(), "application/json");
        });

        app.MapGet("/catalogue/{kind}", (string kind, HttpContext ctx) =>
        {
            if (!CatalogueKinds.IsKnown(kind)) return Results.NotFound();
            var text = store.Catalogue(kind);
            if (text == null) return Results.NotFound();
            // Paths are expanded while serving, so the stored text names no host and works under
            // whichever one the client used.
            return Results.Text(CatalogueText.Expand(text, BaseOf(ctx.Request)), "text/plain; charset=utf-8");
        });

        app.MapGet("/creatives/{name}", (string name) =>
        {
            var c = store.Creative(name);
            return c == null ? Results.NotFound() : Results.Bytes(c.data, c.contentType);
        });

        app.MapPost("/events", async (HttpContext ctx) =>
        {
            var (body, tooLarge) = await ReadBody(ctx, options.MaxBodyBytes);
            if (tooLarge) return Problem(StatusCodes.Status413PayloadTooLarge, "body", $"larger than {options.MaxBodyBytes} bytes");
            // ReadBody gives a null body only together with tooLarge, which has been handled by
            // now.
            var (events, field, problem) = EventBatch.Parse(body!, options.MaxEventsPerBatch);
            if (events == null) return Problem(StatusCodes.Status400BadRequest, field, problem);
            int added = store.AddEvents(events);
            return Results.Json(new { accepted = events.Count, stored = added });
        });

        app.MapGet("/operator", () => Results.Text(SampleData.Resource("web/operator.html"), "text/html; charset=utf-8"));

        app.MapGet("/api/keys", () => Results.Json(ConfigSchema.Keys.Select(k => new
        {
            k.name, type = k.type.ToString().ToLowerInvariant(), defaultValue = k.defaultValue, k.meaning,
        })));

        // The stored JSON text is parsed so that values appears in the answer as an object and not
        // as a quoted string.
        app.MapGet("/api/configs", () => Results.Json(store.Configs().Select(v => new
        {
            v.id, v.match, values = JsonNode.Parse(v.valuesJson), updatedUtc = v.updatedUtc.ToString("O"),
        })));

        app.MapPut("/api/configs/{id}", async (string id, HttpContext ctx) =>
        {
            // Checked before the body is read, so a bad id costs no reading.
            if (!ValidId(id)) return Problem(StatusCodes.Status400BadRequest, "id", "letters, digits, '-' and '_' only, at most 64");
            var (body, tooLarge) = await ReadBody(ctx, options.MaxBodyBytes);
            if (tooLarge) return Problem(StatusCodes.Status413PayloadTooLarge, "body", $"larger than {options.MaxBodyBytes} bytes");
            JsonNode? doc;
            try { doc = JsonNode.Parse(body!); }
            catch (JsonException e) { return Problem(StatusCodes.Status400BadRequest, "body", "is not JSON: " + e.Message); }
            // The text "null" parses without an exception but gives a null node; it is refused
            // here along with arrays and plain values.
            if (doc is not JsonObject o) return Problem(StatusCodes.Status400BadRequest, "body", "must be a JSON object");
            // Problems are collected and not returned at the first one, so the operator sees them
            // together. Nothing is saved unless the list stays empty.
            var problems = ConfigSchema.Validate(o["values"]);
            var match = new Dictionary<string, string>(StringComparer.Ordinal);
            if (o["match"] is JsonObject m)
                foreach (var (k, v) in m)
                {
                    // A JSON null is refused like any other value that is not text. The limit of
                    // 64 is the one Attributes puts on query names, so a longer name could never
                    // match.
                    if (v?.GetValueKind() != JsonValueKind.String || k.Length == 0 || k.Length > 64) problems.Add(("match." + k, "must be text"));
                    else match[k] = v.GetValue<string>();
                }
            else if (o["match"] != null) problems.Add(("match", "must be an object of attribute names and values"));
            // Pick applies the default without looking at its match, so conditions on it would
            // have no effect.
            if (id == "default" && match.Count > 0) problems.Add(("match", "the default configuration applies to everyone"));
            if (problems.Count > 0)
                return Results.Json(new { error = string.Join("; ", problems.Select(p => $"{p.field} {p.problem}")), fields = problems.Select(p => p.field) },
                    statusCode: StatusCodes.Status400BadRequest);
            store.SaveConfig(new ConfigVariant(id, match, o["values"]!.ToJsonString(), DateTime.UtcNow));
            return Results.Json(new { saved = id });
        });

        // Gives the catalogues as stored, with server paths not expanded, and an empty text for
        // one that is missing.
        app.MapGet("/api/catalogues", () => Results.Json(new
        {
            icons = store.Catalogue(CatalogueKinds.Icons) ?? "",
            videos = store.Catalogue(CatalogueKinds.Videos) ?? "",
            creatives = store.CreativeNames(),
        }));

        app.MapGet("/api/events", () => Results.Json(new
        {
            total = store.EventTotal(),
            counts = store.CountEvents().Select(c => new { c.day, c.name, c.count }),
        }));
    }

    /// <summary>
    /// The field name opens the message: "body" with "must be a JSON object" gives the error "body
    /// must be a JSON object" and the fields ["body"].
    /// </summary>
    static IResult Problem(int status, string field, string problem)
        => Results.Json(new { error = $"{field} {problem}", fields = new[] { field } }, statusCode: status);

    static bool ValidId(string id) => id.Length is > 0 and <= 64 && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>
    /// Either the right key or a local request is enough. A missing or wrong key does not refuse by
    /// itself: the request then goes through the local test below.
    /// </summary>
    internal static bool OperatorAllowed(HttpContext ctx, LiveOpsOptions options)
    {
        if (options.OperatorKey != null)
        {
            string given = ctx.Request.Headers[OperatorKeyHeader].ToString();
            // The comparison takes a time that does not depend on where the bytes differ, so
            // response times do not show how much of a key was right.
            if (given.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(options.OperatorKey)))
                return true;
        }
        // from this machine, to this machine by a loopback name (a page whose name was pointed at 127.0.0.1 does not count)
        var ip = ctx.Connection.RemoteIpAddress;
        // An IPv6 host is written in brackets; "[::1]" becomes "::1" before it is parsed.
        string host = ctx.Request.Host.Host.Trim('[', ']');
        bool loopbackName = host == "localhost" || (IPAddress.TryParse(host, out var h) && IPAddress.IsLoopback(h));
        // Both the peer address and the host name must be loopback. A connection without a remote
        // address is refused.
        return ip != null && IPAddress.IsLoopback(ip) && loopbackName;
    }

    /// <summary>A change request with a JSON body, from no other origin than the server's own.</summary>
    internal static bool SameOriginJson(HttpRequest r)
    {
        // Compares only the beginning, so "application/json; charset=utf-8" passes too.
        if (r.ContentType == null || !r.ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        var origin = r.Headers.Origin.ToString();
        if (origin.Length == 0) return true;   // not sent by a browser page
        // Scheme, host and port must all agree. The origin "null", which browsers send for pages
        // without a real origin, is not an absolute address and is refused.
        return Uri.TryCreate(origin, UriKind.Absolute, out var o)
            && string.Equals(o.Scheme, r.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(o.Authority, r.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads the whole body up to a limit; bodies past it are refused before they are stored anywhere.</summary>
    static async Task<(string? body, bool tooLarge)> ReadBody(HttpContext ctx, long limit)
    {
        // Refuses by the declared length before reading anything. A chunked request declares none,
        // the comparison is then false, and the loop below does the counting.
        if (ctx.Request.ContentLength > limit) return (null, true);
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buf)) > 0)
            {
                // Tested before the write, so the buffer never holds more than the limit; a body
                // of exactly limit bytes passes.
                if (ms.Length + n > limit) return (null, true);
                ms.Write(buf, 0, n);
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (null, true); }
        // GetBuffer avoids a copy but can be longer than what was written, so the length is given.
        // An empty body becomes "", which the JSON parsers then refuse.
        return (Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length), false);
    }

    /// <summary>The client's attributes: "user.NAME" and "app.NAME" query values, and the custom user id header as "userId".</summary>
    public static Dictionary<string, string> Attributes(HttpRequest r)
    {
        // Names keep their case and Pick looks them up exactly. A query name given twice has its
        // values joined by a comma: 1 and 2 become "1,2".
        var a = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in r.Query)
            if ((k.StartsWith("user.", StringComparison.Ordinal) || k.StartsWith("app.", StringComparison.Ordinal)) && k.Length <= 64)
                a[k] = v.ToString();
        var id = r.Headers[UserIdHeader].ToString();
        // Query names must start with "user." or "app.", so this attribute can come from the
        // header only.
        if (id.Length > 0) a["userId"] = id;
        return a;
    }

    /// <summary>
    /// Ends without a slash, so a path that starts with one can be appended directly.
    /// </summary>
    static string BaseOf(HttpRequest r) => $"{r.Scheme}://{r.Host}";

    /// <summary>Catalogue addresses given as paths on this server become full addresses of the host the client asked.</summary>
    static void ExpandServerPaths(JsonObject values, HttpRequest r)
    {
        // Only text keys whose names end in "URL" are touched, and keys missing from values are
        // not added. A value starting with "//" names a host of its own and stays as it is.
        foreach (var key in ConfigSchema.Keys.Where(k => k.type == KeyType.String && k.name.EndsWith("URL", StringComparison.Ordinal)))
            if (values[key.name] is JsonValue v && v.TryGetValue(out string? s) && s.StartsWith('/') && !s.StartsWith("//", StringComparison.Ordinal))
                values[key.name] = BaseOf(r) + s;
    }
}

/// <summary>Which configuration a client gets: the default, with every variant whose attributes all match laid over it.</summary>
public static class ConfigPicker
{
    /// <summary>
    /// Lays the variants over each other key by key. With a default of a=1, b=1, a matching variant
    /// with one condition setting b=2 and one with two conditions setting b=3, the client gets a=1,
    /// b=3.
    /// </summary>
    public static JsonObject Pick(IReadOnlyList<ConfigVariant> variants, IReadOnlyDictionary<string, string> attributes)
    {
        var result = new JsonObject();
        // A variant other than the default needs at least one condition, or it is never picked.
        // The default sorts first at -1, then fewer conditions before more, so the most specific
        // wins; equal counts go by id, which keeps the result stable.
        var applicable = variants
            .Where(v => v.id == "default" || (v.match.Count > 0 && v.match.All(m => attributes.TryGetValue(m.Key, out var a) && a == m.Value)))
            .OrderBy(v => v.id == "default" ? -1 : v.match.Count).ThenBy(v => v.id, StringComparer.Ordinal);
        // Values are cloned because a JSON node can have only one parent, and adding one that
        // still belongs to o would throw. A null in a later variant replaces the earlier value.
        foreach (var v in applicable)
            if (JsonNode.Parse(v.valuesJson) is JsonObject o)
                foreach (var (k, val) in o) result[k] = val?.DeepClone();
        return result;
    }
}

/// <summary>Catalogue text as served: fields that are paths on this server ("/creatives/…") become full addresses.</summary>
public static class CatalogueText
{
    /// <summary>
    /// Leaves the header line alone and rewrites any later field that starts with a single slash,
    /// whatever its column. Line ends become "\n" and trailing ones are dropped.
    /// </summary>
    public static string Expand(string text, string baseAddress)
    {
        var lines = text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            for (int j = 0; j < f.Length; j++)
                if (f[j].StartsWith('/') && !f[j].StartsWith("//", StringComparison.Ordinal)) f[j] = baseAddress + f[j];
            lines[i] = string.Join('\t', f);
        }
        return string.Join('\n', lines);
    }

    /// <summary>Problems of a catalogue text: every line after the header needs its kind's number of fields.</summary>
    public static string? Check(string kind, string text)
    {
        // Split as in Expand, so trailing line ends do not count as short lines.
        var lines = text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        int need = CatalogueKinds.Fields(kind);
        for (int i = 1; i < lines.Length; i++)
            if (lines[i].Split('\t').Length < need) return $"line {i + 1} has fewer than {need} tab-separated fields";
        return null;
    }
}

/// <summary>An analytics batch: {"events":[{"id","time","kind","name","params"}]}; refused whole when any event is bad.</summary>
public static class EventBatch
{
    /// <summary>
    /// On success events is set and both texts are empty; otherwise events is null and the texts
    /// name the first problem found. The list is returned only after the whole batch has passed, so
    /// the store never receives part of one.
    /// </summary>
    public static (List<StoredEvent>? events, string field, string problem) Parse(string body, int maxEvents)
    {
        JsonNode? doc;
        try { doc = JsonNode.Parse(body); }
        catch (JsonException e) { return (null, "body", "is not JSON: " + e.Message); }
        if (doc is not JsonObject o || o["events"] is not JsonArray arr) return (null, "events", "must be an array");
        if (arr.Count == 0) return (null, "events", "is empty");
        if (arr.Count > maxEvents) return (null, "events", $"has more than {maxEvents} events");
        var list = new List<StoredEvent>(arr.Count);
        for (int i = 0; i < arr.Count; i++)
        {
            string at = $"events[{i}]";
            if (arr[i] is not JsonObject e) return (null, at, "must be an object");
            // Str gives null both for a missing member and for one that is not text, so an id sent
            // as a number is refused like an absent one.
            string? id = Str(e, "id"), time = Str(e, "time"), kind = Str(e, "kind"), name = Str(e, "name");
            if (id is not { Length: > 0 and <= 64 }) return (null, at + ".id", "must be text of 1 to 64 characters");
            // A time without an offset is read as UTC, and one with an offset is converted when
            // stored: 12:00+02:00 becomes 10:00.
            if (time == null || !DateTimeOffset.TryParse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var t))
                return (null, at + ".time", "must be a date and time");
            if (kind == null || name == null || !EventVocabulary.IsKnown(kind, name))
                return (null, at + ".name", $"\"{name}\" is not an event the game sends (kind {kind})");
            var p = e["params"];
            if (p != null && p is not JsonObject) return (null, at + ".params", "must be an object");
            // Missing or null params become an empty object. The length is measured on the text
            // written again here, so spacing in the client's JSON does not count.
            string pj = p?.ToJsonString() ?? "{}";
            if (pj.Length > 4096) return (null, at + ".params", "is longer than 4096 characters");
            list.Add(new StoredEvent(id, t.UtcDateTime, kind, name, pj));
        }
        return (list, "", "");
    }

    static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
