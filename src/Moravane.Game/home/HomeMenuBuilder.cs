// Builds the home menu's widget tree ("UGUI") in code and hands every widget to the home controller.
using System.Numerics;

namespace Moravane.Game.Home;

/// <summary>
/// Creates the home screen, the menu with its tabs, the counters, the promotion frames and the
/// overlays as nested nodes, and stores the widgets in fields of the controller, its sub-screens
/// and the shop slots. Build is the entry, and its order matters: a later sibling is drawn over an
/// earlier one, and the records panel goes into a root that BuildMenu stored. Sections are put
/// together from small helpers such as Btn, Box and Label, and most buttons are handed over without
/// a listener. Cards and shop pages draw simple art from rectangles, which a ModelPicture replaces
/// once the real picture is ready.
/// </summary>
public static class HomeMenuBuilder
{
    // ---- palette ----
    static readonly Color Orange = Color.FromHex(0xf08a24), Gold = Color.FromHex(0xffc83d), GoldDark = Color.FromHex(0xe39b16);
    static readonly Color Gem = Color.FromHex(0x59d8ff), Green = Color.FromHex(0x2e9d4a), Steel = Color.FromHex(0x3a4252);
    /// <summary>
    /// Ink is the dark counterpart of the palette: the text on the white tabs, the tick on the gold
    /// badge and the ground of the video frames.
    /// </summary>
    static readonly Color Panel = new(0.09f, 0.11f, 0.16f, 0.92f), Card = Color.FromHex(0x202735), Ink = Color.FromHex(0x141821);
    static readonly Color Shadow = new(0, 0, 0, 0.6f);

    /// <summary>
    /// Builds "UGUI" with the home controller and every panel; returns the controller. <paramref name="timedRewards"/>
    /// is the run's timed rewards (their panel is built here), found on the hub when not given.
    /// </summary>
    public static ZR_HomeUI Build(MyTimeRewards? timedRewards = null)
    {
        var ugui = UiBuild.Canvas("UGUI");
        ugui.AddComponent<AutoLocalize>();
        ugui.AddComponent<ProfileNotice>();
        // The controller's sub-objects (HomeScreen, Maps, Records, Settings, Feedback) must exist
        // as soon as the component is added, because the steps below write straight into them.
        var home = ugui.AddComponent<ZR_HomeUI>();

        home.HomeScreen.homeUI = BuildHomeScreen(ugui, home.HomeScreen);
        // Only the empty, hidden root is made here, so its place among the siblings can be set
        // below; SettingsScreen.BuildPanel fills it at the end.
        var settings = UiBuild.Stretch(ugui, "settingUI");
        settings.SetActive(false);
        home.menuUI = BuildMenu(ugui, home);
        BuildCounters(ugui, home);
        BuildCrossPromotion(ugui, home);
        settings.transform.SetAsLastSibling(); // the settings open over the counters; later overlays stay above

        var tips = UiBuild.Panel(ugui, "tipsUI", UiAnchor.Center, new Vector2(460, 74), new Vector2(0, 40), new Color(0.05f, 0.06f, 0.09f, 0.9f), 37);
        // The message lies over the middle of the screen, so it must let presses through to the
        // widgets under it.
        tips.GetComponent<Image>()!.raycastTarget = false;
        // The label starts empty because HomeFeedback writes the text and the colour before it
        // shows the overlay.
        home.Feedback.tipsText = UiBuild.Label(tips, "tipsText", "", UiAnchor.Center, new Vector2(440, 74), Vector2.Zero, 30, bold: true).GetComponent<Text>();
        tips.SetActive(false);
        home.Feedback.tipsUI = tips;

        home.myAddRewards = MyAddRewards.Build(ugui);
        // The reward components sit on full-size roots of their own and are linked to each other
        // first; RewardPanels then builds the visible panels and gets the finished components.
        var daily = UiBuild.Stretch(ugui, "DailyRewards");
        home.myDailyRewards = daily.AddComponent<MyDailyRewards>();
        home.myDailyRewards.dailyRewardsBtn = home.dailyRewardBtn?.gameObject;
        var offline = UiBuild.Stretch(ugui, "OfflineRewards");
        home.myOffLineRewards = offline.AddComponent<MyOfflineRewards>();
        home.myOffLineRewards.myHomeUI = home;
        home.myOffLineRewards.myDailyRewards = home.myDailyRewards;
        // Closing the offline rewards brings the home screen back only when the menu is not open.
        // Without the check, a panel closed over the open menu would leave both screens showing at
        // once.
        home.myOffLineRewards.onClosed = () => { if (home.menuUI == null || !home.menuUI.activeSelf) home.homeUI?.SetActive(true); };
        RewardPanels.BuildDaily(ugui, home.myDailyRewards);
        RewardPanels.BuildOffline(ugui, home.myOffLineRewards);
        // The first hit wins: the caller's instance, then the one on the hub, then a search that
        // includes inactive objects. If all three fail, the controller's field becomes null and no
        // timed panel is built.
        var timed = timedRewards ?? VELDON.Instance?.myTimeRewards ?? GameObject.FindObjectOfType<MyTimeRewards>(true);
        home.myTimeRewards = timed;
        if (timed != null) RewardPanels.BuildTimed(ugui, timed);

        // Made after the panels above so that, as a later sibling, it covers them while loading.
        home.loadingObj = BuildLoadingOverlay(ugui);

        SettingsScreen.BuildPanel(settings, home.Settings);
        // The records root was stored by BuildMenu, which is what the null-forgiving mark relies
        // on; this call must stay after it.
        RecordsScreen.BuildPanel(home.Records.recordUI!, home.Records);
        return home;
    }

    // ---------------------------------------------------------------- small pieces

    static Button Btn(GameObject parent, string name, string? label, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        int fontSize = 28, float radius = 14, Color? labelColor = null)
    {
        var go = UiBuild.Button(parent, name, label, anchor, size, offset, color: color, fontSize: fontSize, cornerRadius: radius, labelColor: labelColor);
        // The lookup finds only a label made from the label argument. Callers that pass null add
        // their own "Text" child afterwards, so this bold and outline setting does not reach it.
        var t = go.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (t != null) { t.bold = true; t.outlineColor = new Color(0, 0, 0, 0.45f); }
        return go.GetComponent<Button>()!;
    }

