// The home controller's names as the scene authoring, the other screens and the tools know them: each widget, colour
// and handler of a screen is reached here and lives in its screen.

namespace Moravane.Game.Home;

public sealed partial class ZR_HomeUI
{
    /// <summary>Fills the settings panel of the home scene (called by the scene builder).</summary>
    public static void BuildSettingsPanel(GameObject settingUI, ZR_HomeUI home) => SettingsScreen.BuildPanel(settingUI, home.Settings);
    /// <summary>Fills the records tab of the home scene (called by the scene builder).</summary>
    public static void BuildRecordsPanel(GameObject recordUI, ZR_HomeUI home) => RecordsScreen.BuildPanel(recordUI, home.Records);

    /// <summary>Bound by name on decorative presses: the click only.</summary>
    public void OnPlayBtnSound() => Feedback.Click();
    /// <summary>
    /// Runs the same Feedback.Click as OnPlayBtnSound and nothing more: this handler reads no ID
    /// and passes none on.
    /// </summary>
    public void OnClickCopyIDBtn() => Feedback.Click();

    // ---------------------------------------------------------------- the home screen

    public GameObject? homeUI { get => HomeScreen.homeUI; set => HomeScreen.homeUI = value; }
    /// <summary>
    /// The properties in this block keep no field of their own. A get or set goes straight to
    /// HomeScreen, so a widget assigned through the controller is the one HomeScreen's property
    /// receives, and there is no second copy to keep in step.
    /// </summary>
    public Button? homePlayBtn { get => HomeScreen.homePlayBtn; set => HomeScreen.homePlayBtn = value; }
    /// <summary>
    /// The button is held by HomeScreen, but the share handler, OnClickHomeUIShareBtn, forwards to
    /// Records, as does the share sheet. A change to sharing therefore touches two screens.
    /// </summary>
    public Button? shareBtn { get => HomeScreen.shareBtn; set => HomeScreen.shareBtn = value; }
    /// <summary>
    /// Split in the same way as sharing: the widget sits on HomeScreen while OnClickHomeUIRateBtn
    /// goes to Records.
    /// </summary>
    public Button? rateBtn { get => HomeScreen.rateBtn; set => HomeScreen.rateBtn = value; }
    /// <summary>
    /// Held by HomeScreen, whereas OnClickHomeUiSettingBtn, which carries this button's name,
    /// forwards to Settings, the screen that also holds settingUI.
    /// </summary>
    public Button? settingBtn { get => HomeScreen.settingBtn; set => HomeScreen.settingBtn = value; }
    public Button? dailyRewardBtn { get => HomeScreen.dailyRewardBtn; set => HomeScreen.dailyRewardBtn = value; }
    public Button? timeRewardBtn { get => HomeScreen.timeRewardBtn; set => HomeScreen.timeRewardBtn = value; }
    public Button? updateBtn { get => HomeScreen.updateBtn; set => HomeScreen.updateBtn = value; }
    /// <summary>
    /// The type is nullable, like the other widgets here, so code that reaches a widget through the
    /// controller has to allow for one that was not assigned.
    /// </summary>
    public Text? timeRewardedTimeCountText { get => HomeScreen.timeRewardedTimeCountText; set => HomeScreen.timeRewardedTimeCountText = value; }
    public TweenAnimation? timeRewardBtnAni { get => HomeScreen.timeRewardBtnAni; set => HomeScreen.timeRewardBtnAni = value; }
    /// <summary>
    /// A plain flag kept next to timeRewardBtnAni. Setting it here runs HomeScreen's setter and
    /// makes no call on the animation from this class.
    /// </summary>
    public bool aniPaused { get => HomeScreen.aniPaused; set => HomeScreen.aniPaused = value; }

    /// <summary>
    /// The update, daily and time reward presses stay on HomeScreen, unlike share, rate and
    /// settings, whose widgets are there but whose handlers belong to other screens.
    /// </summary>
    public void OnClickUpdateBtn() => HomeScreen.OnClickUpdateBtn();
    public void OnClickDailyBtn() => HomeScreen.OnClickDailyBtn();
    public void OnClickTimeRewardBtn() => HomeScreen.OnClickTimeRewardBtn();

    // ---------------------------------------------------------------- the map tab

