/*
 * Tests the flight of bullets and rockets, from launch to impact or expiry, and their reuse
 * through the pool. Shoot places a projectile, enables it and permits it to move; the engine
 * frames then carry it along until it hits something or its time runs out. The tests read the last
 * hit, the target's health, the number of surface marks and the state of the object. Several shots
 * in one test use separate x positions, so earlier targets stay out of the way.
 */
using System.Numerics;
using static Moravane.Tests.Combat.C;

namespace Moravane.Tests.Combat;

public class ProjectileTests
{
    [Fact]
    public void A_bullet_whose_frame_step_passes_a_thin_wall_stops_at_the_wall()
    {
        Fresh();
        // The wall is 0.05 deep, so a check at the bullet's position after each frame could miss
        // it. The recorded hit must lie on the wall, and the target behind it must be unharmed.
        var wall = Wall(new Vector3(0, 1, -6), new Vector3(4, 3, 0.05f));
        var target = Target(new Vector3(0, 0, -12));
        var b = Shoot<PlayerBullet>(new Vector3(0, 1, 0), new Vector3(0, 1, -20), x => x.damage = 50);
        Frames(1);
        Assert.Same(wall, b.lastHit.collider);
        Assert.InRange(b.lastHit.point.Z, -6.03f, -5.97f);
        Assert.Equal(100, target.currentHealth);
        Assert.False(b.canMove);
    }

    [Fact]
    public void A_head_hit_is_a_1000_head_shot_and_a_body_hit_gets_the_hit_box_bonus()
    {
        Fresh();
        var level = RecordingLevel.Install();
        var a = Target(new Vector3(0, 0, -10), bodyBonus: 10, name: "A");
        // Fired level at height 1.85, the centre of the head sphere. The bullet's own damage of 5
        // is replaced by 1000, which kills regardless of the spread.
        var head = Shoot<ZR_PlayerBullet>(new Vector3(0, 1.85f, 0), new Vector3(0, 1.85f, -10), x => x.damage = 5);
        Frames(2);
        Assert.Equal(1000f, head.damage);
        Assert.Equal(0, a.currentHealth);
        Assert.Equal(1, level.headShots);

        var b = Target(new Vector3(3, 0, -10), bodyBonus: 10, name: "B");
        Shoot<ZR_PlayerBullet>(new Vector3(3, 1f, 0), new Vector3(3, 1f, -10), x => x.damage = 20);
        Frames(2);
        // Damage 20 plus the hit-box bonus of 10 makes 30, and the spread gives a loss of 25 to
        // 34.
        Assert.InRange(b.currentHealth, 100 - 34, 100 - 25);
        Assert.Equal(1, level.headShots);
    }

    [Fact]
    public void Enemy_bullets_never_hurt_enemies_hurt_the_player_and_only_mark_default_walls()
    {
        Fresh();
        var enemy = Target(new Vector3(0, 0, -10), layer: Layers.Enemy);
        Shoot<EnemyBullet>(new Vector3(0, 1, 0), new Vector3(0, 1, -10));
        Frames(2);
        Assert.Equal(100, enemy.currentHealth);

        var player = ZR_PlayerBuilder.Build(new Vector3(5, 0, 0), 0);
        var health = player.GetComponent<KitPlayerDamageHandler>()!;
        Frames(2);
        Shoot<EnemyBullet>(new Vector3(5, 1, -10), new Vector3(5, 1, 0), x => x.damage = 20);
        Frames(2);
        Assert.InRange(health.CurrentHealth, 100 - 24, 100 - 15);

        var wall = Wall(new Vector3(-5, 1, -6), new Vector3(2, 2, 0.2f));
        // Marks are counted as a difference from this value, so those left by the earlier shots do
        // not matter.
        int before = KitSurfaceManager.SpawnCount;
        var w = Shoot<EnemyBullet>(new Vector3(-5, 1, 0), new Vector3(-5, 1, -10), x => x.ImpactEvent = CombatTemplates.Concrete);
        Frames(2);
        Assert.Same(wall, w.lastHit.collider);
        Assert.Equal(before + 1, KitSurfaceManager.SpawnCount);

        // The same shot at the same wall adds no mark once the player is dead, so the count stays
        // at one more than before.
        ZR_Data.isPlayerDie = true;
        Shoot<EnemyBullet>(new Vector3(-5, 1, 0), new Vector3(-5, 1, -10), x => x.ImpactEvent = CombatTemplates.Concrete);
        Frames(2);
        Assert.Equal(before + 1, KitSurfaceManager.SpawnCount);
    }

    [Fact]
    public void A_projectile_that_hits_nothing_is_gone_after_its_lifetime()
    {
        Fresh();
        var b = Shoot<EnemyBullet>(Vector3.Zero, new Vector3(0, 0, -1), x => x.speed = 1f);
        // The two waits place the end of life between about 2.9 and 3.1 seconds. A speed of 1
        // keeps the bullet in empty space meanwhile.
        Seconds(2.9f);
        Assert.True(b.gameObject.activeInHierarchy && !b.gameObject.IsDestroyed);
        Seconds(0.2f);
        // Either state counts as gone, because a removed projectile may be destroyed or merely
        // switched off for reuse.
        Assert.True(b.gameObject.IsDestroyed || !b.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_rocket_spawns_its_blast_at_the_hit_and_deals_no_damage_itself()
    {
        Fresh();
        var target = Target(new Vector3(0, 0, -10));
        var blast = new Template("TestBlast", () =>
        {
            var holder = new GameObject("TestBlast");
            var e = new GameObject("Blast").AddComponent<ZR_Explosion>();
            e.transform.SetParent(holder.transform, false);
            e.damageLayer = 0; // the blast hurts nothing: any loss would be the rocket's own
            return holder;
        });
        var r = Shoot<PlayerBullet>(new Vector3(0, 1f, 0), new Vector3(0, 1f, -10), x =>
        {
            x.CurrentBulletType = BulletType.Missal; x.speed = 60f; x.damage = 500; x.explosionObj = blast;
        });
        GameObject? spawned = null;
        // At 60 units a second the rocket needs about ten frames for the ten units; forty leave
        // room and still end the loop if no blast appears.
        for (int i = 0; i < 40 && spawned == null; i++) { Frames(1); spawned = GameObject.Find("TestBlast"); }
        Assert.NotNull(spawned);
        // The front face of the body box is at z -9.8, so the blast must appear at the surface and
        // not at the target's centre.
        Assert.InRange(spawned!.transform.position.Z, -9.9f, -9.6f);
        Assert.Equal(100, target.currentHealth);
        Assert.True(r.gameObject.IsDestroyed || !r.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_pool_hands_back_the_same_object_and_it_runs_its_enabling_again()
    {
        Fresh();
        var t = CombatTemplates.EnemyBulletTemplate;
        var first = ZR_Utility.Instantiate(t, Vector3.Zero, Quaternion.Identity)!;
        first.SendMessage("OnMessage_CanFire");
        Assert.True(first.GetComponent<EnemyBullet>()!.canMove);
        ZR_Utility.Destroy(first);
        // The frame lets the removal take effect before the object is checked as inactive.
        Frames(1);
        Assert.False(first.activeSelf);
        var second = ZR_Utility.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Same(first, second);
        // The reused object had permission to move in its first life. Finding it cleared shows
        // that enabling reset it, so a pooled bullet needs a new fire message.
        Assert.False(second.GetComponent<EnemyBullet>()!.canMove);
        Assert.Equal(new Vector3(1, 2, 3), second.transform.position);
    }
}
