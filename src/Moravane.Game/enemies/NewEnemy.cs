// The assault enemy: a soldier with an active ragdoll body and its own gun logic; pauses and resumes with the
// level's offers, reacts to hits with a physical push and dies as a ragdoll.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Enemies;

/// <summary>The record of one gun the assault enemy can hold.</summary>
public class WeaponItem : Behaviour
{
    /// <summary>
    /// NewEnemy.OnEnable copies the shot values from here into its own fields, so a change made
    /// while the enemy is active shows only after it is enabled again.
    /// </summary>
    public Template? ProjectilePrefab;
    public Transform? ProjectileTransform;
    public ZR_MuzzleFlash? MuzzleFlash;
    /// <summary>
    /// Shortest time in seconds between two shots, not a number of shots per second.
    /// </summary>
    public float ProjectileFiringRate = 0.2f;
    /// <summary>
    /// Projectiles launched by each call of Fire; each gets its own random spread while useSpread
    /// is set.
    /// </summary>
    public int ProjectileCount = 1;
    public float ProjectileSpread;
    public int ClipBulletCount = 30;
    public float reloadTime = 2f;
    public AudioClip? fireSound;
    public bool useSpread = true;
}

/// <summary>
/// Runs the assault enemy from spawn to death. OnEnable resets everything, takes a spawn point and
/// starts StartActing, which after two seconds launches FindPlayer, the search for the player, and
/// DoAIAction, the loop that runs one step of the current state per pass. The steps and the damage
/// methods communicate through shared fields: currentState, needChangeState and the run flags.
/// Update only handles animation and turning. DoDie ends the sequences and leaves the body to the
/// ragdoll, while PauseActions and ResumeActions park the state in tempState and bring it back.
/// </summary>
public class NewEnemy : Behaviour, IZR_AssaultDamage
{
    /// <summary>
    /// OnEnable only asks whether this is OneHand, so None takes the AK47 branch.
    /// </summary>
    public enum Weapons { None = 0, OneHand = 1, AK47 = 2 }
    /// <summary>
    /// Guard walks between cover points until the player is found or the enemy is shot. After that
    /// CombatShoot and CombatRun alternate, and HoldFire is what PauseActions sets.
    /// </summary>
    public enum State { Guard = 0, CombatRun = 1, CombatShoot = 2, HoldFire = 3 }

    public Weapons currentWeapon = Weapons.OneHand;
    public GameObject? OneHandWeapon, AK47Weapon;
    public int maxHealth = 100;
    /// <summary>
    /// The full cone in degrees: FindPlayer allows half of it to each side, so 90 means 45 left and
    /// 45 right.
    /// </summary>
    public float viewAngle = 90f;
    /// <summary>
    /// OnEnable overwrites this from the level, so a value set beforehand has no effect.
    /// </summary>
    public float viewRange = 30f;
    public float minDistanceBetweenTarget = 8f;
    public float walkSpeed = 1.5f, runSpeed = 4f, crouchRunSpeed = 3f;
    public float animationDampTime = 0.1f;
    /// <summary>
    /// Weight lost per second after death: at 0.5, a weight of 1 takes two seconds to reach 0.
    /// </summary>
    public float fadeOutPinWeightSpeed = 0.5f, fadeOutMuscleWeightSpeed = 0.5f;
    public float deadMuscleWeight = 0.1f;
    public bool shootOne = true;
    /// <summary>
    /// This count, enemyFiringRate and shootMoreRate are rewritten from BurstTable each time
    /// CombatShootStep may fire, so the values here are only starting values.
    /// </summary>
    public int shootMoreCount = 2;
    public float enemyFiringRate = 2f;
    public float shootMoreRate;
    public Transform? myHeadTransform;
    public Transform? enemyBipTransform;
    /// <summary>
    /// The layers that block sight: anything on them between the enemy and the player's eye counts
    /// as a wall.
    /// </summary>
    public int mapLayerMask = EnemyPoints.SightMask;
    public ActiveRagdoll? ragdollController;
    public AudioClip[] deathSounds = Array.Empty<AudioClip>(), damageSounds = Array.Empty<AudioClip>(),
        headshotSounds = Array.Empty<AudioClip>(), headshotVoiceSounds = Array.Empty<AudioClip>();
    public Color MMIcon = new(1f, 0.35f, 0.2f);

