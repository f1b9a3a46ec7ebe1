/*
 * Checks what is played, when and how loud by stepping game time and reading the results back.
 * Manager and Level reset the fixture with Fresh and build the objects under test; Run then
 * advances time while AudioLog collects the sounds that start. The tests compare those entries,
 * and the state of the live AudioSource objects, with expected times and volumes.
 * SoundManager.soundVolume is static, so a test sets it before the sound it concerns. The last
 * class checks the synthesised clips themselves and needs no stepping.
 */
using System.Numerics;
using static Moravane.Tests.Audio.AudioFixture;

namespace Moravane.Tests.Audio;

public class SoundManagerTests
{
    static SoundManager Manager()
    {
        Fresh();
        SoundManager.soundVolume = 1f;
        return SoundManager.GetOrCreate();
    }

    /// <summary>
    /// Looks at direct children only, so an object that has moved to the pool drops out of the
    /// count even though it still exists.
    /// </summary>
    static int Children(SoundManager m, string name) => m.transform.children.Count(c => c.gameObject.name == name && !c.gameObject.IsDestroyed);

    [Fact]
    public void Delay_zero_plays_at_once_and_the_object_goes_when_the_clip_ends()
    {
        var m = Manager();
        var clip = Tone("shot", 0.1f);
        m.Play2DSound(clip, 0.7f, 0f);
        var entry = AudioLog.Last("shot")!.Value;
        Assert.Equal(0.7f, entry.Volume, 5);
        Assert.Equal(0f, entry.SpatialBlend);
        Assert.Equal("2DSound", entry.Source);
        var src = m.GetComponentInChildren<AudioSource>()!;
        // This run stops two steps before the 0.1 s clip ends and the next goes one step past it,
        // which pins the end to a window of three steps.
        Run(0.1f - 2 * Dt);
        Assert.True(src.isPlaying);
        Assert.Equal(1, Children(m, "2DSound"));
        Run(3 * Dt);
        Assert.False(src.isPlaying);
        // the object has left the scene for the pool, switched off, and carries the next sound
        Assert.False(src.gameObject.activeInHierarchy);
        Assert.Equal(SoundManager.PoolName, src.transform.parent?.gameObject.name);
        Assert.Equal(0, m.transform.childCount);
        m.Play3DSound(new Vector3(0, 0, -5), clip, 1f, 0f);
        Assert.Same(src, m.GetComponentInChildren<AudioSource>());
        // One object made for two sounds shows that the 3D call took the pooled 2D object instead
        // of creating another.
        Assert.Equal(1, m.MadeCount);
    }

    [Fact]
    public void Two_calls_with_the_same_clip_overlap_on_their_own_objects()
    {
        var m = Manager();
        var clip = Tone("shot", 0.3f);
        m.Play3DSound(new Vector3(1, 2, 3), clip, 1f, 0f);
        Run(0.1f);
        m.Play3DSound(new Vector3(4, 5, 6), clip, 1f, 0f);
        var sources = m.GetComponentsInChildren<AudioSource>();
        Assert.Equal(2, sources.Length);
        Assert.All(sources, s => Assert.True(s.isPlaying));
        Assert.Equal(2, Children(m, "3DSound"));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, AudioLog.Of("shot").Select(e => e.Position));
        Assert.All(sources, s => Assert.Equal((1f, 10f, 50f), (s.spatialBlend, s.minDistance, s.maxDistance)));
        // The clock reaches 0.1 + 0.25 = 0.35 s: past the first clip's end at 0.3 s, short of the
        // second's at 0.4 s.
        Run(0.25f);
        Assert.Equal(1, Children(m, "3DSound")); // the first has ended, the second plays on
    }

    [Fact]
    public void Delayed_sound_starts_after_the_delay_in_game_time()
    {
        var m = Manager();
        var clip = Tone("late", 0.2f);
        m.Play2DSound(clip, 0.5f, 0.5f);
        Assert.Equal(1, Children(m, "2DSound")); // the object exists from the call
        Run(0.4f);
        Time.timeScale = 0f; // the kit's pause holds the delay
        Run(1f);
        Assert.Equal(0, AudioLog.Count("late"));
        Time.timeScale = 1f;
        // Only unpaused time counts: 0.4 + 0.15 = 0.55 s passes the 0.5 s delay. The 0.2 s clip
        // then ends at 0.7 s, so the checks below look at 0.65 s and 0.8 s.
        Run(0.15f);
        Assert.Equal(1, AudioLog.Count("late"));
        Assert.Equal(0.5f, AudioLog.Last("late")!.Value.Volume, 5);
        Run(0.1f);
        Assert.Equal(1, Children(m, "2DSound"));
        Run(0.15f);
        Assert.Equal(0, Children(m, "2DSound"));
    }

    [Fact]
    public void One_manager_survives_scene_loads_and_a_second_one_removes_itself()
    {
        var m = Manager();
        SoundManager.soundVolume = 0.3f;
        Assert.Equal("ZR_SoundManager", m.tag);
        Assert.Same(m.gameObject, GameObject.FindWithTag("ZR_SoundManager"));
        m.PlayBtnSound();
        Assert.Equal(0.3f, AudioLog.Last("click")!.Value.Volume, 5);
        // The scene builder creates nothing, so a manager found after the load can only be the one
        // carried over.
        SceneManager.Register("T", _ => { });
        SceneManager.LoadScene("T");
        Engine.Step(Dt);
        var second = new GameObject("SoundManager2").AddComponent<SoundManager>();
        Engine.Step(Dt);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(m, SoundManager.Instance);
        Assert.False(m.IsDestroyed);
        int before = m.transform.childCount;
        m.Play2DSound(null, 1f, 0f); // nothing to play: quietly nothing
        Assert.Equal(before, m.transform.childCount);
    }
}

