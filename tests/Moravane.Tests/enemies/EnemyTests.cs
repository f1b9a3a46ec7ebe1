/*
 * Checks soldiers, assault enemies, turrets and zombies by what they do over simulated time. Most
 * tests call Open, which resets the shared static state, loads an arena with the wanted enemies
 * and level, and returns the director whose created list leads to them. A test then places an
 * enemy and the player and advances the clock with Run or RunUntil, because game time passes in
 * Engine.Step. The reset has to come before the scene load, since the engine, the random numbers
 * and the kill count are static and would carry over from the test before.
 */
using System.Numerics;
using Tag = Moravane.Game.Enemies.MyGizmo.GizmoTag;

namespace Moravane.Tests.Enemies;

/// <summary>Real enemies in the "EnemyArena" scene, driven frame by frame through the engine loop.</summary>
public class EnemyTests
{
    /// <summary>
    /// Run and RunUntil turn seconds into frames with a factor of 60, so this step and that factor
    /// must change together.
    /// </summary>
    const float Dt = 1 / 60f;

    /// <summary>A fresh engine for a fight: no leftovers from earlier tests, nobody dead, the given seed.</summary>
    internal static void FreshWorld(int seed = 7)
    {
        EngineContext.EnterNew(); // a fresh game: no enemies, counts or handlers of an earlier one
        Engine.Reset();
        Debug.Clear();
        Debug.EchoToConsole = false;
        Physics.ResetLayerCollisions();
        MinimapMarkers.Clear();
        KitPlayerDamageHandler.ClearNotifications();
        ZR_Data.isGameOver = ZR_Data.isPlayerDie = false;
        ZR_Data.isPlayerStand = true;
        // Seeded before a scene loads, so that the random draws made while spawning and fighting
        // repeat from run to run.
        Rng.SetSeed(seed);
        GameBoot.AddEngineServices();
    }

    static EnemyArenaDirector Open(int soldiers = 0, int assaults = 0, int zombies = 0, int turrets = 0, int level = 12,
        GameData.PlayerPart side = GameData.PlayerPart.APolice, int seed = 7)
    {
        FreshWorld(seed);
        // Set after the reset and before the load, because the side decides which spawn points the
        // enemies get.
        GameData.playerPart = side;
        SceneManager.Register(new EnemyArenaScene(soldiers, assaults, zombies, turrets, level));
        SceneManager.LoadScene("EnemyArena");
        Engine.Step(Dt);
        Engine.Step(Dt);
        var d = GameObject.FindObjectOfType<EnemyArenaDirector>();
        Assert.NotNull(d);
        return d!;
    }

