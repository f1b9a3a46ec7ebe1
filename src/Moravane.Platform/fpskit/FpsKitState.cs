// The kit's state in one game: pause, timers, bullet holes, and the hooks the game installs.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

internal sealed class FpsKitState
{
    // pause
    public bool paused;
    public float resumeScale = 1f;

    // timers
    public readonly List<TimerHandle> timers = new();
    public readonly List<TimerHandle> timerScratch = new();
    public KitTimer.Runner? timerRunner;
    public int timerPass;

    // impacts and bullet holes
    public int maxDecals = 60;
    public Action<Vector3, AudioClip>? surfaceSound;
    public Action<RaycastHit, AudioClip>? impactSound;
    public readonly Queue<GameObject> decals = new();
    public int impactsSpawned;
    public KitSurfaceManager.ImpactSpawned? impactShown;

    // the player's health
    public Action<AudioClip>? hurtSound;
    public Action? playerDied;
    public Action<float>? lowHealth;

    // weapons
    public Func<float> cameraShake = () => -0.02f;
    public Func<float> crosshairScale = () => 1.25f;
    public Action? projectileFired;
    public Action<KitShooter>? outOfAmmo;
    public Action<Vector3, AudioClip>? shotSound;

    // pooled create and destroy
    public Func<Template, Vector3, Quaternion, GameObject?> spawn = KitSpawn.PlainSpawn;
    public Action<GameObject, float> despawn = KitSpawn.PlainDespawn;
}
