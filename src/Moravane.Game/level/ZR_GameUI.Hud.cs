// The combat HUD: read-outs, the action buttons, the two-weapon loadout, the zoom view, the pause screen, the spinner.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Level;

public partial class ZR_GameUI
{
    /// <summary>The read-outs of the combat HUD.</summary>
    [NonCopied] public readonly LevelHud Hud = new();
    /// <summary>
    /// These text and slider properties hold nothing themselves: each reads and writes the matching
    /// field of Hud, so assigning one here changes the widget that Hud draws to.
    /// </summary>
    public Text? hasEnemyCountText { get => Hud.enemiesText; set => Hud.enemiesText = value; }
    public Text? currentLevelCountText { get => Hud.levelText; set => Hud.levelText = value; }
    public Text? timeCounterText { get => Hud.clockText; set => Hud.clockText = value; }
    public Text? hasMoneyCountText { get => Hud.moneyText; set => Hud.moneyText = value; }
    public Text? hasGrenadeCountText { get => Hud.grenadesText; set => Hud.grenadesText = value; }
    public Text? hasHealthCountText { get => Hud.healthText; set => Hud.healthText = value; }
    public Text? hasAmmoCountText { get => Hud.ammoText; set => Hud.ammoText = value; }
    public Text? hasAmmoCountText_ZoomUI { get => Hud.zoomAmmoText; set => Hud.zoomAmmoText = value; }
    public Slider? healthSlider { get => Hud.healthBar; set => Hud.healthBar = value; }
    public GameObject? crouchImageObj, standImageObj;
    /// <summary>
    /// Raised when the grenade button equips a grenade and cleared by either weapon switch. It
    /// decides whether a switch must also take the grenade out of the inventory.
    /// </summary>
    public bool currentWeaponIsGrenade;
    /// <summary>
    /// The weapon index held just before the grenade came out; it only means something while
    /// currentWeaponIsGrenade is true.
    /// </summary>
    public int lastWeaponIndex;
    /// <summary>
    /// False during the one-second wait in RemovingGrenade, so no new grenade can be added while
    /// the old one is still due for removal.
    /// </summary>
    public bool canClickGrenadeBtn = true;
    /// <summary>
    /// Kit names of the pair. They must match both the names in the switches below and the object
    /// names of the loadout entries, because closing the loadout panel reads them back from those
    /// objects.
    /// </summary>
    public string weaponAName = "01Deagle", weaponBName = "02AK47";
    public GameObject? zoomBtn, FireBtn, GrenadeFireBtn;
    public bool afterShootReturnToZoomView { get; set; }
    public bool afterReloadReturnToZoomView { get; set; }

    // loadout
    public Transform? switchWeaponAPos, switchWeaponBPos;
    public GameObject? DeagleObj, DoubleDeagleObj, AK47Obj, M4A1Obj, MAC10Obj, P90Obj, AUGObj, M3Obj, FamasObj, BazookaObj, AWPObj;
    public GameObject? switchWeaponSelectUI;
    public Button? switchWeaponBtn, settingSwitchWeaponBtn, closeSwitchWeaponUIBtn;
    public Button? switchDeagleBtn, switchDoubleDeagleBtn, switchAK47Btn, switchM4A1Btn, switchAUGBtn, switchMAC10Btn, switchP90Btn,
        swtichFamasBtn, switchM3Btn, switchAWPBtn, swtichBazookaBtn;
    public GameObject? lockDoubleDeagleObj, lockM4A1Obj, lockAUGObj, lockMAC10Obj, lockP90Obj, lockFamasObj, lockM3Obj, lockAWPObj, lockBazookaObj;
    public Color chosenEntryColor = new(0.25f, 0.7f, 0.3f, 1f);
    public Color plainEntryColor = Color.white;

    // zoom
    public GameObject? zoomUI;
    public Slider? zoomSlider;
    public Camera? myMainCamera, myWeaponCamera;

    // pause screen
    public GameObject? settingUI, controlRootObj;
    public Slider? lookSlider, smoothSlider;
    public Text? lookValueText, smoothValueText;
    public Button? settingExitBtn, settingPlayBtn;
    public KitTouchLook? LookSensitivityControl;
    public KitFpCamera? PlayerTouchSmooth;

