// Side marker on a spawn, start or patrol point: says whom the point is for. Everything else is an authoring aid.
using System.Numerics;

namespace Moravane.Game.Enemies;

public sealed class MyGizmo : Behaviour
{
    /// <summary>Whom a point is for.</summary>
    public enum GizmoTag
    {
        /// <summary>A police enemy spawns here (the player is a terrorist).</summary>
        EnemyAPolice = 0,
        /// <summary>A terrorist enemy spawns here (the player is police).</summary>
        EnemyBTerrorist = 1,
        /// <summary>The player's start when playing police.</summary>
        PlayerAPolice = 2,
        /// <summary>The player's start when playing terrorist.</summary>
        PlayerBTerrorist = 3,
    }

    public enum GizmoType { Sphere = 0, Cube = 1 }

    public GizmoTag gizmoTag;

    // ---- authoring aids ----
    public GizmoType gizmoType = GizmoType.Cube;
    public float Sphere_radius = 0.5f;
    public Vector3 cubeSize = Vector3.One;
    public bool showForward;
    public float length = 3f;
    public bool canRename = true;
    public bool setHeight;
    public float height = 2f;
    public int groundLayer = 1;

    /// <summary>The object name an authored point of this tag carries: "APolice" (0 and 2) or "BTerrorist" (1 and 3).</summary>
    public static string PointName(GizmoTag tag) => tag is GizmoTag.EnemyAPolice or GizmoTag.PlayerAPolice ? "APolice" : "BTerrorist";

    /// <summary>Authoring step: renames the point after its side when <see cref="canRename"/> is set.</summary>
    public void ApplyName()
    {
        if (canRename) gameObject.name = PointName(gizmoTag);
    }

    /// <summary>
    /// Authoring step: with <see cref="setHeight"/>, puts the point <see cref="height"/> above the ground found by a
    /// downward ray of 20 m starting 1 m above it. Returns whether the point moved.
    /// </summary>
    public bool SnapToHeight()
    {
        if (!setHeight) return false;
        var p = transform.position;
        if (!Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 20f, groundLayer)) return false;
        transform.position = new Vector3(p.X, hit.point.Y + height, p.Z);
        return true;
    }
}
