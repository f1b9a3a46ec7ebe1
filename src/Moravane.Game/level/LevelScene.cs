// Adds the level to a map scene: the level UI root with every HUD, result, offer and pause object, the player and the enemies.
using System.Numerics;

namespace Moravane.Game.Level;

/// <summary>
/// Builds a playable level over a loaded map scene: the player, the level UI and the wiring between
/// them. Register hooks Populate into the map builder; Populate settles which map and level are
/// played, has the player built and passes it to BuildUi. BuildUi creates one sleeping ZR_GameUI,
/// fills its fields while the panel builders add their objects, and wakes it last. The order of
/// building matters twice: later siblings lie over earlier ones, and later steps read fields that
/// earlier ones set. Two small behaviours at the end serve the fire button and the loadout grid.
/// </summary>
public static class LevelScene
{
    /// <summary>Adds the level's populate hook to the map scenes (once) and retires the walk-through.</summary>
    public static void Register()
    {
        // The walk-through and the level would both want the same scene, so the preview is
        // switched off before the level's hook goes in.
        MapPreview.Enabled = false;
        // Delegates made from the same static method compare equal, so Contains finds an earlier
        // registration. Without the test, a second call to Register would build two players and
        // two level UIs in each map scene.
        if (!MapSceneBuilder.Populate.Contains(Populate)) MapSceneBuilder.Populate.Add(Populate);
    }

    /// <summary>
    /// The last number of each colour is its alpha: Dark lets the game show through the HUD panels,
    /// and Ghost is barely visible for the run pad. Outline goes round the text of every label made
    /// by Lbl.
    /// </summary>
    static readonly Color Dark = new(0.06f, 0.07f, 0.09f, 0.78f), Accent = Color.FromHex(0xf0a020), Red = Color.FromHex(0xc62828),
        Green = Color.FromHex(0x2e7d32), Blue = Color.FromHex(0x1e5aa8), Ghost = new(1f, 1f, 1f, 0.16f), Outline = new(0, 0, 0, 0.7f);

    /// <summary>
    /// Runs once the map stands in the scene. It leaves the selected map and level agreeing with
    /// the scene that is open, then builds the player and the UI on top of that state.
    /// </summary>
    public static void Populate(Scene scene, MapInstance map)
    {
        // MapOfScene answers Home for a name it does not know, so Home here means "not found" and
        // the scene's own name is tried next. If neither name is a combat map, the level goes on
        // with Home.
        var mapValue = LevelRules.MapOfScene(map.data.name);
        if (mapValue == ZR_Data.MyMap.Home) mapValue = LevelRules.MapOfScene(scene.name);
        // When the menu has already selected this map, the whole block is skipped and the chosen
        // level stays. It runs only when the selection and the scene disagree, for example
        // DustWall open while another map is selected.
        if (ZR_Data.CurrentSelectedMap != mapValue)
        {
            // opened straight from the command line: this map, at its highest level unless one was chosen
            if (ZR_Data.CurrentSelectLevelCount <= 0) ProfileLoad.LoadAtHomeStart();
            ZR_Data.CurrentSelectedMap = mapValue;
            // The count may still be zero or less after the profile is loaded; levels count from
            // 1, so 1 is the floor.
            if (ZR_Data.CurrentSelectLevelCount <= 0) ZR_Data.CurrentSelectLevelCount = 1;
            // Home has no row among the combat maps, so its highest level is simply 1; a combat
            // map's value comes from the current session's profile.
            ZR_Data.CurrentMapMaxLevelCount = mapValue == ZR_Data.MyMap.Home ? 1 : LevelRules.MaxLevelOf(mapValue);
        }
        CombatSetup.Install();
        var parts = GameSession.Current.Level.Parts;
        // The player must exist before the UI, because BuildUi takes its event hub, inventory,
        // camera and damage handler straight from the player object. The same parts object later
        // supplies the enemy templates.
        BuildUi(parts.BuildPlayer(), parts);
    }

    /// <summary>
    /// The corner radius is half the height, so a wide button gets round ends and a square one
    /// becomes a circle: 170 by 50 gives radius 25, 56 by 56 gives radius 28. The button has no
    /// click handler yet; callers add one or store the Button in the controller.
    /// </summary>
    static GameObject Btn(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color color, int font = 22)
    {
        var b = UiBuild.Button(parent, name, label, anchor, size, offset, color: color, fontSize: font, cornerRadius: size.Y / 2f);
        return b;
    }

    /// <summary>
    /// Returns the Text and not its object, since callers mostly keep it to write to later; those
    /// that need to show or hide the label take its gameObject. Text is bold unless the caller says
    /// otherwise.
    /// </summary>
    static Text Lbl(GameObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, int font = 24, Color? color = null, bool bold = true)
        => UiBuild.Label(parent, name, text, anchor, size, offset, font, color, bold: bold, outline: Outline).GetComponent<Text>()!;

    /// <summary>
    /// Hands back the same object so that a panel can be built, switched off and stored in one
    /// expression. Components can still be fetched from it and children added while it is off.
    /// </summary>
    static GameObject Hidden(GameObject go) { go.SetActive(false); return go; }

