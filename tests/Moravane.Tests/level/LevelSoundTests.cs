
namespace Moravane.Tests.Level;

/// <summary>
/// What a player hears in the real levels: the map's background, the announcer after a body kill, the player's hurt
/// and death voice. There is no audio device here, so each check also reads the log file, which must show every
/// sound that would have played.
/// </summary>
[Collection(Shared.LogFile)] // opens the log file
public class LevelSoundTests
{
    /// <summary>Runs <paramref name="play"/> with the log going to a file of its own, then gives back the file's lines.</summary>
    static string[] WithLogFile(Action play)
    {
        var path = Path.Combine(Path.GetTempPath(), "moravane-sound-" + Guid.NewGuid().ToString("N") + ".log");
        Debug.OpenLogFile(path);
        try { play(); }
        finally { Debug.CloseLogFile(); }
        try { return File.ReadAllLines(path); }
        finally { File.Delete(path); }
    }

    static bool Logged(string[] lines, AudioLogEntry e) => lines.Any(l => l.EndsWith(AudioSystem.SilentLine(e), StringComparison.Ordinal));

    [Theory, MemberData(nameof(Maps.MapTests.AllMaps), MemberType = typeof(Maps.MapTests))]
    public void Every_map_plays_its_own_background_and_logs_it(string map)
    {
        HeadlessHost host = null!;
        List<AudioLogEntry> bg = new();
        var lines = WithLogFile(() =>
        {
            host = LevelKit.Open(map, 1);
            // the first clip 2 s into the level, then a new one every 4 s, whatever the start panel is doing
            host.RunSeconds(6.5f);
            bg = AudioLog.Entries.Where(e => e.Source == "LevelBGSound").ToList();
        });
        var listed = MapInstance.Current!.data.sounds;
        Assert.NotEmpty(listed);
        Assert.All(listed, name => Assert.True(GameClips.Has(name) && GameClips.KindOf(name) == "background", $"{map} lists '{name}', which is no background clip"));
        Assert.Equal(2, bg.Count);
        Assert.All(bg, e =>
        {
            Assert.Contains(e.Clip, listed);
            Assert.Equal(0f, e.SpatialBlend);
            Assert.InRange(e.Volume, 0.8f - 1e-4f, 1f); // the global volume 1, now and then up to 0.2 quieter
            Assert.True(Logged(lines, e), $"the log does not show {e.Clip}:\n{string.Join('\n', lines.Where(l => l.Contains("Sound")))}");
        });
        Assert.InRange(bg[1].Time - bg[0].Time, 3.95f, 4.05f);
    }

    [Fact]
    public void A_soldiers_body_kill_is_announced_a_second_later_and_logged()
    {
        HeadlessHost host = null!;
        int soldierBodyKills = 0, soldierDeaths = 0, headsSeen = 0, killsSeen = 0;
        var lines = WithLogFile(() =>
        {
            host = LevelKit.Open("DustWall", 1);
            Rng.SetSeed(4242);
            var ui = LevelKit.Start(host, police: true);
            // the soldiers (the assault enemies die with their own sounds and no announcer)
            var soldiers = GameObject.FindObjectsOfType<Enemy>().Select(e => e.GetComponent<ZR_DamageHandler>()).OfType<ZR_DamageHandler>().ToList();
            Assert.NotEmpty(soldiers);
            // the bot's rifle finds heads too; here every hit is a body hit, so each kill is one the announcer calls
            foreach (var d in soldiers)
                foreach (var c in d.GetComponentsInChildren<Collider>(true))
                    if (c.gameObject.CompareTag("Head")) c.gameObject.tag = "Untagged";
            var bot = new Moravane.LevelBot(host, ui);
            for (int i = 0; i < 60 * 120 && soldierBodyKills < 1; i++)
            {
                int heads = ui.headShotEnemyCount, dead = soldiers.Count(d => !d.IsAlive);
                ui.myDamageHandler!.CurrentHealth = ui.myDamageHandler.MaxHealth; // the soldiers shoot back: the player outlasts them here
                bot.Step();
                int died = soldiers.Count(d => !d.IsAlive) - dead;
                soldierDeaths += died;
                if (died > 0 && ui.headShotEnemyCount == heads) soldierBodyKills += died;
            }
            (headsSeen, killsSeen) = (ui.headShotEnemyCount, ui.killEnemyCount);
            ui.myPlayerEvent!.Attack.TryStop();
            // the announcer of the last kill is still to come: stand still through it
            host.RunSeconds(1.3f);
        });
        Assert.True(soldierBodyKills >= 1, $"the player's rifle killed no soldier with a body shot in 120 s ({soldierDeaths} soldiers died, {headsSeen} headshots, {killsSeen} kills)");
        var downs = AudioLog.Of("enemy_down").ToList();
        Assert.True(soldierBodyKills == downs.Count, $"{soldierBodyKills} body kills of {soldierDeaths} soldiers, {downs.Count} announcements");
        var deaths = AudioLog.Of("enemy_death").ToList();
        Assert.All(downs, d =>
        {
            Assert.Equal(0f, d.SpatialBlend);
            Assert.Contains(deaths, x => MathF.Abs(d.Time - x.Time - 1f) < 0.05f);
            Assert.True(Logged(lines, d), "the log does not show the announcer");
        });
    }

    [Fact]
    public void The_player_cries_out_when_hit_and_at_death_and_both_are_logged()
    {
        HeadlessHost host = null!;
        ZR_GameUI ui = null!;
        int hurtAfterOneHit = 0;
        var lines = WithLogFile(() =>
        {
            host = LevelKit.Open("Dock", 1);
            ui = LevelKit.Start(host, police: false);
            AudioLog.Clear();
            // what an enemy bullet delivers to the player
            ui.player!.SendMessage("Damage", 30f);
            host.RunFrames(2);
            hurtAfterOneHit = AudioLog.Count("player_hurt");
            for (int i = 0; i < 10 && !ZR_Data.isPlayerDie && ui.myDamageHandler!.CurrentHealth > 0; i++)
            {
                ui.player.SendMessage("Damage", 30f);
                host.RunFrames(2);
            }
            host.RunFrames(5);
        });
        Assert.Equal(1, hurtAfterOneHit);
        Assert.Equal(0f, ui.myDamageHandler!.CurrentHealth);
        var hurts = AudioLog.Of("player_hurt").ToList();
        var death = Assert.Single(AudioLog.Of("player_death"));
        // every hit but the last hurts; the last one is the death cry instead
        Assert.True(hurts.Count >= 2, $"{hurts.Count} hurt sounds");
        Assert.All(hurts, h => Assert.True(h.Time <= death.Time));
        Assert.Equal(0f, death.SpatialBlend);
        Assert.All(hurts.Append(death), e => Assert.True(Logged(lines, e), $"the log does not show {e.Clip}"));
    }
}
