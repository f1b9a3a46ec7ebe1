/*
 * Tests sound playback, tone synthesis and game timers on an engine stepped by hand. Fresh from
 * the fixture comes first in nearly every test: it resets the engine, installs a silent backend
 * and loads an empty scene, so voices, log entries and timers start clean. Run then advances both
 * clocks in steps of 1/60 s. Sounds follow real time while timers follow game time, so setting the
 * time scale to zero holds the second and not the first.
 */
using System.Numerics;
using static Moravane.Tests.Audio.AudioFixture;

namespace Moravane.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Full loudness holds up to the minimum distance, then falls as minimum over distance, and is
    /// cut to zero past the maximum. At distance 20 with minimum 10 the factor is 0.5, so a source
    /// volume of 0.8 is heard at 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]          // at the listener
    [InlineData(10f, 1f)]         // at min distance
    [InlineData(20f, 0.5f)]       // twice min: min/d
    [InlineData(40f, 0.25f)]
    [InlineData(50f, 0.2f)]       // at max distance still heard
    [InlineData(60f, 0f)]         // beyond max: silent
    public void Placed_sound_falls_off_between_min_and_max(float distance, float expected)
    {
        Fresh();
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        ear.transform.position = new Vector3(5, 1, 5);
        var go = new GameObject("src");
        go.transform.position = ear.transform.position + new Vector3(0, 0, -distance);
        var src = go.AddComponent<AudioSource>();
        src.clip = Tone("t", 1f); src.volume = 0.8f; src.spatialBlend = 1f; src.minDistance = 10; src.maxDistance = 50;
        src.Play();
        // Checked twice: once as logged at the moment of Play, and once after a step, when the
        // running voice has been evaluated again.
        Assert.Equal(0.8f * expected, AudioLog.Last("t")!.Value.HeardVolume, 4);
        Engine.Step(Dt);
        Assert.Equal(0.8f * expected, src.heardVolume, 4);
    }

    [Fact]
    public void Spatial_blend_mixes_flat_and_placed_loudness_and_pans_by_the_listener_right()
    {
        Fresh();
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        var go = new GameObject("src");
        go.transform.position = new Vector3(20, 0, 0); // on the listener's right (forward is -Z)
        var src = go.AddComponent<AudioSource>();
        src.minDistance = 10; src.maxDistance = 50;
        src.spatialBlend = 0.5f;
        var (v, pan) = AudioSystem.Evaluate(src);
        // Distance 20 with minimum 10 gives a placed loudness of 0.5. Half flat and half placed is
        // 0.5 x 1 + 0.5 x 0.5 = 0.75, and the blend halves the full right pan to 0.5 as well.
        Assert.Equal(0.5f + 0.5f * 0.5f, v, 4);
        Assert.Equal(0.5f, pan, 4);
        ear.transform.rotation = Rotation.Euler(0, 180, 0); // turned round: now on the left
        src.spatialBlend = 1f;
        Assert.Equal(-1f, AudioSystem.Evaluate(src).pan, 3);
        src.mute = true;
        Assert.Equal(0f, AudioSystem.Evaluate(src).volume);
    }

    [Fact]
    public void Source_runs_in_real_time_ends_at_clip_end_and_loops_when_asked()
    {
        Fresh();
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        a.clip = Tone("a", 0.25f);
        b.clip = Tone("b", 0.25f); b.loop = true;
        a.Play(); b.Play();
        Time.timeScale = 0f; // a paused game does not hold sounds
        Run(0.2f);
        Assert.True(a.isPlaying);
        Assert.Equal(0.2f, a.time, 2);
        Run(0.1f);
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);
        // The loop has run for 0.3 s in all, so a clip of 0.25 s stands about 0.05 s into its
        // second round. The range leaves room for frame steps.
        Assert.InRange(b.time, 0.03f, 0.07f);
        // The one-shot is a voice of its own: starting the source's clip afterwards does not
        // replace it, and both end when the object is switched off, leaving b alone.
        a.PlayOneShot(Tone("shot", 0.1f), 0.5f);
        a.Play();
        Assert.Equal(3, AudioSystem.Current!.VoiceCount); // a's clip and one-shot, and b
        Assert.Equal(0.5f, AudioLog.Last("shot")!.Value.Volume, 4);
        a.gameObject.SetActive(false);
        Assert.False(a.isPlaying);
        Assert.Equal(1, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void PlayDelayed_waits_real_seconds_and_play_on_awake_starts_on_enable()
    {
        Fresh();
        var src = new GameObject("d").AddComponent<AudioSource>();
        src.clip = Tone("late", 0.5f);
        src.PlayDelayed(0.3f);
        // At 0.25 s the delay of 0.3 s is not over, so nothing may be logged; the next 0.1 s
        // carries the clock past it. Checking the log and not isPlaying pins down when the sound
        // really started.
        Run(0.25f);
        Assert.Equal(0, AudioLog.Count("late"));
        Run(0.1f);
        Assert.Equal(1, AudioLog.Count("late"));

        var go = new GameObject("auto");
        // The object is switched off before the source is added, so the clip can be assigned
        // before the first enable. Otherwise the start on enable would find no clip.
        go.SetActive(false);
        var auto = go.AddComponent<AudioSource>();
        auto.clip = Tone("awake", 0.5f);
        go.SetActive(true);
        Assert.True(auto.isPlaying);
        Assert.Equal(1, AudioLog.Count("awake"));
    }

    [Fact]
    public void Silent_backends_take_every_call_without_throwing()
    {
        Fresh();
        var clip = Tone("n", 0.05f);
        var silent = new NullAudioBackend();
        // Deliberately extreme arguments, followed by NaN and an unknown handle: callers may pass
        // them without guarding. The handle must not be zero, and after Stop no voice may remain.
        int h = silent.Play(clip, 2f, -1f, 7f, true);
        Assert.NotEqual(0, h);
        silent.Set(h, float.NaN, 0, 0); silent.Pause(h); silent.Resume(h); silent.Stop(h); silent.Stop(12345); silent.Update();
        Assert.Equal(0, silent.LiveVoices);
        silent.Dispose();

        // raylib without a device says so once and then plays nothing, quietly.
        using var rl = new RaylibAudioBackend();
        // Whether a device exists depends on the machine, so the log line is required only when
        // the backend reports itself inaudible. The calls below must pass in both cases.
        if (!rl.IsAudible)
            Assert.Contains(Debug.Entries, e => e.Text.Contains("Audio device not available"));
        AudioSystem.Backend = rl;
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOneShot(null);
        src.Play(); // no clip
        src.clip = clip;
        src.Play(); src.Pause(); src.UnPause(); src.PlayOneShot(clip, 3f);
        Run(0.2f);
        src.Stop(); src.Stop();
        Assert.False(src.isPlaying);
        // Only this test's own lines count: work left over from other tests may log from other threads.
        Assert.DoesNotContain(Debug.Entries, e => e.Level == Debug.Level.Error && e.Text.Contains("Audio", StringComparison.OrdinalIgnoreCase));
        // The silent backend is put back while rl is still open, so the audio system no longer
        // holds rl when the using declaration disposes it at the end of the method.
        AudioSystem.Backend = new NullAudioBackend();
    }

    [Fact]
    public void AudioLog_is_bounded()
    {
        Fresh();
        var src = new GameObject("s").AddComponent<AudioSource>();
        var clip = Tone("many", 0.05f);
        // Twenty more entries than the limit, so an unbounded log would end with a higher count
        // than MaxKept.
        for (int i = 0; i < AudioLog.MaxKept + 20; i++) src.PlayOneShot(clip);
        Assert.Equal(AudioLog.MaxKept, AudioLog.Entries.Count);
    }

    [Fact]
    public void Synthesis_is_repeatable_and_leaves_game_randomness_alone()
    {
        Rng.SetSeed(99);
        // The first draw after seed 99 is recorded, then the seed is set again. If synthesis took
        // even one number from the game's generator, the draw compared at the end would differ.
        float expected = Rng.Range(0f, 1f);
        Rng.SetSeed(99);
        var a = new ClipSynth(7);
        var b = new ClipSynth(7);
        var x = a.LowPass(a.PinkNoise(0.2f), 800);
        var y = b.LowPass(b.PinkNoise(0.2f), 800);
        Assert.Equal(x, y);
        Assert.NotEqual(x, new ClipSynth(8).LowPass(new ClipSynth(8).PinkNoise(0.2f), 800));
        Assert.Equal(expected, Rng.Range(0f, 1f));

        var seq = new Sequencer(a, 120f, 4, 8); // 8 sixteenths at 120 bpm = 1 s
        // Each step lasts 0.125 s, so step 7 starts at 0.875 s and its 0.25 s tone would end at
        // 1.125 s. The last 0.125 s is mixed into the start, which is why sample 100 is not silent
        // although nothing was placed on step 0.
        seq.Add(7, a.Tone(440f, 0.25f)); // runs past the end: wraps to the start
        var loop = seq.Render();
        Assert.Equal(22050, loop.Length);
        Assert.NotEqual(0f, loop[100]);
    }
}

