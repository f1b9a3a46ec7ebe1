// The home menu's settings panel: volume, the eighteen languages, privacy page, consent panels, and the more-games list.
using System.Globalization;
using System.Numerics;

namespace Moravane.Game.Home;

/// <summary>
/// Runs the home menu's settings panel and starts the mini-games listed in it. BuildPanel creates
/// the controls and fills the public fields, after which AttachButtons binds them once and
/// ShowLoadedSettings puts the current volume on display. Slider changes go to SoundManager and
/// Prefs, and language clicks go to LanguageManager, followed by a repaint of the buttons. The
/// language buttons, their handlers and their names are matched by position to the numeric values
/// of LanguageManager.Languages, so all of these lists must keep one order. MoreGamesIDValue
/// numbers the mini-game entries from their place among their siblings.
/// </summary>
public sealed class SettingsScreen
{
    readonly HomeFeedback feedback;
    readonly IHomeNavigation navigation;
    /// <summary>
    /// A function and not a fixed colour, so that each opening of the panel asks for the colour
    /// that applies at that moment.
    /// </summary>
    readonly Func<Color> selectedColor;

    /// <param name="selectedColor">The colour of the current language's button when the panel opens (the map tab's
    /// colour of the selected level).</param>
    public SettingsScreen(HomeFeedback feedback, IHomeNavigation navigation, Func<Color> selectedColor)
    {
        this.feedback = feedback;
        this.navigation = navigation;
        this.selectedColor = selectedColor;
    }

    /// <summary>The settings panel (it opens over the home screen).</summary>
    public GameObject? settingUI;

    // ---- settings fields ----
    public Button? settingBackBtn;
    public Slider? volumeSensitivitySlider;
    public Text? volumeValueText;
    public Button? privacyBtn, GDPRBtn;
    /// <summary>
    /// Declared in the same order as the enum for easy checking, but it is the LanguageButtons
    /// array that sets the order used for indexing.
    /// </summary>
    public Button? englishBtn, russianBtn, spanishBtn, turkishBtn, arabicBtn, frenchBtn, indonesianBtn, ukrainianBtn,
        vietnameseBtn, thailandBtn, portugueseBtn, japaneseBtn, koreanBtn, chineseSimBtn, chineseTraBtn, persianBtn,
        uzbekBtn, germanBtn;
    /// <summary>The keys, mouse, display and graphics panel, opened from this one.</summary>
    public DesktopSettingsPanel? desktopPanel;
    /// <summary>Language button not chosen.</summary>
    public Color defaultColor = Color.FromHex(0x3a4150);
    /// <summary>Language button just pressed.</summary>
    public Color chooseColor = Color.FromHex(0xf08a24);

    /// <summary>The language buttons in the order of <see cref="LanguageManager.Languages"/>.</summary>
    public Button?[] LanguageButtons => new[]
    {
        englishBtn, russianBtn, spanishBtn, turkishBtn, arabicBtn, frenchBtn, indonesianBtn, ukrainianBtn, vietnameseBtn,
        thailandBtn, portugueseBtn, japaneseBtn, koreanBtn, chineseSimBtn, chineseTraBtn, persianBtn, uzbekBtn, germanBtn,
    };

    /// <summary>
    /// Set by the first AttachButtons call and never cleared, so that later calls cannot bind a
    /// handler twice.
    /// </summary>
    bool settingsWired;

    /// <summary>Attaches the panel's buttons and slider, and the home screen's settings button.</summary>
    public void AttachButtons(Button? settingBtn)
    {
        // The flag is raised even if the button fields are still null, and those buttons then stay
        // unbound for good. BuildPanel must therefore come first.
        if (settingsWired) return;
        settingsWired = true;
        settingBtn?.onClick.AddListener(OnClickHomeUiSettingBtn);
        settingBackBtn?.onClick.AddListener(OnClickSettingUICloseBtn);
        privacyBtn?.onClick.AddListener(OnClickSettingUIPrivacyBtn);
        GDPRBtn?.onClick.AddListener(OnClickSettingUIGDPRBtn);
        // Same order as LanguageButtons, because the loop below pairs the two by index. A handler
        // out of place would make a button switch to another language. Both arrays need the same
        // length.
        Action[] languageHandlers =
        {
            OnClickEnglishBtn, OnClickRussianBtn, OnClickSpanishBtn, OnClickTurkishBtn, OnClickArabicBtn, OnClickFrenchBtn,
            OnClickIndonesianBtn, OnClickUkrainianBtn, OnClickVietnameseBtn, OnClickThailandBtn, OnClickPortugueseBtn,
            OnClickJapaneseBtn, OnClickKoreanBtn, OnClickChineseSimBtn, OnClickChineseTraBtn, OnClickPersianBtn,
            OnClickUzbekBtn, OnClickGermanBtn,
        };
        // The property builds a new array from the fields on each read, so it is read once and
        // kept for the loop.
        var buttons = LanguageButtons;
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.onClick.AddListener(languageHandlers[i]);
        // The value passed by the event is ignored; the handler reads the slider itself, which
        // lets it be called without an argument too.
        volumeSensitivitySlider?.onValueChanged.AddListener(_ => OnSettingUIUpdateVolume());
    }

