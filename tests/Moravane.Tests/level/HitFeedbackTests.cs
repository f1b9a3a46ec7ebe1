/*
 * A real Warehouse level is started with its enemies switched off, and each test then stages one
 * event: a shot at a soldier, a bullet at the player, a health change, a walk or a fall. Level
 * must run first, because the other helpers need the player it brings up. Soldier places a target
 * and the player, and Aim turns the view before the fire button is clicked. Results are read from
 * the nodes under the feedback layer and from the view motion component, over simulated frames,
 * since markers, arcs and kicks all fade with time.
 */
using System.Numerics;
using Xunit;

namespace Moravane.Tests.Level;

/// <summary>
/// What the player sees of a fight round the crosshair in a real level: hit, headshot and kill markers, the arc that
/// points at whoever hurt the player, the red edge at low health, and the camera and gun motion.
/// </summary>
public class HitFeedbackTests
{
    const string Layer = "LevelUI/hitFeedback/", Fire = "LevelUI/gameUI/controlRoot/fireBtnRoot/FireBtn";

    static (HeadlessHost host, ZR_GameUI ui) Level()
    {
        var host = LevelKit.Open("Warehouse", 1);
        // The enemy list is replaced before the start so that the level can draw only on this one
        // soldier template.
        ZR_GameUI.Instance!.terrorists = new[] { EnemyTemplates.TerroristSoldierTemplate };
        var ui = LevelKit.Start(host, police: true);
        host.RunFrames(3);
        // The level's own enemies are switched off so that no stray shot or hit adds a marker or
        // an arc.
        foreach (var e in Moravane.LevelBot.LiveEnemies()) e.SetActive(false);
        // the gun in the hand is drawn and ready
        Assert.True(host.RunUntil(() => host.Find(Fire)?.activeInHierarchy == true, 300), "no fire button");
        host.RunSeconds(0.5f);
        return (host, ui);
    }

    static KitFpCamera View(ZR_GameUI ui) => ui.player!.GetComponentInChildren<KitFpCamera>()!;

    /// <summary>
    /// Yaw 0 looks down -Z and grows to the left, hence the negated X and Z: a point straight to
    /// the left, at (-1, 0, 0), gives atan2(1, 0) = 90 degrees. Pitch is the height over the
    /// horizontal distance, positive upwards.
    /// </summary>
    static void Aim(ZR_GameUI ui, Vector3 p)
    {
        var cam = View(ui);
        var d = p - cam.transform.position;
        cam.SetAngles(MathF.Atan2(-d.X, -d.Z) * Mathf.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg);
    }

    static Vector3 Centre(Collider c) { c.GetWorldBounds(out var lo, out var hi); return (lo + hi) * 0.5f; }

