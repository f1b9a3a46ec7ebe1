// The four projectile kinds: each flies straight, tests the distance of each frame with one ray, and hands its hit on.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>The shared flight of every projectile.</summary>
public static class BulletFlight
{
    /// <summary>Player shots: everything a bullet can hit except the player.</summary>
    public const int PlayerMask = Physics.WalkThroughIgnoringLayers & ~(1 << Layers.LocalPlayer);
    public const int EnemyMask = Physics.WalkThroughIgnoringLayers;

    /// <summary>
    /// One frame of flight: a ray of exactly the distance flown this frame. On a hit the record is filled and
    /// true returned (the projectile has not moved); otherwise the projectile moves forward in its own frame.
    /// </summary>
    public static bool Step(Transform t, float speed, int mask, out RaycastHit hit)
    {
        float dist = speed * Time.deltaTime;
        if (dist <= 0f) { hit = default; return false; }
        if (Physics.Raycast(t.position, t.forward, out hit, dist, mask, QueryTriggerInteraction.Ignore)) return true;
        t.Translate(new Vector3(0, 0, -dist));
        return false;
    }

    /// <summary>Moves to the hit point, facing along the surface normal.</summary>
    public static void MoveToHit(Transform t, in RaycastHit hit)
    {
        t.position = hit.point;
        if (hit.normal.LengthSquared() > 1e-6f) t.rotation = Rotation.LookRotation(hit.normal);
    }

    /// <summary>"HeadShot"(1000) on a "Head" collider, else "Damage"(amount) — the rule of the plain player bullets.</summary>
    public static float DeliverHeadOrBody(in RaycastHit hit, float damage)
    {
        var target = hit.collider.gameObject;
        if (target.CompareTag("Head"))
        {
            Hits.HeadShot(target, 1000f);
            return 1000f;
        }
        Hits.Damage(target, damage);
        return damage;
    }
}

/// <summary>
/// A projectile's lifetime, counted in its own update rather than by a timed sequence, so that no sequence is
/// made per shot. Like a wait of the same seconds it runs out on the first update of a later frame at which the
/// game time has reached its end, and it holds while the time scale is 0.
/// </summary>
public struct ProjectileLifetime
{
    float until;
    int startFrame;
    bool running;

    public readonly bool Running => running;
    public void Start(float seconds) { until = Time.time + seconds; startFrame = Time.frameCount; running = true; }
    public void Stop() => running = false;

    /// <summary>True once: on the update at which the lifetime has run out.</summary>
    public bool RunOut()
    {
        if (!running || Time.frameCount <= startFrame || Time.time < until - 1e-5f) return false;
        running = false;
        return true;
    }
}

/// <summary>A player projectile that takes its first step as soon as it is enabled and is destroyed on a hit.</summary>
public class ZR_PlayerBullet : Behaviour, IForgetsLeftScene
{
    public float speed = 1000f;
    public float maxLifeTime = 3f;
    public float damage = 20f;
    public int layerMask = BulletFlight.PlayerMask;
    public ImpactEvent? ImpactEvent;
    public bool canMove = true;
    [NonCopied] public RaycastHit lastHit;
    /// <summary>The last hit names objects of the scene it was in: a pooled copy lets go of them when that scene goes.</summary>
    public void SceneLeft() => lastHit = default;
    [NonCopied] Transform? myTransform;
    [NonCopied] Coroutine? life;

    public void CanFire() => canMove = true;

    protected override void OnEnable()
    {
        myTransform = transform;
        life = StartCoroutine(Lifetime());
        if (canMove) Fly();
    }

    protected override void Update() { if (canMove) Fly(); }

    void Fly()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (!BulletFlight.Step(myTransform!, speed, layerMask, out var hit)) return;
        lastHit = hit;
        canMove = false;
        StopCoroutine(life);
        BulletFlight.MoveToHit(myTransform!, hit);
        KitSurfaceManager.SpawnImpact(ImpactEvent, hit);
        damage = BulletFlight.DeliverHeadOrBody(hit, damage);
        Destroy(gameObject);
    }

    IEnumerator Lifetime()
    {
        yield return new WaitForSeconds(maxLifeTime);
        KitSpawn.Despawn(gameObject);
    }
}

