
/*
 * Checks the settings panel: volume, language choice, the privacy and consent buttons, and the
 * list of mini games. Each test builds a scene with HomeFixture.Start, often passing a hook that
 * plants preferences or settings before the scene exists. It then drives the controller through
 * its buttons, slider or handlers and compares three places that must agree: what the panel shows,
 * the static state, and what was stored. Scene changes show up only after an engine step.
 */
namespace Moravane.Tests.Settings;

public class SettingsPanelTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// The rows tell cutting from rounding: 0.567 becomes 56.7, then 56, then 0.56, where rounding
    /// would give 0.57. In the same way 0.999 stays below 1 and 0.004 drops to 0.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 0.99f, "0.99")]
    [InlineData(0.567f, 0.56f, "0.56")]
    [InlineData(0.57f, 0.57f, "0.57")]   // a float just under 0.57 keeps its two decimals
    [InlineData(0.5f, 0.5f, "0.5")]
    [InlineData(1f, 1f, "1")]
    [InlineData(0f, 0f, "0")]
    [InlineData(0.004f, 0f, "0")]
    public void Volume_slider_stores_the_value_cut_to_two_decimals_and_shows_it_in_shortest_form(float slider, float stored, string label)
    {
        var f = new HomeFixture().Start();
        // Moves the slider away from its starting value silently, so that the next assignment is a
        // real change. Without this the row for 1 would set the value a fresh profile already has,
        // and no notification might be sent.
        f.home.volumeSensitivitySlider!.SetValueWithoutNotify(0.3f);
        f.home.volumeSensitivitySlider!.value = slider;   // the slider's change notification drives the handler
        Assert.Equal(stored, SoundManager.soundVolume);
        // The fallback of -1 lies outside the slider's range, so a value that was never stored
        // cannot pass, not even in the rows that expect 0.
        Assert.Equal(stored, Prefs.GetFloat("soundVolume", -1f));
        Assert.Equal(label, f.home.volumeValueText!.text);
    }

    [Fact]
    public void Slider_and_label_start_from_the_stored_volume_without_storing_anything()
    {
        // The static is set to 1 while the preference holds 0.35, so a result of 0.35 can only
        // have been read from the preference.
        var f = new HomeFixture().Start(() => { Prefs.SetFloat("soundVolume", 0.35f); SoundManager.soundVolume = 1f; });
        Assert.Equal(0.35f, SoundManager.soundVolume, 4);
        Assert.Equal(0.35f, f.home.volumeSensitivitySlider!.value, 4);
        Assert.Equal("0.35", f.home.volumeValueText!.text);
        Assert.Equal(0.35f, Prefs.GetFloat("soundVolume"), 4);
    }

    [Fact]
    public void A_fresh_profile_plays_at_full_volume()
    {
        // The reverse case: the static holds a leftover 0.35 and no preference exists, so start-up
        // has to put the volume back to 1.
        var f = new HomeFixture().Start(() => SoundManager.soundVolume = 0.35f);
        Assert.Equal(1f, SoundManager.soundVolume);
        Assert.Equal("1", f.home.volumeValueText!.text);
        // Using the default must not write it; the key appears only once the player moves the
        // slider.
        Assert.False(Prefs.HasKey("soundVolume"));
    }

    [Fact]
    public void Choosing_a_language_switches_every_label_and_colours_the_pressed_button()
    {
        var f = new HomeFixture().Start();
        HomeFixture.Click(f.home.settingBtn);
        Assert.True(f.settingUI.activeSelf);
        Assert.True(f.homeUI.activeSelf); // the panel opens over the home screen
        // Fetched before the language changes and kept, so the later check shows that the existing
        // label is updated in place.
        var title = f.settingUI.transform.Find("settingDim/settingBox/settingTitle")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);

        HomeFixture.Click(f.home.frenchBtn);
        Assert.Equal("French", Localization.CurrentLanguage);
        Assert.Equal(LanguageManager.Languages.French, LanguageManager.Instance!.settingLanguage);
        Assert.Equal("Paramètres", title.text);
        Assert.Equal("Politique de confidentialité", f.home.privacyBtn!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        var buttons = f.home.LanguageButtons;
        // The list can hold empty slots, so only the filled ones are counted.
        Assert.Equal(18, buttons.Count(b => b != null));
        // Two highlights are in play: chooseColor marks the button just pressed, and selectedColor
        // marks the current language when the panel is opened again. The other buttons must fall
        // back to defaultColor.
        Assert.Equal(f.home.chooseColor, ZR_HomeUI.LanguageButtonColor(f.home.frenchBtn!));
        Assert.All(buttons.Where(b => b != f.home.frenchBtn), b => Assert.Equal(f.home.defaultColor, ZR_HomeUI.LanguageButtonColor(b!)));

        // Close and reopen: the current language shows the selected colour.
        HomeFixture.Click(f.home.settingBackBtn);
        Assert.False(f.settingUI.activeSelf);
        Assert.True(f.homeUI.activeSelf);
        HomeFixture.Click(f.home.settingBtn);
        Assert.Equal(f.home.selectedColor, ZR_HomeUI.LanguageButtonColor(f.home.frenchBtn!));
        Assert.Equal(f.home.defaultColor, ZR_HomeUI.LanguageButtonColor(f.home.englishBtn!));

        // Pressing the current language again only recolours it.
        HomeFixture.Click(f.home.frenchBtn);
        Assert.Equal("French", Localization.CurrentLanguage);
        Assert.Equal(f.home.chooseColor, ZR_HomeUI.LanguageButtonColor(f.home.frenchBtn!));
    }

    [Theory]
    [InlineData("fa-IR")]
    [InlineData("uz-Latn-UZ")]
    public void Persian_and_Uzbek_devices_start_in_English_and_both_can_be_chosen(string device)
    {
        // Both languages are supported, but a device set to either one still starts in English;
        // they are reached only by pressing their buttons.
        var f = new HomeFixture { deviceLanguage = () => device }.Start();
        Assert.Equal("English", Localization.CurrentLanguage);
        HomeFixture.Click(f.home.persianBtn);
        Assert.Equal("Persian", Localization.CurrentLanguage);
        Assert.Equal("بستن", Localization.T("Home.Close"));
        HomeFixture.Click(f.home.uzbekBtn);
        Assert.Equal(LanguageManager.Languages.Uzbek, LanguageManager.Instance!.settingLanguage);
        Assert.Equal("Yopish", Localization.T("Home.Close"));
    }

    [Fact]
    public void Every_language_button_sets_its_own_language()
    {
        var f = new HomeFixture().Start();
        var buttons = f.home.LanguageButtons;
        foreach (var lang in Enum.GetValues<LanguageManager.Languages>())
        {
            // The button list is indexed by the enum's number, so a new language needs its button
            // at the matching position.
            HomeFixture.Click(buttons[(int)lang]);
            Assert.Equal(lang.ToString(), Localization.CurrentLanguage);
            Assert.Equal(lang, LanguageManager.Instance!.settingLanguage);
            // Read after the switch: each button keeps its language's own name whatever language
            // is current.
            Assert.Equal(LanguageManager.NativeNames[lang], buttons[(int)lang]!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        }
    }

    [Theory]
    [InlineData("https://moravane.example/privacy", true)]
    [InlineData("http://moravane.example/privacy", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Privacy_button_opens_only_a_web_address(string url, bool opens)
    {
        // In this raw string the doubled braces insert the url and the single ones are plain JSON.
        // The settings replace the defaults before the scene is built.
        var f = new HomeFixture().Start(() => BuildSettings.LoadFromText($$"""{ "privacyURL": "{{url}}" }"""));
        HomeFixture.Click(f.home.privacyBtn);
        if (opens) Assert.Equal(new[] { url }, f.opened);
        else
        {
            Assert.Empty(f.opened);
            // A refused address leaves a log entry, and the empty address is refused in the same
            // way.
            Assert.True(Debug.Contains("not http(s)"));
        }
        // The click sound plays once whether or not the address is opened.
        Assert.Equal(1, f.ClicksPlayed);
    }

    [Fact]
    public void Consent_button_hides_the_settings_and_shows_the_first_consent_panel()
    {
        GameObject? idfa = null;
        var f = new HomeFixture().Start();
        var adsGo = new GameObject("ads");
        // The object is made inactive before Ads is added and is never activated, so the
        // component's start-up code stays out of the test and only its panel field is used.
        adsGo.SetActive(false);
        var ads = adsGo.AddComponent<Ads>();
        idfa = new GameObject("IDFAPanel");
        idfa.SetActive(false);
        ads.IDFAPanel = idfa;
        // Assigned after the scene has started, so the consent handler has to look it up when the
        // button is pressed.
        GameServices.ads = ads;
        HomeFixture.Click(f.home.settingBtn);
        HomeFixture.Click(f.home.GDPRBtn);
        Assert.False(f.settingUI.activeSelf);
        Assert.True(idfa.activeSelf);
    }

    [Fact]
    public void More_games_entries_are_numbered_in_list_order_and_open_each_mini_game_through_the_loading_screen()
    {
        var f = new HomeFixture().Start();
        var list = f.settingUI.transform.Find("settingDim/settingBox/moreGamesList")!;
        var ids = list.children.Select(e => e.Find("idText")!.gameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(new[] { "NO.1", "NO.2" }, ids);
        // Moving an entry renumbers it when numbered again.
        list.children[1].SetSiblingIndex(0);
        // The number follows the entry's place among its siblings, so index 0 gives "NO.1". The
        // move alone changes no text; SettingID has to be called for each entry.
        foreach (var e in list.children) e.Find("idText")!.gameObject.GetComponent<MoreGamesIDValue>()!.SettingID();
        Assert.Equal("NO.1", list.Find("turnBoxEntry/idText")!.gameObject.GetComponent<Text>()!.text);

        // The entry is found by name, so the reordering above does not affect which game starts.
        HomeFixture.Click(list.Find("ball2048Entry/ball2048PlayBtn")!.gameObject.GetComponent<Button>());
        // The map is chosen at once, while the loading scene becomes active only after the step
        // below.
        Assert.Equal(ZR_Data.MyMap.Ball2048, ZR_Data.CurrentSelectedMap);
        Engine.Step(Dt);
        Assert.Equal("Loading", SceneManager.activeScene!.name);
    }

    [Fact]
    public void Turn_box_entry_selects_the_puzzle()
    {
        var f = new HomeFixture().Start();
        // Calls the handler directly, so this covers the choice of map and the scene change but
        // not the wiring of the entry's button.
        f.home.OnClickMoreGamesTurnBoxBtn();
        Assert.Equal(ZR_Data.MyMap.TurnBox, ZR_Data.CurrentSelectedMap);
        Engine.Step(Dt);
        Assert.Equal("Loading", SceneManager.activeScene!.name);
    }
}