    public GameObject? mapUI { get => Maps.mapUI; set => Maps.mapUI = value; }
    /// <summary>
    /// Eight map buttons start here. The same eight map names return in the Selected objects and in
    /// the OnClickMenuUI map handlers below, so a new map needs an entry in all three groups.
    /// </summary>
    public Button? dustWallBtn { get => Maps.dustWallBtn; set => Maps.dustWallBtn = value; }
    public Button? iceWallBtn { get => Maps.iceWallBtn; set => Maps.iceWallBtn = value; }
    public Button? iceWall2Btn { get => Maps.iceWall2Btn; set => Maps.iceWall2Btn = value; }
    public Button? dustCastleBtn { get => Maps.dustCastleBtn; set => Maps.dustCastleBtn = value; }
    public Button? dockBtn { get => Maps.dockBtn; set => Maps.dockBtn = value; }
    public Button? iceFactoryBtn { get => Maps.iceFactoryBtn; set => Maps.iceFactoryBtn = value; }
    public Button? warehouseBtn { get => Maps.warehouseBtn; set => Maps.warehouseBtn = value; }
    public Button? snowMountainBtn { get => Maps.snowMountainBtn; set => Maps.snowMountainBtn = value; }
    /// <summary>
    /// One marker object for each of the eight map buttons. They are separate objects, so assigning
    /// or clearing one here leaves the other seven as they were.
    /// </summary>
    public GameObject? dustWallSelected { get => Maps.dustWallSelected; set => Maps.dustWallSelected = value; }
    public GameObject? iceWallSelected { get => Maps.iceWallSelected; set => Maps.iceWallSelected = value; }
    public GameObject? iceWall2Selected { get => Maps.iceWall2Selected; set => Maps.iceWall2Selected = value; }
    public GameObject? dustCastleSelected { get => Maps.dustCastleSelected; set => Maps.dustCastleSelected = value; }
    public GameObject? dockSelected { get => Maps.dockSelected; set => Maps.dockSelected = value; }
    public GameObject? iceFactorySelected { get => Maps.iceFactorySelected; set => Maps.iceFactorySelected = value; }
    public GameObject? warehouseSelected { get => Maps.warehouseSelected; set => Maps.warehouseSelected = value; }
    public GameObject? snowMountainSelected { get => Maps.snowMountainSelected; set => Maps.snowMountainSelected = value; }
    /// <summary>
    /// Lock and unlock objects come in pairs for seven of the eight maps; iceWall has no pair, and
    /// no unlock button or unlock handler either. Code that walks the maps by name must allow for
    /// that gap.
    /// </summary>
    public GameObject? lockDustWallObj { get => Maps.lockDustWallObj; set => Maps.lockDustWallObj = value; }
    public GameObject? unlockDustWallObj { get => Maps.unlockDustWallObj; set => Maps.unlockDustWallObj = value; }
    public GameObject? lockIceWall2Obj { get => Maps.lockIceWall2Obj; set => Maps.lockIceWall2Obj = value; }
    public GameObject? unlockIceWall2Obj { get => Maps.unlockIceWall2Obj; set => Maps.unlockIceWall2Obj = value; }
    public GameObject? lockDustCastleObj { get => Maps.lockDustCastleObj; set => Maps.lockDustCastleObj = value; }
    public GameObject? unlockDustCastleObj { get => Maps.unlockDustCastleObj; set => Maps.unlockDustCastleObj = value; }
    public GameObject? lockDockObj { get => Maps.lockDockObj; set => Maps.lockDockObj = value; }
    public GameObject? unlockDockObj { get => Maps.unlockDockObj; set => Maps.unlockDockObj = value; }
    public GameObject? lockIceFactoryObj { get => Maps.lockIceFactoryObj; set => Maps.lockIceFactoryObj = value; }
    public GameObject? unlockIceFactoryObj { get => Maps.unlockIceFactoryObj; set => Maps.unlockIceFactoryObj = value; }
    public GameObject? lockWarehouseObj { get => Maps.lockWarehouseObj; set => Maps.lockWarehouseObj = value; }
    public GameObject? unlockWarehouseObj { get => Maps.unlockWarehouseObj; set => Maps.unlockWarehouseObj = value; }
    public GameObject? lockSnowMountainObj { get => Maps.lockSnowMountainObj; set => Maps.lockSnowMountainObj = value; }
    public GameObject? unlockSnowMountainObj { get => Maps.unlockSnowMountainObj; set => Maps.unlockSnowMountainObj = value; }
    /// <summary>
    /// Seven unlock buttons match the seven lock pairs, and the prefix tells how a map is opened:
    /// video for dustWall and iceWall2, coin for dustCastle and snowMountain, diamond for dock,
    /// warehouse and iceFactory.
    /// </summary>
    public Button? videoUnlockDustWallBtn { get => Maps.videoUnlockDustWallBtn; set => Maps.videoUnlockDustWallBtn = value; }
    public Button? videoUnlockIceWall2Btn { get => Maps.videoUnlockIceWall2Btn; set => Maps.videoUnlockIceWall2Btn = value; }
    public Button? coinUnlockDustCastleBtn { get => Maps.coinUnlockDustCastleBtn; set => Maps.coinUnlockDustCastleBtn = value; }
    public Button? coinUnlockSnowMountainBtn { get => Maps.coinUnlockSnowMountainBtn; set => Maps.coinUnlockSnowMountainBtn = value; }
    public Button? diamondUnlockDockBtn { get => Maps.diamondUnlockDockBtn; set => Maps.diamondUnlockDockBtn = value; }
    public Button? diamondUnlockWarehouseBtn { get => Maps.diamondUnlockWarehouseBtn; set => Maps.diamondUnlockWarehouseBtn = value; }
    public Button? diamondUnlockIceFactoryBtn { get => Maps.diamondUnlockIceFactoryBtn; set => Maps.diamondUnlockIceFactoryBtn = value; }
    /// <summary>
    /// Prices exist for the coin and diamond maps, five in all; the two video maps have none. The
    /// value is passed to Maps as given, with no check here against zero or negative numbers.
    /// </summary>
    public int coinUnlockDustCastlePrice { get => Maps.coinUnlockDustCastlePrice; set => Maps.coinUnlockDustCastlePrice = value; }
    public int coinUnlockSnowMountainPrice { get => Maps.coinUnlockSnowMountainPrice; set => Maps.coinUnlockSnowMountainPrice = value; }
    public int diamondUnlockDockPrice { get => Maps.diamondUnlockDockPrice; set => Maps.diamondUnlockDockPrice = value; }
    public int diamondUnlockIceFactoryPrice { get => Maps.diamondUnlockIceFactoryPrice; set => Maps.diamondUnlockIceFactoryPrice = value; }
    /// <summary>
    /// Spelled Warhouse here, on Maps and in OnClickDiamondUnlockWarhouseBtn, but Warehouse in the
    /// button, lock and selected names. A text search for one spelling misses the other, so look
    /// for both before renaming or removing anything.
    /// </summary>
    public int diamondUnlockWarhousePrice { get => Maps.diamondUnlockWarhousePrice; set => Maps.diamondUnlockWarhousePrice = value; }
    public GameObject? levelsObj { get => Maps.levelsObj; set => Maps.levelsObj = value; }
    /// <summary>
    /// The array itself is declared non-null while its elements may be null, so check an element
    /// before use. Writing levelCountTexts[0] = x calls the getter and then stores into the array
    /// it returned; the setter runs just when the whole array is replaced.
    /// </summary>
    public Text?[] levelCountTexts { get => Maps.levelCountTexts; set => Maps.levelCountTexts = value; }
    public Image?[] levelBtnImages { get => Maps.levelBtnImages; set => Maps.levelBtnImages = value; }
    /// <summary>
    /// Ten level handlers, 01 to 10, exist below. They are separate methods and do not index this
    /// array here, so changing the array's length adds or removes no handler.
    /// </summary>
    public Button?[] levelBtns { get => Maps.levelBtns; set => Maps.levelBtns = value; }
    /// <summary>
    /// This and the four counters below it are forwarded without range checks, so a caller that
    /// sets them must keep them consistent with each other. An expression such as currentPage++
    /// reads from Maps, adds one and writes back to Maps.
    /// </summary>
    public int maxLevelCount { get => Maps.maxLevelCount; set => Maps.maxLevelCount = value; }
    public int currentLevelCount { get => Maps.currentLevelCount; set => Maps.currentLevelCount = value; }
    public int currentPage { get => Maps.currentPage; set => Maps.currentPage = value; }
    /// <summary>
    /// The spelling defauleStayPage is the same on Maps, and callers use it as it stands, so both
    /// sides and their users have to change together.
    /// </summary>
    public int defauleStayPage { get => Maps.defauleStayPage; set => Maps.defauleStayPage = value; }
    public int maxPage { get => Maps.maxPage; set => Maps.maxPage = value; }
    /// <summary>
    /// Setting a colour here calls the setter on Maps and no refresh from this class;
    /// UpdateSelectedLevelColor is a separate call.
    /// </summary>
    public Color lockedColor { get => Maps.lockedColor; set => Maps.lockedColor = value; }
    public Color passedColor { get => Maps.passedColor; set => Maps.passedColor = value; }
    public Color selectedColor { get => Maps.selectedColor; set => Maps.selectedColor = value; }
    /// <summary>
    /// Kept apart from selectedColor, so changing one leaves the other alone.
    /// </summary>
    public Color modeSelectedColor { get => Maps.modeSelectedColor; set => Maps.modeSelectedColor = value; }
    public Button? mapNextPageBtn { get => Maps.mapNextPageBtn; set => Maps.mapNextPageBtn = value; }
    public Button? mapPrePageBtn { get => Maps.mapPrePageBtn; set => Maps.mapPrePageBtn = value; }
    /// <summary>
    /// The three mode buttons begin with a capital, unlike the other map widgets. C# names are
    /// case-sensitive, so a lookup by name has to use this exact form.
    /// </summary>
    public Button? LevelModeBtn { get => Maps.LevelModeBtn; set => Maps.LevelModeBtn = value; }
    public Button? ZombieModeBtn { get => Maps.ZombieModeBtn; set => Maps.ZombieModeBtn = value; }
    public Button? DeathModeBtn { get => Maps.DeathModeBtn; set => Maps.DeathModeBtn = value; }
    public Text? levelPageText { get => Maps.levelPageText; set => Maps.levelPageText = value; }
    public AudioClip? unlockSound { get => Maps.unlockSound; set => Maps.unlockSound = value; }

