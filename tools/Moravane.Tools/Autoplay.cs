// --autoplay: a scripted player that plays the whole game from a fresh profile the way a person would, keeps its
// own book of what every press and every result should have paid, and at the end compares the stored profile with
// that book key by key. Exit code 0 when everything matched and nothing went wrong, 1 otherwise.
//
// The run: consent panels -> daily claim -> shop (cartridges, grenades, coin and diamond videos) -> IceWall level 1
// -> map unlocks (coins, diamonds, videos, offer panels) -> level 1 of every other map -> a veteran's progress on
// DustWall and Dock, then levels 11, 31 and 61 of both (a death with the continue taken on one, the triple reward on
// another) -> a run left to time out -> Ball2048 and TurnBox from the more-games list -> a language switch.
// With --soak SECONDS the level and menu part repeats until that much game time has passed.
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Moravane;

public sealed partial class Autoplay : Behaviour
{
    /// <summary>Game seconds the soak runs for (0: one pass of the script).</summary>
    public static float SoakSeconds;
    /// <summary>Real seconds after which the run gives up.</summary>
    public static float TimeLimit = 1800f;
    public static Autoplay? Instance { get; private set; }

    public readonly Ledger book = new();
    public readonly List<string> failures = new();
    public bool finished;
    public int levelsPlayed, levelsPassed, cycles;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public static void Install(float soakSeconds)
    {
        SoakSeconds = soakSeconds;
        // a deterministic ad network: every request fills, short videos
        var s = GameServices.Settings;
        s["ads.fillRate"] = "1"; s["ads.latency"] = "0.3"; s["ads.initLatency"] = "0.1";
        s["ads.videoLength"] = "2"; s["ads.closeAfter"] = "1"; s["ads.initFails"] = "false";
        // remote hosts are never contacted: the configuration stays local, the time comes from our own clock
        s["remoteConfigURL"] = "";
        s["timeSourceURL"] = StartTimeServer();
        UrlOpener.Launcher = url => Debug.Log("Autoplay: would open " + url);
        // every clock follows game time from noon today, not the wall clock: a headless run is many times faster
        // than real time, the same seed must see the same ads, stamps and days, and no run crosses midnight
        var started = DateTime.SpecifyKind(DateTime.Today.AddHours(12), DateTimeKind.Local).ToUniversalTime();
        Clock.Source = () => started + TimeSpan.FromSeconds(Time.unscaledTime);
        Device.Clock = () => Clock.LocalNow;
        var go = new GameObject("Autoplay");
        DontDestroyOnLoad(go);
        Instance = go.AddComponent<Autoplay>();
    }

    const string ClockAddress = "http://clock.autoplay.test/";

    /// <summary>
    /// The time source is the scripted player's own clock, answered in-process with a Date header of the current
    /// time (no network, and the answer lands on the same frame in every run).
    /// </summary>
    static string StartTimeServer()
    {
        Http.LocalAnswer = url => url == ClockAddress
            ? new HttpResult
            {
                ok = true, statusCode = 200, url = url,
                headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Date"] = Clock.UtcNow.ToString("R", CultureInfo.InvariantCulture) },
            }
            : null;
        return ClockAddress;
    }

    int errorsLogged;
    public readonly List<string> errorLines = new();

    protected override void Awake()
    {
        Debug.Logged += e =>
        {
            if (e.Level != Debug.Level.Error || e.Text.StartsWith("Autoplay:")) return;
            errorsLogged++;
            if (errorLines.Count < 20) errorLines.Add(e.Text);
        };
    }

    protected override void Start() => StartCoroutine(Run());

    protected override void Update()
    {
        if (!finished && clock.Elapsed.TotalSeconds > TimeLimit) Fail($"gave up after {TimeLimit:0} s in {Scene}");
    }

    protected override void OnDestroy() { Http.LocalAnswer = null; Clock.Source = null; EndWatching(); }

    // ---------------------------------------------------------------- helpers

    static string Scene => SceneManager.GetActiveScene().name;
    static ZR_HomeUI? HomeUI => GameObject.Find("UGUI")?.GetComponent<ZR_HomeUI>();

