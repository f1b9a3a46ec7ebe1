// Surface impacts: an impact event names the effect, the decal and the sound spawned where a shot strikes.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>What appears where a projectile strikes: effect templates, bullet-hole templates and sounds.</summary>
public sealed class ImpactEvent
{
    public string name;
    public readonly List<Template> effects = new();
    public readonly List<Template> decals = new();
    public readonly List<AudioClip> sounds = new();
    /// <summary>Surfaces on these layers get no decal (bodies, the player, pickups).</summary>
    public int noDecalLayers = (1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer) | (1 << Layers.Pickup) | (1 << Layers.Debris);
    /// <summary>Used instead when the surface struck is a body (the enemy, ragdoll or player layers).</summary>
    public ImpactEvent? onBodies;
    public const int BodyLayers = (1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer);
    public ImpactEvent(string name) { this.name = name; }
}

/// <summary>
/// Spawns impact effects and bullet holes. Decals go on the bullet-hole layer (29), parented to the object
/// struck so they move and vanish with it; at most <see cref="MaxDecals"/> are kept, the oldest is recycled.
/// </summary>
public static class KitSurfaceManager
{
    static FpsKitState S => EngineContext.Current.FpsKit;
    public static int MaxDecals { get => S.maxDecals; set => S.maxDecals = value; }
    /// <summary>Plays an impact sound at a point (the game's sound manager).</summary>
    public static Action<Vector3, AudioClip>? PlaySoundHook { get => S.surfaceSound; set => S.surfaceSound = value; }
    /// <summary>Told of every impact shown, after its templates are spawned (the game's own particles and marks).</summary>
    public delegate void ImpactSpawned(ImpactEvent impact, in RaycastHit hit);
    public static ImpactSpawned? ImpactHook { get => S.impactShown; set => S.impactShown = value; }

    /// <summary>Plays an impact sound knowing what was struck (chosen over <see cref="PlaySoundHook"/> when set).</summary>
    public static Action<RaycastHit, AudioClip>? ImpactSoundHook { get => S.impactSound; set => S.impactSound = value; }

    static Queue<GameObject> decals => S.decals;
    /// <summary>Impacts spawned since the start (figures and tests).</summary>
    public static int SpawnCount { get => S.impactsSpawned; private set => S.impactsSpawned = value; }

    /// <summary>Spawns the effect of <paramref name="impact"/> for a hit record.</summary>
    public static void SpawnImpact(ImpactEvent? impact, in RaycastHit hit, bool allowDecals = true)
    {
        if (impact == null || hit.collider == null) return;
        if (impact.onBodies != null && (ImpactEvent.BodyLayers & (1 << hit.collider.gameObject.layer)) != 0) impact = impact.onBodies;
        SpawnCount++;
        var rot = Rotation.LookRotation(hit.normal);
        for (int i = 0; i < impact.effects.Count; i++)
            KitSpawn.Spawn(impact.effects[i], hit.point + hit.normal * 0.02f, rot);
        int layer = hit.collider.gameObject.layer;
        if (allowDecals && impact.decals.Count > 0 && (impact.noDecalLayers & (1 << layer)) == 0)
        {
            var t = impact.decals[impact.decals.Count == 1 ? 0 : Rng.Range(0, impact.decals.Count)];
            var d = KitSpawn.Spawn(t, hit.point + hit.normal * 0.012f, rot * Rotation.Euler(0, 0, Rng.Range(0f, 360f)));
            if (d != null)
            {
                d.layer = Layers.Debris;
                d.transform.SetParent(hit.collider.transform, true);
                Remember(d);
            }
        }
        S.impactShown?.Invoke(impact, hit);
        if (impact.sounds.Count > 0 && (ImpactSoundHook != null || PlaySoundHook != null))
        {
            var clip = impact.sounds[impact.sounds.Count == 1 ? 0 : Rng.Range(0, impact.sounds.Count)];
            if (ImpactSoundHook is { } struck) struck(hit, clip);
            else PlaySoundHook!(hit.point, clip);
        }
    }

    static void Remember(GameObject d)
    {
        var decals = KitSurfaceManager.decals;
        decals.Enqueue(d);
        while (decals.Count > MaxDecals)
        {
            var old = decals.Dequeue();
            if (old.IsDestroyed || old == d) continue;
            KitSpawn.Despawn(old);
        }
    }

    public static int DecalCount
    {
        get { int n = 0; foreach (var d in decals) if (!d.IsDestroyed && d.activeInHierarchy) n++; return n; }
    }

    public static void Reset() { decals.Clear(); SpawnCount = 0; }
}
