
/*
 * Runs two headless hosts in one process and checks that their objects, clocks and input stay
 * apart, both when driven in turn on one thread and on two threads at once. Boot builds a host
 * whose scene holds a given number of Watchers; each Watcher records, from inside its own Update,
 * what the static API told it. The tests then read those records through the host's own context.
 * Static calls answer for the current engine, so which host was booted or driven last matters to
 * several assertions.
 */
namespace Moravane.Tests.Core;

/// <summary>Two games in one process: each host runs its own engine, and neither sees the other's objects, clock or input.</summary>
public class TwoEnginesTests
{
    sealed class Watcher : Behaviour
    {
        public int updates, spaceFrames, timesStarted;
        public double lastTime;
        public int objectsSeen;
        protected internal override void Start() => timesStarted++;
        protected internal override void Update()
        {
            updates++;
            lastTime = Time.timeAsDouble;
            if (Input.GetKey(KeyCode.Space)) spaceFrames++;
            // Asked through the static API during the frame, so the count shows which engine that
            // API answers for at that moment.
            objectsSeen = GameObject.FindObjectsOfType<Watcher>().Length;
        }
    }

    static HeadlessHost Boot(string scene, float step, int watchers)
    {
        var host = new HeadlessHost { Alongside = true, StepSeconds = step };
        // The callback registers the scene before the host loads it by name. Booting also runs one
        // frame, which counts on the clock but gives the Watchers no Update.
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            SceneManager.Register(scene, _ =>
            {
                for (int i = 0; i < watchers; i++) new GameObject($"{scene}{i}").AddComponent<Watcher>();
            });
        }, scene);
        return host;
    }

    /// <summary>
    /// Reads the host's own context and not the static lookup, so the result does not depend on
    /// which engine is current. OfType drops the nulls from objects without a Watcher.
    /// </summary>
    static Watcher[] WatchersOf(HeadlessHost host)
        => host.Context.AllObjects().Select(g => g.GetComponent<Watcher>()).OfType<Watcher>().ToArray();

    [Fact]
    public void Two_hosts_driven_in_turn_keep_their_own_objects_clock_and_input()
    {
        var a = Boot("Alpha", 1f / 60f, 2);
        var b = Boot("Beta", 1f / 20f, 3);
        a.SetKey(KeyCode.Space, true);
        for (int i = 0; i < 30; i++) { a.Frame(); b.Frame(); }
        a.SetKey(KeyCode.Space, false);

        var wa = WatchersOf(a);
        var wb = WatchersOf(b);
        Assert.Equal(2, wa.Length);
        Assert.Equal(3, wb.Length);
        Assert.All(wa, w => Assert.Same(a.Context, w.Engine));
        Assert.All(wb, w => Assert.Same(b.Context, w.Engine));
        // each engine finds only its own objects, whichever engine the caller last drove
        Assert.All(wa, w => Assert.Equal(2, w.objectsSeen));
        Assert.All(wb, w => Assert.Equal(3, w.objectsSeen));
        // each clock ran at its own host's step
        Assert.Equal(31 / 60.0, wa[0].lastTime, 3);
        // One boot frame and 30 driven ones make 31: 1.55 s at Beta's step against about 0.517 s
        // at Alpha's.
        Assert.Equal(31 / 20.0, wb[0].lastTime, 3);
        // the key held in one game was never down in the other
        Assert.All(wa, w => Assert.Equal(30, w.spaceFrames));
        Assert.All(wb, w => Assert.Equal(0, w.spaceFrames));
        Assert.Equal("Alpha", a.ActiveScene);
        Assert.Equal("Beta", b.ActiveScene);
        Assert.NotNull(a.Find("Alpha0"));
        Assert.Null(a.Find("Beta0"));
    }

    [Fact]
    public void Destroying_through_an_object_acts_on_its_own_engine_while_the_other_is_current()
    {
        var a = Boot("Alpha", 1f / 60f, 2);
        var b = Boot("Beta", 1f / 60f, 1);
        var victim = WatchersOf(a)[0].gameObject;
        Assert.Same(b.Context, EngineContext.Current); // the last booted host is the flow's engine
        // Beta is current, yet the request goes to the engine that owns the object. Beta's frame
        // therefore leaves the victim alone and Alpha's next one destroys it.
        Engine.Destroy(victim);
        b.Frame();
        Assert.False(victim.IsDestroyed); // queued in its own engine, which has not ended its frame yet
        a.Frame();
        Assert.True(victim.IsDestroyed);
        Assert.Single(WatchersOf(a));
        Assert.Single(WatchersOf(b));
    }

    [Fact]
    public void A_frame_of_another_engine_answers_for_that_engine_and_hands_the_flow_back()
    {
        var a = Boot("Alpha", 1f / 60f, 1);
        var b = Boot("Beta", 1f / 10f, 1);
        a.Frame(); // the flow's engine is Alpha again
        Assert.Same(a.Context, EngineContext.Current);
        // Steps the context directly: host.Frame would leave Beta as the current engine, while
        // Context.Step restores the one that was current before.
        for (int i = 0; i < 5; i++) b.Context.Step(0.1f);
        Assert.Same(a.Context, EngineContext.Current);
        Assert.Equal(2 / 60.0, Time.timeAsDouble, 6); // Alpha's clock: its boot frame and one more
        var beta = WatchersOf(b)[0];
        Assert.Equal(5, beta.updates);
        // The boot frame and five steps of 0.1 s give 0.6.
        Assert.Equal(0.6, beta.lastTime, 6); // read inside Beta's own frames
        Assert.Equal(0.6, b.Context.Clock.timeAsDouble, 6);
    }

    [Fact]
    public void Two_hosts_on_two_threads_run_side_by_side()
    {
        var hosts = new HeadlessHost?[2];
        // An exception that escaped a plain thread would end the process, so each thread stores
        // its own here for the test to assert on.
        var errors = new Exception?[2];
        var threads = new Thread[2];
        // Holds both threads until each has booted, so that neither game can finish before the
        // other exists.
        using var bothBooted = new Barrier(2);
        for (int t = 0; t < 2; t++)
        {
            // A copy for each pass: the lambda captures variables and not values, and t moves on
            // before the thread reads it.
            int k = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    var host = Boot(k == 0 ? "Left" : "Right", 1f / 60f, k == 0 ? 4 : 7);
                    hosts[k] = host;
                    bothBooted.SignalAndWait();
                    if (k == 0) host.SetKey(KeyCode.Space, true);
                    host.RunFrames(k == 0 ? 200 : 300);
                }
                catch (Exception e) { errors[k] = e; }
            });
            threads[t].Start();
        }
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(60)), "a game never finished its frames");
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        var left = WatchersOf(hosts[0]!);
        var right = WatchersOf(hosts[1]!);
        Assert.Equal(4, left.Length);
        Assert.Equal(7, right.Length);
        Assert.All(left, w => Assert.Equal((200, 4, 200, 1), (w.updates, w.objectsSeen, w.spaceFrames, w.timesStarted)));
        Assert.All(right, w => Assert.Equal((300, 7, 0, 1), (w.updates, w.objectsSeen, w.spaceFrames, w.timesStarted)));
        // The boot frame comes on top of the 200 driven ones, which is why the clock shows one
        // more than the Watchers' updates.
        Assert.Equal(201, hosts[0]!.Context.Clock.frameCount);
        Assert.Equal(301, hosts[1]!.Context.Clock.frameCount);
    }
}
