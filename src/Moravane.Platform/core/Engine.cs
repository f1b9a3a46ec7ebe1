// The frame loop: lifecycle dispatch, fixed steps, timed sequences, destruction and scene switches.
using System.Reflection;

namespace Moravane.Platform.Core;

/// <summary>Engine-wide services that run each frame (physics, tweens, audio, UI events).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    /// <summary>
    /// Runs at the start of Tick, before pending Start calls. The frame's deltaTime is already set,
    /// but game time has not moved on yet.
    /// </summary>
    void EarlyUpdate() { }
    /// <summary>
    /// Runs after the behaviours' FixedUpdate in each fixed step, so a frame may call it several
    /// times or not at all. During it deltaTime equals fixedDeltaTime.
    /// </summary>
    void FixedStep() { }
    /// <summary>
    /// Runs after the behaviours' Update, the delayed invokes and the timed sequences, and before
    /// LateUpdate, so it sees what scripts changed in this frame.
    /// </summary>
    void Update() { }
    void LateUpdate() { }
    void SceneUnloaded(Scene scene) { }
}

/// <summary>The frame loop of the current engine (see <see cref="EngineContext"/>); code with an object at hand can use its own <c>Engine</c>.</summary>
public static class Engine
{
    /// <summary>
    /// Looked up on each call, so these members follow whichever engine is current, also after
    /// Reset.
    /// </summary>
    static EngineLoop L => EngineContext.Current.Loop;

    public static bool IsRunning => L.IsRunning;
    public static int MaxFixedStepsPerFrame { get => L.MaxFixedStepsPerFrame; set => L.MaxFixedStepsPerFrame = value; }
    /// <summary>Behaviours currently receiving Update (for figures and leak checks).</summary>
    public static int ActiveBehaviourCount => L.ActiveBehaviourCount;
    public static void AddSystem(IEngineSystem s) => L.AddSystem(s);
    public static void RemoveSystem(IEngineSystem s) => L.RemoveSystem(s);
    public static T? GetSystem<T>() where T : class, IEngineSystem => L.GetSystem<T>();

    /// <summary>
    /// A fresh engine: ends the calling flow's game and starts a new context for it (used by hosts and tests). The
    /// services configured on the flow (profile store, device, settings, ...) go on in the new one.
    /// </summary>
    public static void Reset()
    {
        // The old game is shut down before the new context is entered, so its closing code still
        // runs against its own engine. With no engine on the flow there is nothing to shut down.
        EngineContext.CurrentOrNull?.Shutdown();
        EngineContext.EndOtherGames(null);
        EngineContext.EnterNewKeepingServices();
    }

    public static IEnumerable<GameObject> AllRoots() => L.AllRoots();
    public static IEnumerable<GameObject> AllObjects() => L.AllObjects();
    public static int ObjectCount => L.ObjectCount;
    /// <summary>Timed sequences running now.</summary>
    public static int SequenceCount => L.SequenceCount;

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Tick(float realDelta) => EngineContext.Current.Tick(realDelta);
    /// <summary>After the frame was drawn: end-of-frame sequences, destruction, scene switches.</summary>
    public static void EndFrame() => EngineContext.Current.EndFrame();
    /// <summary>Tick then EndFrame: a whole frame with no drawing.</summary>
    public static void Step(float realDelta) { var c = EngineContext.Current; c.Tick(realDelta); c.EndFrame(); }

    /// <summary>
    /// Uses the engine the object lives in, which need not be the current one.
    /// </summary>
    public static void Destroy(GameObject? go, float delay = 0) { if (go != null) go.Engine.Loop.Destroy(go, delay); }
    public static void Destroy(Component? c, float delay = 0) { if (c != null) c.Engine.Loop.Destroy(c, delay); }
    public static void DestroyImmediate(GameObject? go) { if (go != null) go.Engine.Loop.DestroyImmediate(go); }
    public static void DontDestroyOnLoad(GameObject go) => go.Engine.Loop.DontDestroyOnLoad(go);
    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public static void SendApplicationPause(bool paused) => L.SendApplicationPause(paused);
    public static void SendApplicationQuit() => L.SendApplicationQuit();
    public static int PendingDelayedDestroys => L.PendingDelayedDestroys;
}

