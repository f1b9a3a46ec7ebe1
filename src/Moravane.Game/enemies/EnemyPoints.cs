// The level's point set as the enemies use it: the cover-point list, random picks, the side's spawn draw, and the
// geometry shared by the soldier and the assault enemy (horizontal angle, random and walkable points).
using System.Numerics;

namespace Moravane.Game.Enemies;

public static class EnemyPoints
{
    /// <summary>The object tagged "CoverNode" and every transform below it, the group object first.</summary>
    public static List<Transform> CoverPoints() => GroupPoints("CoverNode");

    /// <summary>The object with <paramref name="tag"/> followed by all its descendants (depth first), or an empty list.</summary>
    public static List<Transform> GroupPoints(string tag)
    {
        var list = new List<Transform>();
        var group = GameObject.FindWithTag(tag);
        if (group == null) return list;
        void Walk(Transform t) { list.Add(t); foreach (var c in t.children) Walk(c); }
        Walk(group.transform);
        return list;
    }

    /// <summary>A point drawn uniformly from index 1 to the count minus 1 (never the group object), or null.</summary>
    public static Transform? RandomPoint(List<Transform> points)
        => points.Count < 2 ? null : points[Rng.Range(1, points.Count)];

    /// <summary>The enemy tag of the side opposite the player.</summary>
    public static MyGizmo.GizmoTag OpposingEnemyTag =>
        GameData.playerPart == GameData.PlayerPart.APolice ? MyGizmo.GizmoTag.EnemyBTerrorist : MyGizmo.GizmoTag.EnemyAPolice;

    /// <summary>
    /// The spawn draw: a point (never index 0) whose marker carries the opposing side's enemy tag, every such
    /// point equally likely, as repeated draws until one matches would give. The draw is bounded: when the group
    /// holds no point of that tag a warning is logged and any point is taken instead (null when there is none).
    /// </summary>
    public static Transform? PickSpawnPoint(List<Transform> points) => PickSpawnPoint(points, OpposingEnemyTag);

    public static Transform? PickSpawnPoint(List<Transform> points, MyGizmo.GizmoTag tag)
    {
        var matching = new List<Transform>();
        for (int i = 1; i < points.Count; i++)
        {
            var g = points[i].GetComponent<MyGizmo>();
            if (g != null && g.gizmoTag == tag) matching.Add(points[i]);
        }
        if (matching.Count > 0) return matching[Rng.Range(0, matching.Count)];
        Debug.LogWarning($"No spawn point tagged {tag}; an enemy spawns on a random point");
        return RandomPoint(points);
    }

    /// <summary>Degrees between <paramref name="facing"/> and the direction from <paramref name="from"/> to <paramref name="to"/>, both flattened.</summary>
    public static float HorizontalAngle(Vector3 facing, Vector3 from, Vector3 to)
    {
        var a = new Vector3(facing.X, 0, facing.Z);
        var b = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0f;
        return Angle(a, b);
    }

    /// <summary>Degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-8f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>A point drawn uniformly inside a sphere of <paramref name="range"/>, redrawn until at least <paramref name="minDistance"/> from the centre.</summary>
    public static Vector3 RandomPointAround(Vector3 centre, float range, float minDistance)
    {
        for (int guard = 0; guard < 1000; guard++)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (v.LengthSquared() > 1f) continue;
            var p = centre + v * range;
            if (Vector3.Distance(p, centre) >= minDistance) return p;
        }
        return centre + new Vector3(range, 0, 0);
    }

    /// <summary>
    /// Up to 30 random points around <paramref name="centre"/> (see <see cref="RandomPointAround"/>), each snapped to
    /// the nearest walkable point within 1 m; the first snapped point that passes <paramref name="filter"/> wins.
    /// </summary>
    /// <summary>Which side of a distance from a point a picked position must lie on.</summary>
    public enum Side { Any, Farther, Nearer }

    /// <summary>
    /// As <see cref="PickWalkable(Vector3, float, float, Func{Vector3, bool}?, out Vector3)"/>, keeping only points at
    /// least (<see cref="Side.Farther"/>) or at most (<see cref="Side.Nearer"/>) √<paramref name="squared"/> from
    /// <paramref name="from"/> (no filter object is made on each pick).
    /// </summary>
    public static bool PickWalkable(Vector3 centre, float range, float minDistance, Side side, Vector3 from, float squared, out Vector3 result)
    {
        for (int i = 0; i < 30; i++)
        {
            var p = RandomPointAround(centre, range, minDistance);
            if (!NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas)) continue;
            float d = Vector3.DistanceSquared(hit.position, from);
            if (side == Side.Farther && !(d >= squared) || side == Side.Nearer && !(d <= squared)) continue;
            result = hit.position;
            return true;
        }
        result = centre;
        return false;
    }

    public static bool PickWalkable(Vector3 centre, float range, float minDistance, Func<Vector3, bool>? filter, out Vector3 result)
    {
        for (int i = 0; i < 30; i++)
        {
            var p = RandomPointAround(centre, range, minDistance);
            if (!NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas)) continue;
            if (filter != null && !filter(hit.position)) continue;
            result = hit.position;
            return true;
        }
        result = centre;
        return false;
    }

    /// <summary>The player's eye: the kit's first-person camera under the player, else 1.6 m above the player.</summary>
    public static Transform? FindPlayerEye(GameObject? player)
    {
        if (player == null) return null;
        var cam = player.GetComponentInChildren<KitFpCamera>();
        if (cam != null) return cam.transform;
        var c = player.GetComponentInChildren<Camera>();
        return c != null ? c.transform : player.transform;
    }

    /// <summary>Sight-blocking layers of the enemies: the map's solid layers (not enemies, ragdolls or the player).</summary>
    public const int SightMask = (1 << Layers.Default) | (1 << Layers.Wall) | (1 << Layers.Ground);
}
