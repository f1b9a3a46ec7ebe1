// Localisation tables: text by key and language, loaded from CSV or JSON files, with the current language.
using System.Text;
using System.Text.Json;

namespace Moravane.Platform.Languages;

/// <summary>
/// The game's translated texts. Tables have one row per key and one column per language; a CSV file starts
/// with a header row "Key,English,Russian,..." and a JSON file is an object of keys, each an object of
/// language name to text. Every table found under a resource folder is merged (later files win per cell).
/// <see cref="T"/> looks a key up in the current language, then in <see cref="FallbackLanguage"/>, and
/// shows "#" + the key when the key is unknown, so a missing text is visible on screen.
/// </summary>
public static class Localization
{
    public const string MissingPrefix = "#";
    /// <summary>The language whose text is used when the current language has an empty cell.</summary>
    public static string FallbackLanguage { get => L.fallback; set => L.fallback = value; }

    // The tables, the labels and the language are each game's.
    static LocalizationState L => EngineContext.Current.Text;

    /// <summary>The language texts are shown in.</summary>
    public static string CurrentLanguage => L.current;
    /// <summary>Language columns of the loaded tables, in the order first met.</summary>
    public static IReadOnlyList<string> Languages => L.languages;
    public static IReadOnlyCollection<string> Keys => L.table.Keys;
    /// <summary>Raised after the language changed and every label was refreshed.</summary>
    public static event Action<string>? LanguageChanged { add => L.languageChanged += value; remove => L.languageChanged -= value; }