    /// <summary>
    /// Builds from back to front: touch areas, crosshair, HUD, minimap, zoom view, then the panels.
    /// Moving a block changes what covers what, and may also read a controller field before it is
    /// set.
    /// </summary>
    static void BuildUi(GameObject player, ILevelParts parts)
    {
        var root = UiBuild.Canvas("LevelUI", 10);
        root.AddComponent<ProfileNotice>(); // a save that starts failing mid-level is told at once
        var ctrlGo = new GameObject("ZR_GameUI");
        ctrlGo.transform.SetParent(root.transform, false);
        ctrlGo.SetActive(false); // filled in first, woken at the end
        var ui = ctrlGo.AddComponent<ZR_GameUI>();
        ui.player = player;
        ui.myPlayerEvent = player.GetComponent<KitPlayerEventHandler>();
        ui.myZR_PlayerInventory = player.GetComponent<ZR_PlayerInventory>();
        ui.playerCharacterController = player.GetComponent<CharacterController>();
        ui.myDamageHandler = player.GetComponent<KitPlayerDamageHandler>();
        // The true also searches inactive children, so the camera is found even if its object is
        // off at this moment. The next line allows for a player without one: myMainCamera is then
        // null.
        ui.myFPCamera = player.GetComponentInChildren<KitFpCamera>(true);
        ui.myMainCamera = ui.myFPCamera?.GetComponent<Camera>();
        ui.PlayerTouchSmooth = ui.myFPCamera;
        // True asks for the police templates and false for the terrorist ones; swapping the two
        // would put the wrong side in each list.
        ui.polices = parts.EnemyTemplates(true); ui.terrorists = parts.EnemyTemplates(false);
        // Clip gives null for a sound the game does not have, so any of these fields may be null.
        // Note that getMoneySound is fed by the "headshot" clip, while "coins" goes to
        // getCoinSound.
        ui.buttonSound = Clip("click"); ui.warningSound = Clip("warning"); ui.getCoinSound = Clip("coins"); ui.getMoneySound = Clip("headshot");
        ui.lowHealthSound = Clip("low_health"); ui.timeIsRunOutSound = Clip("time_run_out"); ui.lowTimeSound = Clip("low_time");
        ui.jumpSound = Clip("jump"); ui.crouchSound = Clip("crouch"); ui.zoomButtonSound = Clip("zoom"); ui.pickUpSound = Clip("pickup");

        // ---- touch areas (behind everything) ----
        var move = UiBuild.Stretch(root, "MoveCollider");
        // The anchors are fractions of the screen, and a zero sizeDelta makes the area exactly as
        // large as their span. On a 1000 by 600 canvas the move area is 400 by 450 at the bottom
        // left, and the look area beside it is 600 by 510. They meet at 0.4, so no touch belongs
        // to both.
        var mrt = move.Rect(); mrt.anchorMin = Vector2.Zero; mrt.anchorMax = new Vector2(0.4f, 0.75f); mrt.sizeDelta = Vector2.Zero;
        // The image is fully transparent but still needed: it is the graphic that the pointer
        // hits. Without it the touch pad would get no events.
        move.AddComponent<Image>().color = Color.clear;
        move.AddComponent<KitTouchPad>().controller = player.GetComponent<KitFpController>();
        var shoot = UiBuild.Stretch(root, "ShootCollider");
        var srt = shoot.Rect(); srt.anchorMin = new Vector2(0.4f, 0f); srt.anchorMax = new Vector2(1f, 0.85f); srt.sizeDelta = Vector2.Zero;
        shoot.AddComponent<Image>().color = Color.clear;
        var look = shoot.AddComponent<KitTouchLook>();
        // The look area turns the camera through view and reports to the player's event hub; both
        // come from fields set above, so they must be filled before this.
        look.view = ui.myFPCamera; look.hub = ui.myPlayerEvent;
        ui.MoveCollider = move; ui.ShootCollider = shoot; ui.LookSensitivityControl = look;
        // The red tint is built after the touch areas and so lies over them. With blocksPointer
        // false it lets touches through; otherwise the player could not move or look while it is
        // shown.
        ui.lowHealthBG = Hidden(UiBuild.Backdrop(root, "lowHealthBG", new Color(0.8f, 0f, 0f, 0.28f), blocksPointer: false));

        // ---- crosshair ----
        var ch = UiBuild.Node(root, "Crosshair", UiAnchor.Center, new Vector2(80, 80));
        var cross = ch.AddComponent<KitCrosshair>();
        cross.view = ui.myFPCamera; cross.handler = player.GetComponent<KitWeaponHandler>();
        ui.crosshair = cross;
        HitFeedback.Build(root, player);
        // the mouse is free until a click on the open view captures it for aiming (Escape frees it again)
        var aimHint = Lbl(root, "clickToAim", "Click to aim", UiAnchor.Center, new Vector2(640, 40), new Vector2(0, -80), 26);
        // The hint lies in the very place the player is asked to click. Were it a pointer target,
        // it would take the click meant for the view below.
        aimHint.raycastTarget = false;
        ui.clickToAimHint = Hidden(aimHint.gameObject);

        // ---- HUD ----
        var gameUI = UiBuild.Stretch(root, "gameUI");
        ui.gameUI = gameUI;
        var top = UiBuild.Panel(gameUI, "topBar", UiAnchor.Top, new Vector2(330, 70), new Vector2(0, -8), Dark, 14);
        // The start text equals LevelRules.PlainClock(180), the full time of a LevelRun: 180 / 60
        // is 3 and 180 % 60 is 0, without a leading zero.
        ui.timeCounterText = Lbl(top, "timeCounterText", "3:0", UiAnchor.Center, new Vector2(130, 44), new Vector2(0, 6), 36);
        ui.currentLevelCountText = Lbl(top, "currentLevelCountText", "1", UiAnchor.Left, new Vector2(90, 30), new Vector2(8, -12), 20, Accent);
        Lbl(top, "levelTag", "LEVEL", UiAnchor.Left, new Vector2(90, 20), new Vector2(8, 16), 14, bold: false);
        ui.hasEnemyCountText = Lbl(top, "hasEnemyCountText", "0", UiAnchor.Right, new Vector2(90, 30), new Vector2(-8, -12), 20, Red);
        Lbl(top, "enemyTag", "ENEMIES", UiAnchor.Right, new Vector2(90, 20), new Vector2(-8, 16), 14, bold: false);

        var money = UiBuild.Panel(gameUI, "money", UiAnchor.TopRight, new Vector2(150, 40), new Vector2(-140, -14), Dark, 20);
        UiBuild.Panel(money, "coin", UiAnchor.Left, new Vector2(26, 26), new Vector2(8, 0), Accent, 13);
        ui.hasMoneyCountText = Lbl(money, "hasMoneyCountText", "0", UiAnchor.Right, new Vector2(105, 36), new Vector2(-8, 0), 22);
        var pause = Btn(gameUI, "settingBtn", "II", UiAnchor.TopRight, new Vector2(56, 56), new Vector2(-12, -8), Dark, 26);
        pause.GetComponent<Button>()!.onClick.AddListener(ui.OnClickGameUISettingBtn);

        var hp = UiBuild.Panel(gameUI, "health", UiAnchor.BottomLeft, new Vector2(250, 44), new Vector2(16, 12), Dark, 12);
        UiBuild.Label(hp, "plus", "+", UiAnchor.Left, new Vector2(30, 40), new Vector2(6, 0), 34, Green, bold: true);
        // The slider runs from 0 to 1 and starts full, so it takes health as a fraction, while the
        // label beside it shows a percentage.
        var hs = UiBuild.Slider(hp, "healthSlider", UiAnchor.Left, new Vector2(130, 18), new Vector2(38, 0), 0, 1, 1, fill: Color.FromHex(0x4cd964), withHandle: false);
        // a read-out, not a control: the player cannot drag it, and it must not look greyed out for that
        var bar = hs.GetComponent<Slider>()!;
        bar.interactable = false;
        bar.disabledColor = Color.white;
        ui.healthSlider = hs.GetComponent<Slider>();
        ui.hasHealthCountText = Lbl(hp, "hasHealthCountText", "100%", UiAnchor.Right, new Vector2(70, 36), new Vector2(-6, 0), 20);

        // The two texts match LevelRun's defaults, 100 for a kill and 50 for a head shot. They are
        // written out here and not taken from there, so a change of those amounts has to be made
        // in both places.
        ui.getKillMoney = Hidden(Lbl(gameUI, "getKillMoney", "+100", UiAnchor.Center, new Vector2(200, 40), new Vector2(0, 90), 32, Accent).gameObject);
        ui.getHeadShotMoney = Hidden(Lbl(gameUI, "getHeadShotMoney", "HEADSHOT +50", UiAnchor.Center, new Vector2(300, 40), new Vector2(0, 130), 30, Red).gameObject);
        // The tips hang on the root and not on gameUI, so they can still be shown while the HUD is
        // switched off.
        ui.tipsUI = Hidden(UiBuild.Panel(root, "tipsUI", UiAnchor.Center, new Vector2(420, 54), new Vector2(0, -150), Dark, 27));
        ui.tipsText = Lbl(ui.tipsUI, "tipsText", "", UiAnchor.Center, new Vector2(400, 50), Vector2.Zero, 24);

        ui.addHealthRwdBtn = Hidden(Btn(gameUI, "addHealthRwdBtn", "▶ +HEALTH", UiAnchor.Left, new Vector2(170, 50), new Vector2(16, 40), Green, 20)).GetComponent<Button>();
        // The countdown is a child of its button, so it appears and disappears with it and needs
        // no switching of its own. The ammunition offer below is built the same way.
        ui.addHealthRwdTimeText = Lbl(ui.addHealthRwdBtn!.gameObject, "addHealthRwdTimeText", "5", UiAnchor.Right, new Vector2(30, 30), new Vector2(24, 0), 22, Accent);
        ui.addBulletRwdBtn = Hidden(Btn(gameUI, "addBulletRwdBtn", "▶ +AMMO", UiAnchor.Right, new Vector2(170, 50), new Vector2(-16, 120), Blue, 20)).GetComponent<Button>();
        ui.addBulletRwdTimeText = Lbl(ui.addBulletRwdBtn!.gameObject, "addBulletRwdTimeText", "5", UiAnchor.Left, new Vector2(30, 30), new Vector2(-24, 0), 22, Accent);

        // ---- controls (the movable ones sit under controlRoot) ----
        var controls = UiBuild.Stretch(gameUI, "controlRoot");
        ui.controlRootObj = controls;
        var right = UiBuild.Stretch(controls, "rightArea");
        // These two stretched nodes draw nothing; they only mark where a movable control belongs.
        // The split is at 0.45 and the height 0.8: on a 1000 by 600 canvas, 450 by 480 on the left
        // and 550 by 480 on the right.
        var rra = right.Rect(); rra.anchorMin = new Vector2(0.45f, 0f); rra.anchorMax = new Vector2(1f, 0.8f); rra.sizeDelta = Vector2.Zero;
        var left = UiBuild.Stretch(controls, "leftArea");
        var lra = left.Rect(); lra.anchorMin = Vector2.Zero; lra.anchorMax = new Vector2(0.45f, 0.8f); lra.sizeDelta = Vector2.Zero;

        // Makes the node that the layout editor moves, with no looks of its own. Its parent is
        // controlRoot; the area is only given to CustomUIPos as the container. What the player
        // sees is put inside the node and so travels with it.
        GameObject Control(string name, Vector2 anchor, Vector2 size, Vector2 offset, RectTransform area)
        {
            var go = UiBuild.Node(controls, name, anchor, size, offset);
            var d = go.AddComponent<CustomUIPos>();
            d.container = area;
            return go;
        }
        // Puts a circular button of diameter d in the middle of its parent, normally a node made
        // by Control. The offset is zero so that the node alone decides the position.
        GameObject Round(GameObject parent, string name, string label, float d, Color c, Action click, int font = 20)
        {
            var b = Btn(parent, name, label, UiAnchor.Center, new Vector2(d, d), Vector2.Zero, c, font);
            b.GetComponent<Button>()!.onClick.AddListener(click);
            return b;
        }

        var run = Control("runBtn", UiAnchor.BottomLeft, new Vector2(150, 150), new Vector2(60, 70), lra);
        // The pad and the knob are only a picture. They let the pointer through, so that a touch
        // on them can reach the move area lying behind the HUD.
        UiBuild.Panel(run, "pad", UiAnchor.Center, new Vector2(150, 150), Vector2.Zero, Ghost, 75).GetComponent<Image>()!.raycastTarget = false;
        UiBuild.Panel(run, "knob", UiAnchor.Center, new Vector2(60, 60), Vector2.Zero, new Color(1, 1, 1, 0.35f), 30).GetComponent<Image>()!.raycastTarget = false;
        Lbl(run, "hint", "WASD", UiAnchor.Bottom, new Vector2(120, 22), new Vector2(0, 14), 14, bold: false);

        // The fire and the throw button share this node, one over the other. Moving the node in
        // the layout editor therefore moves both, and swapping between them does not shift the
        // button under the finger.
        var fireRoot = Control("fireBtnRoot", UiAnchor.BottomRight, new Vector2(120, 120), new Vector2(-60, 80), rra);
        var fire = Round(fireRoot, "FireBtn", "FIRE", 120, new Color(0.75f, 0.12f, 0.12f, 0.85f), ui.OnClickGameUIFireBtn, 24);
        var hold = fire.AddComponent<FireButtonHold>(); hold.ui = ui;
        var gfire = Round(fireRoot, "GrenadeFireBtn", "THROW", 120, new Color(0.4f, 0.5f, 0.15f, 0.9f), ui.OnClickGameUIFireBtn, 22);
        gfire.AddComponent<ZR_GrenadeFireBtnSet>();
        // The throw button has two listeners: the common fire handler added by Round, and this one
        // for the button's own component. The button is switched off only after both are in place.
        gfire.GetComponent<Button>()!.onClick.AddListener(() => gfire.GetComponent<ZR_GrenadeFireBtnSet>()!.FireSet());
        gfire.SetActive(false);
        ui.FireBtn = fire; ui.GrenadeFireBtn = gfire;

        var reload = Control("reloadBtn", UiAnchor.BottomRight, new Vector2(70, 70), new Vector2(-200, 40), rra);
        Round(reload, "btn", "R", 70, Dark, ui.OnClickGameUIReloadBtn, 26);
        var jump = Control("jumpBtn", UiAnchor.BottomRight, new Vector2(80, 80), new Vector2(-50, 220), rra);
        Round(jump, "btn", "JUMP", 80, Dark, ui.OnClickGameUIJumpBtn, 18);
        var crouch = Control("crouchStandBtn", UiAnchor.BottomRight, new Vector2(70, 70), new Vector2(-200, 130), rra);
        // The button gets no label of its own because two labels are laid over it. DUCK starts
        // visible and STAND hidden, which fits a player who begins standing.
        var cb = Round(crouch, "btn", null!, 70, Dark, ui.OnClickGameUICrouchStandBtn);
        ui.crouchImageObj = Lbl(cb, "crouchImageObj", "DUCK", UiAnchor.Center, new Vector2(64, 30), Vector2.Zero, 16).gameObject;
        ui.standImageObj = Hidden(Lbl(cb, "standImageObj", "STAND", UiAnchor.Center, new Vector2(64, 30), Vector2.Zero, 16).gameObject);
        var grenade = Control("grenadeBtn", UiAnchor.BottomRight, new Vector2(64, 64), new Vector2(-150, 220), rra);
        var gb = Round(grenade, "btn", "G", 64, new Color(0.3f, 0.38f, 0.15f, 0.9f), ui.OnClickGameUIGrenadeBtn, 24);
        ui.hasGrenadeCountText = Lbl(gb, "hasGrenadeCountText", "0", UiAnchor.TopRight, new Vector2(30, 24), new Vector2(6, 6), 16, Accent);
        var weapon = Control("weaponBtn", UiAnchor.BottomRight, new Vector2(64, 64), new Vector2(-290, 60), rra);
        Round(weapon, "btn", "Q", 64, Dark, ui.OnClickGameUINextWeaponBtn, 24);
        var zoom = Control("zoomBtn", UiAnchor.BottomRight, new Vector2(64, 64), new Vector2(-60, 320), rra);
        Round(zoom, "btn", "ZOOM", 64, Dark, ui.OnClickGameUIZoomBtn, 16);
        ui.zoomBtn = zoom;
        // No listener is added to this button here; its node goes to LevelGunHud.Wire further
        // down, together with the zoom button and the crosshair.
        var silencer = Control("silencerBtn", UiAnchor.BottomRight, new Vector2(64, 64), new Vector2(-150, 320), rra);
        UiBuild.Button(silencer, "btn", "SIL", UiAnchor.Center, new Vector2(64, 64), Vector2.Zero, color: Dark, fontSize: 16, cornerRadius: 32);

        var sw = Control("switchWeaponBtn", UiAnchor.Bottom, new Vector2(260, 74), new Vector2(0, 14), rra);
        var swb = UiBuild.Button(sw, "btn", null, UiAnchor.Center, new Vector2(260, 74), Vector2.Zero, color: Dark, cornerRadius: 14);
        ui.switchWeaponBtn = swb.GetComponent<Button>();
        // Two empty places, left and right on the button, for the icons of the carried pair. Only
        // their transforms are stored, so whoever shows an icon can move it to either side.
        ui.switchWeaponAPos = UiBuild.Node(swb, "switchWeaponAPos", UiAnchor.Left, new Vector2(110, 60), new Vector2(12, 0)).transform;
        ui.switchWeaponBPos = UiBuild.Node(swb, "switchWeaponBPos", UiAnchor.Right, new Vector2(110, 60), new Vector2(-12, 0)).transform;
        ui.hasAmmoCountText = Lbl(sw, "hasAmmoCountText", "0/0", UiAnchor.Top, new Vector2(200, 30), new Vector2(0, 30), 24);
        var icons = UiBuild.Node(swb, "icons", UiAnchor.Center, Vector2.Zero);
        GameObject Icon(string n, string label) => Hidden(Lbl(icons, n, label, UiAnchor.Center, new Vector2(110, 60), Vector2.Zero, 20, Color.white).gameObject);
        // IconOf returns a reference to the controller's field for that gun, so the assignment
        // writes into the controller. Each gun of the table gets one text icon, hidden and centred
        // until it is needed.
        foreach (var g in CombatTable.Guns) ui.IconOf(g.KitName) = Icon(g.Gun + "Obj", g.HudName);

        // at a desk the keys stand in for the on-screen controls (the weapon pair and its ammunition stay)
        ui.touchControls = new[] { run, fireRoot, reload, jump, crouch, grenade, weapon, zoom, silencer };
        ui.keyBar = DesktopKeyBar.Build(gameUI, ui);

        var loadoutBtn = Btn(gameUI, "settingSwitchWeaponBtn", "LOADOUT", UiAnchor.TopRight, new Vector2(110, 40), new Vector2(-12, -74), Dark, 16);
        ui.settingSwitchWeaponBtn = loadoutBtn.GetComponent<Button>();
        // The button is built on the HUD here, but BuildLayoutEditor later moves it to the root so
        // that it can keep its place above the controls.
        var custom = Btn(gameUI, "customBtn", "LAYOUT", UiAnchor.TopRight, new Vector2(100, 40), new Vector2(-130, -74), Dark, 16);

        var spinner = UiBuild.Button(gameUI, "TuoLuo", "✦", UiAnchor.TopLeft, new Vector2(44, 44), new Vector2(196, -16), color: new Color(0.9f, 0.6f, 0.1f, 0.8f), fontSize: 26, cornerRadius: 22);
        spinner.AddComponent<ZR_TuoLuoControl>();
        spinner.GetComponent<Button>()!.onClick.AddListener(spinner.GetComponent<ZR_TuoLuoControl>()!.OnRotateTuoLuo);
        ui.TuoLuo = spinner.transform;

        // ---- minimap ----
        var mini = UiBuild.Panel(root, "miniMapUI", UiAnchor.TopLeft, new Vector2(170, 170), new Vector2(14, -14), Dark, 12);
        UiBuild.Mask(mini);
        var grid = UiBuild.Panel(mini, "ring", UiAnchor.Center, new Vector2(110, 110), Vector2.Zero, new Color(1, 1, 1, 0.07f), 55);
        grid.GetComponent<Image>()!.raycastTarget = false;
        var arrow = UiBuild.Panel(mini, "player", UiAnchor.Center, new Vector2(10, 16), Vector2.Zero, Accent, 3);
        var mm = mini.AddComponent<LevelMinimap>();
        mm.player = player.transform; mm.area = mini.Rect(); mm.playerArrow = arrow.Rect();
        ui.miniMapUI = mini;

        // ---- zoom view ----
        var zoomUI = Hidden(UiBuild.Stretch(root, "zoomUI"));
        ui.zoomUI = zoomUI;
        // The scope panel itself is transparent; the two black side masks and the crossed lines
        // make the picture. The masks take 240 each, so a canvas 1000 wide keeps an opening of
        // 520, the scope's width.
        var scope = UiBuild.Panel(zoomUI, "scope", UiAnchor.Center, new Vector2(520, 520), Vector2.Zero, new Color(0, 0, 0, 0f), 260);
        scope.GetComponent<Image>()!.raycastTarget = false;
        UiBuild.Panel(zoomUI, "hLine", UiAnchor.Center, new Vector2(520, 2), Vector2.Zero, Color.black).GetComponent<Image>()!.raycastTarget = false;
        UiBuild.Panel(zoomUI, "vLine", UiAnchor.Center, new Vector2(2, 520), Vector2.Zero, Color.black).GetComponent<Image>()!.raycastTarget = false;
        UiBuild.Panel(zoomUI, "leftMask", UiAnchor.Left, new Vector2(240, 2000), Vector2.Zero, Color.black).GetComponent<Image>()!.raycastTarget = false;
        UiBuild.Panel(zoomUI, "rightMask", UiAnchor.Right, new Vector2(240, 2000), Vector2.Zero, Color.black).GetComponent<Image>()!.raycastTarget = false;
        // The slider's value is dropped by the callback because OnUpdateZoomView takes no
        // argument. The slider runs from 0 to 1 and starts in the middle.
        var zs = UiBuild.Slider(zoomUI, "zoomSlider", UiAnchor.Right, new Vector2(200, 30), new Vector2(-20, 0), 0, 1, 0.5f, _ => ui.OnUpdateZoomView());
        ui.zoomSlider = zs.GetComponent<Slider>();
        var zq = Btn(zoomUI, "zoomQuitBtn", "EXIT ZOOM", UiAnchor.BottomRight, new Vector2(140, 56), new Vector2(-30, 200), Dark, 18);
        zq.GetComponent<Button>()!.onClick.AddListener(ui.OnClickZoomUIZoomBtn);
        var zf = Btn(zoomUI, "zoomFireBtn", "FIRE", UiAnchor.BottomRight, new Vector2(110, 110), new Vector2(-40, 60), new Color(0.75f, 0.12f, 0.12f, 0.85f), 24);
        zf.GetComponent<Button>()!.onClick.AddListener(ui.OnClickGameUIFireBtn);
        ui.hasAmmoCountText_ZoomUI = Lbl(zoomUI, "hasAmmoCountText_ZoomUI", "0/0", UiAnchor.Bottom, new Vector2(200, 30), new Vector2(0, 30), 24);

        // Must come after the crosshair, the zoom button and the silencer button exist, and after
        // the controller holds its player references, since all of them are passed on here.
        LevelGunHud.Wire(player, ui, gameUI, ch, zoom, silencer);

        // The start panel is the first of the panels on purpose: BuildLayoutEditor uses its
        // sibling index to place the layout button under all of them. A panel built before this
        // call would end up below that button.
        BuildStart(root, ui);
        BuildLoadout(root, ui);
        BuildPause(root, ui);
        BuildResults(root, ui);
        BuildContinue(root, ui);
        BuildIconAd(root, ui);
        // The order of this array is a contract: BuildLayoutEditor reads it by index, 0 for run up
        // to 9 for the weapon switch. It differs from the order of touchControls above, so the two
        // cannot be exchanged.
        BuildLayoutEditor(root, ui, controls, custom, new[] { run, reload, crouch, jump, weapon, grenade, fireRoot, zoom, silencer, sw }, fire, gfire);

        // desktop keys go through the same handlers
        var input = player.GetComponent<KitFpInput>();
        // A player without this input component still gets a working level, played through the
        // on-screen controls only.
        if (input != null)
        {
            input.GrenadeRequested += ui.OnClickGameUIGrenadeBtn;
            input.NextWeaponRequested += ui.OnClickGameUINextWeaponBtn;
            input.CrouchRequested += ui.OnClickGameUICrouchStandBtn;
            // the aim button opens the scope of a gun that has one (its zoom button is shown); other guns aim down
            // their sights through the kit's own zoom
            input.ZoomRequested += ui.OnDesktopAim;
            // Escape is the level's own (OnBackKey): it answers the panel on top, also when the player's input is off
        }
        // Waking the controller is the last step, because from here on its own start-up code may
        // use any field filled above, including those set by the panel builders.
        ctrlGo.SetActive(true);
    }

