// What the combat code asks of the level controller, and where it finds the one in the scene.

namespace Moravane.Game.Combat;

/// <summary>
/// The level controller's operations called by the arsenal, the damage handler and the weapon modes. The level
/// controller registers itself with the running game (<see cref="ZR_GameUILink.Current"/>) when it is created.
/// </summary>
public interface IZR_GameUI
{
    KitPlayerEventHandler? myPlayerEvent { get; }
    bool afterShootReturnToZoomView { get; }
    bool afterReloadReturnToZoomView { get; }
    void OnHeadShot();
    void OnShowGrenadeFireBtn();
    void OnShowFireBtn();
    void UpdateGrenadeCount();
    void OnEnterZoom();
    void OnQuitZoom();
    void OnEnableZoomBtn();
    void OnDisableZoomBtn();
}

public static class ZR_GameUILink
{
    /// <summary>The scene's level controller, or none (a controller on a destroyed object counts as none).</summary>
    public static IZR_GameUI? Current
    {
        get => GameSession.Current.Level.CombatUi;
        set => GameSession.Current.Level.CombatUi = value;
    }
}
