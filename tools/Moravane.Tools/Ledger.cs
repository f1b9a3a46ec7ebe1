// The autoplay's book: what each stored key should hold after what the player did, kept apart from the game's own
// arithmetic, and compared with the store key by key at the end (both ways: every booked key must be stored with
// its value, and every stored key must be one the book knows).
using System.Globalization;

namespace Moravane;

public sealed class Ledger
{
    sealed record Entry(Func<object?, bool> ok, string what);

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry> rules = new(StringComparer.Ordinal);

    /// <summary>What a fresh installation holds (the starting point of every sum).</summary>
    static readonly Dictionary<string, int> Fresh = new()
    {
        ["MoneyCount"] = 1000, ["DiamondCount"] = 0, ["videoAddCoinCount"] = 5, ["videoAddDiamondCount"] = 5,
        ["has_DeagleBullet_Count"] = 720, ["has_AK47Bullet_Count"] = 360, ["has_Grenade_Count"] = 3,
        ["DustWall_MaxLevelCount"] = 1, ["IceWall_MaxLevelCount"] = 1, ["IceWall2_MaxLevelCount"] = 1, ["DustCastle_MaxLevelCount"] = 1,
        ["Dock_MaxLevelCount"] = 1, ["IceFactory_MaxLevelCount"] = 1, ["Warehouse_MaxLevelCount"] = 1, ["SnowMountain_MaxLevelCount"] = 1,
    };

    /// <summary>The control layout's positions and sizes: the game's own defaults, stored once.</summary>
    static readonly System.Text.RegularExpressions.Regex LayoutKey = new(@"^[A-Za-z]+(\.[xy](Default)?\d*|Scale\d*|ScaleDefault\d*)$");

    public int Count => values.Count + rules.Count;

    public void Set(string key, int value) { values[key] = value; rules.Remove(key); }
    public void Set(string key, float value) { values[key] = value; rules.Remove(key); }
    public void Set(string key, string value) { values[key] = value; rules.Remove(key); }

    public void Add(string key, int delta) => values[key] = Int(key) + delta;

    public int Int(string key) => values.TryGetValue(key, out var v) && v is int n ? n : Fresh.TryGetValue(key, out var f) ? f : 0;

    /// <summary>A key whose value is checked by a rule rather than booked exactly.</summary>
    public void Expect(string key, Func<object?, bool> ok, string what) { rules[key] = new Entry(ok, what); values.Remove(key); }

    static object? Stored(string key) => Prefs.KindOf(key) switch
    {
        Prefs.Kind.Int => Prefs.GetInt(key),
        Prefs.Kind.Float => Prefs.GetFloat(key),
        Prefs.Kind.String => Prefs.GetString(key),
        _ => null,
    };

    static string Show(object? v) => v switch
    {
        null => "(absent)",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>Reopens the store from disk (when it is a file) and lists every difference from the book.</summary>
    public List<string> Check()
    {
        if (Prefs.IsPersistent && Prefs.FilePath is { } path)
        {
            Prefs.Close();
            Prefs.Open(path);
        }
        StandardRules();
        var bad = new List<string>();
        foreach (var (key, want) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var got = Stored(key);
            // a key still at its fresh value may never have been written
            if (got == null && want is int w && Fresh.TryGetValue(key, out var f) && f == w) continue;
            bool same = want switch
            {
                float wf => got is float gf && MathF.Abs(gf - wf) < 1e-4f,
                _ => Equals(got, want),
            };
            if (!same) bad.Add($"{key}: stored {Show(got)}, the book says {Show(want)}");
        }
        foreach (var (key, rule) in rules.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (!rule.ok(Stored(key))) bad.Add($"{key}: stored {Show(Stored(key))}, the book wants {rule.what}");
        foreach (var key in Prefs.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (values.ContainsKey(key) || rules.ContainsKey(key)) continue;
            if (LayoutKey.IsMatch(key) && Stored(key) is float) continue;
            bad.Add($"{key}: stored {Show(Stored(key))}, which the book does not know");
        }
        return bad;
    }

    /// <summary>A hash of every stored key and value, to tell two runs' profiles apart at a glance.</summary>
    public string Digest()
    {
        var all = new System.Text.StringBuilder();
        foreach (var key in Prefs.Keys.OrderBy(k => k, StringComparer.Ordinal))
            all.Append(key).Append('=').Append(Show(Stored(key))).Append('\n');
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(all.ToString()));
        return Convert.ToHexString(hash, 0, 12).ToLowerInvariant();
    }

    static bool IsStamp(object? v) => v is string s && DateTime.TryParseExact(s, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _);

    void Rule(string key, Func<object?, bool> ok, string what)
    {
        if (!values.ContainsKey(key) && !rules.ContainsKey(key)) rules[key] = new Entry(ok, what);
    }

    /// <summary>The keys whose exact value is the moment they were written.</summary>
    void StandardRules()
    {
        foreach (var key in new[] { ProfileKeys.LastLoginLocalTime, ProfileKeys.LastLoginTime, ProfileKeys.LastRewardTime })
            Rule(key, v => v == null || IsStamp(v), "a time stamp in the round-trip format");
        // the second consent panel's showing count, and a few counters only the game itself reads back
        Rule(ProfileKeys.showGDPRUITime, v => v is null or int and >= 0, "a count");
        Rule(ProfileKeys.PlayTimes, v => v is null or int and >= 0, "a count");
    }
}
