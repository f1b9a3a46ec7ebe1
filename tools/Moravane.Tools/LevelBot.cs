using System.Numerics;

namespace Moravane;

/// <summary>
/// Plays a level the way a person at the keyboard and mouse would: turns the view toward the nearest enemy it can
/// see (at a bounded turning speed), fires through the kit's attack activity once the crosshair is on the target,
/// reloads when the magazine runs dry and otherwise walks with the W key from cover point to cover point toward
/// the enemies shown on the minimap. It never touches the enemies themselves.
/// </summary>
public sealed class LevelBot
{
    readonly HeadlessHost? host;
    readonly ZR_GameUI ui;
    readonly GameObject player;
    readonly KitFpCamera cam;
    readonly KitPlayerEventHandler hub;
    readonly KitWeaponHandler weapons;

    /// <summary>Fastest turn, degrees per second (a quick flick of the mouse).</summary>
    public float turnRate = 420f;
    /// <summary>How far off the target the crosshair may be when the trigger is pulled, in degrees.</summary>
    public float fireCone = 1.6f;
    public float sightRange = 45f;

    // what the bot has been doing, for the failure message
    public int shots, reloads, sightings, stuckEscapes, pathsPlanned;
    public string lastAction = "";

    readonly NavMeshPath path = new();
    Vector3[] corners = Array.Empty<Vector3>();
    int corner;
    float replanAt, progressCheckAt, strafeUntil, strafeDir = 1f, nextSwitchAt;
    bool rifleEmpty;
    Vector3 lastPos;
    GameObject? target;
    Vector3 destination;

