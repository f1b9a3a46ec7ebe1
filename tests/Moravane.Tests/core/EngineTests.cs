/*
 * Exercises the engine through its static entry points: object lifecycle, coroutines, Invoke,
 * messages, scene loading, cloning and rotations. A test usually calls Fresh, which resets the
 * engine and steps once into an empty scene, then attaches a Probe and advances time with
 * Engine.Step at a fixed 1/60 s. Probe writes each callback into one list, so assertions check
 * order as well as occurrence. Engine, clock and scene state are reached through statics, so the
 * reset has to come before any object is made.
 */
using System.Collections;
using System.Numerics;

namespace Moravane.Tests.Core;

public class EngineTests
{
    /// <summary>
    /// The nearest float to 1/60 is slightly above it (about 0.0166666675), so sixty steps summed
    /// in double precision come to just over 1. That lets a one-second wait end on frame 60 and not
    /// 61.
    /// </summary>
    const float Dt = 1f / 60f;

    sealed class Probe : Behaviour
    {
        public readonly List<string> log = new();
        public int updates;
        protected internal override void Awake() => log.Add("Awake");
        protected internal override void OnEnable() => log.Add("OnEnable");
        protected internal override void Start() => log.Add("Start");
        /// <summary>
        /// Logs the first call only, so that running more frames does not lengthen the list that
        /// tests compare exactly; updates still counts every call.
        /// </summary>
        protected internal override void Update() { updates++; if (updates == 1) log.Add("Update"); }
        protected internal override void OnDisable() => log.Add("OnDisable");
        protected internal override void OnDestroy() => log.Add("OnDestroy");
        public void Damage(float amount) => log.Add($"Damage {amount}");
        public void Ping() => log.Add("Ping");
        /// <summary>
        /// Passes "seq0" as soon as it starts, "seq1" once a second of game time has gone by, and
        /// "seq2" one frame later.
        /// </summary>
        public IEnumerator Seq()
        {
            log.Add("seq0");
            yield return new WaitForSeconds(1f);
            log.Add("seq1");
            yield return null;
            log.Add("seq2");
        }
    }

