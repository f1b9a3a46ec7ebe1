// The player-arranged control layout: the editor, its drag handlers and the small HUD button behaviours.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Level;

/// <summary>
/// Lets the player rearrange the on-screen controls and keeps their positions in Prefs. CustomBtn
/// applies the stored positions in Start, opens and closes the editor, and saves at each toggle.
/// The shared flag ZR_Data.isInCustomBtn links it to the drag handlers CustomUIPos and DragUI,
/// which move a control only while the flag is set and store nothing themselves. The remaining
/// behaviours stand apart from the editor: a hold-to-repeat button, the grenade buttons and a few
/// show/hide helpers meant to be called from UI events.
/// </summary>
public class CustomBtn : Behaviour
{
    public GameObject[] hideObjs = Array.Empty<GameObject>();
    public AudioClip? customSound;
    public GameObject? customUI, customTipsObj;
    public Button? customBtn, resetBtn;
    public HCTweenPosition? customAni;
    public Transform? runBtn, reloadBtn, crouchStandBtn, jumpBtn, weaponBtn, grenadeBtn, fireBtnRoot, zoomBtn, silencerBtn, switchWeaponBtn;
    public GameObject? fireBtn, grenadeFireBtn;

    /// <summary>The ten movable controls with their key stems, in the order the positions are read.</summary>
    public (Transform? control, string stem)[] Controls => new[]
    {
        (runBtn, "runBtnPos"), (reloadBtn, "reloadBtnPos"), (crouchStandBtn, "crouchStandBtnPos"), (jumpBtn, "jumpBtnPos"),
        (weaponBtn, "weaponBtnPos"), (silencerBtn, "silencerBtnPos"), (grenadeBtn, "grenadeBtnPos"), (fireBtnRoot, "fireBtnRoot"),
        (zoomBtn, "zoomBtnPos"), (switchWeaponBtn, "switchWeaponBtnPos"),
    };

    protected override void Awake()
    {
        if (customAni == null && customBtn != null) customAni = customBtn.GetComponent<HCTweenPosition>();
        customBtn?.onClick.AddListener(OnClickCustomBtn);
        resetBtn?.onClick.AddListener(ClickResetBtnPos);
        // The controls stay hidden until LoadingData has put them in place, so they are not seen
        // jumping from their scene positions.
        foreach (var (c, _) in Controls) ZR_Utility.Activate(c?.gameObject, false);
    }

    protected override void Start() => StartCoroutine(LoadingData());

    IEnumerator LoadingData()
    {
        // Positions are applied before the wait, while the controls are still hidden.
        LoadBtnPosData();
        yield return new WaitForSeconds(1f);
        // zoomBtn and silencerBtn are hidden in Awake but are not in this list, so this coroutine
        // leaves them hidden.
        foreach (var t in new[] { runBtn, reloadBtn, crouchStandBtn, jumpBtn, weaponBtn, grenadeBtn, fireBtnRoot, switchWeaponBtn })
            ZR_Utility.Activate(t?.gameObject, true);
        ZR_Utility.Activate(fireBtn, true);
        ZR_Utility.Activate(grenadeFireBtn, false);
    }

    static Vector3 Pos(Transform t) => t.GetComponent<RectTransform>() is { } rt ? rt.position : t.position;
    static void SetPos(Transform t, Vector3 p)
    {
        // Depth is dropped, so every move made through here leaves the control at z = 0, whatever
        // z the caller passes.
        p.Z = 0;
        if (t.GetComponent<RectTransform>() is { } rt) rt.position = p; else t.position = p;
    }

    /// <summary>
    /// A stored position on one axis, used only when it is a number on the screen (0..<paramref name="max"/>); a NaN,
    /// or a place the player could never reach to drag it back, is refused with one line and the control stays put.
    /// </summary>
    internal static float StoredCoord(string key, float current, float max)
        => Prefs.HasKey(key) ? Bounded.Float("Stored layout " + key, Prefs.GetFloat(key, current), current, 0f, Math.Max(1f, max)) : current;

