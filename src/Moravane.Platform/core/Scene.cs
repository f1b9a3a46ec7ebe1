// Scenes: a named set of root objects, built by a registered builder.
namespace Moravane.Platform;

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
    internal static Scene? CreationTarget => SceneManager.buildTarget ?? SceneManager.activeScene;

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
    static readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.OrdinalIgnoreCase);
    internal static Scene? activeScene;
    internal static Scene? buildTarget;
    internal static Scene persistent = new("DontDestroyOnLoad", true, true);
    static string? pendingLoad;
    internal static readonly List<AsyncOperation> loading = new();

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static void Register(ISceneBuilder builder) => builders[builder.Name] = builder;
    public static void Register(string name, Action<Scene> build) => Register(new ActionSceneBuilder(name, build));
    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => builders.Values.Select(b => b.Name);
    /// <summary>The registered spelling of a scene name, looked up ignoring case.</summary>
    public static string? Resolve(string name) => builders.TryGetValue(name, out var b) ? b.Name : null;

    public static Scene GetActiveScene() => activeScene ?? persistent;

    /// <summary>Moves a root object (and its tree) into another scene, so it lives and dies with that scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.IsDestroyed || go.transform.parent != null || go._scene == scene || scene.unloaded) return;
        bool wasActive = go.activeInHierarchy;
        go._scene?.RemoveRoot(go);
        go._scene = scene;
        scene.AddRoot(go);
        Engine.activationStamp++;
        bool isActive = go.activeInHierarchy;
        if (wasActive != isActive) Engine.PropagateActivation(go, isActive);
    }
    public static Scene PersistentScene => persistent;

    /// <summary>Opens a scene at the end of the current frame. An unknown name is logged and ignored.</summary>
    public static bool LoadScene(string name)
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
    public static AsyncOperation? LoadSceneAsync(string name)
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

    internal static void Reset()
    {
        builders.Clear();
        activeScene = null; buildTarget = null; pendingLoad = null;
        loading.Clear();
        persistent = new Scene("DontDestroyOnLoad", true, true);
        sceneLoaded = null; sceneUnloaded = null;
    }

    /// <summary>Advances background loads by one step each (called once per frame).</summary>
    internal static void StepBackgroundLoads()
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
    internal static void ProcessSwitches()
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

    static void DiscardStaged(AsyncOperation op)
    {
        if (op.scene == null || op.scene.unloaded) return;
        op.scene.unloaded = true;
        foreach (var root in op.scene.roots.ToArray()) Engine.DestroyImmediate(root);
    }

    static void Activate(Scene scene)
    {
        var old = activeScene;
        if (old != null)
        {
            old.unloaded = true;
            foreach (var root in old.roots.ToArray()) Engine.DestroyImmediate(root);
            old.roots.Clear();
            Engine.OnSceneUnloaded(old);
            sceneUnloaded?.Invoke(old);
        }
        activeScene = scene;
        scene.IsActivated = true;
        Engine.activationStamp++;
        foreach (var root in scene.roots.ToArray())
            if (root.activeSelf && !root.IsDestroyed) Engine.PropagateActivation(root, true);
        sceneLoaded?.Invoke(scene);
    }

    /// <summary>True when a scene switch will happen at the end of this frame.</summary>
    public static bool HasPendingSwitch => pendingLoad != null;
}