    /// <summary>
    /// A decorative rectangle. It ignores the pointer, so a box laid over a button does not swallow
    /// the button's presses.
    /// </summary>
    static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius = 0)
    {
        var go = UiBuild.Panel(parent, name, anchor, size, offset, color, radius);
        go.GetComponent<Image>()!.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// Bold text and a dark outline are the defaults here. The align and bold parameters come in
    /// the opposite order in UiBuild.Label, so take care when moving a call from one to the other.
    /// </summary>
    static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, int fontSize,
        Color? color = null, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
        => UiBuild.Label(parent, name, text, anchor, size, offset, fontSize, color, align, bold, outline: Shadow).GetComponent<Text>()!;

    static void Coin(GameObject parent, Vector2 anchor, Vector2 offset, float d)
    {
        Box(parent, "coin", anchor, new Vector2(d, d), offset, Gold, d / 2);
        // The rim is 0.62 d wide, so (1 - 0.62) / 2 = 0.19 d centres it in the coin. The shift
        // goes right for a left anchor, left for a right anchor, and is zero for a centred one.
        // With d = 38 the rim is 23.56 wide and moves 7.22, leaving 7.22 on each side.
        Box(parent, "coinRim", anchor, new Vector2(d * 0.62f, d * 0.62f), offset + new Vector2(d * 0.19f * (anchor.X == 0 ? 1 : anchor.X == 1 ? -1 : 0), 0), GoldDark, d * 0.31f);
    }

    static void Diamond(GameObject parent, Vector2 anchor, Vector2 offset, float d)
    {
        // The square is turned by 45 degrees, so its diagonal becomes its width, about 1.41 d. A
        // diamond with d = 28 spans nearly 40 units and needs more room than a coin of the same d.
        var g = Box(parent, "diamond", anchor, new Vector2(d, d), offset, Gem, d * 0.15f);
        g.transform.localRotation = Rotation.Euler(0, 0, 45);
        // As a child of the turned square, the shine is placed and turned along the square's own
        // axes.
        Box(g, "shine", UiAnchor.TopLeft, new Vector2(d * 0.35f, d * 0.35f), new Vector2(d * 0.12f, -d * 0.12f), new Color(1, 1, 1, 0.55f), d * 0.08f);
    }

    static TweenAnimation Pulse(GameObject go, float to, float seconds, bool autoPlay)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.animationType = TweenAnimation.AnimationType.Scale;
        a.endValueV3 = new Vector3(to, to, 1);
        // Loops of -1 with Yoyo run back and forth without end, and seconds covers one direction
        // only: 0.7 gives a full beat of 1.4 s. With autoPlay off, whoever keeps the returned
        // animation has to start it.
        a.duration = seconds; a.loops = -1; a.loopType = LoopType.Yoyo; a.easeType = Ease.InOutSine; a.autoPlay = autoPlay;
        return a;
    }

    static void SlideIn(GameObject go, Vector2 from, float seconds = 0.3f)
    {
        var s = go.AddComponent<PanelSlideIn>();
        // The from value is an offset from the widget's resting place, not a position on the
        // screen. The title rests at y = -40, so an offset of 160 means a start at 120.
        s.from = from; s.duration = seconds;
    }

    // ---------------------------------------------------------------- home screen

    static GameObject BuildHomeScreen(GameObject ugui, HomeScreen home)
    {
        var homeUI = UiBuild.Stretch(ugui, "homeUI");
        var shade = Box(homeUI, "shade", UiAnchor.Bottom, new Vector2(0, 200), Vector2.Zero, new Color(0, 0, 0, 0.35f));
        // The anchors span the parent's whole width, so the width of 0 given above means "as wide
        // as the parent" and only the height of 200 is a real size.
        var shadeRt = shade.Rect(); shadeRt.anchorMin = new Vector2(0, 0); shadeRt.anchorMax = new Vector2(1, 0);

        var title = UiBuild.Node(homeUI, "title", UiAnchor.Top, new Vector2(720, 150), new Vector2(0, -40));
        Label(title, "name", "MORAVANE", UiAnchor.Top, new Vector2(720, 100), Vector2.Zero, 92, Color.FromHex(0xffe2a8));
        Box(title, "bar", UiAnchor.Top, new Vector2(420, 6), new Vector2(0, -104), Orange, 3);
        Label(title, "subtitle", "SPECIAL OPERATIONS", UiAnchor.Top, new Vector2(720, 40), new Vector2(0, -114), 26, Color.white);
        SlideIn(title, new Vector2(0, 160), 0.45f);

        // Play
        var play = Btn(homeUI, "homePlayBtn", null, UiAnchor.Bottom, new Vector2(320, 104), new Vector2(0, 84), Orange, radius: 26);
        Box(play.gameObject, "edge", UiAnchor.Bottom, new Vector2(320, 10), Vector2.Zero, Color.FromHex(0xb35f12), 5);
        Label(play.gameObject, "Text", "▶  PLAY", UiAnchor.Center, new Vector2(300, 100), new Vector2(0, 4), 50);
        Pulse(play.gameObject, 1.05f, 0.7f, autoPlay: true);
        home.homePlayBtn = play;

        // Left column: daily and timed rewards
        var left = UiBuild.Node(homeUI, "leftColumn", UiAnchor.Left, new Vector2(120, 300), new Vector2(24, 10));
        // The whole column slides as one, so the buttons inside it need no animation of their own
        // for this.
        SlideIn(left, new Vector2(-180, 0));
        var daily = Btn(left, "dailyRewardBtn", null, UiAnchor.Top, new Vector2(104, 104), Vector2.Zero, Color.FromHex(0xd9342b), radius: 22);
        Box(daily.gameObject, "page", UiAnchor.Center, new Vector2(52, 44), new Vector2(0, 8), Color.white, 6);
        Box(daily.gameObject, "band", UiAnchor.Center, new Vector2(52, 14), new Vector2(0, 23), Color.FromHex(0x7a1410), 5);
        // The 7 is part of the calendar drawing. The label is not kept in a field, so it does not
        // follow the player's day.
        Label(daily.gameObject, "day", "7", UiAnchor.Center, new Vector2(52, 30), new Vector2(0, 2), 22, Color.FromHex(0x7a1410), align: TextAnchor.MiddleCenter);
        Label(daily.gameObject, "Text", "DAILY", UiAnchor.Bottom, new Vector2(104, 30), new Vector2(0, 4), 20);
        home.dailyRewardBtn = daily;

        // The offset of -124 is the first button's height of 104 plus a gap of 20.
        var timed = Btn(left, "timeRewardBtn", null, UiAnchor.Top, new Vector2(104, 104), new Vector2(0, -124), Color.FromHex(0x7b3fc4), radius: 22);
        Box(timed.gameObject, "box", UiAnchor.Center, new Vector2(48, 34), new Vector2(0, 2), Gold, 4);
        Box(timed.gameObject, "lid", UiAnchor.Center, new Vector2(56, 12), new Vector2(0, 24), GoldDark, 3);
        Box(timed.gameObject, "ribbon", UiAnchor.Center, new Vector2(10, 46), new Vector2(0, 8), Color.FromHex(0xd9342b), 2);
        // FREE is only the starting text; the label is handed over so that the home screen can
        // rewrite it.
        home.timeRewardedTimeCountText = Label(timed.gameObject, "timeRewardedTimeCountText", "FREE", UiAnchor.Bottom, new Vector2(104, 30), new Vector2(0, 4), 20);
        home.timeRewardBtn = timed;
        // Unlike the Play button, this one does not pulse on its own. The animation is kept in a
        // field so that it can be started when wanted.
        home.timeRewardBtnAni = Pulse(timed.gameObject, 1.12f, 0.45f, autoPlay: false);

        // Top-left row: settings, share, rate
        var tools = UiBuild.Node(homeUI, "tools", UiAnchor.TopLeft, new Vector2(260, 70), new Vector2(20, -14));
        SlideIn(tools, new Vector2(0, 120));
        // The last argument is the x position: buttons 64 wide at steps of 80 leave gaps of 16 and
        // end at 224, inside the row's 260.
        home.settingBtn = RoundTool(tools, "settingBtn", "⚙", 0);
        home.shareBtn = RoundTool(tools, "shareBtn", "⇪", 80);
        home.rateBtn = RoundTool(tools, "rateBtn", "★", 160);

        // Update
        var update = Btn(homeUI, "updateBtn", "NEW VERSION", UiAnchor.Right, new Vector2(170, 56), new Vector2(-24, 60), Green, 20, 16);
        Pulse(update.gameObject, 1.06f, 0.6f, autoPlay: true);
        // Hidden from the start; the home screen holds the button and can show it when there is
        // something to announce.
        update.gameObject.SetActive(false);
        home.updateBtn = update;

        Label(homeUI, "hint", "Esc: back", UiAnchor.BottomRight, new Vector2(200, 30), new Vector2(-16, 12), 18, new Color(1, 1, 1, 0.6f), false, TextAnchor.MiddleRight);
        return homeUI;
    }

    static Button RoundTool(GameObject parent, string name, string glyph, float x)
    {
        // A corner radius of half the size makes a circle: 64 with 32 here, and 56 with 28 for the
        // ring inside.
        var b = Btn(parent, name, null, UiAnchor.Left, new Vector2(64, 64), new Vector2(x, 0), new Color(0.1f, 0.12f, 0.17f, 0.85f), radius: 32);
        Box(b.gameObject, "ring", UiAnchor.Center, new Vector2(56, 56), Vector2.Zero, new Color(1, 1, 1, 0.08f), 28);
        Label(b.gameObject, "icon", glyph, UiAnchor.Center, new Vector2(64, 64), new Vector2(0, 2), 36, Color.white);
        return b;
    }

    // ---------------------------------------------------------------- counters

    static void BuildCounters(GameObject ugui, ZR_HomeUI home)
    {
        // The counters hang on the canvas root, not on the home screen or the menu, so they stay
        // visible when those two are switched. Two boxes of 160 in a width of 340 leave 20 between
        // them.
        var counters = UiBuild.Node(ugui, "counters", UiAnchor.TopRight, new Vector2(340, 52), new Vector2(-16, -16));
        var coin = Box(counters, "coinBG", UiAnchor.Left, new Vector2(160, 46), Vector2.Zero, new Color(0, 0, 0, 0.6f), 23);
        Coin(coin, UiAnchor.Left, new Vector2(4, 0), 38);
        // The text starts at 48, which is the coin's offset of 4, its width of 38 and a gap of 6.
        // Its width of 110 ends at 158, just inside the box of 160.
        home.moneyCountText = Label(coin, "moneyCountText", "0", UiAnchor.Left, new Vector2(110, 46), new Vector2(48, 0), 26, align: TextAnchor.MiddleLeft);
        var gem = Box(counters, "diamondBG", UiAnchor.Right, new Vector2(160, 46), Vector2.Zero, new Color(0, 0, 0, 0.6f), 23);
        Diamond(gem, UiAnchor.Left, new Vector2(10, 0), 28);
        home.diamondCountText = Label(gem, "diamondCountText", "0", UiAnchor.Left, new Vector2(110, 46), new Vector2(48, 0), 26, align: TextAnchor.MiddleLeft);
    }

    // ---------------------------------------------------------------- cross-promotion

    static void BuildCrossPromotion(GameObject ugui, ZR_HomeUI home)
    {
        var iconRoot = UiBuild.Node(ugui, "MyIconAD", UiAnchor.BottomLeft, new Vector2(110, 130), new Vector2(24, 24));
        var iconBtn = Btn(iconRoot, "myIconADBtn", null, UiAnchor.Top, new Vector2(96, 96), Vector2.Zero, Color.white, radius: 18);
        var iconImg = iconBtn.GetComponent<Image>()!;
        // The negative offset from the bottom edge hangs the name below the icon instead of over
        // it.
        var iconName = Label(iconBtn.gameObject, "name", "", UiAnchor.Bottom, new Vector2(110, 26), new Vector2(0, -28), 16);
        iconBtn.gameObject.SetActive(false);
        // The component sits on the root, which is left active, and not on the hidden button, so
        // hiding the button does not disable the component.
        var iconAd = iconRoot.AddComponent<MyIconAD>();
        iconAd.myIconADBtn = iconBtn; iconAd.myIconADImage = iconImg; iconAd.myIconADName = iconName;
        home.myIconAD = iconAd;

        var videoRoot = UiBuild.Node(ugui, "MyVideoAD", UiAnchor.BottomRight, new Vector2(260, 200), new Vector2(-24, 120));
        MyVideoAD video = videoRoot.AddComponent<MyVideoAD>();
        (Button, VideoPlayer, Text, Text) Frame(string name, Vector2 size)
        {
            var b = Btn(videoRoot, name, null, UiAnchor.BottomRight, size, Vector2.Zero, Ink, radius: 12);
            // The screen is 12 narrower and 44 shorter than its frame and is moved up by 12. For
            // the 256 by 190 frame that gives 244 by 146, with 10 free above and 34 below for the
            // name and the title.
            var raw = UiBuild.RawImage(b.gameObject, "screen", null, UiAnchor.Center, size - new Vector2(12, 44), new Vector2(0, 12));
            var player = b.gameObject.AddComponent<VideoPlayer>();
            player.targetImage = raw.GetComponent<RawImage>();
            var n = Label(b.gameObject, "name", "", UiAnchor.Bottom, new Vector2(size.X - 12, 20), new Vector2(0, 18), 16);
            var t = Label(b.gameObject, "title", "", UiAnchor.Bottom, new Vector2(size.X - 12, 18), new Vector2(0, 2), 13, bold: false);
            // Both frames share the same corner with no offset, so they would cover each other if
            // shown together; each starts hidden.
            b.gameObject.SetActive(false);
            // The order must match the assignments below: button, player, name, title. The last
            // two have the same type, so the compiler would not notice if they were swapped.
            return (b, player, n, t);
        }
        (video.HPADBtn, video.HPADVideoPlayer, video.HPADNameText, video.HPADTitleText) = Frame("HPADBtn", new Vector2(256, 190));
        (video.SPADBtn, video.SPADVideoPlayer, video.SPADNameText, video.SPADTitleText) = Frame("SPADBtn", new Vector2(140, 200));
        home.myVideoAD = video;
    }

    // ---------------------------------------------------------------- loading overlay

    static GameObject BuildLoadingOverlay(GameObject ugui)
    {
        var o = UiBuild.Backdrop(ugui, "loadingObj", Color.FromHex(0x10131a));
        Label(o, "name", "MORAVANE", UiAnchor.Center, new Vector2(700, 100), new Vector2(0, 40), 80, Color.FromHex(0xffe2a8));
        var dots = UiBuild.Node(o, "dots", UiAnchor.Center, new Vector2(120, 24), new Vector2(0, -50));
        for (int i = 0; i < 3; i++)
        {
            // The dots start at 10, 50 and 90 and are 20 wide, which leaves 10 free at both ends
            // of the 120 wide row.
            var d = Box(dots, "dot" + i, UiAnchor.Left, new Vector2(20, 20), new Vector2(10 + i * 40, 0), Orange, 10);
            var a = Pulse(d, 0.5f, 0.4f, autoPlay: true);
            // Delays of 0, 0.13 and 0.26 s make the dots beat one after another, like a wave,
            // instead of together.
            a.delay = i * 0.13f;
        }
        Label(o, "text", "LOADING", UiAnchor.Center, new Vector2(300, 40), new Vector2(0, -90), 24, new Color(1, 1, 1, 0.7f));
        o.SetActive(false);
        return o;
    }

    // ---------------------------------------------------------------- menu

    static GameObject BuildMenu(GameObject ugui, ZR_HomeUI home)
    {
        var menu = UiBuild.Stretch(ugui, "menuUI");
        UiBuild.Backdrop(menu, "bg", new Color(0.05f, 0.06f, 0.09f, 0.8f));
        var header = Box(menu, "header", UiAnchor.Top, new Vector2(0, 76), Vector2.Zero, new Color(0, 0, 0, 0.55f));
        // Both anchors lie on the top edge and span the parent, so the width of 0 means full width
        // and the bar keeps its height of 76.
        var hr = header.Rect(); hr.anchorMin = new Vector2(0, 1); hr.anchorMax = new Vector2(1, 1);
        SlideIn(header, new Vector2(0, 90), 0.25f);

        home.menuBackBtn = Btn(header, "menuBackBtn", "◀", UiAnchor.Left, new Vector2(60, 54), new Vector2(12, 0), Steel, 30, 14);
        // Makes one header tab and also hands out its background image, so the controller can
        // recolour the tab. Tabs are 122 wide and placed every 130, starting at 84, to the right
        // of the back button that ends at 72.
        Button Tab(string name, string label, float x, out Image img)
        {
            var b = Btn(header, name, null, UiAnchor.Left, new Vector2(122, 54), new Vector2(x, 0), Color.white, radius: 14);
            img = b.GetComponent<Image>()!;
            // The dark outline is removed because the text itself is dark on a white tab.
            Label(b.gameObject, "Text", label, UiAnchor.Center, new Vector2(118, 50), Vector2.Zero, 21, Ink, bold: true).outlineColor = null;
            return b;
        }
        home.menuMapBtn = Tab("menuMapBtn", "MAPS", 84, out var mapImg); home.mapBtnImage = mapImg;
        home.menuShopBtn = Tab("menuShopBtn", "SHOP", 214, out var shopImg); home.shopBtnImage = shopImg;
        home.menuRecordBtn = Tab("menuRecordBtn", "RECORDS", 344, out var recImg); home.recordBtnImage = recImg;
        var more = Tab("menuMoreBtn", "MORE", 474, out var moreImg); home.moreBtnImage = moreImg;
        // This button is not kept in a field, only its image is, so its listener has to be
        // attached here while the reference is at hand.
        more.onClick.AddListener(home.OnPlayBtnSound);

        // The map tab stores its own root in the map screen, so the result is not used. It is left
        // active while the shop and records roots start hidden, which makes it the tab seen first.
        BuildMapTab(menu, home.Maps);
        home.shopUI = BuildShopTab(menu, home);
        var records = UiBuild.Stretch(menu, "recordUI");
        // Pulls the top edge down by 80 so that the records stay clear of the 76 high header.
        var rr = records.Rect(); rr.offsetMax = new Vector2(0, -80);
        records.SetActive(false);
        // Only an empty root so far; Build passes it to RecordsScreen once everything else stands.
        home.Records.recordUI = records;

        // The button belongs to the menu and not to a tab, so it stays when tabs change, and being
        // built after them it is drawn on top.
        var play = Btn(menu, "menuPlayBtn", null, UiAnchor.BottomRight, new Vector2(230, 76), new Vector2(-20, 16), Orange, radius: 20);
        Label(play.gameObject, "Text", "▶ PLAY", UiAnchor.Center, new Vector2(220, 70), Vector2.Zero, 38);
        Pulse(play.gameObject, 1.05f, 0.7f, autoPlay: true);
        home.menuPlayBtn = play;
        menu.SetActive(false);
        return menu;
    }

    // ---------------------------------------------------------------- map tab

    static readonly (ZR_Data.MyMap map, string title, uint sky, uint ground, uint block)[] MapLooks =
    {
        (ZR_Data.MyMap.DustWall, "DUST WALL", 0xe8c690, 0xc9a46a, 0x8a6a3c),
        (ZR_Data.MyMap.IceWall, "ICE WALL", 0xbfe6f5, 0x9fd3ea, 0x4a7fa0),
        (ZR_Data.MyMap.IceWall2, "ICE WALL II", 0xa9d4ee, 0x7fb7d9, 0x345f80),
        (ZR_Data.MyMap.DustCastle, "DUST CASTLE", 0xf0b878, 0xb9834f, 0x6b4222),
        (ZR_Data.MyMap.Dock, "DOCK", 0x7fb2d0, 0x3f6e8c, 0x8c3a2a),
        (ZR_Data.MyMap.IceFactory, "ICE FACTORY", 0xc7dbe6, 0x8aa7b8, 0x4b5a66),
        (ZR_Data.MyMap.Warehouse, "WAREHOUSE", 0xb0a08a, 0x7a6a58, 0x3d342b),
        (ZR_Data.MyMap.SnowMountain, "SNOW MOUNTAIN", 0x9ab8d8, 0xdfe8f0, 0x5d6f82),
    };

    /// <summary>
    /// Fills the map screen with the map cards, the row of level buttons and the three mode
    /// buttons. MapLooks sets which cards exist and in what order, so a new entry also needs a case
    /// in the two field setters below.
    /// </summary>
    static GameObject BuildMapTab(GameObject menu, MapScreen home)
    {
        var tab = UiBuild.Stretch(menu, "mapUI");
        home.mapUI = tab;
        var grid = UiBuild.Node(tab, "maps", UiAnchor.Top, new Vector2(860, 240), new Vector2(0, -88));
        SlideIn(grid, new Vector2(0, -40), 0.3f);
        for (int i = 0; i < MapLooks.Length; i++)
        {
            var (map, title, sky, ground, block) = MapLooks[i];
            int col = i % 4, row = i / 4;
            // Four cards a row, at x = -321, -107, 107 and 321, so the row is centred. Entry 5
            // gets column 1 and row 1, which is the position (-107, -124).
            var at = new Vector2(-321 + col * 214, -row * 124);
            BuildMapCard(grid, home, map, title, at, sky, ground, block);
        }

        // The grid starts at -88 and is 240 high, so it ends at -328; the level row follows 18
        // below.
        var levels = UiBuild.Node(tab, "levelsObj", UiAnchor.Top, new Vector2(860, 120), new Vector2(0, -346));
        home.levelsObj = levels;
        levels.AddComponent<RtlMirror>();
        Label(levels, "caption", "SELECT LEVEL", UiAnchor.TopLeft, new Vector2(240, 28), new Vector2(34, 0), 20, Color.FromHex(0xffe2a8), align: TextAnchor.MiddleLeft);
        home.levelPageText = Label(levels, "page", "PAGE 1", UiAnchor.TopRight, new Vector2(200, 28), new Vector2(-34, 0), 18, new Color(1, 1, 1, 0.7f), align: TextAnchor.MiddleRight);
        LocalizedText.Show(home.levelPageText, "Map.Page", true, 1);
        home.mapPrePageBtn = Btn(levels, "mapPrePageBtn", "◀", UiAnchor.Left, new Vector2(50, 60), new Vector2(0, -14), Steel, 26);
        home.mapNextPageBtn = Btn(levels, "mapNextPageBtn", "▶", UiAnchor.Right, new Vector2(50, 60), new Vector2(0, -14), Steel, 26);
        for (int n = 1; n <= 10; n++)
        {
            // Buttons 66 wide at steps of 78 run from x = -351 for level 1 to 351 for level 10, so
            // the row is centred with gaps of 12.
            var b = Btn(levels, $"level{n:00}Btn", null, UiAnchor.Center, new Vector2(66, 60), new Vector2(-351 + (n - 1) * 78f, -14), home.passedColor, radius: 12);
            // The index is the level's number on the page, from 1 to 10. Index 0 is not filled
            // here, so code that walks these collections must start at 1.
            home.levelBtns[n] = b;
            home.levelBtnImages[n] = b.GetComponent<Image>();
            home.levelCountTexts[n] = Label(b.gameObject, "Text", n.ToString(), UiAnchor.Center, new Vector2(60, 56), Vector2.Zero, 28);
        }

        var modes = UiBuild.Node(tab, "modes", UiAnchor.BottomLeft, new Vector2(440, 64), new Vector2(20, 96));
        SlideIn(modes, new Vector2(-300, 0), 0.3f);
        // Only LEVELS starts in the selected colour; the other two start in steel until the map
        // screen recolours them.
        home.LevelModeBtn = Btn(modes, "LevelModeBtn", "LEVELS", UiAnchor.Left, new Vector2(136, 60), Vector2.Zero, home.modeSelectedColor, 22);
        home.ZombieModeBtn = Btn(modes, "ZombieModeBtn", "ZOMBIE", UiAnchor.Left, new Vector2(136, 60), new Vector2(148, 0), Steel, 22);
        home.DeathModeBtn = Btn(modes, "DeathModeBtn", "DEATH", UiAnchor.Left, new Vector2(136, 60), new Vector2(296, 0), Steel, 22);
        return tab;
    }

    /// <summary>
    /// Builds one card in layers from back to front: art or picture, lock, name bar, selection
    /// frame. The order of creation decides what covers what.
    /// </summary>
    static void BuildMapCard(GameObject grid, MapScreen home, ZR_Data.MyMap map, string title, Vector2 at, uint sky, uint ground, uint block)
    {
        var size = new Vector2(200, 112);
        var b = Btn(grid, MapField(map) + "Btn", null, UiAnchor.Top, size, at, Color.FromHex(ground), radius: 12);
        // The card rests at 80 percent. At full size its 200 by 112 still fits the grid step of
        // 214 by 124, so a card scaled up to 1 does not touch its neighbours.
        b.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var card = b.gameObject;
        card.Rect().pivot = new Vector2(0.5f, 0.5f);
        // With the pivot moved to the middle, the card scales around its centre. The same position
        // would now put the centre where the top edge was, so it is lowered by half the height: a
        // card at y = 0 goes to -56.
        card.Rect().anchoredPosition = at + new Vector2(0, -size.Y / 2);
        var view = UiBuild.Node(card, "view", UiAnchor.Center, size);
        var art = UiBuild.Node(view, "art", UiAnchor.Center, size);
        Box(art, "sky", UiAnchor.Top, new Vector2(size.X, 62), Vector2.Zero, Color.FromHex(sky), 12);
        // The seed depends only on the map, so a card gets the same skyline on each build. Adding
        // or reordering Next calls changes the drawings.
        var rng = new Random((int)map * 7919);
        for (int k = 0; k < 4; k++)
        {
            // The upper bound of Next is exclusive, so widths run from 24 to 53 and heights from
            // 20 to 55.
            float w = 24 + rng.Next(30), h = 20 + rng.Next(36);
            // Blocks start every 46 units with a shift of 0 to 7, so wide ones may overlap the
            // next. The sky ends 50 above the card's bottom; starting at 40 and at least 20 high,
            // each block crosses that line.
            Box(art, "block" + k, UiAnchor.BottomLeft, new Vector2(w, h), new Vector2(12 + k * 46 + rng.Next(8), 40), Color.FromHex(block), 2);
        }
        // The picture is asked for at twice the card's 200 by 112, so the corner radius is doubled
        // too, from 12 to 24.
        MapPicture(view, art, map.ToString(), 400, 224, 24);

        var selected = UiBuild.Node(card, "selected", UiAnchor.Center, size + new Vector2(12, 12));
        // Four separate bars form the frame, so the middle stays open and the map picture can be
        // seen through it.
        Box(selected, "top", UiAnchor.Top, new Vector2(size.X + 12, 6), Vector2.Zero, Gold);
        Box(selected, "bottom", UiAnchor.Bottom, new Vector2(size.X + 12, 6), Vector2.Zero, Gold);
        Box(selected, "left", UiAnchor.Left, new Vector2(6, size.Y + 12), Vector2.Zero, Gold);
        Box(selected, "right", UiAnchor.Right, new Vector2(6, size.Y + 12), Vector2.Zero, Gold);
        Box(selected, "badge", UiAnchor.TopRight, new Vector2(34, 34), new Vector2(8, 8), Gold, 17);
        Label(selected, "tick", "✓", UiAnchor.TopRight, new Vector2(34, 34), new Vector2(8, 8), 24, Ink).outlineColor = null;
        selected.SetActive(false);
        SetMapField(home, map, b, selected);

        // IceWall has no lock and no lock fields. It must not reach BuildLock, where UnlockLook
        // would give it the price of its default case.
        if (map != ZR_Data.MyMap.IceWall) BuildLock(card, home, map, size);
        Box(card, "nameBar", UiAnchor.Bottom, new Vector2(size.X, 34), Vector2.Zero, new Color(0, 0, 0, 0.55f), 10);
        var nameText = Label(card, "name", title, UiAnchor.Bottom, new Vector2(size.X - 8, 34), Vector2.Zero, 20);
        // Long titles such as SNOW MOUNTAIN stay on one line and shrink, down to size 12, to fit
        // the card.
        nameText.wrap = false; nameText.bestFit = true; nameText.minFontSize = 12;
        // Moves the frame above the lock and the name bar, which were added after it and would
        // otherwise cover its edges and tick.
        selected.transform.SetAsLastSibling();
    }

    static void BuildLock(GameObject card, MapScreen home, ZR_Data.MyMap map, Vector2 size)
    {
        // The shade lets the pointer through, so a press on a locked card still reaches the card's
        // own button; only the unlock button takes presses for itself.
        var locked = UiBuild.Backdrop(card, "lock" + map + "Obj", new Color(0.03f, 0.04f, 0.06f, 0.72f), blocksPointer: false);
        locked.GetComponent<Image>()!.cornerRadius = 12;
        Box(locked, "shackle", UiAnchor.Center, new Vector2(26, 26), new Vector2(0, 40), Color.FromHex(0xc8ccd4), 15);
        Box(locked, "shackleHole", UiAnchor.Center, new Vector2(14, 18), new Vector2(0, 37), Color.FromHex(0x30343c), 9);
        Box(locked, "body", UiAnchor.Center, new Vector2(36, 24), new Vector2(0, 24), Color.FromHex(0xc8ccd4), 5);
        var (label, color, kind) = UnlockLook(map, home);
        // The node's name is put together from the kind and the map, for example
        // "coinUnlockDustCastleBtn".
        var unlockBtn = Btn(locked, kind + "Unlock" + map + "Btn", null, UiAnchor.Bottom, new Vector2(140, 30), new Vector2(0, 38), color, radius: 10);
        if (kind == "coin") Coin(unlockBtn.gameObject, UiAnchor.Left, new Vector2(12, 0), 24);
        else if (kind == "diamond") Diamond(unlockBtn.gameObject, UiAnchor.Left, new Vector2(16, 0), 18);
        // The text moves 14 to the right to make room for the coin or diamond; the video label has
        // no icon and stays centred.
        Label(unlockBtn.gameObject, "Text", label, UiAnchor.Center, new Vector2(110, 30), new Vector2(kind == "video" ? 0 : 14, 0), 18);
        // The OPEN tag is a child of the card and not of the lock, so it can show while the lock
        // is hidden. Both are left active here, and the map screen gets both to choose between
        // them.
        var unlocked = UiBuild.Node(card, "unlock" + map + "Obj", UiAnchor.TopLeft, new Vector2(64, 24), new Vector2(6, -6));
        Box(unlocked, "tag", UiAnchor.Center, new Vector2(64, 24), Vector2.Zero, Green, 12);
        Label(unlocked, "Text", "OPEN", UiAnchor.Center, new Vector2(64, 24), Vector2.Zero, 14);
        SetLockFields(home, map, locked, unlocked, unlockBtn);
    }

    /// <summary>
    /// Gives the unlock button's text, colour and kind; the kind also picks the icon and the node's
    /// name. Prices come from the map screen's own fields. The default case is meant for Warehouse
    /// but takes any other map as well, so a new map without a case would show the Warehouse price.
    /// </summary>
    static (string label, Color color, string kind) UnlockLook(ZR_Data.MyMap map, MapScreen home) => map switch
    {
        ZR_Data.MyMap.DustWall or ZR_Data.MyMap.IceWall2 => ("▶ FREE", Color.FromHex(0x7b3fc4), "video"),
        ZR_Data.MyMap.DustCastle => (home.coinUnlockDustCastlePrice.ToString(), Color.FromHex(0x9a6a12), "coin"),
        ZR_Data.MyMap.SnowMountain => (home.coinUnlockSnowMountainPrice.ToString(), Color.FromHex(0x9a6a12), "coin"),
        ZR_Data.MyMap.Dock => (home.diamondUnlockDockPrice.ToString(), Color.FromHex(0x1e6f98), "diamond"),
        ZR_Data.MyMap.IceFactory => (home.diamondUnlockIceFactoryPrice.ToString(), Color.FromHex(0x1e6f98), "diamond"),
        _ => (home.diamondUnlockWarhousePrice.ToString(), Color.FromHex(0x1e6f98), "diamond"),
    };

    /// <summary>
    /// Lowers only the first letter, so IceWall2 becomes "iceWall2".
    /// </summary>
    static string MapField(ZR_Data.MyMap m) { var s = m.ToString(); return char.ToLowerInvariant(s[0]) + s[1..]; }

    /// <summary>
    /// Stores the card's button and selection frame in the fields of its map. There is no default
    /// case, so a map without one is skipped silently and its fields stay unset.
    /// </summary>
    static void SetMapField(MapScreen h, ZR_Data.MyMap m, Button b, GameObject sel)
    {
        switch (m)
        {
            case ZR_Data.MyMap.DustWall: h.dustWallBtn = b; h.dustWallSelected = sel; break;
            case ZR_Data.MyMap.IceWall: h.iceWallBtn = b; h.iceWallSelected = sel; break;
            case ZR_Data.MyMap.IceWall2: h.iceWall2Btn = b; h.iceWall2Selected = sel; break;
            case ZR_Data.MyMap.DustCastle: h.dustCastleBtn = b; h.dustCastleSelected = sel; break;
            case ZR_Data.MyMap.Dock: h.dockBtn = b; h.dockSelected = sel; break;
            case ZR_Data.MyMap.IceFactory: h.iceFactoryBtn = b; h.iceFactorySelected = sel; break;
            case ZR_Data.MyMap.Warehouse: h.warehouseBtn = b; h.warehouseSelected = sel; break;
            case ZR_Data.MyMap.SnowMountain: h.snowMountainBtn = b; h.snowMountainSelected = sel; break;
        }
    }

    /// <summary>
    /// Stores the lock, the OPEN tag and the unlock button. Each map's button goes to a video, coin
    /// or diamond field, which must agree with the kind that UnlockLook returns for it. IceWall has
    /// no case because it is never locked.
    /// </summary>
    static void SetLockFields(MapScreen h, ZR_Data.MyMap m, GameObject locked, GameObject unlocked, Button btn)
    {
        switch (m)
        {
            case ZR_Data.MyMap.DustWall: h.lockDustWallObj = locked; h.unlockDustWallObj = unlocked; h.videoUnlockDustWallBtn = btn; break;
            case ZR_Data.MyMap.IceWall2: h.lockIceWall2Obj = locked; h.unlockIceWall2Obj = unlocked; h.videoUnlockIceWall2Btn = btn; break;
            case ZR_Data.MyMap.DustCastle: h.lockDustCastleObj = locked; h.unlockDustCastleObj = unlocked; h.coinUnlockDustCastleBtn = btn; break;
            case ZR_Data.MyMap.Dock: h.lockDockObj = locked; h.unlockDockObj = unlocked; h.diamondUnlockDockBtn = btn; break;
            case ZR_Data.MyMap.IceFactory: h.lockIceFactoryObj = locked; h.unlockIceFactoryObj = unlocked; h.diamondUnlockIceFactoryBtn = btn; break;
            case ZR_Data.MyMap.Warehouse: h.lockWarehouseObj = locked; h.unlockWarehouseObj = unlocked; h.diamondUnlockWarehouseBtn = btn; break;
            case ZR_Data.MyMap.SnowMountain: h.lockSnowMountainObj = locked; h.unlockSnowMountainObj = unlocked; h.coinUnlockSnowMountainBtn = btn; break;
        }
    }

    // ---------------------------------------------------------------- shop tab

    enum Look { Pistol, DualPistol, Rifle, Smg, Rocket, Shotgun, Sniper, Grenade }

    static GameObject BuildShopTab(GameObject menu, ZR_HomeUI home)
    {
        var tab = UiBuild.Stretch(menu, "shopUI");
        var view = UiBuild.Node(tab, "pages", UiAnchor.Center, new Vector2(660, 330), new Vector2(0, 40));
        // The pages are 640 by 320 in a 660 by 330 window; the mask cuts off whatever moves
        // outside it.
        UiBuild.Mask(view);
        home.shopPrePageBtn = Btn(tab, "shopPrePageBtn", "◀", UiAnchor.Center, new Vector2(64, 110), new Vector2(-380, 40), Steel, 34, 16);
        home.shopNextPageBtn = Btn(tab, "shopNextPageBtn", "▶", UiAnchor.Center, new Vector2(64, 110), new Vector2(380, 40), Steel, 34, 16);

        // Slots and guns go by the same index, so each entry of GunTable gets one page, stacked on
        // the others at the centre.
        for (int i = 0; i < GunTable.Guns.Length; i++) BuildShopPage(view, home, home.ShopSlotAt(i));

        var coinVideo = Btn(tab, "shopVideoAddCoinBtn", null, UiAnchor.Bottom, new Vector2(270, 64), new Vector2(0, 92), Color.FromHex(0x7b3fc4), radius: 18);
        Label(coinVideo.gameObject, "play", "▶", UiAnchor.Left, new Vector2(40, 60), new Vector2(6, 0), 28);
        Coin(coinVideo.gameObject, UiAnchor.Left, new Vector2(46, 0), 30);
        Label(coinVideo.gameObject, "amount", "+" + HomeEconomy.VideoCoins, UiAnchor.Left, new Vector2(100, 60), new Vector2(82, 0), 26, align: TextAnchor.MiddleLeft);
        // The "(5/5)" is a fixed starting text that does not come from VideosPerDay, while the
        // amount beside it does come from HomeEconomy. The label is handed over so that the count
        // can be updated.
        home.shopVideoAddCoinCountText = Label(coinVideo.gameObject, "shopVideoAddCoinCountText", "(5/5)", UiAnchor.Right, new Vector2(80, 60), new Vector2(-10, 0), 22, Color.FromHex(0xe6d7ff));
        home.shopVideoAddCoinBtn = coinVideo;
        coinVideo.gameObject.SetActive(false);

        var gemVideo = Btn(tab, "shopVideoAddDiamondBtn", null, UiAnchor.Bottom, new Vector2(270, 64), new Vector2(0, 92), Color.FromHex(0x1e6f98), radius: 18);
        Label(gemVideo.gameObject, "play", "▶", UiAnchor.Left, new Vector2(40, 60), new Vector2(6, 0), 28);
        Diamond(gemVideo.gameObject, UiAnchor.Left, new Vector2(52, 0), 22);
        Label(gemVideo.gameObject, "amount", "+" + HomeEconomy.VideoDiamonds, UiAnchor.Left, new Vector2(100, 60), new Vector2(82, 0), 26, align: TextAnchor.MiddleLeft);
        home.shopVideoAddDiamondCountText = Label(gemVideo.gameObject, "shopVideoAddDiamondCountText", "(5/5)", UiAnchor.Right, new Vector2(80, 60), new Vector2(-10, 0), 22, Color.FromHex(0xd7f2ff));
        home.shopVideoAddDiamondBtn = gemVideo;
        // This button has the same place and size as the coin one, so both start hidden and only
        // one should be shown at a time.
        gemVideo.gameObject.SetActive(false);

        tab.SetActive(false);
        return tab;
    }

    /// <summary>
    /// Builds the page for one slot and then fills the slot with its widgets. The gun's Kind
    /// decides the lower row: a diamond purchase, a pointer to the daily rewards, or just the owned
    /// marker.
    /// </summary>
    static void BuildShopPage(GameObject view, ZR_HomeUI home, ShopSlot slot)
    {
        var gun = slot.Gun;
        string name = gun.Title, tag = gun.Caption;
        // The table's picture name must match a Look member exactly, including case. Parse throws
        // on an unknown name, which would stop the building of the whole menu.
        var look = Enum.Parse<Look>(gun.Picture);
        var page = UiBuild.Panel(view, gun.PageName, UiAnchor.Center, new Vector2(640, 320), Vector2.Zero, Card, 22);
        page.GetComponent<Image>()!.raycastTarget = false;
        Box(page, "stage", UiAnchor.Left, new Vector2(330, 300), new Vector2(10, 0), new Color(1, 1, 1, 0.04f), 18);
        Box(page, "spot", UiAnchor.Left, new Vector2(250, 250), new Vector2(50, 0), new Color(1, 0.85f, 0.5f, 0.07f), 125);
        var picture = UiBuild.Node(page, "gun", UiAnchor.Left, new Vector2(GunPictures.Width, GunPictures.Height), new Vector2(25, 0));
        var art = UiBuild.Node(picture, "art", UiAnchor.Center, new Vector2(300, 160));
        DrawGun(art, look);
        // The drawn silhouette is passed on as the fallback, so the page has something to show
        // before the model picture is ready.
        GunPicture(picture, art, gun.KitName, GunPictures.Width, GunPictures.Height);
        var nameText = Label(page, "name", name, UiAnchor.TopRight, new Vector2(290, 50), new Vector2(-16, -16), 34, Color.FromHex(0xffe2a8), align: TextAnchor.MiddleLeft);
        nameText.wrap = false; nameText.bestFit = true; nameText.minFontSize = 18;
        var tagText = Label(page, "tag", tag, UiAnchor.TopRight, new Vector2(290, 26), new Vector2(-16, -64), 17, Gem, align: TextAnchor.MiddleLeft);
        // The prefix is 19 characters long, so the slice keeps what follows it: "DAILY REWARD ·
        // DAY 7" passes "7" to the localized text. If the prefix changes, the 19 must change with
        // it.
        if (tag.StartsWith("DAILY REWARD · DAY ", StringComparison.Ordinal)) LocalizedText.Show(tagText, "Shop.DailyDay", true, tag[19..]);
        Label(page, "ammoCaption", gun.IsGrenade ? "GRENADES" : "CARTRIDGES", UiAnchor.TopRight, new Vector2(290, 24), new Vector2(-16, -104), 16, new Color(1, 1, 1, 0.6f), align: TextAnchor.MiddleLeft);
        var countBox = UiBuild.Node(page, "count", UiAnchor.TopRight, new Vector2(290, 44), new Vector2(-16, -126));
        Box(countBox, "bullet", UiAnchor.Left, new Vector2(12, 30), new Vector2(2, 0), Gold, 5);
        var count = Label(countBox, "countText", "0", UiAnchor.Left, new Vector2(200, 44), new Vector2(24, 0), 34, align: TextAnchor.MiddleLeft);

        int pack = gun.PackSize;
        var buy = Btn(page, "shopBuyBtn", null, UiAnchor.BottomRight, new Vector2(290, 58), new Vector2(-16, 86), Color.FromHex(0x9a6a12), radius: 16);
        Label(buy.gameObject, "pack", "+" + pack, UiAnchor.Left, new Vector2(80, 56), new Vector2(10, 0), 26, align: TextAnchor.MiddleLeft);
        Coin(buy.gameObject, UiAnchor.Right, new Vector2(-96, 0), 30);
        var priceText = Label(buy.gameObject, "price", "", UiAnchor.Right, new Vector2(84, 56), new Vector2(-10, 0), 26, align: TextAnchor.MiddleRight);

        // The marker has the same size and place as the ownership button below, so only one of the
        // two may be visible.
        var owned = UiBuild.Node(page, "ownedObj", UiAnchor.BottomRight, new Vector2(290, 58), new Vector2(-16, 18));
        Box(owned, "bg", UiAnchor.Center, new Vector2(290, 58), Vector2.Zero, new Color(0.18f, 0.62f, 0.29f, 0.25f), 16);
        Label(owned, "Text", "✓ OWNED", UiAnchor.Center, new Vector2(280, 56), Vector2.Zero, 26, Color.FromHex(0x9cf08a));

        // Stays null for guns that are neither bought with diamonds nor given as rewards; the
        // steps below take null to mean there is nothing to unlock.
        Button? ownership = null;
        bool reward = gun.Kind == GunKind.Reward, diamond = gun.Kind == GunKind.Diamond;
        if (diamond)
        {
            ownership = Btn(page, "diamondBuyBtn", null, UiAnchor.BottomRight, new Vector2(290, 58), new Vector2(-16, 18), Color.FromHex(0x1e6f98), radius: 16);
            Label(ownership.gameObject, "Text", "BUY GUN", UiAnchor.Left, new Vector2(150, 56), new Vector2(14, 0), 24, align: TextAnchor.MiddleLeft);
            Diamond(ownership.gameObject, UiAnchor.Right, new Vector2(-96, 0), 22);
            Label(ownership.gameObject, "price", slot.DiamondPrice.ToString(), UiAnchor.Right, new Vector2(80, 56), new Vector2(-10, 0), 26, align: TextAnchor.MiddleRight);
        }
        else if (reward)
        {
            ownership = Btn(page, "unlockBtn", "GET IN DAILY REWARDS", UiAnchor.BottomRight, new Vector2(290, 58), new Vector2(-16, 18), Color.FromHex(0xd9342b), 20, 16);
        }
        // A gun with no ownership button counts as owned from the start, so its marker shows at
        // once; for the others it waits until the gun is obtained.
        if (ownership == null) { owned.SetActive(true); }
        else { owned.SetActive(false); }
        if (ownership != null) Pulse(ownership.gameObject, 1.04f, 0.6f, autoPlay: true);

        slot.Page = page;
        slot.CartridgeLabel = count;
        slot.PackButton = buy;
        // The price label was created empty and gets its text from the slot, so it shows the price
        // the slot holds.
        priceText.text = slot.PackPrice.ToString();
        // For guns without an ownership button the slot's two fields are left alone, so code that
        // uses them must allow for their absence.
        if (ownership != null) { slot.OwnershipButton = ownership; slot.OwnedMarker = owned; }
        // Pages overlap at the same spot, so only the one numbered 0 starts visible.
        page.SetActive(gun.Page == 0);
    }

    /// <summary>Shows the map's own picture (from the cache, else drawn) over <paramref name="art"/> once it is ready.</summary>
    internal static ModelPicture MapPicture(GameObject node, GameObject art, string map, int width, int height, float cornerRadius)
    {
        var pic = node.AddComponent<ModelPicture>();
        // The key includes the size, so the same map asked for at two sizes counts as two
        // pictures.
        pic.source = MapPictures.Key(map, width, height);
        pic.fallback = art;
        // The picture fills its node even when the proportions differ. On the cards nothing is
        // distorted, since 400 by 224 has the same ratio as 200 by 112.
        pic.preserveAspect = false;
        // A callback, so building the tree starts no drawing; the picture is passed along because
        // the request needs it.
        pic.request = () => MapPictures.Request(pic, map, width, height, cornerRadius);
        return pic;
    }

    /// <summary>Shows the gun's model picture over <paramref name="art"/> once it is drawn.</summary>
    internal static ModelPicture GunPicture(GameObject node, GameObject art, string kitName, int width, int height)
    {
        var pic = node.AddComponent<ModelPicture>();
        // The key is made from the kit name alone, without the size that a map's key has.
        pic.source = GunPictures.Key(kitName);
        pic.fallback = art;
        pic.request = () => GunPictures.Job(kitName, width, height);
        return pic;
    }

    /// <summary>A gun silhouette from rectangles, pointing right.</summary>
    static void DrawGun(GameObject g, Look look)
    {
        var metal = Color.FromHex(0x2b2f36); var dark = Color.FromHex(0x15181d); var wood = Color.FromHex(0x7a4a26); var olive = Color.FromHex(0x4f5a3a);
        // Draws one part, with x and y measured from the centre of the art to the part's centre.
        // The rocket's tube, 250 wide at x = 0, therefore reaches from -125 to 125. Later parts
        // cover earlier ones.
        void R(string n, float w, float h, float x, float y, Color c, float rot = 0, float rad = 3)
        {
            var p = Box(g, n, UiAnchor.Center, new Vector2(w, h), new Vector2(x, y), c, rad);
            if (rot != 0) p.transform.localRotation = Rotation.Euler(0, 0, rot);
        }
        // Each Look has a case. A new member without one would draw nothing and leave the page
        // empty until the model picture arrives.
        switch (look)
        {
            case Look.Pistol:
            case Look.DualPistol:
                for (int k = 0; k < (look == Look.DualPistol ? 2 : 1); k++)
                {
                    // A single pistol is drawn at the centre. For a pair, the first is moved to
                    // (-40, 18) and the second to (40, -18), so the second lies lower and partly
                    // over the first.
                    float ox = look == Look.DualPistol ? (k == 0 ? -40 : 40) : 0, oy = look == Look.DualPistol ? (k == 0 ? 18 : -18) : 0;
                    R("slide" + k, 130, 30, ox + 10, oy + 22, Color.FromHex(0xb8bcc4), 0, 4);
                    R("frame" + k, 110, 16, ox, oy + 4, metal);
                    R("grip" + k, 34, 64, ox - 34, oy - 30, dark, -14, 6);
                    R("guard" + k, 26, 8, ox, oy - 12, metal);
                }
                break;
            case Look.Rifle:
                R("stock", 70, 34, -110, 4, wood, 0, 6);
                R("body", 130, 36, -20, 10, metal);
                R("barrel", 110, 10, 100, 16, dark);
                R("handguard", 70, 22, 70, 8, wood, 0, 5);
                R("mag", 24, 56, 6, -34, dark, 12, 4);
                R("grip", 20, 42, -58, -22, dark, -14, 4);
                R("sight", 26, 10, -10, 34, dark);
                break;
            case Look.Smg:
                R("body", 120, 40, -10, 8, metal, 0, 6);
                R("barrel", 60, 10, 76, 12, dark);
                R("mag", 20, 64, 20, -42, dark, 0, 4);
                R("grip", 22, 46, -44, -26, dark, -12, 4);
                R("stock", 50, 12, -96, 14, olive);
                break;
            case Look.Rocket:
                R("tube", 250, 40, 0, 10, olive, 0, 14);
                R("mouth", 20, 50, 124, 10, dark, 0, 6);
                R("rear", 20, 46, -124, 10, dark, 0, 6);
                R("grip", 20, 44, -30, -26, dark, -10, 4);
                R("sight", 30, 24, 10, 38, metal);
                break;
            case Look.Shotgun:
                R("stock", 80, 34, -110, 2, wood, -4, 6);
                R("body", 80, 32, -30, 8, metal);
                R("barrel", 170, 12, 80, 18, dark);
                R("pump", 60, 18, 60, 2, wood, 0, 6);
                R("grip", 20, 40, -64, -22, dark, -14, 4);
                break;
            case Look.Sniper:
                R("stock", 90, 36, -110, 0, olive, 0, 8);
                R("body", 100, 30, -15, 6, olive);
                R("barrel", 150, 9, 110, 10, dark);
                R("scope", 110, 22, -10, 38, dark, 0, 10);
                R("mag", 22, 30, 0, -22, dark);
                R("grip", 20, 40, -58, -24, dark, -14, 4);
                break;
            case Look.Grenade:
                R("body", 84, 100, 0, -6, olive, 0, 40);
                R("band", 84, 10, 0, -6, Color.FromHex(0x3d4630), 0, 4);
                R("cap", 34, 22, 0, 50, metal, 0, 4);
                R("lever", 16, 70, 24, 34, Color.FromHex(0x8a8f98), -18, 4);
                R("ring", 24, 24, -22, 64, Color.FromHex(0xc8ccd4), 0, 12);
                break;
        }
    }
}

/// <summary>Slides a widget in from an offset each time it is shown.</summary>
public sealed class PanelSlideIn : Behaviour
{
    /// <summary>
    /// Offset from the resting place at which the slide begins; zero means no visible movement.
    /// </summary>
    public Vector2 from;
    public float duration = 0.3f;
    Vector2 home;
    bool hasHome;

    protected override void OnEnable()
    {
        var rt = gameObject.Rect();
        // The resting place is read only on the first showing. Reading it each time could catch
        // the widget in the middle of a slide, and it would then drift away from its place.
        if (!hasHome) { home = rt.anchoredPosition; hasHome = true; }
        // Stops a slide still running from an earlier showing, so two tweens do not pull at the
        // same position.
        rt.DOKill();
        rt.anchoredPosition = home + from;
        rt.DOAnchorPos(home, duration).SetEase(Ease.OutCubic);
    }
}