    const int SightMask = ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer) | (1 << Layers.IgnoreBullets)
        | (1 << KitLayers.Weapon) | (1 << Layers.Pickup) | (1 << Layers.Trigger) | (1 << Layers.Debris) | (1 << Layers.IgnoreRaycast));

    /// <summary>When set the bot never pulls the trigger (it stands and takes what comes).</summary>
    public bool holdFire;
    float standSince = -1f, standHealth;
    /// <summary>When set the bot stops shooting once only this many enemies are left, and keeps away from them.</summary>
    public int spareLast = -1;
    /// <summary>Early in the run, shoot the nearest ammunition crate in sight (or walk toward one) until it gives its cartridges.</summary>
    public bool takeCrate = true;
    /// <summary>Seconds of the run in which the bot goes looking for a crate when none is in sight.</summary>
    public float crateSearchSeconds = 15f;
    const float CrateRange = 25f;
    /// <summary>Near enough for a soldier of the first levels to notice the player (they see 12 m).</summary>
    const float WatchDistance = 9f;
    /// <summary>After this long in the run the bot no longer waits for a first hit.</summary>
    const float WatchSeconds = 40f;
    /// <summary>
    /// Until the first hit of the run a soldier in sight is watched, not shot, until it lands a hit or this many
    /// seconds pass (a person is not that quick); a soldier still beyond its own sight is walked toward meanwhile.
    /// </summary>
    public float firstSightGrace = 8f;
    float startedAt = -1f, firstSeenAt = -1f, fullHealth;
    bool wasHit, crateDone;

    /// <summary>A bot that runs the frames itself through <paramref name="host"/> (null: the caller runs them and calls <see cref="Tick"/>).</summary>
    public LevelBot(HeadlessHost? host, ZR_GameUI ui)
    {
        this.host = host;
        this.ui = ui;
        player = ui.player!;
        cam = ui.myFPCamera!;
        hub = ui.myPlayerEvent!;
        weapons = player.GetComponent<KitWeaponHandler>()!;
        lastPos = player.transform.position;
        // a crate that gave its cartridges: that part of the run is done
        if (ui.myZR_PlayerInventory is { } arsenal) arsenal.CrateBulletsGot += (_, _) => crateDone = true;
    }

    Vector3 Eye => cam.transform.position;

    /// <summary>The enemies the minimap shows (a soldier's marker goes when it dies).</summary>
    public static List<GameObject> LiveEnemies()
    {
        var list = new List<GameObject>();
        foreach (var m in MinimapMarkers.Visible)
            if (m.target.GetComponent<Enemy>() != null || m.target.GetComponent<NewEnemy>() != null) list.Add(m.target);
        return list;
    }

    /// <summary>The middle of the chest of the soldier's shown body.</summary>
    static Vector3 AimPoint(GameObject enemy)
    {
        var rig = enemy.GetComponentInChildren<HumanoidRig>();
        if (rig != null && rig.spine != null) return rig.spine.position + rig.spine.up * 0.25f;
        return enemy.transform.position + new Vector3(0, 1.2f, 0);
    }

    /// <summary>The head of the soldier's shown body, when it has one.</summary>
    static Vector3? HeadPoint(GameObject enemy)
    {
        var rig = enemy.GetComponentInChildren<HumanoidRig>();
        return rig != null && rig.head != null ? rig.head.position + rig.head.up * 0.08f : null;
    }

    /// <summary>The ammunition crates standing whole (a crate shot to pieces is gone until it comes back).</summary>
    static IEnumerable<GameObject> Crates() =>
        GameObject.FindObjectsOfType<ZR_CrateGetBullet>().Select(c => c.gameObject).Where(g => g.activeInHierarchy);

    /// <summary>True when nothing but the crate itself stands between the eye and its middle.</summary>
    bool CanSeeCrate(GameObject crate)
    {
        var p = crate.transform.position;
        if ((p - Eye).Length() > CrateRange) return false;
        return !Physics.Linecast(Eye, p, out var hit, SightMask, QueryTriggerInteraction.Ignore) || hit.collider.gameObject == crate;
    }

    bool CanSee(Vector3 point) => (point - Eye).Length() < sightRange && !Physics.Linecast(Eye, point, SightMask, QueryTriggerInteraction.Ignore);

    /// <summary>Yaw (left positive, 0 looking down -Z) and pitch (up positive) of a direction, in degrees.</summary>
    static (float yaw, float pitch) Angles(Vector3 d)
    {
        float yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return (yaw, pitch);
    }

    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Turns toward a direction at the bounded rate; returns the remaining error in degrees.</summary>
    float TurnToward(Vector3 dir, float dt, bool keepPitch = false)
    {
        var (yaw, pitch) = Angles(dir);
        if (keepPitch) pitch = 0f;
        float dy = DeltaAngle(cam.Yaw, yaw), dp = pitch - cam.Pitch;
        float step = turnRate * dt;
        float len = MathF.Sqrt(dy * dy + dp * dp);
        if (len > step) { dy *= step / len; dp *= step / len; }
        cam.Turn(dy, dp);
        // the error of the actual view, springs (recoil) included
        var fwd = cam.transform.forward;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(dir)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>One frame of play; runs the host's frame too.</summary>
    public void Step()
    {
        Tick(host!.StepSeconds);
        host.Frame();
    }

    /// <summary>The bot's part of one frame: sets the keys and starts the kit's activities for the coming frame.</summary>
    public void Tick(float dt)
    {
        InputState.SetKey(KeyCode.W, false);
        InputState.SetKey(KeyCode.A, false);
        InputState.SetKey(KeyCode.D, false);
        if (KitPause.Paused || ZR_Data.isPlayerDie || ZR_Data.isGameOver || !ui.hasLoadLevel) { hub.Attack.TryStop(); return; }

        // the rifle of the loadout: a person switches to it at once
        if (!rifleEmpty && hub.CurrentWeaponName.Get() == ui.weaponAName && ui.weaponBName != ui.weaponAName && weapons.IndexOf(ui.weaponBName) > 0)
            ui.OnClickSwtichWeaponBtn();
        // a gun with nothing left in it or in reserve: the other one
        if (hub.MagazineCount.Get() <= 0 && hub.ReserveCount.Get() <= 0 && !weapons.IsReloading && Time.time >= nextSwitchAt)
        {
            if (hub.CurrentWeaponName.Get() == ui.weaponBName) rifleEmpty = true;
            nextSwitchAt = Time.time + 1f;
            ui.OnClickSwtichWeaponBtn();
            lastAction = "switch";
        }

        var enemies = LiveEnemies();
        GameObject? seen = null;
        float best = float.MaxValue;
        foreach (var e in enemies)
        {
            var p = AimPoint(e);
            float d = (p - Eye).Length();
            if (d < best && CanSee(p)) { best = d; seen = e; }
        }

        if (startedAt < 0) { startedAt = Time.time; fullHealth = hub.Health.Get(); }
        if (hub.Health.Get() < fullHealth) wasHit = true;

        int magazine = weapons.Inventory?.GetAmmoCount(weapons.CurrentWeapon) ?? 0;
        if (magazine <= 0 && !weapons.IsReloading && hub.Reload.TryStart()) { reloads++; lastAction = "reload"; }

        bool sparing = spareLast >= 0 && enemies.Count <= spareLast;
        if (sparing)
        {
            hub.Attack.TryStop();
            Flee(enemies);
            return;
        }
        if (holdFire)
        {
            // the trigger stays released: walk until an enemy is in plain sight, then stand facing it in the open;
            // a stand that costs no health for a while (the enemy lost sight, or stopped) walks on toward the nearest
            hub.Attack.TryStop();
            float health = hub.Health.Get();
            if (standSince < 0 || health < standHealth) { standSince = Time.time; standHealth = health; }
            bool fruitless = Time.time - standSince > 8f;
            if (seen != null && best < 14f && !fruitless) { TurnToward(AimPoint(seen) - Eye, dt); lastAction = "stand"; }
            else
            {
                Walk(enemies, dt);
                if (Time.time - standSince > 12f) standSince = -1f;   // after 4 s on the move, stand again
            }
            return;
        }
        if (seen == null && takeCrate && !crateDone && TakeCrate(magazine, dt)) return;
        if (seen != null)
        {
            // until the first hit of the run each new soldier in sight gets its own watch
            if (seen != target) { sightings++; if (!wasHit) firstSeenAt = -1f; }
            target = seen;
            // the watch runs from when the soldier is near enough to notice the player
            if (firstSeenAt < 0 && best <= WatchDistance) firstSeenAt = Time.time;
            // the head when it shows (a tighter cone: the head is a hand's width), else the chest
            var head = HeadPoint(seen);
            bool aimHead = head is { } hp && CanSee(hp);
            var dir = (aimHead ? head!.Value : AimPoint(seen)) - Eye;
            float cone = aimHead ? MathF.Min(fireCone, MathF.Atan2(0.09f, dir.Length()) * 180f / MathF.PI) : fireCone;
            float err = TurnToward(dir, dt);
            // the first soldier of the run gets its shot in before the bot answers
            bool watching = !wasHit && (firstSeenAt < 0 || Time.time - firstSeenAt < firstSightGrace) && Time.time - startedAt < WatchSeconds;
            if (watching && best > WatchDistance)
            {
                hub.Attack.TryStop();
                Walk(enemies, dt);
                lastAction = "close in";
                return;
            }
            if (watching) lastAction = "watch";
            if (!watching && err < cone && magazine > 0)
            {
                if (!hub.Attack.Active && hub.Attack.TryStart()) { shots++; lastAction = "fire"; }
            }
            else hub.Attack.TryStop();
            // sidestep now and then so the enemy's aim has to follow (not while standing to be seen)
            if (watching) { }
            else if (Time.time < strafeUntil) InputState.SetKey(strafeDir > 0 ? KeyCode.D : KeyCode.A, true);
            else if (Rng.value < 0.01f) { strafeUntil = Time.time + 0.6f; strafeDir = -strafeDir; }
            corners = Array.Empty<Vector3>();
        }
        else
        {
            hub.Attack.TryStop();
            Walk(enemies, dt);
        }
    }

    /// <summary>
    /// The crate early in the run: shoots the nearest one in sight, or walks toward the nearest one for a while.
    /// False when there is nothing to do about crates (the bot plays on as usual).
    /// </summary>
    bool TakeCrate(int magazine, float dt)
    {
        var pos = player.transform.position;
        var crates = Crates().OrderBy(c => (c.transform.position - pos).Length()).ToList();
        var inSight = crates.FirstOrDefault(CanSeeCrate);
        if (inSight != null)
        {
            var dir = inSight.transform.position - Eye;
            float err = TurnToward(dir, dt);
            float cone = MathF.Min(fireCone, MathF.Atan2(0.25f, dir.Length()) * 180f / MathF.PI);
            if (err < cone && magazine > 0) { if (!hub.Attack.Active && hub.Attack.TryStart()) { shots++; } }
            else hub.Attack.TryStop();
            lastAction = "crate";
            corners = Array.Empty<Vector3>();
            return true;
        }
        hub.Attack.TryStop();
        if (crates.Count == 0 || Time.time - startedAt > crateSearchSeconds) return false;
        var goal = crates[0].transform.position;
        if (Time.time >= replanAt || corner >= corners.Length || Flat(destination - goal).Length() > 0.5f)
        {
            replanAt = Time.time + 1.5f;
            PlanTo(pos, goal);
        }
        while (corner < corners.Length - 1 && Flat(corners[corner] - pos).Length() < 0.6f) corner++;
        float werr = TurnToward(Flat(corners[corner] - pos), dt, keepPitch: true);
        if (werr < 35f) InputState.SetKey(KeyCode.W, true);
        lastAction = "to crate";
        return true;
    }

    /// <summary>Walks the navigation path toward the cover point nearest the closest enemy.</summary>
    void Walk(List<GameObject> enemies, float dt)
    {
        if (enemies.Count == 0) return;
        var pos = player.transform.position;
        if (Time.time >= replanAt || corner >= corners.Length)
        {
            replanAt = Time.time + 1.5f;
            var goal = enemies.OrderBy(e => (e.transform.position - pos).Length()).First();
            // the cover point nearest the enemy first; from there (or without one) straight at the enemy
            var cover = CoverNear(goal.transform.position, pos);
            PlanTo(pos, cover is { } c && Flat(c - pos).Length() > 1.5f ? c : goal.transform.position);
        }
        while (corner < corners.Length - 1 && Flat(corners[corner] - pos).Length() < 0.6f) corner++;
        if (Flat(corners[corner] - pos).Length() < 0.6f) replanAt = 0f; // arrived: the next leg
        float err = TurnToward(Flat(corners[corner] - pos), dt, keepPitch: true);
        if (err < 35f) InputState.SetKey(KeyCode.W, true);
        lastAction = "walk";

        // stuck on a corner: back off sideways for a moment and plan again
        if (Time.time >= progressCheckAt)
        {
            if (Flat(pos - lastPos).Length() < 0.3f && err < 35f)
            {
                stuckEscapes++;
                strafeDir = -strafeDir;
                strafeUntil = Time.time + 0.5f;
                replanAt = 0f;
                hub.Jump.TryStart();
            }
            lastPos = pos;
            progressCheckAt = Time.time + 1f;
        }
        if (Time.time < strafeUntil) InputState.SetKey(strafeDir > 0 ? KeyCode.D : KeyCode.A, true);
    }

    /// <summary>A walking path to <paramref name="to"/> over the navigation mesh (a straight line when there is none).</summary>
    void PlanTo(Vector3 from, Vector3 to)
    {
        destination = to;
        NavMesh.CalculatePath(from, destination, NavMesh.AllAreas, path);
        corners = path.corners;
        corner = corners.Length > 1 ? 1 : corners.Length;
        pathsPlanned++;
        if (corners.Length < 2) { corners = new[] { from, destination }; corner = 1; }
    }

    /// <summary>Keeps to the cover point farthest from every enemy, and moves on when one comes near.</summary>
    void Flee(List<GameObject> enemies)
    {
        var pos = player.transform.position;
        if (Time.time >= replanAt || corner >= corners.Length)
        {
            replanAt = Time.time + 2f;
            Vector3? best = null;
            float bestD = -1f;
            var points = new List<Vector3>();
            if (GameObject.FindWithTag(MapBuilder.CoverNodeTag) is { } root)
                foreach (var t in root.GetComponentsInChildren<Transform>(true)) if (t != root.transform) points.Add(t.position);
            foreach (var p in points)
            {
                float d = enemies.Count == 0 ? 0f : enemies.Min(e => Flat(e.transform.position - p).Length());
                if (d > bestD) { bestD = d; best = p; }
            }
            if (best is not { } goal) return;
            PlanTo(pos, goal);
        }
        while (corner < corners.Length - 1 && Flat(corners[corner] - pos).Length() < 0.6f) corner++;
        if (corner >= corners.Length || Flat(destination - pos).Length() < 1f) { lastAction = "hide"; return; }
        float err = TurnToward(Flat(corners[corner] - pos), host?.StepSeconds ?? Time.unscaledDeltaTime, keepPitch: true);
        if (err < 35f) InputState.SetKey(KeyCode.W, true);
        lastAction = "flee";
    }

    /// <summary>The cover point nearest to an enemy that is closer to the player than the enemy is (if any).</summary>
    static Vector3? CoverNear(Vector3 enemy, Vector3 from)
    {
        var root = GameObject.FindWithTag(MapBuilder.CoverNodeTag);
        if (root == null) return null;
        Vector3? best = null;
        float bestD = float.MaxValue, enemyD = Flat(enemy - from).Length();
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            if (t == root.transform) continue;
            float toEnemy = Flat(t.position - enemy).Length();
            if (Flat(t.position - from).Length() >= enemyD || toEnemy > 12f) continue;
            if (toEnemy < bestD) { bestD = toEnemy; best = t.position; }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Plays until the run ends or <paramref name="maxSeconds"/> of game time pass; true when the level was passed.</summary>
    public bool PlayUntilOver(float maxSeconds)
    {
        int frames = (int)(maxSeconds / host!.StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (ZR_Data.isGameOver || ui.isTimeOut) break;
            Step();
        }
        InputState.ReleaseAll();
        return ZR_Data.isGameOver && !ZR_Data.isPlayerDie && !ui.isTimeOut;
    }

    public string Report() =>
        $"kills {ui.killEnemyCount}/{ui.killEnemyCount + ui.hasEnemyCount} left {ui.leftTimeCount}s health {hub.Health.Get():0} dead {ZR_Data.isPlayerDie} " +
        $"timeout {ui.isTimeOut} shots {shots} reloads {reloads} sightings {sightings} paths {pathsPlanned} stuck {stuckEscapes} " +
        $"weapon {hub.CurrentWeaponName.Get()} mag {hub.MagazineCount.Get()}/{hub.ReserveCount.Get()} last {lastAction} " +
        $"pos {player.transform.position} enemies [{string.Join(", ", LiveEnemies().Select(e => $"{e.name}@{e.transform.position:0.0}"))}]";
}
