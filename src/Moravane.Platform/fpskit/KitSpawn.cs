// Pooled create and destroy for the kit: the game routes these to its object pool.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

public static class KitSpawn
{
    /// <summary>Creates a copy of a template; the game installs its pool here. Default: a plain copy.</summary>
    public static Func<Template, Vector3, Quaternion, GameObject?> SpawnHook { get => EngineContext.Current.FpsKit.spawn; set => EngineContext.Current.FpsKit.spawn = value; }
    /// <summary>Removes a copy after a delay (0: now); the game installs its pool here. Default: destroyed.</summary>
    public static Action<GameObject, float> DespawnHook { get => EngineContext.Current.FpsKit.despawn; set => EngineContext.Current.FpsKit.despawn = value; }

    internal static readonly Func<Template, Vector3, Quaternion, GameObject?> PlainSpawn = (t, p, r) => t.Create(p, r);
    internal static readonly Action<GameObject, float> PlainDespawn = (go, delay) => Component.Destroy(go, delay);

    public static GameObject? Spawn(Template? template, Vector3 position, Quaternion rotation)
        => template == null ? null : SpawnHook(template, position, rotation);

    public static void Despawn(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed) return;
        DespawnHook(go, MathF.Max(0f, delay));
    }

    /// <summary>Back to the plain defaults (no pool).</summary>
    public static void UseDefaults()
    {
        SpawnHook = PlainSpawn;
        DespawnHook = PlainDespawn;
    }
}

/// <summary>The layer the first-person weapons are drawn on (seen by the weapon camera only).</summary>
public static class KitLayers
{
    public const int Weapon = 31;
    public static void Name() { if (LayerMask.LayerToName(Weapon) == "") LayerMask.SetLayerName(Weapon, "Weapon"); }
}

