using System.Numerics;
using static Moravane.Tests.Audio.AudioFixture;

namespace Moravane.Tests.Audio;

/// <summary>What the made sounds are: the same from their recipe every time, at 44.1 kHz, and built in layers per gun family.</summary>
public class GameSoundTests
{
    /// <summary>
    /// Features of a clip: its length; its crack (how much more high-frequency energy its first 3 ms carry than the
    /// stretch from 30 to 60 ms); how much of it is low (below ~250 Hz); how much rings on after 150 ms.
    /// </summary>
    readonly record struct Shape(float Seconds, float Crack, float Low, float Tail);

    static Shape ShapeOf(ReadOnlySpan<float> x, int rate)
    {
        int attack = rate * 3 / 1000, from = rate * 30 / 1000, to = rate * 60 / 1000, late = rate * 15 / 100;
        double all = 0, onset = 0, later = 0, low = 0, tail = 0;
        float lp = 0, a = 1f - MathF.Exp(-2f * MathF.PI * 250f / rate);
        for (int i = 0; i < x.Length; i++)
        {
            double e = x[i] * x[i], d = i > 0 ? (x[i] - x[i - 1]) * (x[i] - x[i - 1]) : 0;
            all += e;
            lp += a * (x[i] - lp);
            low += lp * lp;
            if (i >= late) tail += e;
            if (i < attack) onset += d;
            else if (i >= from && i < to) later += d;
        }
        float crack = (float)(onset / attack / Math.Max(1e-12, later / Math.Max(1, Math.Min(to, x.Length) - from)));
        return new Shape((float)x.Length / rate, crack, (float)(low / all), (float)(tail / all));
    }

    [Theory]
    [InlineData("02AK47")]
    [InlineData("02AK47_far")]
    [InlineData("footstep_snow2")]
    [InlineData("impact_metal")]
    [InlineData("bg_wind")]
    public void A_clip_is_the_same_from_its_recipe_whatever_was_made_before_and_draws_nothing_from_the_game(string name)
    {
        Rng.SetSeed(11);
        long draws = Rng.Draws;
        var first = GameClips.Render(name);
        GameClips.Render("10AWP"); // another recipe in between
        GameClips.Render("explosion");
        Assert.Equal(first, GameClips.Render(name));
        Assert.Equal(first, GameClips.Get(name).Data.ToArray());
        Assert.Equal(44100, GameClips.Get(name).frequency);
        Assert.Equal(draws, Rng.Draws);
    }

    static readonly string[] FamilyShots = { "01Deagle", "02AK47", "04MAC10", "10AWP", "08M3", "03M4A1_Silenced" };
    public static TheoryData<string> Families => new(FamilyShots);

    [Theory, MemberData(nameof(Families))]
    public void A_shot_has_a_sharp_transient_a_low_body_and_a_tail_and_its_distant_version_is_darker_and_longer(string gun)
    {
        var near = GameClips.Get(gun);
        var s = ShapeOf(near.Data, near.frequency);
        Assert.True(s.Crack > 1.5f, $"{gun}: no sharp transient ({s})"); // the onset is brighter than what follows
        Assert.True(s.Low > 0.01f, $"{gun}: no low body ({s})");
        Assert.True(s.Tail > 0.0005f, $"{gun}: nothing rings on after the burst ({s})");
        var far = GameClips.DistantOf(near);
        Assert.NotNull(far);
        Assert.Equal(gun + GameClips.DistantSuffix, far!.name);
        var f = ShapeOf(far.Data, far.frequency);
        Assert.True(f.Seconds > s.Seconds + 0.5f, $"{gun}: the distant version is not longer ({s} / {f})");
        Assert.True(f.Low > s.Low, $"{gun}: the distant version is not darker ({s} / {f})");
        Assert.True(f.Crack < 1f, $"{gun}: the distant version keeps its crack ({s} / {f})");
    }

    [Fact]
    public void Every_gun_family_sounds_its_own_way()
    {
        var shapes = FamilyShots.ToDictionary(n => n, n => ShapeOf(GameClips.Get(n).Data, GameClips.SampleRate));
        foreach (var (a, sa) in shapes)
            foreach (var (b, sb) in shapes)
            {
                if (string.CompareOrdinal(a, b) >= 0) continue;
                // apart by at least a fifth in one of length, brightness, low body or tail
                static bool Apart(float x, float y) => MathF.Abs(x - y) > 0.2f * MathF.Max(MathF.Abs(x), MathF.Abs(y));
                Assert.True(Apart(sa.Seconds, sb.Seconds) || Apart(sa.Crack, sb.Crack) || Apart(sa.Low, sb.Low) || Apart(sa.Tail, sb.Tail),
                    $"{a} and {b} are built alike: {sa} / {sb}");
            }
    }