    /// <summary>
    /// Runs in two passes: first each control goes to its stored place, then a default is recorded
    /// for any control that lacks one. The defaults are what ClickResetBtnPos returns to.
    /// </summary>
    public void LoadBtnPosData()
    {
        foreach (var (c, stem) in Controls)
        {
            if (c == null) continue;
            var p = Pos(c);
            // Each axis is judged on its own. On a 1920 by 1080 screen a stored x of 2500 is
            // refused and the current x kept, while a stored y of 300 is still used.
            SetPos(c, new Vector3(StoredCoord(ProfileKeys.LayoutX(stem), p.X, Screen.width), StoredCoord(ProfileKeys.LayoutY(stem), p.Y, Screen.height), 0));
        }
        foreach (var (c, stem) in Controls)
        {
            if (c == null) continue;
            var p = Pos(c);
            // Written only when the key is missing, so later loads, which run after the player has
            // moved things, do not overwrite the recorded default.
            if (!Prefs.HasKey(ProfileKeys.LayoutDefaultX(stem))) Prefs.SetFloat(ProfileKeys.LayoutDefaultX(stem), p.X);
            if (!Prefs.HasKey(ProfileKeys.LayoutDefaultY(stem))) Prefs.SetFloat(ProfileKeys.LayoutDefaultY(stem), p.Y);
        }
    }

    /// <summary>
    /// One handler both opens and closes the editor; the flag decides which. The two branches
    /// mirror each other, so anything added to one (a hidden object, a pause, an animation) needs
    /// its counterpart in the other.
    /// </summary>
    public void OnClickCustomBtn()
    {
        SoundManager.Instance?.Play2DSound(customSound, SoundManager.soundVolume, 0f);
        if (ZR_Data.isInCustomBtn)
        {
            ZR_Utility.Activate(customUI, false);
            customAni?.PlayReverse();
            ZR_Data.isInCustomBtn = false;
            foreach (var o in hideObjs) ZR_Utility.Activate(o, true);
            KitPause.Paused = false;
            ZR_Utility.Activate(customTipsObj, false);
            var ui = ZR_GameUI.Instance;
            // The editor can be closed before the level has been loaded; in that case closing it
            // is what starts the load.
            if (ui != null && !ui.hasLoadLevel) ui.LoadLevel();
        }
        else
        {
            ZR_Utility.Activate(customUI, true);
            customAni?.PlayForward();
            ZR_Data.isInCustomBtn = true;
            foreach (var o in hideObjs) ZR_Utility.Activate(o, false);
            KitPause.Paused = true;
            Input.CursorLocked = false;
        }
        // Runs on both branches: opening stores the positions as they stand, closing stores what
        // was dragged or reset meanwhile.
        SaveBtnPosData();
    }

    public void SaveBtnPosData()
    {
        foreach (var (c, stem) in Controls)
        {
            if (c == null) continue;
            var p = Pos(c);
            Prefs.SetFloat(ProfileKeys.LayoutX(stem), p.X);
            Prefs.SetFloat(ProfileKeys.LayoutY(stem), p.Y);
        }
    }

    /// <summary>
    /// Moves the controls only. The stored positions keep their old values until SaveBtnPosData
    /// next runs, which closing the editor does. A control without a recorded default stays where
    /// it is.
    /// </summary>
    public void ClickResetBtnPos()
    {
        foreach (var (c, stem) in Controls)
        {
            if (c == null) continue;
            var p = Pos(c);
            SetPos(c, new Vector3(Prefs.GetFloat(ProfileKeys.LayoutDefaultX(stem), p.X), Prefs.GetFloat(ProfileKeys.LayoutDefaultY(stem), p.Y), 0));
        }
    }
}