    /// <summary>
    /// LoadScene only asks for the switch and the step carries it out. An object made before that
    /// step would belong to the scene being left and be destroyed with it, so tests create theirs
    /// after this returns.
    /// </summary>
    static void Fresh(string scene = "S")
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        SceneManager.Register(scene, _ => { });
        SceneManager.LoadScene(scene);
        Engine.Step(Dt);
    }

    [Fact]
    public void Lifecycle_order_and_destruction_at_frame_end()
    {
        Fresh();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // AddComponent on an active object runs Awake and OnEnable before it returns; Start waits
        // for the next step, where it comes just before the first Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.log);
        Engine.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.log);
        go.SetActive(false);
        Assert.Equal("OnDisable", p.log[^1]);
        go.SetActive(true);
        Assert.Equal("OnEnable", p.log[^1]);
        Component.Destroy(go);
        Assert.False(go.IsDestroyed); // only at the end of the frame
        // Tick advances a frame without carrying out queued destruction; EndFrame does that.
        // Calling them apart shows which half destroys the object.
        Engine.Tick(Dt);
        Assert.False(go.IsDestroyed);
        Engine.EndFrame();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.log.TakeLast(2));
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_children_follow_parent()
    {
        Fresh();
        var parent = new GameObject("p");
        // The parent is switched off before the child is attached, so the child is inactive
        // through its parent alone and AddComponent runs no callback on it. Both callbacks arrive
        // when the parent is activated.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.log);
        Assert.Same(child, GameObject.Find("p/c"));
        Assert.Same(child.transform, parent.transform.Find("c"));
    }

    [Fact]
    public void Timed_sequences_wait_in_game_time_and_stand_still_at_time_scale_zero()
    {
        Fresh();
        var p = new GameObject("a").AddComponent<Probe>();
        // StartCoroutine runs the body up to its first yield at once, which is why "seq0" is
        // logged without a step.
        p.StartCoroutine(p.Seq());
        Assert.Equal("seq0", p.log[^1]);
        // 30 frames here and 29 + 1 after the pause make the 60 that a one-second wait needs. The
        // 300 frames at scale zero must add nothing.
        for (int i = 0; i < 30; i++) Engine.Step(Dt);
        Time.timeScale = 0;
        for (int i = 0; i < 300; i++) Engine.Step(Dt);
        Assert.DoesNotContain("seq1", p.log);
        Time.timeScale = 1;
        for (int i = 0; i < 29; i++) Engine.Step(Dt);
        Assert.DoesNotContain("seq1", p.log);
        Engine.Step(Dt);
        Assert.Contains("seq1", p.log);
        // "yield return null" resumes on the following frame, so "seq2" may not appear in the same
        // step as "seq1".
        Assert.DoesNotContain("seq2", p.log);
        Engine.Step(Dt);
        Assert.Contains("seq2", p.log);
    }

    // After minutes of play the clock must still measure a second as sixty frames of 1/60 s (a single-precision
    // sum drifts: at 300 s a step of 1/60 is rounded every frame, and a one-second wait took 61 frames).
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(3600)]
    public void A_one_second_wait_takes_sixty_frames_however_long_the_game_has_run(int secondsIn)
    {
        Fresh();
        // Only the clock matters here, so Tick is enough. The largest case runs 3600 * 60 =
        // 216,000 ticks before the measurement starts.
        for (int i = 0; i < secondsIn * 60; i++) Engine.Tick(Dt);
        double t0 = Time.timeAsDouble;
        var p = new GameObject("a").AddComponent<Probe>();
        p.StartCoroutine(p.Seq());
        p.Invoke("Ping", 1f);
        // Zero means "not seen yet", so the loop counts from 1 and each variable keeps the first
        // frame on which its entry appeared.
        int seqFrames = 0, pingFrames = 0;
        for (int i = 1; i <= 70; i++)
        {
            Engine.Step(Dt);
            if (seqFrames == 0 && p.log.Contains("seq1")) seqFrames = i;
            if (pingFrames == 0 && p.log.Contains("Ping")) pingFrames = i;
        }
        Assert.Equal(60, seqFrames);
        Assert.Equal(60, pingFrames);
        // Dt is widened before the multiplication, so the expected value matches a
        // double-precision sum of steps to nine places; a product taken in float would be rounded
        // first.
        Assert.Equal(70 * (double)Dt, Time.timeAsDouble - t0, 9);
    }

    [Fact]
    public void Sequences_stop_by_name_and_when_object_is_deactivated()
    {
        Fresh();
        var p = new GameObject("a").AddComponent<Probe>();
        p.StartCoroutine("Seq");
        p.StopCoroutine("Seq");
        // 120 frames are two seconds, twice the wait, so a sequence that was still alive would
        // have logged "seq1" by now.
        for (int i = 0; i < 120; i++) Engine.Step(Dt);
        Assert.DoesNotContain("seq1", p.log);
        p.StartCoroutine(p.Seq());
        // Deactivation ends the sequence for good: switching the object back on does not resume
        // it. The two starts therefore leave two "seq0" entries and no "seq1".
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        for (int i = 0; i < 120; i++) Engine.Step(Dt);
        Assert.Equal(2, p.log.Count(l => l == "seq0"));
        Assert.DoesNotContain("seq1", p.log);
    }

    [Fact]
    public void Messages_reach_every_component_with_the_method_and_need_no_receiver()
    {
        Fresh();
        var go = new GameObject("a");
        var a = go.AddComponent<Probe>();
        var b = go.AddComponent<Probe>();
        go.SendMessage("Damage", 20f);
        go.SendMessage("Damage", 5); // an int reaches a float parameter
        go.SendMessage("Nobody");
        go.SendMessage("Ping");
        // No step runs in this test, so Start is absent and the two skipped entries are Awake and
        // OnEnable. "Nobody" leaves no entry and raises no error.
        Assert.Equal(new[] { "Damage 20", "Damage 5", "Ping" }, a.log.Skip(2));
        Assert.Equal(a.log, b.log);
    }

    [Fact]
    public void Invoke_runs_by_name_after_a_delay_and_can_be_cancelled()
    {
        Fresh();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke("Ping", 0.5f);
        // 29 steps are about 0.483 s, short of the half second. Two more pass it with a frame to
        // spare.
        for (int i = 0; i < 29; i++) Engine.Step(Dt);
        Assert.DoesNotContain("Ping", p.log);
        Engine.Step(Dt); Engine.Step(Dt);
        Assert.Contains("Ping", p.log);
        p.Invoke("Ping", 0.5f);
        p.CancelInvoke("Ping");
        for (int i = 0; i < 60; i++) Engine.Step(Dt);
        // Passes only with exactly one "Ping" in the list, so the cancelled second call must not
        // have run.
        Assert.Single(p.log, "Ping");
    }

    [Fact]
    public void Scene_switch_keeps_persistent_objects_and_name_lookup_ignores_case()
    {
        Fresh("Home");
        // Registered as "Loading" but requested as "loading"; the active scene then reports the
        // registered spelling.
        SceneManager.Register("Loading", _ => new GameObject("loadingRoot"));
        var hub = new GameObject("hub");
        Component.DontDestroyOnLoad(hub);
        var local = new GameObject("local");
        Assert.True(SceneManager.LoadScene("loading"));
        Engine.Step(Dt);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.False(hub.IsDestroyed);
        Assert.True(local.IsDestroyed);
        Assert.NotNull(GameObject.Find("loadingRoot"));
        // Emptied first, so that the message found below can only come from the failed load. An
        // unknown name returns false and leaves the active scene in place.
        Debug.Clear();
        Assert.False(SceneManager.LoadScene("NoSuchMap"));
        Engine.Step(Dt);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.True(Debug.Contains("NoSuchMap"));
    }

    sealed class StepBuilder : ISceneBuilder
    {
        public string Name => "Big";
        /// <summary>
        /// Each yield hands back the fraction built so far, 0.1 after the first part up to 1.0
        /// after the tenth, which lets the loader spread the work over frames.
        /// </summary>
        public IEnumerable<float> Build(Scene s)
        {
            for (int i = 1; i <= 10; i++) { new GameObject("part" + i).AddComponent<Probe>(); yield return i / 10f; }
        }
    }

    [Fact]
    public void Background_load_reports_progress_and_holds_activation()
    {
        Fresh("Home");
        SceneManager.Register(new StepBuilder());
        var op = SceneManager.LoadSceneAsync("big")!;
        // Must be set before the first step, or the scene could activate as soon as it is built.
        // While held, progress stops at 0.9 even though the builder has yielded 1.0.
        op.allowSceneActivation = false;
        Engine.Step(Dt);
        Assert.InRange(op.progress, 0.05f, 0.5f);
        for (int i = 0; i < 20; i++) Engine.Step(Dt);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("part1")); // built but not awake
        op.allowSceneActivation = true;
        Engine.Step(Dt);
        Assert.True(op.isDone);
        Assert.Equal("Big", SceneManager.GetActiveScene().name);
        // The step that activates the scene wakes its objects but does not start them, so Start is
        // not in the log yet.
        Assert.Equal(new[] { "Awake", "OnEnable" }, GameObject.Find("part1")!.GetComponent<Probe>()!.log);
    }

    [Fact]
    public void Templates_build_named_copies_and_clones_remap_references_inside_the_tree()
    {
        Fresh();
        // The inner name is deliberately different: the copy has to take the template's name,
        // "Bullet", and not the one its factory gave.
        var t = new Template("Bullet", () => { var g = new GameObject("whatever"); g.AddComponent<Probe>(); return g; });
        var a = Component.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Bullet", a.name);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.Equal("Awake", a.GetComponent<Probe>()!.log[0]);

        var src = new GameObject("src");
        var child = new GameObject("child"); child.transform.SetParent(src.transform);
        var holder = src.AddComponent<Holder>();
        holder.target = child; holder.values = new List<int> { 1 };
        var copy = Component.Instantiate(src);
        var h2 = copy.GetComponent<Holder>()!;
        // holder.target points inside the cloned tree, so the copy must point at its own child.
        // The list must be a separate one too: adding to h2.values leaves holder.values with its
        // single item.
        Assert.Same(copy.transform.Find("child")!.gameObject, h2.target);
        h2.values.Add(2);
        Assert.Single(holder.values);
    }

    sealed class Holder : Behaviour { public GameObject? target; public List<int> values = new(); }

    [Fact]
    public void Euler_and_look_rotation_follow_the_axis_conventions()
    {
        var q = Rotation.Euler(10, 20, 30);
        var e = Rotation.ToEuler(q);
        Assert.Equal(10, e.X, 3); Assert.Equal(20, e.Y, 3); Assert.Equal(30, e.Z, 3);
        var look = Rotation.LookRotation(new Vector3(1, 0, 0));
        var fwd = Vector3.Transform(Rotation.Forward, look);
        Assert.Equal(1, fwd.X, 4);
        var parent = new Transform_Probe();
        Assert.True(parent.ok);
    }

    sealed class Transform_Probe
    {
        public bool ok;
        /// <summary>
        /// The constructor does the whole check and leaves the result in ok. It resets the engine,
        /// so objects made earlier by the caller do not carry over.
        /// </summary>
        public Transform_Probe()
        {
            Engine.Reset(); SceneManager.Register("S", _ => { }); SceneManager.LoadScene("S"); Engine.Step(Dt);
            var p = new GameObject("p"); p.transform.position = new Vector3(10, 0, 0); p.transform.rotation = Rotation.Euler(0, 90, 0);
            var c = new GameObject("c"); c.transform.SetParent(p.transform, false); c.transform.localPosition = new Vector3(0, 0, -1);
            // forward is -Z; yawing +90 turns it toward -X
            var w = c.transform.position;
            // The local offset (0, 0, -1) turns into (-1, 0, 0) under the parent's yaw; added to
            // the parent's x of 10 it gives x = 9, z = 0.
            ok = MathF.Abs(w.X - 9) < 1e-4f && MathF.Abs(w.Z) < 1e-4f;
        }
    }
}
