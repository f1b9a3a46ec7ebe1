// Remote configuration: a JSON object of keys fetched over HTTP, with the last good answer kept on disk.
using System.Text.Json;

namespace Moravane.Platform.Services;

/// <summary>Where the settings of a fetch came from.</summary>
public enum ConfigOrigin { Default = 0, Cached = 1, Remote = 2 }

public sealed class ConfigResponse
{
    public ConfigOrigin requestOrigin { get; init; }
    /// <summary>Why the fresh fetch failed (empty when fresh).</summary>
    public string error { get; init; } = "";
}

/// <summary>
/// Fetches a JSON object from <see cref="url"/>. A good answer is fresh (2) and replaces the cache file;
/// a failed or malformed answer falls back to the cache (1) or, without one, to no keys at all (0).
/// Typed reads return the given default for a missing key or a key of another type.
/// </summary>
public sealed class RemoteConfig
{
    public string url;
    readonly FileStore? store;
    readonly string cacheName;
    Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    public HttpOptions options = new() { timeout = TimeSpan.FromSeconds(10), maxBytes = 256 * 1024 };

    /// <summary>Raised on the main loop when a fetch has finished, with the origin of the settings now in force.</summary>
    public event Action<ConfigResponse>? FetchCompleted;
    public string customUserId { get; private set; } = "";
    public ConfigOrigin origin { get; private set; } = ConfigOrigin.Default;
    public int FetchCount { get; private set; }

    public RemoteConfig(string url, FileStore? dataFolder, string cacheName = "remote_config.json")
    {
        this.url = url; store = dataFolder; this.cacheName = cacheName;
    }

    public void SetCustomUserID(string id) => customUserId = id ?? "";

    /// <summary>
    /// Starts a fetch. The custom user id travels in a header, the attribute records as query values
    /// "user.NAME" and "app.NAME" (a dictionary, or an object's public properties), so the server can pick by them.
    /// </summary>
    public void FetchConfigs(object? userAttributes = null, object? appAttributes = null)
    {
        var o = new HttpOptions { timeout = options.timeout, maxBytes = options.maxBytes };
        if (customUserId.Length > 0) o.headers["X-User-Id"] = customUserId;
        Http.GetText(WithAttributes(url, userAttributes, appAttributes), r => Complete(r), o);
    }

    static string WithAttributes(string url, object? user, object? app)
    {
        var pairs = Pairs("user.", user).Concat(Pairs("app.", app)).ToList();
        if (pairs.Count == 0 || !Http.IsWebAddress(url)) return url;
        var query = string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        return url + (url.Contains('?') ? "&" : "?") + query;
    }

    static IEnumerable<KeyValuePair<string, string>> Pairs(string prefix, object? record)
    {
        if (record == null) yield break;
        if (record is System.Collections.IDictionary d)
        {
            foreach (System.Collections.DictionaryEntry e in d)
                if (e.Key?.ToString() is { Length: > 0 } k) yield return new(prefix + k, Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
            yield break;
        }
        foreach (var p in record.GetType().GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (p.GetIndexParameters().Length == 0)
                yield return new(prefix + p.Name, Convert.ToString(p.GetValue(record), System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    void Complete(HttpResult r)
    {
        FetchCount++;
        string err = "";
        bool utf8 = r.ok && System.Text.Unicode.Utf8.IsValid(r.bytes);
        if (utf8 && TryParse(r.text, out var fresh, out err))
        {
            values = fresh;
            origin = ConfigOrigin.Remote;
            store?.WriteAllText(cacheName, r.text);
            Raise(new ConfigResponse { requestOrigin = origin });
            return;
        }
        if (r.ok) Debug.LogWarning($"Remote configuration is not a JSON object: {(utf8 ? err : "the answer is not UTF-8 text")}");
        else { err = r.error; Debug.LogWarning($"Remote configuration fetch failed: {err}"); }

        var cached = store?.Exists(cacheName) == true ? store.ReadAllText(cacheName) : null;
        string cacheErr = "";
        if (cached != null && TryParse(cached, out var old, out cacheErr))
        {
            values = old;
            origin = ConfigOrigin.Cached;
        }
        else
        {
            if (cached != null) Debug.LogWarning($"Cached remote configuration unreadable: {cacheErr}");
            values = new(StringComparer.Ordinal);
            origin = ConfigOrigin.Default;
        }
        Raise(new ConfigResponse { requestOrigin = origin, error = err });
    }

    void Raise(ConfigResponse resp)
    {
        try { FetchCompleted?.Invoke(resp); }
        catch (Exception e) { Debug.LogError($"Remote configuration handler failed: {e}"); }
    }

    static bool TryParse(string text, out Dictionary<string, JsonElement> result, out string error)
    {
        result = new(StringComparer.Ordinal);
        error = "";
        // a byte-order mark in front is how some editors save UTF-8; it is not part of the document
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the document is not an object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject()) result[p.Name] = p.Value.Clone();
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public IEnumerable<string> Keys => values.Keys;

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        return WrongType(key, "bool", defaultValue);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            if (v.TryGetDouble(out double d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        return WrongType(key, "int", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
        return WrongType(key, "float", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? defaultValue;
        return WrongType(key, "string", defaultValue);
    }

    static T WrongType<T>(string key, string type, T fallback)
    {
        Debug.LogWarning($"Remote configuration key \"{key}\" is not a {type}; using {fallback}");
        return fallback;
    }
}
