/*
 * Runs the parsers for maps, the localisation table and the settings on broken text and on mutants
 * of the shipped files. The tests call each parser through FuzzKit.Bounded, or directly for a few
 * small inputs, then check that the result is usable and that lost content was logged.
 * Localization, BuildSettings and the log are static, so Fresh or an explicit clear comes before a
 * parse whose warnings are judged, and Dispose empties the tables afterwards. One test goes
 * further and opens a whole level on a map without points.
 */
using System.Text;

namespace Moravane.Tests.Robustness;

/// <summary>The shipped data files read at run time (map layouts, localisation table, settings, puzzle levels), malformed and mutated.</summary>
public class TextReaderFuzzTests : IDisposable
{
    /// <summary>
    /// Both tables are static, so entries loaded here would otherwise be visible to later tests.
    /// </summary>
    public void Dispose()
    {
        Localization.Clear();
        BuildSettings.Reset();
    }

    /// <summary>
    /// Emptying the log matters most: the tests ask whether a warning exists, and an old one would
    /// answer for a parser that stayed silent.
    /// </summary>
    static void Fresh()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
    }

    /// <summary>
    /// Builds a path below the assets folder beside the test binaries, so Shipped("maps",
    /// "IceWall.json") reads assets/maps/IceWall.json.
    /// </summary>
    static string Shipped(params string[] path) => File.ReadAllText(Path.Combine(new[] { AppContext.BaseDirectory, "assets" }.Concat(path).ToArray()));

    static string Deep(int n) => new string('[', n) + new string(']', n);
    /// <summary>
    /// Decoding puts replacement characters where the bytes are not valid UTF-8, so the parsers
    /// receive an ordinary string that still is not JSON. 0xC3 lacks its second byte, and 0xED 0xA0
    /// 0x80 would encode half of a surrogate pair.
    /// </summary>
    static readonly string InvalidUtf8 = Encoding.UTF8.GetString(new byte[] { (byte)'{', 0xC3, 0x28, 0xFF, (byte)'"', 0xED, 0xA0, 0x80, (byte)'}' });

    // ---------------------------------------------------------------- map layouts

    public static TheoryData<string> BadMaps() => new()
    {
        "", " \n ", "{", "{\"pieces\":[", "[]", "null", "42", "\"map\"", "{'name':'x'}", "{\"name\":\"x\"} trailing", Deep(10_000),
        "{\"pieces\":" + Deep(3000) + "}", InvalidUtf8, "{\"ground\":{\"size\":[NaN,4]}}",
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void An_unreadable_map_file_gives_no_map_and_an_error(string json)
    {
        Fresh();
        var map = FuzzKit.Bounded(() => MapLoader.Parse(json, "Broken"), "MapLoader.Parse");
        // Two outcomes are accepted: no map, with a warning that names it, or an empty map with
        // some warning. Pieces or points made from such text would fail.
        if (map == null) Assert.True(FuzzKit.WarnedAbout("Map Broken"));
        else Assert.True(FuzzKit.Warned && map.pieces.Count == 0 && map.points.Count == 0);
    }

    /// <summary>
    /// Each text is valid JSON with one fault in it, so the file must load and lose just the faulty
    /// entry. The sizes fail in different ways: 1e30 is a finite float but absurdly large, whereas
    /// 1e400 does not even fit a double. The wall runs from [1,1] to [1,1] and so has length 0.
    /// </summary>
    public static TheoryData<string, string> BadPieces() => new()
    {
        { "pieces not a list", "{\"pieces\":5}" },
        { "piece of unknown type", "{\"pieces\":[{\"type\":\"Rocket\",\"color\":\"#ffffff\",\"size\":[1,1,1],\"pos\":[0,0]}]}" },
        { "huge size", "{\"pieces\":[{\"type\":\"Box\",\"color\":\"#ffffff\",\"size\":[1e30,1,1],\"pos\":[0,0]}]}" },
        { "size beyond the float range", "{\"pieces\":[{\"type\":\"Box\",\"color\":\"#ffffff\",\"size\":[1e400,1,1],\"pos\":[0,0]}]}" },
        { "negative size", "{\"pieces\":[{\"type\":\"Box\",\"color\":\"#ffffff\",\"size\":[-1,1,1],\"pos\":[0,0]}]}" },
        { "position of strings", "{\"pieces\":[{\"type\":\"Box\",\"color\":\"#ffffff\",\"size\":[1,1,1],\"pos\":[\"a\",\"b\"]}]}" },
        { "crates beyond the count limit", "{\"pieces\":[{\"type\":\"Crates\",\"color\":\"#ffffff\",\"count\":[2147483647,1,1],\"pos\":[0,0]}]}" },
        { "shelf levels huge", "{\"pieces\":[{\"type\":\"Shelf\",\"color\":\"#ffffff\",\"size\":[1,1,1],\"levels\":1e9,\"pos\":[0,0]}]}" },
        { "wall without length", "{\"pieces\":[{\"type\":\"Wall\",\"color\":\"#ffffff\",\"from\":[1,1],\"to\":[1,1]}]}" },
        { "point far away", "{\"points\":[{\"tag\":\"PlayerAPolice\",\"at\":[[1e9,0]]}]}" },
        { "point group of numbers", "{\"points\":[5,{\"tag\":\"3\",\"at\":[[0,0]]}]}" },
        { "very long name", "{\"pieces\":[{\"type\":\"" + new string('B', 100_000) + "\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void A_bad_piece_or_point_is_skipped_with_a_warning(string name, string json)
    {
        Fresh();
        var map = FuzzKit.Bounded(() => MapLoader.Parse(json, "Broken"), name);
        Assert.NotNull(map);
        // The samples hold no good piece or point, so whatever remains in either list is a bad
        // entry that got through.
        Assert.Empty(map!.pieces);
        Assert.Empty(map.points);
        Assert.True(FuzzKit.WarnedAbout("Map Broken"), $"{name}: no warning");
    }

    /// <summary>Where a mutant departs from its sample, for failure messages.</summary>
    static string Diff(string a, string b)
    {
        // Ends at the first differing character, or at the end of the shorter text when one is the
        // start of the other.
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        // Shows up to 40 characters before the difference. With a difference at 100 the excerpt
        // starts at 60 and runs to 180 at most; since this start is never past i, it lies within
        // both texts and Substring cannot fail.
        int from = Math.Max(0, i - 40);
        return $"at {i}: \"{a.Substring(from, Math.Min(120, a.Length - from))}\" became \"{b.Substring(from, Math.Min(120, b.Length - from))}\"";
    }

    static void AssertMapSane(MapData map)
    {
        foreach (var p in map.pieces)
        {
            // NaN fails the greater-than-zero tests, so sizes need no separate check for it.
            Assert.True(p.size.X > 0 && p.size.Y > 0 && p.size.Z > 0 && p.size.X <= 1000 && p.size.Y <= 1000 && p.size.Z <= 1000, $"piece {p.name} size {p.size}");
            // Summing tests all the numbers at once: a NaN or an infinity in one of them leaves
            // the sum non-finite.
            Assert.True(float.IsFinite(p.center.X + p.center.Y + p.center.Z + p.yaw), $"piece {p.name}");
        }
        foreach (var pt in map.points) Assert.True(float.IsFinite(pt.position.X + pt.position.Y + pt.position.Z + pt.yaw));
        Assert.True(map.groundSize.X >= 4 && map.groundSize.Y >= 4);
        Assert.True(float.IsFinite(map.sunDirection.X + map.sunDirection.Y + map.sunDirection.Z));
    }

    [Fact]
    public void Mutated_map_files_load_sane_pieces_and_warn_for_every_piece_they_lose()
    {
        Fresh();
        var sample = Shipped("maps", "IceWall.json");
        var whole = MapLoader.Parse(sample, "IceWall")!;
        // The shipped file must load without a warning; otherwise a warning on a mutant would say
        // nothing about the mutation.
        Assert.False(FuzzKit.Warned);
        int loaded = 0;
        foreach (var m in FuzzKit.Mutants(sample, seed: 4401))
        {
            // Each mutant is judged on its own warnings, so those of the previous one have to go
            // first.
            Debug.Clear();
            var map = FuzzKit.Bounded(() => MapLoader.Parse(m, "IceWall"), "MapLoader.Parse " + FuzzKit.Show(m));
            if (map == null) { Assert.True(FuzzKit.Warned, "refused without a word: " + FuzzKit.Show(m)); continue; }
            loaded++;
            AssertMapSane(map);
            // (a cut or a deleted run can leave a shorter file that is valid and simply says less)
            if (m.Length >= sample.Length && (map.pieces.Count < whole.pieces.Count || map.points.Count < whole.points.Count))
                Assert.True(FuzzKit.Warned, "lost pieces or points silently: " + Diff(sample, m));
        }
        // Requires at least one mutant that loaded and one that was refused, so neither branch of
        // the loop goes untested.
        Assert.InRange(loaded, 1, FuzzKit.Mutations - 1);
    }

    /// <summary>A map file with no usable points at all still makes a level scene that runs: the level starts and its frames run.</summary>
    [Theory]
    // An empty list of points is a valid file (nothing to warn about); an unreadable file is reported. Each game
    // keeps its own log, so a warning is the one this level logged, not one left over from an earlier test.
    [InlineData("{\"name\":\"IceWall\",\"points\":[]}", false)]
    [InlineData("{ not json", true)]
    public void A_map_without_points_still_opens_as_a_level(string json, bool warns)
    {
        // A new folder name for each case keeps runs from reading each other's map file.
        var folder = Path.Combine(Path.GetTempPath(), "moravane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "IceWall.json"), json);
        // the game of this test reads its maps from the folder (the setting is the game's own)
        var host = Moravane.Tests.Level.LevelKit.Open("IceWall", 1, profile: () => MapLoader.MapsFolder = folder);
        FuzzKit.NoEscapes();
        // Checks both directions: the unreadable file must be reported, and the valid file with an
        // empty list must not be.
        Assert.Equal(warns, FuzzKit.WarnedAbout("Map"));
        // Both presses must land, so the choice of side and the box after it are shown to work
        // without points before the three seconds of play.
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/policePartBtn"));
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn"));
        host.RunSeconds(3f);
        FuzzKit.NoEscapes();
        Assert.Equal("IceWall", host.ActiveScene);
        Assert.NotNull(ZR_GameUI.Instance);
    }

    // ---------------------------------------------------------------- localisation table

    public static TheoryData<string, string, string> BadTables() => new()
    {
        { "empty", "", "is empty" },
        { "whitespace", " \r\n \r\n", "no language columns" },
        { "header without languages", "Key\nHome.Play", "no language columns" },
        { "quote left open", "Key,English\nHome.Play,\"PLAY\nHome.Share,Share", "quoted field" },
        { "record without a key", "Key,English\n,PLAY", "no key" },
        { "record with too many fields", "Key,English\nHome.Play,PLAY,JUGAR,OYNA", "3 fields" }, // 4 fields, header 2
        { "one very long record", "Key,English\n" + string.Concat(Enumerable.Repeat("x,", 50_000)), "fields" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_malformed_table_loads_what_it_can_with_a_warning(string name, string csv, string warning)
    {
        Fresh();
        // An earlier table must not be left to supply the text or the languages checked below.
        Localization.Clear();
        FuzzKit.Bounded(() => Localization.LoadCsv(csv, name), name);
        // The expected text is rewritten for the row with too many fields: its record
        // Home.Play,PLAY,JUGAR,OYNA has 4 fields against a header of 2, so the log has to say "4
        // fields". The other rows pass through Replace unchanged.
        Assert.True(FuzzKit.WarnedAbout(warning.Replace("3 fields", "4 fields")), $"{name}: no warning about \"{warning}\"");
        // A lookup gives a text even when the table never supplied the key, so callers get no null
        // from a broken table.
        Assert.NotNull(Localization.T("Home.Play"));
        Assert.True(Localization.SetLanguage("English") || Localization.Languages.Count > 0);
    }

    /// <summary>(A cut or a deleted run can leave a shorter table that is valid and simply holds fewer records.)</summary>
    [Fact]
    public void Mutated_tables_never_throw_and_warn_when_records_are_lost()
    {
        Fresh();
        var sample = Shipped("localization", "Localization.csv");
        Localization.Clear();
        // The record count of the intact table is the measure against which each mutant's loss is
        // taken.
        int whole = Localization.LoadCsv(sample, "shipped");
        Assert.False(FuzzKit.Warned, string.Join("; ", Debug.Entries.Select(e => e.Text)));
        foreach (var m in FuzzKit.Mutants(sample, seed: 5501))
        {
            // Without this, records of the previous mutant would stay in the table and hide what
            // this one failed to load.
            Localization.Clear();
            Debug.Clear();
            int rows = FuzzKit.Bounded(() => Localization.LoadCsv(m, "mutant"), "LoadCsv " + FuzzKit.Show(m));
            foreach (var key in Localization.Keys.Take(20)) Assert.NotNull(Localization.T(key));
            // A loss has to be reported only when the mutant is at least as long as the sample,
            // because a shorter one may be a valid table with fewer records.
            if (rows < whole && m.Length >= sample.Length) Assert.True(FuzzKit.Warned, $"{whole - rows} records lost silently: " + FuzzKit.Show(m));
        }
    }

    // ---------------------------------------------------------------- settings file

    public static TheoryData<string> BadSettings() => new()
    {
        "", "   ", "{", "{\"storeURL\":", "[]", "null", "\"settings\"", "{\"a\":1} {\"b\":2}", Deep(5000), InvalidUtf8, "{'storeURL':'x'}",
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_malformed_settings_file_means_defaults_and_a_warning(string json)
    {
        Fresh();
        FuzzKit.Bounded(() => BuildSettings.LoadFromText(json, "settings.json"), "LoadFromText");
        // Either the file is reported as malformed, or it was accepted as a source and something
        // in it was warned about. Silence fails in both cases.
        Assert.True(FuzzKit.WarnedAbout("Settings: settings.json is malformed") || (BuildSettings.SourcePath != null && FuzzKit.Warned));
        // None of the bad texts yields a usable storeURL or adFillRate, so the caller's fallback
        // must come back unchanged.
        Assert.Equal("fallback", BuildSettings.Get("storeURL", "fallback"));
        Assert.Equal(0.5f, BuildSettings.Get("adFillRate", 0.5f));
    }

    /// <summary>
    /// The numbers are out of reach of their types: 1e400 is beyond double, and 99999999999 is
    /// above int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("adFillRate", "\"lots\"")]
    [InlineData("adFillRate", "1e400")]
    [InlineData("adFillRate", "NaN")]
    [InlineData("adVideoSeconds", "[5]")]
    [InlineData("adVideoSeconds", "99999999999")]
    [InlineData("adVideoSeconds", "{\"s\":5}")]
    public void A_setting_of_the_wrong_type_keeps_the_default_with_a_warning(string key, string value)
    {
        Fresh();
        // Bare NaN is not JSON and would spoil the whole file, so it is put in quotes:
        // {"adFillRate":NaN} becomes {"adFillRate":"NaN"}. That keeps the file readable and the
        // fault confined to one value.
        BuildSettings.LoadFromText($"{{\"{key}\":{value}}}".Replace(":NaN", ":\"NaN\""), "settings.json");
        // The type of the fallback picks the overload, so 0.25f tests reading a float and 7
        // reading an int.
        if (key == "adFillRate") Assert.Equal(0.25f, BuildSettings.Get(key, 0.25f));
        else Assert.Equal(7, BuildSettings.Get(key, 7));
        Assert.True(FuzzKit.WarnedAbout($"\"{key}\""), $"no warning for {key}={value}");
    }

    [Fact]
    public void Mutated_settings_files_never_throw()
    {
        Fresh();
        var sample = Shipped("settings.json");
        foreach (var m in FuzzKit.Mutants(sample, seed: 6601))
        {
            Debug.Clear();
            FuzzKit.Bounded(() => BuildSettings.LoadFromText(m, "mutant"), "LoadFromText " + FuzzKit.Show(m));
            // A null SourcePath is taken to mean that no file was accepted, and such a refusal
            // must leave a warning.
            if (BuildSettings.SourcePath == null) Assert.True(FuzzKit.Warned, FuzzKit.Show(m));
            // The keys are copied first, so the loop does not depend on the live collection
            // staying unchanged while values are read.
            foreach (var key in BuildSettings.Keys.ToArray())
            {
                // Reads each value as types it may not have; the results do not matter, only that
                // no conversion throws.
                BuildSettings.Get(key, ""); BuildSettings.Get(key, 0); BuildSettings.Get(key, false);
                // Infinity or NaN must not reach a caller, whatever number the mutation produced;
                // the fallback 0 is finite and so passes.
                Assert.True(float.IsFinite(BuildSettings.Get(key, 0f)));
            }
        }
    }
}