    /// <summary>
    /// The eight map presses take no argument: which map was pressed is told by the method that
    /// runs, not by a parameter. Pointing a button at the wrong method would still compile, so
    /// check the map name on both sides of the arrow.
    /// </summary>
    public void OnClickMenuUIDustWallBtn() => Maps.OnClickMenuUIDustWallBtn();
    public void OnClickMenuUIIceWallBtn() => Maps.OnClickMenuUIIceWallBtn();
    public void OnClickMenuUIIceWall2Btn() => Maps.OnClickMenuUIIceWall2Btn();
    public void OnClickMenuUIDustCastleBtn() => Maps.OnClickMenuUIDustCastleBtn();
    public void OnClickMenuUIDockBtn() => Maps.OnClickMenuUIDockBtn();
    public void OnClickMenuUIIceFactoryBtn() => Maps.OnClickMenuUIIceFactoryBtn();
    public void OnClickMenuUIWarehouseBtn() => Maps.OnClickMenuUIWarehouseBtn();
    public void OnClickMenuUISnowMountainBtn() => Maps.OnClickMenuUISnowMountainBtn();
    /// <summary>
    /// The four Update methods take no arguments and return nothing, so what they show cannot be
    /// handed in by the caller. Set the properties they should reflect before calling them.
    /// </summary>
    public void UpdateMapShow() => Maps.UpdateMapShow();
    public void UpdateLevelValue() => Maps.UpdateLevelValue();
    public void UpdateLevelShow() => Maps.UpdateLevelShow();
    public void UpdateSelectedLevelColor() => Maps.UpdateSelectedLevelColor();
    /// <summary>
    /// Each of the ten presses has its own method because no level number is passed. For example,
    /// the third button's press arrives as OnClickMenuUILevel03Btn, with neither a page nor a level
    /// attached; working out the level from that slot is left to Maps.
    /// </summary>
    public void OnClickMenuUILevel01Btn() => Maps.OnClickMenuUILevel01Btn();
    public void OnClickMenuUILevel02Btn() => Maps.OnClickMenuUILevel02Btn();
    public void OnClickMenuUILevel03Btn() => Maps.OnClickMenuUILevel03Btn();
    public void OnClickMenuUILevel04Btn() => Maps.OnClickMenuUILevel04Btn();
    public void OnClickMenuUILevel05Btn() => Maps.OnClickMenuUILevel05Btn();
    public void OnClickMenuUILevel06Btn() => Maps.OnClickMenuUILevel06Btn();
    public void OnClickMenuUILevel07Btn() => Maps.OnClickMenuUILevel07Btn();
    public void OnClickMenuUILevel08Btn() => Maps.OnClickMenuUILevel08Btn();
    public void OnClickMenuUILevel09Btn() => Maps.OnClickMenuUILevel09Btn();
    public void OnClickMenuUILevel10Btn() => Maps.OnClickMenuUILevel10Btn();
    /// <summary>
    /// Paging goes through Maps, which also holds currentPage and maxPage. This class does not
    /// compare the two before forwarding, so any stop at the first or last page has to be made by
    /// the callee.
    /// </summary>
    public void OnClickMenuUINextPageBtn() => Maps.OnClickMenuUINextPageBtn();
    public void OnClickMenuUIPrePageBtn() => Maps.OnClickMenuUIPrePageBtn();
    /// <summary>
    /// Three mode presses, one for each of LevelModeBtn, ZombieModeBtn and DeathModeBtn. The mode
    /// is carried by the method's name, as no argument is passed.
    /// </summary>
    public void OnClickLevelModeBtn() => Maps.OnClickLevelModeBtn();
    public void OnClickZombieModeBtn() => Maps.OnClickZombieModeBtn();
    public void OnClickDeathModeBtn() => Maps.OnClickDeathModeBtn();
    /// <summary>
    /// No map, level or mode is passed, so the choice to be played must already be known on the
    /// Maps side when this is called.
    /// </summary>
    public void OnClickMenuUIPlayBtn() => Maps.OnClickMenuUIPlayBtn();
    /// <summary>
    /// The seven unlock handlers return void, so a caller cannot tell from the call whether the map
    /// was opened. Each takes the map from its name and passes no price, even where a price
    /// property exists.
    /// </summary>
    public void OnClickVideoUnlockDustWallBtn() => Maps.OnClickVideoUnlockDustWallBtn();
    public void OnClickVideoUnlockIceWall2Btn() => Maps.OnClickVideoUnlockIceWall2Btn();
    public void OnClickCoinUnlockDustCastleBtn() => Maps.OnClickCoinUnlockDustCastleBtn();
    public void OnClickCoinUnlockSnowMountainBtn() => Maps.OnClickCoinUnlockSnowMountainBtn();
    public void OnClickDiamondUnlockDockBtn() => Maps.OnClickDiamondUnlockDockBtn();
    public void OnClickDiamondUnlockIceFactoryBtn() => Maps.OnClickDiamondUnlockIceFactoryBtn();
    public void OnClickDiamondUnlockWarhouseBtn() => Maps.OnClickDiamondUnlockWarhouseBtn();