    // ---- working state ----
    [NonCopied] public State currentState;
    /// <summary>
    /// Tells the running pass that the state was changed from outside. While it is set, the guard
    /// step is skipped and the regular shots are held back; DoAIAction clears it at the end of the
    /// pass.
    /// </summary>
    [NonCopied] public bool needChangeState;
    [NonCopied] public Vector3 myTargetPos;
    [NonCopied] GameObject? player;
    [NonCopied] Transform? playerCamera;
    [NonCopied] List<Transform> coverPoints = new();
    [NonCopied] Template? projectilePrefab;
    [NonCopied] Transform? projectileTransform;
    [NonCopied] ZR_MuzzleFlash? muzzleFlash;
    [NonCopied] float projectileFiringRate = 0.2f, projectileSpread;
    [NonCopied] int projectileCount = 1;
    [NonCopied] AudioClip? fireSound;
    [NonCopied] bool useSpread = true;
    [NonCopied] public float m_NextAllowedFireTime;
    [NonCopied] public int hasShootMoreCount;
    [NonCopied] public int currentHealth;
    /// <summary>
    /// randomRun, runNear and runAway are requests that CombatRunStep takes up and clears.
    /// currentIsRunNear and currentIsRandomRun mark a run under way, which may break off early once
    /// the line of fire is clear.
    /// </summary>
    [NonCopied] public bool isDie, isGameOver, isMoving, isCrouching, lookAtPlayer, hasFindPlayer, hasChangeStandCrouch,
        randomRun, runNear, runAway, currentIsRunNear, currentIsRandomRun;
    [NonCopied] public float cachePlayerAndAISqrDis, viewRangeSqrd;
    [NonCopied] float forwardsValue = 1f;
    [NonCopied] GameObject? gun;
    [NonCopied] Rigidbody? gunBody;
    /// <summary>
    /// The state to return to after a pause. DoDamage also writes it, so that an enemy shot while
    /// paused resumes by fighting.
    /// </summary>
    [NonCopied] State tempState;
    [NonCopied] bool tempMoving;
    [NonCopied] public bool isActionPaused;
    [NonCopied] NavMeshAgent? agent;
    [NonCopied] Animator? anim;
    [NonCopied] Coroutine? findPlayerRoutine;
    /// <summary>
    /// Keeps the recycle handler attached once at most, since OnEnable can run repeatedly and both
    /// OnDisable and OnDestroy detach it.
    /// </summary>
    [NonCopied] bool subscribed;
    /// <summary>Read-outs: shots fired, and the length of each finished burst.</summary>
    [NonCopied] public int shotCount;
    [NonCopied] public readonly List<int> finishedBursts = new();

    public NavMeshAgent? Agent => agent;

    /// <summary>Sight range by level: below 5: 20 m, then 5 m more for each 5 levels, 50 m from level 30.</summary>
    public static float SightRange(int level) => level < 5 ? 20 : level < 10 ? 25 : level < 15 ? 30 : level < 20 ? 35 : level < 25 ? 40 : level < 30 ? 45 : 50;

    /// <summary>The burst table by gun and level: shots per burst, upper pause (s), chance of a burst after a single shot.</summary>
    public static (int shots, float pause, float chance) BurstTable(Weapons weapon, int level)
    {
        // The upper level bounds are inclusive. An AK47 at level 25 falls in the "<= 30" row: two
        // shots per burst, a pause of 1 to 2 seconds, and a 20% chance that a single shot is
        // followed by a burst. Up to level 10 the chance is 0, so there are only single shots.
        bool ak = weapon == Weapons.AK47;
        return level switch
        {
            <= 10 => (1, 3f, 0f),
            <= 20 => (ak ? 2 : 1, 3f, 0.1f),
            <= 30 => (ak ? 2 : 1, 2f, 0.2f),
            <= 40 => (ak ? 3 : 2, 2f, 0.3f),
            _ => (ak ? 3 : 2, 2f, 0.4f),
        };
    }