/// <summary>
/// Checks the contract of KitTimer handles: delays count in game time, a handle can be cancelled,
/// restarted or tied to an owner, and Active tells whether it is still waiting.
/// </summary>
public class KitTimerTests
{
    [Fact]
    public void Timers_run_in_game_time_and_can_be_cancelled()
    {
        Fresh();
        var fired = new List<string>();
        KitTimer.In(0f, () => fired.Add("zero"));
        var half = KitTimer.In(0.5f, () => fired.Add("half"));
        var cancelled = KitTimer.In(0.2f, () => fired.Add("cancelled"));
        cancelled.Cancel();
        Engine.Step(Dt);
        Assert.Equal(new[] { "zero" }, fired);
        // With the time scale at zero, two real seconds pass without using up the half-second
        // delay. Once the scale is back, another 0.5 s completes it.
        Time.timeScale = 0f;
        Run(2f);
        Assert.True(half.Active);
        Time.timeScale = 1f;
        Run(0.5f);
        Assert.Equal(new[] { "zero", "half" }, fired);
        Assert.False(half.Active);
        Assert.False(cancelled.Active);
    }

    [Fact]
    public void Timer_bound_to_an_owner_dies_with_it()
    {
        Fresh();
        var owner = new GameObject("owner");
        int calls = 0;
        var t = KitTimer.In(0.3f, () => calls++, owner);
        KitTimer.In(0.3f, () => calls += 10);
        Component.Destroy(owner);
        Run(0.5f);
        // The two callbacks add different amounts, so the total names the culprit: 10 means only
        // the unowned timer fired, 11 that the owned one outlived its object.
        Assert.Equal(10, calls);
        Assert.False(t.Active);
    }