    /// <summary>The shipped tables' folder for a resource name: assets/&lt;name in lower case&gt; beside the program.</summary>
    public static string FolderFor(string resourceName)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "assets");
        var exact = Path.Combine(root, resourceName);
        if (Directory.Exists(exact)) return exact;
        if (Directory.Exists(root))
            foreach (var d in Directory.GetDirectories(root))
                if (string.Equals(Path.GetFileName(d), resourceName, StringComparison.OrdinalIgnoreCase)) return d;
        return Path.Combine(root, resourceName.ToLowerInvariant());
    }

    /// <summary>Loads every table under the resource name (assets/localization for "Localization"). Returns the rows read.</summary>
    public static int LoadTables(string resourceName = "Localization") => LoadFolder(FolderFor(resourceName));

    /// <summary>Loads every .csv and .json table of a folder (sorted by name). Returns the rows read.</summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) { Debug.LogWarning($"Localization: no tables at {folder}"); return 0; }
        int rows = 0, tables = 0;
        foreach (var f in Directory.GetFiles(folder).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            if (!f.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) && !f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            tables++;
            string text;
            try { text = File.ReadAllText(f, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Localization: cannot read {f}: {e.Message}"); continue; }
            if (f.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)) rows += LoadCsv(text, Path.GetFileName(f));
            else if (f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) rows += LoadJson(text, Path.GetFileName(f));
        }
        if (tables == 0) Debug.LogWarning($"Localization: no table file (.csv or .json) in {folder}; texts show their keys");
        RefreshAll();
        return rows;
    }

    /// <summary>Merges a CSV table (header "Key,&lt;language&gt;,..."; quoted fields may hold commas, quotes and line breaks).</summary>
    public static int LoadCsv(string text, string source = "csv text")
    {
        var records = ParseCsv(text, out bool unterminated);
        if (unterminated) Debug.LogWarning($"Localization: {source} ends inside a quoted field; its last text may be cut");
        if (records.Count == 0) { Debug.LogWarning($"Localization: {source} is empty"); return 0; }
        var header = records[0];
        if (header.Count < 2) { Debug.LogWarning($"Localization: {source} has no language columns"); return 0; }
        var cols = header.Select(h => h.Trim()).ToList();
        for (int c = 1; c < cols.Count; c++) AddLanguage(cols[c]);
        int rows = 0;
        for (int r = 1; r < records.Count; r++)
        {
            var rec = records[r];
            if (rec.Count == 0 || string.IsNullOrWhiteSpace(rec[0]))
            {
                if (rec.Any(f => f.Trim().Length > 0)) Debug.LogWarning($"Localization: {source} record {r + 1} has texts but no key; skipped");
                continue;
            }
            var key = rec[0].Trim();
            if (rec.Count > cols.Count) Debug.LogWarning($"Localization: {source} record {r + 1} ({key}) has {rec.Count} fields, the header {cols.Count}; the extra ones are ignored");
            for (int c = 1; c < cols.Count && c < rec.Count; c++) Put(key, cols[c], rec[c]);
            if (!L.table.ContainsKey(key)) L.table[key] = new Dictionary<string, string>(StringComparer.Ordinal);
            rows++;
        }
        return rows;
    }

    /// <summary>Merges a JSON table: { "Key": { "English": "...", ... }, ... }.</summary>
    public static int LoadJson(string text, string source = "json text")
    {
        int rows = 0;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Debug.LogWarning($"Localization: {source} is not an object of keys"); return 0; }
            foreach (var row in doc.RootElement.EnumerateObject())
            {
                if (row.Value.ValueKind != JsonValueKind.Object) continue;
                var table = L.table;
                if (!table.ContainsKey(row.Name)) table[row.Name] = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var cell in row.Value.EnumerateObject())
                {
                    if (cell.Value.ValueKind != JsonValueKind.String) continue;
                    AddLanguage(cell.Name);
                    Put(row.Name, cell.Name, cell.Value.GetString() ?? "");
                }
                rows++;
            }
        }
        catch (JsonException e) { Debug.LogWarning($"Localization: {source} is malformed: {e.Message}"); }
        return rows;
    }

    static void AddLanguage(string name) { var languages = L.languages; if (name.Length > 0 && !languages.Contains(name)) languages.Add(name); }
    static void Put(string key, string language, string text)
    {
        var table = L.table;
        if (!table.TryGetValue(key, out var row)) table[key] = row = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length > 0) row[language] = text;
    }

    /// <summary>Switches the language by its column name and refreshes every label. An unknown name is logged
    /// and ignored (returns false); with no tables loaded any name is taken.</summary>
    public static bool SetLanguage(string name)
    {
        var l = L;
        if (l.languages.Count > 0 && !l.languages.Contains(name))
        {
            Debug.LogWarning($"Localization: no language column \"{name}\"");
            return false;
        }
        l.current = name;
        RefreshAll();
        l.languageChanged?.Invoke(name);
        return true;
    }

    /// <summary>The text of a key in the current language (the fallback language for an empty cell; "#key" for an unknown key).</summary>
    public static string T(string key)
    {
        if (TryGet(key, L.current, out var s)) return s;
        if (TryGet(key, FallbackLanguage, out s)) return s;
        return MissingPrefix + key;
    }

    /// <summary>The text of a key with its "{0}", "{1}" ... places filled (a text without places is returned as is).</summary>
    public static string Format(string key, params object[] args)
    {
        var s = T(key);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, s, args); }
        catch (FormatException) { return s; }
    }

    static readonly System.Globalization.CultureInfo turkish = System.Globalization.CultureInfo.GetCultureInfo("tr-TR");
    /// <summary>A text in capitals by the rules of the current language (Turkish dotted and dotless i).</summary>
    public static string Upper(string s) => L.current == "Turkish" ? s.ToUpper(turkish) : s.ToUpperInvariant();

    /// <summary>The text of a key in one language, without fallback.</summary>
    public static bool TryGet(string key, string language, out string text)
    {
        text = "";
        return key != null && L.table.TryGetValue(key, out var row) && row.TryGetValue(language, out text!);
    }

    public static bool HasKey(string key) => key != null && L.table.ContainsKey(key);

    /// <summary>Sets every live localised label from its key again.</summary>
    public static void RefreshAll()
    {
        var labels = L.labels;
        labels.RemoveAll(l => l.IsDestroyed);
        foreach (var l in labels.ToArray()) l.Refresh();
    }

    /// <summary>Forgets every table and label and goes back to English (tests).</summary>
    public static void Clear() => EngineContext.Current.Text = new LocalizationState();

    /// <summary>
    /// Labels register as soon as they are attached; one on an object that was never switched on is not told when
    /// its scene goes, so destroyed labels are swept out whenever the list has doubled since the last sweep.
    /// </summary>
    internal static void Register(LocalizedText l)
    {
        var state = l.Engine.Text;
        var labels = state.labels;
        if (labels.Count >= state.pruneAt)
        {
            labels.RemoveAll(x => x.IsDestroyed);
            state.pruneAt = Math.Max(256, labels.Count * 2);
        }
        if (!labels.Contains(l)) labels.Add(l);
    }
    internal static void Unregister(LocalizedText l) => l.Engine.Text.labels.Remove(l);
    internal static int LabelCount { get { var labels = L.labels; labels.RemoveAll(l => l.IsDestroyed); return labels.Count; } }

    /// <summary>Splits CSV text into records of fields (RFC 4180 quoting; a leading byte-order mark is skipped).</summary>
    public static List<List<string>> ParseCsv(string text) => ParseCsv(text, out _);

    static List<List<string>> ParseCsv(string text, out bool unterminated)
    {
        var records = new List<List<string>>();
        var rec = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; any = true; break;
                case ',': rec.Add(field.ToString()); field.Clear(); any = true; break;
                case '\r': break;
                case '\n':
                    if (any || field.Length > 0) { rec.Add(field.ToString()); records.Add(rec); }
                    rec = new List<string>(); field.Clear(); any = false;
                    break;
                default: field.Append(c); any = true; break;
            }
        }
        if (any || field.Length > 0) { rec.Add(field.ToString()); records.Add(rec); }
        unterminated = quoted;
        return records;
    }
}

