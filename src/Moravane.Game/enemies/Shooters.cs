// The gun of the soldiers and turrets (least time between shots, spread, flash, sound) and the stationary turret.
using System.Numerics;

namespace Moravane.Game.Enemies;

public class ZR_AIShooter : Behaviour
{
    public Template? ProjectilePrefab;
    public Transform? ProjectileTransform;
    public float ProjectileFiringRate = 0.3f;
    public int ProjectileCount = 1;
    public bool useSpread = true;
    public float ProjectileSpread;
    public Template? MuzzleFlashPrefab;
    public Transform? MuzzleTransform;
    public AudioClip? FireAudio;

    [NonCopied] public float m_NextAllowedFireTime;
    [NonCopied] GameObject? muzzleFlash;
    [NonCopied] public bool hasShowMuzzleFlash;
    /// <summary>Shots fired since creation (read-outs and tests).</summary>
    [NonCopied] public int shotCount;

    protected override void Awake() => m_NextAllowedFireTime = Time.time;

    public bool IsCanFire() => Time.time >= m_NextAllowedFireTime;

    public bool TryFire()
    {
        if (Time.time < m_NextAllowedFireTime) return false;
        Fire();
        return true;
    }

    public void Fire()
    {
        m_NextAllowedFireTime = Time.time + ProjectileFiringRate;
        shotCount++;
        var sm = SoundManager.Instance;
        var from = ProjectileTransform != null ? ProjectileTransform.position : transform.position;
        // heard from the muzzle, where the flash shows
        if (FireAudio != null && sm != null && !sm.IsDestroyed) sm.Play3DSound(from, FireAudio, SoundManager.soundVolume / 3f, 0f);
        for (int i = 0; i < ProjectileCount; i++)
        {
            var rot = transform.rotation;
            if (useSpread) rot = SpreadRotation(rot, ProjectileSpread);
            var go = ZR_Utility.Instantiate(ProjectilePrefab, from, rot);
            go?.SendMessage("OnMessage_CanFire");
        }
        ShowMuzzleFlash();
    }

    /// <summary>Rolled by a random whole 0..359 degrees about its forward axis, then turned by up to ±spread about its up axis.</summary>
    public static Quaternion SpreadRotation(Quaternion rot, float spread)
    {
        rot = rot * Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, Rng.Range(0, 360) * MathF.PI / 180f);
        return rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(-spread, spread) * MathF.PI / 180f);
    }

    /// <summary>
    /// Fires from <paramref name="muzzle"/> and flashes there. A flash made at another muzzle (an outfit no longer
    /// shown) is let go, and the next shot makes one at the new muzzle.
    /// </summary>
    public void SetMuzzle(Transform muzzle)
    {
        ProjectileTransform = muzzle;
        if (MuzzleTransform == muzzle) return;
        MuzzleTransform = muzzle;
        if (muzzleFlash != null && !muzzleFlash.IsDestroyed) ZR_Utility.Destroy(muzzleFlash);
        muzzleFlash = null;
        hasShowMuzzleFlash = false;
    }

    public void ShowMuzzleFlash()
    {
        if (!hasShowMuzzleFlash)
        {
            if (MuzzleFlashPrefab == null || MuzzleTransform == null) return;
            muzzleFlash = ZR_Utility.Instantiate(MuzzleFlashPrefab, MuzzleTransform.position, MuzzleTransform.rotation);
            if (muzzleFlash == null) return;
            muzzleFlash.transform.SetParent(MuzzleTransform, true);
            hasShowMuzzleFlash = true;
        }
        if (muzzleFlash != null && !muzzleFlash.IsDestroyed) muzzleFlash.SendMessage("Shoot");
    }
}

/// <summary>On an enemy muzzle-flash template: answers the shooter's "Shoot" with a flash.</summary>
public class EnemyMuzzleFlash : Behaviour
{
    public void Shoot() => GetComponent<ZR_MuzzleFlash>()?.Show();
}

/// <summary>A stationary gun that wakes every <see cref="WakeInterval"/> seconds, looks for the player and fires at it.</summary>
public class ZR_SimpleAITurret : Behaviour
{
    public float ViewRange = 10f;
    public float AimSpeed = 50f;
    public float WakeInterval = 2f;
    public float FireAngle = 10f;

    [NonCopied] ZR_AIShooter? shooter;
    [NonCopied] Transform? myTransform;
    [NonCopied] public Transform? target;
    [NonCopied] Collider? targetCollider;
    [NonCopied] TimerHandle? wake;
    [NonCopied] readonly Collider[] found = new Collider[16];

    /// <summary>The kit's bullet blockers: every layer except 2, 4, 24, 26, 27, 29 and 30.</summary>
    public const int BulletBlockerMask = Physics.WalkThroughIgnoringLayers & ~(1 << Layers.LocalPlayer);

    protected override void Start()
    {
        shooter = GetComponent<ZR_AIShooter>();
        myTransform = transform;
    }

    protected override void Update()
    {
        if (wake == null || !wake.Active) wake = KitTimer.In(WakeInterval, OnWake, this);
        if (target != null) AttackTarget();
    }

    void OnWake()
    {
        if (target == null) target = ScanForLocalPlayer();
        else { target = null; targetCollider = null; }
    }

    public Transform? ScanForLocalPlayer()
    {
        var t = myTransform ?? transform;
        int n = Physics.OverlapSphereNonAlloc(t.position, ViewRange, found, 1 << Layers.LocalPlayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            var aim = c.transform.position + Vector3.UnitY;
            if (!Physics.Linecast(t.position, aim, out var hit, BulletBlockerMask, QueryTriggerInteraction.Ignore) || hit.collider == c)
            {
                targetCollider = c;
                return c.transform;
            }
        }
        return null;
    }

    public void AttackTarget()
    {
        if (target == null || target.IsDestroyed) { target = null; return; }
        var t = myTransform ?? transform;
        var aim = target.position;
        if (targetCollider != null && !targetCollider.IsDestroyed) { targetCollider.GetWorldBounds(out var mn, out var mx); aim = (mn + mx) * 0.5f; }
        var dir = aim - t.position;
        if (dir.LengthSquared() > 1e-6f)
        {
            var want = Rotation.LookRotation(Vector3.Normalize(dir));
            t.rotation = RotateTowards(t.rotation, want, AimSpeed * Time.deltaTime);
        }
        if (EnemyPoints.HorizontalAngle(t.forward, t.position, target.position) < FireAngle) shooter?.TryFire();
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
