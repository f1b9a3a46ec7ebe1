/*
 * Walks the home screens, two levels and two mini games in each language of the enum, and fails
 * when a label is not text of that language or does not fit its widget. The static audit builds
 * one lookup per language from the localization tables and judges each label by the language in
 * force at that moment. The tests boot a game, move from screen to screen, and after each step add
 * findings to one list and the label count to one sum. A closing report fails on any finding, then
 * on too few labels seen. Tables must be loaded before the first look, because the lookup is built
 * then and kept.
 */
using System.Text.RegularExpressions;
using Moravane.Tests.Home;
using Moravane.Tests.Level;

namespace Moravane.Tests.Settings;

/// <summary>
/// Checks what the player can read: every text widget shown on screen must be a text of the tables in the chosen
/// language (a value, or a value with its places filled by numbers or other values), a number or sign, a language's
/// own name on its button, or one of the few texts the game fixes as they are ("Video is Not Ready !", "NO.1").
/// The ad network's own creatives are not the game's labels and are left out.
/// </summary>
static class LabelAudit
{
    /// <summary>
    /// Finds a numbered place such as {0}. A place that carries its own format, such as {0:N0},
    /// does not match, so a text with just that kind is stored as a plain one.
    /// </summary>
    static readonly Regex Place = new(@"\{\d+\}");
    /// <summary>
    /// Matched with case against the text as shown, whatever the language. The anchors demand the
    /// whole string, so a sentence that merely contains one of these is not accepted here.
    /// </summary>
    static readonly Regex[] FixedTexts =
    {
        new(@"^Video is Not Ready !$"), new(@"^Coming soon!$"), new(@"^\+ [A-Za-z0-9 ]+ AMMO!$"), new(@"^\+ Grenade !$"),
        new(@"^NO\.\d+$"), new(@"^\d+ H$"), new(@"^Level \d+$"), new(@"^\+ 3 X \d+$"),
    };

    /// <summary>
    /// What one language accepts: whole texts by lookup, and texts with places by pattern. Both
    /// hold the form Norm produces, so a shown text has to go through Norm before it is compared
    /// with either.
    /// </summary>
    sealed class Table
    {
        public readonly HashSet<string> plain = new();
        public readonly List<Regex> formats = new();
    }

    /// <summary>
    /// Lookups by language name, kept for the whole process and shared by the tests. An entry is
    /// not rebuilt when tables are loaded again, so it reflects the keys present at its first use.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Table> tables = new();

