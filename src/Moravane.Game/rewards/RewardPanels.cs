// The reward panels of the home scene, built in code: the daily calendar, the offline reward and the
// play-time rewards. Each builder makes its panel (hidden) under the home canvas and hands every widget
// to its reward component. Icons are drawn from flat shapes.
using System.Numerics;

namespace Moravane.Game.Rewards;

/// <summary>
/// Builds the three reward panels of the home scene from UiBuild shapes and labels. Each Build
/// method follows one path: a dimmed backdrop, a framed box with a title ribbon, the slots or
/// amounts, then the buttons. It then stores the widgets in the reward component's fields, asks
/// that component to attach its click handlers, and hides the finished panel. The helpers below
/// draw frames, buttons, claimed marks and icons, and hold no state, so what changes at run time
/// lives in the components. Creation order matters throughout, because later siblings are drawn
/// over earlier ones.
/// </summary>
public static class RewardPanels
{
    /// <summary>
    /// One palette serves all three panels, so a change here shows in several places: Orange
    /// colours the title ribbons, the slot tabs and the video button, while Green colours both the
    /// plain claim buttons and the disc of the claimed mark.
    /// </summary>
    static readonly Color Dim = new(0, 0, 0, 0.72f);
    static readonly Color BoxColor = Color.FromHex(0x1f2740);
    static readonly Color BoxEdge = Color.FromHex(0x3b4a78);
    static readonly Color SlotColor = Color.FromHex(0x2c3862);
    static readonly Color SlotBigColor = Color.FromHex(0x4a2f6b);
    static readonly Color Gold = Color.FromHex(0xffc83d);
    static readonly Color GoldDark = Color.FromHex(0xc98a12);
    static readonly Color Cyan = Color.FromHex(0x59d8ff);
    static readonly Color CyanLight = Color.FromHex(0xbff1ff);
    static readonly Color Steel = Color.FromHex(0x5a6170);
    static readonly Color SteelDark = Color.FromHex(0x30343d);
    static readonly Color Green = Color.FromHex(0x2fb14a);
    static readonly Color Orange = Color.FromHex(0xf08a24);
    static readonly Color Outline = new(0, 0, 0, 0.65f);

    // ------------------------------------------------------------ daily