    /// <summary>
    /// The cast drops a part frame: 1.5 s gives 90 steps, and less than a 60th of a second gives
    /// none.
    /// </summary>
    static void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) Engine.Step(Dt); }

    static bool RunUntil(Func<bool> cond, float seconds)
    {
        // The condition is tested before each step, so one that already holds costs no game time;
        // the check after the loop covers the last step.
        for (int i = 0; i < (int)(seconds * 60); i++) { if (cond()) return true; Engine.Step(Dt); }
        return cond();
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the scene that is loaded now.
    /// </summary>
    static GameObject Player => GameObject.FindWithTag("Player")!;

    /// <summary>
    /// The sync makes the move known to physics at once, so that sight and overlap queries need not
    /// wait for a step.
    /// </summary>
    static void PlacePlayer(Vector3 p) { Player.transform.position = p; Physics.SyncTransforms(); }

    /// <summary>Holds a soldier still at a spot, facing along <paramref name="facing"/> (its agent off: guard legs do nothing).</summary>
    static Enemy HoldSoldier(EnemyArenaDirector d, Vector3 at, Vector3 facing, int index = 0)
    {
        var e = d.created[index].GetComponent<Enemy>()!;
        e.Agent!.enabled = false;
        e.transform.position = at;
        // The facing must not be the zero vector, as normalising that gives NaN components.
        e.transform.rotation = Rotation.LookRotation(Vector3.Normalize(facing));
        return e;
    }

    /// <summary>
    /// Unlike HoldSoldier this leaves the agent running and moves the soldier through it, so the
    /// soldier can still walk afterwards.
    /// </summary>
    static Enemy SoldierAt(EnemyArenaDirector d, Vector3 at, int index = 0)
    {
        var e = d.created[index].GetComponent<Enemy>()!;
        e.Agent!.Warp(at);
        return e;
    }

    /// <summary>
    /// A unit vector on the ground, turning from +X towards +Z: 0 gives (1, 0, 0) and 90 gives (0,
    /// 0, 1).
    /// </summary>
    static Vector3 Dir(float degreesFromX) => new(MathF.Cos(degreesFromX * MathF.PI / 180f), 0, MathF.Sin(degreesFromX * MathF.PI / 180f));

    // ---- soldier ----

    [Theory]
    [InlineData(3, 13f, 0f, false)]   // level 1-3 sees 12 m
    [InlineData(3, 11f, 0f, true)]
    [InlineData(16, 29f, 80f, true)]  // level 16+: 30 m within 85 degrees
    [InlineData(16, 29f, 95f, false)]
    [InlineData(10, 16f, 0f, false)]  // level 4-15 sees 15 m
    public void Sight_follows_the_level_tier(int level, float distance, float offFacing, bool seen)
    {
        var d = Open(soldiers: 1, level: level);
        var at = new Vector3(-20, 0, 14);
        // the player lies along +X; the facing is turned away from it by offFacing
        var e = HoldSoldier(d, at, Dir(offFacing));
        // The player ends up exactly distance metres away and offFacing degrees off the soldier's
        // facing. In the last level 16 case 29 m is within the 30 m range, but 95 degrees is past
        // the 85 limit, so the soldier stays on guard.
        PlacePlayer(at + new Vector3(distance, 0, 0));
        Run(1.5f);
        Assert.Equal(seen, e.hasFindPlayer);
        // After 1.5 s a soldier that saw the player may have moved on from SeePlayer, so the two
        // combat states count as well.
        if (seen) Assert.Contains(e.myCurrentState, new[] { Enemy.CurrentState.SeePlayer, Enemy.CurrentState.CombatShoot, Enemy.CurrentState.CombatRun });
        else Assert.Equal(Enemy.CurrentState.Guard, e.myCurrentState);
    }

    [Fact]
    public void Unseen_from_behind_until_hurt_then_crouches_and_shoots()
    {
        var d = Open(soldiers: 1, level: 16);
        var at = new Vector3(-20, 0, 14);
        // Level 16 sees 30 m and the player will be 10 m away, so it is the facing, 180 degrees
        // off, that hides the player.
        var e = HoldSoldier(d, at, new Vector3(-1, 0, 0));
        PlacePlayer(at + new Vector3(10, 0, 0));
        Run(3f);
        Assert.False(e.hasFindPlayer);
        Assert.Equal(Enemy.CurrentState.Guard, e.myCurrentState);

        e.gameObject.SendMessage("Damage", 20f);
        Assert.True(RunUntil(() => e.myCurrentState == Enemy.CurrentState.FirstBlood, 0.5f));
        float hurtAt = Time.time;
        // The 2 s limit is wider than the range checked below, so a crouch that ends somewhat late
        // fails with its measured time.
        Assert.True(RunUntil(() => e.myCurrentState == Enemy.CurrentState.CombatShoot, 2f));
        float crouchedFor = Time.time - hurtAt;
        Assert.InRange(crouchedFor, 1.15f, 1.5f);
        Assert.Equal(Enemy.EnemyPose.Crouch, e.enemyPose);
        Assert.True(RunUntil(() => e.shootTriggerCount > 0, 3f));
        // The trigger count belongs to the soldier and the shot count to its shooter component;
        // waiting for both shows that a pulled trigger leads to a shot.
        var shooter = e.GetComponent<ZR_AIShooter>()!;
        Assert.True(RunUntil(() => shooter.shotCount > 0, 2f));
    }

    /// <summary>
    /// 4 m is inside the 5 m limit, so the soldier retreats; 27 m is beyond 25 m yet within the 30
    /// m sight of level 16, so it approaches.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(27f, false)]
    public void Backs_away_inside_5m_and_closes_in_beyond_25m(float distance, bool away)
    {
        var d = Open(soldiers: 1, level: 16);
        var at = new Vector3(-19, 0, 14);
        var e = SoldierAt(d, at);
        PlacePlayer(at + new Vector3(distance, 0, 0));
        // The hit brings the soldier into combat whichever way it happens to face.
        e.gameObject.SendMessage("Damage", 10f);
        Assert.True(RunUntil(() => e.myCurrentState == Enemy.CurrentState.CombatShoot, 2f));
        // The soldier may have walked while it was getting ready, so it is put back to restore the
        // distance under test.
        e.Agent!.Warp(at);
        int shotsBefore = e.shootTriggerCount;
        Assert.True(RunUntil(() => e.myCurrentState == Enemy.CurrentState.CombatRun, 2f));
        // An unchanged count shows that the soldier chose to move before it fired from the wrong
        // distance.
        Assert.Equal(shotsBefore, e.shootTriggerCount);
        float start = Vector3.Distance(e.transform.position, Player.transform.position);
        Run(2.5f);
        float now = Vector3.Distance(e.transform.position, Player.transform.position);
        if (away) Assert.True(now > start + 1f, $"stayed at {now} m (from {start} m)");
        else Assert.True(now < start - 1f, $"stayed at {now} m (from {start} m)");
    }

    [Fact]
    public void The_15th_shot_is_followed_by_a_reload()
    {
        var d = Open(soldiers: 1, level: 45);
        var at = new Vector3(-20, 0, 14);
        var e = HoldSoldier(d, at, Vector3.UnitX);
        PlacePlayer(at + new Vector3(10, 0, 0));
        bool reloadPlayed = false;
        // The condition also watches the animation on each frame, because the reload may be over
        // by the time the 16th shot ends the wait. That 16th shot proves that firing goes on after
        // the reload.
        Assert.True(RunUntil(() =>
        {
            if (e.Anim?.currentStateName == "Reload") reloadPlayed = true;
            return e.shootTriggerCount >= 16;
        }, 60f));
        Assert.Equal(1, e.reloadTriggerCount);
        Assert.Equal(15, e.lastReloadAtShot);
        Assert.True(RunUntil(() => reloadPlayed |= e.Anim?.currentStateName == "Reload", 1f) || reloadPlayed);
    }

    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(10, 2, 2)]
    [InlineData(15, 2, 3)]
    [InlineData(30, 2, 4)]
    [InlineData(45, 2, 5)]
    public void Burst_lengths_follow_the_level(int level, int min, int max)
    {
        Rng.SetSeed(3);
        // 400 draws from a fixed seed are enough to bring up each length. Comparing sets checks
        // both directions: at level 30 the draws must give exactly 2, 3 and 4.
        var seen = Enumerable.Range(0, 400).Select(_ => Enemy.DrawBurstLength(level)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min + 1).ToHashSet(), seen);
    }

    [Fact]
    public void At_level_10_every_fought_burst_has_two_shots()
    {
        var d = Open(soldiers: 1, level: 10, seed: 11);
        var at = new Vector3(-20, 0, 14);
        var e = HoldSoldier(d, at, Vector3.UnitX);
        PlacePlayer(at + new Vector3(10, 0, 0));
        Assert.True(RunUntil(() => e.finishedBursts.Count >= 2, 90f));
        // Assert.All passes on an empty list, so the wait for two finished bursts is what gives
        // this check its weight.
        Assert.All(e.finishedBursts, n => Assert.Equal(2, n));
    }

    [Theory]
    [InlineData(Tier.Low, 3, 10f, 2.0f)]
    [InlineData(Tier.Mid, 12, 8f, 1.6f)]
    [InlineData(Tier.Authoring, 18, 3f, 0.3f)]
    [InlineData(Tier.High, 41, 4f, 0.8f)]
    public void Shooter_spread_and_rate_by_level(Tier _, int level, float spread, float rate)
    {
        var d = Open(soldiers: 1, level: level);
        var s = d.created[0].GetComponent<ZR_AIShooter>()!;
        Assert.Equal(spread, s.ProjectileSpread);
        Assert.Equal(rate, s.ProjectileFiringRate);
    }

    /// <summary>
    /// Labels the cases in the test names; the theory's body works from the level alone.
    /// </summary>
    public enum Tier { Low, Mid, Authoring, High }

    [Theory]
    [InlineData(GameData.PlayerPart.APolice, Tag.EnemyBTerrorist)]
    [InlineData(GameData.PlayerPart.BTerrorist, Tag.EnemyAPolice)]
    public void Enemies_spawn_only_on_the_opposing_sides_points(GameData.PlayerPart side, Tag expected)
    {
        var d = Open(soldiers: 6, assaults: 2, side: side);
        // The first entry is the group that holds the points, not a point, so it is skipped. A
        // point without a MyGizmo gets a null tag and would fail the comparison below.
        var points = EnemyPoints.CoverPoints().Skip(1).Select(t => (t.position, tag: t.GetComponent<MyGizmo>()?.gizmoTag)).ToList();
        foreach (var go in d.created)
        {
            // A soldier has its Enemy on the created object itself, while an assault enemy has its
            // NewEnemy on a child, whose position is the one to measure.
            var body = go.GetComponent<Enemy>() != null ? go.transform : go.GetComponentInChildren<NewEnemy>()!.transform;
            var nearest = points.OrderBy(p => Vector3.DistanceSquared(p.position, body.position)).First();
            Assert.True(Vector3.Distance(nearest.position, body.position) < 1f, $"{go.name} at {body.position}, nearest point {nearest.position}");
            Assert.Equal(expected, nearest.tag);
        }
    }

    [Fact]
    public void Spawn_draw_without_a_point_of_the_side_is_bounded_and_warns()
    {
        Open();
        var group = new GameObject("Group");
        var only = new GameObject("Only");
        only.transform.SetParent(group.transform, false);
        only.AddComponent<MyGizmo>().gizmoTag = Tag.PlayerAPolice;
        var pts = new List<Transform> { group.transform, only.transform };
        // The one point has the wrong tag, yet it is returned as a fallback, with a warning,
        // instead of the draw going on for ever.
        Assert.Same(only.transform, EnemyPoints.PickSpawnPoint(pts, Tag.EnemyBTerrorist));
        Assert.True(Debug.Contains("No spawn point tagged EnemyBTerrorist"));
        // The group does not count as a point, so a list holding nothing else yields null.
        Assert.Null(EnemyPoints.PickSpawnPoint(new List<Transform> { group.transform }, Tag.EnemyBTerrorist));
    }

    [Fact]
    public void A_soldier_death_is_reported_once_and_the_body_is_cleaned_up()
    {
        var d = Open(soldiers: 1);
        var e = d.created[0].GetComponent<Enemy>()!;
        var head = e.GetComponentsInChildren<Collider>().First(c => c.gameObject.CompareTag("Head"));
        head.gameObject.SendMessage("HeadShot", 1000f);
        // Checked without a step in between: the death has to take effect inside the message
        // itself.
        Assert.True(e.isDie);
        Assert.Equal(Enemy.CurrentState.Die, e.myCurrentState);
        // More hits on the body, by either message, must not raise the kill count again.
        head.gameObject.SendMessage("HeadShot", 1000f);
        e.gameObject.SendMessage("Damage", 50f);
        Assert.Equal(1, EnemyEvents.KillCount);
        Run(4.2f);
        // Inactive children are included, so a collider on a hidden part cannot escape the check;
        // weapon colliders are exempt.
        Assert.All(e.GetComponentsInChildren<Collider>(true).Where(c => !c.gameObject.CompareTag("Weapon")), c => Assert.False(c.enabled));
    }

    // ---- assault enemy ----

    static NewEnemy AssaultInCombat(EnemyArenaDirector d, Vector3 at, float distance)
    {
        var e = d.created[0].GetComponentInChildren<NewEnemy>()!;
        Run(2.2f); // it starts acting two seconds after it is enabled
        e.Agent!.Warp(at);
        e.transform.rotation = Rotation.LookRotation(Vector3.UnitX);
        PlacePlayer(at + new Vector3(distance, 0, 0));
        // Returns once the enemy has really fired, so callers start from one known to be shooting.
        Assert.True(RunUntil(() => e.currentState == NewEnemy.State.CombatShoot && e.shotCount > 0, 12f));
        return e;
    }

    [Fact]
    public void Assault_enemy_neither_moves_nor_fires_while_paused_and_resumes_its_state()
    {
        var d = Open(assaults: 1, level: 12);
        var e = AssaultInCombat(d, new Vector3(-20, 0, 14), 12f);
        var before = e.currentState;
        EnemyEvents.PauseEnemyAction();
        Assert.Equal(NewEnemy.State.HoldFire, e.currentState);
        // Half a second lets a shot or movement already under way finish before the baseline is
        // taken.
        Run(0.5f);
        int shots = e.shotCount;
        var pos = e.transform.position;
        Run(4f);
        Assert.Equal(shots, e.shotCount);
        Assert.True(Vector3.Distance(pos, e.transform.position) < 0.05f);
        EnemyEvents.ResumeEnemyAction();
        // Resuming must restore the state at once, before another frame runs.
        Assert.Equal(before, e.currentState);
        Assert.False(e.isActionPaused);
        Assert.True(RunUntil(() => e.shotCount > shots, 8f));
    }

    [Fact]
    public void A_blast_on_a_dead_assault_enemy_changes_nothing()
    {
        var d = Open(assaults: 1);
        var e = d.created[0].GetComponentInChildren<NewEnemy>()!;
        Run(2.2f);
        var pelvis = e.enemyBipTransform!;
        void Blast()
        {
            var b = new GameObject("Blast");
            // The pelvis position is read at each call, so the second blast also goes off 1 m from
            // the fallen body, well within the 4 m radius.
            b.transform.position = pelvis.position + new Vector3(1f, 0, 0);
            var x = b.AddComponent<ZR_Explosion>();
            x.radius = 4f; x.damage = 400f; x.force = 300f;
            Engine.Step(Dt);
        }
        Blast();
        Assert.True(e.isDie);
        Assert.Equal(0, e.currentHealth);
        Assert.Equal(1, EnemyEvents.KillCount);
        Assert.True(e.ragdollController!.isDead);
        // The body gets time to settle, so that a push from the second blast would stand out
        // against its resting velocities.
        Run(3f);
        var rest = e.ragdollController.muscles.Select(m => m.rigidbody.velocity).ToArray();
        Blast();
        Assert.Equal(1, EnemyEvents.KillCount);
        Assert.Equal(0, e.currentHealth);
        Engine.Step(Dt);
        var after = e.ragdollController.muscles.Select(m => m.rigidbody.velocity).ToArray();
        for (int i = 0; i < rest.Length; i++) Assert.True((after[i] - rest[i]).Length() < 0.5f, $"{e.ragdollController.muscles[i].name} was pushed");
    }

    [Fact]
    public void Assault_enemy_falls_as_a_ragdoll_when_killed()
    {
        var d = Open(assaults: 1);
        var e = d.created[0].GetComponentInChildren<NewEnemy>()!;
        Run(2.2f);
        var head = e.ragdollController!.FindMuscle("Head")!;
        float standing = head.rigidbody.position.Y;
        var relay = head.rigidbody.GetComponent<NewDamageTransfer>()!;
        // 200 damage through the head's relay is enough to kill; the ray starts 1 m to the -X side
        // and points at the head.
        relay.DoDamage(200, head.rigidbody, 3f, 500f, new Ray(head.rigidbody.position - Vector3.UnitX, Vector3.UnitX), default);
        Assert.True(e.isDie);
        Run(4f);
        Assert.True(head.rigidbody.position.Y < standing - 0.8f, $"head still at {head.rigidbody.position.Y} (was {standing})");
        Assert.Equal(0f, e.ragdollController.pinWeight);
        // Compared to three decimals, whereas the pin weight above must be exactly 0.
        Assert.Equal(e.deadMuscleWeight, e.ragdollController.muscleWeight, 3);
    }

    // ---- turret and zombie ----

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_turret_does_not_see_through_walls(bool behindWall, bool targeted)
    {
        var d = Open(turrets: 1);
        var turret = d.created[0].GetComponentInChildren<ZR_SimpleAITurret>()!;
        turret.transform.parent!.position = new Vector3(-11, 0, -3);
        // Both spots are 6 m from the turret at z = -3, so the wall between z = -3 and z = 3 is
        // what differs.
        PlacePlayer(behindWall ? new Vector3(-11, 0, 3) : new Vector3(-11, 0, -9));
        Engine.Step(Dt);
        Assert.Equal(targeted, turret.ScanForLocalPlayer() != null);
    }

    [Fact]
    public void A_turret_fires_at_most_one_wake_interval_before_it_scans_again()
    {
        var d = Open(turrets: 1);
        var turret = d.created[0].GetComponentInChildren<ZR_SimpleAITurret>()!;
        var shooter = turret.GetComponent<ZR_AIShooter>()!;
        turret.transform.parent!.position = new Vector3(-11, 0, -3);
        PlacePlayer(new Vector3(-11, 0, -9));
        Assert.True(RunUntil(() => turret.target != null, 3f));
        Assert.True(RunUntil(() => shooter.shotCount > 0, 2.5f));
        // The player has stayed in plain view, so the target is cleared by the turret's own cycle
        // and not by lost sight.
        Assert.True(RunUntil(() => turret.target == null, 2.1f));
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(10f, false)]
    public void Zombies_notice_a_player_behind_a_wall_within_8m(float distance, bool notices)
    {
        var d = Open(zombies: 1);
        var z = d.created[0].GetComponent<SkullAI>()!;
        // Zombie and player stand at equal distances on either side of z = 0, so 6 gives z = -3
        // and z = 3. The zombie also faces away, which leaves nearness as the way to notice.
        z.Agent!.Warp(new Vector3(-11, 0, -distance / 2));
        z.transform.rotation = Rotation.LookRotation(-Vector3.UnitZ);
        PlacePlayer(new Vector3(-11, 0, distance / 2));
        Run(0.5f);
        Assert.Equal(notices, z.isFindPlayer);
        Assert.Equal(notices ? SkullAI.EnemyState.trace : SkullAI.EnemyState.IdlePatrol, z.enemyState);
    }

    [Fact]
    public void A_zombie_in_reach_hurts_the_player_and_a_hurt_zombie_chases()
    {
        var d = Open(zombies: 1);
        var z = d.created[0].GetComponent<SkullAI>()!;
        var health = Player.GetComponent<KitPlayerDamageHandler>()!;
        z.Agent!.Warp(new Vector3(-14, 0, 6));
        // 24 m along X and 10 m along Z make 26 m, far beyond the 8 m at which a zombie notices by
        // nearness.
        PlacePlayer(new Vector3(10, 0, 16));
        Run(0.5f);
        Assert.Equal(SkullAI.EnemyState.IdlePatrol, z.enemyState);
        z.gameObject.SendMessage("Damage", 10f);
        // The hit marks the player as found within the message, while the change of state may take
        // some frames more.
        Assert.True(z.isFindPlayer);
        Assert.True(RunUntil(() => z.enemyState == SkullAI.EnemyState.trace, 0.5f));
        PlacePlayer(z.transform.position + z.transform.forward * 1.5f);
        Assert.True(RunUntil(() => health.CurrentHealth < health.MaxHealth, 4f));
        Assert.True(z.hitsLanded > 0);
    }

    [Fact]
    public void The_first_activation_of_a_zombie_starts_nothing()
    {
        Open();
        var z = EnemyTemplates.ZombieTemplate.Create(new Vector3(-14, 0, 6), Quaternion.Identity).GetComponent<SkullAI>()!;
        // 2 m away, well inside the noticing distance, so staying idle here comes from the first
        // activation and not from the player being too far off.
        PlacePlayer(new Vector3(-14, 0, 8));
        Run(1f);
        Assert.False(z.isFindPlayer);
        Assert.Equal(SkullAI.EnemyState.IdlePatrol, z.enemyState);
    }
}
