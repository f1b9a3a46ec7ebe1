// The home menu's records tab (lifetime statistics, map scores, leaderboards, achievements), rating and sharing.
using System.Numerics;

namespace Moravane.Game.Home;

/// <summary>
/// Connects the records panel's labels and buttons to the stored game data, the leaderboards and
/// the home screen's rate and share actions. BuildPanel creates the controls and stores them in the
/// public fields; AttachButtons then binds click handlers to whatever those fields hold, and
/// Refresh copies the stored values into the labels. That order matters, because both later steps
/// silently skip a field that is still null. A rank click plays a sound and then calls the Ads
/// object held by HomeFeedback, while a share click ends in a callback that reports the outcome to
/// analytics.
/// </summary>
public sealed class RecordsScreen
{
    readonly HomeFeedback feedback;

    public RecordsScreen(HomeFeedback feedback) => this.feedback = feedback;

    /// <summary>The tab's panel.</summary>
    public GameObject? recordUI;

    // ---- records fields ----
    public Text? killNumText, headshotNumText, dieNumText, moneyText, weaponText, bulletUsedText;
    public Text? dustWallScoreText, castleWallScoreText, iceWallScoreText, dockScoreText, iceFactoryScoreText,
        warehouseScoreText, snowMountainScoreText, flipBoxScoreText, ball2048ScoreText;
    /// <summary>
    /// The flip-box and 2048 boards have no field here, because BuildPanel binds their buttons
    /// itself. The weapon row has no board at all.
    /// </summary>
    public Button? killRankBtn, headshotRankBtn, dieRankBtn, bulletRankBtn, moneyRankBtn, dustWallRankBtn, castleWallRankBtn,
        iceWallRankBtn, dockRankBtn, iceFactoryRankBtn, warehouseRankBtn, snowMountainRankBtn, cjBtn;

    /// <summary>The share sheet the home screen's share button opened last.</summary>
    public ShareSheet? homeShareSheet;

    /// <summary>Attaches the leaderboard buttons, and the home screen's rate and share buttons.</summary>
    public void AttachButtons(Button? rateBtn, Button? shareBtn)
    {
        // These two buttons belong to the home screen, so the caller passes them in; a null one is
        // simply left unbound.
        shareBtn?.onClick.AddListener(OnClickHomeUIShareBtn);
        rateBtn?.onClick.AddListener(OnClickHomeUIRateBtn);
        (Button? b, Action a)[] table =
        {
            (killRankBtn, ClickKillRankBtn), (headshotRankBtn, ClickHeadshotRankBtn), (dieRankBtn, ClickDieRankBtn),
            (bulletRankBtn, ClickBulletRankBtn), (moneyRankBtn, ClickMoneyRankBtn), (dustWallRankBtn, ClickDustWallRankBtn),
            (castleWallRankBtn, ClickCastleWallRankBtn), (iceWallRankBtn, ClickIceWallRankBtn), (dockRankBtn, ClickDockRankBtn),
            (iceFactoryRankBtn, ClickIceFactoryRankBtn), (warehouseRankBtn, ClickWarehouseRankBtn),
            (snowMountainRankBtn, ClickSnowMountainRankBtn), (cjBtn, ClickCJBtn),
        };
        // Before BuildPanel has run, every button in the table is null and this loop binds
        // nothing. Attach once per screen: a second call would add the same listeners again, and
        // one click would then run its handler twice.
        foreach (var (b, a) in table) b?.onClick.AddListener(a);
    }

