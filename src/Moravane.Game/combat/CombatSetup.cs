// Connects the FPS kit to the game: pooled spawning, the per-gun values, the shot statistic, sounds.
using System.Numerics;

namespace Moravane.Game.Combat;

public static class CombatSetup
{
    /// <summary>
    /// Routes the kit's create and destroy through <see cref="ZR_Utility"/>, its camera kick and crosshair
    /// widening to <see cref="ZR_Data"/>, counts every projectile in <c>ZR_Data.TotalNumberOfUsedBullet</c> and
    /// plays kit sounds through the sound manager. Makes sure a pool and a sound manager exist.
    /// </summary>
    public static void Install()
    {
        KitLayers.Name();
        KitSpawn.SpawnHook = (t, p, r) => ZR_Utility.Instantiate(t, p, r);
        KitSpawn.DespawnHook = (go, delay) => { if (delay <= 0f) ZR_Utility.Destroy(go); else ZR_Utility.Destroy(go, delay); };
        KitShooter.CameraShakeSource = () => ZR_Data.cameraShakeValue;
        KitShooter.CrosshairScaleSource = () => ZR_Data.crosshairScaleMultiplier;
        KitShooter.ProjectileFired = () => ZR_Data.TotalNumberOfUsedBullet++;
        // The guns play on their own voice (no object made per shot).
        KitShooter.PlaySoundHook = null;
        KitSurfaceManager.PlaySoundHook = Play3D;
        KitSurfaceManager.ImpactHook = ShowImpact;
        // a shot striking the world sounds of what it struck
        KitSurfaceManager.ImpactSoundHook = (hit, clip) => Play3D(hit.point, Surfaces.ImpactFor(clip, hit.collider, hit.point));
        // the player's own hurt and death voice: flat, at the global volume
        KitPlayerDamageHandler.PlaySoundHook = Play2D;
        // Thrown grenades and shells do not bump into the player.
        Physics.IgnoreLayerCollision(Layers.IgnoreBullets, Layers.LocalPlayer);
        Physics.IgnoreLayerCollision(Layers.Debris, Layers.LocalPlayer);
        if (ZR_PoolManager.Instance == null)
        {
            var go = new GameObject("ZR_PoolManager");
            go.AddComponent<ZR_PoolManager>().PreloadPrefabs.AddRange(CombatTemplates.Preloads());
        }
        SoundManager.GetOrCreate();
    }

    // every strike shows its surface's burst and mark
    static void ShowImpact(ImpactEvent impact, in RaycastHit hit)
    {
        if (GameSession.CurrentOrNull != null) GameEffects.Get().Impact(hit);
    }

    static void Play2D(AudioClip clip) => SoundManager.Instance?.Play2DSound(clip, SoundManager.soundVolume, 0f);

    static void Play3D(Vector3 at, AudioClip clip)
    {
        var sm = SoundManager.Instance;
        if (sm != null && !sm.IsDestroyed) sm.Play3DSound(at, clip, SoundManager.soundVolume, 0f);
    }
}
