// The autoplay's level runs: from the map tab through the loading screen, the side and aim choice, the loadout and
// the layout guide, the fight itself (through the level bot), and out through the result screens, booking every
// payment and statistic the screens show.
using System.Collections;
using System.Globalization;

namespace Moravane;

public sealed record LevelPlan
{
    /// <summary>Leave for Home from the pass screen (false: press Next, then leave the next level through the pause menu).</summary>
    public bool exit = true;
    /// <summary>Walk into the enemy's fire without shooting until dead, take the continue, then fight.</summary>
    public bool dieFirst;
    /// <summary>Press the triple-reward button on the pass screen.</summary>
    public bool triple;
    /// <summary>Spare the last enemy and hide until the clock runs out.</summary>
    public bool timeOut;

    public static LevelPlan Pass(bool exit) => new() { exit = exit };
}

public sealed partial class Autoplay
{
    static readonly string[] SixFirstLevelMaps = { "DustWall", "IceWall", "DustCastle", "Dock", "IceFactory", "Warehouse" };
    int levelStarts, loadoutShown;
    static readonly bool TraceFrames = Environment.GetEnvironmentVariable("MORAVANE_AUTOPLAY_TRACE") == "1";
    static readonly bool TraceAll = Environment.GetEnvironmentVariable("MORAVANE_AUTOPLAY_TRACE") == "2";
    static readonly int TraceDump = int.TryParse(Environment.GetEnvironmentVariable("MORAVANE_AUTOPLAY_DUMP"), out var d) ? d : -1;