    /// <summary>The volume slider and its label from the loaded volume (when the home scene opens).</summary>
    public void ShowLoadedSettings()
    {
        // The hub's language manager loads the tables and picks the start language; make sure it exists.
        LanguageManager.GetOrCreate();
        // Taken from the static volume, so the stored setting must already have been loaded into
        // SoundManager when this runs.
        float v = SoundManager.soundVolume;
        // Set without notifying, because the change listener would otherwise cut the value and
        // write it back to Prefs merely for showing it.
        volumeSensitivitySlider?.SetValueWithoutNotify(v);
        if (volumeValueText != null) volumeValueText.text = VolumeLabel(v);
    }

    void PlaySettingsButtonSound() => feedback.Click();

    // ---- handlers ----

    public void OnClickHomeUiSettingBtn()
    {
        PlaySettingsButtonSound();
        navigation.TryShowRwdIntInHome();
        var buttons = LanguageButtons;
        // All buttons are reset first, since the one highlighted during the last visit may no
        // longer be the current language.
        foreach (var b in buttons) TintLanguageButton(b, defaultColor);
        var current = LanguageManager.GetOrCreate().settingLanguage;
        // The enum value serves directly as the array index, so it must lie between 0 and 17. The
        // panel is shown only after this, with its colours already right.
        TintLanguageButton(buttons[(int)current], selectedColor());
        settingUI?.SetActive(true);
    }

    public void OnClickSettingUICloseBtn()
    {
        PlaySettingsButtonSound();
        // The panel is hidden before the navigation object is told to go back to the home screen.
        settingUI?.SetActive(false);
        navigation.ReturnToHomeScreen();
    }

    public void OnSettingUIUpdateVolume()
    {
        if (volumeSensitivitySlider == null) return;
        float v = TruncateVolume(volumeSensitivitySlider.value);
        // The cut value goes to the running game and to Prefs alike, so both hold what the label
        // shows. The slider is not written back: at 0.567 its handle stays there while 0.56 is
        // used.
        SoundManager.soundVolume = v;
        Prefs.SetFloat(ProfileKeys.soundVolume, v);
        // The label format rounds to two decimals, so it needs the cut value: 0.567 would read
        // "0.57", whereas 0.56 reads "0.56".
        if (volumeValueText != null) volumeValueText.text = VolumeLabel(v);
    }

    /// <summary>A volume cut (not rounded) to two decimals: 0.567 gives 0.56, 0.999 gives 0.99.</summary>
    public static float TruncateVolume(float v)
    {
        // Converting NaN to decimal throws an OverflowException, so it is turned into silence
        // first. The clamp below does the same job for infinities and huge values, which end at
        // 1000 or -1000.
        if (float.IsNaN(v)) return 0f;
        // Through decimal so that a float such as 0.57 (stored as 0.5699999) keeps its two decimals.
        var d = (decimal)Math.Clamp(v, -1000f, 1000f);
        // For 0.567 this computes 56.7, cuts it to 56 and divides to 0.56. Truncation goes towards
        // zero, so -0.567 gives -0.56.
        return (float)(Math.Truncate(d * 100m) / 100m);
    }

