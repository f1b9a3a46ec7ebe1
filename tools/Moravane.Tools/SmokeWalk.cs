// --smoke DIR: walks the game as a player would and saves a picture of each screen, then quits:
// consent -> home -> map, shop and records tabs -> every combat map through the loading screen (side, aim
// assistance, loadout, a running level - in the first, a short fight - then out through the pause menu) -> settings in three languages -> the daily
// calendar -> the more-games list into Ball2048 -> TurnBox.
using System.Collections;
using System.Numerics;

namespace Moravane;

public sealed class SmokeWalk : Behaviour
{
    public static string Folder = "";
    /// <summary>The walk gives up (and quits with an error) after this many seconds.</summary>
    public const float TimeLimit = 150f;
    bool done;

    /// <summary>The combat maps in the order the walk plays them; IceWall goes first (from a fresh profile it is the open map).</summary>
    static readonly ZR_Data.MyMap[] Maps =
    {
        ZR_Data.MyMap.IceWall, ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle,
        ZR_Data.MyMap.Dock, ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain,
    };

    public static void Install(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        var go = new GameObject("SmokeWalk");
        DontDestroyOnLoad(go);
        go.AddComponent<SmokeWalk>();
    }

    protected override void Start() => StartCoroutine(Walk());

    protected override void Update()
    {
        if (!done && Time.unscaledTime > TimeLimit) Fail("timed out in " + Scene);
    }

    // ---------------------------------------------------------------- helpers

    static string Scene => SceneManager.GetActiveScene().name;

    void Fail(string why)
    {
        if (done) return;
        done = true;
        Debug.LogError("Smoke walk: " + why);
        HostControl.RequestQuit();
    }

    static bool Press(string path)
    {
        var b = GameObject.Find(path)?.GetComponent<Button>();
        if (b == null || !b.isActiveAndEnabled) return false;
        b.Press();
        return true;
    }

    /// <summary>Presses a button when it is on screen; false when it is not.</summary>
    static bool Press(Button? b)
    {
        if (b == null || b.IsDestroyed || !b.isActiveAndEnabled) return false;
        b.Press();
        return true;
    }

    static bool Showing(GameObject? go) => go != null && !go.IsDestroyed && go.activeInHierarchy;

    /// <summary>An ad video (pause menu, home screen) is on screen; it is skipped as soon as its skip button shows.</summary>
    static float adSince = -1;

    static bool AdShowing()
    {
        foreach (var name in new[] { "AdFullScreenVideo", "AdRewardedVideo" })
        {
            var ad = GameObject.Find(name);
            if (ad == null) continue;
            if (adSince < 0) adSince = Time.unscaledTime;
            if (Press(name + "/Close"))
                Debug.Log($"Smoke walk: skipped an ad video at {Time.unscaledTime:0.0} s ({Time.unscaledTime - adSince:0.0} s after it showed)");
            return true;
        }
        adSince = -1;
        return false;
    }

    /// <summary>Waits <paramref name="n"/> frames; frames spent under an ad video do not count.</summary>
    static IEnumerator Frames(int n) => Until(() => false, n);