    // spinner
    public Transform? TuoLuo;
    /// <summary>
    /// Speed is in degrees per update. One press gives 3 energy, drained by 0.2 per update, so
    /// about 15 updates of gaining 0.4 bring a resting spinner to about 6 degrees; it then coasts
    /// down by 0.1 per update, over about 60 updates.
    /// </summary>
    public float currentSpeed, tuoluoSpeedEnegy, tuoLuoMaxSpeed = 20f;

    public AudioClip? warningSound, jumpSound, crouchSound, zoomButtonSound;

    protected override void Update()
    {
        var hub = myPlayerEvent;
        // Without a player the read-outs keep what they last showed.
        if (hub != null) Hud.ShowPlayer(hub, ZR_Data.isPlayerDie);
        if (tuoluoSpeedEnegy > 0f)
        {
            currentSpeed = MathF.Min(currentSpeed + 0.4f, tuoLuoMaxSpeed);
            TurnSpinner(currentSpeed);
            tuoluoSpeedEnegy = MathF.Max(0f, tuoluoSpeedEnegy - 0.2f);
        }
        // Energy is tested again after the drain above, so coasting starts in the same update in
        // which the energy runs out.
        if (tuoluoSpeedEnegy <= 0f && currentSpeed > 0f)
        {
            TurnSpinner(currentSpeed);
            currentSpeed = MathF.Max(0f, currentSpeed - 0.1f);
        }
        DesktopKeys();
        DesktopControls();
        // Runs last so that the pointer and the hint follow whatever the keys and controls changed
        // in this update.
        PointerAndBackKey();
    }

    [NonCopied] KitFpInput? cachedInput;
    /// <summary>
    /// The lookup repeats while it finds nothing, for example before the player exists; the first
    /// component found is then kept.
    /// </summary>
    KitFpInput? playerInput => cachedInput ??= player?.GetComponent<KitFpInput>();

    /// <summary>
    /// The turn is added to the current local rotation about the z axis and is not scaled by
    /// elapsed time, so the spin follows the update rate.
    /// </summary>
    void TurnSpinner(float degrees)
    {
        if (TuoLuo == null) return;
        TuoLuo.localRotation = TuoLuo.localRotation * Rotation.Euler(0, 0, degrees);
    }

    /// <summary>
    /// Presses add up: several quick ones store more energy and so a longer spin, while the speed
    /// stays capped at tuoLuoMaxSpeed.
    /// </summary>
    public void OnRotateTuoLuo() => tuoluoSpeedEnegy += 3f;

    // Keys the kit's input leaves to the game: the weapon pair switch and the pause (bound keys; E and P at first).
    void DesktopKeys()
    {
        if (!hasLoadLevel || ZR_Data.isGameOver) return;
        if (Bindings.Down(PlayerAction.SwapPair) && !KitPause.Paused) OnClickSwtichWeaponBtn();
        // The pause screen must exist and be hidden, so pressing the key again while it is up does
        // not run ShowSettingUI and its advert draw a second time.
        if (Bindings.Down(PlayerAction.Pause) && settingUI != null && !settingUI.activeSelf && !KitPause.Paused) OnClickGameUISettingBtn();
    }

    /// <summary>
    /// While the button layout is being edited, the action buttons that test this ignore presses,
    /// so touching a button to arrange it does not fire or jump.
    /// </summary>
    static bool InEditor => ZR_Data.isInCustomBtn;

    // ---- action buttons ----
    public void OnClickGameUIFireBtn()
    {
        if (InEditor || myPlayerEvent == null) return;
        // The small camera kick depends on the result of TryStart, so a refused attack does not
        // shake the view.
        if (myPlayerEvent.Attack.TryStart()) myFPCamera?.AddForce(new Vector3(0, -0.05f, 0));
    }

    /// <summary>The fire button let go: an automatic gun stops.</summary>
    public void OnReleaseGameUIFireBtn() { if (!InEditor) myPlayerEvent?.Attack.TryStop(); }

    public void OnClickGameUIJumpBtn()
    {
        if (InEditor) return;
        Play(jumpSound);
        myPlayerEvent?.Jump.TryStart();
    }

    public void OnClickGameUIReloadBtn()
    {
        if (InEditor) return;
        Play(buttonSound);
        myPlayerEvent?.Reload.TryStart();
    }

