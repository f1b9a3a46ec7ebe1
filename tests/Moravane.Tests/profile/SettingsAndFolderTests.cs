/*
 * Tests where the game gets its settings and where it keeps its data. BuildSettings answers typed
 * reads from a JSON file, lets an environment variable override it and falls back to the caller's
 * default when neither gives a usable value. DataFolder picks the data directory from an explicit
 * path, XDG_DATA_HOME or the home folder, creates it and derives the log and profile paths from
 * it. Both keep static state, so each class here resets its subject before and after every test.
 */
using System.Text.Json;

namespace Moravane.Tests.Profile;

/// <summary>
/// xUnit runs the classes of one collection one after another. Environment variables belong to the
/// whole process, so a class running alongside could otherwise see the overrides set here.
/// </summary>
[Collection(Shared.ProcessEnvironment)] // sets MORAVANE_ variables
public class BuildSettingsTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Collects the variable names set through Env, so that Dispose can clear them even when the
    /// test failed halfway.
    /// </summary>
    readonly List<string> envSet = new();

    public BuildSettingsTests()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        BuildSettings.Reset();
    }

    public void Dispose()
    {
        // Setting a variable to null deletes it. Left in place, an override would win over the
        // file in later tests, since variables are read ahead of it.
        foreach (var name in envSet) Environment.SetEnvironmentVariable(name, null);
        BuildSettings.Reset();
        dir.Dispose();
    }

    /// <summary>
    /// Takes the setting's key, not the variable's name, so storeURL becomes MORAVANE_STOREURL.
    /// Tests that set a variable should go through here, or it will not be cleared.
    /// </summary>
    void Env(string key, string? value)
    {
        var name = BuildSettings.EnvironmentName(key);
        envSet.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    [Fact]
    public void The_shipped_file_carries_every_setting_the_game_needs()
    {
        string path = BuildSettings.DefaultPath;
        Assert.True(File.Exists(path), path);
        BuildSettings.Load();
        Assert.Equal(path, BuildSettings.SourcePath);
        Assert.Equal(0, Debug.Count(Debug.Level.Warning));

        // The empty default makes a missing key fail the prefix check.
        foreach (var key in new[] { "storeURL", "reviewURL", "storePartURL", "privacyURL", "remoteConfigURL" })
            Assert.StartsWith("https://moravane.example/", BuildSettings.Get(key, ""));
        // the clock of a real player comes from a real web server over https (tests point it elsewhere)
        using (var shipped = JsonDocument.Parse(File.ReadAllText(path)))
        {
            // Read from the JSON itself and not through BuildSettings.Get, where an environment
            // variable pointing the tests elsewhere would hide the shipped value.
            string time = shipped.RootElement.GetProperty("timeSourceURL").GetString()!;
            Assert.StartsWith("https://", time);
            Assert.False(Http.IsReservedName(time), time);
            Assert.Equal("", shipped.RootElement.GetProperty("analyticsURL").GetString());
        }
        Assert.Equal(ConstData.storeURL, ConstData.reviewURL);
        foreach (var id in new[] { ConstData.csjExpressBannerID, ConstData.csjInterstitialID, ConstData.csjReward1ID })
            Assert.Matches("^[0-9]{9}$", id);
        Assert.Equal(18, ConstData.achievementRateID.Length);
        Assert.Equal(18, ConstData.achievementShareID.Length);
        Assert.Equal(0.9f, BuildSettings.Get("adFillRate", 0f));
        Assert.Equal(1.0f, BuildSettings.Get("adLatencySeconds", 0f));
        Assert.Equal(5, BuildSettings.Get("adVideoSeconds", 0));
        // Read as a double and compared to ten decimals, while the float settings above are
        // compared exactly.
        Assert.Equal(0.05, BuildSettings.Get("adFailRate", 0.0), 10);
        Assert.Equal("推荐你一款好玩的射击游戏！", ConstData.shareText);
    }

    /// <summary>
    /// Null stands for a file that is never written; the other rows are written as they are. An
    /// empty file counts as malformed, not as missing, and valid JSON whose root is an array is
    /// malformed too.
    /// </summary>
    [Theory]
    [InlineData(null)]                       // no file at all
    [InlineData("{ \"storeURL\": ")]          // cut off
    [InlineData("[\"storeURL\"]")]            // not an object
    [InlineData("")]                         // empty
    public void A_missing_or_malformed_file_gives_defaults_and_one_log_line(string? content)
    {
        string path = dir.File("settings.json");
        if (content != null) File.WriteAllText(path, content);

        BuildSettings.Load(path);
        // Four reads of different types follow the failed load, so the single log line expected
        // below also shows that reads do not report the failure again.
        string a = BuildSettings.Get("storeURL", "fallback");
        int b = BuildSettings.Get("adVideoSeconds", 5);
        float c = BuildSettings.Get("adFillRate", 0.9f);
        bool d = BuildSettings.Get("flag", true);

        Assert.Equal(("fallback", 5, 0.9f, true), (a, b, c, d));
        Assert.Null(BuildSettings.SourcePath);
        var lines = Debug.Entries.Where(e => e.Text.StartsWith("Settings:")).ToList();
        Assert.Single(lines);
        Assert.Contains(path, lines[0].Text);
        Assert.Contains(content == null ? "not found" : "malformed", lines[0].Text);
    }

    /// <summary>
    /// Conversion goes by whether the value fits the requested type, not by its JSON kind. The
    /// string "945000001" can be read as an int and the number 12 as text, but "hello" and 0.25 do
    /// not make an int and give the caller's default.
    /// </summary>
    [Fact]
    public void Values_are_typed_and_a_value_of_the_wrong_shape_gives_the_default()
    {
        BuildSettings.LoadFromText("""{ "n": 12, "f": 0.25, "s": "945000001", "b": true, "text": "hello" }""");
        Assert.Equal(12, BuildSettings.Get("n", 0));
        Assert.Equal(0.25f, BuildSettings.Get("f", 0f));
        Assert.Equal("945000001", BuildSettings.Get("s", ""));
        Assert.Equal(945000001, BuildSettings.Get("s", 0));
        Assert.True(BuildSettings.Get("b", false));
        Assert.Equal(7, BuildSettings.Get("text", 7));
        Assert.Equal(-1, BuildSettings.Get("f", -1));   // 0.25 is not an integer
        Assert.Equal("12", BuildSettings.Get("n", ""));
        Assert.Equal("none", BuildSettings.Get("absent", "none"));
    }

    [Fact]
    public void An_environment_variable_wins_over_the_file()
    {
        string path = dir.File("settings.json");
        File.WriteAllText(path, """{ "storeURL": "https://moravane.example/a", "adVideoSeconds": 5, "adFillRate": 0.9 }""");
        BuildSettings.Load(path);
        // The variables are set after the load and still win, so they must be looked up when a
        // value is read. Copying them in during Load would break this.
        Env("storeURL", "https://moravane.example/override");
        Env("adVideoSeconds", "2");
        Env("adFillRate", "0.5");
        Env("privacyURL", "https://moravane.example/p");

        Assert.Equal("MORAVANE_STOREURL", BuildSettings.EnvironmentName("storeURL"));
        Assert.Equal("https://moravane.example/override", ConstData.storeURL);
        // Only the storeURL variable was set, and the file has no reviewURL, so the review address
        // follows the store address, override included.
        Assert.Equal("https://moravane.example/override", ConstData.reviewURL);
        Assert.Equal(2, BuildSettings.Get("adVideoSeconds", 0));
        Assert.Equal(0.5f, BuildSettings.Get("adFillRate", 0f));
        Assert.Equal("https://moravane.example/p", ConstData.privacyURL);   // key absent from the file
    }

    [Fact]
    public void An_environment_value_that_does_not_parse_is_ignored_with_one_log_line()
    {
        BuildSettings.LoadFromText("""{ "adVideoSeconds": 5 }""");
        Env("adVideoSeconds", "soon");
        // The file's 5 and the passed default of 1 differ on purpose: getting 5 shows that a bad
        // variable falls back to the file, not straight to the default.
        Assert.Equal(5, BuildSettings.Get("adVideoSeconds", 1));
        // Repeated so that the count below can show that the second read adds no further log line.
        Assert.Equal(5, BuildSettings.Get("adVideoSeconds", 1));
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("MORAVANE_ADVIDEOSECONDS")));
        Assert.DoesNotContain(Debug.Entries, e => e.Text.Contains("soon"));   // values are never echoed
    }

    /// <summary>
    /// Checks the JSON kind directly, because Get also turns a number into text, and an id written
    /// without quotes would look the same through it.
    /// </summary>
    [Fact]
    public void The_shipped_file_is_plain_json_with_string_ids()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(BuildSettings.DefaultPath));
        foreach (var key in new[] { "csjExpressBannerID", "csjInterstitialID", "csjReward1ID", "achievementRateID", "achievementShareID" })
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty(key).ValueKind);
    }
}