    /// <summary>
    /// Asks first whether the clip exists, so a missing sound becomes null and does not stop the
    /// level from being built.
    /// </summary>
    static AudioClip? Clip(string name) => GameClips.Has(name) ? GameClips.Get(name) : null;

    /// <summary>
    /// Returns the full-screen shade, not the box on it, so hiding the result hides the entire
    /// panel. The shade's image also takes the pointer, which keeps clicks off the HUD behind. The
    /// title is 40 narrower than the box: 620 gives 580.
    /// </summary>
    static GameObject Modal(GameObject root, string name, Vector2 size, string title)
    {
        var m = UiBuild.Stretch(root, name);
        m.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var box = UiBuild.Panel(m, "box", UiAnchor.Center, size, Vector2.Zero, new Color(0.1f, 0.12f, 0.16f, 0.96f), 18);
        Lbl(box, "title", title, UiAnchor.Top, new Vector2(size.X - 40, 50), new Vector2(0, -14), 34, Accent);
        return m;
    }

    /// <summary>
    /// Finds the box by the name Modal gave it, also while the panel is off. The result is not
    /// checked, so renaming "box" in one place only makes the callers fail with a null reference.
    /// </summary>
    static GameObject Box(GameObject modal) => modal.transform.Find("box")!.gameObject;