    public void OnClickGameUICrouchStandBtn()
    {
        if (InEditor) return;
        Play(crouchSound);
        var trigger = PlayerTriggerCapsule();
        // The visible image holds the state of this toggle: the crouch image means the player
        // stands and a press crouches. The two images must therefore start with exactly one
        // active; with neither active, a press only plays the sound.
        if (crouchImageObj != null && crouchImageObj.activeSelf)
        {
            crouchImageObj.SetActive(false);
            ZR_Utility.Activate(standImageObj, true);
            ZR_Data.isPlayerStand = false;
            myPlayerEvent?.Crouch.TryStart();
            // The centre is half the height (0.5 of 1, and 0.85 of 1.7 when standing), which keeps
            // the bottom of the controller at local height 0 in both poses.
            if (playerCharacterController != null) { playerCharacterController.height = 1f; playerCharacterController.center = new Vector3(0, 0.5f, 0); }
            // The trigger reaches a little past the controller at both ends: from -0.1 to 1.1
            // crouched, and from -0.08 to 1.78 standing. Change its numbers together with the
            // controller's.
            if (trigger != null) { trigger.height = 1.2f; trigger.center = new Vector3(0, 0.5f, 0); }
        }
        else if (standImageObj != null && standImageObj.activeSelf)
        {
            standImageObj.SetActive(false);
            ZR_Utility.Activate(crouchImageObj, true);
            ZR_Data.isPlayerStand = true;
            myPlayerEvent?.Crouch.TryStop();
            if (playerCharacterController != null) { playerCharacterController.height = 1.7f; playerCharacterController.center = new Vector3(0, 0.85f, 0); }
            if (trigger != null) { trigger.height = 1.86f; trigger.center = new Vector3(0, 0.85f, 0); }
        }
    }

    CapsuleCollider? PlayerTriggerCapsule()
    {
        // Found by the child name "Trigger" on first need and then kept; with no player or no such
        // child the caller gets null and skips the resize.
        if (playerTrigger == null && player != null) playerTrigger = player.transform.Find("Trigger")?.gameObject;
        return playerTrigger?.GetComponent<CapsuleCollider>();
    }

    public void OnClickGameUIGrenadeBtn()
    {
        if (InEditor || !canClickGrenadeBtn) return;
        Play(buttonSound);
        // The click sound has already played, so a press with no grenades left, or with one
        // already in hand, is heard but changes nothing.
        if (ZR_Data.has_Grenade_Count <= 0 || currentWeaponIsGrenade || myPlayerEvent == null) return;
        // Must be read before the switch below, or it would record the grenade instead of the gun
        // to return to.
        lastWeaponIndex = myPlayerEvent.CurrentWeaponIndex.Get();
        // The grenade goes into the inventory before it is selected by name; RemovingGrenade takes
        // it out again.
        myZR_PlayerInventory?.AddGrenade();
        myPlayerEvent.TrySetWeaponByName("11Grenade");
        currentWeaponIsGrenade = true;
    }

    public void OnClickGameUINextWeaponBtn()
    {
        if (InEditor) return;
        Play(buttonSound);
        if (myPlayerEvent == null) return;
        // With a gun in hand this simply steps to the next weapon. With a grenade it goes back to
        // the remembered index instead and starts the removal.
        if (!currentWeaponIsGrenade) { myPlayerEvent.TrySetNextWeapon(); return; }
        myPlayerEvent.TrySetWeapon(lastWeaponIndex);
        currentWeaponIsGrenade = false;
        StartCoroutine(RemovingGrenade());
    }

    public void OnClickSwtichWeaponBtn()
    {
        if (myPlayerEvent == null) return;
        string now = myPlayerEvent.CurrentWeaponName.Get();
        // Anything other than the first gun leads to the first gun: A gives B, while B, a grenade
        // or any other weapon gives A.
        string next = now == weaponAName ? weaponBName : weaponAName;
        myPlayerEvent.TrySetWeaponByName(next);
        // The flag is copied before it is cleared, since it still has to decide whether a grenade
        // needs removing.
        bool wasGrenade = currentWeaponIsGrenade;
        currentWeaponIsGrenade = false;
        if (wasGrenade) StartCoroutine(RemovingGrenade());
    }

    /// <summary>
    /// The grenade stays in the inventory for one second of game time after the switch, and the
    /// grenade button is blocked until it is gone. A pause that stops game time also holds this
    /// wait.
    /// </summary>
    public IEnumerator RemovingGrenade()
    {
        canClickGrenadeBtn = false;
        yield return new WaitForSeconds(1f);
        myZR_PlayerInventory?.RemoveGrenade();
        canClickGrenadeBtn = true;
    }