    /// <summary>Waits until the condition holds, at most <paramref name="frames"/> frames (not counting frames under an ad video).</summary>
    static IEnumerator Until(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames;)
        {
            if (AdShowing()) { yield return null; continue; }
            if (condition()) yield break;
            i++;
            yield return null;
        }
        while (AdShowing()) yield return null;
    }

    static ZR_HomeUI? HomeUI => GameObject.Find("UGUI")?.GetComponent<ZR_HomeUI>();

    /// <summary>Saves a picture of this frame, then waits a few frames: the picture is taken when the frame is drawn,
    /// so nothing may be pressed in the frame that asked for it.</summary>
    static IEnumerator Snap(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        WindowHost.RequestScreenshot(path);
        Debug.Log($"Smoke walk: {path} at {Time.unscaledTime:0.0} s ({Memory()})");
        yield return Frames(3);
    }

    /// <summary>Resident and peak memory of the process and the managed heap, to see which screen holds the most.</summary>
    static string Memory()
    {
        string Status(string key)
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith(key, StringComparison.Ordinal)) return (long.Parse(line[key.Length..].Trim().Split(' ')[0]) / 1024) + " MB";
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return "?";
        }
        return $"resident {Status("VmRSS:")}, peak {Status("VmHWM:")}, managed {GC.GetTotalMemory(false) / (1024 * 1024)} MB";
    }

    /// <summary>The coin shower of a claimed reward is on screen (it dims everything under it for a few seconds).</summary>
    static bool RewardEffectShowing() => GameObject.Find("RewardsEffectCanvas/bgObj") != null;

    // ---------------------------------------------------------------- the walk

    IEnumerator Walk()
    {
        yield return Until(() => Scene == ConstData.HomeMap && HomeUI != null, 600);
        if (HomeUI == null) { Fail("Home did not open"); yield break; }
        yield return Frames(80);

        // The consent panels of a first run, if shown.
        for (int quiet = 0, guard = 0; quiet < 10 && guard < 600; guard++)
        {
            if (Press("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn") || Press("ConsentCanvas/GDPRPanel/Box/AllowGDPRBtn")) quiet = 0;
            else if (Showing(HomeUI?.homeUI)) quiet++;
            yield return null;
        }
        yield return Frames(80);
        // With a clock that answers (the shipped time source, or a live-operations server), a first run opens the
        // calendar by itself: claim it here, as a player would, before the home screen's picture.
        if (Showing(HomeUI?.myDailyRewards?.dailyUI))
        {
            yield return Daily();
            yield return Frames(150);   // the coin shower over the home screen ends
        }
        yield return Snap("home");

        var home = HomeUI!;
        if (!Press(home.homePlayBtn)) { Fail("no play button on Home"); yield break; }
        yield return Frames(60);
        yield return Snap("map");
        Press(home.menuShopBtn);
        yield return Frames(60);
        yield return Snap("shop");
        Press(home.menuRecordBtn);
        yield return Frames(45);
        yield return Snap("records");

        for (int i = 0; i < Maps.Length && !done; i++)
        {
            yield return PlayMap(Maps[i], i);
            if (i == 0)
            {
                // The other maps are bought or earned in play; the walk opens them all.
                GameData.hasUnlockDustWall = GameData.hasUnlockIceWall2 = GameData.hasUnlockDustCastle = GameData.hasUnlockDock =
                    GameData.hasUnlockIceFactory = GameData.hasUnlockWarehouse = GameData.hasUnlockSnowMountain = 1;
            }
        }
        if (done) yield break;

        // Out of the level the menu opens onto the shop: back to the home screen and into the settings.
        yield return Until(() => Scene == ConstData.HomeMap && HomeUI != null, 600);
        yield return Frames(15);
        home = HomeUI!;
        Press(home.menuBackBtn);
        yield return Frames(10);
        yield return Settings(home);
        if (done) yield break;
        // The claim's coin shower runs on while the walk goes through the loading screen into Ball2048.
        yield return Daily();
        if (done) yield break;
        if (!Press(home.settingBtn)) { Fail("no settings button on the home screen"); yield break; }
        yield return Until(() => Showing(home.settingUI), 30);
        yield return Frames(5);
        if (!Press("UGUI/settingUI/settingDim/settingBox/moreGamesList/ball2048Entry/ball2048PlayBtn"))
        {
            Fail("no Ball2048 entry in the more-games list");
            yield break;
        }

        yield return Until(() => Scene == "Ball2048", 600);
        if (Scene != "Ball2048") { Fail("the more-games list did not open Ball2048"); yield break; }
        yield return Until(() => !RewardEffectShowing(), 400);
        yield return Frames(45);
        yield return Snap("ball2048");
        SceneManager.LoadScene("TurnBox");
        yield return Until(() => Scene == "TurnBox", 600);
        yield return Frames(75);
        yield return Snap("turnbox");
        done = true;
        Debug.Log($"Smoke walk finished in {Time.unscaledTime:0.0} s");
        HostControl.RequestQuit();
    }

    bool dailyClaimed;

    /// <summary>
    /// The daily calendar, claimed once. Its time comes from the time source; when that does not answer (no network),
    /// the walk lets it read the device clock.
    /// </summary>
    IEnumerator Daily()
    {
        if (dailyClaimed) yield break;
        dailyClaimed = true;
        var home = HomeUI!;
        var daily = home.myDailyRewards;
        if (daily == null) { Fail("no daily calendar on Home"); yield break; }
        if (!daily.isInitialized)
        {
            daily.useNetTime = false;
            daily.InitializeDate();
            yield return Frames(5);
        }
        if (!Showing(daily.dailyUI) && !Press(home.dailyRewardBtn)) { Fail("the daily button is not shown"); yield break; }
        yield return Until(() => Showing(daily.dailyUI), 120);
        if (!Showing(daily.dailyUI)) { Fail("the daily panel did not open"); yield break; }
        yield return Frames(30);
        yield return Snap("daily");
        Press(daily.claimDailyRewardBtn);
        yield return Until(() => !Showing(daily.dailyUI), 120);
        if (Showing(daily.dailyUI)) Fail("the daily panel did not close after the claim");
    }

    /// <summary>From the home menu: the map tab, the map, its first level, play, the loading screen, then the level.</summary>
    IEnumerator PlayMap(ZR_Data.MyMap map, int index)
    {
        yield return Until(() => Scene == ConstData.HomeMap && HomeUI != null && Showing(HomeUI.menuUI), 600);
        var home = HomeUI;
        if (home == null || !Showing(home.menuUI)) { Fail("the home menu did not open before " + map); yield break; }
        yield return Frames(index == 0 ? 5 : 10);
        Press(home.menuMapBtn);
        yield return Frames(5);
        var mapBtn = map switch
        {
            ZR_Data.MyMap.DustWall => home.dustWallBtn, ZR_Data.MyMap.IceWall => home.iceWallBtn, ZR_Data.MyMap.IceWall2 => home.iceWall2Btn,
            ZR_Data.MyMap.DustCastle => home.dustCastleBtn, ZR_Data.MyMap.Dock => home.dockBtn, ZR_Data.MyMap.IceFactory => home.iceFactoryBtn,
            ZR_Data.MyMap.Warehouse => home.warehouseBtn, _ => home.snowMountainBtn,
        };
        if (!Press(mapBtn)) { Fail("no map button for " + map); yield break; }
        yield return Frames(8);
        if (ZR_Data.CurrentSelectedMap != map) { Fail(map + " could not be chosen"); yield break; }
        Press(home.levelBtns[1]);
        yield return Frames(3);
        if (!Press(home.menuPlayBtn)) { Fail("no play button on the menu"); yield break; }

        yield return Until(() => Scene == ConstData.Loading, 120);
        if (Scene != ConstData.Loading) { Fail("the loading screen did not open for " + map); yield break; }
        if (index == 0)
        {
            yield return Frames(75);
            yield return Snap("loading");
        }
        string name = map.ToString();
        yield return Until(() => Scene == name && ZR_GameUI.Instance != null, 900);
        if (Scene != name || ZR_GameUI.Instance == null) { Fail(map + " did not load (now in " + Scene + ")"); yield break; }
        yield return Level(map, index);
    }

    /// <summary>A level: side and aim assistance, the loadout when it comes, a running level, then out through the pause menu.</summary>
    IEnumerator Level(ZR_Data.MyMap map, int index)
    {
        var ui = ZR_GameUI.Instance!;
        yield return Frames(map == ZR_Data.MyMap.IceWall ? 60 : 40);
        if (map == ZR_Data.MyMap.IceWall) yield return Snap("icewall");
        // The walk has seen the layout guide already.
        ZR_Data.showGuideCustom = 1;
        // Both sides get their turn.
        Press(index % 2 == 0 ? ui.policePartBtn : ui.terroristPartBtn);
        Press(ui.openAutoLockBtn);
        for (int f = 0; f < 400 && !(ui.hasLoadLevel && !Showing(ui.choosePlayerPartUI) && !Showing(ui.closeSwitchWeaponUIBtn?.gameObject)); f++)
        {
            if (f >= 10 && f % 10 == 0) Press(ui.closeSwitchWeaponUIBtn);
            yield return null;
        }
        if (!ui.hasLoadLevel) { Fail(map + " did not start its run"); yield break; }
        yield return Frames(map == ZR_Data.MyMap.IceWall ? 150 : 60);
        yield return Snap(map == ZR_Data.MyMap.IceWall ? "level" : "map_" + map);
        if (map == ZR_Data.MyMap.IceWall) yield return Fight(ui);

        // Pause, then leave for Home.
        if (!Press(ui.gameUI?.transform.Find("settingBtn")?.GetComponent<Button>())) { Fail("no pause button in " + map); yield break; }
        yield return Until(() => Showing(ui.settingUI), 30);
        yield return Frames(5);
        if (!Press(ui.settingExitBtn)) { Fail("no exit button in the pause menu of " + map); yield break; }
        yield return Until(() => Scene == ConstData.HomeMap, 120);
        if (Scene != ConstData.HomeMap) Fail("the pause menu's exit did not lead Home from " + map);
    }

    /// <summary>
    /// A short fight with a soldier of the level, held in place: a body shot (the hit marker), a blow from the left at
    /// low health (the arc and the red edge), then a shot to the head (the kill marker and the kill line).
    /// </summary>
    IEnumerator Fight(ZR_GameUI ui)
    {
        var player = ui.player;
        var enemy = LevelBot.LiveEnemies().FirstOrDefault(e => e.GetComponent<Enemy>() != null);
        if (enemy == null)
        {
            // only ragdoll soldiers in this run: one of the plain kind joins (it takes a spawn point of its side)
            enemy = ZR_Utility.Instantiate(GameData.playerPart == GameData.PlayerPart.APolice ? EnemyTemplates.TerroristSoldierTemplate : EnemyTemplates.PoliceSoldierTemplate,
                Vector3.Zero, Quaternion.Identity);
            yield return Frames(2);
        }
        var cam = player?.GetComponentInChildren<KitFpCamera>();
        var hub = player?.GetComponent<KitPlayerEventHandler>();
        var health = player?.GetComponent<KitPlayerDamageHandler>();
        if (player == null || enemy == null || cam == null || hub == null || health == null) { Fail("no fight to be had in the first level"); yield break; }
        var soldier = enemy.GetComponent<Enemy>()!;
        if (soldier.Agent != null) soldier.Agent.enabled = false;
        var at = enemy.transform.position;
        var spot = at + enemy.transform.forward * -5f;
        if (NavMesh.SamplePosition(spot, out var hit, 2f, NavMesh.AllAreas)) spot = hit.position;
        player.transform.position = spot;
        Physics.SyncTransforms();
        void Aim(Vector3 p)
        {
            var d = p - cam.transform.position;
            cam.SetAngles(MathF.Atan2(-d.X, -d.Z) * Mathf.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg);
        }
        Collider? Part(bool head) => enemy.GetComponentsInChildren<Collider>().FirstOrDefault(c => c.enabled && c.gameObject.activeInHierarchy
            && c.gameObject.CompareTag("Head") == head && c.GetComponent<ZR_DamageTransfer>() != null);
        static Vector3 Centre(Collider c) { c.GetWorldBounds(out var lo, out var hi); return (lo + hi) * 0.5f; }

        yield return Frames(20);
        // aimed in the frame of the shot: the soldier still sways as it stands
        if (Part(false) is { } body) Aim(Centre(body));
        hub.Attack.TryStart();
        yield return Frames(3);
        yield return Snap("fight_hit");

        health.CurrentHealth = 26f;
        var left = Vector3.Transform(new Vector3(-1f, 0f, 0f), player.transform.rotation);
        GameSession.Current.HitFeed.NoteAttacker(player.transform.position + left * 8f);
        health.Damage(6f);
        yield return Frames(12);
        yield return Snap("fight_hurt");

        yield return Frames(30);
        if (Part(true) is { } head) Aim(Centre(head));
        hub.Attack.TryStart();
        yield return Frames(6);
        yield return Snap("fight_kill");
        health.CurrentHealth = health.MaxHealth;
    }

    /// <summary>The settings panel in Arabic, Japanese and Russian, then back to English and closed.</summary>
    IEnumerator Settings(ZR_HomeUI home)
    {
        if (!Press(home.settingBtn)) { Fail("no settings button on the home screen"); yield break; }
        yield return Until(() => Showing(home.settingUI), 30);
        if (!Showing(home.settingUI)) { Fail("the settings panel did not open"); yield break; }
        yield return Frames(15);
        foreach (var (button, name) in new[] { (home.arabicBtn, "arabic"), (home.japaneseBtn, "japanese"), (home.russianBtn, "russian") })
        {
            if (!Press(button)) { Fail("no " + name + " button in the settings"); yield break; }
            yield return Frames(20);
            yield return Snap("settings_" + name);
        }
        Press(home.englishBtn);
        yield return Frames(5);
        if (!Press(home.settingBackBtn)) { Fail("no close button on the settings panel"); yield break; }
        yield return Frames(10);
    }
}
