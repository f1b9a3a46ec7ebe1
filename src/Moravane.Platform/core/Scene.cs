// Scenes: a named set of root objects, built by a registered builder.
namespace Moravane.Platform.Core;

public sealed class Scene
{
    public string name { get; }
    internal readonly List<GameObject> roots = new();
    /// <summary>False while a background load is building it: its objects are not awake yet.</summary>
    public bool IsActivated { get; internal set; }
    public bool IsPersistent { get; }
    public bool isLoaded => IsActivated;
    internal bool unloaded;

    internal Scene(string name, bool activated, bool persistent = false) { this.name = name; IsActivated = activated; IsPersistent = persistent; }

    /// <summary>The scene new objects go into: the one being built, else the active scene.</summary>
    internal static Scene? CreationTarget => EngineContext.Current.Scenes.CreationTarget;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => $"Scene({name})";
}

/// <summary>Something that fills a fresh scene with its objects. Yield progress steps to spread the work over frames.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    /// <summary>Builds the scene; each yielded value is the fraction 0..1 of the work done so far.</summary>
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A builder from a plain action, for small scenes and tests.</summary>
public sealed class ActionSceneBuilder(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name => name;
    public IEnumerable<float> Build(Scene scene) { build(scene); yield return 1f; }
}

/// <summary>A background scene load: progress 0..0.9 while building, then held until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal IEnumerator<float>? steps;
    internal Scene? scene;
    internal ISceneBuilder builder = null!;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool abandoned { get; internal set; }
    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

public static class SceneManager
{
    static SceneState S => EngineContext.Current.Scenes;
    internal static Scene? activeScene => S.activeScene;

    public static event Action<Scene>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }

    public static void Register(ISceneBuilder builder) => S.Register(builder);
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
    public static bool IsRegistered(string name) => S.IsRegistered(name);
    public static IEnumerable<string> RegisteredNames => S.RegisteredNames;
    /// <summary>The registered spelling of a scene name, looked up ignoring case.</summary>
    public static string? Resolve(string name) => S.Resolve(name);
    public static Scene GetActiveScene() => S.GetActiveScene();
    /// <summary>Moves a root object (and its tree) into another scene, so it lives and dies with that scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene) => go.Engine.Scenes.MoveGameObjectToScene(go, scene);
    public static Scene PersistentScene => S.persistent;
    /// <summary>Opens a scene at the end of the current frame. An unknown name is logged and ignored.</summary>
    public static bool LoadScene(string name) => S.LoadScene(name);
    /// <summary>Starts building a scene in the background, a step per frame; see <see cref="AsyncOperation"/>.</summary>
    public static AsyncOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    /// <summary>True when a scene switch will happen at the end of this frame.</summary>
    public static bool HasPendingSwitch => S.HasPendingSwitch;
}

