// Box-shaped volumes of the rolling-box scene and the ray casts against them (walls, ground cubes, the box, the exit).
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

/// <summary>Layers of the rolling-box scene.</summary>
public static class TurnBoxLayers
{
    public const int Wall = 8, Ground = 9;
    public const int Any = -1;
}

/// <summary>An axis-aligned box around its object (size in local units, turned with the object).</summary>
public sealed class BoxVolume : Behaviour
{
    public Vector3 size = Vector3.One;
    public Vector3 center;
    /// <summary>Triggers are found by overlap tests only, never by rays.</summary>
    public bool isTrigger;

    static readonly List<BoxVolume> live = new();
    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);

    /// <summary>World-space bounds (the box's corners turned and moved with the object).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            var h = size / 2;
            for (int i = 0; i < 8; i++)
            {
                var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = transform.TransformPoint(local);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }

    public bool Overlaps(BoxVolume other)
    {
        var (a0, a1) = Bounds; var (b0, b1) = other.Bounds;
        return a0.X < b1.X && a1.X > b0.X && a0.Y < b1.Y && a1.Y > b0.Y && a0.Z < b1.Z && a1.Z > b0.Z;
    }

    const float Eps = 1e-3f;

    /// <summary>
    /// The nearest volume on a layer (or any layer) that a ray meets within a length. A ray grazing a face counts
    /// as a hit; volumes the ray starts inside are skipped.
    /// </summary>
    public static GameObject? Raycast(Vector3 origin, Vector3 direction, float length, int layer = TurnBoxLayers.Any)
    {
        var d = direction.Normalized();
        GameObject? best = null; float bestT = float.MaxValue;
        foreach (var v in live.ToArray())
        {
            if (v.IsDestroyed || v.isTrigger || !v.gameObject.activeInHierarchy) continue;
            if (layer != TurnBoxLayers.Any && v.gameObject.layer != layer) continue;
            var (min, max) = v.Bounds;
            if (origin.X > min.X + Eps && origin.X < max.X - Eps && origin.Y > min.Y + Eps && origin.Y < max.Y - Eps
                && origin.Z > min.Z + Eps && origin.Z < max.Z - Eps) continue;
            if (Slab(origin, d, min, max, out float t) && t <= length + Eps && t < bestT) { bestT = t; best = v.gameObject; }
        }
        return best;
    }

    static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tHit)
    {
        float t0 = 0, t1 = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = (axis == 0 ? min.X : axis == 1 ? min.Y : min.Z) - Eps;
            float hi = (axis == 0 ? max.X : axis == 1 ? max.Y : max.Z) + Eps;
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) { tHit = 0; return false; } continue; }
            float a = (lo - oa) / da, b = (hi - oa) / da;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) { tHit = 0; return false; }
        }
        tHit = t0;
        return true;
    }
}