    [Fact]
    public void Each_surface_has_its_own_steps_and_impact_and_its_steps_vary()
    {
        var firstSteps = GameClips.SurfaceNames.Select(w => GameClips.Get(GameClips.FootstepName(w, 0)).Data.ToArray()).ToArray();
        var impacts = GameClips.SurfaceNames.Select(w => GameClips.Get("impact_" + w).Data.ToArray()).ToArray();
        for (int i = 0; i < firstSteps.Length; i++)
            for (int j = i + 1; j < firstSteps.Length; j++)
            {
                Assert.NotEqual(firstSteps[i], firstSteps[j]);
                Assert.NotEqual(impacts[i], impacts[j]);
            }
        foreach (var w in GameClips.SurfaceNames)
        {
            var variants = Enumerable.Range(0, GameClips.FootstepVariants).Select(v => GameClips.Get(GameClips.FootstepName(w, v)).Data.ToArray()).ToArray();
            Assert.Equal(variants.Length, variants.Select(v => string.Join(",", v.Take(4000))).Distinct().Count());
        }
    }

    [Theory]
    [InlineData("DustWall", SoundSurface.Sand)]
    [InlineData("DustCastle", SoundSurface.Sand)]
    [InlineData("IceWall2", SoundSurface.Snow)]
    [InlineData("SnowMountain", SoundSurface.Snow)]
    [InlineData("Dock", SoundSurface.Concrete)]
    [InlineData("Warehouse", SoundSurface.Concrete)]
    [InlineData("FiringRange", SoundSurface.Concrete)]
    public void A_map_sounds_of_its_material(string map, SoundSurface kind)
    {
        Assert.Equal(kind, Surfaces.ByMap(map));
        Assert.EndsWith(Surfaces.Word(kind), Surfaces.Impact(kind).name);
        Assert.StartsWith("footstep_" + Surfaces.Word(kind), Surfaces.Footstep(kind, 7).name);
    }
}

/// <summary>Placed sounds through the sound manager: panned by where they are from the listener, quieter and darker far off.</summary>
public class PlacedSoundTests
{
    static (SoundManager m, GameObject ear) Scene()
    {
        Fresh();
        SoundManager.soundVolume = 1f;
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>(); // at the origin, facing -Z: +X is its right
        return (SoundManager.GetOrCreate(), ear);
    }

    static AudioSource Last(SoundManager m) => m.GetComponentsInChildren<AudioSource>().Last();

    [Theory]
    [InlineData(-8f, 0f, -1f)]   // on the left
    [InlineData(8f, 0f, 1f)]     // on the right
    [InlineData(0f, -8f, 0f)]    // straight ahead
    [InlineData(-6f, 6f, -0.7f)] // behind on the left
    public void A_sound_pans_to_the_side_it_comes_from(float x, float z, float pan)
    {
        var (m, _) = Scene();
        m.Play3DSound(new Vector3(x, 0, z), Tone("step", 0.5f), 1f, 0f);
        Assert.Equal(pan, AudioSystem.Evaluate(Last(m)).pan, 1);
    }

    [Fact]
    public void Turning_round_swaps_the_sides_and_a_sound_at_arms_length_stays_near_the_middle()
    {
        var (m, ear) = Scene();
        m.Play3DSound(new Vector3(-8, 0, 0), Tone("a", 1f), 1f, 0f);
        var left = Last(m);
        Assert.True(AudioSystem.Evaluate(left).pan < -0.9f);
        ear.transform.rotation = Rotation.Euler(0, 180, 0);
        Assert.True(AudioSystem.Evaluate(left).pan > 0.9f);
        ear.transform.rotation = Quaternion.Identity;
        m.Play3DSound(new Vector3(0.3f, -0.2f, -0.3f), Tone("b", 1f), 1f, 0f); // the player's own gun
        Assert.InRange(AudioSystem.Evaluate(Last(m)).pan, 0.05f, 0.3f);
    }

    [Fact]
    public void A_far_sound_is_quieter_and_a_far_shot_fades_into_its_longer_darker_version()
    {
        var (m, _) = Scene();
        var shot = GameClips.Get("02AK47");
        m.Play3DSound(new Vector3(0, 0, -12), shot, 1f, 0f); // near: the shot itself
        m.Play3DSound(new Vector3(0, 0, -24), shot, 1f, 0f); // half way: both, half as loud each
        m.Play3DSound(new Vector3(0, 0, -40), shot, 1f, 0f); // far: the distant version alone
        var heard = AudioLog.Entries.Select(e => (e.Clip, e.Volume, e.HeardVolume)).ToArray();
        Assert.Equal(new[] { "02AK47", "02AK47_far", "02AK47", "02AK47_far" }, heard.Select(h => h.Clip));
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 1f }, heard.Select(h => MathF.Round(h.Volume, 3)));
        // the further, the quieter: 12 m over the near half at 24 m, and over the distant one at 40 m
        Assert.True(heard[0].HeardVolume > heard[2].HeardVolume && heard[0].HeardVolume > heard[3].HeardVolume, string.Join(", ", heard));
        Assert.Equal(160f, Last(m).maxDistance); // the far version carries further
        Assert.True(GameClips.Get("02AK47_far").length > shot.length);
        // a clip with no distant version stays itself however far
        m.Play3DSound(new Vector3(0, 0, -40), GameClips.Get("enemy_death"), 1f, 0f);
        Assert.Equal("enemy_death", AudioLog.Last()!.Value.Clip);
    }
}
