// The level minimap's markers: which objects show a dot, in what colour, and where they are.
using System.Numerics;

namespace Moravane.Platform.Minimap;

/// <summary>One marker: its object, colour and whether it is shown.</summary>
public sealed class MinimapMarker
{
    public GameObject target { get; }
    public Color color;
    public bool visible;
    internal MinimapMarker(GameObject target, Color color) { this.target = target; this.color = color; }
    /// <summary>The marked object's position now.</summary>
    public Vector3 worldPosition => target.transform.position;
    /// <summary>Facing on the ground plane, degrees clockwise from -Z (north on the map).</summary>
    public float heading
    {
        get { var f = target.transform.forward; return MathF.Atan2(f.X, -f.Z) * Mathf.Rad2Deg; }
    }
}

/// <summary>
/// Registry of minimap markers. <see cref="Show"/> adds or re-shows an object's marker, <see cref="Hide"/> keeps it
/// but stops drawing it, <see cref="Remove"/> forgets it. Destroyed objects drop out on their own, and the
/// registry is emptied when a scene is unloaded. The HUD reads <see cref="Visible"/> each frame.
/// </summary>
public static class MinimapMarkers
{
    static MinimapState S => EngineContext.Current.Minimap;
    static Dictionary<GameObject, MinimapMarker> markers => S.markers;

    static void CheckScene()
    {
        var state = S;
        var s = SceneManager.GetActiveScene();
        if (state.owner != s) { state.markers.Clear(); state.owner = s; }
    }

    /// <summary>Shows the object's marker, creating it with <paramref name="color"/> (an existing marker takes the new colour).</summary>
    public static MinimapMarker? Show(GameObject target, Color color)
    {
        CheckScene();
        if (target == null || target.IsDestroyed) return null;
        if (!markers.TryGetValue(target, out var m)) { m = new MinimapMarker(target, color); markers[target] = m; }
        m.color = color;
        m.visible = true;
        return m;
    }
    /// <summary>Shows an existing marker again in its colour (red if it has none yet).</summary>
    public static MinimapMarker? Show(GameObject target)
    {
        CheckScene();
        return markers.TryGetValue(target, out var m) ? Show(target, m.color) : Show(target, Color.red);
    }
    public static void Hide(GameObject target)
    {
        CheckScene();
        if (target != null && markers.TryGetValue(target, out var m)) m.visible = false;
    }
    public static void Remove(GameObject target)
    {
        CheckScene();
        if (target != null) markers.Remove(target);
    }
    public static bool Has(GameObject target) { CheckScene(); return markers.ContainsKey(target); }
    public static bool IsShown(GameObject target) { CheckScene(); return markers.TryGetValue(target, out var m) && m.visible && Alive(m); }
    public static void Clear() { var state = S; state.markers.Clear(); state.owner = null; }

    static bool Alive(MinimapMarker m) => !m.target.IsDestroyed && m.target.activeInHierarchy;

    /// <summary>Markers to draw now: shown, on live active objects.</summary>
    public static IReadOnlyList<MinimapMarker> Visible
    {
        get
        {
            CheckScene();
            Prune();
            var list = new List<MinimapMarker>();
            foreach (var m in markers.Values) if (m.visible && Alive(m)) list.Add(m);
            return list;
        }
    }
    /// <summary>Fills <paramref name="into"/> (cleared first) with the markers <see cref="Visible"/> would return, without allocating.</summary>
    public static void GetVisible(List<MinimapMarker> into)
    {
        into.Clear();
        CheckScene();
        Prune();
        foreach (var m in markers.Values) if (m.visible && Alive(m)) into.Add(m);
    }
    /// <summary>Every registered marker, hidden ones included.</summary>
    public static IReadOnlyList<MinimapMarker> All { get { CheckScene(); Prune(); return markers.Values.ToList(); } }

    static void Prune()
    {
        List<GameObject>? dead = null;
        foreach (var k in markers.Keys) if (k.IsDestroyed) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) markers.Remove(k);
    }
}

/// <summary>The markers of one game, for the scene they were made in.</summary>
internal sealed class MinimapState
{
    public readonly Dictionary<GameObject, MinimapMarker> markers = new();
    public Scene? owner;
}