    /// <summary>
    /// Unlike the other panels, this one is not hidden when built, so the choice of side is there
    /// when the level opens. It sets choosePlayerPartUI, which the layout editor depends on.
    /// </summary>
    static void BuildStart(GameObject root, ZR_GameUI ui)
    {
        var m = Modal(root, "choosePlayerPartUI", new Vector2(620, 380), "CHOOSE YOUR SIDE");
        var b = Box(m);
        ui.choosePlayerPartUI = m;
        ui.policePartBtn = Btn(b, "policePartBtn", "POLICE", UiAnchor.Center, new Vector2(240, 80), new Vector2(-135, 50), Blue, 28).GetComponent<Button>();
        ui.terroristPartBtn = Btn(b, "terroristPartBtn", "TERRORIST", UiAnchor.Center, new Vector2(240, 80), new Vector2(135, 50), Red, 28).GetComponent<Button>();
        Lbl(b, "autoTitle", "AIM ASSIST", UiAnchor.Center, new Vector2(300, 30), new Vector2(0, -30), 22, bold: false);
        ui.openAutoLockBtn = Btn(b, "openAutoLockBtn", "ON", UiAnchor.Center, new Vector2(160, 64), new Vector2(-95, -90), Green, 26).GetComponent<Button>();
        ui.closeAutoLockBtn = Btn(b, "closeAutoLockBtn", "OFF", UiAnchor.Center, new Vector2(160, 64), new Vector2(95, -90), new Color(0.35f, 0.35f, 0.4f, 1f), 26).GetComponent<Button>();
    }