    // ---------------------------------------------------------------- the records tab, rating and sharing

    public GameObject? recordUI { get => Records.recordUI; set => Records.recordUI = value; }
    /// <summary>
    /// The text widgets of the records tab are forwarded to Records, the same object
    /// BuildRecordsPanel hands to RecordsScreen.BuildPanel. Records must therefore exist before the
    /// scene builder runs or any of these is touched; a null there would throw.
    /// </summary>
    public Text? killNumText { get => Records.killNumText; set => Records.killNumText = value; }
    public Text? headshotNumText { get => Records.headshotNumText; set => Records.headshotNumText = value; }
    public Text? dieNumText { get => Records.dieNumText; set => Records.dieNumText = value; }
    public Text? moneyText { get => Records.moneyText; set => Records.moneyText = value; }
    /// <summary>
    /// There is no rank button and no rank handler for the weapon figure, unlike kills, headshots,
    /// deaths, bullets and money.
    /// </summary>
    public Text? weaponText { get => Records.weaponText; set => Records.weaponText = value; }
    public Text? bulletUsedText { get => Records.bulletUsedText; set => Records.bulletUsedText = value; }
    /// <summary>
    /// Seven map scores follow, and their names do not match the map tab one for one: castleWall
    /// appears here, while dustCastle and iceWall2 do not. Do not build these names from the map
    /// tab's names.
    /// </summary>
    public Text? dustWallScoreText { get => Records.dustWallScoreText; set => Records.dustWallScoreText = value; }
    public Text? castleWallScoreText { get => Records.castleWallScoreText; set => Records.castleWallScoreText = value; }
    public Text? iceWallScoreText { get => Records.iceWallScoreText; set => Records.iceWallScoreText = value; }
    public Text? dockScoreText { get => Records.dockScoreText; set => Records.dockScoreText = value; }
    public Text? iceFactoryScoreText { get => Records.iceFactoryScoreText; set => Records.iceFactoryScoreText = value; }
    public Text? warehouseScoreText { get => Records.warehouseScoreText; set => Records.warehouseScoreText = value; }
    public Text? snowMountainScoreText { get => Records.snowMountainScoreText; set => Records.snowMountainScoreText = value; }
    /// <summary>
    /// The flipBox and ball2048 scores have rank handlers, ClickFlipBoxRankBtn and
    /// ClickBall2048RankBtn, but no rank button property on this controller, so their buttons
    /// cannot be reached from here as the others can.
    /// </summary>
    public Text? flipBoxScoreText { get => Records.flipBoxScoreText; set => Records.flipBoxScoreText = value; }
    public Text? ball2048ScoreText { get => Records.ball2048ScoreText; set => Records.ball2048ScoreText = value; }
    public Button? killRankBtn { get => Records.killRankBtn; set => Records.killRankBtn = value; }
    public Button? headshotRankBtn { get => Records.headshotRankBtn; set => Records.headshotRankBtn = value; }
    public Button? dieRankBtn { get => Records.dieRankBtn; set => Records.dieRankBtn = value; }
    public Button? bulletRankBtn { get => Records.bulletRankBtn; set => Records.bulletRankBtn = value; }
    public Button? moneyRankBtn { get => Records.moneyRankBtn; set => Records.moneyRankBtn = value; }
    public Button? dustWallRankBtn { get => Records.dustWallRankBtn; set => Records.dustWallRankBtn = value; }
    public Button? castleWallRankBtn { get => Records.castleWallRankBtn; set => Records.castleWallRankBtn = value; }
    public Button? iceWallRankBtn { get => Records.iceWallRankBtn; set => Records.iceWallRankBtn = value; }
    public Button? dockRankBtn { get => Records.dockRankBtn; set => Records.dockRankBtn = value; }
    public Button? iceFactoryRankBtn { get => Records.iceFactoryRankBtn; set => Records.iceFactoryRankBtn = value; }
    public Button? warehouseRankBtn { get => Records.warehouseRankBtn; set => Records.warehouseRankBtn = value; }
    public Button? snowMountainRankBtn { get => Records.snowMountainRankBtn; set => Records.snowMountainRankBtn = value; }
    public Button? cjBtn { get => Records.cjBtn; set => Records.cjBtn = value; }
    /// <summary>
    /// Records holds the sheet, and OnClickHomeUIShareBtn goes to Records too, although shareBtn
    /// itself is on HomeScreen.
    /// </summary>
    public ShareSheet? homeShareSheet { get => Records.homeShareSheet; set => Records.homeShareSheet = value; }