/// <summary>Drags a control inside its container while the layout editor is open.</summary>
public class CustomUIPos : Behaviour, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? container;
    public object? UICamera;
    public RectTransform? rt;
    /// <summary>
    /// The parent's rectangle, whose lower-left corner is the origin for the limits, the pointer
    /// and the offset.
    /// </summary>
    public RectTransform? ScaledScreenRect;
    public Vector2 offset;
    /// <summary>
    /// The range allowed for the control's pivot point, not for its edges; refreshed by Limits at
    /// the start of each drag.
    /// </summary>
    public float minX, maxX, minY, maxY;

    protected override void Awake() => ScaledScreenRect = transform.parent?.GetComponent<RectTransform>();
    protected override void Start() => rt = GetComponent<RectTransform>();

    /// <summary>
    /// Without the threshold a drag starts with the first movement, so small adjustments are
    /// possible.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    void Limits()
    {
        // Covers a call that comes before Start has filled rt.
        rt ??= GetComponent<RectTransform>();
        if (container == null || rt == null || ScaledScreenRect == null) return;
        // in the parent's units: the canvas area the control lives on
        var screen = ScaledScreenRect.rect.size;
        var size = rt.rect.size;
        // Anchors are shares of the parent, offsets are units, and the pivot term keeps the
        // control's edge inside. With a parent 1000 wide, a container stretched over all of it and
        // a control 100 wide with pivot 0.5, x may run from 50 to 950.
        minX = container.anchorMin.X * screen.X + container.offsetMin.X + size.X * rt.pivot.X;
        maxX = container.anchorMax.X * screen.X + container.offsetMax.X - size.X * rt.pivot.X;
        minY = container.anchorMin.Y * screen.Y + container.offsetMin.Y + size.Y * rt.pivot.Y;
        maxY = container.anchorMax.Y * screen.Y + container.offsetMax.Y - size.Y * rt.pivot.Y;
    }

    // local point measured from the parent's lower-left corner
    bool Local(PointerEventData e, out Vector2 p)
    {
        p = default;
        if (ScaledScreenRect == null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ScaledScreenRect, e.position, UICamera, out var l)) return false;
        var r = ScaledScreenRect.rect;
        // The local point is measured from the parent's pivot; subtracting the rectangle's minimum
        // moves the origin to the corner. With a minimum of (-500, -300), the point (0, 0) becomes
        // (500, 300).
        p = l - r.min;
        return true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!ZR_Data.isInCustomBtn) return;
        if (container == null) { Debug.Log("Container is null"); return; }
        Limits();
        if (rt == null || !Local(e, out var p)) return;
        var parent = ScaledScreenRect!.rect.size;
        // The distance from pointer to control, kept so the control does not jump to the pointer.
        // With a parent 1000 wide, anchor 0.5 and anchoredPosition 100 the control stands at 600;
        // a grab at 580 gives an offset of 20. Dragging to 700 then puts it at 720, which OnDrag
        // turns back into an anchoredPosition of 220.
        offset = new Vector2(rt.anchorMin.X * parent.X + rt.anchoredPosition.X - p.X, rt.anchorMin.Y * parent.Y + rt.anchoredPosition.Y - p.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!ZR_Data.isInCustomBtn || container == null || rt == null || !Local(e, out var p)) return;
        var parent = ScaledScreenRect!.rect.size;
        // Math.Clamp throws when its minimum exceeds its maximum, which happens when the control
        // is larger than the container; the inner Max then pins the control to the minimum.
        float x = Math.Clamp(p.X + offset.X, minX, MathF.Max(minX, maxX));
        float y = Math.Clamp(p.Y + offset.Y, minY, MathF.Max(minY, maxY));
        rt.anchoredPosition = new Vector2(x - rt.anchorMin.X * parent.X, y - rt.anchorMin.Y * parent.Y);
    }
}

/// <summary>The other drag handler: limits from a full-screen rectangle, the grab point kept under the pointer.</summary>
public class DragUI : Behaviour, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fullScreen, container, rectTransform;
    public Canvas? canvas;
    public Vector2 offset;
    public float minX, maxX, minY, maxY;
    /// <summary>
    /// True only after OnBeginDrag has passed all its checks, so a refused grab cannot move the
    /// control with an offset left from an earlier drag.
    /// </summary>
    [NonCopied] bool grabbed;

    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        // Looks two levels up for the canvas first and falls back to the root canvas.
        canvas = transform.parent?.parent?.GetComponent<Canvas>() ?? rectTransform?.rootCanvas;
        if (container == null || fullScreen == null || rectTransform == null) return;
        var fs = fullScreen.rect.size;
        var size = rectTransform.rect.size;
        // Worked out once, here, in the same way as CustomUIPos.Limits but from the fullScreen
        // rectangle. If a reference is missing the limits are left untouched.
        minX = container.anchorMin.X * fs.X + container.offsetMin.X + size.X * rectTransform.pivot.X;
        maxX = container.anchorMax.X * fs.X + container.offsetMax.X - size.X * rectTransform.pivot.X;
        minY = container.anchorMin.Y * fs.Y + container.offsetMin.Y + size.Y * rectTransform.pivot.Y;
        maxY = container.anchorMax.Y * fs.Y + container.offsetMax.Y - size.Y * rectTransform.pivot.Y;
    }

    public void CustomBtn() => ZR_Data.isInCustomBtn = true;
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    bool Local(PointerEventData e, out Vector2 p)
    {
        p = default;
        var c = canvas?.rectTransform;
        return c != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(c, e.position, null, out p);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        grabbed = false;
        if (!ZR_Data.isInCustomBtn || fullScreen == null || rectTransform == null || !Local(e, out var l)) return;
        if (canvas != null && !RectTransformUtility.RectangleContainsScreenPoint(canvas.rectTransform, e.position)) return;
        var fs = fullScreen.rect.size;
        // Adding half the full-screen size turns a point measured from a centred canvas pivot into
        // one measured from the lower-left corner, the units of the limits. OnDrag must apply the
        // same shift, or the control would jump.
        offset = rectTransform.anchoredPosition + rectTransform.anchorMin * fs - (l + fs * 0.5f);
        grabbed = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!grabbed || !ZR_Data.isInCustomBtn || fullScreen == null || rectTransform == null || !Local(e, out var l)) return;
        var fs = fullScreen.rect.size;
        // Here the pointer's position is clamped, and the grab offset is added afterwards.
        var p = new Vector2(Math.Clamp(l.X + fs.X * 0.5f, minX, MathF.Max(minX, maxX)), Math.Clamp(l.Y + fs.Y * 0.5f, minY, MathF.Max(minY, maxY)));
        rectTransform.anchoredPosition = p + offset - rectTransform.anchorMin * fs;
    }
}