public class MusicPlayerTests
{
    /// <summary>
    /// The clips are assigned after AddComponent but before any step, which is early enough because
    /// the first pass comes at 2 s. The fixed seed makes draws from Rng repeatable.
    /// </summary>
    static (ZR_LevelBGSound bg, AudioSource src) Level(params AudioClip[] clips)
    {
        Fresh();
        Rng.SetSeed(5);
        var go = new GameObject("LevelBG");
        var src = go.AddComponent<AudioSource>();
        var bg = go.AddComponent<ZR_LevelBGSound>();
        bg.BGMusicAudioSource = src;
        bg.LevelBGSounds = clips;
        return (bg, src);
    }

    /// <summary>
    /// Each row is the global volume and the range accepted: at 0.4 and 0.5 a clip must play at the
    /// global volume itself, while at 0.9 it may fall anywhere from 0.7 to 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, 0.4f)]
    [InlineData(0.9f, 0.7f, 0.9f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void Level_clips_play_every_four_seconds_at_the_volume_rule(float global, float min, float max)
    {
        var (_, src) = Level(Tone("wind", 6f), Tone("gulls", 6f));
        SoundManager.soundVolume = global;
        Run(1.9f);
        Assert.Empty(AudioLog.Entries);
        Run(0.2f);
        Assert.Single(AudioLog.Entries);
        Run(12f); // passes at 2, 6, 10 and 14 s
        var plays = AudioLog.Entries;
        Assert.Equal(4, plays.Count);
        Assert.All(plays, e => Assert.InRange(e.Volume, min - 1e-5f, max + 1e-5f));
        Assert.All(plays, e => Assert.Contains(e.Clip, new[] { "wind", "gulls" }));
        Assert.Equal(new[] { 2f, 6f, 10f, 14f }, plays.Select(e => MathF.Round(e.Time)));
        Assert.False(src.loop);
        SoundManager.soundVolume = 1f;
    }

    [Fact]
    public void Empty_clip_list_keeps_the_sequence_running_without_sound()
    {
        var (bg, _) = Level();
        Run(9f); // passes at 2 and 6 s went by in silence
        Assert.Empty(AudioLog.Entries);
        // Swapping the list on the running component works only if a pass reads the field again.
        bg.LevelBGSounds = new[] { Tone("later", 1f) };
        Run(2f); // the pass at 10 s finds the list

        Assert.Equal(1, AudioLog.Count("later"));
    }

    [Fact]
    public void Home_music_takes_the_global_volume_once_and_starts_after_one_and_a_half_seconds()
    {
        Fresh();
        SoundManager.soundVolume = 0.6f;
        var go = new GameObject("Music");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false; src.loop = true; src.clip = Tone("music", 2f);
        go.AddComponent<ZR_HomeMusicManager>().BGMusicAudioSource = src;
        Run(1.4f);
        Assert.False(src.isPlaying);
        Run(0.2f);
        Assert.True(src.isPlaying);
        SoundManager.soundVolume = 0.1f;
        // Three seconds outlast the 2 s clip, so still playing proves the loop, and a volume still
        // at 0.6 proves that the later global change is not followed.
        Run(3f);
        Assert.True(src.isPlaying); // looping
        Assert.Equal(0.6f, src.volume, 5);
        SoundManager.soundVolume = 1f;
    }
}

public class GameClipsTests
{
    [Fact]
    public void Every_named_clip_is_synthesised_audible_and_short_enough()
    {
        string[] named =
        {
            "click", "warning", "coins", "diamond", "dry_fire", "reload_pistol", "reload_rifle", "reload_shotgun", "reload_sniper",
            "grenade_throw", "explosion", "rocket", "impact_wall", "impact_flesh", "headshot", "player_hurt", "enemy_hurt",
            "enemy_death", "footstep", "zombie_growl", "turret_shot", "level_start", "level_pass", "level_fail", "reward",
            "unlock", "home_music",
        };
        foreach (var name in named.Concat(GameClips.GunNames).Concat(GameClips.HandlingNames).Concat(GameClips.LevelBackgroundNames))
        {
            Assert.True(GameClips.Has(name), name);
            var c = GameClips.Get(name);
            Assert.Equal(GameClips.SampleRate, c.frequency);
            // The lower bound rejects a silent clip, such as the one an unknown name gets; the
            // upper keeps samples within full scale.
            Assert.InRange(c.Peak(), 0.1f, 1f);
        }
        Assert.InRange(GameClips.Get("home_music").length, 8f, 16f);
        Assert.All(GameClips.LevelBackgroundNames, n => Assert.True(GameClips.Get(n).length >= 4f));
    }

    [Fact]
    public void Unknown_name_is_logged_once_and_gets_a_short_silent_clip()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        // Clearing first makes the count below cover these two lookups alone, so one entry means
        // the second did not log again.
        Debug.Clear();
        var a = GameClips.Get("no_such_sound");
        var b = GameClips.Get("no_such_sound");
        Assert.Same(a, b);
        Assert.Equal(0f, a.Peak());
        Assert.InRange(a.length, 0.01f, 0.2f);
        Assert.Equal(1, Debug.Entries.Count(e => e.Text.Contains("no_such_sound")));
    }
}
