/*
 * Tests explosions, weapon modes, the muzzle flash, player damage and the pause switch in a
 * running engine. The tests build small scenes, advance them frame by frame and read the results
 * from recording components or public state. Explosions are set up on an inactive object and go
 * off after activation, so activation has to come last. Damage checks use ranges, because the
 * handlers spread a hit of d between d - 5 and d + 4, while the recorders see the exact amount
 * sent.
 */
using System.Numerics;
using static Moravane.Tests.Combat.C;

namespace Moravane.Tests.Combat;

public class BlastAndModeTests
{
    /// <summary>
    /// Builds the object inactive so that position and setup are in place when the component is
    /// first enabled; activating earlier would let the blast start with its default values.
    /// </summary>
    static ZR_Explosion Blast(Vector3 at, Action<ZR_Explosion>? setup = null)
    {
        var go = new GameObject("Blast");
        go.SetActive(false);
        go.transform.position = at;
        var e = go.AddComponent<ZR_Explosion>();
        setup?.Invoke(e);
        go.SetActive(true);
        return e;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void A_blast_damages_each_root_once_unless_multi_damage_is_on(bool multi, int hits)
    {
        Fresh();
        var root = new GameObject("Soldier") { layer = Layers.Enemy };
        root.transform.position = new Vector3(0, 0, -4);
        var counter = root.AddComponent<DamageCounter>();
        // Three hit-boxes relay to one root. Their centres are at heights 0.5, 1.1 and 1.7 and
        // they are 0.5 tall, so they do not overlap and the blast can find three separate
        // colliders.
        for (int i = 0; i < 3; i++)
        {
            var box = new GameObject("Box" + i) { layer = Layers.Enemy };
            box.transform.SetParent(root.transform, false);
            box.transform.localPosition = new Vector3(0, 0.5f + i * 0.6f, 0);
            box.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.5f, 0.4f);
            box.AddComponent<ZR_DamageTransfer>();
        }
        Frames(1);
        Blast(new Vector3(0, 1, 0), e => e.allowMultiDamage = multi);
        Frames(2);
        // One blast gives a single hit of 10 by default and three hits of 10 with multi-damage on,
        // one for each box.
        Assert.Equal(hits, counter.amounts.Count);
        Assert.All(counter.amounts, a => Assert.Equal(10f, a));
    }

    [Fact]
    public void A_ragdoll_takes_damage_scaled_by_distance_while_an_ordinary_target_takes_it_in_full()
    {
        Fresh();
        var enemy = new GameObject("Assault") { layer = Layers.Enemy };
        var rec = enemy.AddComponent<RecordingAssault>();
        var limb = new GameObject("Spine") { layer = Layers.Ragdoll };
        limb.transform.SetParent(enemy.transform, false);
        // The ragdoll limb is 7.5 units from the blast and the crate 14. The limb's enemy records
        // 5, half of the default 10, while the farther crate still records the full 10.
        limb.transform.position = new Vector3(7.5f, 1, 0);
        limb.AddComponent<SphereCollider>().radius = 0.3f;
        var far = new GameObject("Crate") { layer = Layers.Enemy };
        far.transform.position = new Vector3(-14, 1, 0);
        far.AddComponent<SphereCollider>().radius = 0.5f;
        var counter = far.AddComponent<DamageCounter>();
        Frames(1);
        var e = Blast(new Vector3(0, 1, 0));
        Frames(2);
        Assert.Single(rec.blasts);
        Assert.Equal(5f, rec.blasts[0], 3);
        // The blast also publishes its position in shared state, which is checked here because the
        // recorder keeps the damage alone.
        Assert.Equal(new Vector3(0, 1, 0), ZR_Data.bombPos);
        Assert.Equal(new[] { 10f }, counter.amounts);
    }

