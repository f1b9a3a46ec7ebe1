// Swipe gestures from mouse drags (and the arrow keys), as a touch screen would report them.
using System.Numerics;

namespace Moravane.Platform.Controls;

public enum SwipeDirection { None = 0, Up, Down, Left, Right }

/// <summary>Turns a press, a drag and a release into one swipe along the drag's dominant axis.</summary>
public sealed class SwipeDetector
{
    /// <summary>Shortest drag, in screen pixels, that counts as a swipe.</summary>
    public float minDistance = 40f;
    Vector2 start;
    bool tracking;

    public bool IsTracking => tracking;

    /// <summary>Feeds one frame of pointer state; returns the swipe that ended this frame, if any.</summary>
    public SwipeDirection Feed(bool pressedThisFrame, bool releasedThisFrame, Vector2 position)
    {
        if (pressedThisFrame) { start = position; tracking = true; }
        if (!releasedThisFrame || !tracking) return SwipeDirection.None;
        tracking = false;
        return Classify(position - start, minDistance);
    }

    public void Cancel() => tracking = false;

    /// <summary>The direction of a drag in screen pixels (y grows downwards), or None when it is too short.</summary>
    public static SwipeDirection Classify(Vector2 delta, float minDistance)
    {
        if (delta.Length() < minDistance) return SwipeDirection.None;
        if (MathF.Abs(delta.X) >= MathF.Abs(delta.Y)) return delta.X > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return delta.Y > 0 ? SwipeDirection.Down : SwipeDirection.Up;
    }
}

/// <summary>
/// The gesture source: reads the mouse (left button) and the arrow keys early in every frame and keeps the
/// last swipe until a script takes it with <see cref="Consume"/>.
/// </summary>
public sealed class Swipe : IEngineSystem
{
    public readonly SwipeDetector detector = new();
    public bool arrowKeys = true;
    SwipeDirection pending;
    public int Order => -100;

    /// <summary>The running engine's swipe source, added when missing.</summary>
    public static Swipe Ensure()
    {
        var engine = EngineContext.Current;
        var s = engine.GetSystem<Swipe>();
        if (s == null) { s = new Swipe(); engine.AddSystem(s); }
        return s;
    }

    /// <summary>The swipe waiting to be handled (None when there is none).</summary>
    public SwipeDirection Pending => pending;

    /// <summary>Takes the waiting swipe, leaving none.</summary>
    public SwipeDirection Consume() { var p = pending; pending = SwipeDirection.None; return p; }

    /// <summary>Reports a swipe as if the player had made it.</summary>
    public void Inject(SwipeDirection d) { if (d != SwipeDirection.None) pending = d; }

    public void EarlyUpdate()
    {
        var d = detector.Feed(Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.mousePosition);
        if (d != SwipeDirection.None) pending = d;
        if (!arrowKeys) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) pending = SwipeDirection.Up;
        else if (Input.GetKeyDown(KeyCode.DownArrow)) pending = SwipeDirection.Down;
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) pending = SwipeDirection.Left;
        else if (Input.GetKeyDown(KeyCode.RightArrow)) pending = SwipeDirection.Right;
    }

    public void SceneUnloaded(Scene scene) { pending = SwipeDirection.None; detector.Cancel(); }
}

public enum HapticKind { Selection, Warning }

/// <summary>
/// Haptic pulses of the touch kit. A desktop has no vibration motor, so a pulse does nothing but count
/// (the count lets scripts and tests see that a pulse was asked for).
/// </summary>
public static class Haptics
{
    static HapticsState H => EngineContext.Current.Haptics;
    public static int SelectionCount => H.selection;
    public static int WarningCount => H.warning;
    public static HapticKind? Last => H.last;

    public static void Pulse(HapticKind kind)
    {
        var h = H;
        if (kind == HapticKind.Selection) h.selection++; else h.warning++;
        h.last = kind;
    }
}

/// <summary>One game's pulse counts.</summary>
internal sealed class HapticsState
{
    public int selection, warning;
    public HapticKind? last;
}
