// On each first-person gun: a tracer every few shots and the spent case thrown out.
using System.Numerics;

namespace Moravane.Game.Effects;

public sealed class GunEffects : Behaviour
{
    /// <summary>A tracer on every this many shots (1: every shot, 0: none).</summary>
    public int tracerEvery = 1;
    /// <summary>Of a shot of several pellets, this many get a tracer.</summary>
    public int tracersPerShot = 1;
    public bool ejectsCasing = true;
    public bool shotgunShell;

    [NonCopied] KitShooter? shooter;
    [NonCopied] Camera? eyeCamera, weaponCamera;
    [NonCopied] int shots, tracersThisShot;

    static readonly Color TracerColor = new(1f, 0.86f, 0.5f, 0.95f);

    protected override void Awake()
    {
        shooter = GetComponent<KitShooter>();
        if (shooter != null)
        {
            shooter.Launched += OnLaunched;
            shooter.Fired += OnFired;
        }
        eyeCamera = GetComponentInParent<Camera>();
        if (eyeCamera != null)
            foreach (var c in eyeCamera.GetComponentsInChildren<Camera>(true))
                if (c != eyeCamera && c.SeesLayer(KitLayers.Weapon)) weaponCamera = c;
    }

    protected override void OnDestroy()
    {
        if (shooter == null) return;
        shooter.Launched -= OnLaunched;
        shooter.Fired -= OnFired;
    }

    /// <summary>
    /// Where a point of the gun model (drawn by the weapon camera, with its own field of view) appears in the world
    /// seen by the eye: the same place on screen at the same depth.
    /// </summary>
    public Vector3 SeenInWorld(Vector3 modelPoint)
    {
        if (eyeCamera == null || weaponCamera == null) return modelPoint;
        var eye = eyeCamera.transform;
        var local = eye.InverseTransformPoint(modelPoint);
        float k = MathF.Tan(eyeCamera.fieldOfView * 0.5f * MathF.PI / 180f) / MathF.Tan(weaponCamera.fieldOfView * 0.5f * MathF.PI / 180f);
        return eye.TransformPoint(new Vector3(local.X * k, local.Y * k, local.Z));
    }

    void OnLaunched(KitShooter s, GameObject projectile)
    {
        if (tracerEvery <= 0 || shots % tracerEvery != 0 || tracersThisShot >= tracersPerShot) return;
        tracersThisShot++;
        var b = projectile.GetComponent<PlayerBullet>();
        if (b == null || b.CurrentBulletType != BulletType.Bullet) return;
        var from = projectile.transform.position;
        var dir = projectile.transform.forward;
        float reach = MathF.Min(400f, b.speed * b.maxLifeTime);
        var to = Physics.Raycast(from, dir, out var hit, reach, b.layerMask, QueryTriggerInteraction.Ignore) ? hit.point : from + dir * reach;
        var muzzle = s.muzzle != null ? SeenInWorld(s.muzzle.position) : from;
        GameEffects.Get().Tracer(muzzle, to, 320f, 6f, TracerColor, 0.03f);
    }

    void OnFired(KitShooter s)
    {
        shots++;
        tracersThisShot = 0;
        var fx = GameEffects.Get();
        if (!ejectsCasing || s.shell == null || eyeCamera == null) return;
        var eye = eyeCamera.transform;
        var at = SeenInWorld(s.shell.position);
        var rnd = (shots * 7919) % 100 / 100f;
        var velocity = eye.right * (1.6f + rnd * 0.8f) + eye.up * (1.3f + rnd * 0.6f) - eye.forward * (0.2f + rnd * 0.3f);
        fx.Casing(at, velocity, eye.forward, GameEffects.FloorBelow(eye.position, 3f), shotgunShell);
    }
}