public enum BulletType { Bullet = 0, Missal = 1 }

/// <summary>A pooled player projectile: a bullet that deals damage, or a rocket (<c>Missal</c>) that spawns its explosion.</summary>
public class PlayerBullet : Behaviour, IForgetsLeftScene
{
    public float speed = 1000f;
    public float maxLifeTime = 3f;
    public int damage = 20;
    public int layerMask = BulletFlight.PlayerMask;
    public ImpactEvent? ImpactEvent;
    public BulletType CurrentBulletType = BulletType.Bullet;
    /// <summary>Spawned where a rocket strikes (it does the damage).</summary>
    public Template? explosionObj;
    public float unpin = 3f;
    public float force = 500f;
    /// <summary>
    /// Tests plain hit-boxes for the head as <see cref="ZR_PlayerBullet"/> does ("HeadShot"(1000) on a "Head"
    /// collider). Off by default; the guns' bullets switch it on. Ragdoll heads are told by their own relay either way.
    /// </summary>
    public bool headShotTest;
    /// <summary>A visual trail, shown only when <c>ZR_Data.ShouldShake</c> is 0.</summary>
    public GameObject? trail;
    [NonCopied] public bool canMove;
    [NonCopied] public RaycastHit lastHit;
    /// <summary>The last hit names objects of the scene it was in: a pooled copy lets go of them when that scene goes.</summary>
    public void SceneLeft() => lastHit = default;
    [NonCopied] public Ray firingRay;
    [NonCopied] ProjectileLifetime life;

    protected override void OnEnable()
    {
        canMove = false;
        life.Start(maxLifeTime);
        if (trail != null) trail.SetActive(false);
        firingRay = new Ray(transform.position, transform.forward);
    }

    protected override void OnDisable() { if (trail != null && !trail.IsDestroyed) trail.SetActive(false); }

    public void OnMessage_CanFire()
    {
        canMove = true;
        firingRay = new Ray(transform.position, transform.forward);
        if (trail != null && ZR_Data.ShouldShake == 0) trail.SetActive(true);
    }

    protected override void Update()
    {
        if (canMove) Fly();
        if (life.RunOut() && gameObject.activeInHierarchy) ZR_Utility.Destroy(gameObject);
    }

    void Fly()
    {
        if (!BulletFlight.Step(transform, speed, layerMask, out var hit)) return;
        lastHit = hit;
        canMove = false;
        life.Stop();
        BulletFlight.MoveToHit(transform, hit);
        if (CurrentBulletType == BulletType.Missal)
        {
            // The blast starts on the open side of the surface, so the wall it struck can shield what is behind.
            ZR_Utility.Instantiate(explosionObj, hit.point + hit.normal * 0.05f, Quaternion.Identity);
            ZR_Utility.Destroy(gameObject);
            return;
        }
        KitSurfaceManager.SpawnImpact(ImpactEvent, hit);
        Deliver(hit);
        ZR_Utility.Destroy(gameObject);
    }

    void Deliver(in RaycastHit hit)
    {
        var target = hit.collider.gameObject;
        if (target.layer == Layers.Ragdoll)
        {
            var relay = hit.collider.GetComponent<NewDamageTransfer>();
            relay?.DoDamage(damage, hit.collider.attachedRigidbody, unpin, force, firingRay, hit);
            return;
        }
        if (headShotTest) BulletFlight.DeliverHeadOrBody(hit, damage);
        else Hits.Damage(target, damage);
    }
}

/// <summary>An enemy's pooled projectile: hurts the player and whatever is not an enemy, never another enemy.</summary>
public class EnemyBullet : Behaviour, IForgetsLeftScene
{
    public float speed = 1000f;
    public float maxLifeTime = 3f;
    public float damage = 20f;
    public int layerMask = BulletFlight.EnemyMask;
    public ImpactEvent? ImpactEvent;
    [NonCopied] public bool canMove;
    [NonCopied] public RaycastHit lastHit;
    /// <summary>The last hit names objects of the scene it was in: a pooled copy lets go of them when that scene goes.</summary>
    public void SceneLeft() => lastHit = default;
    [NonCopied] ProjectileLifetime life;
    [NonCopied] Vector3 firedFrom;