    /// <summary>
    /// Builds the daily calendar (eight slots: days 1-7 and day 14) under <paramref name="ugui"/>, hidden, and
    /// wires it into <paramref name="d"/>. Returns the panel (<c>d.dailyUI</c>).
    /// </summary>
    public static GameObject BuildDaily(GameObject ugui, MyDailyRewards d)
    {
        var root = UiBuild.Backdrop(ugui, "dailyUI", Dim);
        var box = Box(root, "box", new Vector2(860, 560));
        Title(box, "DAILY REWARDS", 540);

        // Network indicator: a dot and its message, top right.
        var tips = UiBuild.Node(box, "tips", UiAnchor.TopRight, new Vector2(300, 30), new Vector2(-24, -28));
        var dotBack = UiBuild.Panel(tips, "dotBack", UiAnchor.Right, new Vector2(18, 18), Vector2.Zero, new Color(0, 0, 0, 0.5f), 9);
        // The dot is inset by 2, half of 18 - 14, which leaves an even dark rim of the backing
        // around it. The small ring, created last, lies on top as a highlight.
        var dot = UiBuild.Panel(tips, "dot", UiAnchor.Right, new Vector2(14, 14), new Vector2(-2, 0), Color.FromHex(0x3ddc6a), 7);
        var ring = UiBuild.Panel(tips, "ring", UiAnchor.Right, new Vector2(6, 6), new Vector2(-6, 4), new Color(1, 1, 1, 0.55f), 3);
        var tipsText = UiBuild.Label(tips, "tipsText", "", UiAnchor.Right, new Vector2(270, 30), new Vector2(-28, 0), 18,
            Color.FromHex(0xff8c80), TextAnchor.MiddleRight, outline: Outline);
        // The order is part of the contract: the dot is at index 0 and its backing at index 1. The
        // highlight ring is not handed over, so it keeps the colour given here.
        d.tipsImages = new[] { dot.GetComponent<Image>()!, dotBack.GetComponent<Image>()! };
        _ = ring;
        d.tipsText = tipsText.GetComponent<Text>();

        // Index and day agree only up to day 7: index 6 is day 7, but index 7 is day 14. The
        // assignments after the loop rely on this order, so entry 7 goes to hasGet14 and get14Now.
        int[] days = { 1, 2, 3, 4, 5, 6, 7, 14 };
        var claimed = new GameObject[8];
        var today = new GameObject[8];
        for (int i = 0; i < 8; i++)
        {
            // Four columns by two rows, centred on the box. For i = 5, col is 1 and row is 1,
            // which gives (-100, -88). A step of 200 with slots 180 wide leaves gaps of 20, and
            // rows 180 apart with slots 168 high leave 12.
            int col = i % 4, row = i / 4;
            var at = new Vector2(-300 + col * 200, row == 0 ? 92 : -88);
            var (c, t) = DailySlot(box, days[i], at);
            claimed[i] = c; today[i] = t;
        }
        (d.hasGet1, d.hasGet2, d.hasGet3, d.hasGet4, d.hasGet5, d.hasGet6, d.hasGet7, d.hasGet14) =
            (claimed[0], claimed[1], claimed[2], claimed[3], claimed[4], claimed[5], claimed[6], claimed[7]);
        (d.get1Now, d.get2Now, d.get3Now, d.get4Now, d.get5Now, d.get6Now, d.get7Now, d.get14Now) =
            (today[0], today[1], today[2], today[3], today[4], today[5], today[6], today[7]);

        // The label starts with the calendar's present countdown text, so it has a value before
        // the calendar next writes to it.
        var left = UiBuild.Label(box, "rewardsLeftTimeText", d.CountdownText, UiAnchor.BottomLeft, new Vector2(250, 40), new Vector2(34, 32), 22,
            Color.FromHex(0xd8e0ff), TextAnchor.MiddleLeft, outline: Outline, bestFit: true);
        var daysLeft = UiBuild.Label(box, "leftDayText", "", UiAnchor.BottomRight, new Vector2(250, 40), new Vector2(-34, 32), 22,
            Color.FromHex(0xd8e0ff), TextAnchor.MiddleRight, outline: Outline, bestFit: true);
        d.rewardsLeftTimeText = left.GetComponent<Text>();
        d.leftDayText = daysLeft.GetComponent<Text>();

        var claim = ClaimButton(box, "claimDailyRewardBtn", RewardTexts.Get("Home.Claim"), new Vector2(0, 28), Green);
        d.claimDailyRewardBtn = claim.GetComponent<Button>();
        // The lookup depends on the button's label child being named "Text". If that name changed,
        // Find would give null and the build would stop with an exception here; the other builders
        // and ClaimButton rely on the same name.
        d.claimBtnText = claim.transform.Find("Text")!.gameObject.GetComponent<Text>();
        AutoLocalize.Leave(d.claimBtnText); // "Claim" or "Close", written by the daily rewards
        d.dailyUI = root;
        d.AttachClaimButton();
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds one day's slot and returns its two switchable layers, both hidden: the claimed veil
    /// and the "today" highlight. The caller passes them to the calendar. The layers are created
    /// from back to front: highlight, background, band, texts and icon, then veil.
    /// </summary>
    static (GameObject claimed, GameObject today) DailySlot(GameObject box, int day, Vector2 at)
    {
        bool big = day == 14;
        var slot = UiBuild.Node(box, "day" + day, UiAnchor.Center, new Vector2(180, 168), at);
        // The highlight sits behind the slot: a gold frame and a "TODAY" tab.
        var today = UiBuild.Panel(slot, "get" + day + "Now", UiAnchor.Center, new Vector2(194, 182), Vector2.Zero, Gold, 18);
        // The glow is a child of the highlight, so both show and hide together. It reaches 6 past
        // the gold frame on each side, (206 - 194) / 2, and index 0 keeps it under the tab that is
        // added later.
        UiBuild.Panel(today, "glow", UiAnchor.Center, new Vector2(206, 194), Vector2.Zero, new Color(1, 0.85f, 0.3f, 0.25f), 22)
            .transform.SetSiblingIndex(0);
        // Created after the highlight, this covers its middle, so only a gold rim 7 wide remains
        // visible: (194 - 180) / 2.
        UiBuild.Panel(slot, "bg", UiAnchor.Center, new Vector2(180, 168), Vector2.Zero, big ? SlotBigColor : SlotColor, 14);
        UiBuild.Panel(slot, "band", UiAnchor.Top, new Vector2(180, 34), Vector2.Zero, new Color(1, 1, 1, 0.08f), 14);
        var dayText = UiBuild.Label(slot, "dayText", "DAY " + day, UiAnchor.Top, new Vector2(170, 34), Vector2.Zero, 20, Color.white, bold: true, outline: Outline);
        LocalizedText.Show(dayText.GetComponent<Text>(), "Reward.Day", true, day);

        var icon = UiBuild.Node(slot, "icon", UiAnchor.Center, new Vector2(100, 80), new Vector2(0, 4));
        var (coins, diamonds, gun, cartridges) = MyDailyRewards.RewardOf(day);
        string amount;
        // A slot shows a single kind of reward, tested in the order coins, diamonds, gun; if a day
        // paid both coins and diamonds, only the coins would appear. The icon count hints at size:
        // 1999 coins or more draw three coins, less draws two.
        if (coins > 0) { CoinIcon(icon, coins >= 1999 ? 3 : 2); amount = "+" + coins; }
        else if (diamonds > 0) { DiamondIcon(icon, diamonds >= 299 ? 2 : 1); amount = "+" + diamonds; }
        else if (gun != null) { GunIcon(icon, gun); amount = GunTitle(gun) + " +" + cartridges; }
        else amount = "";
        var amountText = UiBuild.Label(slot, "amount", amount, UiAnchor.Bottom, new Vector2(170, 34), new Vector2(0, 6), 20, big ? CyanLight : Gold,
            bold: true, outline: Outline, bestFit: true).GetComponent<Text>();
        // The condition repeats the gun branch above, since only that text contains a name to
        // translate. When Show returns null, the plain title and count written above stay.
        // Otherwise the cartridge count goes in as a suffix beside the translated name, and
        // Refresh writes the text again with it.
        if (coins <= 0 && diamonds <= 0 && gun != null && LocalizedText.Show(amountText, GunKey(gun), true) is { } gunName)
        {
            gunName.suffix = " +" + cartridges;
            gunName.Refresh();
        }

        // The tab belongs to the highlight, which lies behind the slot's background, so it has to
        // stick out at the top to be seen. Raised by 14, it spans heights 81 to 105 from the
        // slot's centre; the background ends at 84 and hides just the lowest 3.
        var tab = UiBuild.Panel(today, "tab", UiAnchor.Top, new Vector2(88, 24), new Vector2(0, 14), Orange, 10);
        UiBuild.Label(tab, "Text", "TODAY", UiAnchor.Center, new Vector2(88, 24), Vector2.Zero, 15, Color.white, bold: true);

        // Created last and as large as the slot, so the veil darkens the icon, the amount and the
        // day text together.
        var claimed = ClaimedMark(slot, new Vector2(180, 168), "hasGet" + day);
        today.SetActive(false);
        claimed.SetActive(false);
        return (claimed, today);
    }

    // ------------------------------------------------------------ offline

    /// <summary>
    /// Builds the offline-reward panel under <paramref name="ugui"/>, hidden, and wires it into
    /// <paramref name="o"/>. Returns the panel (<c>o.offlineUI</c>).
    /// </summary>
    public static GameObject BuildOffline(GameObject ugui, MyOfflineRewards o)
    {
        var root = UiBuild.Backdrop(ugui, "OfflineRewardsUI", Dim);
        var box = Box(root, "box", new Vector2(600, 460));
        Title(box, "WELCOME BACK", 420);
        UiBuild.Label(box, "away", "You were away for", UiAnchor.Top, new Vector2(500, 34), new Vector2(0, -92), 24, Color.FromHex(0xd8e0ff), outline: Outline);
        // "0 H" and the "+0" below are only starting texts. ShowOfflineRewardsUI replaces both at
        // each opening; 3 hours give "3 H" and "+150".
        var hours = UiBuild.Label(box, "offlineTimeCountText", "0 H", UiAnchor.Top, new Vector2(300, 56), new Vector2(0, -128), 46,
            Color.white, bold: true, outline: Outline);

        // This node groups the background, coins and amount because MyOfflineRewards scales it as
        // one piece while counting up. For 3 hours the pulses write +150, +300 and +450. The
        // buttons are outside it and do not pulse.
        var reward = UiBuild.Node(box, "getRewardObj", UiAnchor.Center, new Vector2(320, 90), new Vector2(0, -10));
        UiBuild.Panel(reward, "bg", UiAnchor.Center, new Vector2(320, 90), Vector2.Zero, new Color(0, 0, 0, 0.35f), 45);
        var coin = UiBuild.Node(reward, "coin", UiAnchor.Left, new Vector2(90, 80), new Vector2(14, 0));
        CoinIcon(coin, 3);
        var amount = UiBuild.Label(reward, "offlineRewardsCountText", "+0", UiAnchor.Left, new Vector2(200, 80), new Vector2(110, 0), 44,
            Gold, TextAnchor.MiddleLeft, bold: true, outline: Outline, bestFit: true);

        var get = ClaimButton(box, "getRewardsBtn", RewardTexts.Get("Home.Claim"), new Vector2(-130, 36), Green);
        LocalizedText.Show(get.transform.Find("Text")!.gameObject.GetComponent<Text>(), "Home.Claim");
        var video = ClaimButton(box, "videoGetRewardsBtn", "WATCH  x3", new Vector2(130, 36), Orange);
        PlayGlyph(video);
        // This button sits in the middle and overlaps both buttons beside it: it spans -110 to
        // 110, while they begin 20 from the centre. It must therefore stay hidden until those two
        // are gone, which is the order MyOfflineRewards keeps after the video.
        var claim3 = ClaimButton(box, "claim3XRewardsBtn", RewardTexts.Get("Home.Claim") + "  x3", new Vector2(0, 36), Gold);
        var claim3Text = claim3.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        claim3Text.color = Color.FromHex(0x3a2410);
        // The multiplier is kept as a suffix, outside the translated "Home.Claim" text. Show has
        // already run by then, so Refresh is needed to bring the suffix in.
        if (LocalizedText.Show(claim3Text, "Home.Claim", true) is { } claim3Label) { claim3Label.suffix = "  x3"; claim3Label.Refresh(); }
        claim3.SetActive(false);

        o.offlineUI = root;
        o.offlineTimeCountText = hours.GetComponent<Text>();
        o.offlineRewardsCountText = amount.GetComponent<Text>();
        o.getRewardObj = reward;
        o.getRewardsBtn = get.GetComponent<Button>();
        o.videoGetRewardsBtn = video.GetComponent<Button>();
        o.claim3XRewardsBtn = claim3.GetComponent<Button>();
        // Must follow the three button assignments, because AttachButtons returns without wiring
        // while one of them is null. After it has wired once it ignores later calls, so each
        // MyOfflineRewards instance takes one panel.
        o.AttachButtons();
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------ timed

    /// <summary>
    /// Builds the play-time reward panel (four slots) under <paramref name="ugui"/>, hidden, and wires it into
    /// <paramref name="t"/> (the hub's timed rewards; call again whenever the home scene is built).
    /// Returns the panel (<c>t.timeRewardedUI</c>).
    /// </summary>
    public static GameObject BuildTimed(GameObject ugui, MyTimeRewards t)
    {
        var root = UiBuild.Backdrop(ugui, "timeRewardedUI", Dim);
        var box = Box(root, "box", new Vector2(820, 450));
        Title(box, "PLAY TIME REWARDS", 500);
        UiBuild.Label(box, "hint", "Keep playing to open each chest of rewards", UiAnchor.Top, new Vector2(700, 30), new Vector2(0, -62), 20,
            Color.FromHex(0xaab6e0), outline: Outline);

        var texts = new Text[4];
        var claimed = new GameObject[4];
        var now = new GameObject[4];
        for (int s = 1; s <= 4; s++)
        {
            // Slots are numbered from 1 and the arrays from 0, hence the s - 1 throughout. The
            // centres fall at -285, -95, 95 and 285, which leaves 20 between slots 170 wide.
            var slot = UiBuild.Node(box, "time" + s, UiAnchor.Center, new Vector2(170, 190), new Vector2(-285 + (s - 1) * 190, -12));
            var hl = UiBuild.Panel(slot, "getTime" + s + "Now", UiAnchor.Center, new Vector2(184, 204), Vector2.Zero, Gold, 18);
            UiBuild.Panel(slot, "bg", UiAnchor.Center, new Vector2(170, 190), Vector2.Zero, s == 4 ? SlotBigColor : SlotColor, 14);
            var icon = UiBuild.Node(slot, "icon", UiAnchor.Center, new Vector2(100, 80), new Vector2(0, 22));
            // The claim handler pays from this same table, so a changed reward alters the picture
            // and the payment together. Slots 1 to 4 draw two coins, a grenade, three coins and
            // one gem.
            var (coins, grenades, diamonds) = MyTimeRewards.RewardOf(s);
            string amount;
            if (coins > 0) { CoinIcon(icon, coins >= 499 ? 3 : 2); amount = "+" + coins; }
            else if (grenades > 0) { GrenadeIcon(icon); amount = "GRENADE x" + grenades; }
            else { DiamondIcon(icon, 1); amount = "+" + diamonds; }
            var amountText = UiBuild.Label(slot, "amount", amount, UiAnchor.Center, new Vector2(160, 30), new Vector2(0, -36), 20, s == 4 ? CyanLight : Gold,
                bold: true, outline: Outline, bestFit: true).GetComponent<Text>();
            if (coins <= 0 && grenades > 0) LocalizedText.Show(amountText, "Reward.GrenadeCount", true, grenades);
            var clockBg = UiBuild.Panel(slot, "clock", UiAnchor.Bottom, new Vector2(120, 32), new Vector2(0, 10), new Color(0, 0, 0, 0.45f), 16);
            // Uses the text kept by the timer, which outlives the panel, so a rebuilt panel
            // continues at the present countdown instead of the full wait.
            var text = UiBuild.Label(clockBg, "time" + s + "Text", t.SlotText(s), UiAnchor.Center, new Vector2(120, 32), Vector2.Zero, 22,
                Color.white, bold: true);
            texts[s - 1] = text.GetComponent<Text>()!;
            var tab = UiBuild.Panel(hl, "tab", UiAnchor.Top, new Vector2(96, 24), new Vector2(0, 12), Orange, 10);
            UiBuild.Label(tab, "Text", "READY", UiAnchor.Center, new Vector2(96, 24), Vector2.Zero, 15, Color.white, bold: true);
            claimed[s - 1] = ClaimedMark(slot, new Vector2(170, 190), "hasGetTime" + s);
            claimed[s - 1].SetActive(false);
            hl.SetActive(false);
            now[s - 1] = hl;
        }
        (t.time1Text, t.time2Text, t.time3Text, t.time4Text) = (texts[0], texts[1], texts[2], texts[3]);
        (t.hasGetTime1, t.hasGetTime2, t.hasGetTime3, t.hasGetTime4) = (claimed[0], claimed[1], claimed[2], claimed[3]);
        (t.getTime1Now, t.getTime2Now, t.getTime3Now, t.getTime4Now) = (now[0], now[1], now[2], now[3]);

        AutoLocalize.Apply(root); // built on demand, after the home screen's labels took their keys (the claim button's text is the panel's own)
        // Created after the AutoLocalize pass, so that pass does not reach its label.
        // ShowTimeRewardedUI sets the label to the claim or close text at each opening, depending
        // on whether a slot is due.
        var claim = ClaimButton(box, "claimTimeRewardsBtn", RewardTexts.Get("Home.Close"), new Vector2(0, 30), Green);
        t.claimTimeRewardsBtn = claim.GetComponent<Button>();
        t.claimTimeRewardsText = claim.transform.Find("Text")!.gameObject.GetComponent<Text>();
        t.timeRewardedUI = root;
        // Needs the text and mark fields assigned above. It turns the claimed marks back on for
        // slots already paid in this run, which the loop had just hidden.
        t.ApplyToPanel();
        // The timer remembers the last button it wired and compares by reference, so a new panel's
        // button gets its listener and a repeated call for the same button adds no second one,
        // which would claim twice per click.
        t.AttachClaimButton();
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------ pieces

    static GameObject Box(GameObject root, string name, Vector2 size)
    {
        // The border is a larger panel behind the box: 8 more in each direction shows as a rim of
        // 4. The inner box is returned, so callers place their content relative to it and not to
        // the rim.
        var edge = UiBuild.Panel(root, name + "Edge", UiAnchor.Center, size + new Vector2(8, 8), Vector2.Zero, BoxEdge, 24);
        var box = UiBuild.Panel(edge, name, UiAnchor.Center, size, Vector2.Zero, BoxColor, 20);
        // A light sheen over the top 45% of the box, 252 of 560 for the daily panel. The panel is
        // plain white because the gradient supplies the fade, from 10% opacity to none.
        var grad = UiBuild.Panel(box, "shade", UiAnchor.Top, new Vector2(size.X, size.Y * 0.45f), Vector2.Zero, Color.white, 20);
        var g = grad.AddComponent<UiGradient>();
        g.color1 = new Color(1, 1, 1, 0.10f); g.color2 = new Color(1, 1, 1, 0f); g.rotation = -90;
        // Decoration only, so it is taken out of pointer hits; the shine on the claim buttons is
        // treated the same way.
        grad.GetComponent<Image>()!.raycastTarget = false;
        return box;
    }

    static void Title(GameObject box, string text, float width)
    {
        // The ribbon is 58 high and raised by 22, so its lower 36 lie inside the box. Content
        // placed from the top has to start below that, as the timed panel's hint does at -62.
        var ribbon = UiBuild.Panel(box, "titleRibbon", UiAnchor.Top, new Vector2(width, 58), new Vector2(0, 22), Orange, 16);
        UiBuild.Panel(ribbon, "shine", UiAnchor.Top, new Vector2(width - 8, 24), new Vector2(0, -4), new Color(1, 1, 1, 0.18f), 12);
        UiBuild.Label(ribbon, "title", text, UiAnchor.Center, new Vector2(width, 58), Vector2.Zero, 34, Color.white, bold: true,
            outline: Color.FromHex(0x5a2a00));
    }

    static GameObject ClaimButton(GameObject box, string name, string label, Vector2 fromBottom, Color color)
    {
        var b = UiBuild.Button(box, name, label, UiAnchor.Bottom, new Vector2(220, 62), fromBottom, color: color, fontSize: 28, cornerRadius: 20);
        UiBuild.Panel(b, "shine", UiAnchor.Top, new Vector2(210, 24), new Vector2(0, -4), new Color(1, 1, 1, 0.2f), 12)
            .GetComponent<Image>()!.raycastTarget = false;
        // The shine was added after the label, so it is moved to the front of the child list to be
        // drawn behind the text.
        b.transform.Find("shine")!.SetSiblingIndex(0);
        var btn = b.GetComponent<Button>()!;
        btn.pressedScale = 0.92f;
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.bold = true;
        text.outlineColor = new Color(0, 0, 0, 0.35f);
        return b;
    }

    /// <summary>A dark veil with a green tick: the slot has been claimed.</summary>
    static GameObject ClaimedMark(GameObject slot, Vector2 size, string name)
    {
        // The veil is returned visible, and the callers hide it. Disc and tick are its children,
        // so switching the veil switches the whole mark.
        var veil = UiBuild.Panel(slot, name, UiAnchor.Center, size, Vector2.Zero, new Color(0.05f, 0.07f, 0.12f, 0.62f), 14);
        var disc = UiBuild.Panel(veil, "disc", UiAnchor.Center, new Vector2(70, 70), new Vector2(0, 4), Green, 35);
        UiBuild.Panel(disc, "rim", UiAnchor.Center, new Vector2(60, 60), Vector2.Zero, new Color(1, 1, 1, 0.15f), 30);
        // The tick is two rotated bars. Turned by -45 and 50 degrees, their lower ends meet near
        // (-4, -11) on the disc, so moving or resizing one bar means adjusting the other.
        var shortBar = UiBuild.Panel(disc, "tickShort", UiAnchor.Center, new Vector2(24, 9), new Vector2(-11, -3), Color.white, 4);
        shortBar.transform.localRotation = Rotation.Euler(0, 0, -45);
        var longBar = UiBuild.Panel(disc, "tickLong", UiAnchor.Center, new Vector2(40, 9), new Vector2(7, 4), Color.white, 4);
        longBar.transform.localRotation = Rotation.Euler(0, 0, 50);
        veil.AddComponent<RewardMarkPop>();
        return veil;
    }

    static void CoinIcon(GameObject at, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Centres the row for any count and lifts every second coin. Three coins land at x =
            // -22, 0, 22 and y = -4, 6, -4; two land at x = -11 and 11. Dividing by 2f matters:
            // whole-number division would push an even row off centre.
            var off = new Vector2((i - (count - 1) / 2f) * 22, i % 2 == 0 ? -4 : 6);
            var c = UiBuild.Panel(at, "coin" + i, UiAnchor.Center, new Vector2(52, 52), off, GoldDark, 26);
            UiBuild.Panel(c, "face", UiAnchor.Center, new Vector2(44, 44), new Vector2(0, 1), Gold, 22);
            UiBuild.Panel(c, "inner", UiAnchor.Center, new Vector2(28, 28), new Vector2(0, 1), GoldDark, 14);
            UiBuild.Panel(c, "mark", UiAnchor.Center, new Vector2(8, 18), new Vector2(0, 1), Gold, 3);
            UiBuild.Panel(c, "shine", UiAnchor.Center, new Vector2(10, 10), new Vector2(-11, 12), new Color(1, 1, 1, 0.6f), 5);
        }
    }

    static void DiamondIcon(GameObject at, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var off = new Vector2((i - (count - 1) / 2f) * 34, i == 1 ? 10 : 0);
            var g = UiBuild.Panel(at, "gem" + i, UiAnchor.Center, new Vector2(44, 44), off, Cyan, 6);
            // Turning the square by 45 degrees makes the gem, about 62 from tip to tip. Facet and
            // spark are children and turn with it, so the facet's offset (-5, 5) appears on screen
            // as roughly 7 straight to the left.
            g.transform.localRotation = Rotation.Euler(0, 0, 45);
            UiBuild.Panel(g, "facet", UiAnchor.Center, new Vector2(24, 24), new Vector2(-5, 5), CyanLight, 4);
            UiBuild.Panel(g, "spark", UiAnchor.Center, new Vector2(8, 8), new Vector2(-12, 12), Color.white, 3);
        }
    }

    static void GunIcon(GameObject at, string gun)
    {
        // Names are matched exactly, and any name without its own case gets the pistol pair, so a
        // new gun needs a case here to have its own picture.
        switch (gun)
        {
            case "Bazooka":
                UiBuild.Panel(at, "tube", UiAnchor.Center, new Vector2(110, 24), new Vector2(0, 10), Color.FromHex(0x5b6b3a), 10);
                UiBuild.Panel(at, "mouth", UiAnchor.Center, new Vector2(16, 32), new Vector2(52, 10), Color.FromHex(0x3e4a26), 5);
                UiBuild.Panel(at, "sight", UiAnchor.Center, new Vector2(20, 12), new Vector2(-6, 28), SteelDark, 3);
                UiBuild.Panel(at, "grip", UiAnchor.Center, new Vector2(12, 30), new Vector2(-14, -16), SteelDark, 3);
                UiBuild.Panel(at, "grip2", UiAnchor.Center, new Vector2(12, 24), new Vector2(18, -12), SteelDark, 3);
                UiBuild.Panel(at, "band", UiAnchor.Center, new Vector2(8, 26), new Vector2(-36, 10), Gold, 2);
                break;
            case "Famas":
                UiBuild.Panel(at, "body", UiAnchor.Center, new Vector2(78, 20), new Vector2(-4, 6), Steel, 5);
                UiBuild.Panel(at, "handle", UiAnchor.Center, new Vector2(58, 8), new Vector2(-6, 22), SteelDark, 3);
                UiBuild.Panel(at, "barrel", UiAnchor.Center, new Vector2(30, 6), new Vector2(46, 8), SteelDark, 2);
                UiBuild.Panel(at, "stock", UiAnchor.Center, new Vector2(22, 22), new Vector2(-50, 2), SteelDark, 4);
                var grip = UiBuild.Panel(at, "grip", UiAnchor.Center, new Vector2(11, 24), new Vector2(8, -14), SteelDark, 3);
                grip.transform.localRotation = Rotation.Euler(0, 0, -12);
                UiBuild.Panel(at, "mag", UiAnchor.Center, new Vector2(12, 22), new Vector2(-28, -12), Color.FromHex(0x23262c), 3);
                break;
            default: // the double pistol: two pistols, one behind the other
                for (int i = 0; i < 2; i++)
                {
                    // The first pistol is darker and sits up and to the left; the second is drawn
                    // over it, lower and to the right.
                    var p = UiBuild.Node(at, "pistol" + i, UiAnchor.Center, new Vector2(80, 60), new Vector2(i == 0 ? -8 : 10, i == 0 ? 8 : -6));
                    var tint = i == 0 ? SteelDark : Steel;
                    UiBuild.Panel(p, "slide", UiAnchor.Center, new Vector2(62, 16), new Vector2(4, 10), tint, 4);
                    UiBuild.Panel(p, "shine", UiAnchor.Center, new Vector2(50, 4), new Vector2(6, 14), new Color(1, 1, 1, 0.25f), 2);
                    var g = UiBuild.Panel(p, "grip", UiAnchor.Center, new Vector2(16, 30), new Vector2(-16, -10), tint, 4);
                    g.transform.localRotation = Rotation.Euler(0, 0, -14);
                }
                break;
        }
    }

    /// <summary>
    /// Only a gun whose shown name differs from its internal one needs a case, and then in both
    /// methods: this one gives the built-in title, GunKey the translation key. "Famas" falls
    /// through to "FAMAS" and "Gun.Famas".
    /// </summary>
    static string GunTitle(string gun) => gun switch { "DoubleDeagle" => "DUAL DEAGLE", _ => gun.ToUpperInvariant() };
    static string GunKey(string gun) => gun switch { "DoubleDeagle" => "Gun.DualDeagle", _ => "Gun." + gun };

    static void GrenadeIcon(GameObject at)
    {
        var olive = Color.FromHex(0x556b2f);
        UiBuild.Panel(at, "body", UiAnchor.Center, new Vector2(50, 58), new Vector2(0, -6), olive, 24);
        UiBuild.Panel(at, "ribH", UiAnchor.Center, new Vector2(50, 5), new Vector2(0, -6), Color.FromHex(0x3d4f1f), 2);
        UiBuild.Panel(at, "ribV", UiAnchor.Center, new Vector2(5, 54), new Vector2(0, -6), Color.FromHex(0x3d4f1f), 2);
        UiBuild.Panel(at, "cap", UiAnchor.Center, new Vector2(22, 12), new Vector2(0, 26), SteelDark, 3);
        var lever = UiBuild.Panel(at, "lever", UiAnchor.Center, new Vector2(8, 34), new Vector2(16, 14), Steel, 3);
        lever.transform.localRotation = Rotation.Euler(0, 0, -20);
        UiBuild.Panel(at, "ring", UiAnchor.Center, new Vector2(16, 16), new Vector2(-16, 32), Gold, 8);
        // The hole is painted, not cut out: a smaller disc in the body's colour on the ring's
        // centre. The two must move together.
        UiBuild.Panel(at, "ringHole", UiAnchor.Center, new Vector2(8, 8), new Vector2(-16, 32), olive, 4);
        UiBuild.Panel(at, "shine", UiAnchor.Center, new Vector2(10, 14), new Vector2(-12, 4), new Color(1, 1, 1, 0.3f), 5);
    }

    /// <summary>A small "play" mark on the video button, drawn as a rotated square half hidden by a mask.</summary>
    static void PlayGlyph(GameObject button)
    {
        // The holder is a window whose left edge cuts the square in half. Rotated by 45 degrees,
        // an 18-wide square reaches 12.7 from its centre, so the right half shows as a triangle
        // pointing right, about 25.4 high within the window's 26.
        var holder = UiBuild.Node(button, "playMark", UiAnchor.Left, new Vector2(22, 26), new Vector2(16, 0));
        UiBuild.Mask(holder);
        // The explicit centre pivot puts the square's middle on the window's left edge and makes
        // it turn around that point; with another pivot the cut would no longer give a triangle.
        var sq = UiBuild.Panel(holder, "tri", UiAnchor.Left, new Vector2(18, 18), Vector2.Zero, Color.white, 2, new Vector2(0.5f, 0.5f));
        sq.transform.localRotation = Rotation.Euler(0, 0, 45);
        var label = button.transform.Find("Text")!.gameObject.Rect();
        // Moves the label's left edge to 30, just past the triangle's tip at about 28.7 (16 +
        // 12.7), and keeps its lower edge as it was.
        label.offsetMin = new Vector2(30, label.offsetMin.Y);
    }
}

/// <summary>Pops a mark in when it appears (a short scale from large to its size).</summary>
public sealed class RewardMarkPop : Behaviour
{
    public float from = 1.35f, duration = 0.25f;

    protected override void OnEnable()
    {
        // Runs at each activation, so the pop repeats when the mark is shown again. The large
        // scale is set at once to give the tween its start; OutBack then shrinks slightly past 1
        // before settling there, so the object's resting scale has to be 1.
        transform.localScale = new Vector3(from);
        transform.DOScale(1f, duration).SetEase(Ease.OutBack);
    }
}