    /// <summary>
    /// Fourteen rank presses, with the ranking told by the method's name and not by an argument. A
    /// new ranking needs its own method here and on Records.
    /// </summary>
    public void ClickKillRankBtn() => Records.ClickKillRankBtn();
    public void ClickHeadshotRankBtn() => Records.ClickHeadshotRankBtn();
    public void ClickDieRankBtn() => Records.ClickDieRankBtn();
    public void ClickBulletRankBtn() => Records.ClickBulletRankBtn();
    public void ClickMoneyRankBtn() => Records.ClickMoneyRankBtn();
    public void ClickDustWallRankBtn() => Records.ClickDustWallRankBtn();
    public void ClickCastleWallRankBtn() => Records.ClickCastleWallRankBtn();
    public void ClickIceWallRankBtn() => Records.ClickIceWallRankBtn();
    public void ClickDockRankBtn() => Records.ClickDockRankBtn();
    public void ClickIceFactoryRankBtn() => Records.ClickIceFactoryRankBtn();
    public void ClickWarehouseRankBtn() => Records.ClickWarehouseRankBtn();
    public void ClickSnowMountainRankBtn() => Records.ClickSnowMountainRankBtn();
    public void ClickFlipBoxRankBtn() => Records.ClickFlipBoxRankBtn();
    public void ClickBall2048RankBtn() => Records.ClickBall2048RankBtn();
    public void ClickCJBtn() => Records.ClickCJBtn();
    public void OnClickHomeUIRateBtn() => Records.OnClickHomeUIRateBtn();
    public void OnClickHomeUIShareBtn() => Records.OnClickHomeUIShareBtn();
    /// <summary>
    /// Static, so it works on the result alone and needs no home controller. It may return null, so
    /// the caller must handle a result that has no word before showing it.
    /// </summary>
    public static string? ShareResultWord(ShareResult result) => RecordsScreen.ShareResultWord(result);