    public void UpdateGrenadeCount() => Hud.ShowGrenades(ZR_Data.has_Grenade_Count);

    /// <summary>
    /// Each of this pair hides one fire button before showing the other, so the two are not left
    /// active together.
    /// </summary>
    public void OnShowGrenadeFireBtn() { ZR_Utility.Activate(FireBtn, false); ZR_Utility.Activate(GrenadeFireBtn, true); }
    public void OnShowFireBtn() { ZR_Utility.Activate(GrenadeFireBtn, false); ZR_Utility.Activate(FireBtn, true); }
    public void OnDisableZoomBtn() => ZR_Utility.Activate(zoomBtn, false);
    public void OnEnableZoomBtn() => ZR_Utility.Activate(zoomBtn, true);

    // ---- loadout ----
    /// <summary>The loadout entry button of a gun, by its kit name.</summary>
    public ref Button? SwitchButtonOf(string kitName)
    {
        // Returns the field itself by reference, so a caller can assign the button as well as read
        // it. The reference may hold null, but an unknown name throws.
        switch (kitName)
        {
            case "01Deagle": return ref switchDeagleBtn;
            case "01DoubleDeagle": return ref switchDoubleDeagleBtn;
            case "02AK47": return ref switchAK47Btn;
            case "03M4A1": return ref switchM4A1Btn;
            case "04MAC10": return ref switchMAC10Btn;
            case "05P90": return ref switchP90Btn;
            case "06AUG": return ref switchAUGBtn;
            case "07Bazooka": return ref swtichBazookaBtn;
            case "08M3": return ref switchM3Btn;
            case "09Famas": return ref swtichFamasBtn;
            case "10AWP": return ref switchAWPBtn;
            default: throw new ArgumentException(kitName + " has no loadout entry", nameof(kitName));
        }
    }

    /// <summary>The shade over a locked gun's loadout entry (the starter guns have none).</summary>
    public ref GameObject? LockOf(string kitName)
    {
        // "01Deagle" and "02AK47" have no case and end in the exception, so callers must check
        // LoadoutLocked before asking for a lock.
        switch (kitName)
        {
            case "01DoubleDeagle": return ref lockDoubleDeagleObj;
            case "03M4A1": return ref lockM4A1Obj;
            case "04MAC10": return ref lockMAC10Obj;
            case "05P90": return ref lockP90Obj;
            case "06AUG": return ref lockAUGObj;
            case "07Bazooka": return ref lockBazookaObj;
            case "08M3": return ref lockM3Obj;
            case "09Famas": return ref lockFamasObj;
            case "10AWP": return ref lockAWPObj;
            default: throw new ArgumentException(kitName + " has no lock", nameof(kitName));
        }
    }

    /// <summary>The gun's icon on the switch button.</summary>
    public ref GameObject? IconOf(string kitName)
    {
        // Throws for a name without an icon, such as the grenade's; use IconOrNull for names that
        // come from the stored pair.
        switch (kitName)
        {
            case "01Deagle": return ref DeagleObj;
            case "01DoubleDeagle": return ref DoubleDeagleObj;
            case "02AK47": return ref AK47Obj;
            case "03M4A1": return ref M4A1Obj;
            case "04MAC10": return ref MAC10Obj;
            case "05P90": return ref P90Obj;
            case "06AUG": return ref AUGObj;
            case "07Bazooka": return ref BazookaObj;
            case "08M3": return ref M3Obj;
            case "09Famas": return ref FamasObj;
            case "10AWP": return ref AWPObj;
            default: throw new ArgumentException(kitName + " has no icon", nameof(kitName));
        }
    }

    /// <summary>
    /// The entries are expected to be siblings under one parent, found through the Deagle button.
    /// Their order is the data: child 0 is the first gun of the pair and child 1 the second.
    /// </summary>
    Transform? EntryList => switchDeagleBtn?.transform.parent;

    static void Tint(Transform? t, Color c) { var img = t?.GetComponent<Image>(); if (img != null) img.color = c; }