/// <summary>One engine's lifecycle lists, start queue, delayed destroys, systems and fixed-step clock.</summary>
internal sealed class EngineLoop(EngineContext ctx)
{
    /// <summary>
    /// Raised whenever activation spreads through an object, an object is destroyed or a root is
    /// moved to the persistent scene. A changed value means that answers cached from the hierarchy
    /// may be stale.
    /// </summary>
    internal int activationStamp;
    /// <summary>
    /// Entries are nulled on removal rather than taken out, so a pass in progress keeps its
    /// indexes; Compact closes the gaps afterwards. Each entry's slot field must equal its index
    /// here.
    /// </summary>
    readonly List<Behaviour?> updateList = new(), fixedList = new(), lateList = new();
    /// <summary>
    /// Behaviours that are enabled but have not had Start. RunStarts moves them to the frame lists;
    /// disabling one takes it out again.
    /// </summary>
    readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// Each entry holds either an object or a component, with the other null, and the game time at
    /// which it is due. A time scale of 0 therefore holds it back.
    /// </summary>
    readonly List<(GameObject? go, Component? c, double at)> delayed = new();
    readonly List<GameObject> destroyGo = new();
    readonly List<Component> destroyC = new();
    readonly List<IEngineSystem> systems = new();
    // which frame methods a behaviour type overrides: found once per type for the process
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool u, bool f, bool l)> overrides = new();
    int iterating;
    // Snapshots of component lists, child lists and queues that the code they call may change.
    readonly SnapshotStack<Component> componentSnapshots = new();
    /// <summary>
    /// Push copies the items and returns the index of the first; the matching Pop takes that index.
    /// Recursive calls stack their ranges on one another, so each Pop sits in a finally block to
    /// keep the order intact after an exception.
    /// </summary>
    readonly SnapshotStack<Transform> childSnapshots = new();
    readonly SnapshotStack<GameObject> objectSnapshots = new();
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    float fixedAccumulator;
    public bool IsRunning { get; internal set; } = true;
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Behaviours currently receiving Update (for figures and leak checks).</summary>
    public int ActiveBehaviourCount => updateList.Count(b => b != null);

    /// <summary>
    /// Replaced as a whole on each change, not edited, so a system may add or remove systems during
    /// a pass; that pass finishes on the old array.
    /// </summary>
    IEngineSystem[] systemsSnapshot = Array.Empty<IEngineSystem>();

    public void AddSystem(IEngineSystem s)
    {
        if (systems.Contains(s)) return;
        systems.Add(s);
        // List.Sort is not stable, so systems with equal Order have no guaranteed order between
        // them.
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemsSnapshot = systems.ToArray();
    }
    public void RemoveSystem(IEngineSystem s) { systems.Remove(s); systemsSnapshot = systems.ToArray(); }
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---- object enumeration ----
    public IEnumerable<GameObject> AllRoots()
    {
        // Persistent roots come first, then those of the active scene. Each root list is copied,
        // so the caller may add or remove roots while enumerating.
        foreach (var r in ctx.Scenes.persistent.roots.ToArray()) yield return r;
        var a = ctx.Scenes.activeScene;
        if (a != null) foreach (var r in a.roots.ToArray()) yield return r;
    }
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in AllRoots())
            foreach (var go in Walk(root)) yield return go;
    }
    IEnumerable<GameObject> Walk(GameObject go)
    {
        // Parent before children, depth first. The child list is read live, so callers whose work
        // may change the tree copy the result first, as the application messages do.
        yield return go;
        for (int i = 0; i < go.transform._children.Count; i++)
            foreach (var c in Walk(go.transform._children[i].gameObject)) yield return c;
    }
    /// <summary>
    /// Walks the whole tree on each read, so it is not cheap enough for inner loops.
    /// </summary>
    public int ObjectCount => AllObjects().Count();
    /// <summary>Timed sequences running now.</summary>
    public int SequenceCount => ctx.Sequences.Count;

    // ---- activation ----
    internal void PropagateActivation(GameObject go, bool active)
    {
        // Activation runs from parent to children and deactivation from children to parent, so a
        // child's callbacks run while its parent's components are still enabled. Callbacks may
        // change the lists, hence the snapshots.
        activationStamp++;
        if (active)
        {
            // Awake and enable this object's components, then its children (each in tree order).
            int from = componentSnapshots.Push(go.components), to = from + go.components.Count;
            try
            {
                for (int i = from; i < to; i++)
                {
                    var c = componentSnapshots[i];
                    // Awake or OnEnable of an earlier component may have switched this object off
                    // or destroyed it, in which case the rest must not be activated.
                    if (c.IsDestroyed || go.IsDestroyed || !go.activeInHierarchy) break;
                    ActivateComponent(c);
                }
            }
            finally { componentSnapshots.Pop(from); }
            from = childSnapshots.Push(go.transform._children); to = from + go.transform._children.Count;
            try
            {
                for (int i = from; i < to; i++)
                {
                    var child = childSnapshots[i];
                    // A child that is switched off itself stays off with its whole subtree. The
                    // parent is tested again because a sibling's callbacks may have deactivated
                    // it.
                    if (child.gameObject.activeSelf && go.activeInHierarchy) PropagateActivation(child.gameObject, true);
                }
            }
            finally { childSnapshots.Pop(from); }
        }
        else
        {
            int from = childSnapshots.Push(go.transform._children), to = from + go.transform._children.Count;
            try
            {
                for (int i = from; i < to; i++)
                {
                    var child = childSnapshots[i];
                    if (child.gameObject.activeSelf) PropagateActivation(child.gameObject, false);
                }
            }
            finally { childSnapshots.Pop(from); }
            from = componentSnapshots.Push(go.components); to = from + go.components.Count;
            try
            {
                for (int i = from; i < to; i++)
                {
                    var c = componentSnapshots[i];
                    // Only behaviours that went through the enable step are disabled, so OnDisable
                    // doesn't run without an earlier enable. The flag also stops their timed
                    // sequences.
                    if (c is Behaviour b && b.enabledCalled) DisableBehaviour(b, objectDeactivated: true);
                    else if (c is not Behaviour && c.awakened) Safe(c, Lifecycle.EngineDisable);
                }
            }
            finally { componentSnapshots.Pop(from); }
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awakened)
        {
            // Set before the call, so an activation triggered from inside Awake doesn't run it
            // again.
            c.awakened = true;
            Safe(c, Lifecycle.EngineAwake);
            // Awake may have destroyed or deactivated the object; OnEnable then has to wait for a
            // later activation or not come at all.
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        // A behaviour with enabled false has had Awake by now but gets no OnEnable until it is
        // switched on.
        if (c is Behaviour b) { if (b.enabled && !b.enabledCalled) EnableBehaviour(b); }
        else Safe(c, Lifecycle.EngineEnable);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCalled || b.IsDestroyed) return;
        // ActivateComponent runs Awake and then comes back here if the behaviour is still active
        // and enabled.
        if (!b.awakened) { ActivateComponent(b); return; }
        // Set before the callbacks so that OnEnable can switch the behaviour off again:
        // DisableBehaviour then finds the flag, clears it, and the check below keeps the behaviour
        // out of the queue and lists.
        b.enabledCalled = true;
        Safe(b, Lifecycle.EngineEnable);
        Safe(b, Lifecycle.Enable);
        if (b.IsDestroyed || !b.enabledCalled) return;
        // The first enable goes through the start queue, so Start comes before the first Update.
        // Later ones go straight to the frame lists.
        if (!b.started) { if (!startQueue.Contains(b)) startQueue.Add(b); }
        else AddToLists(b);
    }

    internal void DisableBehaviour(Behaviour b, bool objectDeactivated = false)
    {
        if (!b.enabledCalled) return;
        // Cleared before OnDisable runs, so a nested disable returns at once.
        b.enabledCalled = false;
        RemoveFromLists(b);
        if (objectDeactivated) ctx.Sequences.StopAll(b);
        Safe(b, Lifecycle.Disable);
        Safe(b, Lifecycle.EngineDisable);
    }

    static (bool u, bool f, bool l) Overrides(Type t)
    {
        if (overrides.TryGetValue(t, out var o)) return o;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // Finds the parameterless method as seen from the concrete type; if Behaviour still
        // declares it, nothing overrides it. A type that overrides only Update gives (true, false,
        // false).
        bool Ov(string n) => t.GetMethod(n, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        o = (Ov("Update"), Ov("FixedUpdate"), Ov("LateUpdate"));
        overrides[t] = o;
        return o;
    }

    void AddToLists(Behaviour b)
    {
        var (u, f, l) = Overrides(b.GetType());
        // The slot is the index the new entry is about to get. The test for a negative slot
        // prevents a second entry, which would run the method twice per frame.
        if (u && b.updateSlot < 0) { b.updateSlot = updateList.Count; updateList.Add(b); }
        if (f && b.fixedSlot < 0) { b.fixedSlot = fixedList.Count; fixedList.Add(b); }
        if (l && b.lateSlot < 0) { b.lateSlot = lateList.Count; lateList.Add(b); }
    }
    void RemoveFromLists(Behaviour b)
    {
        if (b.updateSlot >= 0) { updateList[b.updateSlot] = null; b.updateSlot = -1; }
        if (b.fixedSlot >= 0) { fixedList[b.fixedSlot] = null; b.fixedSlot = -1; }
        if (b.lateSlot >= 0) { lateList[b.lateSlot] = null; b.lateSlot = -1; }
        // A behaviour disabled before its Start leaves the queue, and is queued again when next
        // enabled because started is still false.
        startQueue.Remove(b);
    }
    void Compact(List<Behaviour?> list, int which)
    {
        // Moves live entries down in order and corrects their slots. With [A, null, C], A keeps
        // slot 0, C moves to slot 1 and the last place is cut off. The which argument must match
        // the list, or the wrong slot field is written.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            if (which == 0) b.updateSlot = w; else if (which == 1) b.fixedSlot = w; else b.lateSlot = w;
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    enum Lifecycle { EngineAwake, EngineEnable, Enable, Start, Disable, EngineDisable, Destroy, EngineDestroy, ApplicationQuit }

    // Called with the lifecycle step rather than a method group, so that no delegate is made each time an object is switched on or off.
    void Safe(Component c, Lifecycle step)
    {
        // A failing script is logged and the loop goes on, so one exception doesn't stop the other
        // components. Steps that cast to Behaviour must only be used with one.
        try
        {
            switch (step)
            {
                case Lifecycle.EngineAwake: c.OnEngineAwake(); break;
                case Lifecycle.EngineEnable: c.OnEngineEnable(); break;
                case Lifecycle.Enable: ((Behaviour)c).OnEnable(); break;
                case Lifecycle.Start: ((Behaviour)c).Start(); break;
                case Lifecycle.Disable: ((Behaviour)c).OnDisable(); break;
                case Lifecycle.EngineDisable: c.OnEngineDisable(); break;
                case Lifecycle.Destroy: ((Behaviour)c).OnDestroy(); break;
                case Lifecycle.EngineDestroy: c.OnEngineDestroy(); break;
                default: ((Behaviour)c).OnApplicationQuit(); break;
            }
        }
        catch (Exception e) { Debug.LogError($"{c.GetType().Name} on {c.gameObject?.name}: {e}"); }
    }

    /// <summary>
    /// For calls that carry an argument, such as the paused flag, which the step version has no
    /// room for.
    /// </summary>
    internal static void Safe(Action a, Component c)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError($"{c.GetType().Name} on {c.gameObject?.name}: {e}"); }
    }

    // ---- the frame ----
    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Tick(float realDelta)
    {
        // A negative delta counts as 0, so the clocks don't run backwards through it.
        if (realDelta < 0) realDelta = 0;
        ctx.Clock.unscaledDeltaTime = realDelta;
        ctx.Clock.unscaledTimeAsDouble += realDelta;
        // Real time takes the full delta, while game time is capped first and then scaled. With a
        // delta of 0.5, a maximum of 0.1 and a scale of 2, dt is 0.2.
        float dt = MathF.Min(realDelta, ctx.Clock.maximumDeltaTime) * ctx.Clock.timeScale;
        ctx.Clock.deltaTime = dt;

        ctx.Scenes.StepBackgroundLoads();
        foreach (var s in systemsSnapshot) SafeSys(s, SysPhase.EarlyUpdate);
        // Comes before the fixed steps and updates, so behaviours queued by now have had Start
        // when those run.
        RunStarts();

        fixedAccumulator += dt;
        int steps = 0;
        // With a fixed delta of 0.02 and 0.05 accumulated, two steps run and about 0.01 stays for
        // the next frame. The small tolerance keeps float rounding from putting off a step that is
        // due.
        while (fixedAccumulator >= ctx.Clock.fixedDeltaTime - 1e-7f && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= ctx.Clock.fixedDeltaTime;
            steps++;
            ctx.Clock.inFixedTimeStep = true;
            // Scripts read the fixed delta during the step; the frame's own value is put back
            // afterwards for Update.
            float keep = ctx.Clock.deltaTime;
            ctx.Clock.deltaTime = ctx.Clock.fixedDeltaTime;
            ctx.Clock.fixedTimeAsDouble += ctx.Clock.fixedDeltaTime;
            RunList(fixedList, 1);
            foreach (var s in systemsSnapshot) SafeSys(s, SysPhase.FixedStep);
            ctx.Clock.deltaTime = keep;
            ctx.Clock.inFixedTimeStep = false;
        }
        // Reaching the cap drops the time left over, so a slow frame doesn't pile up steps for
        // later ones. With a cap of 8 steps of 0.02 and 0.2 accumulated, 0.16 is simulated and
        // 0.04 is lost.
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;
        // Advanced after the fixed steps, so during starts and fixed steps timeAsDouble still
        // holds the last frame's value, while invokes and sequences below see the new time.
        ctx.Clock.timeAsDouble += dt;

        RunList(updateList, 0);
        ctx.Invokes.Tick();
        ctx.Sequences.Tick(Coroutines.Phase.Update);
        foreach (var s in systemsSnapshot) SafeSys(s, SysPhase.Update);
        RunList(lateList, 2);
        foreach (var s in systemsSnapshot) SafeSys(s, SysPhase.LateUpdate);
    }

    /// <summary>After the frame was drawn: end-of-frame sequences, destruction, scene switches.</summary>
    public void EndFrame()
    {
        ctx.Sequences.Tick(Coroutines.Phase.EndOfFrame);
        // Due entries only move to the ordinary queues here, so this must come before the flush
        // for them to go in the same frame.
        ProcessDelayedDestroys();
        FlushDestroys();
        ctx.Scenes.ProcessSwitches();
        // Scene switches can queue more destroys; the second flush clears them before the next
        // frame.
        FlushDestroys();
        // Counted last, so a sequence that yielded anywhere in this frame sees a higher number
        // only in the next Tick.
        ctx.Clock.frameCount++;
    }

    /// <summary>Tick then EndFrame: a whole frame with no drawing.</summary>
    public void Step(float realDelta) { Tick(realDelta); EndFrame(); }

    enum SysPhase { EarlyUpdate, FixedStep, Update, LateUpdate }

    // Called with the phase rather than a method group, so that no delegate is made per system and phase every frame.
    void SafeSys(IEngineSystem s, SysPhase phase)
    {
        try
        {
            switch (phase)
            {
                case SysPhase.EarlyUpdate: s.EarlyUpdate(); break;
                case SysPhase.FixedStep: s.FixedStep(); break;
                case SysPhase.Update: s.Update(); break;
                default: s.LateUpdate(); break;
            }
        }
        catch (Exception e) { Debug.LogError($"Engine system failed: {e}"); }
    }

    internal void RunStarts()
    {
        // A Start may enable more behaviours, which form the next batch in the same call. The
        // limit of 64 batches ends an endless chain; what remains stays queued for the next call.
        int guard = 0;
        while (startQueue.Count > 0 && guard++ < 64)
        {
            int from = componentSnapshots.Push(startQueue), to = from + startQueue.Count;
            startQueue.Clear();
            try
            {
                for (int i = from; i < to; i++)
                {
                    var b = (Behaviour)componentSnapshots[i];
                    // An earlier Start may have disabled or destroyed this one. If it was disabled
                    // and enabled again meanwhile, it runs here and its second queue entry is
                    // skipped because started is set.
                    if (b.IsDestroyed || !b.enabledCalled || b.started) continue;
                    b.started = true;
                    // Listed before Start runs, so a Start that disables its own behaviour also
                    // takes it out of the lists, and one that throws still leaves it receiving
                    // updates.
                    AddToLists(b);
                    Safe(b, Lifecycle.Start);
                }
            }
            finally { componentSnapshots.Pop(from); }
        }
    }

    void RunList(List<Behaviour?> list, int which)
    {
        iterating++;
        int n = list.Count; // behaviours added during the pass run next frame
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // Disabled or destroyed earlier, possibly by another behaviour in this same pass.
            if (b == null) continue;
            try
            {
                if (which == 0) b.Update(); else if (which == 1) b.FixedUpdate(); else b.LateUpdate();
            }
            catch (Exception e) { Debug.LogError($"{b.GetType().Name} on {b.gameObject?.name}: {e}"); }
        }
        iterating--;
        // Gaps are closed only after the pass; moving entries during it could skip a behaviour or
        // run one twice.
        Compact(list, which);
    }

    // ---- destruction ----
    public void Destroy(GameObject? go, float delay = 0)
    {
        if (go == null || go.IsDestroyed) return;
        // A delayed request doesn't mark the object as queued, so a direct Destroy can still come
        // first; the late entry then finds it destroyed and does nothing.
        if (delay > 0) { delayed.Add((go, null, ctx.Clock.timeAsDouble + delay)); return; }
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        destroyGo.Add(go);
    }
    public void Destroy(Component? c, float delay = 0)
    {
        if (c == null || c.IsDestroyed) return;
        if (c is Transform) { Destroy(c.gameObject, delay); return; }
        if (delay > 0) { delayed.Add((null, c, ctx.Clock.timeAsDouble + delay)); return; }
        // Components have no queued mark. A second entry is harmless because DestroyComponentNow
        // returns when the component is already destroyed.
        destroyC.Add(c);
    }

    void ProcessDelayedDestroys()
    {
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.at > ctx.Clock.timeAsDouble) continue;
            // Stepping back after the removal keeps the entry that moved into this index from
            // being skipped.
            delayed.RemoveAt(i--);
            if (d.go != null) Destroy(d.go); else Destroy(d.c);
        }
    }

    void FlushDestroys()
    {
        // OnDestroy may queue further destroys, which are handled in the next round. After 16
        // rounds the rest waits for the next flush.
        int guard = 0;
        while ((destroyGo.Count > 0 || destroyC.Count > 0) && guard++ < 16)
        {
            int from = componentSnapshots.Push(destroyC), to = from + destroyC.Count;
            destroyC.Clear();
            try { for (int i = from; i < to; i++) DestroyComponentNow(componentSnapshots[i]); }
            finally { componentSnapshots.Pop(from); }
            from = objectSnapshots.Push(destroyGo); to = from + destroyGo.Count;
            destroyGo.Clear();
            try { for (int i = from; i < to; i++) DestroyImmediate(objectSnapshots[i]); }
            finally { objectSnapshots.Pop(from); }
        }
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        // The whole subtree is disabled first, so the OnDisable calls run while parents, children
        // and components are still in place. Children are then finished before this object's own
        // components.
        if (go.activeInHierarchy) PropagateActivation(go, false);
        int from = childSnapshots.Push(go.transform._children), to = from + go.transform._children.Count;
        try { for (int i = from; i < to; i++) DestroyImmediate(childSnapshots[i].gameObject); }
        finally { childSnapshots.Pop(from); }
        from = componentSnapshots.Push(go.components); to = from + go.components.Count;
        try { for (int i = from; i < to; i++) FinishComponent(componentSnapshots[i]); }
        finally { componentSnapshots.Pop(from); }
        // Set after the components' OnDestroy, which can therefore still use the object. Only then
        // is it taken out of its parent's children, or out of its scene if it is a root.
        go.IsDestroyed = true;
        var t = go.transform;
        if (t._parent != null) t._parent._children.Remove(t);
        else go._scene?.RemoveRoot(go);
        t._parent = null;
        activationStamp++;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // The object itself stays active, so sequences are not stopped by this call;
        // FinishComponent does that.
        if (c is Behaviour b && b.enabledCalled) DisableBehaviour(b);
        FinishComponent(c);
        c.gameObject.components.Remove(c);
    }

    void FinishComponent(Component c)
    {
        // Shared end of both destroy paths. Sequences and invokes are cancelled before OnDestroy,
        // and the destroyed check makes a second call do nothing.
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            RemoveFromLists(b);
            ctx.Sequences.StopAll(b);
            ctx.Invokes.Cancel(b, null);
            if (b.awakened) Safe(b, Lifecycle.Destroy);
        }
        if (c.awakened) Safe(c, Lifecycle.EngineDestroy);
        c.IsDestroyed = true;
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        // The whole tree is kept, not just the given object, since only roots belong to a scene's
        // root list.
        var root = go.transform.root.gameObject;
        if (root._scene == ctx.Scenes.persistent) return;
        bool wasActive = root.activeInHierarchy;
        root._scene?.RemoveRoot(root);
        root._scene = ctx.Scenes.persistent;
        ctx.Scenes.persistent.AddRoot(root);
        activationStamp++;
        // An object made before any scene was open comes alive once it is kept.
        if (!wasActive && root.activeInHierarchy) PropagateActivation(root, true);
    }

    internal void OnSceneUnloaded(Scene s)
    {
        // Drops waiting entries whose target is already destroyed. Entries for objects that live
        // on, such as persistent ones, keep their due time.
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if ((d.go?.IsDestroyed ?? false) || (d.c?.IsDestroyed ?? false)) delayed.RemoveAt(i--);
        }
        foreach (var sys in systemsSnapshot) { try { sys.SceneUnloaded(s); } catch (Exception e) { Debug.LogException(e); } }
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        // Works on copies, because a handler may create or destroy objects. The destroyed check is
        // made just before each call, so victims of an earlier handler are skipped.
        foreach (var go in AllObjects().ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.awakened && !b.IsDestroyed) Safe(() => b.OnApplicationPause(paused), b);
    }
    public void SendApplicationQuit()
    {
        foreach (var go in AllObjects().ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.awakened && !b.IsDestroyed) Safe(b, Lifecycle.ApplicationQuit);
    }
    /// <summary>
    /// May include entries whose target is already destroyed, until they fall due or a scene is
    /// unloaded.
    /// </summary>
    public int PendingDelayedDestroys => delayed.Count;
}