    /// <summary>
    /// Does the full reset for a new life, so an object that is enabled again starts with fresh
    /// flags, health and spawn point.
    /// </summary>
    protected override void OnEnable()
    {
        if (EnemyEvents.InHome) return;
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        // The agent stays off until StartActing, so that it cannot interfere with the position set
        // below.
        if (agent != null) agent.enabled = false;
        if (!EnemyEvents.Enemies.Contains(this)) EnemyEvents.Enemies.Add(this);
        if (!subscribed) { EnemyEvents.OnRecycleObjEvent += OnRecycleObj; subscribed = true; }

        viewRange = SightRange(EnemyEvents.currentLevelCount);
        // Kept squared so that FindPlayer can compare it with a squared distance and needs no
        // square root.
        viewRangeSqrd = viewRange * viewRange;

        bool oneHand = currentWeapon == Weapons.OneHand;
        OneHandWeapon?.SetActive(oneHand);
        AK47Weapon?.SetActive(!oneHand);
        anim?.SetInteger("WeaponID", oneHand ? 0 : 1);
        gun = oneHand ? OneHandWeapon : AK47Weapon;
        if (gun != null)
        {
            gunBody = gun.GetComponent<Rigidbody>();
            // A held gun stays out of the physics: kinematic body, collider off, pose at zero
            // under its point. DropGun reverses the first two.
            if (gunBody != null) gunBody.isKinematic = true;
            var box = gun.GetComponent<BoxCollider>();
            if (box != null) box.enabled = false;
            gun.transform.localPosition = Vector3.Zero;
            gun.transform.localRotation = Quaternion.Identity;
            var item = gun.GetComponent<WeaponItem>();
            if (item != null)
            {
                projectilePrefab = item.ProjectilePrefab; projectileTransform = item.ProjectileTransform; muzzleFlash = item.MuzzleFlash;
                projectileFiringRate = item.ProjectileFiringRate; projectileCount = item.ProjectileCount; projectileSpread = item.ProjectileSpread;
                fireSound = item.fireSound; useSpread = item.useSpread;
            }
        }

        // The cover points must be collected before the spawn point is picked from them below;
        // GuardMove later walks between the same points.
        coverPoints = EnemyPoints.CoverPoints();
        player = GameObject.FindWithTag("Player");
        playerCamera = EnemyPoints.FindPlayerEye(player);
        isDie = isGameOver = isMoving = isCrouching = lookAtPlayer = hasFindPlayer = hasChangeStandCrouch = false;
        randomRun = runNear = runAway = currentIsRunNear = currentIsRandomRun = needChangeState = isActionPaused = false;
        shootOne = true; hasShootMoreCount = 0;
        currentHealth = maxHealth;
        MinimapMarkers.Show(gameObject, MMIcon);

        // With no spawn point available the enemy stays where it was placed.
        var p = EnemyPoints.PickSpawnPoint(coverPoints);
        if (p != null)
        {
            transform.position = p.position;
            myTargetPos = p.position;
        }
        if (ragdollController != null) { ragdollController.Revive(); }
        currentState = State.Guard;
        StartCoroutine(StartActing());
    }

    /// <summary>
    /// Undoes what OnEnable registered: the enemy list, the recycle event and the minimap marker.
    /// </summary>
    protected override void OnDisable()
    {
        if (EnemyEvents.InHome) return;
        EnemyEvents.Enemies.Remove(this);
        if (subscribed) { EnemyEvents.OnRecycleObjEvent -= OnRecycleObj; subscribed = false; }
        if (agent != null && !agent.IsDestroyed) agent.enabled = false;
        MinimapMarkers.Hide(gameObject);
    }

    /// <summary>
    /// Has no home check, so it still cleans up when OnDisable returned early. After a normal
    /// OnDisable the removal finds nothing and does no harm.
    /// </summary>
    protected override void OnDestroy()
    {
        EnemyEvents.Enemies.Remove(this);
        if (subscribed) { EnemyEvents.OnRecycleObjEvent -= OnRecycleObj; subscribed = false; }
    }

    IEnumerator StartActing()
    {
        yield return new WaitForSeconds(2f);
        // The enemy can be shot during the two seconds, so a dead one must not start to act.
        if (isDie) yield break;
        // The object was moved while the agent was off; Warp brings the agent to that place. It
        // stays stopped until GuardMove sets it going.
        if (agent != null) { agent.enabled = true; agent.Warp(transform.position); agent.isStopped = true; }
        if (anim != null) anim.enabled = true;
        currentState = State.Guard;
        GuardMove();
        // The handle is kept so that DoDamage can stop the search when a hit gives the player
        // away.
        findPlayerRoutine = StartCoroutine(FindPlayer());
        StartCoroutine(DoAIAction());
    }