    static string Norm(string s) => s.Trim().Replace('İ', 'I').Replace('ı', 'i').ToUpperInvariant();
    /// <summary>
    /// Combining marks count as part of a word, so trimming signs from the ends of a Thai or Arabic
    /// text does not cut off a vowel or tone mark that belongs to its last letter.
    /// </summary>
    static bool Wordy(char c) => char.IsLetterOrDigit(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
        or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    /// <summary>
    /// Returns the cached lookup or builds it from the loaded keys. Two threads that miss together
    /// may each build one; the later assignment stays in the cache.
    /// </summary>
    static Table For(string language)
    {
        if (tables.TryGetValue(language, out var t)) return t;
        t = new Table();
        foreach (var key in Localization.Keys)
        {
            // An empty or missing translation is shown in the fallback language, so that text is
            // accepted instead; a key with neither is skipped.
            if (!Localization.TryGet(key, language, out var v) && !Localization.TryGet(key, Localization.FallbackLanguage, out v)) continue;
            // The text between places is escaped and each place becomes a lazy group: "Day {0}"
            // turns into ^DAY\ (.+?)$, which matches "DAY 3" and captures "3". Singleline lets a
            // place span a line break.
            if (Place.IsMatch(v))
                t.formats.Add(new Regex("^" + string.Join("(.+?)", Place.Split(Norm(v)).Select(Regex.Escape)) + "$",
                    RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant));
            else t.plain.Add(Norm(v));
        }
        // Native names are accepted in each language, since the settings show the language buttons
        // side by side whichever language is chosen.
        foreach (var n in LanguageManager.NativeNames.Values) t.plain.Add(Norm(n));
        // the daily panel's countdowns are the localised "left" text followed by hours or days, as the game writes them
        if (Localization.TryGet("Home.RewardLeft", language, out var left) || Localization.TryGet("Home.RewardLeft", "English", out left))
            t.formats.Add(new Regex("^" + Regex.Escape(Norm(left)) + @"\s*\d+[HD]$"));
        return tables[language] = t;
    }

    /// <summary>Why <paramref name="text"/> is not a text of the tables in <paramref name="language"/>, or null when it is.</summary>
    public static bool FromTables(string text, string language) => Ok(text.Trim(), For(language), 0);

    /// <summary>
    /// True when the text is accepted. Cheap tests come first, then the text is peeled of signs and
    /// numbers and tried again, and format patterns come last. Peeling keeps the depth, as the
    /// string gets shorter each time; stepping into a captured place raises it.
    /// </summary>
    static bool Ok(string s, Table t, int depth)
    {
        if (s.Length == 0 || s.Count(char.IsLetter) <= 1 || s == "II") return true;  // numbers, signs, "x3", key letters, the pause glyph
        if (FixedTexts.Any(r => r.IsMatch(s))) return true;
        if (t.plain.Contains(Norm(s))) return true;
        // Narrows a..b to the part between the first and last word character. For "▶ PLAY" a
        // becomes 2, so "PLAY" is looked up alone; inner signs stay.
        int a = 0, b = s.Length;
        while (a < b && !Wordy(s[a])) a++;
        while (b > a && !Wordy(s[b - 1])) b--;
        if ((a > 0 || b < s.Length) && Ok(s[a..b], t, depth)) return true;               // "▶ PLAY", "✓ OWNED"
        var words = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);                 // "FAMAS +120": a text beside a number
        // Drops counts from both ends: in "FAMAS +120" last goes from 2 to 1 and "FAMAS" is tried.
        // The last > first test below refuses a text made of counts alone.
        int first = 0, last = words.Length;
        while (first < last && Numberish(words[first])) first++;
        while (last > first && Numberish(words[last - 1])) last--;
        if ((first > 0 || last < words.Length) && last > first && Ok(string.Join(' ', words[first..last]), t, depth)) return true;
        // Patterns are tried at depth 0 and 1. A value captured inside another captured value, at
        // depth 2, must pass the tests above, which bounds the recursion.
        if (depth > 1) return false;
        foreach (var f in t.formats)
        {
            // The whole pattern must match and each captured value must itself be acceptable, so
            // an English word inside a translated sentence is still caught. Captures arrive
            // upper-cased because the match runs on the normalised text. A pattern without groups
            // passes by matching alone.
            var m = f.Match(Norm(s));
            if (m.Success && m.Groups.Cast<Group>().Skip(1).All(g => Ok(g.Value.Trim(), t, depth + 1))) return true;
        }
        return false;
    }

    /// <summary>"+120", "x3", "(5/5)": a count, not a word.</summary>
    static bool Numberish(string w) => !w.Any(char.IsLetter) || w.Count(char.IsLetter) == 1 && w.Any(char.IsDigit);

