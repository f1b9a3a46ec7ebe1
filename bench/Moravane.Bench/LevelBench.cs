// Figures of a level run: the simulation cost of a busy frame and the load time of each map.
using System.Numerics;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

public static class LevelBench
{
    public static readonly string[] Maps = { "DustWall", "IceWall", "IceWall2", "DustCastle", "Dock", "IceFactory", "Warehouse", "SnowMountain" };

    /// <summary>A fresh engine with the game booted on an in-memory profile, the level's start panel answered in advance.</summary>
    static HeadlessHost Boot(string? firstScene, int level)
    {
        var host = new HeadlessHost();
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            KitPlayerDamageHandler.ClearNotifications();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            ProfileLoad.LoadAtHomeStart();
            GameSession.Current.Profile.hasShowSwitchWeaponUICount.Set(4);
            GameSession.Current.Profile.showGuideCustom.Set(1);
            if (firstScene == null) SceneManager.Register("LevelBenchEmpty", _ => { });
            Select(firstScene ?? "DustWall", level);
        }, firstScene ?? "LevelBenchEmpty");
        return host;
    }

    static void Select(string map, int level)
    {
        ZR_Data.CurrentSelectedMap = LevelRules.MapOfScene(map);
        ZR_Data.CurrentSelectLevelCount = level;
        ZR_Data.CurrentMapMaxLevelCount = LevelRules.MaxLevelOf(ZR_Data.CurrentSelectedMap);
    }

    /// <summary>Projectiles now flying: the player's and the soldiers'.</summary>
    public static int ProjectilesInFlight()
    {
        int n = 0;
        foreach (var b in GameObject.FindObjectsOfType<EnemyBullet>()) if (b.gameObject.activeInHierarchy) n++;
        foreach (var b in GameObject.FindObjectsOfType<PlayerBullet>()) if (b.gameObject.activeInHierarchy) n++;
        foreach (var b in GameObject.FindObjectsOfType<ZR_PlayerBullet>()) if (b.gameObject.activeInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// DustWall at level 61 (11 soldiers) after the start panel, every soldier drawn into the fight, the player kept
    /// alive and firing, and slow projectiles kept up so that about <paramref name="projectiles"/> fly at once.
    /// Mean microseconds of one 60 Hz simulation frame over <paramref name="frames"/> frames (nothing is drawn).
    /// </summary>
    public static (double microseconds, int enemies, double meanProjectiles) BusyFrame(int projectiles = 30, int frames = 300)
    {
        BusyFrameOnce(projectiles, 60); // a first run pays for compiling the fight's code
        return BusyFrameOnce(projectiles, frames);
    }

    static (double microseconds, int enemies, double meanProjectiles) BusyFrameOnce(int projectiles, int frames)
    {
        var fight = BusyFight.Start(projectiles);
        int enemies = fight.ui.hasEnemyCount;
        long flyingSum = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            flyingSum += fight.KeepUp();
            sw.Start();
            fight.EngineFrame();
            sw.Stop();
        }
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, enemies, flyingSum / (double)frames);
    }

    /// <summary>
    /// DustWall at level 61 (11 soldiers) after the start panel, every soldier drawn into the fight, the player kept
    /// alive and firing, and slow projectiles kept up so that about <c>projectiles</c> fly at once. The figures time
    /// <see cref="EngineFrame"/> only; <see cref="KeepUp"/>, called before each frame, keeps the fight going.
    /// </summary>
    public sealed class BusyFight
    {
        public readonly HeadlessHost host;
        public readonly ZR_GameUI ui;
        readonly KitPlayerDamageHandler health;
        readonly KitPlayerEventHandler hub;
        readonly List<GameObject> slow = new();
        readonly int projectiles;
        readonly bool countOwnOnly;

        BusyFight(HeadlessHost host, ZR_GameUI ui, int projectiles, bool countOwnOnly)
        {
            this.host = host; this.ui = ui; this.projectiles = projectiles; this.countOwnOnly = countOwnOnly;
            health = ui.myDamageHandler!;
            hub = ui.myPlayerEvent!;
        }

        /// <summary>
        /// Opens the fight and runs <paramref name="warmFrames"/> frames of it. With <paramref name="countOwnOnly"/>
        /// only the projectiles kept up here are counted (walking every object allocates; allocation probes want that).
        /// </summary>
        public static BusyFight Start(int projectiles, int warmFrames = 180, bool countOwnOnly = false, Action? configure = null)
        {
            var host = Boot("DustWall", 61);
            configure?.Invoke(); // on the fresh engine, before the level opens
            for (int i = 0; i < 600 && ZR_GameUI.Instance == null; i++) host.Frame();
            var ui = ZR_GameUI.Instance ?? throw new InvalidOperationException("DustWall opened no level");
            ui.OnClickPolicePartBtn();
            ui.OnClickCloseAutoLockBtn();
            for (int i = 0; i < 120 && !ui.hasLoadLevel; i++) host.Frame();
            if (!ui.hasLoadLevel) throw new InvalidOperationException("the level did not start");
            ui.OnClickSwtichWeaponBtn();
            var fight = new BusyFight(host, ui, projectiles, countOwnOnly);
            // every soldier hears the shooting and joins the fight
            foreach (var e in GameObject.FindObjectsOfType<Enemy>()) e.SendMessage("DoDamageMessage");
            for (int i = 0; i < warmFrames; i++) { fight.KeepUp(); host.Frame(); }
            return fight;
        }

        /// <summary>Refills the player's health, keeps the trigger down and the projectiles up; returns how many fly.</summary>
        public int KeepUp()
        {
            health.CurrentHealth = health.MaxHealth;
            if (!hub.Attack.Active) hub.Attack.TryStart();
            slow.RemoveAll(g => g.IsDestroyed || !g.activeInHierarchy);
            int flying = countOwnOnly ? slow.Count : ProjectilesInFlight();
            for (int k = flying; k < projectiles; k++)
            {
                var p = ui.player!.transform.position + new Vector3(Rng.Range(-15f, 15f), 12f + Rng.Range(0f, 6f), Rng.Range(-15f, 15f));
                var go = ZR_Utility.Instantiate(EnemyTemplates.EnemyBulletTemplate, p, Rotation.Euler(0, Rng.Range(0f, 360f), 0));
                if (go == null) break;
                var b = go.GetComponent<EnemyBullet>()!;
                b.speed = 6f; b.maxLifeTime = 4f;
                go.SendMessage("OnMessage_CanFire");
                slow.Add(go);
                flying++;
            }
            return countOwnOnly ? slow.Count : flying;
        }

        /// <summary>One simulation frame, nothing drawn.</summary>
        public void EngineFrame()
        {
            InputState.BeginFrame();
            Engine.Tick(host.StepSeconds);
            Engine.EndFrame();
        }
    }

    /// <summary>
    /// Milliseconds from asking for the map's scene to the end of the first frame in which its level controller
    /// runs, best of <paramref name="runs"/> (each from an empty scene on a fresh engine).
    /// </summary>
    public static double LoadMilliseconds(string map, int runs = 3)
    {
        double best = double.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            var host = Boot(null, 1);
            Select(map, 1);
            var sw = Stopwatch.StartNew();
            SceneManager.LoadScene(map);
            for (int i = 0; i < 600; i++)
            {
                host.Frame();
                // the scene is built at the end of a frame; the level's first own frame follows
                if (ZR_GameUI.Instance != null && SceneManager.GetActiveScene().name == map) { host.Frame(); break; }
            }
            sw.Stop();
            if (ZR_GameUI.Instance == null) throw new InvalidOperationException($"{map} opened no level");
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing
        return best;
    }
}