    static void TraceWorld(string where)
    {
        ulong h = 1469598103934665603UL;
        var sb = Time.frameCount == TraceDump ? new System.Text.StringBuilder() : null;
        foreach (var go in EngineContext.Current.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var p = go.transform.position;
            var r = go.transform.rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W })
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            sb?.Append(go.name).Append(' ').Append(p.ToString()).Append(' ').Append(r.ToString()).Append('\n');
        }
        Debug.Log($"Autoplay world {where} f{Time.frameCount} h{h:x16} r{Rng.Draws}");
        if (sb != null) Debug.Log("Autoplay dump\n" + sb);
    }
    /// <summary>Deagle + AK47 cartridges as last stored (the two guns the bot carries).</summary>
    int carried = 720 + 360;

    IEnumerator PlayLevel(ZR_Data.MyMap map, int level, LevelPlan plan)
    {
        if (finished) yield break;
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 30, "not on Home before " + map);
        if (finished) yield break;
        yield return DismissOffers();
        yield return OpenMenu();
        var home = HomeUI!;
        yield return Restock(home);
        Press(home.menuMapBtn);
        yield return Wait(0.5f);
        if (!Press(MapButton(home, map))) { Fail("the map button of " + map + " is not pressable"); yield break; }
        yield return Wait(0.5f);
        if (ZR_Data.CurrentSelectedMap != map) { Fail(map + " could not be chosen"); yield break; }
        int page = (level - 1) / 10 + 1;
        for (int guard = 0; home.currentPage != page && guard < 20; guard++)
        {
            Press(home.currentPage > page ? home.mapPrePageBtn : home.mapNextPageBtn);
            yield return Wait(0.3f);
        }
        if (!Press(home.levelBtns[(level - 1) % 10 + 1])) { Fail($"level button {level} of {map} is not pressable"); yield break; }
        yield return Wait(0.3f);
        if (ZR_Data.CurrentSelectLevelCount != level) { Fail($"level {level} of {map} could not be chosen (got {ZR_Data.CurrentSelectLevelCount})"); yield break; }
        if (!Press(home.menuPlayBtn)) { Fail("no play button on the menu"); yield break; }
        yield return Expect(() => Scene == map.ToString() && ZR_GameUI.Instance != null, 60, map + " did not load through the loading screen");
        if (finished) yield break;
        yield return Fight(map, level, plan);
    }

    IEnumerator Fight(ZR_Data.MyMap map, int level, LevelPlan plan)
    {
        var ui = ZR_GameUI.Instance!;
        Reseed();
        levelsPlayed++;
        levelStarts++;
        yield return ChooseSide(ui, police: levelsPlayed % 2 == 1, map.ToString());
        if (finished) yield break;
        yield return StartRun(ui, $"{map} {level}");
        if (finished) yield break;
        // the loadout opens by itself in the first four runs of a profile
        book.Set(ProfileKeys.hasShowSwitchWeaponUICount, Math.Min(levelStarts, 4));
        book.Set(ProfileKeys.LookSensitivity, 0.5f);
        book.Set(ProfileKeys.SmoothSensitivity, 0.5f);

        int enemies = ui.hasEnemyCount;
        int usedBefore = ZR_Data.TotalNumberOfUsedBullet;
        BeginFacts(ui);
        var bot = new LevelBot(null, ui) { holdFire = plan.dieFirst, spareLast = plan.timeOut ? 1 : -1 };
        bool continued = false;
        float limit = ui.maxTimeCount + 30f;
        for (float t = 0; t < limit; t += Time.deltaTime > 0 ? Time.deltaTime : Time.unscaledDeltaTime)
        {
            if (AdShowing()) { yield return null; continue; }
            if (ZR_Data.isGameOver || ui.isTimeOut) break;
            if (!continued && Showing(ui.continueUI) && Press(ui.continueBtnRwd))
            {
                Say($"died in {map} {level}; watching the video to continue");
                yield return WatchVideo("the continue video did not start");
                yield return Expect(() => !ZR_Data.isPlayerDie && !KitPause.Paused, 5, "the continue did not revive the player");
                if (finished) yield break;
                continued = true;
                bot.holdFire = false;
                continue;
            }
            bot.Tick(Time.unscaledDeltaTime);
            if (TraceFrames && Time.frameCount % 30 == 0)
                Debug.Log($"Autoplay trace {map} {level} f{Time.frameCount} t{Time.time:0.000} p{ui.player!.transform.position} " +
                    string.Join(" ", LevelBot.LiveEnemies().Select(e => e.name + e.transform.position.ToString())));
            if (TraceAll) TraceWorld($"{map} {level}");
            yield return null;
        }
        InputState.ReleaseAll();
        if (plan.dieFirst && !continued) { Fail($"the death-and-continue run in {map} {level} did not die or continue: {bot.Report()}"); yield break; }

        if (ui.isTimeOut)
        {
            if (!plan.timeOut) { Fail($"{map} {level} timed out: {bot.Report()}"); yield break; }
            yield return Expect(() => Showing(ui.gameOverExitBtn?.gameObject), 20, "no game-over screen after the time-out");
            if (finished) yield break;
            if (!Showing(ui.timeOverObj)) Fail("the game-over screen does not say the time ran out");
            BookKills(map, ui, enemies);
            BookCarried(map, level, usedBefore);
            EndFacts(map, level, ui);
            Press(ui.gameOverExitBtn);
            yield return LeftForHome();
            Say($"{map} {level}: timed out as planned with {ui.hasEnemyCount} left");
            yield break;
        }
        if (ZR_Data.isPlayerDie) { Fail($"the bot died in {map} {level}: {bot.Report()}"); yield break; }
        if (!ZR_Data.isGameOver) { Fail($"{map} {level} never ended: {bot.Report()}"); yield break; }
        if (plan.timeOut) { Fail($"the time-out run in {map} {level} was passed instead"); yield break; }

        // the pass screen: what it shows is what the book pays
        levelsPassed++;
        yield return Expect(() => Showing(ui.rewardUI), 20, "the pass screen did not reveal its reward");
        if (finished) yield break;
        int kills = Number(ui.killEnemyCountText), heads = Number(ui.headShotEnemyCountText), shown = Number(ui.rewardText);
        int spent = SpentSeconds(ui.timeSpendText?.text);
        int perSecond = level <= 15 ? 1 : level <= 30 ? 2 : level <= 45 ? 3 : level <= 60 ? 4 : 5;
        int reward = kills * 100 + heads * 50 + (ui.maxTimeCount - spent) * perSecond;
        if (kills != enemies) Fail($"{map} {level}: the pass screen shows {kills} kills of {enemies} enemies");
        if (shown != reward) Fail($"{map} {level}: the pass screen offers {shown} coins, the rules say {reward} ({kills} kills, {heads} headshots, {spent} s)");
        bool tripled = false;
        if (plan.triple)
        {
            yield return Until(() => Showing(ui.doubleRewardRwdBtn?.gameObject) || Showing(ui.passLevelBtnsObj), 10);
            if (Press(ui.doubleRewardRwdBtn))
            {
                yield return WatchVideo("the triple-reward video did not start");
                tripled = true;
            }
            else Fail("no triple-reward button on the pass screen");
        }
        yield return Expect(() => Showing(ui.passLevelBtnsObj), 30, "the pass screen's buttons never showed");
        if (finished) yield break;
        book.Add(ProfileKeys.MoneyCount, tripled ? reward * 3 : reward);
        book.Add(ProfileKeys.PassLevelTime, 1);
        BookKills(map, ui, enemies, kills, heads);
        string maxKey = map + "_MaxLevelCount";
        if (Array.IndexOf(SixFirstLevelMaps, map.ToString()) >= 0 && book.Int(maxKey) == 1) book.Set(maxKey, 2);
        BookCarried(map, level, usedBefore);
        Say($"{map} {level}: passed with {kills} kills, {heads} headshots in {spent} s, {(tripled ? reward * 3 : reward)} coins");

        if (ui.headShotEnemyCount != heads || ui.killEnemyCount != kills)
        {
            Say($"{map} {level}: {ui.killEnemyCount - kills} kills and {ui.headShotEnemyCount - heads} headshots came after the pass screen was filled");
            book.Add(ProfileKeys.TotalNumberOfHeadshot, ui.headShotEnemyCount - heads);
            book.Add("TotalScore_" + map, (ui.headShotEnemyCount - heads) * 50);
        }
        if (plan.exit)
        {
            EndFacts(map, level, ui);
            Press(ui.passLevelExitBtn);
            yield return LeftForHome();
            yield break;
        }
        // Next: the following level opens; it is left at once through the pause menu
        if (book.Int(maxKey) == level) book.Set(maxKey, level + 1);
        EndFacts(map, level, ui);
        Press(ui.passLevelNextBtn);
        yield return Expect(() => ZR_GameUI.Instance != null && ZR_GameUI.Instance != ui, 30, "Next did not open the next level");
        if (finished) yield break;
        if (ZR_Data.CurrentSelectLevelCount != level + 1) Fail($"Next opened level {ZR_Data.CurrentSelectLevelCount}, not {level + 1}");
        var next = ZR_GameUI.Instance!;
        levelStarts++;
        yield return ChooseSide(next, police: true, map + " " + (level + 1));
        if (finished) yield break;
        // the loadout panel still opens by itself here while the profile has had fewer than four runs
        yield return StartRun(next, $"{map} {level + 1}");
        if (finished) yield break;
        book.Set(ProfileKeys.hasShowSwitchWeaponUICount, Math.Min(levelStarts, 4));
        yield return Wait(2f);
        if (!Press(next.gameUI?.transform.Find("settingBtn")?.GetComponent<Button>())) { Fail("no pause button in the next level"); yield break; }
        yield return Expect(() => Showing(next.settingUI), 5, "the pause screen did not open");
        yield return Wait(0.5f);
        if (finished) yield break;
        int used = ZR_Data.TotalNumberOfUsedBullet;
        BookKills(map, next, next.hasEnemyCount);
        BookCarried(map, level + 1, used);
        Press(next.settingExitBtn);
        yield return LeftForHome();
    }

    /// <summary>Buys AK47 cartridges in the shop while the rifle runs low and the coins allow.</summary>
    IEnumerator Restock(ZR_HomeUI home)
    {
        if (book.Int("has_AK47Bullet_Count") >= 240 || book.Int(ProfileKeys.MoneyCount) < home.AK47BulletPrice * 4) yield break;
        Press(home.menuShopBtn);
        yield return Wait(0.8f);
        // the AK47's page is two after the Deagle's, which is where the shop opens after a level
        for (int guard = 0; guard < 12 && !Showing(home.shopBuy02AK47BulletBtn?.gameObject); guard++)
        {
            Press(home.shopNextPageBtn);
            yield return Wait(0.8f);
        }
        int packs = 0;
        while (packs < 4 && book.Int(ProfileKeys.MoneyCount) >= home.AK47BulletPrice && Press(home.shopBuy02AK47BulletBtn))
        {
            book.Add(ProfileKeys.MoneyCount, -home.AK47BulletPrice);
            book.Add("has_AK47Bullet_Count", 30);
            carried += 30;
            packs++;
            yield return Wait(0.5f);
        }
        if (packs == 0) Fail("the AK47 cartridges could not be bought");
        else Say($"bought {packs} packs of AK47 cartridges");
    }

    /// <summary>
    /// After the side is chosen: closes the loadout panel and walks through the layout guide when they open, until
    /// the run has started and nothing holds the game paused. A run that does not start is a failure, not a wait
    /// that runs out.
    /// </summary>
    IEnumerator StartRun(ZR_GameUI ui, string where)
    {
        bool sawLoadout = false;
        for (float t = 0; t < 30 && !(ui.hasLoadLevel && !KitPause.Paused && !Showing(ui.switchWeaponSelectUI)); t += Time.unscaledDeltaTime)
        {
            if (Showing(ui.switchWeaponSelectUI))
            {
                sawLoadout = true;
                yield return Wait(0.5f);
                Press(ui.closeSwitchWeaponUIBtn);
                book.Set(ProfileKeys.weaponAName, ProfileKeys.DefaultWeaponAName);
                book.Set(ProfileKeys.weaponBName, ProfileKeys.DefaultWeaponBName);
            }
            else if (Showing(ui.guideCustom))
            {
                yield return Wait(0.5f);
                // the guide's button opens the layout editor; the layout button closes it again
                Press(ui.guideCustom!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "guideGoBtn"));
                yield return Wait(0.5f);
                Press(GameObject.FindObjectOfType<CustomBtn>()?.customBtn);
                book.Set(ProfileKeys.showGuideCustom, 1);
                Say("arranged nothing in the layout guide");
            }
            yield return null;
        }
        if (!ui.hasLoadLevel || KitPause.Paused || Showing(ui.switchWeaponSelectUI))
        {
            Fail($"{where} did not start its run (paused {KitPause.Paused}, loadout {(Showing(ui.switchWeaponSelectUI) ? "open" : "closed")})");
            yield break;
        }
        if (sawLoadout) { loadoutShown++; Say($"{where}: closed the loadout ({loadoutShown})"); }
    }

    /// <summary>The start panel: a side, then aim assistance off.</summary>
    IEnumerator ChooseSide(ZR_GameUI ui, bool police, string where)
    {
        yield return Wait(1f);
        if (!Press(police ? ui.policePartBtn : ui.terroristPartBtn)) { Fail("no side buttons in " + where); yield break; }
        yield return Wait(0.3f);
        Press(ui.closeAutoLockBtn);
    }

    /// <summary>"m:s" of the pass screen, in seconds.</summary>
    static int SpentSeconds(string? text)
    {
        var parts = (text ?? "").Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int m) || !int.TryParse(parts[1], out int s)) return int.MinValue;
        return m * 60 + s;
    }

    /// <summary>Kills and headshots of a run: each kill adds 100 to the map's score, each headshot 50.</summary>
    void BookKills(ZR_Data.MyMap map, ZR_GameUI ui, int enemies, int? kills = null, int? heads = null)
    {
        int k = kills ?? enemies - Number(ui.hasEnemyCountText);
        int h = heads ?? ui.headShotEnemyCount;
        book.Add(ProfileKeys.TotalNumberOfKillEnemies, k);
        book.Add(ProfileKeys.TotalNumberOfHeadshot, h);
        book.Add("TotalScore_" + map, k * 100 + h * 50);
    }

    /// <summary>
    /// The two carried guns' cartridges after a run: what was stored before, less one per projectile fired, plus what
    /// ammunition crates gave (24 for the Deagle, 30 for the AK47 each). The guns not carried are stored empty.
    /// </summary>
    void BookCarried(ZR_Data.MyMap map, int level, int usedBefore)
    {
        int used = ZR_Data.TotalNumberOfUsedBullet - usedBefore;
        int now = Prefs.GetInt("has_DeagleBullet_Count", -1) + Prefs.GetInt("has_AK47Bullet_Count", -1);
        int gifts = now - (carried - used);
        bool explained = false;
        for (int a = 0; a <= 10 && !explained; a++)
            for (int b = 0; b <= 10 && !explained; b++) explained = 24 * a + 30 * b == gifts;
        if (used < 0 || !explained) Fail($"{map} {level}: carried cartridges went from {carried} to {now} with {used} shots fired");
        carried = now;
        // the two stored counts, already checked together against the shots above
        book.Set("has_DeagleBullet_Count", Prefs.GetInt("has_DeagleBullet_Count", -1));
        book.Set("has_AK47Bullet_Count", Prefs.GetInt("has_AK47Bullet_Count", -1));
        // every gun that is not a starter has none yet
        foreach (var gun in GunTable.Guns)
            if (gun.Kind != GunKind.Starter) book.Set(gun.CartridgeKey, 0);
    }

    IEnumerator LeftForHome()
    {
        book.Add(ProfileKeys.NumberOfPlayTime, 1);
        yield return Expect(() => Scene == ConstData.HomeMap && HomeUI != null, 30, "leaving the level did not lead Home");
        if (finished) yield break;
        // the shots fired, stored on the way Home
        book.Set(ProfileKeys.TotalNumberOfUsedBullet, ZR_Data.TotalNumberOfUsedBullet);
        yield return Wait(1.5f);
        var home = HomeUI!;
        if (!Showing(home.shopUI)) Fail("Home did not open on the shop after a level");
    }
}
