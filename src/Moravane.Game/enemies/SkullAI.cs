// The zombie: patrols its group's path, notices the player by sight, closeness or being hurt, chases and attacks.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Enemies;

/// <summary>
/// Drives one zombie as a small state machine run by three coroutines that OnEnable starts from the
/// second enable on. CheckEnemyState picks the state from the distance to the player, FindPlayer
/// sets isFindPlayer on sight, and EnemyAction calls Act, which turns the state into agent movement
/// and animator flags. They share enemyState, isFindPlayer and the two end flags, isDie and
/// isGameOver, which end the loops. Damage, death and the player's death arrive from outside
/// through OnDamage, OnDie and OnPlayerDie, and the attack clip calls ZombieAttackHit to deal the
/// blow.
/// </summary>
public class SkullAI : Behaviour
{
    public enum EnemyState { IdlePatrol = 0, trace = 1, attack = 2, die = 3 }

    public float attackDist = 2.8f;
    public float traceDist = 8f;
    public float findDistance = 15f;
    public float patrolStopDist = 0.5f;
    public float walkSpeed = 1.5f;
    public float runSpeed = 3f;
    public float searchDelay = 2f;
    /// <summary>Used as the layer mask of the sight line (layers 0 to 3).</summary>
    public int CharacterCollisionLayer = 15;
    /// <summary>Full field of view of the sight check, degrees.</summary>
    public float fieldOfView = 120f;
    /// <summary>What one blow of the attack takes from the player ("Damage" amount).</summary>
    public float attackDamage = 10f;
    public AudioClip? DieAudio, DamagedAudio;

    [NonCopied] public EnemyState enemyState;
    /// <summary>
    /// isFindPlayer latches: once set by sight, closeness or damage it stays set until the next
    /// OnEnable, so a zombie that has noticed the player does not return to patrol.
    /// </summary>
    [NonCopied] public bool isDie, isGameOver, isFindPlayer, isEnemyRespawn;
    /// <summary>
    /// True only until the first enable. That enable merely prepares the copy; player lookup, path
    /// and coroutines wait for the next one, which suits a pool that creates a copy, switches it
    /// off and enables it again when taken.
    /// </summary>
    [NonCopied] public bool FirstBorn = true;
    [NonCopied] Transform? player;
    [NonCopied] public List<Transform> patrolNodes = new();
    /// <summary>
    /// Index of the next node to walk to, moved on when a target is picked and not on arrival. With
    /// 4 nodes the order is 1, 2, 3, 0, 1.
    /// </summary>
    [NonCopied] public int currentPatrolIndex = 1;
    [NonCopied] public bool haveAPatrolTarget_b;
    [NonCopied] public Vector3 targetVector;
    [NonCopied] NavMeshAgent? agent;
    [NonCopied] Animator? anim;
    [NonCopied] SoundManager? soundManager;
    /// <summary>
    /// Squares of the public distances, compared with squared lengths to avoid a root. They are
    /// computed in OnEnable, so changing a distance on an enabled zombie does not reach these tests
    /// until it is enabled again.
    /// </summary>
    [NonCopied] float attackDistSqrd, traceDistSqrd, findDistanceSqrd;
    [NonCopied] bool waitingAtPoint, subscribed;
    /// <summary>Blows that reached the player (read-outs and tests).</summary>
    [NonCopied] public int hitsLanded;

    public NavMeshAgent? Agent => agent;

    protected override void OnEnable()
    {
        var smGo = GameObject.FindWithTag(SoundManager.ManagerTag);
        soundManager = smGo?.GetComponent<SoundManager>() ?? SoundManager.Instance;
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (FirstBorn)
        {
            patrolNodes.Clear();
            FirstBorn = false;
        }
        else
        {
            player = GameObject.FindWithTag("Player")?.transform;
            // The path comes from the parent, so the zombie must already sit under its group when
            // enabled. Without a parent or a ZR_DrawNodeLine the list is empty and the zombie
            // stands idle. ToList gives it a list of its own.
            patrolNodes = transform.parent?.GetComponent<ZR_DrawNodeLine>()?.patrolNodes.ToList() ?? new List<Transform>();
            currentPatrolIndex = 1;
            haveAPatrolTarget_b = false;
            waitingAtPoint = false;
            StartCoroutine(CheckEnemyState());
            StartCoroutine(FindPlayer());
            StartCoroutine(EnemyAction());
        }
        attackDistSqrd = attackDist * attackDist;
        traceDistSqrd = traceDist * traceDist;
        findDistanceSqrd = findDistance * findDistance;
        var handler = GetComponent<ZR_DamageHandler>();
        // A reused copy keeps the health it ended its last life with, so it is refilled on each
        // enable.
        if (handler != null) handler.currentHealth = handler.maxHealth;
        isDie = false;
        isFindPlayer = false;
        isGameOver = false;
        // OnDie and OnPlayerDie switch the agent off, so it is switched on again here, then warped
        // to where the spawner has just put the transform.
        if (agent != null) { agent.enabled = true; agent.Warp(transform.position); }
        isEnemyRespawn = true;
        enemyState = EnemyState.IdlePatrol;
        // The event is static and outlives the zombie; the flag keeps one subscription per enabled
        // zombie and lets OnDisable run twice, as it can through OnDestroy, without harm.
        if (!subscribed) { KitPlayerDamageHandler.PlayerDied += OnPlayerDie; subscribed = true; }
    }

