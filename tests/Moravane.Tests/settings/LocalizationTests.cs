/*
 * Tests the localization tables and the choice of language, from shipped files and small inline
 * tables up to the manager the home scene starts. Table state is static, so the tests that load
 * tables reset the process first through Fresh or a HomeFixture, then load, choose a language and
 * read texts back. Labels are checked through the real widgets, which must follow a language
 * change even while hidden. The mapping from device code to language is a pure call and needs no
 * reset.
 */
using System.Numerics;

namespace Moravane.Tests.Settings;

public class LocalizationTests
{
    static readonly string[] LanguageNames = Enum.GetNames<LanguageManager.Languages>();

    /// <summary>
    /// Gives a test a clean process with an empty scene, so no table or language from an earlier
    /// test remains. The one step lets the scene load before objects are created in it.
    /// </summary>
    static void Fresh()
    {
        HomeFixture.FreshProcess();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
    }

    [Fact]
    public void Shipped_tables_name_the_eighteen_languages_and_fill_every_key_in_every_column()
    {
        Fresh();
        int rows = Localization.LoadTables("Localization");
        Assert.True(rows >= 60, $"only {rows} rows");
        Assert.Equal(18, LanguageNames.Length);
        // Sorting both sides makes column order irrelevant while still catching a language missing
        // from the tables as well as a column the enum does not know.
        Assert.Equal(LanguageNames.OrderBy(s => s), Localization.Languages.OrderBy(s => s));
        var missing = new List<string>();
        foreach (var key in Localization.Keys)
            foreach (var lang in LanguageNames)
                if (!Localization.TryGet(key, lang, out var text) || string.IsNullOrWhiteSpace(text)) missing.Add($"{key}/{lang}");
        Assert.Empty(missing);
        foreach (var key in new[] { "Home.RewardLeft", "Home.RewardAgain", "Home.ResetReward", "Home.Claim", "Home.Close", "Home.NoNet" })
            Assert.True(Localization.HasKey(key), key);
        // Translations are written per language, not copied from English (names of places may coincide; whole columns may not).
        foreach (var lang in LanguageNames.Where(l => l != "English"))
        {
            // Counts keys whose text equals the English one. With 100 keys, 24 equal texts pass
            // and 25 fail, as the limit is a quarter by integer division.
            int same = Localization.Keys.Count(k => Localization.TryGet(k, lang, out var t) && Localization.TryGet(k, "English", out var e) && t == e);
            Assert.True(same < Localization.Keys.Count / 4, $"{lang}: {same} texts equal to English");
        }
    }