    static void BuildLoadout(GameObject root, ZR_GameUI ui)
    {
        var m = Hidden(Modal(root, "switchWeaponSelectUI", new Vector2(760, 470), "LOADOUT — PICK TWO"));
        var b = Box(m);
        ui.switchWeaponSelectUI = m;
        var list = UiBuild.Node(b, "weaponList", UiAnchor.Center, new Vector2(700, 300), new Vector2(0, 10));
        // GridSlots places the buttons, which is why they are all created at offset zero. Cells of
        // 170 by 70 around buttons of 160 by 62 leave gaps of 10 and 8. Four rows end at 278 of
        // the list's 300, so up to 16 guns fit; a fifth row would run out of it.
        list.AddComponent<GridSlots>().cell = new Vector2(170, 70);
        foreach (var g in CombatTable.Loadout)
        {
            var e = UiBuild.Button(list, g.KitName, g.HudName, UiAnchor.TopLeft, new Vector2(160, 62), Vector2.Zero, color: Color.white, fontSize: 22,
                labelColor: new Color(0.1f, 0.1f, 0.12f, 1f), cornerRadius: 10);
            var lk = Hidden(UiBuild.Panel(e, "lock", UiAnchor.Center, new Vector2(160, 62), Vector2.Zero, new Color(0, 0, 0, 0.6f), 10));
            // the gun's name stays readable through the shade; the mark sits under it
            Lbl(lk, "t", "LOCKED", UiAnchor.Bottom, new Vector2(150, 18), new Vector2(0, 3), 13, Accent);
            // The shade lets the pointer through, so pressing a locked gun still reaches the gun's
            // button and its handler can react to it.
            lk.GetComponent<Image>()!.raycastTarget = false;
            ui.SwitchButtonOf(g.KitName) = e.GetComponent<Button>()!;
            // Every gun gets a lock object, but only those marked LoadoutLocked hand theirs to the
            // controller. The others stay hidden, as nothing here keeps a reference to them.
            if (g.LoadoutLocked) ui.LockOf(g.KitName) = lk;
        }
        ui.closeSwitchWeaponUIBtn = Btn(b, "closeSwitchWeaponUIBtn", "DONE", UiAnchor.Bottom, new Vector2(200, 60), new Vector2(0, 20), Green, 26).GetComponent<Button>();
        Lbl(b, "hint", "The first two are your pair", UiAnchor.Bottom, new Vector2(400, 24), new Vector2(0, 86), 16, bold: false);
    }

    static void BuildPause(GameObject root, ZR_GameUI ui)
    {
        var m = Hidden(Modal(root, "settingUI", new Vector2(600, 440), "PAUSED"));
        var b = Box(m);
        b.AddComponent<RtlMirror>();
        ui.settingUI = m;
        Lbl(b, "lookLabel", "LOOK", UiAnchor.Center, new Vector2(120, 30), new Vector2(-220, 90), 22, bold: false);
        // The slider starts at the stored sensitivity and cannot be drawn down to 0, which would
        // leave the player unable to turn. The callback ignores the value; the handler takes no
        // argument.
        ui.lookSlider = UiBuild.Slider(b, "lookSlider", UiAnchor.Center, new Vector2(300, 30), new Vector2(10, 90), 0.05f, 3f, ZR_Data.LookSensitivity,
            _ => ui.OnClickSettingUILookValueChanged()).GetComponent<Slider>();
        ui.lookValueText = Lbl(b, "lookValueText", "", UiAnchor.Center, new Vector2(80, 30), new Vector2(220, 90), 22);
        Lbl(b, "smoothLabel", "SMOOTH", UiAnchor.Center, new Vector2(120, 30), new Vector2(-220, 30), 22, bold: false);
        // The upper end stops at 0.95, so full smoothing of 1 cannot be chosen here.
        ui.smoothSlider = UiBuild.Slider(b, "smoothSlider", UiAnchor.Center, new Vector2(300, 30), new Vector2(10, 30), 0f, 0.95f, ZR_Data.SmoothSensitivity,
            _ => ui.OnClickSettingUISmoothValueChanged()).GetComponent<Slider>();
        ui.smoothValueText = Lbl(b, "smoothValueText", "", UiAnchor.Center, new Vector2(80, 30), new Vector2(220, 30), 22);
        ui.settingPlayBtn = Btn(b, "settingPlayBtn", "RESUME", UiAnchor.Center, new Vector2(200, 64), new Vector2(-110, -70), Green, 26).GetComponent<Button>();
        ui.settingExitBtn = Btn(b, "settingExitBtn", "EXIT", UiAnchor.Center, new Vector2(200, 64), new Vector2(110, -70), Red, 26).GetComponent<Button>();
        var rate = Btn(b, "pauseRateBtn", "RATE US", UiAnchor.Bottom, new Vector2(160, 44), new Vector2(0, 18), Blue, 18);
        rate.GetComponent<Button>()!.onClick.AddListener(ui.OnClickPauseUIRateBtn);
        var close = Btn(b, "settingCloseBtn", "X", UiAnchor.TopRight, new Vector2(48, 48), new Vector2(-10, -10), Dark, 22);
        close.GetComponent<Button>()!.onClick.AddListener(ui.OnClickSettingUICloseBtn);
        // the desktop panel's button beside the rate button, the pair centred under the others
        var desktop = Btn(b, "desktopSettingsBtn", "CONTROLS & DISPLAY", UiAnchor.Bottom, new Vector2(230, 44), new Vector2(-110, 18), Green, 17);
        LocalizedText.Attach(desktop, "Desktop.Title").upper = true;
        // The rate button was built in the middle, spanning -80 to 80, where the new button
        // reaches from -225 to 5. Moved to 100 it spans 20 to 180, which leaves a gap of 15
        // between them.
        rate.Rect().anchoredPosition = new Vector2(100, 18);
        // The panel is built on the shade and not in the box, so it is not bound to the box's
        // size, yet it still vanishes with the pause panel. It has to exist before the next line,
        // which binds the click to its Open method.
        ui.desktopPanel = DesktopSettingsPanel.Build(m);
        desktop.GetComponent<Button>()!.onClick.AddListener(ui.desktopPanel.Open);
    }