    protected override void OnDisable()
    {
        if (subscribed) { KitPlayerDamageHandler.PlayerDied -= OnPlayerDie; subscribed = false; }
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>
    /// With no player the result is float.MaxValue, which fails every range test, so callers need
    /// no null check of their own.
    /// </summary>
    float SqrToPlayer() => player == null || player.IsDestroyed ? float.MaxValue : Vector3.DistanceSquared(transform.position, player.position);

    IEnumerator CheckEnemyState()
    {
        // Re-evaluates five times a second. With the default distances, a player at 5 units (25,
        // under 64 but not under 7.84) gives trace and sets isFindPlayer; if he then runs to 20
        // units the state is still trace.
        var wait = new WaitForSeconds(0.2f);
        while (!isDie && !isGameOver)
        {
            yield return wait;
            // The flags can change during the wait, and a late pass would overwrite the state.
            if (isDie || isGameOver) yield break;
            float sq = SqrToPlayer();
            if (sq < attackDistSqrd) enemyState = EnemyState.attack;
            else if (sq < traceDistSqrd) { isFindPlayer = true; enemyState = EnemyState.trace; }
            else enemyState = isFindPlayer ? EnemyState.trace : EnemyState.IdlePatrol;
        }
    }

    /// <summary>The facing test of the sight check: the player lies within half the field of view of the facing.</summary>
    public bool InFieldOfView(Vector3 point)
    {
        // Height is dropped from both vectors, so a player on a step or slope is judged by bearing
        // alone. The default 120 degrees admits up to 60 on either side; a point straight above or
        // below has no bearing and counts as seen.
        var to = point - transform.position;
        to.Y = 0;
        var f = transform.forward;
        f.Y = 0;
        if (to.LengthSquared() < 1e-8f) return true;
        return EnemyPoints.Angle(f, to) <= fieldOfView * 0.5f;
    }

    /// <summary>
    /// Looks every 2 seconds until the player is noticed. Sight needs a clear line from 1.5 above
    /// the zombie's origin to 1.2 above the player's, the facing test, and a distance under
    /// findDistance.
    /// </summary>
    IEnumerator FindPlayer()
    {
        var wait = new WaitForSeconds(2f);
        while (!isFindPlayer && !isDie && !isGameOver)
        {
            yield return wait;
            if (isDie || isGameOver || player == null || isFindPlayer) yield break;
            var eye = transform.position + new Vector3(0, 1.5f, 0);
            var target = player.position + new Vector3(0, 1.2f, 0);
            bool blocked = Physics.Linecast(eye, target, CharacterCollisionLayer, QueryTriggerInteraction.Ignore);
            if (!blocked && InFieldOfView(player.position) && SqrToPlayer() < findDistanceSqrd) isFindPlayer = true;
            else isFindPlayer = false;
        }
    }

    IEnumerator EnemyAction()
    {
        while (!isDie && !isGameOver)
        {
            Act();
            // Act sets waitingAtPoint on reaching a node. Act is not called during the pause, so a
            // new state shows in movement only when it ends; clearing the target then makes the
            // next patrol step pick another node.
            if (waitingAtPoint)
            {
                yield return new WaitForSeconds(searchDelay);
                waitingAtPoint = false;
                haveAPatrolTarget_b = false;
                continue;
            }
            yield return null;
        }
    }

    void Act()
    {
        if (agent == null || anim == null) return;
        switch (enemyState)
        {
            case EnemyState.attack:
                if (agent.enabled) agent.isStopped = true;
                if (player != null)
                {
                    var d = player.position - transform.position;
                    d.Y = 0;
                    // The stopped agent no longer steers, so the body is turned here, with height
                    // removed to keep it upright.
                    if (d.LengthSquared() > 1e-6f) transform.rotation = Rotation.LookRotation(Vector3.Normalize(d));
                }
                anim.SetBool("isAttack", true);
                anim.SetBool("isWaitAttack", true);
                anim.SetBool("isRun", false);
                break;
            case EnemyState.trace:
                if (!agent.enabled || player == null) break;
                agent.speed = 3f;
                // Shorter than the default attackDist of 2.8, so the agent halts inside attack
                // range and the next state check can switch to attack.
                agent.stoppingDistance = 2.5f;
                agent.SetDestination(player.position);
                agent.isStopped = false;
                anim.SetBool("isAttack", false);
                anim.SetBool("isRun", true);
                anim.SetBool("isIdle", false);
                anim.SetBool("isWalk", false);
                break;
            case EnemyState.IdlePatrol:
                // A path needs two nodes to walk between.
                if (patrolNodes.Count < 2) { anim.SetBool("isIdle", true); break; }
                if (!agent.enabled) break;
                agent.stoppingDistance = patrolStopDist;
                if (haveAPatrolTarget_b)
                {
                    var d = transform.position - targetVector;
                    d.Y = 0;
                    if (d.LengthSquared() <= patrolStopDist * patrolStopDist)
                    {
                        agent.isStopped = true;
                        anim.SetBool("isWalk", false);
                        anim.SetBool("isIdle", true);
                        waitingAtPoint = true;
                        return;
                    }
                }
                else
                {
                    var node = patrolNodes[currentPatrolIndex % patrolNodes.Count];
                    // Moves the node onto the navigation mesh if there is any within 2 units,
                    // otherwise uses it as placed.
                    targetVector = NavMesh.SamplePosition(node.position, out var hit, 2f, NavMesh.AllAreas) ? hit.position : node.position;
                    haveAPatrolTarget_b = true;
                    agent.speed = walkSpeed;
                    agent.isStopped = false;
                    anim.SetBool("isIdle", false);
                    anim.SetBool("isWalk", true);
                    currentPatrolIndex = currentPatrolIndex + 1 >= patrolNodes.Count ? 0 : currentPatrolIndex + 1;
                }
                agent.SetDestination(targetVector);
                break;
        }
    }

    /// <summary>Clip event of the attack: the blow lands on a player still in reach and in front.</summary>
    public void ZombieAttackHit()
    {
        // The clip event can fire after the state has moved on, so the blow is checked afresh.
        if (isDie || isGameOver || enemyState != EnemyState.attack || player == null || player.IsDestroyed) return;
        // Half a unit of slack over the range that starts an attack: by default 3.3, so a player
        // who has stepped back to 3 units is still hit if the state has not yet changed.
        float reach = attackDist + 0.5f;
        if (SqrToPlayer() > reach * reach || !InFieldOfView(player.position)) return;
        hitsLanded++;
        GameSession.Current.HitFeed.NoteAttacker(transform.position);
        Hits.Damage(player.gameObject, attackDamage);
    }

    // ---- the damage handler's messages, connected to the zombie's own entry points ----
    public void DoDamageMessage() => OnDamage();
    public void DoDieMessage() => OnDie();

    public void OnDamage()
    {
        if (isDie) return;
        soundManager?.Play3DSound(transform.position, DamagedAudio, 1f, 0f);
        anim?.SetTrigger("isGetHit");
        // Being hurt reveals the player at any distance: the next state check gives at least
        // trace.
        isFindPlayer = true;
    }

    public void OnDie()
    {
        // Lets a death count once, so further messages raise no second OnEnemyDie or despawn.
        if (isDie) return;
        soundManager?.Play3DSound(transform.position, DieAudio, 1f, 0f);
        // Stopped first so that CheckEnemyState cannot replace the die state set below.
        StopAllCoroutines();
        isDie = true;
        enemyState = EnemyState.die;
        anim?.SetTrigger("isDead");
        if (agent != null) agent.enabled = false;
        isEnemyRespawn = true;
        EnemyEvents.OnEnemyDie(gameObject);
        KitSpawn.Despawn(gameObject, 5f);
    }

    public void OnPlayerDie()
    {
        // A dying zombie keeps its own animation and its 5 second despawn.
        if (isDie || !gameObject.activeInHierarchy) return;
        isGameOver = true;
        if (agent != null) agent.enabled = false;
        anim?.SetTrigger("isDance");
        KitSpawn.Despawn(gameObject, 2f);
    }

    public void OnLeaveGame() => KitSpawn.Despawn(gameObject);
}