    public void OnClickSettingSwitchWeaponBtn()
    {
        if (InEditor) return;
        Play(buttonSound);
        // The shade shows while the owned count is zero or less. The LoadoutLocked test comes
        // first because LockOf throws for the starter guns.
        foreach (var g in CombatTable.Loadout) if (g.LoadoutLocked) ZR_Utility.Activate(LockOf(g.KitName), g.Owned() <= 0);
        var list = EntryList;
        // Colours go by position only, so the list must already have the pair in front, as
        // UpdateSwitchWeaponUIShow arranges it.
        if (list != null)
            for (int i = 0; i < list.childCount; i++) Tint(list.GetChild(i), i < 2 ? chosenEntryColor : plainEntryColor);
        ZR_Utility.Activate(switchWeaponSelectUI, true);
        // Held until OnClickCloseSwitchWeaponUIBtn releases it.
        KitPause.Paused = true;
    }

    /// <summary>A loadout entry was pressed: the gun becomes the first of the pair, unless it is in the pair already or not owned.</summary>
    public void ChooseLoadoutGun(string kitName)
    {
        var g = CombatTable.ByKitName(kitName);
        // Unknown names and guns with a negative slot are ignored here, before SwitchButtonOf
        // could throw.
        if (g == null || g.LoadoutSlot < 0) return;
        // A null count function means that no ownership check applies, which is how the starter
        // guns pass.
        ChooseEntry(SwitchButtonOf(kitName), g.LoadoutLocked ? g.Owned : null);
    }

    void ChooseEntry(Button? btn, Func<int>? owned)
    {
        var list = EntryList;
        if (btn == null || list == null) return;
        int idx = btn.transform.GetSiblingIndex();
        bool inPair = idx < 2;
        if (inPair || (owned != null && owned() <= 0)) { Play(warningSound); return; }
        Play(buttonSound);
        // The second entry loses its colour before the move, because the move pushes it out of the
        // pair. With the order A, B, C, choosing C gives C, A, B: C and A are the pair and B turns
        // plain.
        if (list.childCount > 1) Tint(list.GetChild(1), plainEntryColor);
        btn.transform.SetSiblingIndex(0);
        Tint(btn.transform, chosenEntryColor);
    }

    public void OnClickSwitchDeagleBtn() => ChooseLoadoutGun("01Deagle");
    public void OnClickSwitchAK47Btn() => ChooseLoadoutGun("02AK47");
    public void OnClickSwitchDoubleDeagleBtn() => ChooseLoadoutGun("01DoubleDeagle");
    public void OnClickSwitchM4A1Btn() => ChooseLoadoutGun("03M4A1");
    public void OnClickSwitchAUGBtn() => ChooseLoadoutGun("06AUG");
    public void OnClickSwitchMAC10Btn() => ChooseLoadoutGun("04MAC10");
    public void OnClickSwitchP90Btn() => ChooseLoadoutGun("05P90");
    public void OnClickSwitchFamasBtn() => ChooseLoadoutGun("09Famas");
    public void OnClickSwitchM3Btn() => ChooseLoadoutGun("08M3");
    public void OnClickSwitchAWPBtn() => ChooseLoadoutGun("10AWP");
    public void OnClickSwitchBazookaBtn() => ChooseLoadoutGun("07Bazooka");

    public void OnClickCloseSwitchWeaponUIBtn()
    {
        Play(buttonSound);
        var list = EntryList;
        // With fewer than two entries the pair and the profile stay as they were, but the panel
        // still closes.
        if (list != null && list.childCount >= 2)
        {
            // The object's name is taken as the kit name, so renaming an entry in the scene would
            // break the equip and icon lookups.
            weaponAName = list.GetChild(0).gameObject.name;
            weaponBName = list.GetChild(1).gameObject.name;
            this.Session().Profile.WeaponSlotA.Set(weaponAName);
            this.Session().Profile.WeaponSlotB.Set(weaponBName);
        }
        UpdateSwitchWeapnBtnShow();
        ZR_Utility.Activate(switchWeaponSelectUI, false);
        // The pause goes off before the guide step, so a guide shown now keeps the game paused.
        KitPause.Paused = false;
        CheckShowCustomBtnGuideAndLoadLevel();
        // Puts the first gun in hand, so the choice takes effect without a press of the switch
        // button.
        myPlayerEvent?.TrySetWeaponByName(weaponAName);
    }

