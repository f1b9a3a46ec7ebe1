// One running engine: every object, system, scene, clock, random source and input state of a game lives in one
// of these. The static facades (Engine, Time, Input, Screen, SceneManager, ...) read and write the context that is
// current on the calling flow, so two games (two tests) can run side by side in one process. Code that has an
// object at hand reaches its own engine through it (GameObject.Engine, Component.Engine).
using System.Runtime.CompilerServices;

namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    // Flows with the code that runs a game, including the tasks it starts; hosts re-enter their context each frame.
    static readonly AsyncLocal<EngineContext?> current = new();
    // The engine whose frame this thread is running: the same answer as the flow's context, read without the
    // async-local look-up (the facades are read thousands of times a frame). Set only for the length of a frame.
    static EngineContext? inFrame { get => FrameSlot.Value; set => FrameSlot.Value = value; }

    // The thread-static alone in a class of its own, with no static constructor, so the read is the runtime's
    // inlined thread-local access.
    static class FrameSlot
    {
        [ThreadStatic] internal static EngineContext? Value;
    }

    public EngineContext()
    {
        Loop = new EngineLoop(this);
        Scenes = new SceneState(this);
        Sequences = new Coroutines(Clock);
        Invokes = new Invoker(Clock);
        Animation = new AnimationSystem(this);
        lock (live) live.Add(new WeakReference<EngineContext>(this));
    }

    // Every engine of the process that has not ended. Parts of the game still keep state outside the engine
    // (static events and singletons), so starting a game ends the earlier ones, as a single-engine process would,
    // unless they run alongside on purpose.
    static readonly List<WeakReference<EngineContext>> live = new();
    bool ended;

    /// <summary>An engine that games started later in the process leave running (two games side by side).</summary>
    public bool RunsAlongside { get; set; }

    /// <summary>
    /// While true, starting a game (<see cref="Engine.Reset"/>, a host's boot) ends the earlier ones of the process
    /// that do not run alongside, as a process with one engine would. A process that runs games side by side on
    /// purpose (tests in parallel) turns it off.
    /// </summary>
    public static bool OneGameAtATime { get; set; } = true;

    /// <summary>Ends every other engine of the process that does not run alongside (see <see cref="Shutdown"/>), while <see cref="OneGameAtATime"/> holds.</summary>
    public static void EndOtherGames(EngineContext? keep)
    {
        if (!OneGameAtATime) return;
        var ending = new List<EngineContext>();
        lock (live)
        {
            for (int i = live.Count - 1; i >= 0; i--)
            {
                if (!live[i].TryGetTarget(out var c) || c.ended) { live.RemoveAt(i); continue; }
                if (c != keep && !c.RunsAlongside) ending.Add(c);
            }
        }
        foreach (var c in ending) c.Shutdown();
    }

    /// <summary>The context of the calling flow, made on first use when none was entered yet.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => FrameSlot.Value ?? FlowCurrent();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static EngineContext FlowCurrent()
    {
        var c = current.Value;
        if (c != null) return c;
        c = new EngineContext();
        current.Value = c;
        return c;
    }

    /// <summary>The context of the calling flow, without making one.</summary>
    public static EngineContext? CurrentOrNull => inFrame ?? current.Value;

    /// <summary>Makes <paramref name="context"/> the current one for the calling flow (and the tasks it starts).</summary>
    public static void Enter(EngineContext context)
    {
        current.Value = context;
        if (inFrame != null) inFrame = context;
    }

    /// <summary>Starts a fresh context and makes it current.</summary>
    public static EngineContext EnterNew()
    {
        var c = new EngineContext();
        Enter(c);
        return c;
    }

    /// <summary>The game that owns this engine (set by the game session that made it).</summary>
    public object? Owner { get; set; }

    /// <summary>Makes this engine the one the facades answer for on the calling thread until the scope is disposed.</summary>
    internal FrameScope BeginFrame()
    {
        var flow = current.Value;
        bool changed = flow != this;
        if (changed) current.Value = this;
        var scope = new FrameScope(inFrame, changed ? flow : null, changed);
        inFrame = this;
        return scope;
    }

    internal readonly struct FrameScope(EngineContext? previousFrame, EngineContext? previousFlow, bool flowChanged) : IDisposable
    {
        public void Dispose()
        {
            var engine = inFrame;
            inFrame = previousFrame;
            // a frame run for an engine that was not the flow's hands the flow back afterwards
            if (flowChanged && engine != null && current.Value == engine) current.Value = previousFlow;
        }
    }

    // ---- the frame ----
    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Tick(float realDelta)
    {
        var scope = BeginFrame();
        try { Loop.Tick(realDelta); }
        finally { scope.Dispose(); }
    }

    /// <summary>After the frame was drawn: end-of-frame sequences, destruction, scene switches.</summary>
    public void EndFrame()
    {
        var scope = BeginFrame();
        try { Loop.EndFrame(); }
        finally { scope.Dispose(); }
    }

    /// <summary>
    /// Ends this engine's game: every object is destroyed (their OnDestroy runs), so nothing that still points at
    /// them sees them alive. The context stays usable but empty; a fresh game enters a new one.
    /// </summary>
    public void Shutdown()
    {
        ended = true;
        var scope = BeginFrame();
        try
        {
            foreach (var go in Loop.AllObjects().ToArray())
            {
                try { Loop.DestroyImmediate(go); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { scope.Dispose(); }
    }

    /// <summary>The host that booted this engine and runs its frames, if one did.</summary>
    internal object? RunBy;

    /// <summary>Tick then EndFrame: a whole frame with no drawing.</summary>
    public void Step(float realDelta) { Tick(realDelta); EndFrame(); }

    // ---- this engine's objects and systems ----
    public void AddSystem(IEngineSystem s) => Loop.AddSystem(s);
    public void RemoveSystem(IEngineSystem s) => Loop.RemoveSystem(s);
    public T? GetSystem<T>() where T : class, IEngineSystem => Loop.GetSystem<T>();
    public IEnumerable<GameObject> AllRoots() => Loop.AllRoots();
    public IEnumerable<GameObject> AllObjects() => Loop.AllObjects();
    public int ObjectCount => Loop.ObjectCount;
    public int SequenceCount => Loop.SequenceCount;
}