    // ---------------------------------------------------------------- the settings panel

    public GameObject? settingUI { get => Settings.settingUI; set => Settings.settingUI = value; }
    /// <summary>
    /// From here down the widgets forward to Settings, the same object BuildSettingsPanel passes to
    /// SettingsScreen.BuildPanel, so Settings has to be in place before the panel is built.
    /// </summary>
    public Button? settingBackBtn { get => Settings.settingBackBtn; set => Settings.settingBackBtn = value; }
    /// <summary>
    /// OnSettingUIUpdateVolume, which takes no value, is the volume handler here; moving the slider
    /// therefore does not hand the new number through this class.
    /// </summary>
    public Slider? volumeSensitivitySlider { get => Settings.volumeSensitivitySlider; set => Settings.volumeSensitivitySlider = value; }
    public Text? volumeValueText { get => Settings.volumeValueText; set => Settings.volumeValueText = value; }
    public Button? privacyBtn { get => Settings.privacyBtn; set => Settings.privacyBtn = value; }
    public Button? GDPRBtn { get => Settings.GDPRBtn; set => Settings.GDPRBtn = value; }
    /// <summary>
    /// Eighteen language buttons, each with an OnClick handler of the same language name below.
    /// Adding a language means a button, a handler and a place in LanguageButtons that matches the
    /// order of LanguageManager.Languages; a wrong place would pair a button with another language.
    /// </summary>
    public Button? englishBtn { get => Settings.englishBtn; set => Settings.englishBtn = value; }
    public Button? russianBtn { get => Settings.russianBtn; set => Settings.russianBtn = value; }
    public Button? spanishBtn { get => Settings.spanishBtn; set => Settings.spanishBtn = value; }
    public Button? turkishBtn { get => Settings.turkishBtn; set => Settings.turkishBtn = value; }
    public Button? arabicBtn { get => Settings.arabicBtn; set => Settings.arabicBtn = value; }
    public Button? frenchBtn { get => Settings.frenchBtn; set => Settings.frenchBtn = value; }
    public Button? indonesianBtn { get => Settings.indonesianBtn; set => Settings.indonesianBtn = value; }
    public Button? ukrainianBtn { get => Settings.ukrainianBtn; set => Settings.ukrainianBtn = value; }
    public Button? vietnameseBtn { get => Settings.vietnameseBtn; set => Settings.vietnameseBtn = value; }
    public Button? thailandBtn { get => Settings.thailandBtn; set => Settings.thailandBtn = value; }
    public Button? portugueseBtn { get => Settings.portugueseBtn; set => Settings.portugueseBtn = value; }
    public Button? japaneseBtn { get => Settings.japaneseBtn; set => Settings.japaneseBtn = value; }
    public Button? koreanBtn { get => Settings.koreanBtn; set => Settings.koreanBtn = value; }
    public Button? chineseSimBtn { get => Settings.chineseSimBtn; set => Settings.chineseSimBtn = value; }
    public Button? chineseTraBtn { get => Settings.chineseTraBtn; set => Settings.chineseTraBtn = value; }
    public Button? persianBtn { get => Settings.persianBtn; set => Settings.persianBtn = value; }
    public Button? uzbekBtn { get => Settings.uzbekBtn; set => Settings.uzbekBtn = value; }
    /// <summary>
    /// LanguageButtons has no setter, so a language button is replaced through its own property,
    /// such as this one, and not by assigning the list.
    /// </summary>
    public Button? germanBtn { get => Settings.germanBtn; set => Settings.germanBtn = value; }
    /// <summary>
    /// The two colours are instance values on Settings. LanguageButtonColor is static and receives
    /// just the button, so it is not handed either of them.
    /// </summary>
    public Color defaultColor { get => Settings.defaultColor; set => Settings.defaultColor = value; }
    public Color chooseColor { get => Settings.chooseColor; set => Settings.chooseColor = value; }
    /// <summary>The language buttons in the order of <see cref="LanguageManager.Languages"/>.</summary>
    public Button?[] LanguageButtons => Settings.LanguageButtons;