    protected override void OnEnable()
    {
        canMove = false;
        life.Start(maxLifeTime);
    }

    public void OnMessage_CanFire()
    {
        canMove = true;
        firedFrom = transform.position;
        // every enemy shot shows its path, so the player sees where the fire comes from
        if (GameSession.CurrentOrNull != null) GameEffects.Get().EnemyTracer(transform.position, transform.forward, speed, maxLifeTime, layerMask);
    }

    protected override void Update()
    {
        if (canMove) Fly();
        if (life.RunOut() && gameObject.activeInHierarchy) ZR_Utility.Destroy(gameObject);
    }

    void Fly()
    {
        if (!BulletFlight.Step(transform, speed, layerMask, out var hit)) return;
        lastHit = hit;
        canMove = false;
        if (!ZR_Data.isPlayerDie && !ZR_Data.isGameOver && !KitPause.Paused)
        {
            BulletFlight.MoveToHit(transform, hit);
            KitSurfaceManager.SpawnImpact(ImpactEvent, hit);
        }
        var target = hit.collider.gameObject;
        if (target.layer != Layers.Default && target.transform.root.gameObject.layer != Layers.Enemy)
        {
            GameSession.Current.HitFeed.NoteAttacker(firedFrom);
            Hits.Damage(target, damage);
        }
        life.Stop();
        ZR_Utility.Destroy(gameObject);
    }
}

public enum HitScanType { Raycast = 0, Lincast = 1, BulletFly = 2 }

/// <summary>A shot started by <see cref="FireNow"/>: an instant ray or segment test, or a flying bullet.</summary>
public class ZR_Bullet : Behaviour, IForgetsLeftScene
{
    public float speed = 200f;
    public float maxLifeTime = 3f;
    public float damage = 1f;
    public int LayerMask = Physics.WalkThroughIgnoringLayers;
    public ImpactEvent? ImpactEvent;
    public float Range = 100f;
    public HitScanType myHitScanType = HitScanType.Raycast;
    [NonCopied] public bool canFire_b;
    [NonCopied] public RaycastHit lastHit;
    /// <summary>The last hit names objects of the scene it was in: a pooled copy lets go of them when that scene goes.</summary>
    public void SceneLeft() => lastHit = default;
    [NonCopied] bool done;

    public void FireNow()
    {
        done = false;
        if (myHitScanType == HitScanType.BulletFly)
        {
            canFire_b = true;
            FlyStep();
            if (!done) StartCoroutine(Lifetime());
        }
        else StartCoroutine(Scan());
    }

    protected override void Update() { if (canFire_b && !done) FlyStep(); }

    void FlyStep()
    {
        if (BulletFlight.Step(transform, speed, LayerMask, out var hit)) OnHit(hit);
    }

    IEnumerator Scan()
    {
        yield return new WaitForEndOfFrame();
        bool got = myHitScanType == HitScanType.Raycast
            ? Physics.Raycast(transform.position, transform.forward, out var hit, Range, LayerMask, QueryTriggerInteraction.Ignore)
            : Physics.Linecast(transform.position, transform.position + transform.forward * Range, out hit, LayerMask, QueryTriggerInteraction.Ignore);
        if (got) OnHit(hit);
        else KitSpawn.Despawn(gameObject, Time.deltaTime > 0 ? Time.deltaTime : 1f / 60f);
    }

    void OnHit(in RaycastHit hit)
    {
        done = true;
        canFire_b = false;
        lastHit = hit;
        StopAllCoroutines();
        BulletFlight.MoveToHit(transform, hit);
        KitSurfaceManager.SpawnImpact(ImpactEvent, hit);
        damage = BulletFlight.DeliverHeadOrBody(hit, damage);
        KitSpawn.Despawn(gameObject, Time.deltaTime > 0 ? Time.deltaTime : 1f / 60f);
    }

    IEnumerator Lifetime()
    {
        yield return new WaitForSeconds(maxLifeTime);
        KitSpawn.Despawn(gameObject);
    }
}