/// <summary>Puts its control at the stored fire-button position each time it is shown.</summary>
public class ZR_FireBtnSet : Behaviour
{
    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var p = rt.position;
        // With no stored value StoredCoord returns the current coordinate, so only z changes, to
        // 0.
        rt.position = new Vector3(CustomBtn.StoredCoord("fireBtnPos.x", p.X, Screen.width), CustomBtn.StoredCoord("fireBtnPos.y", p.Y, Screen.height), 0);
    }
}

/// <summary>A button that repeats while held: after <see cref="durationThreshold"/> it raises a long press every <see cref="longPressRate"/>.</summary>
public class ZR_HoldPressButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public float durationThreshold = 1f;
    public float longPressRate = 0.1f;
    public UiEvent onLongPress = new();
    public UiEvent onClick = new();
    public bool isPointerDown, isPointerUp;
    public float timePressStarted, lastLongPressTime;

    public void OnPointerDown(PointerEventData e)
    {
        timePressStarted = Time.time;
        // Both clocks start at the press, so time from an earlier hold never counts.
        lastLongPressTime = Time.time;
        isPointerDown = true;
        isPointerUp = false;
    }

    public void OnPointerUp(PointerEventData e) { isPointerDown = false; isPointerUp = true; }
    public void OnPointerClick(PointerEventData e) => onClick.Invoke();

    protected override void Update()
    {
        if (!isPointerDown || isPointerUp) return;
        // With the default values the first long press comes on the first frame more than 1 s
        // after the press, then on the first frame more than 0.1 s after the previous one. At most
        // one is raised per frame, so a slow frame is not made up for.
        if (Time.time - timePressStarted > durationThreshold && Time.time - lastLongPressTime > longPressRate)
        {
            lastLongPressTime = Time.time;
            onLongPress.Invoke();
        }
    }
}

/// <summary>The grenade's fire button: after a throw it takes no press for 2.9 s, so one grenade is not thrown twice.</summary>
public class ZR_GrenadeFireBtnSet : Behaviour
{
    public Button? button;
    protected override void Awake() => button ??= GetComponent<Button>();
    /// <summary>
    /// Showing the button again makes it usable at once, even if the delay from FireSet has not run
    /// out.
    /// </summary>
    protected override void OnEnable() { if (button != null) button.interactable = true; }
    public void FireSet()
    {
        if (button != null) button.interactable = false;
        // The method is called by name, so nameof keeps the call valid if Enable is renamed.
        Invoke(nameof(Enable), 2.9f);
    }
    void Enable() { if (button != null) button.interactable = true; }
}

/// <summary>Wields the grenade (weapon index 11) through the player's event hub.</summary>
public class SetGrenadeBtn : Behaviour
{
    [NonCopied] KitPlayerEventHandler? hub;
    public void OnSetGrenade()
    {
        // The hub is looked up at the first use and kept; while none is found, each press searches
        // again and does nothing more.
        hub ??= KitPlayerEventHandler.FindPlayer();
        hub?.TrySetWeapon(11);
    }
}

public class ZR_UIDisplay : Behaviour
{
    public GameObject[] hide = Array.Empty<GameObject>();
    public GameObject[] show = Array.Empty<GameObject>();
    public void UIHideAndShow()
    {
        foreach (var o in hide) ZR_Utility.Activate(o, false);
        // Showing comes second, so an object listed in both arrays ends up shown.
        foreach (var o in show) ZR_Utility.Activate(o, true);
        KitPause.Paused = false;
    }
}

public class ObjShowHide : Behaviour
{
    public void ShowObj() => gameObject.SetActive(true);
    public void HideObj() => gameObject.SetActive(false);
}

public class ObjDisable : Behaviour
{
    public void DisableObj() => gameObject.SetActive(false);
}
