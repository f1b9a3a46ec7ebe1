/*
 * Checks the visual traces of gunfire and explosions: particle bursts by surface, decals, lights
 * and casings. Some tests play on a real map with its enemies switched off, others on a bare scene
 * set up through the C helpers, where Yard adds a camera and a wall. They fire real bullets or
 * call GameEffects directly, run some frames, and read its pools and counters. GameEffects belongs
 * to the scene, so it is fetched again after a scene change. Graphics.quality decides what gets
 * spawned, and tests that depend on it set it themselves.
 */
using System.Numerics;
using Moravane.Tests.Combat;
using Moravane.Tests.Level;
using Xunit;

namespace Moravane.Tests.Effects;

/// <summary>What shots and blasts leave behind: bursts per surface, marks, lights, casings, and that none of it lingers or gets in the way.</summary>
public class EffectsTests
{
    /// <summary>
    /// All bits set, so a ray with this mask tests every layer.
    /// </summary>
    const int EveryLayer = ~0;

    /// <summary>A fired gun bullet of the table from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    static void FireBullet(Vector3 from, Vector3 to)
    {
        var gun = CombatTable.Guns.First(g => g.Gun == "AK47");
        // The copy is turned so that its forward points along the shot. The two points must
        // differ, because normalizing a zero vector gives NaN.
        var go = ZR_Utility.Instantiate(CombatTemplates.BulletFor(gun), from, Rotation.LookRotation(Vector3.Normalize(to - from)))!;
        go.SendMessage("OnMessage_CanFire");
    }