    protected override void Update()
    {
        if (isDie || isGameOver) return;
        if (isMoving) anim?.SetFloat("Forwards", forwardsValue, animationDampTime, Time.deltaTime);
        if (lookAtPlayer && player != null)
        {
            var target = player.transform.position;
            if (!ZR_Data.isPlayerStand) target.Y -= 0.7f;
            var d = target - transform.position;
            // Dropping the height makes the body turn only about the vertical axis, without
            // leaning up or down at the player.
            d.Y = 0;
            // Skips the turn when the player is directly above or below, because a zero vector has
            // no direction to normalise.
            if (d.LengthSquared() > 1e-6f) transform.rotation = Rotation.LookRotation(Vector3.Normalize(d));
        }
    }

    // ---- movement ----

    void SetMoving(bool on)
    {
        isMoving = on;
        anim?.SetBool("Moving", on);
        // The flag and the animation change even without an active agent; only the agent's own
        // stop switch needs it enabled.
        if (agent == null || !agent.enabled) return;
        agent.isStopped = !on;
    }

    void StopMoving() => SetMoving(false);

    /// <summary>
    /// Sends the enemy at a run to a random cover point, moved onto the walkable mesh if there is a
    /// spot within 2 m. With no cover points the previous target stays. GuardStep calls this again
    /// on each arrival, which makes the patrol endless.
    /// </summary>
    public void GuardMove()
    {
        var p = EnemyPoints.RandomPoint(coverPoints);
        if (p != null) myTargetPos = NavMesh.SamplePosition(p.position, out var hit, 2f, NavMesh.AllAreas) ? hit.position : p.position;
        if (agent != null && agent.enabled) { agent.SetDestination(myTargetPos); agent.speed = runSpeed; agent.stoppingDistance = 0f; }
        SetMoving(true);
        forwardsValue = 1f;
        currentState = State.Guard;
    }

    /// <summary>
    /// Starts a combat run to myTargetPos, which the caller must set first. The first run tosses a
    /// coin between walking upright and running crouched; the flag then stays set, so later combat
    /// runs change neither posture nor speed.
    /// </summary>
    void OnCombatRunToTargetPos()
    {
        SetMoving(true);
        if (!hasChangeStandCrouch)
        {
            hasChangeStandCrouch = true;
            if (Rng.Range(0, 2) == 0) { isCrouching = false; anim?.SetBool("Crouching", false); forwardsValue = 0f; if (agent != null) agent.speed = walkSpeed; }
            else { isCrouching = true; anim?.SetBool("Crouching", true); if (agent != null) agent.speed = crouchRunSpeed; }
        }
        if (agent != null && agent.enabled) agent.SetDestination(myTargetPos);
    }

    /// <summary>
    /// Ignores height, so a target on uneven ground still counts as reached. SqrToPlayer below does
    /// include height.
    /// </summary>
    float SqrToTarget() { var d = transform.position - myTargetPos; d.Y = 0; return d.LengthSquared(); }
    /// <summary>
    /// Without a player the distance is the largest float, which counts as out of range in every
    /// comparison.
    /// </summary>
    float SqrToPlayer() => player == null ? float.MaxValue : Vector3.DistanceSquared(transform.position, player.transform.position);