    /// <summary>A soldier standing still with the player 3 m in front of it, in clear sight.</summary>
    static Enemy Soldier(HeadlessHost host, ZR_GameUI ui)
    {
        var go = ZR_Utility.Instantiate(EnemyTemplates.TerroristSoldierTemplate, Vector3.Zero, Quaternion.Identity)!;
        host.RunFrames(2);
        var soldier = go.GetComponent<Enemy>()!;
        // Without its agent the soldier cannot walk off, so the position read next stays valid.
        soldier.Agent!.enabled = false;
        var at = go.transform.position;
        // The soldier's and the player's own layers are taken out of the mask, otherwise their
        // bodies would block the sight line being tested.
        const int blockers = Physics.WalkThroughIgnoringLayers & ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer));
        // Up to 24 spots, 15 degrees apart on a 3 m circle, are tried, and the first good one is
        // used.
        for (int a = 0; a < 360; a += 15)
        {
            var spot = at + new Vector3(MathF.Cos(a * Mathf.Deg2Rad), 0, MathF.Sin(a * Mathf.Deg2Rad)) * 3f;
            // The spot must lie within 0.5 m of walkable ground and within 0.4 m of the soldier's
            // height, which rules out crates and other floors.
            if (!NavMesh.SamplePosition(spot, out var hit, 0.5f) || MathF.Abs(hit.position.Y - at.Y) > 0.4f) continue;
            // Sight is tested between points 1.5 m above both positions, so low obstacles do not
            // count.
            if (Physics.Linecast(hit.position + new Vector3(0, 1.5f, 0), at + new Vector3(0, 1.5f, 0), out _, blockers, QueryTriggerInteraction.Ignore)) continue;
            ui.player!.transform.position = hit.position;
            // The player was moved by its transform, so physics has to be told before anything
            // queries the new place.
            Physics.SyncTransforms();
            host.RunFrames(2);
            return soldier;
        }
        throw new InvalidOperationException($"no open spot near the soldier at {at}");
    }

    /// <summary>
    /// A node that cannot be found counts as not shown, the same as an inactive one.
    /// </summary>
    static bool Shown(HeadlessHost host, string name) => host.Find(Layer + name)?.activeInHierarchy == true;

    [Theory]
    [InlineData(false, 100, "hitMarker")]
    [InlineData(false, 5, "killMarker")]
    [InlineData(true, 100, "headshotMarker")]
    public void A_shot_on_a_soldier_shows_the_marker_of_what_it_did(bool head, int health, string marker)
    {
        var (host, ui) = Level();
        var soldier = Soldier(host, ui);
        var damage = soldier.GetComponent<ZR_DamageHandler>()!;
        damage.currentHealth = health;
        // Only an active collider that passes damage on will do, and its Head tag must match the
        // row, so the aim point decides between a body hit and a headshot.
        var part = soldier.GetComponentsInChildren<Collider>().First(c => c.enabled && c.gameObject.activeInHierarchy && c.gameObject.CompareTag("Head") == head
            && c.GetComponent<ZR_DamageTransfer>() != null);
        // A fixed seed makes the random draws repeat from run to run.
        Rng.SetSeed(20261226);
        Aim(ui, Centre(part));
        host.RunFrames(1);
        // The frame in between can move both the view and the soldier's pose, so the aim is taken
        // again at the part's present place.
        Aim(ui, Centre(part));
        Assert.False(Shown(host, marker));
        Assert.True(host.Click(Fire));
        Assert.True(host.RunUntil(() => Shown(host, marker), 10), $"no {marker} (health {damage.currentHealth})");

        // The kill is read from the health left, not from the row: a body shot must leave 100
        // health above zero and use up 5.
        bool killed = damage.currentHealth <= 0;
        Assert.Equal(killed, Shown(host, "killMarker"));
        Assert.Equal(killed, Shown(host, "killLine"));
        // The headshot text sits under the kill line and shows only while that line does, so the
        // head row passes only if the headshot kills from 100 health. The kill and headshot
        // markers then show together, without the plain hit marker.
        Assert.Equal(head, Shown(host, "killLine/headshotText"));
        Assert.Equal(head, Shown(host, "headshotMarker"));
        Assert.Equal(!head && !killed, Shown(host, "hitMarker"));
        if (head) Assert.Equal("HEADSHOT", host.Get<Text>(Layer + "killLine/headshotText")!.text);

        // a hit's ticks are gone in a moment; a kill's cross stays a while longer
        host.RunSeconds(0.4f);
        Assert.False(Shown(host, "hitMarker"));
        Assert.False(Shown(host, "headshotMarker"));
        Assert.Equal(killed, Shown(host, "killMarker"));
        host.RunSeconds(2f);
        Assert.False(Shown(host, "killMarker"));
        Assert.False(Shown(host, "killLine"));
    }

    /// <summary>The direction a damage arc points on the screen, counter-clockwise degrees from straight up.</summary>
    static float ArcAngle(GameObject arc)
    {
        // The arc's turned X axis gives its rotation: unturned it is (1, 0), angle 0; a quarter
        // turn counter-clockwise makes it (0, 1), angle 90, which is the left. Results run from
        // -180 to 180.
        var x = Vector3.Transform(Vector3.UnitX, arc.transform.localRotation);
        return MathF.Atan2(x.Y, x.X) * Mathf.Rad2Deg;
    }

    [Fact]
    public void A_shot_from_the_left_shows_an_arc_on_the_left_that_turns_with_the_view_and_fades()
    {
        var (host, ui) = Level();
        var cam = View(ui);
        cam.SetAngles(0f, 0f); // looking down -Z: the left is -X
        host.RunFrames(1);
        var health = ui.myDamageHandler!;
        float before = health.CurrentHealth;
        var eye = cam.transform.position;
        // The bullet starts 2.5 m to the left at eye height and is turned to fly along +X,
        // straight at the player.
        var from = eye + new Vector3(-2.5f, 0f, 0f);
        var bullet = ZR_Utility.Instantiate(EnemyTemplates.EnemyBulletTemplate, from, Rotation.LookRotation(Vector3.UnitX))!;
        bullet.SendMessage("OnMessage_CanFire");
        Assert.True(host.RunUntil(() => health.CurrentHealth < before, 30), "the shot never reached the player");
        host.RunFrames(1);

        var arcs = Enumerable.Range(0, 4).Select(i => host.Find(Layer + "damageArcs/arc" + i)!).ToArray();
        var shown = arcs.Where(a => a.activeInHierarchy).ToArray();
        // One hit may use just one of the four arcs.
        var arc = Assert.Single(shown);
        Assert.InRange(ArcAngle(arc), 75f, 105f);

        // turned to face the shooter, the arc points straight ahead; turned away, behind
        cam.SetAngles(90f, 0f);
        host.RunFrames(1);
        Assert.InRange(MathF.Abs(ArcAngle(arc)), 0f, 15f);
        cam.SetAngles(-90f, 0f);
        host.RunFrames(1);
        // Straight behind can read as either 180 or -180, so the sign is dropped.
        Assert.InRange(MathF.Abs(ArcAngle(arc)), 165f, 180f);

        float early = arc.GetComponent<Image>()!.color.a;
        host.RunSeconds(1.2f);
        // After 1.2 s the arc must still be up but fainter, and a second later its object must be
        // off.
        Assert.True(arc.activeInHierarchy && arc.GetComponent<Image>()!.color.a < early, "the arc does not fade");
        host.RunSeconds(1f);
        Assert.False(arc.activeInHierarchy);
    }

    [Fact]
    public void The_red_edge_shows_below_the_low_health_line_and_goes_when_healed()
    {
        var (host, ui) = Level();
        var health = ui.myDamageHandler!;
        var vignette = host.Find(Layer + "lowHealthVignette")!;
        // A switched-off edge counts as alpha 0, so hidden and fully transparent read the same
        // here.
        float Alpha() => vignette.activeInHierarchy ? vignette.GetComponent<Image>()!.color.a : 0f;

        // 40 health must show no edge and 20 must, so the low health line has to lie between them.
        health.CurrentHealth = 40f;
        host.RunSeconds(0.6f);
        Assert.Equal(0f, Alpha());

        health.CurrentHealth = 20f;
        host.RunSeconds(0.6f);
        float a = Alpha();
        Assert.True(a > 0.3f, $"edge {a} at 20 %");
        // it pulses
        float lo = 1f, hi = 0f;
        // The bounds start reversed so that the first sample replaces both; 90 frames then catch
        // enough of the pulse to measure its swing.
        for (int i = 0; i < 90; i++) { host.RunFrames(1); lo = MathF.Min(lo, Alpha()); hi = MathF.Max(hi, Alpha()); }
        Assert.True(hi - lo > 0.05f, $"no pulse: {lo}..{hi}");

        health.CurrentHealth = health.MaxHealth;
        host.RunSeconds(1f);
        // Healing must switch the object off in the end, not just make it transparent.
        Assert.False(vignette.activeInHierarchy);
    }

    [Fact]
    public void A_shot_kicks_the_gun_and_the_view_and_both_come_back_to_rest_without_moving_the_eye()
    {
        var (host, ui) = Level();
        var cam = View(ui);
        var motion = cam.GetComponent<KitViewMotion>()!;
        host.RunSeconds(1f);
        Assert.Equal(0f, motion.GunKick);
        float pitch = cam.Pitch;
        Assert.True(host.Click(Fire));
        float kick = 0f, view = 0f;
        // The kick rises and falls within a few frames, so the peaks are kept rather than the last
        // values. The view kick is taken without its sign.
        for (int i = 0; i < 12; i++) { host.RunFrames(1); kick = MathF.Max(kick, motion.GunKick); view = MathF.Max(view, MathF.Abs(cam.KickPitch)); }
        Assert.True(kick > 0.2f, $"gun kick {kick}");
        Assert.True(view > 0.5f, $"view kick {view}");
        // The camera on a child object must still be drawn with an offset when the twelve frames
        // are over.
        Assert.NotEqual(Matrix4x4.Identity, cam.GetComponentsInChildren<Camera>().First(c => c.gameObject != cam.gameObject).drawAdjust);

        host.RunSeconds(1.5f);
        Assert.Equal(0f, motion.GunKick);
        Assert.InRange(cam.KickPitch, -0.05f, 0.05f);
        // The kick is held apart from the aimed pitch, so a shot must leave that pitch exactly as
        // it was.
        Assert.Equal(pitch, cam.Pitch);
    }

    [Fact]
    public void Walking_bobs_the_drawn_view_but_not_the_eye_and_aiming_stops_it()
    {
        var (host, ui) = Level();
        var cam = View(ui);
        var motion = cam.GetComponent<KitViewMotion>()!;
        var player = ui.player!;
        Assert.Equal(0f, motion.BobWeight);

        float lo = 1f, hi = -1f;
        var eyeAt = cam.transform.localPosition;
        host.SetKey(KeyCode.W, true);
        for (int i = 0; i < 40; i++)
        {
            host.RunFrames(1);
            lo = MathF.Min(lo, motion.HeadOffset.Y); hi = MathF.Max(hi, motion.HeadOffset.Y);
            // Checked on each step: the bob goes into HeadOffset only, and the camera's own height
            // must not follow it.
            Assert.Equal(eyeAt.Y, cam.transform.localPosition.Y, 3);
        }
        host.SetKey(KeyCode.W, false);
        // No frame has run since the key was released, so this is still the walking weight.
        Assert.True(motion.BobWeight > 0.5f, $"bob weight {motion.BobWeight} while walking");
        Assert.True(hi - lo > 0.02f, $"head moved {lo}..{hi}");

        // aiming down the sights while walking back the way it came: the head holds still
        ui.myPlayerEvent!.Zoom.TryStart();
        var from = player.transform.position;
        host.SetKey(KeyCode.S, true);
        host.RunSeconds(0.8f);
        Assert.True(ui.myPlayerEvent.Zoom.Active);
        // Without proof of real movement, the zero bob below could simply come from a player
        // standing still.
        Assert.True(Vector3.Distance(from, player.transform.position) > 1f, "the player did not walk while aiming");
        Assert.InRange(motion.BobWeight, 0f, 0.01f);
        Assert.InRange(MathF.Abs(motion.HeadOffset.Y), 0f, 0.001f);
        host.SetKey(KeyCode.S, false);
    }

    [Fact]
    public void A_fall_dips_the_view_on_landing_and_it_settles()
    {
        var (host, ui) = Level();
        var motion = View(ui).GetComponent<KitViewMotion>()!;
        host.RunSeconds(0.5f);
        // Lifting the player 2.5 m off the floor is what starts the fall.
        ui.player!.transform.position += new Vector3(0, 2.5f, 0);
        Physics.SyncTransforms();
        float lowest = 0f;
        // 120 frames have to cover the fall, the dip and the recovery: the lowest offset proves
        // the dip, and the last one that the view has settled.
        for (int i = 0; i < 120; i++) { host.RunFrames(1); lowest = MathF.Min(lowest, motion.LandingOffset); }
        Assert.True(lowest < -0.04f, $"dip {lowest}");
        Assert.InRange(motion.LandingOffset, -0.005f, 0.005f);
    }
}