    /// <summary>
    /// Decides whether a player could see the label now. Blank, disabled and nearly transparent
    /// labels are left out of both the findings and the count.
    /// </summary>
    static bool Shown(Text t)
    {
        if (t.IsDestroyed || !t.enabled || !t.gameObject.activeInHierarchy || t.color.a < 0.02f || string.IsNullOrWhiteSpace(t.text)) return false;
        // Starts at the label's own object and climbs to the root, because a faded group at any
        // level hides what is below it. Each alpha is tested alone; they are not multiplied
        // together.
        for (var p = t.transform; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && g.alpha < 0.02f) return false;
            // The prefix is tested on the root object alone, so the game's own AddRewardsUI, which
            // sits under UGUI, is still audited.
            if (p.parent == null && p.gameObject.name.StartsWith("Ad", StringComparison.Ordinal)) return false; // the ad network's creatives
        }
        return true;
    }

    /// <summary>
    /// Builds the path from the root down, such as UGUI/homeUI/homePlayBtn, the same form the tests
    /// pass to Click, so a finding can be located directly.
    /// </summary>
    static string PathOf(GameObject g)
    {
        var s = g.name;
        for (var t = g.transform.parent; t != null; t = t.parent) s = t.gameObject.name + "/" + s;
        return s;
    }

    /// <summary>Adds a line for every label under the scene's interface roots, shown or not (panels the walk does not open).</summary>
    public static void CheckEveryLabel(string step, List<string> problems)
    {
        var language = Localization.CurrentLanguage;
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>(true))
        {
            // Starts from root canvases only. A nested canvas is covered by the search below its
            // root, and starting from it too would report its labels twice.
            if (canvas.transform.parent != null || canvas.gameObject.name.StartsWith("Ad", StringComparison.Ordinal)) continue;
            foreach (var t in canvas.gameObject.GetComponentsInChildren<Text>(true))
            {
                if (string.IsNullOrWhiteSpace(t.text)) continue;
                if (!FromTables(t.text, language))
                    problems.Add($"{language} · {step} (not shown) · {PathOf(t.gameObject)}: \"{t.text.Replace("\n", "\\n")}\"");
                var layout = t.Layout();
                // Overflow counts only when the rectangle has a width and a height, because a
                // hidden panel may not have been given a size yet. A word cut in two is reported
                // at any size.
                if (layout.cutWord || (!layout.fits && t.rectTransform.rect.width > 0 && t.rectTransform.rect.height > 0))
                    problems.Add($"{language} · {step} (not shown) · {PathOf(t.gameObject)}: \"{t.text.Replace("\n", "\\n")}\" does not fit {t.rectTransform.rect.size} (size {layout.fontSize}{(layout.cutWord ? ", a word cut" : "")})");
            }
        }
    }

    /// <summary>Adds a line to <paramref name="problems"/> for every shown label that is not from the tables; returns how many labels were shown.</summary>
    public static int Check(string step, List<string> problems)
    {
        var language = Localization.CurrentLanguage;
        int shown = 0;
        foreach (var t in GameObject.FindObjectsOfType<Text>())
        {
            if (!Shown(t)) continue;
            shown++;
            // Wording and fit are judged separately, so one label can add two lines. Line breaks
            // are written as \n to keep each finding on one line of the report.
            if (!FromTables(t.text, language)) problems.Add($"{language} · {step} · {PathOf(t.gameObject)}: \"{t.text.Replace("\n", "\\n")}\"");
            // and it reads whole inside its widget: no word cut in two, nothing running out of the rectangle
            var layout = t.Layout();
            if (layout.cutWord || (!layout.fits && t.rectTransform.rect.width > 0 && t.rectTransform.rect.height > 0))
                problems.Add($"{language} · {step} · {PathOf(t.gameObject)}: \"{t.text.Replace("\n", "\\n")}\" does not fit {t.rectTransform.rect.size} (size {layout.fontSize}, {layout.lines.Count} lines{(layout.cutWord ? ", a word cut" : "")})");
        }
        return shown;
    }
}

public class EveryLabelTests
{
    public static IEnumerable<object[]> AllLanguages() => Enum.GetValues<LanguageManager.Languages>().Select(l => new object[] { l });

    /// <summary>
    /// Names of the buttons under the settings' languageGrid. A language added to the enum needs an
    /// entry here, or the home test throws at the lookup.
    /// </summary>
    static readonly Dictionary<LanguageManager.Languages, string> ButtonOf = new()
    {
        [LanguageManager.Languages.English] = "englishBtn", [LanguageManager.Languages.Russian] = "russianBtn",
        [LanguageManager.Languages.Spanish] = "spanishBtn", [LanguageManager.Languages.Turkish] = "turkishBtn",
        [LanguageManager.Languages.Arabic] = "arabicBtn", [LanguageManager.Languages.French] = "frenchBtn",
        [LanguageManager.Languages.Indonesian] = "indonesianBtn", [LanguageManager.Languages.Ukrainian] = "ukrainianBtn",
        [LanguageManager.Languages.Vietnamese] = "vietnameseBtn", [LanguageManager.Languages.Thai] = "thailandBtn",
        [LanguageManager.Languages.Portuguese] = "portugueseBtn", [LanguageManager.Languages.Japanese] = "japaneseBtn",
        [LanguageManager.Languages.Korean] = "koreanBtn", [LanguageManager.Languages.ChineseSimplified] = "chineseSimBtn",
        [LanguageManager.Languages.ChineseTraditional] = "chineseTraBtn", [LanguageManager.Languages.Persian] = "persianBtn",
        [LanguageManager.Languages.Uzbek] = "uzbekBtn", [LanguageManager.Languages.German] = "germanBtn",
    };

