// Playing at a desk: the on-screen controls step aside for a small bar of the bound keys while the player is on
// keyboard and mouse, and come back on a click (or touch) where they sit, or with the layout editor open. The
// player's field of view is the view's width out of the scope.

namespace Moravane.Game.Level;

public partial class ZR_GameUI
{
    /// <summary>The on-screen controls that the key bar stands in for (the weapon pair and its ammunition stay).</summary>
    public GameObject[] touchControls = Array.Empty<GameObject>();
    /// <summary>The bar of bound keys, each entry a button doing its action.</summary>
    public DesktopKeyBar? keyBar;
    /// <summary>The keys, mouse, display and graphics panel, opened from the pause screen.</summary>
    public DesktopSettingsPanel? desktopPanel;

    [NonCopied] bool onKeyboard;
    [NonCopied] bool desktopSubscribed;

    /// <summary>Whether the on-screen controls are shown now (else the key bar is).</summary>
    public bool TouchControlsShown { get; private set; } = true;

    DesktopSettings Desktop => this.Session().Profile.Desktop;

    /// <summary>The view's width out of the scope: the player's field of view.</summary>
    public float BaseFieldOfView => Desktop.FieldOfView.Value;

    void SubscribeDesktop()
    {
        if (desktopSubscribed) return;
        desktopSubscribed = true;
        Desktop.Changed += OnDesktopSettingsChanged;
    }

    void UnsubscribeDesktop()
    {
        if (!desktopSubscribed) return;
        desktopSubscribed = false;
        Desktop.Changed -= OnDesktopSettingsChanged;
    }

    void OnDesktopSettingsChanged()
    {
        ApplyFieldOfView();
        keyBar?.Refresh();
        ShowControlsFor(Desktop.ControlsMode);
    }

    /// <summary>Gives the view the player's field of view (not while a scope or the sights narrow it).</summary>
    public void ApplyFieldOfView()
    {
        float f = BaseFieldOfView;
        if (myFPCamera != null) myFPCamera.defaultFieldOfView = f;
        bool narrowed = ZR_Data.isInZoomCamera || (myPlayerEvent?.Zoom.Active ?? false);
        if (narrowed) return;
        if (myMainCamera != null) myMainCamera.fieldOfView = f;
        if (myFPCamera != null) { myFPCamera.targetFieldOfView = f; myFPCamera.fieldOfView = f; }
    }

    /// <summary>Each frame: who is playing (hands on the keys, or on the screen), and what the HUD shows for it.</summary>
    void DesktopControls()
    {
        var mode = Desktop.ControlsMode;
        if (Input.GetMouseButtonDown(0) && !Input.CursorLocked && PointerOnTouchControl()) onKeyboard = false;
        else if (KeyboardOrMouseUsed()) onKeyboard = true;
        ShowControlsFor(mode);
    }

    // Keys of play, or the mouse captured for looking; a free pointer clicking the panels is neither.
    bool KeyboardOrMouseUsed()
    {
        if (Input.CursorLocked) return true;
        foreach (var a in Bindings.All)
            if (!Bindings.Get(a).IsMouse && Bindings.Down(a)) return true;
        return Bindings.Held(PlayerAction.MoveForward) || Bindings.Held(PlayerAction.MoveBack)
            || Bindings.Held(PlayerAction.MoveLeft) || Bindings.Held(PlayerAction.MoveRight);
    }

    // A press where a control sits, with no panel over it.
    bool PointerOnTouchControl()
    {
        var p = Input.mousePosition;
        var hit = UiRaycast.Hit(p);
        if (hit != null && hit != MoveCollider && hit != ShootCollider && !touchControls.Any(c => c != null && hit.transform.IsChildOf(c.transform)))
            return false;
        foreach (var c in touchControls)
        {
            if (c == null || c.IsDestroyed || !c.activeInHierarchy) continue;
            if (c.GetComponent<RectTransform>() is { } rt && rt.ContainsScreenPoint(p)) return true;
        }
        return false;
    }

    void ShowControlsFor(OnScreenControls mode)
    {
        bool shown = ZR_Data.isInCustomBtn || mode == OnScreenControls.Always || (mode == OnScreenControls.Auto && !onKeyboard);
        TouchControlsShown = shown;
        foreach (var c in touchControls)
        {
            if (c == null || c.IsDestroyed) continue;
            var g = c.GetComponent<CanvasGroup>() ?? c.AddComponent<CanvasGroup>();
            g.alpha = shown ? 1f : 0f;
            // out of sight in auto, a control still takes the click on its place (and brings the others back with it)
            g.blocksRaycasts = shown || mode == OnScreenControls.Auto;
        }
        // the bar steps aside while a video offer's button stands where it is
        bool offer = ZR_Utility.IsActive(addHealthRwdBtn?.gameObject);
        if (keyBar != null) ZR_Utility.Activate(keyBar.gameObject, !shown && !offer);
    }

    /// <summary>The aim key or entry: the scope of a gun that has one (its zoom button is shown), else the sights.</summary>
    public void OnDesktopAim(bool on)
    {
        if (ZR_Data.isInZoomCamera) OnClickZoomUIZoomBtn();
        else if (ZR_Utility.IsActive(zoomBtn)) { if (on) OnClickGameUIZoomBtn(); }
        else if (on) myPlayerEvent?.Zoom.TryStart();
        else myPlayerEvent?.Zoom.TryStop();
    }
}