    /// <summary>
    /// Draws a five-pointed star pixel by pixel: a pixel is filled when its distance from the
    /// centre is within an edge that changes with the angle. It serves for the rating stars and the
    /// claim pictures, so no image file is needed.
    /// </summary>
    static Texture2D StarTexture(Color fill)
    {
        const int n = 32;
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The centre lies between pixels, at 15.5 of 0 to 31, which keeps the star even on
                // both sides and means dx and dy are never zero.
                float dx = x - 15.5f, dy = 15.5f - y;
                float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
                // The cosine peaks every 72 degrees, giving five points; the cube makes them slim.
                // The edge runs from 7 to 15.5. Pixel (15, 30) is 14.5 from the centre in the
                // direction of a point, where the edge is about 15.4, so it is filled; (15, 1) is
                // as far away but faces a notch with an edge of about 7, so it stays clear.
                float edge = 7f + 8.5f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
                t.SetPixel(x, y, r <= edge ? fill : Color.clear);
            }
        // SetPixel changes only the texture's pixel data; Apply makes the finished star available
        // for drawing.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Fills a title block for both result screens. The failure screen passes its
    /// GameOverTitleShow, so that type has to remain a PassLevelTitleShow.
    /// </summary>
    static void Title(GameObject parent, PassLevelTitleShow title, Sprite pass, Sprite notPass)
    {
        string[] tiers = { "RECRUIT", "SOLDIER", "SERGEANT", "COMMANDER" };
        for (int i = 0; i < 4; i++)
        {
            // The four rank labels lie on exactly the same spot, so only one of them can be
            // readable at a time. Each goes into its own field, since the component keeps them as
            // part1Obj to part4Obj and not as an array.
            var o = Lbl(parent, "part" + (i + 1) + "Obj", tiers[i], UiAnchor.Top, new Vector2(300, 34), new Vector2(0, 0), 26, Accent).gameObject;
            if (i == 0) title.part1Obj = o; else if (i == 1) title.part2Obj = o; else if (i == 2) title.part3Obj = o; else title.part4Obj = o;
        }
        title.levelProgress = Lbl(parent, "levelProgress", "", UiAnchor.Top, new Vector2(120, 28), new Vector2(0, -34), 20, bold: false);
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
            stars[i] = UiBuild.Image(parent, "star" + i, notPass, UiAnchor.Top, new Vector2(34, 34), new Vector2((i - 2) * 40, -66)).GetComponent<Image>()!;
        title.starImages = stars; title.passStar = pass; title.notPassStar = notPass;
        // Both tints are white because a tint multiplies the sprite's colour, and the two sprites
        // already carry theirs.
        title.passStarColor = Color.white; title.notPassStarColor = Color.white;
    }

