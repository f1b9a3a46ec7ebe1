// The soldier enemy: patrols the cover points, notices the player by sight or by being hurt, then alternates between
// shooting (single shots and bursts) and running to new positions; harder with every level tier.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Enemies;

/// <summary>
/// Runs a soldier as a state machine made of coroutines, with Update blending poses and turning the
/// body. OnEnable prepares it from scratch for every spawn, then starts three loops: FindPlayer and
/// CheckAIAction watch for a sighting or a first hit and change myCurrentState, and DoAIAction acts
/// on that state. In combat, CombatShootStep and CombatRunStep hand over to each other through the
/// running flags, while the DoRunning watchers can cut a run short. Shoot sets animator triggers,
/// and the shot events at the bottom call the shooter. isDie and isGameOver are the shared stop
/// signals, so code that resumes after a wait tests them before acting.
/// </summary>
public class Enemy : Behaviour
{
    public enum CurrentState { None = 0, Guard = 1, SeePlayer = 2, GoToPlayer = 3, FirstBlood = 4, CombatRun = 5, CombatShoot = 6, Runaway = 7, Die = 8 }
    public enum EnemyPose { None = 0, Stand = 1, Crouch = 2 }

    // ---- tuning ----
    public float viewAngle = 170f;
    /// <summary>
    /// Overwritten, like viewAngle, from SightTier on each enable outside the home scene, so a
    /// value set by hand does not last into play.
    /// </summary>
    public float viewRange = 30f;
    /// <summary>
    /// Degrees, compared whole with the angle to the target, unlike viewAngle, which FindPlayer
    /// halves first.
    /// </summary>
    public float fireAngle = 10f;
    /// <summary>
    /// Metres. Closer than this the soldier runs away instead of shooting; it is also the least
    /// stopping distance when a random run falls back to the player's own position.
    /// </summary>
    public float minDistanceBetweenTarget = 5f;
    public float walkSpeed = 1.5f;
    public float runSpeed = 4f;
    public float crouchRunSpeed = 3f;
    public float animationDampTime = 0.1f;
    /// <summary>
    /// What Update feeds to the "Forwards" blend while the agent moves. GuardStep lowers it to 0.1
    /// for the slow walk at the end of a leg and puts it back to 1 on arrival.
    /// </summary>
    public float forwardsValue = 1f;
    public int eyeLayerMask = EnemyPoints.SightMask;
    public Transform? myHeadTransform, myFireTransform, myAIBodyTransform;
    public GameObject? AK47Gun;
    public Transform? AK47Point;
    /// <summary>Colour of its minimap marker.</summary>
    public Color MMIcon = Color.red;
    /// <summary>Take the head, muzzle and gun points from the outfit being shown each time the soldier is enabled.</summary>
    public bool bindShownOutfit = true;

    // ---- working state ----
    [NonCopied] public CurrentState myCurrentState;
    [NonCopied] public EnemyPose enemyPose;
    /// <summary>
    /// Where the current run ends. While shooting it holds the player's position instead, and
    /// FireWithin measures its aim against it.
    /// </summary>
    [NonCopied] public Vector3 myTargetPos;
    [NonCopied] GameObject? player;
    [NonCopied] Transform? playerEye;
    [NonCopied] ZR_DamageHandler? damageHandler;
    [NonCopied] ZR_AIShooter? shooter;
    [NonCopied] NavMeshAgent? agent;
    [NonCopied] Animator? anim;
    [NonCopied] List<Transform> coverPoints = new();
    /// <summary>
    /// Working flags, cleared together by OnResetState. The running ones are requests: whoever
    /// wants a run sets one, and CombatRunStep uses it up when it starts that run.
    /// </summary>
    [NonCopied] public bool isDie, isGameOver, isRunning, lookAtPlayer, hasFindPlayer, hasFirstBlood, hasSetFirstBloodState,
        hasSetRandomStandCrouch, runningNear, runningAway, randomRunning, hasSetShootTime;
    /// <summary>
    /// True: single shots. SingleShot clears it to begin a burst and BurstStep sets it again once
    /// the burst is complete.
    /// </summary>
    [NonCopied] public bool isShootOneTime = true;
    /// <summary>
    /// shootTime is the number of shots in the current burst, not a duration; fireNum is how many
    /// of them are done. hasUsedBulletNum counts towards the next reload.
    /// </summary>
    [NonCopied] public int shootTime, fireNum, hasUsedBulletNum;
    /// <summary>
    /// Both are squared distances. The first is sampled at each CombatRunStep, so the run watchers
    /// can tell whether the player has come closer or gone farther since.
    /// </summary>
    [NonCopied] public float cachePlayerAndAISqrDis, viewRangeSqrd;
    /// <summary>
    /// Requests for a pose blend. Update moves the animator value a little each frame and clears
    /// the flag once the value is near enough to snap.
    /// </summary>
    [NonCopied] bool setCrouchState, setStandState, setStandRunPoseA, setStandRunPoseB, setStandRunPoseC;
    [NonCopied] int maxHealth = 100;
    [NonCopied] readonly List<Rigidbody> myRigidbodies = new();
    [NonCopied] readonly List<Collider> myColliders = new();
    [NonCopied] Coroutine? findPlayerRoutine;
    /// <summary>Read-outs: every "Shoot" and "Reload" trigger fired, and the length of each finished burst.</summary>
    [NonCopied] public int shootTriggerCount, reloadTriggerCount;
    [NonCopied] public readonly List<int> finishedBursts = new();
    /// <summary>The "Shoot" trigger count at which the last "Reload" was fired.</summary>
    [NonCopied] public int lastReloadAtShot;
    /// <summary>
    /// Keeps the game-over handler added just once, however often the soldier is enabled, and tells
    /// OnDisable and OnDestroy whether there is anything to remove.
    /// </summary>
    [NonCopied] bool subscribed;