    [Fact]
    public void A_wall_between_the_blast_and_a_target_shields_it_and_the_blast_never_hurts_its_own_root()
    {
        Fresh();
        var open = Target(new Vector3(-3, 0, -3), name: "Open");
        var hidden = Target(new Vector3(3, 0, -3), name: "Hidden");
        // Open and Hidden stand at mirrored places, so the wall is the one difference between
        // them. It spans x 1.35 to 1.65 and z -4.5 to 1.5, and the line from the blast to Hidden
        // crosses it near x 1.5, z -1.5.
        Wall(new Vector3(1.5f, 1.5f, -1.5f), new Vector3(0.3f, 3, 6));
        var grenade = CombatTemplates.GrenadeThrown.Create(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        // The counter sits on the grenade's own root, within the blast radius, so an empty list
        // shows that the root was left out.
        var own = grenade.AddComponent<DamageCounter>();
        var ex = grenade.GetComponentInChildren<ZR_Explosion>(true)!;
        ex.damage = 30; ex.radius = 10;
        // Kinematic keeps gravity from moving the grenade, and with it the sight lines, before the
        // blast is switched on.
        grenade.GetComponent<Rigidbody>()!.isKinematic = true;
        Frames(1);
        ex.gameObject.SetActive(true);
        Frames(2);
        // Damage 30 with the handler's spread takes 25 to 34 points from a health of 100.
        Assert.InRange(open.currentHealth, 100 - 34, 100 - 25);
        Assert.Equal(100, hidden.currentHealth);
        Assert.Empty(own.amounts);
    }

    [Fact]
    public void The_camera_shakes_harder_when_the_player_is_in_range()
    {
        Fresh();
        var player = ZR_PlayerBuilder.Build(new Vector3(0, 0, 0), 0);
        Frames(2);
        // Both blasts have a radius of 5. At 40 units the player is outside it and the shake is
        // 0.2; at 2 units the player is inside and the shake is 0.5.
        var far = Blast(new Vector3(0, 1, -40), e => e.radius = 5);
        Frames(1);
        Assert.Equal(0.2f, far.cameraShake);
        var near = Blast(new Vector3(0, 1, -2), e => e.radius = 5);
        Frames(1);
        Assert.Equal(0.5f, near.cameraShake);
        // A camera roll other than zero shows that the shake reached the player's camera and not
        // just the explosion's field.
        Assert.NotEqual(0f, player.GetComponentInChildren<KitFpCamera>()!.Roll);
    }

    [Fact]
    public void The_silencer_fitted_in_one_level_is_still_on_in_the_next()
    {
        Fresh("A");
        ZR_Data.has_M4A1_Count = 1; ZR_Data.has_M4A1Bullet_Count = 90;
        var p = ZR_PlayerBuilder.Build(Vector3.Zero, 0);
        Frames(2);
        var hub = p.GetComponent<KitPlayerEventHandler>()!;
        Assert.True(hub.TrySetWeaponByName("03M4A1"));
        Frames(2);
        var set = p.GetComponentInChildren<ZR_M4A1Set>()!;
        ZR_Data.isInCustomBtn = true;
        set.OnClickM4A1SliBtn();
        Assert.False(ZR_Data.hasSliencer_b); // the layout editor is open: ignored
        ZR_Data.isInCustomBtn = false;
        set.OnClickM4A1SliBtn();
        Assert.True(ZR_Data.hasSliencer_b);
        // The silenced fire sound is the visible sign that the fitted state has reached the
        // shooter.
        Assert.Equal("03M4A1_Silenced", set.shooter!.fireSound!.name);

        // A second scene and a newly built player replace the first. What carries the silencer
        // over is ZR_Data, so the new gun must pick it up without another button press.
        SceneManager.Register("B", _ => { });
        SceneManager.LoadScene("B");
        Frames(2);
        var p2 = ZR_PlayerBuilder.Build(Vector3.Zero, 0);
        Frames(2);
        var hub2 = p2.GetComponent<KitPlayerEventHandler>()!;
        Assert.True(hub2.TrySetWeaponByName("03M4A1"));
        // Forty frames give the weapon switch time to finish before the current shooter is read
        // and fired.
        Frames(40);
        var shooter = hub2.GetComponent<KitWeaponHandler>()!.CurrentShooter!;
        Assert.Equal("03M4A1_Silenced", shooter.fireSound!.name);
        Assert.True(hub2.Attack.TryStart());
        Assert.Equal("shoot", shooter.fireAnimation!.name);
    }

    [Fact]
    public void The_double_deagle_alternates_hands_and_ends_on_the_second_last_and_last_clips()
    {
        Fresh();
        ZR_Data.has_DoubleDeagle_Count = 1; ZR_Data.has_DoubleDeagleBullet_Count = 24;
        var p = ZR_PlayerBuilder.Build(Vector3.Zero, 0);
        Frames(2);
        var hub = p.GetComponent<KitPlayerEventHandler>()!;
        var handler = p.GetComponent<KitWeaponHandler>()!;
        Assert.True(hub.TrySetWeaponByName("01DoubleDeagle"));
        Frames(40);
        var used = new List<string>();
        // The clip name is taken inside the Fired callback, at the moment of the shot, before a
        // later animation can replace it.
        handler.CurrentShooter!.Fired += s => used.Add(s.weapon!.animation!.currentName!);
        // Sixty attempts for 24 rounds allow some to be refused while the gun is not ready. The
        // limit also ends the loop if firing stops altogether, and the count check then fails.
        for (int i = 0; i < 60 && used.Count < 24; i++)
        {
            hub.Attack.TryStart();
            Frames(12);
        }
        Assert.Equal(24, used.Count);
        // Even indexes are the left hand and odd ones the right. The pattern runs through index
        // 21, and the two closing clips keep the same alternation at 22 and 23.
        for (int i = 0; i < 22; i++) Assert.Equal(i % 2 == 0 ? "leftShoot" : "rightShoot", used[i]);
        Assert.Equal("leftSecondLastShoot", used[22]);
        Assert.Equal("rightLastShoot", used[23]);
        Assert.Equal(0, hub.MagazineCount.Get());
    }

    [Fact]
    public void A_muzzle_flash_fades_out_in_eleven_frames_and_a_second_show_restarts_it()
    {
        Fresh();
        var go = new GameObject("Flash");
        MeshRenderer.Attach(go, Mesh.Box(Vector3.One), Color.white);
        var f = go.AddComponent<ZR_MuzzleFlash>();
        Frames(1);
        f.Show();
        Assert.Equal(0.8f, f.Alpha, 4);
        var r = go.GetComponent<MeshRenderer>()!;
        // The renderer is still on after ten frames and off after the eleventh, which fixes the
        // length of the fade exactly.
        Frames(10);
        Assert.True(r.enabled);
        Frames(1);
        Assert.False(r.enabled);
        Frames(3);
        // Shown after the fade has ended, the flash must turn its renderer back on and restore
        // both its own alpha and that of its material.
        f.Show();
        var roll1 = go.transform.localRotation;
        Assert.Equal(0.8f, f.Alpha, 4);
        Assert.True(r.enabled);
        Assert.Equal(0.8f, f.myMaterial!.color.a, 4);
        Frames(2);
        // This call comes in the middle of a fade, so the alpha returning to 0.8 shows a restart,
        // and the changed rotation shows that a new roll was chosen.
        f.Show();
        Assert.Equal(0.8f, f.Alpha, 4);
        Assert.NotEqual(roll1, go.transform.localRotation);
    }

    [Fact]
    public void The_player_loses_d_minus_5_to_d_plus_4_reports_low_health_and_dies_once()
    {
        Fresh();
        var p = ZR_PlayerBuilder.Build(Vector3.Zero, 0);
        Frames(2);
        var h = p.GetComponent<KitPlayerDamageHandler>()!;
        int died = 0, low = 0;
        // These events are static, so handlers must be added after Fresh, which clears earlier
        // subscriptions.
        KitPlayerDamageHandler.PlayerDied += () => died++;
        KitPlayerDamageHandler.LowHealth += _ => low++;
        for (int i = 0; i < 200; i++)
        {
            // The chained assignment refills the health and stores the same 100 in before, so the
            // 200 hits are measured separately. Repeating the hit samples the random spread of 15
            // to 24.
            float before = h.CurrentHealth = 100;
            p.SendMessage("Damage", 20f);
            Assert.InRange(before - h.CurrentHealth, 15, 24);
        }
        Assert.Equal(0, low);
        // From 30, a hit of 20 leaves 6 to 15 points: low, but alive. The earlier hits left at
        // least 76 and raised no warning.
        h.CurrentHealth = 30;
        p.SendMessage("Damage", 20f);
        Assert.Equal(1, low);
        p.SendMessage("Damage", 100f);
        // The second blow lands on a player who is already dead and must not raise PlayerDied
        // again.
        p.SendMessage("Damage", 100f);
        Assert.Equal(1, died);
        Assert.True(p.GetComponent<KitPlayerEventHandler>()!.Dead.Active);
        Assert.False(p.GetComponent<KitInventory>()!.enabled);
    }

    [Fact]
    public void The_pause_switch_remembers_the_time_scale_it_stopped()
    {
        Fresh();
        Time.timeScale = 0.5f;
        KitPause.Paused = true;
        Assert.Equal(0f, Time.timeScale);
        // Pausing twice must not save the current scale of 0 as the one to restore, or resuming
        // would leave the game frozen instead of at 0.5.
        KitPause.Paused = true;
        KitPause.Paused = false;
        Assert.Equal(0.5f, Time.timeScale);
    }
}

/// <summary>Counts the "Damage" amounts an object receives.</summary>
sealed class DamageCounter : Behaviour
{
    public readonly List<float> amounts = new();
    /// <summary>
    /// The method's name and single float parameter are what a "Damage" message looks for, so
    /// renaming it would leave the list empty.
    /// </summary>
    public void Damage(float amount) => amounts.Add(amount);
}