    /// <summary>
    /// Builds the pass and the failure screen. Most of their parts start hidden, so the controller
    /// can bring them in one after another; both screens share the two star sprites.
    /// </summary>
    static void BuildResults(GameObject root, ZR_GameUI ui)
    {
        var pass = Sprite.Create(StarTexture(Accent), "passStar");
        var notPass = Sprite.Create(StarTexture(new Color(0.35f, 0.37f, 0.42f, 1f)), "notPassStar");

        var m = Hidden(Modal(root, "passLevelUI", new Vector2(640, 540), "MISSION COMPLETE"));
        var b = Box(m);
        ui.passLevelUI = m;
        // Makes one hidden line of the summary and gives back its number through value. The rows
        // step down by 36 for a height of 34. Each spans -108 to 292 about the middle of the 640
        // wide box, which leaves the left side for the gun.
        GameObject Row(string name, string label, float y, out Text value)
        {
            var r = Hidden(UiBuild.Node(b, name, UiAnchor.Top, new Vector2(400, 34), new Vector2(92, y)));
            Lbl(r, "label", label, UiAnchor.Left, new Vector2(220, 34), Vector2.Zero, 24, bold: false).alignment = TextAnchor.MiddleLeft;
            value = Lbl(r, "value", "0", UiAnchor.Right, new Vector2(160, 34), Vector2.Zero, 26);
            value.alignment = TextAnchor.MiddleRight;
            return r;
        }
        // the gun the run ended with, beside the numbers
        var gun = UiBuild.Node(b, "runGunObj", UiAnchor.TopLeft, new Vector2(170, 108), new Vector2(22, -60));
        // Results is used here while the controller is still asleep, so it has to exist without
        // the controller's start-up code. Without gunNode, LevelResultsView.ShowGun returns before
        // it shows a name or a picture.
        ui.Results.gunNode = gun;
        ui.Results.gunName = Lbl(gun, "gunName", "", UiAnchor.Bottom, new Vector2(170, 22), new Vector2(0, -16), 16, new Color(1, 1, 1, 0.7f));
        ui.killObj = Row("killObj", "KILLS", -70, out var kills); ui.killEnemyCountText = kills;
        ui.headshotObj = Row("headshotObj", "HEADSHOTS", -106, out var heads); ui.headShotEnemyCountText = heads;
        ui.timeObj = Row("timeObj", "TIME", -142, out var time); ui.timeSpendText = time;
        ui.titleObj = Hidden(UiBuild.Node(b, "titleObj", UiAnchor.Top, new Vector2(400, 110), new Vector2(0, -186)));
        Title(ui.titleObj, ui.titleObj.AddComponent<PassLevelTitleShow>(), pass, notPass);
        ui.passTexObj = Hidden(Lbl(b, "passTexObj", "REWARD", UiAnchor.Top, new Vector2(200, 30), new Vector2(-100, -306), 22, bold: false).gameObject);
        ui.currentCoinObj = Hidden(UiBuild.Node(b, "currentCoinObj", UiAnchor.Top, new Vector2(200, 30), new Vector2(110, -306)));
        ui.hasMoneyCount_PassLevel = Lbl(ui.currentCoinObj, "hasMoneyCount_PassLevel", "0", UiAnchor.Center, new Vector2(200, 30), Vector2.Zero, 22, Accent);
        // The reward block and the row of buttons below take the same strip at the bottom of the
        // box. Both begin hidden and are meant to be shown in turn.
        ui.rewardUI = Hidden(UiBuild.Node(b, "rewardUI", UiAnchor.Bottom, new Vector2(560, 150), new Vector2(0, 20)));
        ui.currentClaimTex = UiBuild.Image(ui.rewardUI, "currentClaimTex", null, UiAnchor.Left, new Vector2(60, 60), new Vector2(20, 0), Accent).GetComponent<Image>();
        // Despite its name, doubleClaimTex holds the picture for the tripled reward, the red star;
        // the button that offers it says 3X.
        ui.oneClaimTex = Sprite.Create(StarTexture(Accent), "oneClaim"); ui.doubleClaimTex = Sprite.Create(StarTexture(Red), "tripleClaim");
        ui.rewardText = Lbl(ui.rewardUI, "rewardText", "0", UiAnchor.Center, new Vector2(260, 50), new Vector2(-40, 0), 36, Accent);
        var pile = UiBuild.Node(ui.rewardUI, "coinAni", UiAnchor.Right, new Vector2(120, 120), new Vector2(-30, 0));
        var ani = pile.AddComponent<CoinPileAni>();
        // Eight coins in two rows of four: x runs through -30, -10, 10 and 30, and y is -20 for
        // the first row and -4 for the second. Coin 5, for example, has 5 % 4 = 1 and 5 / 4 = 1
        // and lies at (-10, -4).
        ani.coins = Enumerable.Range(0, 8).Select(i => UiBuild.Panel(pile, "coin" + i, UiAnchor.Center, new Vector2(26, 26),
            new Vector2((i % 4 - 1.5f) * 20, (i / 4) * 16 - 20), Accent, 13).Rect()).ToArray();
        // The reward step follows the end of the coin animation, so cutting the animation out
        // would also cut out this call.
        ani.onFinished.AddListener(ui.PassLevelGetReward);
        ui.coinAni = ani;
        ui.doubleRewardRwdBtn = Hidden(Btn(ui.rewardUI, "doubleRewardRwdBtn", "▶ 3X COINS", UiAnchor.Bottom, new Vector2(220, 50), new Vector2(0, -4), Green, 20)).GetComponent<Button>();
        ui.doubleRewardRwdTimeText = Lbl(ui.doubleRewardRwdBtn!.gameObject, "doubleRewardRwdTimeText", "5", UiAnchor.Right, new Vector2(30, 30), new Vector2(26, 0), 22, Accent);
        ui.passLevelBtnsObj = Hidden(UiBuild.Node(b, "passLevelBtnsObj", UiAnchor.Bottom, new Vector2(600, 90), new Vector2(0, 20)));
        ui.passLevelExitBtn = Btn(ui.passLevelBtnsObj, "passLevelExitBtn", "HOME", UiAnchor.Center, new Vector2(150, 62), new Vector2(-200, 0), Dark, 24).GetComponent<Button>();
        ui.passLevelNextBtn = Btn(ui.passLevelBtnsObj, "passLevelNextBtn", "NEXT", UiAnchor.Center, new Vector2(190, 70), new Vector2(0, 0), Green, 30).GetComponent<Button>();
        ui.rateBtn = Btn(ui.passLevelBtnsObj, "rateBtn", "RATE", UiAnchor.Center, new Vector2(150, 62), new Vector2(200, 0), Blue, 24).GetComponent<Button>();
        // Share has the same place and size as Rate, so only one of them can be used at a time. As
        // the later sibling, Share lies on top while both are on.
        ui.shareBtn = Btn(ui.passLevelBtnsObj, "shareBtn", "SHARE", UiAnchor.Center, new Vector2(150, 62), new Vector2(200, 0), Blue, 24).GetComponent<Button>();
        ui.rewardWeaponUI = Hidden(UiBuild.Node(b, "rewardWeaponUI", UiAnchor.Center, new Vector2(300, 120)));
        ui.claimWeaponBtn = Btn(ui.rewardWeaponUI, "claimWeaponBtn", "CLAIM", UiAnchor.Center, new Vector2(180, 60), Vector2.Zero, Green, 24).GetComponent<Button>();

        var g = Hidden(Modal(root, "gameOverUI", new Vector2(600, 460), "MISSION FAILED"));
        var gb = Box(g);
        ui.gameOverUI = g;
        ui.dieRootObj = Hidden(UiBuild.Node(gb, "dieRootObj", UiAnchor.Top, new Vector2(400, 50), new Vector2(0, -70)));
        ui.dieObj = Lbl(ui.dieRootObj, "dieObj", "YOU WERE KILLED", UiAnchor.Center, new Vector2(400, 50), Vector2.Zero, 30, Red).gameObject;
        // Both reasons for losing occupy one spot under dieRootObj, so one has to be off when
        // their parent is shown.
        ui.timeOverObj = Lbl(ui.dieRootObj, "timeOverObj", "TIME IS UP", UiAnchor.Center, new Vector2(400, 50), Vector2.Zero, 30, Red).gameObject;
        ui.gameOverTitleObj = Hidden(UiBuild.Node(gb, "gameOverTitleObj", UiAnchor.Top, new Vector2(400, 110), new Vector2(0, -130)));
        Title(ui.gameOverTitleObj, ui.gameOverTitleObj.AddComponent<GameOverTitleShow>(), pass, notPass);
        // The 3 minutes in the text stand for LevelRun.MaxSeconds, 180 by default; a change of
        // that time does not reach this sentence.
        ui.loseObj = Hidden(Lbl(gb, "loseObj", "Try again — every enemy must fall in 3 minutes", UiAnchor.Top, new Vector2(520, 30), new Vector2(0, -256), 18, bold: false).gameObject);
        ui.gameOverExitBtn = Hidden(Btn(gb, "gameOverExitBtn", "HOME", UiAnchor.Bottom, new Vector2(180, 64), new Vector2(-110, 30), Dark, 26)).GetComponent<Button>();
        ui.gameOverReplayBtn = Hidden(Btn(gb, "gameOverReplayBtn", "RETRY", UiAnchor.Bottom, new Vector2(180, 64), new Vector2(110, 30), Green, 26)).GetComponent<Button>();
    }

    /// <summary>
    /// Two stages in one panel: the offer with its countdown, and over it a second block with its
    /// own countdown and a close button, hidden until it is wanted.
    /// </summary>
    static void BuildContinue(GameObject root, ZR_GameUI ui)
    {
        var m = Hidden(Modal(root, "continueUI", new Vector2(520, 320), "CONTINUE?"));
        var b = Box(m);
        ui.continueUI = m;
        ui.continueBtnRwd = Btn(b, "continueBtnRwd", "▶ WATCH & REVIVE", UiAnchor.Center, new Vector2(300, 70), new Vector2(0, -10), Green, 24).GetComponent<Button>();
        ui.videoContinueTime = Lbl(ui.continueBtnRwd!.gameObject, "videoContinueTime", "5", UiAnchor.Top, new Vector2(80, 50), new Vector2(0, 60), 44, Accent);
        ui.continuePanelRwdInt = Hidden(UiBuild.Node(b, "continuePanelRwdInt", UiAnchor.Center, new Vector2(480, 200)));
        Lbl(ui.continuePanelRwdInt, "info", "A video will revive you", UiAnchor.Center, new Vector2(440, 30), new Vector2(0, 20), 22, bold: false);
        ui.continuePanelTimeText = Lbl(ui.continuePanelRwdInt, "continuePanelTimeText", "5", UiAnchor.Center, new Vector2(80, 50), new Vector2(0, -30), 44, Accent);
        ui.closeContinuePanelBtn = Btn(ui.continuePanelRwdInt, "closeContinuePanelBtn", "X", UiAnchor.TopRight, new Vector2(48, 48), new Vector2(10, 40), Dark, 22).GetComponent<Button>();
    }