    /// <summary>A scene opened on its own on a device in that language; Persian and Uzbek, never taken from the
    /// device, are chosen as the settings do.</summary>
    static HeadlessHost OpenInLanguage(LanguageManager.Languages language, Func<Action, HeadlessHost> open)
    {
        // Languages without a device code start from en-US and are switched by hand once the
        // manager exists, which is why the frames below run first.
        string device = Device.TryGetValue(language, out var d) ? d : "en-US";
        // the device's language is a fact of the game being opened, so it is set while that game boots
        var host = open(() => LanguageManager.DeviceLanguage = () => device);
        host.RunFrames(2);
        Assert.NotNull(LanguageManager.Instance);
        if (!Device.ContainsKey(language)) LanguageManager.Instance!.SetLanguage(language);
        Assert.Equal(language.ToString(), Localization.CurrentLanguage);
        return host;
    }

    /// <summary>
    /// Persian and Uzbek are absent on purpose of the logic: OpenInLanguage takes a missing entry
    /// as the sign to call SetLanguage itself.
    /// </summary>
    static readonly Dictionary<LanguageManager.Languages, string> Device = new()
    {
        [LanguageManager.Languages.English] = "en-GB", [LanguageManager.Languages.Russian] = "ru-RU", [LanguageManager.Languages.Spanish] = "es-ES",
        [LanguageManager.Languages.Turkish] = "tr-TR", [LanguageManager.Languages.Arabic] = "ar-EG", [LanguageManager.Languages.French] = "fr-FR",
        [LanguageManager.Languages.Indonesian] = "id-ID", [LanguageManager.Languages.Ukrainian] = "uk-UA", [LanguageManager.Languages.Vietnamese] = "vi-VN",
        [LanguageManager.Languages.Thai] = "th-TH", [LanguageManager.Languages.Portuguese] = "pt-BR", [LanguageManager.Languages.Japanese] = "ja-JP",
        [LanguageManager.Languages.Korean] = "ko-KR", [LanguageManager.Languages.ChineseSimplified] = "zh-Hans-CN",
        [LanguageManager.Languages.ChineseTraditional] = "zh-Hant-TW", [LanguageManager.Languages.German] = "de-DE",
    };