    /// <summary>
    /// Gives null for a name outside the loadout, so a stored name that no longer fits leaves a
    /// slot empty instead of throwing.
    /// </summary>
    GameObject? IconOrNull(string kitName) => CombatTable.ByKitName(kitName) is { LoadoutSlot: >= 0 } ? IconOf(kitName) : null;

    public void UpdateSwitchWeapnBtnShow()
    {
        // All icons go off first; otherwise a gun that has left the pair would stay visible in its
        // slot.
        foreach (var g in CombatTable.Loadout) ZR_Utility.Activate(IconOf(g.KitName), false);
        Place(IconOrNull(weaponAName), switchWeaponAPos);
        Place(IconOrNull(weaponBName), switchWeaponBPos);
    }

    static void Place(GameObject? icon, Transform? slot)
    {
        if (icon == null || slot == null) return;
        // Passing false keeps the icon's local position, scale and rotation under the new parent;
        // the anchored position is then zeroed to put it on the slot.
        icon.transform.SetParent(slot, false);
        var rt = icon.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = Vector2.Zero;
        icon.SetActive(true);
    }

    /// <summary>
    /// The reverse of closing the panel: the stored names decide the order and colours of the
    /// entries. Names without a button are skipped.
    /// </summary>
    public void UpdateSwitchWeaponUIShow()
    {
        var list = EntryList;
        if (list == null) return;
        Transform? a = null, b = null;
        foreach (var g in CombatTable.Loadout)
        {
            var btn = SwitchButtonOf(g.KitName);
            if (btn == null) continue;
            if (g.KitName == weaponAName) a = btn.transform;
            else if (g.KitName == weaponBName) b = btn.transform;
        }
        for (int i = 0; i < list.childCount; i++) Tint(list.GetChild(i), plainEntryColor);
        // The second gun moves to the front first, so that moving the first gun there afterwards
        // pushes it to index 1. Swapping these lines would swap the pair.
        if (b != null) { b.SetSiblingIndex(0); Tint(b, chosenEntryColor); }
        if (a != null) { a.SetSiblingIndex(0); Tint(a, chosenEntryColor); }
    }

    // ---- zoom ----
    public void OnClickGameUIZoomBtn()
    {
        if (InEditor) return;
        Play(zoomButtonSound);
        StartCoroutine(EnterZoom());
    }

    public void OnEnterZoom() => StartCoroutine(EnterZoom());

    /// <summary>
    /// Zooming has two stages: the weapon's own zoom starts at once, and after 0.2 seconds the zoom
    /// screen replaces the HUD and the weapon camera goes off.
    /// </summary>
    public IEnumerator EnterZoom()
    {
        if (myWeaponCamera != null) myWeaponCamera.enabled = true;
        myPlayerEvent?.Zoom.TryStart();
        ZR_Data.isInZoomCamera = true;
        yield return new WaitForSeconds(0.2f);
        // OnQuitZoom may have cleared the flag during the wait; without this test the zoom screen
        // would open after the player had already left the zoom.
        if (!ZR_Data.isInZoomCamera) yield break;
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        if (myWeaponCamera != null) myWeaponCamera.enabled = false;
        ZR_Utility.Activate(zoomUI, true);
        ZR_Data.isInZoomUI = true;
        OnUpdateZoomView();
    }

    public void OnUpdateZoomView()
    {
        float v = zoomSlider?.value ?? 0f;
        // The view narrows from 60 degrees at slider 0 to 20 at slider 1. A slider value of 0.256
        // is cut to 0.25 and gives 50.
        if (myMainCamera != null) myMainCamera.fieldOfView = 60f - 40f * LevelRules.Truncate2(v);
        // Looking slows as the view narrows: slider 0.5 gives a look value of 0.525 and slider 1
        // gives 0.05. The value is applied but not saved, so the player's own setting survives the
        // zoom.
        ApplyLook(1f - 0.95f * v);
    }

    public void OnClickZoomUIZoomBtn()
    {
        Play(zoomButtonSound);
        OnQuitZoom();
    }

    /// <summary>
    /// Undoes both stages of EnterZoom, and also works when only the first has run.
    /// </summary>
    public void OnQuitZoom()
    {
        ZR_Utility.Activate(zoomUI, false);
        ZR_Utility.Activate(gameUI, true);
        ZR_Utility.Activate(miniMapUI, true);
        if (myMainCamera != null) myMainCamera.fieldOfView = BaseFieldOfView;
        if (myWeaponCamera != null) myWeaponCamera.enabled = true;
        ZR_Data.isInZoomUI = false;
        // Brings back the look speed of the settings, which OnUpdateZoomView had overridden.
        OnUpdateLookSensitivity();
        myPlayerEvent?.Zoom.TryStop();
        ZR_Data.isInZoomCamera = false;
    }