    [Fact]
    public void A_restarted_timer_is_the_same_handle_drops_its_old_wait_and_fires_once_after_the_new_delay()
    {
        Fresh();
        var fired = new List<string>();
        var t = KitTimer.In(0.2f, () => fired.Add("old"));
        Run(0.1f);
        // Restarting at 0.1 s with a delay of 0.3 s moves the due time from 0.2 s to 0.4 s. The
        // check at 0.35 s must find nothing fired, and the one at 0.45 s the new callback alone,
        // not the old.
        Assert.Same(t, KitTimer.Restart(t, 0.3f, () => fired.Add("new")));
        KitTimer.In(0.3f, () => fired.Add("later"));
        Run(0.25f); // past the old due time
        Assert.Empty(fired);
        Assert.True(t.Active);
        Run(0.1f);
        Assert.Equal(new[] { "new", "later" }, fired); // it stands where a new timer would: after the ones waiting
        Assert.False(t.Active);

        t.Cancel();
        // A handle that has already fired, and was then cancelled, can be started again. With
        // null, Restart hands back a new handle, so callers need no check for their first use.
        KitTimer.Restart(t, 0.1f, () => fired.Add("again"));
        Run(0.2f);
        Assert.Equal(new[] { "new", "later", "again" }, fired);
        Assert.NotNull(KitTimer.Restart(null, 0f, () => fired.Add("fresh")));
        Engine.Step(Dt);
        Assert.Equal("fresh", fired[^1]);
    }

    [Fact]
    public void A_timer_restarted_by_a_callback_waits_for_the_next_update()
    {
        Fresh();
        int calls = 0;
        // Declared ahead of the first timer because its callback captures the variable. It is read
        // when the callback fires, by which time the second handle has been assigned.
        TimerHandle? second = null;
        // The first timer's callback starts the second handle (cancelled, still listed after it) again with no delay.
        var t = KitTimer.In(0f, () => { calls++; if (calls == 1) KitTimer.Restart(second, 0f, () => calls += 10); });
        second = KitTimer.In(0f, () => { });
        second.Cancel();
        Engine.Step(Dt);
        // The first step gives 1: the restarted handle is already due and still ahead in the list,
        // yet must wait. The next step adds its 10. Without that rule, a callback restarting
        // timers with no delay could keep one update busy.
        Assert.Equal(1, calls);
        Engine.Step(Dt);
        Assert.Equal(11, calls);
        Assert.False(t.Active);
    }
}