    [Fact]
    public void Switching_the_language_refreshes_every_label_shown_hidden_or_created_later()
    {
        Fresh();
        Localization.LoadTables();
        var canvas = UiBuild.Canvas("C");
        var shown = UiBuild.Label(canvas, "shown", "", UiAnchor.Center, new Vector2(300, 40));
        var hidden = UiBuild.Label(canvas, "hidden", "", UiAnchor.Center, new Vector2(300, 40));
        LocalizedText.Attach(shown, "Home.Play");
        var hiddenLabel = LocalizedText.Attach(hidden, "Home.Close");
        // The suffix is set after Attach has run, so it shows up at the next refresh, which the
        // language change below provides.
        hiddenLabel.suffix = " (2)";
        hidden.SetActive(false);
        var gone = UiBuild.Label(canvas, "gone", "", UiAnchor.Center, new Vector2(300, 40));
        LocalizedText.Attach(gone, "Home.Claim");
        // A destroyed label must not break the next language change; the step after it lets the
        // removal take effect before the switch.
        Component.Destroy(gone);
        Engine.Step(1 / 60f);
        Assert.Equal("PLAY", shown.GetComponent<Text>()!.text);

        string? raised = null;
        Localization.LanguageChanged += l => raised = l;
        Assert.True(Localization.SetLanguage("Russian"));
        Assert.Equal("Russian", raised);
        Assert.Equal("ИГРАТЬ", shown.GetComponent<Text>()!.text);
        // The hidden object is still inactive here, so its text must have been refreshed by the
        // change itself and not on being shown.
        Assert.Equal("Закрыть (2)", hidden.GetComponent<Text>()!.text);

        Localization.SetLanguage("Japanese");
        hidden.SetActive(true);
        Engine.Step(1 / 60f);
        Assert.Equal("閉じる (2)", hidden.GetComponent<Text>()!.text);
        // A label created after the switch has no change event to wait for, so Attach has to write
        // the current language's text at once.
        var later = UiBuild.Label(canvas, "later", "", UiAnchor.Center, new Vector2(300, 40));
        LocalizedText.Attach(later, "Home.Claim");
        Assert.Equal("受け取る", later.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Missing_keys_show_the_key_empty_cells_fall_back_to_English_and_unknown_languages_are_refused()
    {
        Fresh();
        // Loads just two keys, which leaves Home.Play unknown, and gives A.Only an empty French
        // cell, the case that falls back to English.
        Localization.LoadCsv("Key,English,French\nA.Only,Only English,\nA.Both,Both,Les deux\n", "t.csv");
        Assert.True(Localization.SetLanguage("French"));
        Assert.Equal("#Home.Play", Localization.T("Home.Play"));
        Assert.Equal("Only English", Localization.T("A.Only"));
        Assert.Equal("Les deux", Localization.T("A.Both"));
        // A refused language returns false, leaves French in force and puts the rejected name in
        // the log.
        Assert.False(Localization.SetLanguage("Klingon"));
        Assert.Equal("French", Localization.CurrentLanguage);
        Assert.True(Debug.Contains("Klingon"));
        Assert.Equal("#", Localization.T(""));
    }

    [Fact]
    public void Csv_fields_may_be_quoted_and_json_tables_merge_into_the_same_keys()
    {
        Fresh();
        // One table covers the awkward CSV cases: a leading byte order mark, CRLF row ends, a
        // quoted key, a comma and a line break inside quotes, and doubled quotes standing for one.
        Localization.LoadCsv("\uFEFFKey,English,German\r\n\"Q.Comma\",\"One, two\",\"Eins, zwei\"\r\nQ.Quote,\"Say \"\"hi\"\"\",\"Sag \"\"hallo\"\"\"\r\nQ.Lines,\"a\nb\",\"c\nd\"\r\n", "q.csv");
        Assert.Equal("One, two", Localization.T("Q.Comma"));
        Assert.Equal("Say \"hi\"", Localization.T("Q.Quote"));
        Assert.Equal("a\nb", Localization.T("Q.Lines"));
        // The merge works cell by cell: Q.Comma gets a new German text, J.New is added, and
        // Q.Quote, which the JSON does not mention, keeps its CSV value.
        Localization.LoadJson("""{ "Q.Comma": { "German": "Eins und zwei" }, "J.New": { "English": "New", "German": "Neu" } }""", "j.json");
        Localization.SetLanguage("German");
        Assert.Equal("Eins und zwei", Localization.T("Q.Comma"));
        Assert.Equal("Neu", Localization.T("J.New"));
        Assert.Equal("Sag \"hallo\"", Localization.T("Q.Quote"));
        // Malformed JSON must not throw; the log names the table so the bad one can be found.
        Localization.LoadJson("{ not json", "bad.json");
        Assert.True(Debug.Contains("bad.json"));
    }

    [Fact]
    public void Reward_day_text_takes_its_number_where_each_language_puts_it()
    {
        Fresh();
        Localization.LoadTables();
        Localization.SetLanguage("Japanese");
        // The number leads in Japanese and follows in English, so the place has to be part of each
        // translation; joining a word and a number in code could not give both.
        Assert.Equal("3日目", Localization.Format("Reward.Day", 3));
        Localization.SetLanguage("English");
        Assert.Equal("Day 3", Localization.Format("Reward.Day", 3));
        // The countdown prefix keeps its trailing space: "Left: " + "20H".
        Assert.Equal("Left: 20H", Localization.T("Home.RewardLeft") + "20H");
    }

    /// <summary>
    /// Codes come with hyphens or, as in fr_CA.UTF-8, in the POSIX form with an encoding. The
    /// region does not matter for es-MX or de-AT, but for Chinese the script or region decides:
    /// zh-CN gives Simplified, zh-HK Traditional, and bare zh falls to English.
    /// </summary>
    [Theory]
    [InlineData("en-US", LanguageManager.Languages.English)]
    [InlineData("ru-RU", LanguageManager.Languages.Russian)]
    [InlineData("es-MX", LanguageManager.Languages.Spanish)]
    [InlineData("tr-TR", LanguageManager.Languages.Turkish)]
    [InlineData("ar-EG", LanguageManager.Languages.Arabic)]
    [InlineData("fr_CA.UTF-8", LanguageManager.Languages.French)]
    [InlineData("id-ID", LanguageManager.Languages.Indonesian)]
    [InlineData("uk-UA", LanguageManager.Languages.Ukrainian)]
    [InlineData("vi-VN", LanguageManager.Languages.Vietnamese)]
    [InlineData("th-TH", LanguageManager.Languages.Thai)]
    [InlineData("pt-BR", LanguageManager.Languages.Portuguese)]
    [InlineData("ja-JP", LanguageManager.Languages.Japanese)]
    [InlineData("ko-KR", LanguageManager.Languages.Korean)]
    [InlineData("zh-Hans", LanguageManager.Languages.ChineseSimplified)]
    [InlineData("zh-CN", LanguageManager.Languages.ChineseSimplified)]
    [InlineData("zh-Hant-TW", LanguageManager.Languages.ChineseTraditional)]
    [InlineData("zh-HK", LanguageManager.Languages.ChineseTraditional)]
    [InlineData("zh", LanguageManager.Languages.English)]           // Chinese without a script
    [InlineData("fa-IR", LanguageManager.Languages.English)]        // Persian: never chosen at start
    [InlineData("uz-Latn-UZ", LanguageManager.Languages.English)]   // Uzbek: never chosen at start
    [InlineData("de-AT", LanguageManager.Languages.German)]
    [InlineData("nl-NL", LanguageManager.Languages.English)]        // not one of the game's languages
    [InlineData("", LanguageManager.Languages.English)]             // invariant culture
    public void Device_language_picks_the_start_language(string device, LanguageManager.Languages expected)
        => Assert.Equal(expected, LanguageManager.FromDeviceLanguage(device));

    /// <summary>
    /// Checks the same choice through a full start of the home scene. Reading "Home.Play" proves
    /// the tables were loaded as well, since an unloaded key would come back as "#Home.Play".
    /// </summary>
    [Theory]
    [InlineData("fa-IR", "English", "PLAY")]
    [InlineData("uz-UZ", "English", "PLAY")]
    [InlineData("ko-KR", "Korean", "플레이")]
    public void Hub_language_manager_loads_the_tables_and_starts_in_the_device_language(string device, string language, string play)
    {
        // The device language is handed to the fixture before Start, because the manager reads it
        // while starting up.
        var f = new HomeFixture { deviceLanguage = () => device }.Start();
        var manager = VELDON.Instance!.languageManager;
        Assert.NotNull(manager);
        // The hub and the static Instance must give the same manager, or a language chosen through
        // one would not be seen in the other's settings.
        Assert.Same(LanguageManager.Instance, manager);
        Assert.Equal(language, manager!.settingLanguage.ToString());
        Assert.Equal(language, Localization.CurrentLanguage);
        Assert.Equal(play, Localization.T("Home.Play"));
        Assert.NotNull(f.home);
    }
}