    /// <summary>Shows the stored statistics and scores (each time the tab opens).</summary>
    public void Refresh()
    {
        Show(killNumText, ZR_Data.TotalNumberOfKillEnemies);
        Show(headshotNumText, ZR_Data.TotalNumberOfHeadshot);
        Show(dieNumText, ZR_Data.TotalNumberOfDie);
        Show(moneyText, GameData.MoneyCount);
        Show(bulletUsedText, ZR_Data.TotalNumberOfUsedBullet);
        Show(dustWallScoreText, ZR_Data.TotalScore_DustWall);
        // The names differ on the two sides: the castle-wall label shows the score stored as
        // DustCastle.
        Show(castleWallScoreText, ZR_Data.TotalScore_DustCastle);
        Show(iceWallScoreText, ZR_Data.TotalScore_IceWall);
        Show(dockScoreText, ZR_Data.TotalScore_Dock);
        Show(iceFactoryScoreText, ZR_Data.TotalScore_IceFactory);
        Show(warehouseScoreText, ZR_Data.TotalScore_Warehouse);
        Show(snowMountainScoreText, ZR_Data.TotalScore_SnowMountain);
        // This row shows a level count kept in MyData, not a score from ZR_Data like its
        // neighbours.
        Show(flipBoxScoreText, MyData.TurnBoxCurrentLevelCount);
        Show(ball2048ScoreText, ZR_Data.TotalScore_Ball2048);
        // Guns owned (the grenade count is not a gun).
        ZR_Data.CurrentUnlockNumberOfWeapons = GameSession.Current.Profile.OwnedGunCount();
        // The static count is renewed just before this line even when there is no label, so other
        // readers of ZR_Data see the current number too. With 7 guns owned out of 20 the text is
        // "7/20".
        if (weaponText != null) weaponText.text = ZR_Data.CurrentUnlockNumberOfWeapons + "/" + ZR_Data.TotalNumberOfWeapons;
    }

