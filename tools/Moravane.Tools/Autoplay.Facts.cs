// The play facts of the autoplay: what a level run did to and for the player (damage taken, headshots, crates
// picked) and which kinds of sound it played, printed after every run and summed in the final report.

namespace Moravane;

public sealed class PlayFacts
{
    public int damageTaken, headshots, crates;
    public readonly Dictionary<string, int> clips = new(StringComparer.Ordinal);

    public void Add(PlayFacts other)
    {
        damageTaken += other.damageTaken;
        headshots += other.headshots;
        crates += other.crates;
        foreach (var (k, n) in other.clips) clips[k] = clips.GetValueOrDefault(k) + n;
    }

    /// <summary>The kinds of sound a level has: named in every line, 0 included (music and the mini-games' only when they played).</summary>
    static readonly string[] LevelKinds = GameClips.Kinds.Where(k => k != "music" && k != "minigame").ToArray();

    /// <summary>"damage taken 41, headshots 2, crates picked 1, clips interface 9 gun 140 ...".</summary>
    public override string ToString()
    {
        var kinds = LevelKinds.Concat(clips.Keys.Where(k => Array.IndexOf(LevelKinds, k) < 0).OrderBy(k => k, StringComparer.Ordinal));
        return $"damage taken {damageTaken}, headshots {headshots}, crates picked {crates}, clips " +
            string.Join(" ", kinds.Select(k => $"{k} {clips.GetValueOrDefault(k)}"));
    }
}

public sealed partial class Autoplay
{
    /// <summary>The facts of every level run so far.</summary>
    public readonly PlayFacts totalFacts = new();
    /// <summary>The facts of each run of a level 1, by map.</summary>
    public readonly Dictionary<string, PlayFacts> levelOneFacts = new(StringComparer.Ordinal);
    PlayFacts? runFacts;
    KitPlayerDamageHandler? watchedHealth;
    ZR_PlayerInventory? watchedArsenal;

    void CountClip(AudioLogEntry e)
    {
        if (runFacts == null) return;
        var kind = GameClips.KindOf(e.Clip);
        runFacts.clips[kind] = runFacts.clips.GetValueOrDefault(kind) + 1;
    }
    void CountHurt(int removed) { if (runFacts != null) runFacts.damageTaken += removed; }
    void CountCrate(string gun, int amount) { if (runFacts != null) runFacts.crates++; }

    /// <summary>Starts the facts of a level run (sounds from now on, the player's hits and crates).</summary>
    void BeginFacts(ZR_GameUI ui)
    {
        EndWatching();
        runFacts = new PlayFacts();
        AudioLog.Started -= CountClip;
        AudioLog.Started += CountClip;
        watchedHealth = ui.myDamageHandler;
        if (watchedHealth != null) watchedHealth.Hurt += CountHurt;
        watchedArsenal = ui.myZR_PlayerInventory;
        if (watchedArsenal != null) watchedArsenal.CrateBulletsGot += CountCrate;
    }

    /// <summary>Ends the facts of the run, prints them and adds them to the totals.</summary>
    void EndFacts(ZR_Data.MyMap map, int level, ZR_GameUI ui)
    {
        var facts = runFacts;
        EndWatching();
        if (facts == null) return;
        facts.headshots = ui.headShotEnemyCount;
        totalFacts.Add(facts);
        if (level == 1)
        {
            if (!levelOneFacts.TryGetValue(map.ToString(), out var one)) levelOneFacts[map.ToString()] = one = new PlayFacts();
            one.Add(facts);
        }
        Say($"play facts {map} {level}: {facts}");
    }

    void EndWatching()
    {
        runFacts = null;
        AudioLog.Started -= CountClip;
        if (watchedHealth != null) watchedHealth.Hurt -= CountHurt;
        if (watchedArsenal != null) watchedArsenal.CrateBulletsGot -= CountCrate;
        watchedHealth = null;
        watchedArsenal = null;
    }

    /// <summary>The final report's facts: the whole game, then each map's level 1.</summary>
    void SayFacts()
    {
        Say($"play facts, all {levelsPlayed} levels: {totalFacts}");
        foreach (var map in levelOneFacts.Keys.OrderBy(k => k, StringComparer.Ordinal))
            Say($"play facts, {map} level 1: {levelOneFacts[map]}");
    }
}