    public NavMeshAgent? Agent => agent;
    public GameObject? Player => player;

    /// <summary>The animator of the outfit being shown.</summary>
    public Animator? Anim
    {
        // Looks the animator up again when the kept one is destroyed or its outfit is hidden,
        // because a soldier can change outfits. It can still be null, so callers test it.
        get
        {
            if (anim == null || anim.IsDestroyed || !anim.gameObject.activeInHierarchy) anim = GetComponentInChildren<Animator>();
            return anim;
        }
    }

    // ---- level tiers ----

    /// <summary>Full field of view and sight distance by level: 1-3: 120°/12 m, 4-15: 140°/15 m, 16+: 170°/30 m.</summary>
    public static (float angle, float range) SightTier(int level) => level <= 3 ? (120f, 12f) : level <= 15 ? (140f, 15f) : (170f, 30f);

    /// <summary>Spread and least time between shots by level, or null where the shooter keeps its authoring values.</summary>
    public static (float spread, float rate)? ShooterTier(int level) => level switch
    {
        <= 5 => (10f, 2.0f),
        <= 10 => (9f, 1.8f),
        <= 15 => (8f, 1.6f),
        <= 20 => null,
        <= 25 => (7f, 1.4f),
        <= 30 => null,
        <= 35 => (6f, 1.2f),
        <= 40 => (5f, 1.0f),
        _ => (4f, 0.8f),
    };

    /// <summary>Shots in a burst: 1-10: 2; 11-20: 2-3; 21-40: 2-4; 41+: 2-5.</summary>
    public static int DrawBurstLength(int level) => level switch
    {
        <= 10 => 2,
        <= 20 => Rng.Range(2, 4),
        <= 40 => Rng.Range(2, 5),
        _ => Rng.Range(2, 6),
    };

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        // In the home scene the soldier is only on show: no layers, spawn point, agent or
        // coroutines are set up. OnDisable leaves early by the same test.
        if (EnemyEvents.InHome) return;
        foreach (var t in AllTransforms(transform))
            if (!t.gameObject.CompareTag("Weapon")) t.gameObject.layer = Layers.Enemy;
        if (!subscribed) { EnemyEvents.OnGameOver += OnGameOver; subscribed = true; }

        // Comes first among the lookups because OnResetState below puts the gun back on the point
        // bound here and reads the new outfit's animator.
        if (bindShownOutfit) BindOutfit();
        coverPoints = EnemyPoints.CoverPoints();
        player = GameObject.FindWithTag("Player");
        playerEye = EnemyPoints.FindPlayerEye(player);
        damageHandler = GetComponent<ZR_DamageHandler>();
        shooter = GetComponent<ZR_AIShooter>();
        agent = GetComponent<NavMeshAgent>();
        if (damageHandler != null) maxHealth = damageHandler.maxHealth;

        int level = EnemyEvents.currentLevelCount;
        (viewAngle, viewRange) = SightTier(level);
        // Squared once here so that FindPlayer can compare squared lengths: a 12 m range becomes
        // 144.
        viewRangeSqrd = viewRange * viewRange;
        // A null tier, such as levels 16 to 20, leaves the shooter's spread and rate as they are.
        if (shooter != null && ShooterTier(level) is { } tier)
        {
            shooter.ProjectileSpread = tier.spread;
            shooter.ProjectileFiringRate = tier.rate;
        }

        // Moves the transform before the agent is switched on, so that the Warp below starts the
        // agent from the spawn point.
        OnPickUpBornCoverPos();