    /// <summary>
    /// Fails first on findings, then on a low count; without the second test a walk that met blank
    /// screens would pass. The number in the message includes repeats, while the list shows at most
    /// 60 distinct lines.
    /// </summary>
    static void Report(List<string> problems, int shown, int atLeast)
    {
        Assert.True(problems.Count == 0, $"{problems.Count} labels are not in the chosen language:\n" + string.Join("\n", problems.Distinct().Take(60)));
        Assert.True(shown >= atLeast, $"only {shown} labels were seen");
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Home_and_its_pages_show_only_texts_of_the_chosen_language(LanguageManager.Languages language)
    {
        string device = Device.TryGetValue(language, out var d) ? d : "en-US";
        // Persian and Uzbek boot in English here, so their first screens are audited as English
        // until the settings button below changes the language.
        var kit = HomeKit.Boot(() => { LanguageManager.DeviceLanguage = () => device; Prefs.SetInt("LastRewardDay", 0); }).Settle(2f);
        var problems = new List<string>();
        int shown = 0;
        // An offer is open when AddRewardsUI has an active child whose name ends in RewardsUI.
        // When the parent is not found, the null result compares as false.
        bool OfferOpen() => kit.Host.Find("UGUI/AddRewardsUI")?.transform.children.Any(c => c.gameObject.activeSelf && c.gameObject.name.EndsWith("RewardsUI")) == true;
        // Lets the screen settle, then audits it. An open offer is audited before and after its
        // close button appears, since that button comes late, and is closed so that it does not
        // cover the screen named by the step.
        void Look(string step)
        {
            kit.Host.RunSeconds(0.6f);
            // an offer the home screen opens unasked is looked at, then closed the player's way
            if (OfferOpen())
            {
                shown += LabelAudit.Check("offer at " + step, problems);
                Assert.True(kit.Host.RunUntil(() => kit.Active("UGUI/AddRewardsUI/closeBtn"), 600));
                shown += LabelAudit.Check("offer with its close button at " + step, problems);
                Assert.True(kit.Host.Click("UGUI/AddRewardsUI/closeBtn"));
                kit.Host.RunSeconds(0.6f);
            }
            shown += LabelAudit.Check(step, problems);
        }
        // Clears the way before clicking: first an offer, then a rewarded video, whose end may
        // bring up another offer that Look closes. A click that still fails lists the open panels,
        // which shows what was in front.
        void Click(string path)
        {
            if (OfferOpen()) Look("before " + path.Split('/')[^1]);
            if (GameObject.Find("AdRewardedVideo") is { } video && video.activeInHierarchy)
            {
                // a video the player asked for plays to its end and is closed
                Assert.True(kit.Host.RunUntil(() => kit.Active("AdRewardedVideo/Close"), 1200));
                Assert.True(kit.Host.Click("AdRewardedVideo/Close"));
                Look("after a video");
            }
            kit.Host.RunSeconds(0.4f);
            if (!kit.Host.Click(path))
                Assert.Fail($"{path} is not clickable; open: " + string.Join(", ", GameObject.Find("UGUI")!.transform.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name)));
        }

        Look("first screen");
        // Either panel may or may not greet the player at the start, so each is claimed only when
        // active; left open, it could stand in the way of the settings button.
        if (kit.Active("UGUI/dailyUI")) Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        if (kit.Active("UGUI/OfflineRewardsUI")) Click("UGUI/OfflineRewardsUI/boxEdge/box/getRewardsBtn");
        kit.Host.RunSeconds(1f);
        // The player picks the language in the settings, as in the game.
        Click("UGUI/homeUI/tools/settingBtn");
        Click("UGUI/settingUI/settingDim/settingBox/languageGrid/" + ButtonOf[language]);
        Assert.Equal(language.ToString(), Localization.CurrentLanguage);
        Look("settings");
        Click("UGUI/settingUI/settingDim/settingBox/settingBackBtn");
        Look("home");
        // the calendar opens by itself when the network's clock says a day is due; here the start sequence's own call opens it
        kit.Home.myDailyRewards!.ShowDailyRewardUI();
        Assert.True(kit.Active("UGUI/dailyUI"));
        Look("daily rewards");
        Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        var offline = GameObject.FindObjectOfType<MyOfflineRewards>(true)!;
        kit.Home.myDailyRewards!.OfflineHours = 3;
        offline.ShowOfflineRewardsUI();
        Look("offline reward");
        Click("UGUI/OfflineRewardsUI/boxEdge/box/getRewardsBtn");
        // the play-time panel: Home entered again, as after a level
        SceneManager.LoadScene("Home");
        kit.Host.RunSeconds(1.5f);
        Click("UGUI/homeUI/leftColumn/timeRewardBtn");
        Assert.True(kit.Active("UGUI/timeRewardedUI"));
        Look("timed rewards");
        Click("UGUI/timeRewardedUI/boxEdge/box/claimTimeRewardsBtn");
        Click("UGUI/homeUI/homePlayBtn");
        Look("maps");
        Click("UGUI/menuUI/mapUI/maps/dustWallBtn");
        Look("levels");
        Click("UGUI/menuUI/header/menuShopBtn");
        Look("shop");
        // Eleven pages need ten steps, so the button is pressed for page 0 to 9 and not on the
        // last one.
        for (int page = 0; page < 11; page++)
        {
            Look("shop page " + (page + 1));
            if (page < 10) { Assert.True(kit.Active("UGUI/menuUI/shopUI/shopNextPageBtn"), $"page {page}: " + string.Join(",", kit.Host.Find("UGUI/menuUI")!.transform.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name))); Click("UGUI/menuUI/shopUI/shopNextPageBtn"); }
        }
        Click("UGUI/menuUI/header/menuRecordBtn");
        Look("records");
        Click("UGUI/menuUI/header/menuMoreBtn");
        Look("more");
        // Runs last because it also reads hidden panels as they stand after the walk. Its labels
        // add findings but not to the shown count.
        LabelAudit.CheckEveryLabel("home", problems);
        Report(problems, shown, 150);
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void A_level_its_hud_pause_offers_and_results_show_only_texts_of_the_chosen_language(LanguageManager.Languages language)
    {
        var problems = new List<string>();
        int shown = 0;
        var host = OpenInLanguage(language, onDevice => LevelKit.Open("DustWall", 1, loadoutShown: 0, guide: 0, profile: onDevice));
        void Look(string step) { host.RunFrames(3); shown += LabelAudit.Check(step, problems); }
        var ui = ZR_GameUI.Instance!;
        Look("start panel");
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/policePartBtn"));
        Assert.True(host.Click("LevelUI/choosePlayerPartUI/box/closeAutoLockBtn"));
        host.RunSeconds(0.5f);
        Look("loadout or guide");
        // The loadout and the guide may appear in turn, so up to three rounds close whichever is
        // there, and the loop ends early once the level has loaded. The guide's button leads into
        // the layout editor, which customBtn closes.
        for (int i = 0; i < 3 && !ui.hasLoadLevel; i++)
        {
            if (host.Click("LevelUI/switchWeaponSelectUI/box/closeSwitchWeaponUIBtn")) { host.RunSeconds(0.5f); Look("after the loadout"); }
            if (host.Click("LevelUI/guideCustom/box/guideGoBtn")) { host.RunSeconds(0.5f); Look("layout editor from the guide"); host.Click("LevelUI/customBtn"); }
            host.RunSeconds(0.5f);
        }
        Assert.True(host.RunUntil(() => ui.hasLoadLevel, 600));
        host.RunSeconds(1f);
        Look("hud");
        Assert.True(host.Click("LevelUI/gameUI/settingBtn"));
        Look("pause");
        Assert.True(host.Click("LevelUI/settingUI/box/settingPlayBtn"));
        // The same button opens and closes the layout editor, so the second click is needed to get
        // back to the level.
        Assert.True(host.Click("LevelUI/customBtn"));
        Look("layout editor");
        Assert.True(host.Click("LevelUI/customBtn"));
        var offers = GameObject.FindObjectOfType<MyAddRewards>(true)!;
        // Each offer is opened directly instead of waiting for play to trigger it, and closed
        // before the next so that the looks do not overlap.
        foreach (var kind in new[] { MyAddRewards.RewardsType.AddBulletRewards, MyAddRewards.RewardsType.AddHealthRewards,
                     MyAddRewards.RewardsType.AddCoinRewards, MyAddRewards.RewardsType.Add3XCoinRewards })
        {
            offers.ShowAddRewardsUI(kind);
            Look("offer " + kind);
            offers.OnClickCloseBtn();
            host.RunFrames(3);
        }
        LevelKit.KillAll();
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.passLevelBtnsObj), 1500));
        Look("mission complete");
        LabelAudit.CheckEveryLabel("level", problems);

        // a second run that ends in the player's death: the continue offer, then the end of the run
        host = OpenInLanguage(language, onDevice => LevelKit.Open("Dock", 1, profile: onDevice));
        // Look captured the variable host, not its value, so after the reassignment it steps the
        // new game. The ui variable must be replaced too, as it still points to the first level's
        // interface.
        ui = LevelKit.Start(host);
        host.RunSeconds(1f);
        ui.player!.SendMessage("Damage", 500f);
        host.RunFrames(5);
        Look("continue offer");
        // The continue offer is left unanswered until the game-over screen takes its place.
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.gameOverUI), 1200));
        host.RunSeconds(1f);
        Look("mission failed");
        Report(problems, shown, 60);
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Both_mini_games_show_only_texts_of_the_chosen_language(LanguageManager.Languages language)
    {
        var problems = new List<string>();
        int shown = 0;
        foreach (var scene in new[] { "Ball2048", "TurnBox" })
        {
            // The device language is set inside the boot callback, before the scene starts, and
            // the profile is kept in memory so no saved choice can override it.
            var host = OpenInLanguage(language, onDevice => new HeadlessHost().Boot(() =>
            {
                Debug.EchoToConsole = false;
                onDevice();
                GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            }, scene));
            host.RunFrames(10);
            void Look(string step) { host.RunFrames(3); shown += LabelAudit.Check(scene + " " + step, problems); }
            Look("start");
            if (scene == "Ball2048")
            {
                Assert.True(host.Click("UGUI/homeUI/card/playBtn"));
                Look("playing");
                Assert.True(host.Click("UGUI/pauseBtn"));
                Look("pause");
                Assert.True(host.Click("UGUI/pauseUI/card/pauseResumeBtn"));
                // The remaining panels are switched on directly, one at a time, so their texts can
                // be read without playing to the point where they appear.
                var ctrl = GameObject.FindObjectOfType<Ball2048Ctrl>()!;
                ctrl.continueUI!.SetActive(true);
                Look("continue offer");
                ctrl.continueUI.SetActive(false);
                ctrl.gameOverUI!.SetActive(true);
                Look("game over");
            }
            else
            {
                foreach (var panel in new[] { "UI/PassLevelUI", "UI/RateUI", "UI/HomeUIRateBtn", "UI/HomeUIShareBtn", "UI/HomeUISkipBtn" })
                {
                    host.Find(panel)!.SetActive(true);
                    Look(panel);
                    host.Find(panel)!.SetActive(false);
                }
            }
            // Has to run inside the loop, while this scene is still loaded; the next pass boots a
            // different game.
            LabelAudit.CheckEveryLabel(scene, problems);
        }
        Report(problems, shown, 20);
    }
}