    /// <summary>
    /// Written HomeUi, while the rate and share handlers say HomeUI. A binding by name has to match
    /// the letter case exactly.
    /// </summary>
    public void OnClickHomeUiSettingBtn() => Settings.OnClickHomeUiSettingBtn();
    public void OnClickSettingUICloseBtn() => Settings.OnClickSettingUICloseBtn();
    public void OnSettingUIUpdateVolume() => Settings.OnSettingUIUpdateVolume();
    /// <summary>
    /// Float in, float out, with no controller needed, so it can be called and tested without a
    /// scene. The result is returned and not stored: calling it changes neither the slider nor
    /// volumeValueText.
    /// </summary>
    public static float TruncateVolume(float v) => SettingsScreen.TruncateVolume(v);
    /// <summary>
    /// Returns the text and leaves showing it to the caller. It is separate from TruncateVolume,
    /// and this class does not chain the two, so a caller that wants a truncated label must not
    /// assume this line applies the other method first.
    /// </summary>
    public static string VolumeLabel(float v) => SettingsScreen.VolumeLabel(v);
    public void OnClickSettingUIPrivacyBtn() => Settings.OnClickSettingUIPrivacyBtn();
    public void OnClickSettingUIGDPRBtn() => Settings.OnClickSettingUIGDPRBtn();
    /// <summary>
    /// The eighteen language presses pass no language code or index; the method that runs is what
    /// names the language. Their order follows the button properties above, which makes a missing
    /// one easy to spot.
    /// </summary>
    public void OnClickEnglishBtn() => Settings.OnClickEnglishBtn();
    public void OnClickRussianBtn() => Settings.OnClickRussianBtn();
    public void OnClickSpanishBtn() => Settings.OnClickSpanishBtn();
    public void OnClickTurkishBtn() => Settings.OnClickTurkishBtn();
    public void OnClickArabicBtn() => Settings.OnClickArabicBtn();
    public void OnClickFrenchBtn() => Settings.OnClickFrenchBtn();
    public void OnClickIndonesianBtn() => Settings.OnClickIndonesianBtn();
    public void OnClickUkrainianBtn() => Settings.OnClickUkrainianBtn();
    public void OnClickVietnameseBtn() => Settings.OnClickVietnameseBtn();
    public void OnClickThailandBtn() => Settings.OnClickThailandBtn();
    public void OnClickPortugueseBtn() => Settings.OnClickPortugueseBtn();
    public void OnClickJapaneseBtn() => Settings.OnClickJapaneseBtn();
    public void OnClickKoreanBtn() => Settings.OnClickKoreanBtn();
    public void OnClickChineseSimBtn() => Settings.OnClickChineseSimBtn();
    public void OnClickChineseTraBtn() => Settings.OnClickChineseTraBtn();
    public void OnClickPersianBtn() => Settings.OnClickPersianBtn();
    public void OnClickUzbekBtn() => Settings.OnClickUzbekBtn();
    public void OnClickGermanBtn() => Settings.OnClickGermanBtn();
    /// <summary>
    /// The parameter is not nullable, whereas the language button properties and the elements of
    /// LanguageButtons are, so test a button for null before passing it.
    /// </summary>
    public static Color LanguageButtonColor(Button b) => SettingsScreen.LanguageButtonColor(b);
    /// <summary>
    /// The two presses for other games belong to Settings, while the ball2048 score and its ranking
    /// belong to Records; work on that game's entries involves both screens.
    /// </summary>
    public void OnClickMoreGamesBall2048Btn() => Settings.OnClickMoreGamesBall2048Btn();
    public void OnClickMoreGamesTurnBoxBtn() => Settings.OnClickMoreGamesTurnBoxBtn();

