// The mouse and the back key in a level: the pointer is the player's on every panel, a click on the open view
// captures it for aiming (a hint says so), and Escape answers whatever screen is on top.

namespace Moravane.Game.Level;

public partial class ZR_GameUI
{
    /// <summary>"Click to aim": shown in live play while the mouse is free.</summary>
    public GameObject? clickToAimHint;
    /// <summary>The layout button: it takes clicks only in live play (and while its editor is open, to close it).</summary>
    public GameObject? customBtnObj;
    public CustomBtn? customLayout;
    /// <summary>The game's own icon advert on the result screens.</summary>
    public MyIconAD? myIconAD;

    [NonCopied] MyAddRewards? offerPanel;
    [NonCopied] bool offerPanelSearched;

    internal MyAddRewards? OfferPanel
    {
        get
        {
            if (!offerPanelSearched || (offerPanel != null && offerPanel.IsDestroyed))
            {
                offerPanelSearched = true;
                var root = transform.parent;
                offerPanel = root != null ? root.gameObject.GetComponentInChildren<MyAddRewards>(true) : null;
            }
            return offerPanel;
        }
    }

    /// <summary>A panel of the level lies over the view: start, loadout, guide, pause, continue, results or an offer.</summary>
    public bool PanelOpen =>
        ZR_Utility.IsActive(choosePlayerPartUI) || ZR_Utility.IsActive(switchWeaponSelectUI) || ZR_Utility.IsActive(guideCustom)
        || ZR_Utility.IsActive(settingUI) || ZR_Utility.IsActive(continueUI) || ZR_Utility.IsActive(passLevelUI)
        || ZR_Utility.IsActive(gameOverUI) || (OfferPanel?.IsShowing ?? false);

    /// <summary>The run is being played: loaded, the player alive, nothing paused, no editor, advert or panel over it.</summary>
    public bool InLivePlay => hasLoadLevel && !ZR_Data.isPlayerDie && !ZR_Data.isGameOver && !KitPause.Paused && !ZR_Data.isInCustomBtn
        && Time.timeScale > 0f && !AdNetwork.VideoShowing && !PanelOpen;

    void PointerAndBackKey()
    {
        bool live = InLivePlay;
        // every panel needs the pointer: whatever ended the play (a death, the clock, an advert) gives the mouse back
        if (!live && Input.CursorLocked) Input.CursorLocked = false;
        KeepPointerForWidgets(live);
        ZR_Utility.Activate(clickToAimHint, live && !Input.CursorLocked);
        ZR_Utility.Activate(customBtnObj, ZR_Data.isInCustomBtn || (live && !ZR_Data.isInZoomUI));
        if (Input.BackKeyDown) OnBackKey();
    }

    // A click on a widget stays a click: only a click on the open view (or the touch areas) captures the mouse for looking.
    void KeepPointerForWidgets(bool live)
    {
        var input = playerInput;
        if (input == null) return;
        var hit = UiRaycast.Hit(Input.mousePosition);
        input.captureCursorOnClick = live && (hit == null || hit == MoveCollider || hit == ShootCollider);
    }

    /// <summary>Escape: the screen on top answers, as its own back or close button would.</summary>
    public void OnBackKey()
    {
        if (AdNetwork.VideoShowing) return; // an advert closes with its own button
        if (desktopPanel is { IsOpen: true } desktop) { desktop.OnBackKey(); return; }
        if (ZR_Data.isInCustomBtn) { customLayout?.OnClickCustomBtn(); return; }
        if (OfferPanel is { IsShowing: true } offers) { if (offers.closeBtn is { } c && c.gameObject.activeInHierarchy) offers.OnClickCloseBtn(); return; }
        if (ZR_Utility.IsActive(guideCustom))
        {
            Play(buttonSound);
            if (guideCustom!.GetComponent<ZR_UIDisplay>() is { } d) d.UIHideAndShow();
            else { ZR_Utility.Activate(guideCustom, false); KitPause.Paused = false; }
            return;
        }
        if (ZR_Utility.IsActive(switchWeaponSelectUI)) { OnClickCloseSwitchWeaponUIBtn(); return; }
        if (ZR_Utility.IsActive(choosePlayerPartUI)) { OnClickPauseUIExitBtn(); return; } // back out before the run starts
        if (ZR_Utility.IsActive(continueUI)) { OnClickCloseContinuePanelBtn(); return; } // the offer turned down
        if (ZR_Utility.IsActive(settingUI)) { OnClickSettingUIPlayBtn(); return; }
        if (ZR_Utility.IsActive(gameOverUI))
        {
            if (ZR_Utility.IsActive(gameOverExitBtn?.gameObject)) OnClickGameOverExitBtn();
            return;
        }
        if (ZR_Utility.IsActive(passLevelUI))
        {
            if (ZR_Utility.IsActive(passLevelBtnsObj)) OnClickPassLevelExitBtn();
            return;
        }
        if (!hasLoadLevel || ZR_Data.isGameOver || ZR_Data.isPlayerDie || KitPause.Paused) return;
        if (ZR_Data.isInZoomCamera) OnQuitZoom();
        OnClickGameUISettingBtn();
    }

    /// <summary>Shows or hides the own icon advert of the result screens (every level builds one).</summary>
    void ShowIconAd(bool show)
    {
        if (myIconAD == null || myIconAD.IsDestroyed)
        {
            Debug.LogWarning("The level has no icon advert");
            return;
        }
        if (show) myIconAD.ShowMyIconAD(); else myIconAD.HideMyIconAD();
    }
}