    void Say(string line) => Debug.Log("Autoplay: " + line);

    int chapter;
    /// <summary>
    /// Each level and mini-game draws from its own seeded sequence, so what happens inside it does not hang on how many
    /// frames the menus before it took (those wait on the loopback clock and on background loads).
    /// </summary>
    void Reseed() => Rng.SetSeed(unchecked(Seed * 7919 + ++chapter * 104729));

    /// <summary>The seed the run started with.</summary>
    public static int Seed = 1;

    void Fail(string why)
    {
        failures.Add(why);
        Debug.LogError("Autoplay: " + why);
        if (finished) return;
        finished = true;
        StopAllCoroutines();
        HostControl.ExitCode = 1;
        HostControl.RequestQuit();
    }

    static bool Showing(GameObject? go) => go != null && !go.IsDestroyed && go.activeInHierarchy;

    static bool Press(Button? b)
    {
        if (b == null || b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable) return false;
        b.Press();
        return true;
    }

    static bool Press(string path) => Press(GameObject.Find(path)?.GetComponent<Button>());

    /// <summary>Ad videos are watched to their end (a rewarded one pays only then) and closed; interstitials are skipped.</summary>
    static bool AdShowing()
    {
        var rewarded = GameObject.Find("AdRewardedVideo");
        if (rewarded != null)
        {
            // the skip button turns into "Close" once the video has played to its end
            if (rewarded.GetComponentsInChildren<Text>().Any(t => t.text == "Close")) Press("AdRewardedVideo/Close");
            return true;
        }
        if (GameObject.Find("AdFullScreenVideo") != null)
        {
            Press("AdFullScreenVideo/Close");
            return true;
        }
        return false;
    }

    /// <summary>Waits until the condition holds, at most <paramref name="seconds"/> of game time not counting ad videos.</summary>
    static IEnumerator Until(Func<bool> condition, float seconds)
    {
        float waited = 0f;
        while (true)
        {
            if (AdShowing()) { yield return null; continue; }
            if (condition()) yield break;
            if (waited > seconds) yield break;
            waited += Math.Max(Time.unscaledDeltaTime, 1f / 240f);
            yield return null;
        }
    }

    static IEnumerator Wait(float seconds) => Until(() => false, seconds);

    /// <summary>A rewarded video that a press has just asked for: waits for it to show, watches it to the end, closes it.</summary>
    IEnumerator WatchVideo(string what)
    {
        float t = 0;
        for (; t < 5f && GameObject.Find("AdRewardedVideo") == null; t += Time.unscaledDeltaTime) yield return null;
        if (GameObject.Find("AdRewardedVideo") == null) { Fail(what); yield break; }
        for (t = 0; t < 60f && GameObject.Find("AdRewardedVideo") != null; t += Time.unscaledDeltaTime)
        {
            AdShowing();
            yield return null;
        }
        if (GameObject.Find("AdRewardedVideo") != null) Fail(what + " (it never closed)");
    }

    IEnumerator Expect(Func<bool> condition, float seconds, string what)
    {
        yield return Until(condition, seconds);
        if (!condition()) Fail(what);
    }

    static int Number(Text? t)
    {
        if (t == null) return int.MinValue;
        var digits = new string(t.text.Where(c => char.IsDigit(c) || c == '-').ToArray());
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : int.MinValue;
    }

    // ---------------------------------------------------------------- the script