    /// <summary>The volume as a decimal number in its shortest form (0.56, 0.5, 1, 0).</summary>
    public static string VolumeLabel(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public void OnClickSettingUIPrivacyBtn()
    {
        PlaySettingsButtonSound();
        // Only a web address is handed to the browser; anything else is refused and logged.
        UrlOpener.Open(ConstData.privacyURL);
    }

    public void OnClickSettingUIGDPRBtn()
    {
        PlaySettingsButtonSound();
        // The settings panel is hidden without returning to the home screen, since the consent
        // panel takes its place. When there is no Ads object or no such panel, the settings panel
        // just closes.
        settingUI?.SetActive(false);
        var ads = feedback.Ads;
        ads?.IDFAPanel?.SetActive(true);
    }

    /// <summary>
    /// These one-line handlers exist so that each button has a method of its own for the table in
    /// AttachButtons; ChooseLanguage does the work.
    /// </summary>
    public void OnClickEnglishBtn() => ChooseLanguage(LanguageManager.Languages.English);
    public void OnClickRussianBtn() => ChooseLanguage(LanguageManager.Languages.Russian);
    public void OnClickSpanishBtn() => ChooseLanguage(LanguageManager.Languages.Spanish);
    public void OnClickTurkishBtn() => ChooseLanguage(LanguageManager.Languages.Turkish);
    public void OnClickArabicBtn() => ChooseLanguage(LanguageManager.Languages.Arabic);
    public void OnClickFrenchBtn() => ChooseLanguage(LanguageManager.Languages.French);
    public void OnClickIndonesianBtn() => ChooseLanguage(LanguageManager.Languages.Indonesian);
    public void OnClickUkrainianBtn() => ChooseLanguage(LanguageManager.Languages.Ukrainian);
    public void OnClickVietnameseBtn() => ChooseLanguage(LanguageManager.Languages.Vietnamese);
    public void OnClickThailandBtn() => ChooseLanguage(LanguageManager.Languages.Thai);
    public void OnClickPortugueseBtn() => ChooseLanguage(LanguageManager.Languages.Portuguese);
    public void OnClickJapaneseBtn() => ChooseLanguage(LanguageManager.Languages.Japanese);
    public void OnClickKoreanBtn() => ChooseLanguage(LanguageManager.Languages.Korean);
    public void OnClickChineseSimBtn() => ChooseLanguage(LanguageManager.Languages.ChineseSimplified);
    public void OnClickChineseTraBtn() => ChooseLanguage(LanguageManager.Languages.ChineseTraditional);
    public void OnClickPersianBtn() => ChooseLanguage(LanguageManager.Languages.Persian);
    public void OnClickUzbekBtn() => ChooseLanguage(LanguageManager.Languages.Uzbek);
    public void OnClickGermanBtn() => ChooseLanguage(LanguageManager.Languages.German);

    void ChooseLanguage(LanguageManager.Languages language)
    {
        // Plays the sound manager's button sound directly, unlike the other handlers here, which
        // go through the feedback object.
        SoundManager.Instance?.PlayBtnSound();
        LanguageManager.GetOrCreate().SetLanguage(language);
        var buttons = LanguageButtons;
        foreach (var b in buttons) TintLanguageButton(b, defaultColor);
        // The pressed button gets chooseColor, whereas the next opening of the panel paints the
        // same language with selectedColor, so the highlight may change between the two.
        TintLanguageButton(buttons[(int)language], chooseColor);
    }

    static void TintLanguageButton(Button? b, Color c)
    {
        // Missing buttons are skipped, and so are destroyed ones, whose reference is still not
        // null.
        if (b == null || b.IsDestroyed) return;
        // The button's own target graphic comes first, then any graphic on the same object.
        // LanguageButtonColor looks in the same order, so it reads back what was painted here.
        var img = b.targetGraphic ?? b.GetComponent<Graphic>();
        if (img != null) img.color = c;
    }

    /// <summary>The colour a language button shows now (tests and tools).</summary>
    public static Color LanguageButtonColor(Button b) => (b.targetGraphic ?? b.GetComponent<Graphic>())?.color ?? Color.clear;

    // ---- the panel (home scene authoring) ----

    /// <summary>Fills the settings panel <paramref name="settingUI"/> of the home scene.</summary>
    public static void BuildPanel(GameObject settingUI, SettingsScreen screen)
    {
        screen.settingUI = settingUI;
        var dim = UiBuild.Backdrop(settingUI, "settingDim", new Color(0, 0, 0, 0.55f));
        var box = UiBuild.Panel(dim, "settingBox", UiAnchor.Center, new Vector2(900, 590), Vector2.Zero, Color.FromHex(0x1f2430), 18);
        box.AddComponent<RtlMirror>();
        var title = UiBuild.Label(box, "settingTitle", "Settings", UiAnchor.Top, new Vector2(500, 52), new Vector2(0, -14), 34,
            Color.FromHex(0xffe2a8), bold: true);
        LocalizedText.Attach(title, "Settings.Title");
        var close = UiBuild.Button(box, "settingBackBtn", "X", UiAnchor.TopRight, new Vector2(56, 56), new Vector2(-12, -12),
            color: Color.FromHex(0xb23a3a), fontSize: 30, cornerRadius: 28);
        screen.settingBackBtn = close.GetComponent<Button>();

        // Volume row.
        var volLabel = UiBuild.Label(box, "volumeLabel", "Volume", UiAnchor.TopLeft, new Vector2(200, 44), new Vector2(40, -84), 26,
            alignment: TextAnchor.MiddleLeft, bestFit: true);
        LocalizedText.Attach(volLabel, "Settings.Volume");
        // Range 0 to 1, starting at the current volume. No listener is bound yet, so creating the
        // slider stores nothing.
        var slider = UiBuild.Slider(box, "volumeSensitivitySlider", UiAnchor.TopLeft, new Vector2(460, 36), new Vector2(250, -88),
            0, 1, SoundManager.soundVolume);
        screen.volumeSensitivitySlider = slider.GetComponent<Slider>();
        var value = UiBuild.Label(box, "volumeValueText", VolumeLabel(SoundManager.soundVolume), UiAnchor.TopLeft, new Vector2(120, 44),
            new Vector2(730, -84), 26, alignment: TextAnchor.MiddleLeft);
        screen.volumeValueText = value.GetComponent<Text>();

        // Language grid: six columns, three rows, each button in its own language.
        var langLabel = UiBuild.Label(box, "languageLabel", "Language", UiAnchor.TopLeft, new Vector2(400, 40), new Vector2(40, -146), 26,
            alignment: TextAnchor.MiddleLeft, bestFit: true);
        LocalizedText.Attach(langLabel, "Settings.Language");
        // Object names in enum order: entry i names the button for language value i, and the
        // assignments after the loop rely on that too.
        string[] names =
        {
            "englishBtn", "russianBtn", "spanishBtn", "turkishBtn", "arabicBtn", "frenchBtn", "indonesianBtn", "ukrainianBtn",
            "vietnameseBtn", "thailandBtn", "portugueseBtn", "japaneseBtn", "koreanBtn", "chineseSimBtn", "chineseTraBtn",
            "persianBtn", "uzbekBtn", "germanBtn",
        };
        var grid = UiBuild.Node(box, "languageGrid", UiAnchor.TopLeft, new Vector2(820, 174), new Vector2(40, -190));
        // A new language means raising this 18 and the one in the loop, and extending the names,
        // the fields, LanguageButtons and the handler table.
        var made = new Button[18];
        for (int i = 0; i < 18; i++)
        {
            // Filled row by row. ChineseSimplified, number 13, gets column 1 and row 2 and so lies
            // at (138, -120).
            int col = i % 6, row = i / 6;
            var lang = (LanguageManager.Languages)i;
            // The pitch of 138 by 60 leaves gaps of 10 around buttons of 128 by 50. Six columns
            // end at 818 and three rows at 170, just inside the 820 by 174 grid; a fourth row
            // would run into the privacy buttons. NativeNames needs an entry for each language.
            var b = UiBuild.Button(grid, names[i], LanguageManager.NativeNames[lang], UiAnchor.TopLeft, new Vector2(128, 50),
                new Vector2(col * 138, -row * 60), color: screen.defaultColor, fontSize: 22, cornerRadius: 10);
            made[i] = b.GetComponent<Button>()!;
        }
        // Spreads the array over the named fields by position. A wrong index here would bind a
        // button to the handler of another language.
        screen.englishBtn = made[0]; screen.russianBtn = made[1]; screen.spanishBtn = made[2]; screen.turkishBtn = made[3];
        screen.arabicBtn = made[4]; screen.frenchBtn = made[5]; screen.indonesianBtn = made[6]; screen.ukrainianBtn = made[7];
        screen.vietnameseBtn = made[8]; screen.thailandBtn = made[9]; screen.portugueseBtn = made[10]; screen.japaneseBtn = made[11];
        screen.koreanBtn = made[12]; screen.chineseSimBtn = made[13]; screen.chineseTraBtn = made[14]; screen.persianBtn = made[15];
        screen.uzbekBtn = made[16]; screen.germanBtn = made[17];

        // Privacy and consent.
        var privacy = UiBuild.Button(box, "privacyBtn", "Privacy policy", UiAnchor.TopLeft, new Vector2(300, 52), new Vector2(40, -384),
            color: Color.FromHex(0x2f6db5), fontSize: 24);
        LocalizedText.Attach(privacy, "Settings.Privacy");
        screen.privacyBtn = privacy.GetComponent<Button>();
        var consent = UiBuild.Button(box, "GDPRBtn", "Consent", UiAnchor.TopLeft, new Vector2(300, 52), new Vector2(360, -384),
            color: Color.FromHex(0x2f6db5), fontSize: 24);
        LocalizedText.Attach(consent, "Settings.Consent");
        screen.GDPRBtn = consent.GetComponent<Button>();
        var desktop = UiBuild.Button(box, "desktopSettingsBtn", "Controls & display", UiAnchor.TopLeft, new Vector2(180, 52), new Vector2(680, -384),
            color: Color.FromHex(0x2e8b57), fontSize: 20);
        LocalizedText.Attach(desktop, "Desktop.Title");
        var panel = DesktopSettingsPanel.Build(settingUI);
        screen.desktopPanel = panel;
        // Bound here because the panel it opens has only just been built; AttachButtons does not
        // touch this button.
        desktop.GetComponent<Button>()!.onClick.AddListener(panel.Open);

        BuildMoreGamesList(box, screen);
    }

    /// <summary>The more-games list: one numbered entry per mini-game, each opening it through the loading screen.</summary>
    static void BuildMoreGamesList(GameObject box, SettingsScreen screen)
    {
        var header = UiBuild.Label(box, "moreGamesLabel", "More games", UiAnchor.TopLeft, new Vector2(400, 36), new Vector2(40, -450), 24,
            Color.FromHex(0xffe2a8), TextAnchor.MiddleLeft, bestFit: true);
        LocalizedText.Attach(header, "More.Title");
        var list = UiBuild.Node(box, "moreGamesList", UiAnchor.TopLeft, new Vector2(820, 70), new Vector2(40, -492));
        (string name, string title, Action open, Color tint)[] games =
        {
            ("ball2048", "Dozi 2048", screen.OnClickMoreGamesBall2048Btn, Color.FromHex(0x7a3fb5)),
            ("turnBox", "Dadi Ruv", screen.OnClickMoreGamesTurnBoxBtn, Color.FromHex(0x2e8b57)),
        };
        // Entries are 400 wide at a pitch of 420, so two of them fill the 820-unit list exactly. A
        // third would start at 840, outside it, and needs a new layout.
        for (int i = 0; i < games.Length; i++)
        {
            var g = games[i];
            // Only entries are put directly under the list, because their numbers come from the
            // sibling index; another child ahead of them would shift the numbering.
            var entry = UiBuild.Panel(list, g.name + "Entry", UiAnchor.TopLeft, new Vector2(400, 70), new Vector2(i * 420, 0),
                Color.FromHex(0x2a3040), 12);
            // The number label sits directly on the entry: it counts its entry's place in the list.
            var id = UiBuild.Label(entry, "idText", "", UiAnchor.Left, new Vector2(70, 40), new Vector2(6, 0), 20, Color.FromHex(0xffc83d));
            // Numbered now as well as when shown, as the scene editor would show it.
            id.AddComponent<MoreGamesIDValue>().SettingID();
            UiBuild.Label(entry, "title", g.title, UiAnchor.Left, new Vector2(180, 60), new Vector2(80, 0), 26, alignment: TextAnchor.MiddleLeft);
            // The click handler is handed over at creation, so the play buttons work without
            // AttachButtons.
            var play = UiBuild.Button(entry, g.name + "PlayBtn", "Play", UiAnchor.Right, new Vector2(120, 50), new Vector2(-10, 0),
                onClick: g.open, color: g.tint, fontSize: 24);
            LocalizedText.Attach(play, "More.Play");
        }
    }

    // ---- more games ----

    public void OnClickMoreGamesBall2048Btn() => OpenMoreGame(ZR_Data.MyMap.Ball2048);
    public void OnClickMoreGamesTurnBoxBtn() => OpenMoreGame(ZR_Data.MyMap.TurnBox);

    void OpenMoreGame(ZR_Data.MyMap game)
    {
        PlaySettingsButtonSound();
        // The choice must be stored before the load starts, since LoadScene is given only the
        // loading scene and not which game was picked.
        ZR_Data.CurrentSelectedMap = game;
        SceneManager.LoadScene(ConstData.Loading);
    }
}

/// <summary>Numbers an entry of the more-games list: "NO." and its entry's place in the list, counted from 1.</summary>
public sealed class MoreGamesIDValue : Behaviour
{
    /// <summary>
    /// May be assigned from outside; if left null, SettingID looks for a Text on its own object and
    /// keeps it.
    /// </summary>
    public Text? idText;

    protected override void Awake() => SettingID();
    /// <summary>
    /// Numbering again on each enable picks up a change in the order of entries made while the
    /// label was hidden.
    /// </summary>
    protected override void OnEnable() => SettingID();

    public void SettingID()
    {
        idText ??= GetComponent<Text>();
        var entry = transform.parent;
        // Without a text or a parent there is nothing to number, and any text already shown stays
        // as it is.
        if (idText == null || entry == null) return;
        // The sibling index starts at 0, so the first entry reads "NO.1" and the second "NO.2".
        idText.text = "NO." + (entry.GetSiblingIndex() + 1);
    }
}