    // ---- sensitivity ----
    /// <summary>The touch-look sensitivity a look value gives: look / 5 + 0.03, cut to two decimals.</summary>
    public static float TouchLookFor(float look) => LevelRules.Truncate2(look / 5f + 0.03f);

    void ApplyLook(float look)
    {
        float s = TouchLookFor(look);
        if (LookSensitivityControl != null) LookSensitivityControl.sensitivity = new Vector2(s, s);
        // the mouse look follows the same setting (1 at the default 0.5)
        if (myFPCamera != null) myFPCamera.lookSensitivity = MathF.Max(0.05f, look * 2f);
    }

    public void OnUpdateLookSensitivity()
    {
        // Without a slider the saved setting is used, so the call still restores the look speed.
        float v = LevelRules.Truncate2(lookSlider?.value ?? ZR_Data.LookSensitivity);
        GameSession.Current.Profile.LookSensitivity.Set(v);
        ApplyLook(v);
    }

    public void OnClickSettingUILookValueChanged()
    {
        float v = LevelRules.Truncate2(lookSlider?.value ?? ZR_Data.LookSensitivity);
        // The invariant culture keeps a decimal point in the label whatever the device's language.
        SetText(lookValueText, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameSession.Current.Profile.LookSensitivity.Set(v);
        ApplyLook(v);
    }

    public void OnClickSettingUISmoothValueChanged()
    {
        float v = LevelRules.Truncate2(smoothSlider?.value ?? ZR_Data.SmoothSensitivity);
        SetText(smoothValueText, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameSession.Current.Profile.SmoothSensitivity.Set(v);
        // The camera gets at most 0.95 while the profile keeps the slider's value: a setting of 1
        // is saved as 1 but applied as 0.95.
        if (PlayerTouchSmooth != null) PlayerTouchSmooth.lookSmoothing = Math.Clamp(v, 0f, 0.95f);
    }

    // ---- pause screen ----
    public void OnClickGameUISettingBtn()
    {
        Play(buttonSound);
        StartCoroutine(ShowSettingUI());
    }

    public IEnumerator ShowSettingUI()
    {
        myZR_PlayerInventory?.OnUpdateAmmo();
        var ads = AdsNow;
        if (ads != null) ads.CurrentIntPlacement = Ads.AdPlacement.IntGamePause;
        // The draw comes first in the test, so it is made even when no advert is ready. Only a
        // draw below 0.4 with a loaded advert shows one before the pause screen.
        if (Rng.value < 0.4f && ads != null && ads.HasInterstitialAd())
        {
            ads.ShowInterstitialAd();
            // real time: the advert stops game time, and something else (the loadout panel) may hold the pause after it
            yield return new WaitForSecondsRealtime(0.3f);
        }
        ZR_Utility.Activate(controlRootObj, false);
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        ZR_Utility.Activate(settingUI, true);
        KitPause.Paused = true;
        // The pointer is released so that the mouse can reach the buttons of the pause screen.
        Input.CursorLocked = false;
        if (ads != null) { ads.CurrentBannerPlacement = Ads.AdPlacement.BnrGamePause; ads.ShowBanner(); }
    }

    public void OnClickSettingUICloseBtn()
    {
        Play(buttonSound);
        ZR_Utility.Activate(settingUI, false);
        ZR_Utility.Activate(gameUI, true);
        ZR_Utility.Activate(miniMapUI, true);
        KitPause.Paused = false;
        AdsNow?.HideBanner();
    }

    /// <summary>
    /// Unlike the close button, this also turns controlRootObj back on, which ShowSettingUI had
    /// turned off. The back key leaves the pause screen through here too.
    /// </summary>
    public void OnClickSettingUIPlayBtn()
    {
        Play(buttonSound);
        KitPause.Paused = false;
        ZR_Utility.Activate(settingUI, false);
        ZR_Utility.Activate(controlRootObj, true);
        ZR_Utility.Activate(gameUI, true);
        ZR_Utility.Activate(miniMapUI, true);
        AdsNow?.HideBanner();
    }
}
