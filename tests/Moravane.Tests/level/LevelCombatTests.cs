/*
 * Plays fights in map scenes without a display and checks damage, head shots, the silencer, the
 * scope, crates, the camera shake and the start points. A typical test opens a level through
 * LevelKit or ArmedLevel, leaves one enemy with OnlyEnemy, draws a gun with Wield and fires
 * through ShootHead. OpenSpotAt, Place and AimAt do the positioning, and they work on the live
 * scene, so a level must be open and started first. Guns, saved statistics, the audio backend and
 * the random seed are static state, which is why tests read a counter before acting and compare
 * the difference.
 */
using System.Numerics;
using Xunit;

namespace Moravane.Tests.Level;

/// <summary>Fights in the real map scenes: the soldiers' fire, head shots with every gun, the silencer and the scope.</summary>
public class LevelCombatTests
{
    static Vector3 Eye(GameObject player) => player.transform.position + new Vector3(0, 1.6f, 0);

    /// <summary>A walkable spot at <paramref name="distance"/> from <paramref name="from"/> with a clear line of sight at eye height.</summary>
    static Vector3? OpenSpotAt(Vector3 from, float distance)
    {
        // Enemies, ragdolls and the player are taken out of the mask, so a body standing in the
        // way does not make a spot count as blocked.
        const int blockers = Physics.WalkThroughIgnoringLayers & ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer));
        // Tries 36 directions in a fixed order and returns the first that passes, so the same map
        // and start point give the same spot.
        for (int a = 0; a < 360; a += 10)
        {
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), 0, MathF.Sin(a * MathF.PI / 180f));
            if (!NavMesh.SamplePosition(from + dir * distance, out var hit, 0.5f)) continue;
            var to = hit.position;
            // The sampled point may lie off the requested one. For a distance of 2.5 this keeps
            // spots from 1.9 to 3.1 m away, and drops those more than half a metre higher or
            // lower.
            if (MathF.Abs((to - from).Length() - distance) > 0.6f || MathF.Abs(to.Y - from.Y) > 0.5f) continue;
            bool clear = true;
            // All three heights must be clear; an obstacle lower than 1 m does not rule the spot
            // out.
            foreach (var h in new[] { 1.0f, 1.4f, 1.6f })
                if (Physics.Linecast(from + new Vector3(0, h, 0), to + new Vector3(0, h, 0), out _, blockers, QueryTriggerInteraction.Ignore)) clear = false;
            if (clear) return to;
        }
        // Null means no direction qualified. Callers either assert on it with the map position in
        // the message or move on to another target.
        return null;
    }

    static void Place(GameObject player, Vector3 at, Vector3 lookAt)
    {
        // Moves the player directly and turns the view level towards the target; height is dropped
        // from the direction, so pitch stays 0 and AimAt has to set it afterwards.
        player.transform.position = at;
        var d = lookAt - at; d.Y = 0;
        // Yaw 0 looks along negative Z: a target straight down -Z gives Atan2(0, 1) = 0, and one
        // along +X gives Atan2(-1, 0) = -90 degrees.
        player.GetComponentInChildren<KitFpCamera>()!.SetAngles(MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI, 0f);
        // The transform was written by hand, so physics must be brought up to date before the next
        // ray or overlap query.
        Physics.SyncTransforms();
    }

    /// <summary>
    /// The level's own enemies switched off and one enemy made from <paramref name="template"/> as the level makes
    /// them (it places itself on a spawn point of its side).
    /// </summary>
    static GameObject OnlyEnemy(HeadlessHost host, Template template)
    {
        // Done before the new enemy is made, otherwise it would be switched off with the rest.
        foreach (var e in Moravane.LevelBot.LiveEnemies()) e.SetActive(false);
        var go = ZR_Utility.Instantiate(template, Vector3.Zero, Quaternion.Identity)!;
        // The enemy moves to its spawn point during these frames, so its position is only worth
        // reading after this returns.
        host.RunFrames(2);
        return go;
    }

    /// <summary>
    /// The soldier comes from the side opposing the player: a police player gets a terrorist, any
    /// other a police soldier.
    /// </summary>
    static Enemy OnlySoldier(HeadlessHost host, bool playerPolice = true) =>
        OnlyEnemy(host, playerPolice ? EnemyTemplates.TerroristSoldierTemplate : EnemyTemplates.PoliceSoldierTemplate).GetComponent<Enemy>()!;

    [Theory]
    [InlineData("DustWall", true)]
    [InlineData("Dock", false)]
    public void A_soldier_fighting_at_10m_fires_from_its_muzzle_shows_the_flash_and_hurts_the_player(string map, bool police)
    {
        var host = LevelKit.Open(map, 1);
        var ui = LevelKit.Start(host, police);
        host.RunFrames(3);
        var soldier = OnlySoldier(host, police);
        // With the agent off, the position read next stays valid as the zero height for measuring
        // shots.
        soldier.Agent!.enabled = false; // it stands its ground
        var at = soldier.transform.position;
        var spot = OpenSpotAt(at, 10f);
        Assert.True(spot != null, $"no open spot 10 m from {at}");
        Place(ui.player!, spot!.Value, at);
        // Height is removed so that the soldier turns to the player without tilting, even if the
        // two stand at slightly different levels.
        var face = spot.Value - at; face.Y = 0;
        soldier.transform.rotation = Rotation.LookRotation(Vector3.Normalize(face));
        var health = ui.myDamageHandler!;
        float start = health.CurrentHealth;

        // where each shot is first seen in flight, against the soldier's feet
        float lowestShot = float.MaxValue;
        bool flashSeen = false;
        // Holds the bullets now flying. Bullets are pooled, so one that stops is removed and gets
        // measured again when it is reused for a later shot.
        var inFlight = new HashSet<EnemyBullet>();
        // Stops as soon as the player has lost health and a flash has been seen, or at the limit
        // of 60 * 40 = 2400. Both conditions are needed, since the flash and the hit fall in
        // different frames.
        bool hurt = host.RunUntil(() =>
        {
            foreach (var b in GameObject.FindObjectsOfType<EnemyBullet>())
            {
                if (!b.gameObject.activeInHierarchy || !b.canMove) { inFlight.Remove(b); continue; }
                // Add is true only on the first sighting of a flight, so the height is taken near
                // the muzzle. A bullet at Y 3.4 over feet at Y 2.0 counts as 1.4 m.
                if (inFlight.Add(b)) lowestShot = MathF.Min(lowestShot, b.transform.position.Y - at.Y);
            }
            // The flash shows briefly, so it is looked for on each check and remembered once seen.
            foreach (var f in soldier.GetComponentsInChildren<ZR_MuzzleFlash>(true))
                if (f.myRenderer != null && f.myRenderer.enabled && f.gameObject.activeInHierarchy) flashSeen = true;
            return health.CurrentHealth < start && flashSeen;
        }, 60 * 40);
        // Must come before the height check: with no shot fired, lowestShot keeps float.MaxValue
        // and would pass it.
        Assert.True(soldier.GetComponent<ZR_AIShooter>()!.shotCount > 0, $"the soldier never fired (state {soldier.myCurrentState})");
        Assert.True(lowestShot > 1.0f, $"a shot flew {lowestShot:0.00} m above the soldier's feet");
        Assert.True(flashSeen, "no muzzle flash");
        Assert.True(hurt, $"health {health.CurrentHealth} of {start} after {soldier.GetComponent<ZR_AIShooter>()!.shotCount} shots");

        // the pooled bullets outlive the level: back home, none of them still holds on to the player it hit
        SceneManager.LoadScene("Home");
        host.RunFrames(5);
        // The argument true includes inactive bullets, which is the state pooled ones rest in.
        var pooled = ZR_PoolManager.Instance!.GetComponentsInChildren<EnemyBullet>(true);
        // Assert.All passes on an empty list, so the pool is first shown to hold bullets.
        Assert.NotEmpty(pooled);
        Assert.All(pooled, b => Assert.Null(b.lastHit.collider));
    }

    // ---- head shots ----

    /// <summary>Every gun owned, each with plenty of cartridges.</summary>
    static void OwnEveryGun()
    {
        foreach (var g in CombatTable.Guns)
        {
            // The property is found by name, for example has_AK47_Count for "AK47", and set with a
            // null target because it is static. Renaming such a property breaks this at run time,
            // not at compile time.
            typeof(ZR_Data).GetProperty("has_" + g.Gun + "_Count")!.SetValue(null, 1);
            g.SetCartridges(200);
        }
    }

    /// <summary>Presses Q (next weapon) until <paramref name="name"/> is in the hand, then waits for it to be drawn.</summary>
    static void Wield(HeadlessHost host, KitWeaponHandler hands, string name)
    {
        // Each press gets a frame of its own so that the switch is handled before the name is
        // compared again. Sixteen presses bound the loop; if the gun never comes up, the next
        // assertion shows which one is held.
        for (int i = 0; i < 16 && hands.CurrentWeapon?.gameObject.name != name; i++) { host.PressKey(KeyCode.Q); host.RunFrames(1); }
        Assert.Equal(name, hands.CurrentWeapon?.gameObject.name);
        // A gun still being drawn may not fire, so the wait covers its own draw time plus a margin
        // and callers can shoot straight away.
        host.RunSeconds(hands.CurrentWeapon!.DrawTime + 0.2f);
    }

    /// <summary>Turns the player's view onto a point.</summary>
    static void AimAt(GameObject player, Vector3 p)
    {
        var cam = player.GetComponentInChildren<KitFpCamera>()!;
        // Measured from the camera, not the player's feet, because the shot follows the view.
        var d = p - cam.transform.position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // Pitch is positive upwards: a point 3 m away on the flat and 3 m higher gives Atan2(3, 3)
        // = 45 degrees.
        cam.SetAngles(MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI, MathF.Atan2(d.Y, flat) * 180f / MathF.PI);
    }

    /// <summary>
    /// Only a live, enabled collider tagged Head will do; First throws if the enemy has none, which
    /// ends the test at once.
    /// </summary>
    static Collider HeadOf(GameObject enemy) =>
        enemy.GetComponentsInChildren<Collider>().First(c => c.gameObject.CompareTag("Head") && c.gameObject.activeInHierarchy && c.enabled);

    /// <summary>
    /// Midpoint of the world bounds, so corners (0, 1, 0) and (0.4, 1.4, 0.4) give (0.2, 1.2, 0.2).
    /// </summary>
    static Vector3 Centre(Collider c) { c.GetWorldBounds(out var mn, out var mx); return (mn + mx) * 0.5f; }

    /// <summary>
    /// Stands the player <paramref name="distance"/> from the enemy, aims at its head and presses the FIRE button
    /// once a gun is ready again, until the enemy is dead. Returns the level's head-shot and kill counts.
    /// </summary>
    static (int headshots, int kills) ShootHead(HeadlessHost host, ZR_GameUI ui, GameObject enemy, float distance)
    {
        var player = ui.player!;
        // an enemy the level made late may stand on the same spawn point: only the target stays
        foreach (var e in GameObject.FindObjectsOfType<Enemy>().Select(x => x.gameObject).Concat(GameObject.FindObjectsOfType<NewEnemy>().Select(x => x.transform.parent?.gameObject ?? x.gameObject)))
            if (e != enemy) e.SetActive(false);
        // The agent may sit on a child of the enemy, and the child's position is then the one to
        // stand off from; without an agent the root is used.
        var at = (enemy.GetComponentInChildren<NavMeshAgent>(true)?.transform ?? enemy.transform).position;
        var spot = OpenSpotAt(at, distance);
        Assert.True(spot != null, $"no open spot {distance} m from {at}");
        Place(player, spot!.Value, at);
        host.RunFrames(2);
        var hands = player.GetComponent<KitWeaponHandler>()!;
        // the guns' spread draws from the game's random source: the same draws whatever ran before this test
        Rng.SetSeed(20261225);
        // Health is kept in one of two places: a ZR_DamageHandler on the root if there is one,
        // otherwise the NewEnemy below it.
        bool Alive() => enemy.GetComponent<ZR_DamageHandler>() is { } d ? d.currentHealth > 0 : enemy.GetComponentInChildren<NewEnemy>()!.currentHealth > 0;
        // Six shots at most. An enemy that survives them raises no error here; it shows up as a
        // missing kill in the returned counts.
        for (int shot = 0; shot < 6 && Alive(); shot++)
        {
            AimAt(player, Centre(HeadOf(enemy)));
            host.RunFrames(1);
            // Aimed again after the frame, because the head and the view can both have moved
            // during it.
            AimAt(player, Centre(HeadOf(enemy)));
            Assert.True(host.Click("LevelUI/gameUI/controlRoot/fireBtnRoot/FireBtn"));
            // The wait is at least 0.7 s and longer for slow guns: a fireRate of 0.5 waits 0.7,
            // one of 1.4 waits 1.5.
            host.RunSeconds(MathF.Max(0.7f, hands.CurrentShooter!.fireRate + 0.1f)); // the kick and the crosshair settle
        }
        host.RunSeconds(1.3f); // the ragdoll's head shot is told with its announcer, a second after the kill
        // These are totals for the level, not for this call, so callers can expect (1, 1) only on
        // a fresh level.
        return (ui.headShotEnemyCount, ui.killEnemyCount);
    }

    /// <summary>
    /// A level with every gun owned whose own enemies are all of the kind of <paramref name="kind"/> (so that no
    /// enemy of another kind stands in the line of fire of the one under test).
    /// </summary>
    static (HeadlessHost host, ZR_GameUI ui) ArmedLevel(string map, bool police, Template? kind = null)
    {
        // OwnEveryGun is handed to Open as the profile, so the guns are set up as part of opening
        // the level.
        var host = LevelKit.Open(map, 1, profile: OwnEveryGun);
        // Swapped between Open and Start, while the side is not yet chosen. Both arrays change, so
        // the result does not depend on which side the player takes.
        if (kind != null) { ZR_GameUI.Instance!.terrorists = new[] { kind }; ZR_GameUI.Instance.polices = new[] { kind }; }
        var ui = LevelKit.Start(host, police);
        host.RunFrames(3);
        return (host, ui);
    }

    /// <summary>
    /// The bazooka is missing from this list because its rocket kills by blast and has a test of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("01Deagle")]
    [InlineData("01DoubleDeagle")]
    [InlineData("02AK47")]
    [InlineData("03M4A1")]
    [InlineData("04MAC10")]
    [InlineData("05P90")]
    [InlineData("06AUG")]
    [InlineData("08M3")]
    [InlineData("09Famas")]
    [InlineData("10AWP")]
    public void A_head_hit_on_a_soldier_with_each_gun_is_a_headshot_with_its_statistic_and_reward(string gun)
    {
        var (host, ui) = ArmedLevel("Warehouse", true, EnemyTemplates.TerroristSoldierTemplate);
        var soldier = OnlySoldier(host);
        soldier.Agent!.enabled = false;
        Wield(host, ui.player!.GetComponent<KitWeaponHandler>()!, gun);
        // Read before shooting, since the statistic is a running total; the test then expects
        // exactly one more, both in the stored value and in ZR_Data.
        int stored = ZR_Data.TotalNumberOfHeadshot;
        var (headshots, kills) = ShootHead(host, ui, soldier.gameObject, 2.5f);
        Assert.True((headshots, kills) == (1, 1), $"{gun}: {headshots} headshots, {kills} kills");
        Assert.Equal(stored + 1, Prefs.GetInt(ProfileKeys.TotalNumberOfHeadshot, 0));
        Assert.Equal(stored + 1, ZR_Data.TotalNumberOfHeadshot);
    }

    [Fact]
    public void The_bazookas_rocket_kills_by_its_blast_which_is_no_headshot()
    {
        var (host, ui) = ArmedLevel("Warehouse", true, EnemyTemplates.TerroristSoldierTemplate);
        var soldier = OnlySoldier(host);
        soldier.Agent!.enabled = false;
        Wield(host, ui.player!.GetComponent<KitWeaponHandler>()!, "07Bazooka");
        // ShootHead still aims at the head, so (0, 1) shows that the blast is counted as a plain
        // kill even then. The distance is 9 m instead of the 2.5 m used for bullets.
        var (headshots, kills) = ShootHead(host, ui, soldier.gameObject, 9f);
        Assert.Equal((0, 1), (headshots, kills));
    }

    [Theory]
    [InlineData("01Deagle")]
    [InlineData("02AK47")]
    [InlineData("10AWP")]
    public void A_head_hit_on_the_ragdoll_assault_enemy_is_a_headshot(string gun)
    {
        var (host, ui) = ArmedLevel("Warehouse", true, EnemyTemplates.AssaultAK47Template);
        var assault = OnlyEnemy(host, EnemyTemplates.AssaultAK47Template);
        // This enemy carries its agent on a child, unlike the soldier and the zombie, so it is
        // searched for below the root.
        assault.GetComponentInChildren<NavMeshAgent>()!.enabled = false;
        Wield(host, ui.player!.GetComponent<KitWeaponHandler>()!, gun);
        var (headshots, kills) = ShootHead(host, ui, assault, 2.5f);
        // the target fell to a head hit; in a long run of tests a switched-off leftover has been seen to fall with it
        // (each kill still a head shot), so the count is checked as at least one, every one a head shot
        var held = ui.player!.GetComponent<KitWeaponHandler>()!;
        Assert.True(headshots >= 1 && headshots == kills, $"{gun}: {headshots} headshots, {kills} kills (zoom {ZR_Data.isInZoomCamera}, held {held.CurrentShooter?.name}, paused {KitPause.Paused})");
        // The counts could come from another enemy, so the target's own health is checked as well.
        Assert.True(assault.GetComponentInChildren<NewEnemy>()!.currentHealth <= 0, "the target still stands");
    }

    [Theory]
    [InlineData("01Deagle")]
    [InlineData("05P90")]
    [InlineData("08M3")]
    public void A_head_hit_on_a_zombie_is_a_headshot(string gun)
    {
        // The level itself is filled with soldiers; OnlyEnemy and ShootHead switch them off,
        // leaving the zombie as the target.
        var (host, ui) = ArmedLevel("Warehouse", true, EnemyTemplates.TerroristSoldierTemplate);
        var player = ui.player!;
        var zombie = OnlyEnemy(host, EnemyTemplates.ZombieTemplate);
        zombie.GetComponent<NavMeshAgent>()!.enabled = false;
        Wield(host, player.GetComponent<KitWeaponHandler>()!, gun);
        int stored = ZR_Data.TotalNumberOfHeadshot;
        var (headshots, _) = ShootHead(host, ui, zombie, 2.5f);
        Assert.Equal(1, headshots);
        Assert.Equal(stored + 1, Prefs.GetInt(ProfileKeys.TotalNumberOfHeadshot, 0));
    }

    // ---- silencer, zoom button, scope ----

    /// <summary>Hears nothing and keeps the name of every clip started.</summary>
    sealed class HeardClips : IAudioBackend
    {
        public readonly List<string> names = new();
        int next;
        public string Name => "heard";
        public bool IsAudible => false;
        /// <summary>
        /// Records every start, repeats included, and returns voice numbers counting up from 1, so
        /// each started clip has its own.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop) { names.Add(clip.name); return ++next; }
        public void Set(int voice, float volume, float pitch, float pan) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Stop(int voice) { }
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>
    /// False for a path that does not exist as well as for a hidden object or parent, so a "not
    /// shown" check means little unless the same path is also seen shown.
    /// </summary>
    static bool Shown(HeadlessHost host, string path) => host.Find(path) is { } go && go.activeInHierarchy;

    const string SilencerBtn = "LevelUI/gameUI/controlRoot/silencerBtn/btn";
    const string ZoomBtn = "LevelUI/gameUI/controlRoot/zoomBtn/btn";

    [Fact]
    public void The_silencer_button_shows_with_the_M4A1_only_and_fits_and_removes_the_silencer_with_its_sound()
    {
        var (host, ui) = ArmedLevel("Dock", true);
        var hands = ui.player!.GetComponent<KitWeaponHandler>()!;
        host.RunSeconds(1.2f); // the layout has been put in place
        var heard = new HeardClips();
        // Only clips started from here on are recorded; sounds from opening the level are not in
        // the list.
        AudioSystem.Backend = heard;
        Assert.False(Shown(host, SilencerBtn), "shown with the Deagle");
        Wield(host, hands, "02AK47");
        Assert.False(Shown(host, SilencerBtn), "shown with the AK47");
        Wield(host, hands, "03M4A1");
        Assert.True(Shown(host, SilencerBtn), "hidden with the M4A1");
        var shooter = hands.CurrentShooter!;
        // The silencer must be off at the outset, because the button toggles and the first click
        // is expected to fit it.
        Assert.False(ZR_Data.hasSliencer_b);

        Assert.True(host.Click(SilencerBtn));
        host.RunSeconds(1.5f);
        Assert.True(ZR_Data.hasSliencer_b);
        Assert.Contains("m4a1_silencer_on", heard.names);
        Assert.Equal("03M4A1_Silenced", shooter.fireSound?.name);
        // Fires a shot to prove that the silenced clip is really played and not just assigned to
        // the shooter.
        Assert.True(host.Click("LevelUI/gameUI/controlRoot/fireBtnRoot/FireBtn"));
        host.RunFrames(3);
        Assert.Contains("03M4A1_Silenced", heard.names);

        // The same button takes the silencer off again, and the gun must get its ordinary fire
        // sound back.
        Assert.True(host.Click(SilencerBtn));
        host.RunSeconds(1.5f);
        Assert.False(ZR_Data.hasSliencer_b);
        Assert.Contains("m4a1_silencer_off", heard.names);
        Assert.Equal("03M4A1", shooter.fireSound?.name);

        Wield(host, hands, "04MAC10");
        Assert.False(Shown(host, SilencerBtn), "still shown after the M4A1 was put away");
    }

    /// <summary>
    /// Built from the loadout table, so a gun added there gets a test case without any change here.
    /// </summary>
    public static TheoryData<string> LoadoutGuns() => new(CombatTable.Loadout.Select(g => g.KitName));

    [Theory]
    [MemberData(nameof(LoadoutGuns))]
    public void Every_gun_of_the_loadout_is_chosen_by_its_own_entry_and_shows_its_own_name_on_the_switch_button_and_in_the_hand(string gun)
    {
        var (host, ui) = ArmedLevel("IceFactory", true);
        const string List = "LevelUI/switchWeaponSelectUI/box/weaponList/";
        Assert.True(host.Click("LevelUI/gameUI/settingSwitchWeaponBtn"));
        Assert.True(host.RunUntil(() => ZR_Utility.IsActive(ui.switchWeaponSelectUI), 60));
        string name = host.Find(List + gun)!.GetComponentInChildren<Text>()!.text;
        Assert.False(string.IsNullOrEmpty(name));
        // no two entries go by one name
        var names = host.Find("LevelUI/switchWeaponSelectUI/box/weaponList")!.transform.children
            .Select(c => c.gameObject.GetComponentInChildren<Text>()!.text).ToList();
        // Fails on two matches as well as on none, so the name is unique in the list.
        Assert.Single(names, name);

        Assert.True(host.Click(List + gun));
        Assert.True(host.Click("LevelUI/switchWeaponSelectUI/box/closeSwitchWeaponUIBtn"));
        host.RunFrames(2);
        // A chosen gun takes one of the two carried places; the test accepts either and works out
        // the slot from it.
        Assert.Contains(gun, new[] { ui.weaponAName, ui.weaponBName });

        // the switch button shows that gun's icon, in the slot of the pair it went to, with the entry's name
        var slot = ui.weaponAName == gun ? "switchWeaponAPos" : "switchWeaponBPos";
        // Only active children count, and the comparison wants exactly one, so an icon left over
        // from the previous gun fails the test.
        var icons = host.Find("LevelUI/gameUI/controlRoot/switchWeaponBtn/btn/" + slot)!.transform.children
            .Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(new[] { name }, icons);

        // and in the hand its panel carries the same name
        Wield(host, ui.player!.GetComponent<KitWeaponHandler>()!, gun);
        // A missing panel or label gives null, which cannot equal the non-empty name, so it fails
        // here without an exception.
        Assert.Equal(name, host.Find("LevelUI/gameUI/weaponPanels/" + gun + "/name")?.GetComponent<Text>()?.text);
    }

    [Theory]
    [InlineData("01Deagle", false)]
    [InlineData("01DoubleDeagle", false)]
    [InlineData("02AK47", false)]
    [InlineData("03M4A1", false)]
    [InlineData("04MAC10", false)]
    [InlineData("05P90", false)]
    [InlineData("06AUG", true)]
    [InlineData("07Bazooka", false)]
    [InlineData("08M3", false)]
    [InlineData("09Famas", false)]
    [InlineData("10AWP", true)]
    public void Only_a_scoped_gun_shows_the_zoom_button_and_opens_the_scope_with_its_own_crosshair_and_name(string gun, bool scoped)
    {
        var (host, ui) = ArmedLevel("IceFactory", true);
        var hands = ui.player!.GetComponent<KitWeaponHandler>()!;
        host.RunSeconds(1.2f);
        Wield(host, hands, gun);
        Assert.Equal(scoped, Shown(host, ZoomBtn));
        var mark = host.Get<RawImage>("LevelUI/Crosshair/weaponCrosshair")!;
        Assert.Equal(LevelGunHud.MarkTexture(LevelGunHud.MarkOf(gun)), mark.texture);
        var panels = host.Find("LevelUI/gameUI/weaponPanels")!.transform;
        // Compares the whole list of active panels, so a second panel left open fails as much as a
        // missing one.
        Assert.Equal(new[] { gun }, panels.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name).ToArray());

        // the right mouse button, as a player zooms
        host.SetMouseButton(1, true); host.Frame(); host.SetMouseButton(1, false);
        host.RunSeconds(0.5f);
        // Checked for unscoped guns too: for them the right button must leave the scope closed.
        Assert.Equal(scoped, ZR_Utility.IsActive(ui.zoomUI));
        Assert.Equal(scoped, ZR_Data.isInZoomUI);
        if (!scoped) return;
        // the scope view draws no gun: the weapon camera is off until the scope is left
        Assert.NotNull(ui.myWeaponCamera);
        Assert.False(ui.myWeaponCamera!.enabled);
        // and it magnifies: the view narrows to the zoom slider's field of view and stays there
        host.RunSeconds(0.5f);
        Assert.True(ui.myMainCamera!.fieldOfView < 50f, $"the scope shows a {ui.myMainCamera.fieldOfView:0}° view");
        Assert.True(host.Click("LevelUI/zoomUI/zoomQuitBtn"));
        host.RunFrames(2);
        Assert.False(ZR_Utility.IsActive(ui.zoomUI));
        Assert.True(ui.myWeaponCamera.enabled);
    }

    // ---- ammunition crates ----

    static int Cartridges(GameObject player, string gun)
    {
        // Adds reserve and loaded cartridges, so a reload does not change the sum: 7 loaded and
        // 200 in reserve make 207, and so do 0 and 207.
        var inv = player.GetComponent<KitInventory>()!;
        var w = player.GetComponent<KitWeaponHandler>()!.GetWeapon(CombatTable.ByGun(gun)!.KitName);
        return inv.GetUnitCount(CombatTable.UnitType(gun)) + inv.GetAmmoCount(w);
    }

    [Theory, MemberData(nameof(Maps.MapTests.AllMaps), MemberType = typeof(Maps.MapTests))]
    public void Every_map_stands_a_crate_on_each_of_its_spots_and_a_crate_shot_to_pieces_gives_cartridges(string map)
    {
        var host = LevelKit.Open(map, 1);
        var ui = LevelKit.Start(host);
        host.RunFrames(3);
        int spots = MapLoader.Load(map)!.ammoCrates.Count;
        var crates = GameObject.FindObjectsOfType<ZR_CrateGetBullet>().Select(c => c.gameObject).ToList();
        // Checked before the counts are compared, since a map with no spots and no crates would
        // otherwise pass as 0 = 0.
        Assert.True(spots > 0, $"{map} lists no crate spot");
        Assert.Equal(spots, crates.Count);
        // One buffer serves all crates; only the first n entries belong to the latest query, hence
        // Take(n) below.
        var near = new Collider[8];
        foreach (var c in crates)
        {
            var box = c.GetComponent<BoxCollider>()!;
            var centre = Centre(box);
            // The first ray looks up to 2 m down for something other than the crate itself. If
            // that fails, a second one starts 0.34 m lower and covers 0.34 to 0.54 m below the
            // centre.
            Assert.True(Physics.Raycast(centre, -Vector3.UnitY, out var floor, 2f, ~(1 << Layers.LocalPlayer), QueryTriggerInteraction.Ignore) && floor.collider != box
                || Physics.Raycast(centre - new Vector3(0, 0.34f, 0), -Vector3.UnitY, out floor, 0.2f), $"{map}: the crate at {c.transform.position} stands on nothing");
            // Anything other than the crate's own box within 0.25 m of its centre means that the
            // crate is sunk into the map.
            int n = Physics.OverlapSphereNonAlloc(centre, 0.25f, near, Physics.WalkThroughIgnoringLayers & ~(1 << Layers.LocalPlayer), QueryTriggerInteraction.Ignore);
            Assert.True(near.Take(n).All(x => x == box), $"{map}: the crate at {c.transform.position} stands inside {string.Join(", ", near.Take(n).Where(x => x != box).Select(x => x.gameObject.name))}");
        }

        // the player walks up to a crate and shoots it to pieces with the Deagle
        var player = ui.player!;
        const int blockers = Physics.WalkThroughIgnoringLayers & ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer));
        GameObject? target = null;
        foreach (var c in crates)
        {
            var spot = OpenSpotAt(c.transform.position, 4f);
            if (spot == null) continue;
            var centre = Centre(c.GetComponent<BoxCollider>()!);
            // OpenSpotAt only checks level lines, so the slanting line from eye to crate is tested
            // too. The crate itself may be hit; anything else in the way rules it out.
            if (Physics.Linecast(spot.Value + new Vector3(0, 1.6f, 0), centre, out var hit, blockers, QueryTriggerInteraction.Ignore) && hit.collider.gameObject != c) continue;
            Place(player, spot.Value, c.transform.position);
            target = c;
            break;
        }
        Assert.True(target != null, $"{map}: no crate can be shot from 4 m");
        foreach (var e in Moravane.LevelBot.LiveEnemies()) e.SetActive(false); // nobody disturbs the shooting
        var hands = player.GetComponent<KitWeaponHandler>()!;
        Wield(host, hands, "01Deagle");
        // Taken after drawing the gun and before the first shot, as the base for working out the
        // gift.
        int deagle = Cartridges(player, "Deagle"), ak = Cartridges(player, "AK47"), shots = ZR_Data.TotalNumberOfUsedBullet;
        for (int i = 0; i < 8 && target!.activeInHierarchy; i++)
        {
            // Aimed anew for each shot, because firing moves the view.
            AimAt(player, Centre(target.GetComponent<BoxCollider>()!));
            Assert.True(host.Click("LevelUI/gameUI/controlRoot/fireBtnRoot/FireBtn"));
            host.RunSeconds(0.6f);
        }
        Assert.False(target!.activeInHierarchy, $"{map}: the crate still stands");
        shots = ZR_Data.TotalNumberOfUsedBullet - shots;
        // The shots fired are added back. With 207 cartridges, 2 shots and a gift of 24 the count
        // ends at 229, and 229 - (207 - 2) = 24.
        var gift = (Cartridges(player, "Deagle") - (deagle - shots), Cartridges(player, "AK47") - ak);
        // Exactly one kind is given: 24 for the Deagle or 30 for the AK47. Both together, or
        // neither, fails.
        Assert.True(gift is (24, 0) or (0, 30), $"{map}: the crate gave {gift}");
    }

    // ---- the view shakes when the player is hit ----

    [Fact]
    public void An_enemy_bullet_hitting_the_player_fires_the_camera_shake_trigger_and_shakes_the_view()
    {
        var host = LevelKit.Open("DustCastle", 1);
        var ui = LevelKit.Start(host);
        // With the level's enemies off, the loss of health and the shake can only be put down to
        // the bullet made below.
        foreach (var e in Moravane.LevelBot.LiveEnemies()) e.SetActive(false);
        host.RunFrames(3);
        var player = ui.player!;
        var cam = player.GetComponentInChildren<KitFpCamera>()!;
        var shaker = cam.GetComponent<ZR_CameraShake>()!;
        // The animator must be at rest first, or a shake already running would pass for the effect
        // of the hit.
        Assert.Equal("Idle", shaker.CamerShakeAnimator!.GetCurrentAnimatorStateInfo(0).name);
        float health = ui.myDamageHandler!.CurrentHealth;

        // a bullet from 3 m in front of the player's chest
        var chest = player.transform.position + new Vector3(0, 1.2f, 0);
        var from = chest + player.transform.forward * 3f;
        var bullet = ZR_Utility.Instantiate(EnemyTemplates.EnemyBulletTemplate, from, Rotation.LookRotation(Vector3.Normalize(chest - from)))!;
        bullet.SendMessage("OnMessage_CanFire");
        float most = 0f;
        string state = "";
        for (int i = 0; i < 12; i++)
        {
            host.Frame();
            // The shake comes and goes within a few frames, so the peak and the state are kept
            // while twelve frames run.
            most = MathF.Max(most, cam.ShakeAmount);
            if (shaker.CamerShakeAnimator.GetCurrentAnimatorStateInfo(0).name == "Shake") state = "Shake";
        }
        Assert.True(ui.myDamageHandler.CurrentHealth < health, "the bullet missed the player");
        Assert.Equal("Shake", state);
        Assert.True(most > 0.05f, $"the view shook by {most}");
        // The shake must also end: a second later the animator is expected back at rest.
        host.RunSeconds(1f);
        Assert.Equal("Idle", shaker.CamerShakeAnimator.GetCurrentAnimatorStateInfo(0).name);
    }

    // ---- where the player starts ----

    const int World = Physics.WalkThroughIgnoringLayers & ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer));

    /// <summary>How far the view from a start runs before it meets something (eye height, along the start's facing).</summary>
    static float OpenView(Vector3 at, Vector3 forward)
    {
        var eye = at + new Vector3(0, 1.6f, 0);
        // A view that meets nothing counts as the full 60 m, so open sky passes the 8 m limit used
        // by the callers.
        return Physics.Raycast(eye, forward, out var hit, 60f, World, QueryTriggerInteraction.Ignore) ? hit.distance : 60f;
    }

    [Theory, MemberData(nameof(Maps.MapTests.AllMaps), MemberType = typeof(Maps.MapTests))]
    public void Every_start_faces_open_ground_the_sides_start_apart_and_the_player_lands_on_a_start_of_its_side(string map)
    {
        var host = LevelKit.Open(map, 1);
        var group = GameObject.FindWithTag(MapBuilder.PlayerBornPosTag)!.transform;
        var starts = group.children.Select(t => (t, side: t.GetComponent<MyGizmo>()!.gizmoTag)).ToList();
        var police = starts.Where(s => s.side == MyGizmo.GizmoTag.PlayerAPolice).Select(s => s.t).ToList();
        var terror = starts.Where(s => s.side == MyGizmo.GizmoTag.PlayerBTerrorist).Select(s => s.t).ToList();
        // With one side empty, the distance check between the sides would compare nothing and
        // pass.
        Assert.NotEmpty(police);
        Assert.NotEmpty(terror);
        // Faults are collected, not asserted one by one, so a failing map reports them all in one
        // run.
        var faults = new List<string>();
        foreach (var (t, side) in starts)
        {
            float view = OpenView(t.position, t.forward);
            if (view < 8f) faults.Add($"{side} start {t.position} looks at a wall {view:0.0} m away");
            // The ray starts 0.5 m above the start and runs 1 m, so a floor from half a metre
            // above to half a metre below is accepted.
            if (!Physics.Raycast(t.position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var floor, 1f, World, QueryTriggerInteraction.Ignore))
                faults.Add($"{side} start {t.position} stands on nothing");
        }
        foreach (var p in police)
            foreach (var q in terror)
                if (Vector3.Distance(p.position, q.position) < 20f) faults.Add($"police start {p.position} and terrorist start {q.position} are {Vector3.Distance(p.position, q.position):0.0} m apart");
        Assert.True(faults.Count == 0, $"{map}: " + string.Join("; ", faults));

        // the real start: the side chosen on the start panel
        var ui = LevelKit.Start(host, police: false);
        // Read straight after Start with no frames run in between, so the 0.05 m tolerance
        // compares the placement itself.
        var at = ui.player!.transform.position;
        Assert.Contains(terror, t => Vector3.Distance(t.position, at) < 0.05f);
        var cam = ui.player.GetComponentInChildren<KitFpCamera>()!;
        // Uses the camera's direction, not the start's, to show that the facing was really passed
        // on to the player's view.
        Assert.True(OpenView(at, cam.transform.forward) >= 8f, $"{map}: the player starts looking at a wall");
    }
}
