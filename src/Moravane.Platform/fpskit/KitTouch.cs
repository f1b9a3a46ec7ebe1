// The two touch areas, usable by mouse drag: a move pad and a look area that can also shoot.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>
/// A move pad on a canvas rectangle: pressing and dragging away from the press point walks the player (full speed
/// at <see cref="radius"/> pixels); releasing stops.
/// </summary>
public sealed class KitTouchPad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public KitFpController? controller;
    public float radius = 70f;
    [NonCopied] Vector2 origin;
    [NonCopied] bool held;
    public Vector2 Value { get; private set; }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnPointerDown(PointerEventData e) { held = true; origin = e.position; Value = Vector2.Zero; }
    public void OnDrag(PointerEventData e)
    {
        var d = e.position - origin;
        var v = new Vector2(d.X, -d.Y) / MathF.Max(1f, radius);
        Value = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
    public void OnPointerUp(PointerEventData e) { held = false; Value = Vector2.Zero; }

    protected internal override void Update()
    {
        if (held && controller != null) controller.moveInput += Value;
    }
}

/// <summary>
/// A look area on a canvas rectangle: dragging turns the view by the drag (at <see cref="sensitivity"/>);
/// with <see cref="shootWhileTouching"/> the attack runs while it is pressed.
/// </summary>
public sealed class KitTouchLook : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public KitFpCamera? view;
    public KitPlayerEventHandler? hub;
    /// <summary>Degrees per pixel on each axis (the game's touch-look sensitivity).</summary>
    public Vector2 sensitivity = new(0.25f, 0.25f);
    public bool shootWhileTouching;

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnPointerDown(PointerEventData e) { if (shootWhileTouching) hub?.Attack.TryStart(); }
    public void OnDrag(PointerEventData e) => view?.Turn(-e.delta.X * sensitivity.X, -e.delta.Y * sensitivity.Y);
    public void OnPointerUp(PointerEventData e) { if (shootWhileTouching) hub?.Attack.TryStop(); }
}