    /// <summary>The game's own icon advert, over the result screens (bottom left, clear of their buttons).</summary>
    static void BuildIconAd(GameObject root, ZR_GameUI ui)
    {
        var iconRoot = UiBuild.Node(root, "MyIconAD", UiAnchor.BottomLeft, new Vector2(110, 130), new Vector2(24, 24));
        var iconBtn = UiBuild.Button(iconRoot, "myIconADBtn", null, UiAnchor.Top, new Vector2(96, 96), Vector2.Zero, color: Color.white, cornerRadius: 18);
        var iconName = Lbl(iconBtn, "name", "", UiAnchor.Bottom, new Vector2(110, 26), new Vector2(0, -28), 16, bold: false);
        // Only the button is off; the root with MyIconAD on it stays active, so the component
        // keeps running and can show the button. The name is the button's child and follows it.
        iconBtn.SetActive(false);
        var iconAd = iconRoot.AddComponent<MyIconAD>();
        iconAd.myIconADBtn = iconBtn.GetComponent<Button>(); iconAd.myIconADImage = iconBtn.GetComponent<Image>(); iconAd.myIconADName = iconName;
        ui.myIconAD = iconAd;
    }

    /// <summary>
    /// Needs the start panel, the minimap and both touch areas already stored in the controller.
    /// The movable array must hold ten nodes in the order used by the assignments below.
    /// </summary>
    static void BuildLayoutEditor(GameObject root, ZR_GameUI ui, GameObject controls, GameObject customBtnGo, GameObject[] movable, GameObject fire, GameObject gfire)
    {
        var editor = UiBuild.Node(root, "customUI", UiAnchor.Top, new Vector2(520, 60), new Vector2(0, -90));
        UiBuild.Panel(editor, "bg", UiAnchor.Center, new Vector2(520, 60), Vector2.Zero, Dark, 14).GetComponent<Image>()!.raycastTarget = false;
        Lbl(editor, "tips", "Drag the buttons, then press LAYOUT again", UiAnchor.Left, new Vector2(380, 40), new Vector2(14, 0), 18, bold: false);
        var reset = Btn(editor, "resetBtn", "RESET", UiAnchor.Right, new Vector2(110, 44), new Vector2(-8, 0), Red, 18);
        editor.SetActive(false);
        // the layout button stays above the HUD and its controls while editing, and under every panel of the level
        customBtnGo.transform.SetParent(root.transform, true);
        // The button takes the start panel's index and pushes that panel and all later ones up by
        // one: with the panel at 9, the button becomes 9 and the panel 10. Passing true in the
        // line above keeps the button where it was on the screen.
        customBtnGo.transform.SetSiblingIndex(ui.choosePlayerPartUI!.transform.GetSiblingIndex());
        ui.customBtnObj = customBtnGo;
        // its slide: down beside the editor's bar while editing (the game is paused then, so it runs in real time)
        var slide = customBtnGo.AddComponent<HCTweenPosition>();
        slide.IsStartRun = false; slide.ignoreTimeScale = true; slide.Time = 0.25f;
        // The start position is read after the move to the root, because the slide works in the
        // new parent's coordinates. The end lies 52 lower, so -74 becomes -126.
        slide.fromPos = new Vector3(customBtnGo.Rect().anchoredPosition, 0);
        slide.toPos = slide.fromPos + new Vector3(0, -52, 0);
        var cbGo = new GameObject("CustomBtn");
        cbGo.transform.SetParent(root.transform, false);
        cbGo.SetActive(false); // woken once its references are set
        var cb = cbGo.AddComponent<CustomBtn>();
        var guide = Hidden(Modal(root, "guideCustom", new Vector2(520, 260), "ARRANGE YOUR CONTROLS"));
        var gb = Box(guide);
        Lbl(gb, "text", "Move every button where your fingers want it.", UiAnchor.Center, new Vector2(460, 60), new Vector2(0, 10), 20, bold: false);
        var go = Btn(gb, "guideGoBtn", "CUSTOMISE", UiAnchor.Bottom, new Vector2(200, 60), new Vector2(0, 20), Green, 24);
        var disp = guide.AddComponent<ZR_UIDisplay>();
        disp.hide = new[] { guide };
        // The guide is hidden first and then the same handler is called that the editor's button
        // uses, so both ways lead into the same editing state.
        go.GetComponent<Button>()!.onClick.AddListener(() => { disp.UIHideAndShow(); cb.OnClickCustomBtn(); });
        ui.guideCustom = guide;
        cb.customUI = editor; cb.customTipsObj = editor.transform.Find("tips")!.gameObject;
        cb.customBtn = customBtnGo.GetComponent<Button>(); cb.resetBtn = reset.GetComponent<Button>();
        cb.customSound = Clip("custom");
        // With the touch areas hidden, dragging a control while editing does not also move the
        // player or turn the view; the minimap makes room for the controls.
        cb.hideObjs = new[] { ui.miniMapUI!, ui.MoveCollider!, ui.ShootCollider! };
        // The indexes follow the array built in BuildUi: 0 run, 1 reload, 2 crouch, 3 jump, 4
        // weapon, 5 grenade, 6 fire root, 7 zoom, 8 silencer, 9 weapon switch. A wrong index would
        // still compile and make the editor handle one control as another.
        cb.runBtn = movable[0].transform; cb.reloadBtn = movable[1].transform; cb.crouchStandBtn = movable[2].transform; cb.jumpBtn = movable[3].transform;
        cb.weaponBtn = movable[4].transform; cb.grenadeBtn = movable[5].transform; cb.fireBtnRoot = movable[6].transform; cb.zoomBtn = movable[7].transform;
        cb.silencerBtn = movable[8].transform; cb.switchWeaponBtn = movable[9].transform;
        cb.fireBtn = fire; cb.grenadeFireBtn = gfire;
        ui.customLayout = cb;
        cbGo.SetActive(true);
    }
}

/// <summary>Keeps the attack running while the on-screen fire button is held, and stops it on release.</summary>
public class FireButtonHold : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public ZR_GameUI? ui;
    /// <summary>
    /// Attacks on the press itself, without waiting for the button's click, which comes only when
    /// the finger lifts. While ui is not set, both handlers do nothing.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => ui?.OnClickGameUIFireBtn();
    public void OnPointerUp(PointerEventData e) => ui?.OnReleaseGameUIFireBtn();
}

/// <summary>Lays its children out in a grid, in sibling order (the loadout list).</summary>
public class GridSlots : Behaviour
{
    public Vector2 cell = new(170, 70);
    /// <summary>
    /// Must not be 0, since the layout divides by it as soon as there is a child.
    /// </summary>
    public int columns = 4;
    /// <summary>
    /// Runs every frame, so children added or reordered later fall into place without a call, and a
    /// position set on a child from elsewhere does not last. Inactive children are counted too and
    /// keep their cell.
    /// </summary>
    protected override void LateUpdate()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var rt = transform.GetChild(i).GetComponent<RectTransform>();
            // A child without a RectTransform is passed over, but its index still counts, so its
            // cell stays empty.
            if (rt == null) continue;
            // Anchors and pivot share the top left corner, so the position below is the distance
            // between the corners of list and child, whatever the child's size.
            rt.anchorMin = rt.anchorMax = rt.pivot = UiAnchor.TopLeft;
            // The remainder gives the column and the whole division the row. With 4 columns and
            // cells of 170 by 70, child 5 is in column 1 and row 1, at x = 170 + 10 = 180 and y =
            // -70 - 6 = -76; y is negative because it counts down from the top.
            rt.anchoredPosition = new Vector2((i % columns) * cell.X + 10, -(i / columns) * cell.Y - 6);
        }
    }
}
