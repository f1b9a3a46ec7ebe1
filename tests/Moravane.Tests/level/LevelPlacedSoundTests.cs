using System.Numerics;

namespace Moravane.Tests.Level;

/// <summary>
/// The sounds of a real fight in the headless host: shots heard from the muzzles, steps and strikes of the map's
/// sand, and sound objects that go back to the manager's pool when their clips end, so a settled fight makes no more.
/// </summary>
public class LevelPlacedSoundTests
{
    [Fact]
    public void A_fight_reuses_its_sound_objects_and_each_leaves_the_scene_when_its_clip_ends()
    {
        var host = LevelKit.Open("DustWall", 1);
        Rng.SetSeed(4242);
        var ui = LevelKit.Start(host, police: true);
        var sm = SoundManager.Instance!;
        var player = ui.myDamageHandler!.transform;
        int placed = 0, sandSteps = 0, sandStrikes = 0, playerShots = 0;
        var enemyShotHeights = new List<float>();
        var playerShotOffsets = new List<float>();
        var guns = new HashSet<string>(GameClips.GunNames.Concat(GameClips.GunNames.Select(n => n + GameClips.DistantSuffix)));
        void Heard(AudioLogEntry e)
        {
            if (e.Source == "3DSound") placed++;
            if (e.Clip.StartsWith("footstep_sand", StringComparison.Ordinal)) sandSteps++;
            if (e.Clip == "impact_sand") sandStrikes++;
            if (!guns.Contains(e.Clip)) return;
            if (e.Source == "3DSound")
            {
                // an enemy's shot: how far above the feet of the soldier nearest to it
                var feet = GameObject.FindObjectsOfType<ZR_Footsteps>().Where(f => f.transform != player)
                    .Select(f => f.transform.position).OrderBy(p => Vector2.Distance(new(p.X, p.Z), new(e.Position.X, e.Position.Z))).First();
                enemyShotHeights.Add(e.Position.Y - feet.Y);
            }
            else
            {
                playerShots++;
                playerShotOffsets.Add(e.Position.Y - player.position.Y);
            }
        }
        AudioLog.Started += Heard;
        try
        {
            var bot = new Moravane.LevelBot(host, ui);
            void Fight(float seconds)
            {
                for (int i = 0; i < (int)(seconds * 60); i++)
                {
                    ui.myDamageHandler!.CurrentHealth = ui.myDamageHandler.MaxHealth; // the player outlasts the soldiers here
                    bot.Step();
                }
            }
            Fight(25f);
            int made = sm.MadeCount, placedBefore = placed;
            Fight(20f);
            int placedSettled = placed - placedBefore, madeSettled = sm.MadeCount - made;
            Assert.True(placedSettled > 40, $"only {placedSettled} placed sounds in 20 s of fighting");
            Assert.True(madeSettled * 10 <= placedSettled, $"{madeSettled} new sound objects for {placedSettled} placed sounds once the fight had settled");

            ui.myPlayerEvent!.Attack.TryStop();
            LevelKit.KillAll();
            Assert.True(host.RunUntil(() => sm.PlayingCount == 0, 60 * 15), $"{sm.PlayingCount} sounds still in flight");
        }
        finally { AudioLog.Started -= Heard; }

        // every object is back in the pool: switched off, out of the manager, all of them accounted for
        Assert.DoesNotContain(sm.transform.children, c => c.gameObject.name is "2DSound" or "3DSound");
        var pool = sm.PoolObject!;
        Assert.Equal(SoundManager.PoolName, pool.name);
        Assert.False(pool.activeInHierarchy);
        Assert.Equal(sm.MadeCount, sm.FreeCount);
        Assert.Equal(sm.MadeCount, pool.transform.childCount);
        Assert.All(pool.transform.children, c => Assert.False(c.gameObject.activeSelf));

        Assert.True(sandSteps > 10, $"{sandSteps} steps on the sand of DustWall");
        Assert.True(sandStrikes > 0, "no shot struck the sand");
        // shots are heard from the muzzles: the enemies' at about their hands, the player's at about the eyes
        Assert.NotEmpty(enemyShotHeights);
        Assert.All(enemyShotHeights, h => Assert.InRange(h, 0.8f, 2f));
        Assert.True(playerShots > 10);
        Assert.All(playerShotOffsets, h => Assert.InRange(h, 1.2f, 1.9f));
    }
}