    // ---------------------------------------------------------------- sounds and messages

    public AudioClip? buttonSound { get => Feedback.buttonSound; set => Feedback.buttonSound = value; }
    /// <summary>
    /// The sounds live on Feedback, the object whose Click the two sound handlers at the top call,
    /// so one assignment serves the controller's users and Feedback alike.
    /// </summary>
    public AudioClip? warningSound { get => Feedback.warningSound; set => Feedback.warningSound = value; }
    public GameObject? tipsUI { get => Feedback.tipsUI; set => Feedback.tipsUI = value; }
    public Text? tipsText { get => Feedback.tipsText; set => Feedback.tipsText = value; }
    /// <summary>
    /// Two separate message colours. Setting either one goes to Feedback and does not call
    /// ShowTips.
    /// </summary>
    public Color failColor { get => Feedback.failColor; set => Feedback.failColor = value; }
    public Color tipsColor { get => Feedback.tipsColor; set => Feedback.tipsColor = value; }

    /// <summary>
    /// Takes no text, so the message cannot be given in the call; whatever it needs must already be
    /// with Feedback.
    /// </summary>
    public void ShowTips() => Feedback.ShowTips();
    /// <summary>
    /// A separate entry for the case where a video is not ready, so callers need not supply wording
    /// or a colour.
    /// </summary>
    public void ShowVideoNotReadyTips() => Feedback.ShowVideoNotReadyTips();
}