    /// <summary>A side of <paramref name="target"/> a bullet from 4 m away reaches first, and where it would strike.</summary>
    static (Vector3 from, Vector3 to)? OpenSideOf(Collider target)
    {
        target.GetWorldBounds(out var lo, out var hi);
        var c = (lo + hi) * 0.5f;
        var half = (hi - lo) * 0.5f;
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The dot product picks the half-width along this axis, so the start lies 4 m outside
            // the face. A box 6 m wide on X is shot from 3 + 4 = 7 m off its centre.
            var from = c + d * (MathF.Abs(Vector3.Dot(half, d)) + 4f);
            // Shoots 1.2 m above the bottom, but at least 0.3 m below the top for low pieces: one
            // that is 1 m high is aimed at 0.7 m. The aim point has the same height, so the ray is
            // level.
            from.Y = MathF.Min(hi.Y - 0.3f, lo.Y + 1.2f);
            var aim = new Vector3(c.X, from.Y, c.Z);
            // The first thing hit must be the target itself; a side with something else in front
            // is passed over, and null comes back when none of the four is open.
            if (Physics.Raycast(from, Vector3.Normalize(aim - from), out var hit, 20f, BulletFlight.PlayerMask, QueryTriggerInteraction.Ignore)
                && hit.collider == target)
                return (from, hit.point);
        }
        return null;
    }

    /// <summary>
    /// Needs a loaded map. Pieces and colliders are paired by name, and a piece without a collider
    /// or an open side is skipped, so the caller may unwrap OpenSideOf for the result.
    /// </summary>
    static Collider MapCollider(Func<MapPiece, bool> pick)
    {
        var map = MapInstance.Current!;
        foreach (var p in map.data.pieces.Where(pick))
        {
            var c = map.colliders.FirstOrDefault(x => x.gameObject.name == p.name);
            if (c != null && OpenSideOf(c) != null) return c;
        }
        throw new Xunit.Sdk.XunitException("no open piece of that kind on the map");
    }

    /// <summary>Glowing streaks flying off a surface (not tracers).</summary>
    static int Sparks(GameEffects fx)
    {
        int n = 0;
        // A streak has a length, which sets it apart from round glows; growsFromStart sets tracers
        // apart from sparks.
        for (int i = 0; i < fx.glow.Count; i++) if (fx.glow[i].length > 0f && !fx.glow[i].growsFromStart) n++;
        return n;
    }

    /// <summary>
    /// Enemies are switched off so that their shots cannot add to the exact burst and mark counts
    /// asserted afterwards.
    /// </summary>
    static void LevelWithoutEnemies(HeadlessHost host)
    {
        LevelKit.Start(host);
        host.RunFrames(3);
        foreach (var e in Moravane.LevelBot.LiveEnemies()) e.SetActive(false);
        host.RunFrames(2);
    }

    [Theory]
    [InlineData("Dock", "metal")]
    [InlineData("DustWall", "sand")]
    public void A_shot_on_a_containers_steel_throws_sparks_and_one_on_the_desert_floor_throws_dust(string map, string surface)
    {
        var host = LevelKit.Open(map, 1);
        LevelWithoutEnemies(host);
        var fx = GameEffects.Get();
        Collider target;
        Vector3 from, to;
        if (surface == "metal")
        {
            target = MapCollider(p => p.kind == MapPieceKind.Container);
            (from, to) = OpenSideOf(target)!.Value;
        }
        else
        {
            // The desert floor is not looked up as a piece: a ray from 1.6 m above the player to a
            // point about 2.1 m to the side finds whatever collider lies there.
            var player = ZR_GameUI.Instance!.player!.transform.position;
            from = player + new Vector3(0, 1.6f, 0);
            to = player + new Vector3(1.5f, 0, 1.5f);
            Assert.True(Physics.Raycast(from, Vector3.Normalize(to - from), out var floor, 10f, BulletFlight.PlayerMask, QueryTriggerInteraction.Ignore));
            target = floor.collider;
        }
        host.RunSeconds(1f); // whatever the start left in the air has settled
        // The pools may already hold particles, so sparks and dust are judged by their increase,
        // while the burst counter is checked as a total.
        int sparksBefore = Sparks(fx), dustBefore = fx.dust.Count;
        FireBullet(from, to);
        host.RunFrames(2);

        var kind = surface == "metal" ? ImpactSurface.Metal : ImpactSurface.Sand;
        Assert.Equal(1, fx.BurstsOf(kind));
        Assert.Equal(kind, fx.surfaces.Of(target));
        if (kind == ImpactSurface.Metal)
            Assert.True(Sparks(fx) - sparksBefore >= 5, $"{Sparks(fx) - sparksBefore} sparks");
        else
        {
            Assert.Equal(sparksBefore, Sparks(fx)); // sand throws no sparks
            Assert.True(fx.dust.Count - dustBefore >= 6, $"{fx.dust.Count - dustBefore} dust particles");
        }
        // the hole stays where the bullet struck
        Assert.Equal(1, fx.decals.Count);
    }

    [Fact]
    public void A_rocket_blast_on_the_ground_leaves_a_scorch_and_a_flash_of_light_that_goes_out()
    {
        var host = LevelKit.Open("DustWall", 1);
        LevelWithoutEnemies(host);
        var fx = GameEffects.Get();
        var ground = ZR_GameUI.Instance!.player!.transform.position + new Vector3(3f, 0, 3f);
        // Casts down from 2 m above to find the real floor height at that spot, on the default
        // layer only.
        Assert.True(Physics.Raycast(ground + new Vector3(0, 2, 0), -Vector3.UnitY, out var floor, 5f, 1 << Layers.Default, QueryTriggerInteraction.Ignore));
        host.RunSeconds(1f);
        int marks = fx.decals.Count;

        ZR_Utility.Instantiate(CombatTemplates.RocketBlast, floor.point + new Vector3(0, 0.05f, 0), Quaternion.Identity);
        host.RunFrames(2);
        Assert.Equal(marks + 1, fx.decals.Count);
        // lights.All also lists lights that are switched off, so the enabled ones are picked out.
        var lit = fx.lights.All.Where(l => l.enabled).ToList();
        Assert.Single(lit);
        Assert.True(lit[0].intensity > 1f && lit[0].type == LightType.Point && Vector3.Distance(lit[0].transform.position, floor.point) < 1.5f);
        Assert.True(fx.glow.Count > 10 && fx.dust.Count > 10, $"fire {fx.glow.Count}, smoke and debris {fx.dust.Count}");
        // Copied into a local because lit[0] is the live light, whose intensity changes as the
        // frames run.
        float first = lit[0].intensity;
        host.RunFrames(6);
        Assert.True(lit[0].intensity < first, "the flash does not fade");

        host.RunSeconds(1f);
        Assert.Equal(0, fx.lights.Lit);
        Assert.Equal(marks + 1, fx.decals.Count); // the scorch outlasts the blast
    }

    [Fact]
    public void A_thrown_grenade_goes_off_in_fire_and_leaves_a_scorch_where_it_lies()
    {
        C.Fresh();
        // One metre thick and centred at -0.5, so its top lies at height zero.
        var floor = C.Wall(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "Floor");
        floor.gameObject.isStatic = true;
        // The throw direction travels through this static field and not as an argument, so it is
        // set before the grenade is created.
        ZR_Data.throwDir = Vector3.Normalize(new Vector3(0, 0.3f, -1));
        ZR_Utility.Instantiate(CombatTemplates.GrenadeThrown, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        // Stops 0.2 s short of the fuse; the 0.4 s that follow end 0.2 s after it. The blast must
        // fall in that window, and its light is still on at the end.
        C.Seconds(CombatTable.GrenadeFuse - 0.2f);
        var fx = GameEffects.Get();
        Assert.Equal(0, fx.blasts);
        C.Seconds(0.4f);
        Assert.Equal(1, fx.blasts);
        Assert.Equal(1, fx.decals.Count);
        Assert.True(fx.lights.Lit == 1 && fx.glow.Count > 10);
    }

    // ---- pools, quality and rays, on a plain scene ----

    static (GameEffects fx, RaycastHit wall) Yard()
    {
        C.Fresh();
        var cam = new GameObject("Eye") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // 0.4 m deep and centred at z = -10, so the near face is at -9.8 and a ray from the
        // origin's side meets it after 9.8 m.
        var wall = C.Wall(new Vector3(0, 1, -10), new Vector3(6, 2, 0.4f), name: "Concrete Wall");
        wall.gameObject.isStatic = true;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out var hit, 20f, EveryLayer, QueryTriggerInteraction.Collide));
        C.Frames(1);
        return (GameEffects.Get(), hit);
    }

    /// <summary>
    /// One shot's worth of every kind of effect: burst, hole, tracer, casing and muzzle light. It
    /// runs inside the allocation measurements, so anything allocated here would count against the
    /// effects.
    /// </summary>
    static void Fight(GameEffects fx, RaycastHit wall)
    {
        fx.Impact(wall);
        fx.BulletHole(wall.point, wall.normal, Vector3.UnitX, wall.collider);
        fx.Tracer(Vector3.Zero, wall.point, 320f, 6f, Color.white);
        fx.Casing(new Vector3(0.2f, 1.4f, -0.3f), new Vector3(2, 1.5f, 0), -Vector3.UnitZ, 0f);
        fx.MuzzleLight(new Vector3(0, 1.5f, -0.5f));
    }

    [Fact]
    public void Every_particle_mark_and_light_goes_back_to_its_pool_and_a_settled_fight_allocates_nothing()
    {
        var (fx, wall) = Yard();
        // The low level refuses marks and casings, which would leave those pools untested.
        Graphics.quality = GraphicsQuality.High;
        // Warm-up: one-time costs such as compiling methods and first use of the pools must be
        // paid before allocations are counted.
        for (int i = 0; i < 50; i++) { Fight(fx, wall); C.Frames(1); }
        fx.Explosion(new Vector3(0, 0.2f, -6), 1f);
        C.Frames(1);

        // Counts this thread only, so tests running beside this one do not disturb the number. No
        // frame runs inside the loop, so the result must be exactly zero; explosions fall at i =
        // 0, 50, 100 and 150.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { Fight(fx, wall); if (i % 50 == 0) fx.Explosion(new Vector3(0, 0.2f, -6), 1f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        C.Seconds(3f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { Fight(fx, wall); C.Frames(1); }
        fx.Explosion(new Vector3(0, 0.2f, -6), 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the engine's own frames are counted too; the effects themselves must add nothing per shot
        long frameOnly = FrameCost(200);
        // Frames allocate on their own account, so the cost of 200 frames without shots is
        // subtracted. The difference may come out below zero.
        Assert.True(allocated - frameOnly <= 0, $"{allocated - frameOnly} bytes over 200 shots");

        Assert.True(fx.dust.Count <= fx.dust.Capacity && fx.glow.Count <= fx.glow.Capacity);
        // Emitted is a running total while Count is what is alive now, so a total above the
        // capacity proves that slots were used again.
        Assert.True(fx.dust.Emitted > fx.dust.Capacity, "the slots were never reused");
        C.Seconds(30f); // the longest mark fades in its 25 seconds
        Assert.Equal(0, fx.glow.Count);
        Assert.Equal(0, fx.dust.Count);
        Assert.Equal(0, fx.decals.Count);
        Assert.Equal(0, fx.lights.Lit);
        // Passing true includes inactive children. The pooled renderers still exist and only have
        // to be switched off.
        Assert.All(fx.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
    }

    [Fact]
    public void A_new_scene_starts_with_no_effects_left_from_the_last()
    {
        var (fx, wall) = Yard();
        Fight(fx, wall);
        fx.Explosion(new Vector3(0, 0.2f, -6), 1f);
        // The load takes effect during the frames below and destroys the old effects object with
        // its scene. The next Get builds a new one, and further calls return that same one.
        SceneManager.LoadScene("S");
        C.Frames(2);
        Assert.True(fx.IsDestroyed);
        var next = GameEffects.Get();
        Assert.NotSame(fx, next);
        Assert.Equal(0, next.glow.Count + next.dust.Count + next.decals.Count + next.lights.Lit);
        Assert.Same(next, GameEffects.Get());
    }

    /// <summary>
    /// The baseline for the allocation test: what the same number of frames costs with no shots
    /// fired.
    /// </summary>
    static long FrameCost(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        C.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_low_graphics_level_spawns_fewer_particles_and_no_marks_or_casings()
    {
        var (fx, wall) = Yard();
        int Spawned(GraphicsQuality q)
        {
            Graphics.quality = q;
            fx.Clear();
            // Read after Clear, so the difference covers only the impact and the explosion below.
            int before = fx.glow.Emitted + fx.dust.Emitted;
            fx.Impact(wall);
            fx.Explosion(new Vector3(0, 0.2f, -6), 1f);
            return fx.glow.Emitted + fx.dust.Emitted - before;
        }
        int high = Spawned(GraphicsQuality.High), low = Spawned(GraphicsQuality.Low);
        // Low must spawn something, but less than half of what high does.
        Assert.True(low > 0 && low * 2 < high, $"low {low}, high {high}");

        // Quality is still Low here, left by the second Spawned call, so both requests are refused
        // and return false.
        Assert.False(fx.BulletHole(wall.point, wall.normal, Vector3.UnitX, wall.collider));
        Assert.False(fx.Casing(new Vector3(0, 1.4f, 0), Vector3.UnitX, -Vector3.UnitZ, 0f));
        Assert.Equal(0, fx.decals.Count);

        Graphics.quality = GraphicsQuality.High;
        Assert.True(fx.BulletHole(wall.point, wall.normal, Vector3.UnitX, wall.collider));
        Assert.True(fx.Casing(new Vector3(0, 1.4f, 0), Vector3.UnitX, -Vector3.UnitZ, 0f));
        // few casings at once: the rest are refused, not made
        for (int i = 0; i < GameEffects.MaxCasings * 2; i++) fx.Casing(new Vector3(0, 1.4f, 0), Vector3.UnitX, -Vector3.UnitZ, 0f);
        int casings = 0;
        // Casings share the dust pool with other particles and are told apart by having a tumble
        // axis. The one made above counts toward the limit as well.
        for (int i = 0; i < fx.dust.Count; i++) if (fx.dust[i].tumbleAxis != Vector3.Zero) casings++;
        Assert.Equal(GameEffects.MaxCasings, casings);
    }

    [Fact]
    public void Effects_in_the_line_of_fire_never_stop_a_ray_or_a_bullet()
    {
        var (fx, wall) = Yard();
        for (int i = 0; i < 20; i++) Fight(fx, wall);
        fx.Explosion(new Vector3(0, 1f, -5), 1.5f); // fire and smoke right across the line
        C.Frames(2);

        // The same ray as in Yard, on all layers and with triggers included, so a collider on any
        // effect would show up as a nearer hit.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out var again, 20f, EveryLayer, QueryTriggerInteraction.Collide));
        Assert.Same(wall.collider, again.collider);
        Assert.Equal(wall.distance, again.distance, 3);
        Assert.Empty(fx.GetComponentsInChildren<Collider>(true));
        Assert.All(fx.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.IgnoreRaycast, t.gameObject.layer));

        // a real bullet through the smoke strikes the wall
        int bursts = fx.BurstsOf(ImpactSurface.Concrete);
        FireBullet(new Vector3(0, 1, 0), wall.point);
        C.Frames(2);
        // The Fight calls have already raised the concrete count, so the bullet is checked as a
        // rise of one.
        Assert.Equal(bursts + 1, fx.BurstsOf(ImpactSurface.Concrete));
    }

    [Fact]
    public void A_body_hit_bleeds_a_head_shot_sprays_more_and_a_practice_target_only_splinters()
    {
        C.Fresh();
        var soldier = C.Target(new Vector3(0, 0, -8));
        var board = C.Target(new Vector3(3, 0, -8), name: "Board");
        // This component alone makes the board a practice target; it is otherwise built like the
        // soldier.
        board.gameObject.AddComponent<RangeTarget>();
        C.Frames(1);
        var fx = GameEffects.Get();
        // Fires level from z = 0 at the target's own x and height, and returns how many dust
        // particles that shot emitted.
        int Shot(Vector3 at)
        {
            int before = fx.dust.Emitted;
            FireBullet(new Vector3(at.X, at.Y, 0), at);
            C.Frames(1);
            return fx.dust.Emitted - before;
        }
        int body = Shot(new Vector3(0, 1f, -8));
        Assert.Equal(1, fx.BurstsOf(ImpactSurface.Flesh));
        Assert.Equal(0, fx.decals.Count); // no hole in a body
        int head = Shot(new Vector3(0, 1.85f, -8));
        Assert.Equal(2, fx.BurstsOf(ImpactSurface.Flesh));
        Assert.True(head > body * 2, $"head shot {head}, body {body}");
        // Counts living particles by start colour, strong red with almost no green. The head
        // shot's spray is one frame old, so it should still be there in full.
        var red = Enumerable.Range(0, fx.dust.Count).Count(i => fx.dust[i].color0.r > 0.3f && fx.dust[i].color0.g < 0.1f);
        Assert.True(red >= head, $"{red} red particles");

        Shot(new Vector3(3, 1f, -8));
        // The flesh count stays at two from the soldier's hits, while the board's hit goes to
        // wood.
        Assert.Equal(2, fx.BurstsOf(ImpactSurface.Flesh));
        Assert.Equal(1, fx.BurstsOf(ImpactSurface.Wood));
    }

    /// <summary>
    /// With no map loaded, the collider's name decides. Matching works on part of a name, as in
    /// "Container 3", and "ThinWall" has to come out as metal although "North wall" is concrete, so
    /// the order in which names are tested matters.
    /// </summary>
    [Theory]
    [InlineData("Container 3", ImpactSurface.Metal)]
    [InlineData("Crate stack", ImpactSurface.Wood)]
    [InlineData("Snow drift", ImpactSurface.Snow)]
    [InlineData("Frozen pond", ImpactSurface.Ice)]
    [InlineData("Sand berm", ImpactSurface.Sand)]
    [InlineData("North wall", ImpactSurface.Concrete)]
    [InlineData("ThinWall", ImpactSurface.Metal)]
    public void A_surface_is_told_from_its_name_when_the_map_says_nothing(string name, ImpactSurface expected)
    {
        C.Fresh();
        var c = C.Wall(Vector3.Zero, Vector3.One, name: name);
        Assert.Equal(expected, GameEffects.Get().surfaces.Of(c));
    }
}