        if (agent != null)
        {
            agent.enabled = true;
            agent.Warp(transform.position);
        }
        myRigidbodies.Clear(); myColliders.Clear();
        // Undoes what SetDie did to the body: colliders on bodies become solid and enabled again.
        // The bodies stay kinematic so that the animation drives them. The lists are refilled
        // because the outfit may differ from last time.
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
        {
            if (rb.gameObject.CompareTag("Weapon")) continue;
            rb.isKinematic = true;
            myRigidbodies.Add(rb);
            foreach (var c in rb.GetComponents<Collider>()) { c.isTrigger = false; c.enabled = true; myColliders.Add(c); }
        }
        // DoDieMessage lets the gun fall under physics; here it becomes kinematic again before
        // OnResetState returns it to the hand.
        var gunBody = AK47Gun?.GetComponent<Rigidbody>();
        if (gunBody != null) gunBody.isKinematic = true;

        // Must run before GuardMove and the coroutines. It clears isRunning and the pose requests
        // that GuardMove sets, and the loops would end at once on an isDie left from the last
        // life.
        OnResetState();

        myCurrentState = CurrentState.Guard;
        MinimapMarkers.Show(gameObject, MMIcon);
        StopAgent();
        setStandState = true;
        GuardMove();
        findPlayerRoutine = StartCoroutine(FindPlayer());
        StartCoroutine(CheckAIAction());
        StartCoroutine(DoAIAction());
    }

    /// <summary>
    /// Restores what the next spawn relies on, full health included, since the same object is used
    /// again from the pool.
    /// </summary>
    protected override void OnDisable()
    {
        if (EnemyEvents.InHome) return;
        if (subscribed) { EnemyEvents.OnGameOver -= OnGameOver; subscribed = false; }
        if (agent != null && !agent.IsDestroyed) agent.enabled = false;
        if (damageHandler != null && !damageHandler.IsDestroyed) damageHandler.currentHealth = damageHandler.maxHealth;
        MinimapMarkers.Hide(gameObject);
        myCurrentState = CurrentState.Guard;
        // Switched off (back in the pool, which outlives scenes): let go of the level it served; OnEnable looks
        // the player and the cover points up again.
        if (!gameObject.activeInHierarchy) { player = null; playerEye = null; coverPoints = new(); }
    }

    /// <summary>
    /// OnDisable leaves early in the home scene and keeps the subscription, so it is dropped here
    /// too; otherwise the event would go on calling a destroyed soldier.
    /// </summary>
    protected override void OnDestroy()
    {
        if (subscribed) { EnemyEvents.OnGameOver -= OnGameOver; subscribed = false; }
    }

    /// <summary>Points the head, muzzle, body and gun references at the outfit being shown.</summary>
    void BindOutfit()
    {
        // Without a rig on the shown outfit the references set by hand stay in use.
        var rig = GetComponentInChildren<HumanoidRig>();
        if (rig == null) return;
        myHeadTransform = rig.head;
        myFireTransform = rig.muzzle;
        myAIBodyTransform = transform;
        // the shots and the flash leave from the muzzle of the gun this outfit holds
        GetComponent<ZR_AIShooter>()?.SetMuzzle(rig.muzzle);
        if (rig.gun != null)
        {
            AK47Gun = rig.gun;
            AK47Point = rig.gun.transform.parent;
        }
        // Forgets the previous outfit's animator so that Anim searches again.
        anim = null;
    }

    /// <summary>
    /// Yields the object itself, then its children depth first, hidden ones included. It walks the
    /// live hierarchy as the caller loops, so do not reparent anything inside such a loop.
    /// </summary>
    static IEnumerable<Transform> AllTransforms(Transform t)
    {
        yield return t;
        foreach (var c in t.children) foreach (var d in AllTransforms(c)) yield return d;
    }

    /// <summary>Moves the soldier to a random spawn point of the side opposite the player and aims for it.</summary>
    public void OnPickUpBornCoverPos()
    {
        var p = EnemyPoints.PickSpawnPoint(coverPoints);
        // With no spawn point the soldier stays where it stands and takes that as its target, so
        // myTargetPos is valid in either case.
        if (p == null) { myTargetPos = transform.position; return; }
        transform.position = p.position;
        myTargetPos = p.position;
    }

    void OnResetState()
    {
        // A death leaves the gun parented to the soldier's root; this puts it back on its hand
        // point with no offset.
        if (AK47Gun != null && AK47Point != null)
        {
            AK47Gun.transform.SetParent(AK47Point, false);
            AK47Gun.transform.localPosition = Vector3.Zero;
            AK47Gun.transform.localRotation = Quaternion.Identity;
        }
        var a = Anim;
        if (a != null) { a.enabled = true; a.SetBool("Dead", false); }
        isDie = isGameOver = isRunning = lookAtPlayer = hasFindPlayer = hasFirstBlood = hasSetFirstBloodState = false;
        hasSetRandomStandCrouch = runningNear = runningAway = randomRunning = hasSetShootTime = false;
        setCrouchState = setStandState = setStandRunPoseA = setStandRunPoseB = setStandRunPoseC = false;
        isShootOneTime = true;
        shootTime = fireNum = hasUsedBulletNum = 0;
        if (agent != null) { agent.enabled = true; agent.isStopped = true; }
    }

    // ---- every frame ----

    protected override void Update()
    {
        // A dead or finished soldier gets no more blending or turning, so the "Dead" and idle
        // animations are left alone.
        if (isDie || isGameOver) return;
        var a = Anim;
        float dt = Time.deltaTime;
        if (agent != null && agent.enabled && a != null)
            a.SetFloat("Forwards", agent.isStopped ? 0f : forwardsValue, animationDampTime, dt);
        if (lookAtPlayer && player != null) FacePlayer();
        if (a == null) return;
        // The pose counts as changed from the first frame, although the blend takes longer; the
        // crouch and stand shot events go by enemyPose. Damping only creeps towards its goal, so
        // within 0.05 the value is set exactly and the request ends.
        if (setCrouchState)
        {
            enemyPose = EnemyPose.Crouch;
            a.SetFloat("RandomStandCrouch", 0f, animationDampTime, dt);
            if (a.GetFloat("RandomStandCrouch") <= 0.05f) { a.SetFloat("RandomStandCrouch", 0f); setCrouchState = false; }
        }
        if (setStandState)
        {
            enemyPose = EnemyPose.Stand;
            a.SetFloat("RandomStandCrouch", 1f, animationDampTime, dt);
            if (a.GetFloat("RandomStandCrouch") >= 0.95f) { a.SetFloat("RandomStandCrouch", 1f); setStandState = false; }
        }
        if (setStandRunPoseA)
        {
            a.SetFloat("RandomStandRunPose", 0f, animationDampTime, dt);
            if (a.GetFloat("RandomStandRunPose") <= 0.05f) { a.SetFloat("RandomStandRunPose", 0f); setStandRunPoseA = false; }
        }
        if (setStandRunPoseB)
        {
            a.SetFloat("RandomStandRunPose", 0.5f, animationDampTime, dt);
            float v = a.GetFloat("RandomStandRunPose");
            // The middle pose can be approached from 0 or from 1, so this test needs a band on
            // both sides.
            if (v >= 0.45f && v <= 0.55f) { a.SetFloat("RandomStandRunPose", 0.5f); setStandRunPoseB = false; }
        }
        if (setStandRunPoseC)
        {
            a.SetFloat("RandomStandRunPose", 1f, animationDampTime, dt);
            if (a.GetFloat("RandomStandRunPose") >= 0.95f) { a.SetFloat("RandomStandRunPose", 1f); setStandRunPoseC = false; }
        }
    }

    void FacePlayer()
    {
        var d = player!.transform.position - transform.position;
        // Dropping the height keeps the body upright when the player stands higher or lower. The
        // length test avoids normalizing a zero vector when the player is directly above or below.
        d.Y = 0;
        if (d.LengthSquared() > 1e-6f) transform.rotation = Rotation.LookRotation(Vector3.Normalize(d));
    }

    // ---- movement ----

    void StopAgent() { if (agent != null && agent.enabled) agent.isStopped = true; }

    /// <summary>
    /// The speed has to be given for each run, because GuardStep changes it near the end of a leg.
    /// </summary>
    void ResumeAgent(float speed)
    {
        if (agent == null || !agent.enabled) return;
        agent.speed = speed;
        agent.isStopped = false;
    }

    void SetDestination(Vector3 p) { if (agent != null && agent.enabled) agent.SetDestination(p); }

    /// <summary>A guard leg: a random cover point (any tag) as the target, snapped onto the walkable ground.</summary>
    public void GuardMove()
    {
        // With no cover point the previous target is kept. A point with no walkable ground within
        // 2 m is used as it is.
        var p = EnemyPoints.RandomPoint(coverPoints);
        if (p != null)
            myTargetPos = NavMesh.SamplePosition(p.position, out var hit, 2f, NavMesh.AllAreas) ? hit.position : p.position;
        OnGuardRunToTargetPos();
    }

    void OnGuardRunToTargetPos()
    {
        ResumeAgent(runSpeed);
        setStandState = true;
        // Guard runs draw one of two poses, blend value 0 or 0.5; the third, value 1, belongs to
        // combat runs.
        if (Rng.Range(0, 2) == 0) setStandRunPoseA = true; else setStandRunPoseB = true;
        SetDestination(myTargetPos);
        isRunning = true;
    }

    void OnCombatRunToTargetPos()
    {
        ResumeAgent(runSpeed);
        setStandState = true;
        setStandRunPoseC = true;
        SetDestination(myTargetPos);
        isRunning = true;
    }

    /// <summary>
    /// Ignores height, because a target point and the soldier's own origin may lie at different
    /// levels on the same spot.
    /// </summary>
    float SqrToTarget() { var d = transform.position - myTargetPos; d.Y = 0; return d.LengthSquared(); }
    /// <summary>
    /// Height counts here, unlike in SqrToTarget. A missing player reads as endlessly far, so range
    /// tests fail without a null check of their own.
    /// </summary>
    float SqrToPlayer() => player == null ? float.MaxValue : Vector3.DistanceSquared(transform.position, player.transform.position);
    Vector3 HeadUp => (myHeadTransform ?? transform).position + new Vector3(0, 0.4f, 0);

    /// <summary>The segment from <paramref name="from"/> to the player's eye is clear of <see cref="eyeLayerMask"/>.</summary>
    public bool CanShootPlayer(Vector3 from)
    {
        // No eye to aim at counts as no clear shot.
        if (playerEye == null || playerEye.IsDestroyed) return false;
        return !Physics.Linecast(from, playerEye.position, eyeLayerMask, QueryTriggerInteraction.Ignore);
    }

    bool PlayerInFront90() => player != null && EnemyPoints.HorizontalAngle(transform.forward, transform.position, player.transform.position) <= 90f;

    bool PickRandomWalkablePos(out Vector3 p) => EnemyPoints.PickWalkable(transform.position, 10f, 5f, null, out p);

    /// <summary>
    /// Needs a player: CombatRunStep returns before calling this when there is none. The present
    /// squared distance goes along as the measure for a point that lies farther from the player.
    /// </summary>
    bool PickRandomWalkableAndRunAwayPos(out Vector3 p)
    {
        var me = SqrToPlayer();
        var pp = player!.transform.position;
        return EnemyPoints.PickWalkable(transform.position, 10f, 5f, EnemyPoints.Side.Farther, pp, me, out p);
    }

    bool PickRandomWalkableAndRunNearPos(out Vector3 p)
    {
        var me = SqrToPlayer();
        var pp = player!.transform.position;
        return EnemyPoints.PickWalkable(transform.position, 10f, 5f, EnemyPoints.Side.Nearer, pp, me, out p);
    }

    // ---- timed sequences ----

    /// <summary>The pause before a burst (only one shooting step runs at a time).</summary>
    [NonCopied] readonly WaitForSeconds burstWait = new(0.2f);

    /// <summary>
    /// Looks for the player five times a second until the first sighting. The cheap distance test
    /// comes before the ray.
    /// </summary>
    IEnumerator FindPlayer()
    {
        var wait = new WaitForSeconds(0.2f);
        while (!hasFindPlayer && !isDie && !isGameOver)
        {
            yield return wait;
            if (isDie || isGameOver || player == null) continue;
            var toPlayer = player.transform.position - transform.position;
            // viewAngle is the full field, so half of it counts to each side. The cast applies
            // before the division: 170 gives 85 degrees, 120 gives 60.
            if (toPlayer.LengthSquared() < viewRangeSqrd && CanShootPlayer(HeadUp)
                && EnemyPoints.Angle(transform.forward, toPlayer) <= (int)viewAngle / 2)
            {
                hasFindPlayer = true;
                myCurrentState = CurrentState.SeePlayer;
                yield break;
            }
        }
    }

    /// <summary>
    /// Turns the first hit into the FirstBlood state, whatever the soldier was doing, and then
    /// ends, so later hits play their animation without restarting that reaction.
    /// </summary>
    IEnumerator CheckAIAction()
    {
        var wait = new WaitForSeconds(0.2f);
        while (!isDie && !isGameOver)
        {
            yield return wait;
            if (hasFirstBlood && !hasSetFirstBloodState && !isDie)
            {
                hasSetFirstBloodState = true;
                myCurrentState = CurrentState.FirstBlood;
                yield break;
            }
        }
    }

    IEnumerator DoAIAction()
    {
        // one wait of each length for the whole sequence: each is finished before it is yielded again
        var step = new WaitForSeconds(0.2f);
        var tick = new WaitForSeconds(0.01f);
        while (!isDie && !isGameOver)
        {
            switch (myCurrentState)
            {
                case CurrentState.Guard:
                    yield return step;
                    // Another coroutine may have changed the state during the wait; a guard step
                    // now would send the soldier off on patrol again.
                    if (myCurrentState == CurrentState.Guard) GuardStep();
                    break;
                case CurrentState.SeePlayer:
                    yield return step;
                    if (isDie || isGameOver) break;
                    StopAgent();
                    lookAtPlayer = true;
                    setStandState = true;
                    myCurrentState = CurrentState.CombatShoot;
                    break;
                case CurrentState.FirstBlood:
                    lookAtPlayer = true;
                    yield return step;
                    if (isDie || isGameOver) break;
                    StopAgent();
                    setCrouchState = true;
                    // A fresh wait because its length is drawn each time. With the step before it,
                    // a soldier that was hit stays crouched for about 1.2 to 1.4 s before it
                    // starts shooting.
                    yield return new WaitForSeconds(Rng.Range(1f, 1.2f));
                    if (isDie || isGameOver) break;
                    myCurrentState = CurrentState.CombatShoot;
                    break;
                case CurrentState.CombatRun:
                    // Frees the body to turn with the run; Update would otherwise keep it facing
                    // the player.
                    lookAtPlayer = false;
                    Anim?.SetTrigger("CombatIdle");
                    yield return step;
                    if (isDie || isGameOver) break;
                    CombatRunStep();
                    break;
                case CurrentState.CombatShoot:
                    lookAtPlayer = true;
                    yield return step;
                    if (isDie || isGameOver) break;
                    // Waits for the whole step, its firing delay included, so shooting steps never
                    // overlap.
                    yield return CombatShootStep();
                    break;
                case CurrentState.Die:
                    if (agent != null && agent.enabled) agent.isStopped = true;
                    break;
            }
            // Makes every pass yield at least once. Without it, a state with no wait of its own,
            // such as None, would spin forever within one frame.
            yield return tick;
        }
    }

    void GuardStep()
    {
        if (!isRunning) return;
        float sq = SqrToTarget();
        // Within 4 m of the target the soldier slows down, by an even draw between a standing walk
        // and a crouched run. The flag keeps it to one draw per leg.
        if (sq <= 16f && !hasSetRandomStandCrouch)
        {
            hasSetRandomStandCrouch = true;
            if (Rng.Range(0, 2) == 0) { setStandState = true; forwardsValue = 0.1f; if (agent != null) agent.speed = walkSpeed; }
            else { setCrouchState = true; forwardsValue = 1f; if (agent != null) agent.speed = crouchRunSpeed; }
        }
        // Within 0.2 m the leg is over, and GuardMove starts the next one at full running speed.
        if (sq <= 0.04f)
        {
            StopAgent();
            hasSetRandomStandCrouch = false;
            forwardsValue = 1f;
            GuardMove();
        }
    }

    /// <summary>
    /// Called about every 0.2 s during a combat run. It starts whichever run was requested, then
    /// checks for arrival. Failed searches for a near or far point set randomRunning, which is
    /// tested first and so is taken up on the next call.
    /// </summary>
    void CombatRunStep()
    {
        if (player == null) return;
        cachePlayerAndAISqrDis = SqrToPlayer();
        if (randomRunning)
        {
            bool ok = false;
            // Up to three tries, since one random pick may find no walkable point.
            for (int i = 0; i < 3 && !ok; i++) ok = PickRandomWalkablePos(out myTargetPos);
            if (agent != null) agent.stoppingDistance = 0f;
            if (!ok)
            {
                myTargetPos = player.transform.position;
                // Running at the player as a last resort must not end on top of him: with the
                // default minimum the soldier halts 5 to 10 m away. Arrived allows for this
                // distance.
                if (agent != null) agent.stoppingDistance = Rng.Range(minDistanceBetweenTarget, minDistanceBetweenTarget + 5f);
            }
            StartCoroutine(DoRandomRunning());
            OnCombatRunToTargetPos();
            randomRunning = false;
        }
        if (runningAway)
        {
            bool ok = false;
            for (int i = 0; i < 3 && !ok; i++) ok = PickRandomWalkableAndRunAwayPos(out myTargetPos);
            if (ok)
            {
                if (agent != null) agent.stoppingDistance = 0f;
                OnCombatRunToTargetPos();
                StartCoroutine(DoRunningAway());
            }
            else randomRunning = true;
            runningAway = false;
        }
        if (runningNear)
        {
            bool ok = false;
            for (int i = 0; i < 3 && !ok; i++) ok = PickRandomWalkableAndRunNearPos(out myTargetPos);
            if (ok)
            {
                if (agent != null) agent.stoppingDistance = 0f;
                OnCombatRunToTargetPos();
                StartCoroutine(DoRunningNear());
            }
            else randomRunning = true;
            runningNear = false;
        }
        if (Arrived())
        {
            StopAgent();
            // On arrival a clear view from above the head leads to shooting. Otherwise the soldier
            // moves again: about 3 times in 10 to a random spot, else closer to the player.
            if (CanShootPlayer(HeadUp)) myCurrentState = CurrentState.CombatShoot;
            else if (Rng.Range(0f, 1f) > 0.7f) randomRunning = true;
            else runningNear = true;
        }
    }

    /// <summary>Within 0.1 m of the target, or, on a run with a stopping distance, stopped that far from it.</summary>
    bool Arrived()
    {
        if (SqrToTarget() <= 0.01f) return true;
        if (agent == null || !agent.enabled || agent.stoppingDistance <= 0f) return false;
        // The extra 0.25 forgives an agent that halts slightly early: with a stopping distance of
        // 6, up to 36.25 passes, about 6.02 m.
        return SqrToTarget() <= agent.stoppingDistance * agent.stoppingDistance + 0.25f;
    }

    IEnumerator CombatShootStep()
    {
        if (player == null || playerEye == null) yield break;
        StopAgent();
        // Refreshed on every step, so that the shot events aim at where the player was at this
        // step.
        myTargetPos = player.transform.position;
        float sq = SqrToPlayer();
        float min2 = minDistanceBetweenTarget * minDistanceBetweenTarget;
        var fireFrom = (myFireTransform ?? transform).position;
        // A shot needs a clear line from the muzzle, the body turned to within fireAngle, and a
        // distance from the minimum up to 25 m (625 squared).
        bool mayShoot = CanShootPlayer(fireFrom)
            && EnemyPoints.HorizontalAngle(transform.forward, transform.position, playerEye.position) < fireAngle
            && sq >= min2 && sq <= 625f;
        if (mayShoot)
        {
            if (isShootOneTime)
            {
                // The shooter's firing rate is a time in seconds, waited before the shot, so
                // higher level tiers shoot sooner.
                yield return new WaitForSeconds(shooter?.ProjectileFiringRate ?? 0.3f);
                if (isDie || isGameOver) yield break;
                SingleShot();
            }
            else
            {
                yield return burstWait;
                if (isDie || isGameOver) yield break;
                BurstStep();
            }
            yield break;
        }
        // Too far or blocked leads closer, too near leads away. If only the angle was wrong
        // nothing changes: the soldier stays in CombatShoot, Update goes on turning it, and the
        // next pass tries again.
        if (sq >= 625f) { runningNear = true; myCurrentState = CurrentState.CombatRun; }
        else if (sq <= min2) { runningAway = true; myCurrentState = CurrentState.CombatRun; }
        else if (!CanShootPlayer(fireFrom)) { runningNear = true; myCurrentState = CurrentState.CombatRun; }
    }

    void SingleShot()
    {
        if (shooter != null && !shooter.IsCanFire()) return;
        Shoot();
        // After about 3 in 10 single shots the next shooting step begins a burst.
        if (Rng.Range(0f, 1f) <= 0.3f) isShootOneTime = false;
    }

    /// <summary>
    /// Fires one shot per call, so a burst spans several passes of DoAIAction. With a length of 3,
    /// fireNum goes 1, 2, 3; the third call records the burst and returns to single shots. A burst
    /// broken off by a run keeps its count and continues when shooting resumes.
    /// </summary>
    void BurstStep()
    {
        if (!hasSetShootTime)
        {
            shootTime = DrawBurstLength(EnemyEvents.currentLevelCount);
            hasSetShootTime = true;
            fireNum = 0;
        }
        if (fireNum < shootTime)
        {
            Shoot();
            fireNum++;
            if (fireNum >= shootTime)
            {
                finishedBursts.Add(fireNum);
                isShootOneTime = true;
                hasSetShootTime = false;
                fireNum = 0;
            }
        }
    }

    /// <summary>
    /// Plays the shot and launches nothing itself. Every 15th call also triggers a reload, so
    /// lastReloadAtShot takes the values 15, 30 and so on while the counters keep running.
    /// </summary>
    void Shoot()
    {
        var a = Anim;
        a?.SetTrigger("Shoot");
        shootTriggerCount++;
        hasUsedBulletNum++;
        if (hasUsedBulletNum >= 15)
        {
            a?.SetTrigger("Reload");
            reloadTriggerCount++;
            lastReloadAtShot = shootTriggerCount;
            hasUsedBulletNum = 0;
        }
    }

    /// <summary>
    /// Runs beside DoAIAction during a random run and breaks it off for shooting as soon as the
    /// player is in front and in view, without waiting for arrival.
    /// </summary>
    IEnumerator DoRandomRunning()
    {
        var wait = new WaitForSeconds(0.5f);
        while (!isDie && !isGameOver)
        {
            yield return wait;
            if (isDie || isGameOver) yield break;
            if (PlayerInFront90() && CanShootPlayer(HeadUp))
            {
                StopAgent();
                myCurrentState = CurrentState.CombatShoot;
                yield break;
            }
        }
    }

    IEnumerator DoRunningAway()
    {
        var wait = new WaitForSeconds(0.5f);
        while (!isDie && !isGameOver)
        {
            yield return wait;
            if (isDie || isGameOver) yield break;
            // The player has closed in since the last sample, so this point no longer helps: the
            // soldier stops and asks CombatRunStep for a new one farther away.
            if (SqrToPlayer() < cachePlayerAndAISqrDis)
            {
                StopAgent();
                runningAway = true;
                yield break;
            }
        }
    }

    IEnumerator DoRunningNear()
    {
        var wait = new WaitForSeconds(0.5f);
        while (!isDie && !isGameOver)
        {
            yield return wait;
            if (isDie || isGameOver) yield break;
            // The player is getting away, so a new and closer point is requested. This is tested
            // before the view, so a retreating player is followed rather than shot at on this
            // check.
            if (SqrToPlayer() > cachePlayerAndAISqrDis)
            {
                StopAgent();
                runningNear = true;
                yield break;
            }
            if (PlayerInFront90() && CanShootPlayer(HeadUp))
            {
                StopAgent();
                myCurrentState = CurrentState.CombatShoot;
                yield break;
            }
        }
    }

    // ---- animation events ----

    /// <summary>Standing shot event: fires when the body faces the target within <see cref="fireAngle"/>.</summary>
    public bool TryFire() => FireWithin(fireAngle);

    /// <summary>Running shot event: the same within 120 degrees.</summary>
    public bool TryFireOnRunning() => FireWithin(120f);

    /// <summary>
    /// True means the aim was within the limit, even if there is no shooter or the shooter holds
    /// its fire.
    /// </summary>
    bool FireWithin(float limit)
    {
        var body = myAIBodyTransform ?? transform;
        if (EnemyPoints.HorizontalAngle(body.forward, body.position, myTargetPos) >= limit) return false;
        shooter?.TryFire();
        return true;
    }

    // ---- messages from the damage handler ----

    public void DoDamageMessage()
    {
        // Hits on a body that is already dead must not play the hurt animation over the death.
        if (isDie) return;
        hasFirstBlood = true;
        Anim?.SetTrigger("Damage");
    }

    public void DoDieMessage()
    {
        // Lets a death count once: a second message would report the enemy dead again and schedule
        // another clean-up.
        if (isDie) return;
        // Leaves 4 s for the fall before SetDie switches the body's colliders off.
        Invoke(nameof(SetDie), 4f);
        if (agent != null && agent.enabled) { agent.isStopped = true; agent.enabled = false; }
        myCurrentState = CurrentState.Die;
        // Ends the coroutine loops at their next test and stops Update.
        isDie = true;
        lookAtPlayer = false;
        if (findPlayerRoutine != null) StopCoroutine(findPlayerRoutine);
        var a = Anim;
        if (a != null) a.SetBool("Dead", true);
        if (AK47Gun != null)
        {
            // Takes the gun out of the hand but keeps its place in the world; with physics and
            // colliders on, it drops from there.
            AK47Gun.transform.SetParent(transform, true);
            var rb = AK47Gun.GetComponent<Rigidbody>();
            if (rb != null) rb.isKinematic = false;
            foreach (var c in AK47Gun.GetComponents<Collider>()) c.enabled = true;
        }
        EnemyEvents.OnEnemyDie(gameObject);
        MinimapMarkers.Remove(gameObject);
    }

    /// <summary>Body clean-up after a death: bodies kinematic triggers, colliders off (the dropped gun keeps its own), parts back on "Default".</summary>
    public void SetDie()
    {
        // Bodies are made kinematic before their colliders go, or they would fall through the
        // floor.
        foreach (var rb in myRigidbodies) if (!rb.IsDestroyed) rb.isKinematic = true;
        foreach (var c in myColliders) if (!c.IsDestroyed) c.isTrigger = true;
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (!c.gameObject.CompareTag("Weapon")) c.enabled = false;
        foreach (var t in AllTransforms(transform))
            if (!t.gameObject.CompareTag("Weapon")) t.gameObject.layer = Layers.Default;
    }

    /// <summary>The level is over: the soldier returns to its combat idle and stops acting.</summary>
    public void OnGameOver()
    {
        isGameOver = true;
        Anim?.SetTrigger("CombatIdle");
        myCurrentState = CurrentState.None;
        // Stops the loops in the middle of their waits, so none can put a combat state back over
        // None.
        StopAllCoroutines();
    }
}

/// <summary>On the soldier's animated model: the shot events of shot clips that carry "StandFire" and "CrouchFire".</summary>
public class ZR_FireForAni : Behaviour
{
    public ZR_AIShooter? myZR_AIShooter;
    public Enemy? myEnemy;

    /// <summary>
    /// Fires only if the soldier's pose matches the clip, so a clip still blending out of the other
    /// pose adds no shot. It calls the shooter directly, without the angle test of FireWithin.
    /// </summary>
    public void StandFire() { if (myEnemy != null && myEnemy.enemyPose == Enemy.EnemyPose.Stand) myZR_AIShooter?.Fire(); }
    public void CrouchFire() { if (myEnemy != null && myEnemy.enemyPose == Enemy.EnemyPose.Crouch) myZR_AIShooter?.Fire(); }
}