/// <summary>One game's texts: the loaded tables, the live localised labels and the language shown.</summary>
internal sealed class LocalizationState
{
    public readonly Dictionary<string, Dictionary<string, string>> table = new(StringComparer.Ordinal);
    public readonly List<string> languages = new();
    public readonly List<LocalizedText> labels = new();
    public string current = "English";
    public string fallback = "English";
    public Action<string>? languageChanged;
    public int pruneAt = 256;
}

/// <summary>A label whose text comes from a localisation key; it follows every language change.</summary>
public sealed class LocalizedText : Behaviour
{
    string _key = "";
    /// <summary>The table key; setting it shows its text at once.</summary>
    public string key { get => _key; set { _key = value ?? ""; Refresh(); } }
    /// <summary>Fixed text around the translation (a counter, a colon).</summary>
    public string prefix = "", suffix = "";
    /// <summary>The label written to (the Text on the same object when not set).</summary>
    public Text? target;
    /// <summary>Shows the translation in capitals (for labels styled that way).</summary>
    public bool upper;
    /// <summary>Values for the text's "{0}", "{1}" ... places (a page number, a day).</summary>
    public object[]? args;

    internal override void OnAttached() => Localization.Register(this);
    protected internal override void Awake() { Localization.Register(this); Refresh(); }
    protected internal override void OnEnable() => Refresh();
    protected internal override void OnDestroy() => Localization.Unregister(this);

    public void Refresh()
    {
        if (IsDestroyed || _key.Length == 0) return;
        target ??= GetComponent<Text>();
        if (target == null || target.IsDestroyed) return;
        var t = args is { Length: > 0 } ? Localization.Format(_key, args) : Localization.T(_key);
        target.text = prefix + (upper ? Localization.Upper(t) : t) + suffix;
    }

    /// <summary>Shows a key (with its places filled) on a label and keeps it in the chosen language from then on.</summary>
    public static LocalizedText? Show(Text? label, string key, params object[] args) => Show(label, key, false, args);

    /// <summary>As <see cref="Show(Text?, string, object[])"/>, in capitals when <paramref name="upper"/> is set.</summary>
    public static LocalizedText? Show(Text? label, string key, bool upper, params object[] args)
    {
        if (label == null || label.IsDestroyed) return null;
        var l = label.GetComponent<LocalizedText>() ?? label.gameObject.AddComponent<LocalizedText>();
        l.target = label;
        l.upper = upper;
        l.args = args.Length > 0 ? args : null;
        l.key = key;
        return l;
    }

    /// <summary>Makes the label of <paramref name="go"/> (or its child "Text") show a key.</summary>
    public static LocalizedText Attach(GameObject go, string key)
    {
        var l = go.GetComponent<LocalizedText>() ?? go.AddComponent<LocalizedText>();
        l.target = go.GetComponent<Text>() ?? go.transform.Find("Text")?.gameObject.GetComponent<Text>();
        l.key = key;
        return l;
    }
}