    /// <summary>
    /// A missing label is skipped, so a partly built panel can still be refreshed. The invariant
    /// culture keeps the text the same on every system: 12500 gives "12500", without group
    /// separators.
    /// </summary>
    static void Show(Text? t, int v) { if (t != null) t.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture); }

    /// <summary>
    /// Looked up through the feedback object on each click instead of being stored, so a change of
    /// Ads there is picked up. When it is null the rank handlers still play their sound and then do
    /// nothing.
    /// </summary>
    Ads? RecordsAds => feedback.Ads;
    void PlayRecordsButtonSound() => feedback.Click();

    // ---- leaderboards and achievements ----
    public void ClickKillRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowKillRank(); }
    public void ClickHeadshotRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowHeadshotRank(); }
    public void ClickDieRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowDieRank(); }
    public void ClickBulletRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowBulletRank(); }
    public void ClickMoneyRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowMoneyRank(); }
    public void ClickDustWallRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowDustWallRank(); }
    public void ClickCastleWallRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowCastleWallRank(); }
    public void ClickIceWallRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowIceWallRank(); }
    public void ClickDockRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowDockRank(); }
    public void ClickIceFactoryRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowIceFactoryRank(); }
    public void ClickWarehouseRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowWarehouseRank(); }
    /// <summary>The snow-mountain board plays the sound manager's own button sound.</summary>
    public void ClickSnowMountainRankBtn() { SoundManager.Instance?.PlayBtnSound(); RecordsAds?.ShowSnowMountainRank(); }
    public void ClickFlipBoxRankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowFlipBoxRank(); }
    public void ClickBall2048RankBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowBall2048Rank(); }
    /// <summary>
    /// Opened by the button that BuildPanel labels "Achievements"; it sits in the same binding
    /// table as the rank buttons.
    /// </summary>
    public void ClickCJBtn() { PlayRecordsButtonSound(); RecordsAds?.ShowCJUI(); }

    // ---- rate and share ----

    public void OnClickHomeUIRateBtn()
    {
        PlayRecordsButtonSound();
        // The flag is stored first so that it holds even if the player never rates.
        ZR_Data.hasClickRateBtn_100 = 1;
        // Prefs holds a second copy of the static flag set above. Change both together, or the
        // running game and the stored profile will disagree.
        Prefs.SetInt(ProfileKeys.hasClickRateBtn_100, 1);
        // The callback ignores its result, so the analytics event and the store page follow
        // whatever outcome is reported.
        LocalGameServices.ReportProgress(ConstData.achievementRateID, 100, _ => { });
        Analytics.CustomEvent("social_rate", new Dictionary<string, object?> { ["placement"] = "home_screen" });
        UrlOpener.Open(ConstData.storeURL);
    }

    public void OnClickHomeUIShareBtn()
    {
        PlayRecordsButtonSound();
        // Each click builds a new sheet and replaces the one in the field. The callback is set
        // before Share is called, so that a result has a receiver from the start.
        homeShareSheet = new ShareSheet().SetText(ConstData.shareText).SetSubject("MV1.6").SetUrl(ConstData.storeURL)
            .SetCallback(OnHomeShareResult);
        homeShareSheet.Share();
    }

    /// <summary>The share sheet's result as the analytics word (null for a result it does not name).</summary>
    public static string? ShareResultWord(ShareResult result) => result switch
    {
        ShareResult.Unknown => "unknown",
        ShareResult.Shared => "shared",
        ShareResult.NotShared => "not_shared",
        _ => null,
    };

    /// <summary>
    /// Static because it needs nothing from the screen: the placement is fixed and the rest arrives
    /// as arguments.
    /// </summary>
    static void OnHomeShareResult(ShareResult result, string target)
    {
        var word = ShareResultWord(result);
        // A result outside the three named ones has no word and is dropped without an event, so
        // analytics only receives "unknown", "shared" or "not_shared".
        if (word == null) return;
        Analytics.CustomEvent("social_share", new Dictionary<string, object?>
        {
            ["placement"] = "home_screen", ["result"] = word, ["target"] = target ?? "",
        });
    }

    // ---- the tab (home scene authoring) ----

    /// <summary>Fills the records tab <paramref name="recordUI"/> of the home scene.</summary>
    public static void BuildPanel(GameObject recordUI, RecordsScreen screen)
    {
        // Only the controls are created and stored here. The labels show "0" until Refresh runs,
        // and most buttons do nothing until AttachButtons has run.
        screen.recordUI = recordUI;
        var root = UiBuild.Stretch(recordUI, "recordContent", 10);
        root.AddComponent<RtlMirror>();
        UiBuild.Panel(root, "recordBG", UiAnchor.Center, Vector2.Zero, Vector2.Zero, new Color(0.07f, 0.09f, 0.13f, 0.82f), 16)
            .Rect().Fill(0);
        var title = UiBuild.Label(root, "recordTitle", "Records", UiAnchor.Top, new Vector2(400, 44), new Vector2(0, -6), 30,
            Color.FromHex(0xffe2a8), bold: true);
        LocalizedText.Attach(title, "Records.Title");

        var stats = UiBuild.Node(root, "statistics", UiAnchor.TopLeft, new Vector2(420, 330), new Vector2(16, -58));
        screen.killNumText = RecordRow(stats, 0, "kill", "killNumText", "Records.Kills", out screen.killRankBtn);
        screen.headshotNumText = RecordRow(stats, 1, "headshot", "headshotNumText", "Records.Headshots", out screen.headshotRankBtn);
        screen.dieNumText = RecordRow(stats, 2, "die", "dieNumText", "Records.Deaths", out screen.dieRankBtn);
        screen.moneyText = RecordRow(stats, 3, "money", "moneyText", "Records.Coins", out screen.moneyRankBtn);
        screen.bulletUsedText = RecordRow(stats, 4, "bulletUsed", "bulletUsedText", "Records.Bullets", out screen.bulletRankBtn);
        // No leaderboard goes with the weapon count, so the row is built without a button and the
        // null it hands back is discarded.
        screen.weaponText = RecordRow(stats, 5, "weapon", "weaponText", "Records.Weapons", out _, withRank: false);
        // Placed 8 units below the six rows above it: 6 * 46 + 8 = 284. With its own height of 46
        // it ends at 330, exactly the height of the statistics node, so a seventh row means moving
        // this button and enlarging the node.
        var cj = UiBuild.Button(stats, "cjBtn", "Achievements", UiAnchor.TopLeft, new Vector2(300, 46), new Vector2(0, -6 * 46 - 8),
            color: Color.FromHex(0x8a5cd6), fontSize: 22);
        LocalizedText.Attach(cj, "Records.Achievements");
        screen.cjBtn = cj.GetComponent<Button>();

        var maps = UiBuild.Node(root, "mapScores", UiAnchor.TopRight, new Vector2(420, 430), new Vector2(-16, -58));
        var mapHeader = UiBuild.Label(maps, "mapScoresLabel", "Map scores", UiAnchor.TopLeft, new Vector2(300, 30), Vector2.Zero, 20,
            Color.FromHex(0xffc83d), TextAnchor.MiddleLeft);
        LocalizedText.Attach(mapHeader, "Records.MapScores");
        var rows = UiBuild.Node(maps, "rows", UiAnchor.TopLeft, new Vector2(420, 400), new Vector2(0, -32));
        // The 40 passed here is both the row's height and its spacing, so every row of this column
        // must pass the same value or rows will overlap or leave gaps. Nine rows take 360 of the
        // 400 units available.
        screen.dustWallScoreText = RecordRow(rows, 0, "dustWall", "dustWallScoreText", "Map.DustWall", out screen.dustWallRankBtn, 40);
        screen.castleWallScoreText = RecordRow(rows, 1, "castleWall", "castleWallScoreText", "Map.DustCastle", out screen.castleWallRankBtn, 40);
        screen.iceWallScoreText = RecordRow(rows, 2, "iceWall", "iceWallScoreText", "Map.IceWall", out screen.iceWallRankBtn, 40);
        screen.dockScoreText = RecordRow(rows, 3, "dock", "dockScoreText", "Map.Dock", out screen.dockRankBtn, 40);
        screen.iceFactoryScoreText = RecordRow(rows, 4, "iceFactory", "iceFactoryScoreText", "Map.IceFactory", out screen.iceFactoryRankBtn, 40);
        screen.warehouseScoreText = RecordRow(rows, 5, "warehouse", "warehouseScoreText", "Map.Warehouse", out screen.warehouseRankBtn, 40);
        screen.snowMountainScoreText = RecordRow(rows, 6, "snowMountain", "snowMountainScoreText", "Map.SnowMountain", out screen.snowMountainRankBtn, 40);
        // With a null key this title is never translated; the fixed text stays in every language.
        // The next row works the same way.
        screen.flipBoxScoreText = RecordRow(rows, 7, "flipBox", "flipBoxScoreText", null, out var flipRank, 40, "Dadi Ruv");
        screen.ball2048ScoreText = RecordRow(rows, 8, "ball2048", "ball2048ScoreText", null, out var ballRank, 40, "Dozi 2048");
        // These two boards are bound here, by the scene, rather than in the controller's button table.
        flipRank?.onClick.AddListener(screen.ClickFlipBoxRankBtn);
        ballRank?.onClick.AddListener(screen.ClickBall2048RankBtn);
    }

    /// <summary>One line of the tab: a localised name, the value label and (optionally) its leaderboard button.</summary>
    static Text RecordRow(GameObject parent, int index, string name, string valueName, string? key, out Button? rank, float height = 46,
        string? fixedTitle = null, bool withRank = true)
    {
        // The index alone decides the vertical place, downwards from the parent's top: index 3 at
        // height 40 lies at -120. Indexes within one parent must therefore be unique and without
        // gaps.
        var row = UiBuild.Node(parent, name + "Row", UiAnchor.TopLeft, new Vector2(420, height), new Vector2(0, -index * height));
        // The first text is the fixed title, else the key, else the row's name. For a keyed row it
        // is only a placeholder, since the localisation attached next takes the key.
        var label = UiBuild.Label(row, name + "Label", fixedTitle ?? key ?? name, UiAnchor.Left, new Vector2(200, height - 6), Vector2.Zero,
            20, alignment: TextAnchor.MiddleLeft, bestFit: true);
        if (key != null) LocalizedText.Attach(label, key);
        var value = UiBuild.Label(row, valueName, "0", UiAnchor.Left, new Vector2(100, height - 6), new Vector2(205, 0), 22,
            Color.FromHex(0xffe2a8), TextAnchor.MiddleRight);
        // The out parameter needs a value on both paths; null tells the caller that the row has no
        // button.
        rank = null;
        if (withRank)
        {
            // Across the 420-unit row the label ends at 200, the value runs from 205 to 305 and
            // this button from 316 to 412. Widening one of them means shifting those to its right.
            var b = UiBuild.Button(row, name + "RankBtn", "Rank", UiAnchor.Left, new Vector2(96, height - 10), new Vector2(316, 0),
                color: Color.FromHex(0x2f6db5), fontSize: 18, cornerRadius: 8);
            LocalizedText.Attach(b, "Records.Rank");
            rank = b.GetComponent<Button>();
        }
        return value.GetComponent<Text>()!;
    }
}