public class DataFolderTests : IDisposable
{
    readonly TempDir dir = new();

    public DataFolderTests()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        // The chosen folder is kept in static state, so an earlier test's Init has to be dropped
        // before this one starts.
        DataFolder.Forget();
    }

    public void Dispose()
    {
        DataFolder.Forget();
        dir.Dispose();
    }

    /// <summary>
    /// An explicit path is used as it stands, while an XDG base gets "moravane" appended: /xdg
    /// becomes /xdg/moravane. A relative, empty or unset XDG value falls through to .local/share
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/games/mv", "/xdg", "/games/mv")]                     // explicit wins
    [InlineData("~/mv", "/xdg", "/home/p/mv")]                          // explicit with home
    [InlineData(null, "/xdg", "/xdg/moravane")]                         // XDG_DATA_HOME
    [InlineData(null, "relative/xdg", "/home/p/.local/share/moravane")] // a relative XDG value is ignored
    [InlineData(null, "", "/home/p/.local/share/moravane")]
    [InlineData(null, null, "/home/p/.local/share/moravane")]
    public void The_folder_is_resolved_in_order(string? explicitDir, string? xdg, string expected)
    {
        // The variable lookup and the home folder are passed in, so the result does not depend on
        // the machine and no environment variable has to be set.
        string got = DataFolder.Resolve(explicitDir, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Both the two-word form and the form with an equals sign are accepted, at any position. An
    /// option with no value after it gives null, the same as no option at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--seed", "3", "--data-dir=/e" }, "/e")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--headless" }, null)]
    public void The_command_line_option_is_read(string[] args, string? expected)
        => Assert.Equal(expected, DataFolder.ParseDataDirArg(args));

    [Fact]
    public void Init_creates_the_folder_and_names_its_files()
    {
        // Neither "nested" nor "data" exists yet, so Init has to create the parent folder as well.
        string target = System.IO.Path.Combine(dir.Path, "nested", "data");
        DataFolder.Init(new[] { "--data-dir", target });
        Assert.True(Directory.Exists(target));
        Assert.True(DataFolder.IsAvailable);
        Assert.Equal(target, DataFolder.Path);
        Assert.Equal(System.IO.Path.Combine(target, "moravane.log"), DataFolder.LogPath);
        Assert.Equal(System.IO.Path.Combine(target, "profile.db"), DataFolder.ProfilePath);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_and_the_profile_falls_back_to_memory()
    {
        // A plain file stands where the parent folder should be, so creating the target fails
        // whatever rights the user has; a permission-based setup would not stop root.
        File.WriteAllText(dir.File("blocker"), "x");
        string target = System.IO.Path.Combine(dir.File("blocker"), "data");
        DataFolder.Init(target);
        Assert.False(DataFolder.IsAvailable);
        Assert.NotNull(DataFolder.Error);

        // Opening goes ahead although the folder is unavailable. The game must still start, with
        // the profile held in memory and a notice set for the player, instead of an exception
        // here.
        Prefs.Open(DataFolder.ProfilePath);
        Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
        Assert.NotNull(Prefs.StartupNotice);
    }
}