/// <summary>One engine's scenes: the registered builders, the active and persistent scenes, loads in progress.</summary>
internal sealed class SceneState(EngineContext ctx)
{
    readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.OrdinalIgnoreCase);
    internal Scene? activeScene;
    internal Scene? buildTarget;
    internal readonly Scene persistent = new("DontDestroyOnLoad", true, true);
    // where templates build their copies before they are placed
    internal readonly Scene staging = new("__staging", false);
    string? pendingLoad;
    internal readonly List<AsyncOperation> loading = new();

    public Action<Scene>? sceneLoaded;
    public Action<Scene>? sceneUnloaded;

    public void Register(ISceneBuilder builder) => builders[builder.Name] = builder;
    public void Register(string name, Action<Scene> build) => Register(new ActionSceneBuilder(name, build));
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Values.Select(b => b.Name);
    /// <summary>The registered spelling of a scene name, looked up ignoring case.</summary>
    public string? Resolve(string name) => builders.TryGetValue(name, out var b) ? b.Name : null;

    public Scene GetActiveScene() => activeScene ?? persistent;

    /// <summary>Moves a root object (and its tree) into another scene, so it lives and dies with that scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.IsDestroyed || go.transform.parent != null || go._scene == scene || scene.unloaded) return;
        bool wasActive = go.activeInHierarchy;
        go._scene?.RemoveRoot(go);
        go._scene = scene;
        scene.AddRoot(go);
        ctx.Loop.activationStamp++;
        bool isActive = go.activeInHierarchy;
        if (wasActive != isActive) ctx.Loop.PropagateActivation(go, isActive);
    }
    public Scene PersistentScene => persistent;

    /// <summary>Opens a scene at the end of the current frame. An unknown name is logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var b))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: it is not one of the game's scenes");
            return false;
        }
        pendingLoad = b.Name;
        return true;
    }

    /// <summary>Starts building a scene in the background, a step per frame; see <see cref="AsyncOperation"/>.</summary>
    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!builders.TryGetValue(name, out var b))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: it is not one of the game's scenes");
            return null;
        }
        var op = new AsyncOperation { builder = b, scene = new Scene(b.Name, false) };
        loading.Add(op);
        return op;
    }

    /// <summary>Advances background loads by one step each (called once per frame).</summary>
    internal void StepBackgroundLoads()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            if (op.abandoned || op.progress >= 0.9f) continue;
            op.steps ??= op.builder.Build(op.scene!).GetEnumerator();
            var prev = buildTarget;
            buildTarget = op.scene;
            try
            {
                if (op.steps.MoveNext()) op.progress = Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f;
                else op.progress = 0.9f;
                if (op.progress >= 0.9f) { while (op.steps.MoveNext()) { } op.progress = 0.9f; }
            }
            catch (Exception e)
            {
                Debug.LogError($"Building scene {op.builder.Name} failed: {e}");
                op.abandoned = true;
            }
            finally { buildTarget = prev; }
        }
    }

    /// <summary>At the end of a frame: switch to a loaded or requested scene.</summary>
    internal void ProcessSwitches()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad; pendingLoad = null;
            foreach (var op in loading) op.abandoned = true;
            foreach (var op in loading) DiscardStaged(op);
            loading.Clear();
            var scene = new Scene(name, false);
            var prev = buildTarget;
            buildTarget = scene;
            try { foreach (var _ in builders[name].Build(scene)) { } }
            catch (Exception e) { Debug.LogError($"Building scene {name} failed: {e}"); }
            finally { buildTarget = prev; }
            Activate(scene);
            return;
        }
        for (int i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            if (op.abandoned) { DiscardStaged(op); loading.RemoveAt(i--); continue; }
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                loading.RemoveAt(i);
                foreach (var other in loading) { other.abandoned = true; DiscardStaged(other); }
                loading.Clear();
                Activate(op.scene!);
                op.progress = 1f; op.isDone = true;
                op.RaiseCompleted();
                return;
            }
        }
    }

    void DiscardStaged(AsyncOperation op)
    {
        if (op.scene == null || op.scene.unloaded) return;
        op.scene.unloaded = true;
        foreach (var root in op.scene.roots.ToArray()) ctx.Loop.DestroyImmediate(root);
    }

    void Activate(Scene scene)
    {
        var old = activeScene;
        if (old != null)
        {
            old.unloaded = true;
            foreach (var root in old.roots.ToArray()) ctx.Loop.DestroyImmediate(root);
            old.roots.Clear();
            ctx.Loop.OnSceneUnloaded(old);
            sceneUnloaded?.Invoke(old);
        }
        activeScene = scene;
        scene.IsActivated = true;
        ctx.Loop.activationStamp++;
        foreach (var root in scene.roots.ToArray())
            if (root.activeSelf && !root.IsDestroyed) ctx.Loop.PropagateActivation(root, true);
        sceneLoaded?.Invoke(scene);
    }

    /// <summary>True when a scene switch will happen at the end of this frame.</summary>
    public bool HasPendingSwitch => pendingLoad != null;
    public Scene? CreationTarget => buildTarget ?? activeScene;
}