    /// <summary>
    /// True only when the straight line to the player's eye is free. A missing or destroyed eye
    /// gives false, as if a wall were there, and trigger colliders do not block.
    /// </summary>
    public bool NoWallBetweenPlayer(Vector3 from)
        => playerCamera != null && !playerCamera.IsDestroyed && !Physics.Linecast(from, playerCamera.position, mapLayerMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// Falls back from the gun's muzzle to the head and then to the body, so there is always a
    /// point to aim from.
    /// </summary>
    Vector3 MuzzlePos => (projectileTransform ?? myHeadTransform ?? transform).position;

    /// <summary>
    /// Filter 1 asks for a point farther from the player than the enemy is now, 2 for a nearer one,
    /// and any other value for either. False means none was found and the caller needs another
    /// plan.
    /// </summary>
    bool PickWalkable(int filter, out Vector3 p)
    {
        var me = SqrToPlayer();
        var pp = player?.transform.position ?? transform.position;
        var side = filter switch { 1 => EnemyPoints.Side.Farther, 2 => EnemyPoints.Side.Nearer, _ => EnemyPoints.Side.Any };
        return EnemyPoints.PickWalkable(transform.position, 8f, 3f, side, pp, me, out p);
    }

    // ---- timed sequences ----

    IEnumerator FindPlayer()
    {
        // One wait object serves the whole search, which looks five times a second at most. While
        // paused, the loop keeps waiting without looking.
        var wait = new WaitForSeconds(0.2f);
        while (!hasFindPlayer && !isDie)
        {
            yield return wait;
            if (isDie || player == null || isActionPaused) continue;
            var head = (myHeadTransform ?? transform).position;
            var to = player.transform.position - transform.position;
            // All three must hold: in range, no wall, and inside the view cone. The cheap distance
            // test comes first, so the ray is cast only for a player who is near enough.
            if (to.LengthSquared() <= viewRangeSqrd && NoWallBetweenPlayer(head) && EnemyPoints.Angle(transform.forward, to) <= viewAngle * 0.5f)
            {
                hasFindPlayer = true;
                yield return new WaitForSeconds(0.2f);
                if (isDie || isActionPaused) yield break;
                StopMoving();
                // A coin toss decides whether the enemy fights crouched or standing.
                bool crouch = Rng.Range(0, 2) == 0;
                isCrouching = crouch;
                anim?.SetBool("Crouching", crouch);
                currentState = State.CombatShoot;
                lookAtPlayer = true;
                yield break;
            }
        }
    }

    /// <summary>
    /// The main loop. Each pass runs one step of the current state and waits for it to finish, so
    /// two steps never overlap; a state change made meanwhile takes effect on the next pass.
    /// </summary>
    IEnumerator DoAIAction()
    {
        // one wait of each length for the whole sequence: each is finished before it is yielded again
        var second = new WaitForSeconds(1f);
        var step = new WaitForSeconds(0.2f);
        var tick = new WaitForSeconds(0.02f);
        while (true)
        {
            switch (currentState)
            {
                case State.Guard:
                    if (!needChangeState) { yield return second; GuardStep(); }
                    break;
                case State.CombatRun:
                    lookAtPlayer = false;
                    yield return step;
                    yield return CombatRunStep();
                    break;
                case State.CombatShoot:
                    lookAtPlayer = true;
                    yield return step;
                    yield return CombatShootStep();
                    break;
                case State.HoldFire:
                    StopMoving();
                    break;
            }
            // Reached after a death without a ragdoll; with one, DoDie has already stopped this
            // sequence.
            if (isDie)
            {
                if (ZR_Data.isPlayerDie) currentState = State.HoldFire;
                yield break;
            }
            needChangeState = false;
            // Every pass must yield here: HoldFire, and Guard with needChangeState set, do not
            // wait themselves, and without this the loop would freeze the game.
            yield return tick;
        }
    }

    /// <summary>
    /// The steps test this again after each wait, because a hit, a death or a pause can come in
    /// while they sleep.
    /// </summary>
    bool Halted => isDie || isActionPaused || currentState == State.HoldFire;

    void GuardStep()
    {
        if (!isMoving || Halted || currentState != State.Guard) return;
        float sq = SqrToTarget();
        // 16 is 4 m squared: on the last stretch to the cover point the enemy slows down, upright
        // or crouched by coin toss. The flag makes this happen once per walk.
        if (sq <= 16f && !hasChangeStandCrouch)
        {
            hasChangeStandCrouch = true;
            if (Rng.Range(0, 2) == 0) { if (agent != null) agent.speed = walkSpeed; forwardsValue = 0f; anim?.SetBool("Crouching", false); isCrouching = false; }
            else { if (agent != null) agent.speed = crouchRunSpeed; anim?.SetBool("Crouching", true); isCrouching = true; }
        }
        // 0.25 is half a metre squared. On arrival the flag is cleared, so the next walk starts at
        // a run and slows down again near its end.
        if (!needChangeState && sq <= 0.25f)
        {
            StopMoving();
            hasChangeStandCrouch = false;
            forwardsValue = 1f;
            GuardMove();
        }
    }

    /// <summary>
    /// Takes up the run requests, waits a little, and returns to shooting once the muzzle has a
    /// clear line to the player.
    /// </summary>
    IEnumerator CombatRunStep()
    {
        if (player == null || Halted) yield break;
        cachePlayerAndAISqrDis = SqrToPlayer();
        if (randomRun)
        {
            // If no walkable point is found, the enemy heads for the player instead.
            myTargetPos = PickWalkable(0, out var p) ? p : player.transform.position;
            OnCombatRunToTargetPos();
            currentIsRandomRun = true;
            randomRun = false;
        }
        if (runAway)
        {
            if (PickWalkable(1, out var p)) { myTargetPos = p; OnCombatRunToTargetPos(); }
            else randomRun = true;
            runAway = false;
        }
        if (runNear)
        {
            if (PickWalkable(2, out var p)) { myTargetPos = p; OnCombatRunToTargetPos(); currentIsRunNear = true; }
            else randomRun = true;
            runNear = false;
        }
        // 4 is 2 m squared: close to its target the enemy stops and waits a second before looking
        // for a shot.
        if (SqrToTarget() < 4f)
        {
            StopMoving();
            yield return new WaitForSeconds(1f);
            if (Halted) yield break;
        }
        // Runs towards the player and random runs may end early when the line clears. A run away
        // sets neither flag, so it goes on to the longer wait below.
        if (currentIsRunNear || currentIsRandomRun)
        {
            yield return new WaitForSeconds(0.5f);
            if (Halted) yield break;
            if (NoWallBetweenPlayer(MuzzlePos))
            {
                StopMoving();
                currentState = State.CombatShoot;
                currentIsRunNear = currentIsRandomRun = false;
                yield break;
            }
        }
        yield return new WaitForSeconds(1f);
        if (Halted) yield break;
        if (NoWallBetweenPlayer(MuzzlePos)) currentState = State.CombatShoot;
        else if (Rng.Range(0f, 1f) > 0.7f) randomRun = true;
        else runNear = true;
    }

    /// <summary>
    /// Decides between shooting and moving by sight line, distance and health. At most one shot is
    /// fired per pass, so a burst is spread over several passes.
    /// </summary>
    IEnumerator CombatShootStep()
    {
        if (player == null || Halted) yield break;
        StopMoving();
        myTargetPos = player.transform.position;
        float sq = SqrToPlayer();
        float min2 = minDistanceBetweenTarget * minDistanceBetweenTarget;
        if (NoWallBetweenPlayer(MuzzlePos))
        {
            // 625 is 25 m squared, and min2 is 64 with the default 8 m. At 15 m (225) the enemy
            // fires; at 5 m (25) it fires only with 50 health or more.
            bool mayFire = (sq >= min2 && sq <= 625f) || (sq < min2 && currentHealth >= 50);
            if (mayFire)
            {
                var (shots, pause, chance) = BurstTable(currentWeapon, EnemyEvents.currentLevelCount);
                shootMoreCount = shots;
                shootMoreRate = chance;
                enemyFiringRate = Rng.Range(1f, pause);
                if (shootOne)
                {
                    if (!needChangeState && CanFire()) Fire();
                    yield return new WaitForSeconds(enemyFiringRate);
                    if (Halted) yield break;
                    // After a single shot the table's chance decides whether the next passes fire
                    // a burst; when the burst is done, shootOne goes back to true.
                    if (Rng.Range(0f, 1f) < shootMoreRate) shootOne = false;
                }
                else if (hasShootMoreCount < shootMoreCount && !needChangeState)
                {
                    // Only shots really fired are counted. Passes are at least 0.22 s apart, so
                    // the rifle (0.15 s) is ready on each one, while the pistol (0.45 s) lets some
                    // go by.
                    if (CanFire()) { Fire(); hasShootMoreCount++; }
                    if (hasShootMoreCount >= shootMoreCount)
                    {
                        finishedBursts.Add(hasShootMoreCount);
                        hasShootMoreCount = 0;
                        shootOne = true;
                        yield return new WaitForSeconds(enemyFiringRate);
                    }
                }
            }
            else if (sq < 625f)
            {
                // With the default distances this is a weak enemy closer than 8 m: it fires one
                // parting shot and runs away. The last branch is a player beyond 25 m, whom it
                // approaches.
                if (CanFire()) Fire();
                runAway = true;
                currentState = State.CombatRun;
            }
            else
            {
                runNear = true;
                currentState = State.CombatRun;
            }
        }
        else if (sq >= 64f)
        {
            runNear = true;
            currentState = State.CombatRun;
        }
    }

    // ---- the gun ----

    public bool CanFire() => Time.time >= m_NextAllowedFireTime && !ZR_Data.isPlayerDie && !ZR_Data.isGameOver;

    /// <summary>
    /// Does not check whether firing is allowed: callers ask CanFire first. It sets the time from
    /// which CanFire will be true again.
    /// </summary>
    public void Fire()
    {
        m_NextAllowedFireTime = Time.time + projectileFiringRate;
        shotCount++;
        anim?.SetTrigger("Fire");
        var sm = SoundManager.Instance;
        if (fireSound != null && sm != null && !sm.IsDestroyed) sm.Play3DSound(MuzzlePos, fireSound, SoundManager.soundVolume / 3f, 0f);
        // the muzzle gives the start; the shot follows the body's facing (the procedural arms do not aim exactly)
        var baseRot = transform.rotation;
        // Forward is -Z, so this starts the shot 0.15 m in front of the muzzle.
        var from = MuzzlePos + Vector3.Transform(new Vector3(0, 0, -0.15f), baseRot);
        for (int i = 0; i < projectileCount; i++)
        {
            var rot = useSpread ? ZR_AIShooter.SpreadRotation(baseRot, projectileSpread) : baseRot;
            var go = ZR_Utility.Instantiate(projectilePrefab, from, rot);
            // The new projectile is told by message name that it may fly, so renaming its handler
            // would break this without a compiler error.
            go?.SendMessage("OnMessage_CanFire");
        }
        muzzleFlash?.Show();
    }

    // ---- damage ----

    public void DoDamage(int damage, Rigidbody? muscle, float unpin, float force, Ray ray, RaycastHit hit, bool isHeadShot)
    {
        // Hits on a dead body stop here, so the death sequence and its events run only once.
        if (currentHealth <= 0) return;
        // Being shot gives the player away: the search is stopped and the enemy goes straight to
        // shooting. If it is paused, only tempState changes, so the pause holds and the fight
        // starts on resuming.
        if (!hasFindPlayer)
        {
            hasFindPlayer = true;
            if (findPlayerRoutine != null) StopCoroutine(findPlayerRoutine);
            if (isActionPaused) tempState = State.CombatShoot;
            else
            {
                StopMoving();
                lookAtPlayer = true;
                needChangeState = true;
                currentState = State.CombatShoot;
            }
        }
        currentHealth -= damage;
        // Reported before health is clamped and before DoDie; killed follows from the health just
        // reduced.
        GameSession.Current.HitFeed.ReportEnemyHit(gameObject, isHeadShot, killed: currentHealth <= 0);
        var m = ragdollController?.FindMuscle(muscle);
        // A ray without direction cannot be normalised, so the push then follows the enemy's own
        // facing.
        var dir = ray.direction.LengthSquared() > 1e-8f ? Vector3.Normalize(ray.direction) : transform.forward;
        if (currentHealth <= 0)
        {
            currentHealth = 0;
            if (isHeadShot && headshotSounds.Length > 0)
            {
                Sound()?.Play2DSound(Pick(headshotSounds), SoundManager.soundVolume, 0f);
                // a plain timer: it must outlive the enemy's own sequences, which the death stops
                KitTimer.In(1f, PlayHeadShotVoice, this);
            }
            else if (deathSounds.Length > 0) Sound()?.Play3DSound(transform.position, Pick(deathSounds), SoundManager.soundVolume, 0f);
            // The killing shot pushes the puppet three times as hard as an ordinary hit. A body
            // that is not one of its muscles is pushed directly, at double force.
            if (m != null) ragdollController!.Hit(m, unpin, dir * force * 3f, hit.point);
            else muscle?.AddForceAtPosition(dir * force * 2f, hit.point);
            DoDie();
            return;
        }
        if (damageSounds.Length > 0) Sound()?.Play2DSound(Pick(damageSounds), SoundManager.soundVolume, 0f);
        if (m != null) ragdollController!.Hit(m, unpin, dir * force, hit.point);
        else muscle?.AddForceAtPosition(dir * force, hit.point);
    }

    public void DoExplosionDamage(float damage, float force)
    {
        if (currentHealth <= 0) return;
        var pelvis = enemyBipTransform ?? transform;
        var dir = pelvis.position - ZR_Data.bombPos;
        // A bomb right at the pelvis gives no direction, so the push goes straight up.
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
        // Force and damage are both cut to whole numbers: 49.9 damage takes 49 health.
        float f = (int)force;
        var body = pelvis.GetComponent<Rigidbody>();
        var m = ragdollController?.FindMuscle(body);
        if (m != null) ragdollController!.Hit(m, 0f, dir * f, pelvis.position);
        else body?.AddForce(dir * f);
        currentHealth -= (int)damage;
        GameSession.Current.HitFeed.ReportEnemyHit(gameObject, head: false, killed: currentHealth <= 0);
        if (currentHealth <= 0)
        {
            currentHealth = 0;
            if (deathSounds.Length > 0) Sound()?.Play3DSound(transform.position, Pick(deathSounds), SoundManager.soundVolume, 0f);
            DoDie();
        }
        else if (damageSounds.Length > 0) Sound()?.Play2DSound(Pick(damageSounds), SoundManager.soundVolume, 0f);
    }

    public void PlayHeadShotVoice()
    {
        if (headshotVoiceSounds.Length == 0) return;
        Sound()?.Play2DSound(Pick(headshotVoiceSounds), SoundManager.soundVolume, 0f);
        EnemyEvents.OnHeadShot();
    }

    /// <summary>
    /// Both damage methods call this once health has reached 0.
    /// </summary>
    void DoDie()
    {
        if (ragdollController != null)
        {
            // Must come before FadeWeights is started, which would otherwise be stopped along with
            // the rest.
            StopAllCoroutines();
            StartCoroutine(FadeWeights());
            ragdollController.Kill();
            if (agent != null) agent.enabled = false;
        }
        lookAtPlayer = false;
        isDie = true;
        // Invoke finds the method by name, so DropGun must keep taking no arguments.
        Invoke(nameof(DropGun), 1f);
        EnemyEvents.OnEnemyDie(gameObject);
        MinimapMarkers.Remove(gameObject);
    }

    /// <summary>
    /// Lets the body go limp gradually. From weights of 1 and the default speeds, the pin reaches 0
    /// after 2 s and the muscles reach 0.1 after 1.8 s; Max keeps a long frame from overshooting,
    /// and the loop ends when both are down.
    /// </summary>
    IEnumerator FadeWeights()
    {
        var r = ragdollController!;
        while (r.pinWeight > 0f || r.muscleWeight > deadMuscleWeight)
        {
            float dt = Time.deltaTime;
            if (r.pinWeight > 0f) r.pinWeight = MathF.Max(0f, r.pinWeight - fadeOutPinWeightSpeed * dt);
            if (r.muscleWeight > deadMuscleWeight) r.muscleWeight = MathF.Max(deadMuscleWeight, r.muscleWeight - fadeOutMuscleWeightSpeed * dt);
            yield return null;
        }
    }

    public void DropGun()
    {
        // This runs a second after death, by which time the gun may already have been destroyed.
        if (gun == null || gun.IsDestroyed) return;
        // The true keeps the gun's place in the world, so it falls from where the hand held it.
        gun.transform.SetParent(transform, true);
        if (gunBody != null) gunBody.isKinematic = false;
        var box = gun.GetComponent<BoxCollider>();
        if (box != null) box.enabled = true;
    }

    // ---- level controller ----

    public void PauseActions()
    {
        // A second pause would store HoldFire as the state to return to, and the enemy would never
        // act again.
        if (isActionPaused) return;
        tempState = currentState;
        // Must be read before StopMoving, which clears isMoving.
        tempMoving = isMoving;
        StopMoving();
        currentState = State.HoldFire;
        needChangeState = true;
        isActionPaused = true;
    }

    /// <summary>
    /// Restores movement and state from the values saved by PauseActions, or the shooting state if
    /// the enemy was hit meanwhile. Without a pause it does nothing.
    /// </summary>
    public void ResumeActions()
    {
        if (!isActionPaused) return;
        SetMoving(tempMoving);
        needChangeState = false;
        isActionPaused = false;
        currentState = tempState;
    }

    /// <summary>The level is being left: the whole enemy (its parent object) goes at once.</summary>
    public void OnRecycleObj()
    {
        // The puppet is a sibling under the parent, so destroying only this object would leave it
        // behind.
        var root = transform.parent != null ? transform.parent.gameObject : gameObject;
        Destroy(root);
    }

    /// <summary>
    /// The list must not be empty; each caller checks its length first.
    /// </summary>
    static AudioClip Pick(AudioClip[] list) => list[Rng.Range(0, list.Length)];
    /// <summary>
    /// Gives null when there is no sound manager or it has been destroyed, so callers use "?." and
    /// simply stay silent.
    /// </summary>
    static SoundManager? Sound() => SoundManager.Instance is { IsDestroyed: false } s ? s : null;
}