    IEnumerator Run()
    {
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 30, "Home did not open");
        if (finished) yield break;
        yield return Consent();
        yield return Daily();
        yield return Shop();
        yield return PlayLevel(ZR_Data.MyMap.IceWall, 1, LevelPlan.Pass(exit: true));
        yield return UnlockMaps();
        var firsts = new[] { ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle, ZR_Data.MyMap.Dock,
            ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain };
        for (int i = 0; i < firsts.Length && !finished; i++)
            yield return PlayLevel(firsts[i], 1, LevelPlan.Pass(exit: i % 2 == 0));
        if (finished) yield break;
        yield return Veteran();
        yield return PlayLevel(ZR_Data.MyMap.DustWall, 11, LevelPlan.Pass(exit: true) with { dieFirst = true });
        yield return PlayLevel(ZR_Data.MyMap.Dock, 11, LevelPlan.Pass(exit: true) with { triple = true });
        yield return PlayLevel(ZR_Data.MyMap.DustWall, 31, LevelPlan.Pass(exit: true));
        yield return PlayLevel(ZR_Data.MyMap.Dock, 31, LevelPlan.Pass(exit: true));
        yield return PlayLevel(ZR_Data.MyMap.DustWall, 61, LevelPlan.Pass(exit: false));
        yield return PlayLevel(ZR_Data.MyMap.Dock, 61, LevelPlan.Pass(exit: true));
        yield return PlayLevel(ZR_Data.MyMap.IceWall, 2, new LevelPlan { timeOut = true, exit = true });
        if (finished) yield break;
        yield return Ball2048();
        yield return TurnBox();
        yield return Language();
        cycles = 1;
        if (SoakSeconds > 0) yield return TakeSample(0);
        while (!finished && SoakSeconds > 0 && Time.unscaledTime < SoakSeconds)
        {
            yield return SoakCycle(cycles++);
        }
        if (finished) yield break;
        yield return Until(() => Scene == ConstData.HomeMap && HomeUI != null, 30);
        yield return Wait(1f);
        Finish();
    }

    void Finish()
    {
        var mismatches = book.Check();
        if (SoakSeconds > 0) mismatches.AddRange(SoakVerdict());
        foreach (var m in mismatches) failures.Add(m);
        int errors = errorsLogged;
        foreach (var m in mismatches) Debug.LogError("Autoplay: " + m);
        Say($"{levelsPlayed} levels played, {levelsPassed} passed, {cycles} cycles, {Time.unscaledTime:0} s of game time, " +
            $"{book.Count} keys checked, {mismatches.Count} mismatches, {errors} errors logged");
        finished = true;
        HostControl.ExitCode = mismatches.Count == 0 && errors == 0 ? 0 : 1;
        SayFacts();
        Say("profile digest " + book.Digest());
        if (HostControl.ExitCode == 0) Say("profile matches the book");
        HostControl.RequestQuit();
    }

    IEnumerator Consent()
    {
        bool idfa = false, gdpr = false;
        for (int quiet = 0, guard = 0; quiet < 30 && guard < 1200; guard++)
        {
            if (Press("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn")) { idfa = true; quiet = 0; }
            else if (Press("ConsentCanvas/GDPRPanel/Box/AllowGDPRBtn")) { gdpr = true; quiet = 0; }
            else if (Showing(HomeUI?.homeUI)) quiet++;
            yield return null;
        }
        if (!idfa) { Fail("the first consent panel did not show on a fresh profile"); yield break; }
        book.Set(ProfileKeys.showIDFA, 1);
        if (gdpr) book.Set(ProfileKeys.GDPR, 1);
        Say($"consent given (second panel {(gdpr ? "shown" : "not shown")})");
        yield return DismissOffers();
    }

    /// <summary>Closes a reward offer panel that opened by itself (the home screen's random coin offer) without taking it.</summary>
    IEnumerator DismissOffers()
    {
        yield return Wait(0.5f);
        var panel = GameObject.FindObjectOfType<MyAddRewards>();
        if (panel != null && Showing(panel.closeBtn?.gameObject)) { Press(panel.closeBtn); Say("closed an offer panel"); yield return Wait(0.5f); }
    }

    IEnumerator Daily()
    {
        var home = HomeUI!;
        var daily = home.myDailyRewards;
        if (daily == null) { Fail("no daily calendar on Home"); yield break; }
        yield return Expect(() => Showing(daily.dailyRewardsBtn) || Showing(daily.dailyUI), 20, "the daily calendar never got the time");
        if (finished) yield break;
        if (!Showing(daily.dailyUI))
        {
            Press(home.dailyRewardBtn);
            yield return Expect(() => Showing(daily.dailyUI), 5, "the daily panel did not open");
        }
        yield return Wait(0.5f);
        if (!Press(daily.claimDailyRewardBtn)) { Fail("the day-one reward could not be claimed"); yield break; }
        book.Add(ProfileKeys.MoneyCount, 999);
        book.Set(ProfileKeys.LastRewardDay, 1);
        yield return Expect(() => !Showing(daily.dailyUI), 10, "the daily panel stayed open after the claim");
        yield return Wait(3f); // the coin shower
        Say("claimed day one");
    }

    IEnumerator OpenMenu()
    {
        var home = HomeUI!;
        if (!Showing(home.menuUI))
        {
            if (!Press(home.homePlayBtn)) { Fail("no play button on the home screen"); yield break; }
            yield return Expect(() => Showing(home.menuUI), 5, "the menu did not open");
            yield return Wait(0.5f);
        }
    }

    IEnumerator Shop()
    {
        yield return OpenMenu();
        var home = HomeUI!;
        Press(home.menuShopBtn);
        yield return Wait(0.6f);
        // two packs of Deagle cartridges on the first page
        for (int i = 0; i < 2; i++)
        {
            if (!Press(home.shopBuy01DeagleBulletBtn)) { Fail("the Deagle cartridge button is not on the first shop page"); yield break; }
            book.Add(ProfileKeys.MoneyCount, -home.DeagleClipPrice);
            book.Add("has_DeagleBullet_Count", 30);
            carried += 30;
            yield return Wait(0.5f);
        }
        // one pack of grenades: the page before the first in the ring
        Press(home.shopPrePageBtn);
        yield return Wait(0.8f);
        if (!Press(home.shopBuy11GrenadeBtn)) { Fail("the grenade button is not on the last shop page"); yield break; }
        book.Add(ProfileKeys.MoneyCount, -home.GrenadePrice);
        book.Add("has_Grenade_Count", 5);
        yield return Wait(0.5f);
        // the day's five coin videos and five diamond videos
        for (int i = 0; i < 5; i++)
        {
            yield return WatchShopVideo(home.shopVideoAddCoinBtn, "coin");
            book.Add(ProfileKeys.MoneyCount, 1000);
        }
        // the diamond video button sits on the pages of the guns bought with diamonds: round to the M4A1's
        for (int i = 0; i < 4; i++) { Press(home.shopNextPageBtn); yield return Wait(0.8f); }
        for (int i = 0; i < 5; i++)
        {
            yield return WatchShopVideo(home.shopVideoAddDiamondBtn, "diamond");
            book.Add(ProfileKeys.DiamondCount, 50);
        }
        // on the first run of a day every showing of a video button gives back the day's five, so what is stored is
        // whatever the last showing left; the unasked offers draw on the same allowance with no lower bound
        book.Expect(ProfileKeys.videoAddCoinCount, v => v is int n && n <= 5, "an allowance of at most 5");
        book.Expect(ProfileKeys.videoAddDiamondCount, v => v is int n && n <= 5, "an allowance of at most 5");
        if (finished) yield break;
        Say($"shop done: {GameData.MoneyCount} coins, {GameData.DiamondCount} diamonds on screen");
    }

    /// <summary>Presses a video button once a video is ready, watches it to its end and waits for the reward.</summary>
    IEnumerator WatchShopVideo(Button? button, string what)
    {
        var ads = VELDON.Instance?.ads;
        yield return Expect(() => ads != null && ads.HasRewardAd(), 20, "no rewarded video came for the " + what + " button");
        if (finished) yield break;
        if (!Press(button)) { Fail("the " + what + " video button is not on screen"); yield break; }
        yield return WatchVideo("the " + what + " video did not start");
        yield return Wait(1.5f);
    }

    // ---------------------------------------------------------------- maps

    IEnumerator UnlockMaps()
    {
        yield return OpenMenu();
        var home = HomeUI!;
        Press(home.menuMapBtn);
        yield return Wait(0.6f);
        // two maps open for a video each
        foreach (var (button, key) in new[] { (home.videoUnlockDustWallBtn, "hasUnlockDustWall"), (home.videoUnlockIceWall2Btn, "hasUnlockIceWall2") })
        {
            yield return WatchShopVideo(button, key);
            book.Set(key, 1);
        }
        // the rest for coins or diamonds, watching the offer panel's videos when short
        yield return Unlock(home.coinUnlockDustCastleBtn, "hasUnlockDustCastle", coins: home.coinUnlockDustCastlePrice);
        yield return Unlock(home.diamondUnlockDockBtn, "hasUnlockDock", diamonds: home.diamondUnlockDockPrice);
        yield return Unlock(home.diamondUnlockIceFactoryBtn, "hasUnlockIceFactory", diamonds: home.diamondUnlockIceFactoryPrice);
        yield return Unlock(home.diamondUnlockWarehouseBtn, "hasUnlockWarehouse", diamonds: home.diamondUnlockWarhousePrice);
        yield return Unlock(home.coinUnlockSnowMountainBtn, "hasUnlockSnowMountain", coins: home.coinUnlockSnowMountainPrice);
        if (!finished) Say($"every map open: {GameData.MoneyCount} coins, {GameData.DiamondCount} diamonds left");
    }

    IEnumerator Unlock(Button? button, string key, int coins = 0, int diamonds = 0)
    {
        for (int attempt = 0; attempt < 40 && !finished; attempt++)
        {
            int held = coins > 0 ? book.Int(ProfileKeys.MoneyCount) : book.Int(ProfileKeys.DiamondCount);
            int price = coins > 0 ? coins : diamonds;
            if (!Press(button)) { Fail("the unlock button for " + key + " is not on screen"); yield break; }
            yield return Wait(0.5f);
            if (held >= price)
            {
                book.Add(coins > 0 ? ProfileKeys.MoneyCount : ProfileKeys.DiamondCount, -price);
                book.Set(key, 1);
                yield return Wait(0.5f);
                yield break;
            }
            // short: the offer panel opens, counts down and starts its video; the video pays 1000 coins or 50 diamonds
            // and the map stays locked; the panel then turns into a claim panel
            var panel = GameObject.FindObjectOfType<MyAddRewards>();
            if (panel == null || panel.currentRewardsType == MyAddRewards.RewardsType.Null) { Fail("no offer panel when short for " + key); yield break; }
            float t = 0;
            for (; t < 10f && GameObject.Find("AdRewardedVideo") == null; t += Time.unscaledDeltaTime) yield return null;
            yield return WatchVideo("the offer panel's video did not start for " + key);
            if (finished) yield break;
            yield return Expect(() => Showing(panel.claimBtn?.gameObject), 5, "the offer panel did not turn into a claim");
            if (finished) yield break;
            Press(panel.claimBtn);
            book.Add(coins > 0 ? ProfileKeys.MoneyCount : ProfileKeys.DiamondCount, coins > 0 ? 1000 : 50);
            yield return Wait(3f); // the reward's coin shower
        }
        if (!finished) Fail(key + " never unlocked");
    }

    /// <summary>A returning player's progress restored onto this profile: two maps played up to level 61.</summary>
    IEnumerator Veteran()
    {
        foreach (var map in new[] { "DustWall", "Dock" })
        {
            var key = map + "_MaxLevelCount";
            Prefs.SetInt(key, 61);
            book.Set(key, 61);
        }
        ZR_Data.DustWall_MaxLevelCount = 61;
        ZR_Data.Dock_MaxLevelCount = 61;
        Say("restored a veteran's progress: DustWall and Dock up to level 61");
        yield return null;
    }

    static Button? MapButton(ZR_HomeUI home, ZR_Data.MyMap map) => map switch
    {
        ZR_Data.MyMap.DustWall => home.dustWallBtn, ZR_Data.MyMap.IceWall => home.iceWallBtn, ZR_Data.MyMap.IceWall2 => home.iceWall2Btn,
        ZR_Data.MyMap.DustCastle => home.dustCastleBtn, ZR_Data.MyMap.Dock => home.dockBtn, ZR_Data.MyMap.IceFactory => home.iceFactoryBtn,
        ZR_Data.MyMap.Warehouse => home.warehouseBtn, _ => home.snowMountainBtn,
    };
}
