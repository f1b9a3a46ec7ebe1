// Build settings: one JSON file shipped with the game (assets/settings.json), each key overridable by MORAVANE_<KEY>.
using System.Globalization;
using System.Text.Json;

namespace Moravane.Platform.Services;

/// <summary>
/// The game's build settings (web addresses, ad slot ids, achievement ids, simulation knobs).
/// Values come from a flat JSON object; an environment variable MORAVANE_ + the key in upper case wins
/// over the file. A missing or malformed file means defaults everywhere plus one log line. Never throws.
/// The default file is loaded on first use.
/// </summary>
public static class BuildSettings
{
    public const string EnvironmentPrefix = "MORAVANE_";

    static BuildSettingsState S => EngineContext.Current.BuildSettings;
    static Dictionary<string, string> values => S.values;
    static HashSet<string> badOverrideLogged => S.badOverrideLogged;

    /// <summary>The settings file next to the game: &lt;app folder&gt;/assets/settings.json.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");

    /// <summary>The file the current values came from, or null when none could be read.</summary>
    public static string? SourcePath { get => S.sourcePath; private set => S.sourcePath = value; }

    /// <summary>Keys present in the file.</summary>
    public static IReadOnlyCollection<string> Keys { get { EnsureLoaded(); return values.Keys; } }

    /// <summary>Reads the settings file (the default file when no path is given); never throws.</summary>
    public static void Load(string? path = null)
    {
        path ??= DefaultPath;
        values.Clear();
        badOverrideLogged.Clear();
        S.loaded = true;
        SourcePath = null;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Debug.LogWarning($"Settings: {path} not found; using built-in defaults.");
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"Settings: {path} could not be read ({ex.Message}); using built-in defaults.");
            return;
        }
        if (Parse(text, out string? error)) SourcePath = path;
        else Debug.LogWarning($"Settings: {path} is malformed ({error}); using built-in defaults.");
    }

    /// <summary>Uses the given JSON text as the settings file (tests and tools).</summary>
    public static void LoadFromText(string json, string sourceName = "settings text")
    {
        values.Clear();
        badOverrideLogged.Clear();
        S.loaded = true;
        SourcePath = null;
        if (Parse(json, out string? error)) SourcePath = sourceName;
        else Debug.LogWarning($"Settings: {sourceName} is malformed ({error}); using built-in defaults.");
    }

    /// <summary>Forgets every value; the next read loads the default file again.</summary>
    public static void Reset()
    {
        values.Clear();
        badOverrideLogged.Clear();
        S.loaded = false;
        SourcePath = null;
    }

    static bool Parse(string text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the top level is not an object";
                return false;
            }
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                read[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
            }
            foreach (var kv in read) values[kv.Key] = kv.Value;
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    static void EnsureLoaded()
    {
        if (!S.loaded) Load();
    }

    /// <summary>The raw text of a setting: the environment override, else the file's value, else null.</summary>
    public static string? GetRaw(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        EnsureLoaded();
        string? env = null;
        try { env = Environment.GetEnvironmentVariable(EnvironmentName(key)); }
        catch (System.Security.SecurityException) { }
        if (env != null) return env;
        return values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>The environment variable that overrides the key.</summary>
    public static string EnvironmentName(string key) => EnvironmentPrefix + key.ToUpperInvariant();

    public static bool HasKey(string key) => GetRaw(key) != null;

    public static string Get(string key, string defaultValue)
    {
        var raw = GetRaw(key);
        return raw ?? defaultValue;
    }

    public static int Get(string key, int defaultValue)
        => Typed(key, defaultValue, s => (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v));

    public static float Get(string key, float defaultValue)
        => Typed(key, defaultValue, s => (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v), v));

    public static double Get(string key, double defaultValue)
        => Typed(key, defaultValue, s => (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v), v));

    public static bool Get(string key, bool defaultValue)
        => Typed(key, defaultValue, s => s.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => (true, true),
            "false" or "0" or "no" or "off" => (true, false),
            _ => (false, false),
        });

    static T Typed<T>(string key, T defaultValue, Func<string, (bool ok, T value)> parse)
    {
        if (string.IsNullOrEmpty(key)) return defaultValue;
        EnsureLoaded();
        string? env = null;
        try { env = Environment.GetEnvironmentVariable(EnvironmentName(key)); }
        catch (System.Security.SecurityException) { }
        if (env != null)
        {
            var (ok, v) = parse(env.Trim());
            if (ok) return v;
            if (badOverrideLogged.Add(key))
                Debug.LogWarning($"Settings: {EnvironmentName(key)} is not a valid {typeof(T).Name}; ignoring it.");
        }
        if (values.TryGetValue(key, out var raw))
        {
            var (ok, v) = parse(raw.Trim());
            if (ok) return v;
            if (badOverrideLogged.Add("file:" + key))
                Debug.LogWarning($"Settings: \"{key}\" in {SourcePath ?? "the settings file"} is not a valid {typeof(T).Name}; using {defaultValue}.");
        }
        return defaultValue;
    }
}

/// <summary>The build settings a game reads (the file's values, and which bad overrides it logged).</summary>
internal sealed class BuildSettingsState
{
    public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public readonly HashSet<string> badOverrideLogged = new(StringComparer.Ordinal);
    public bool loaded;
    public string? sourcePath;
}
