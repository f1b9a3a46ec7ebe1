// The persistent pool of inactive copies behind every frequently created object (projectiles, impacts, blasts).
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>
/// At most one per application; it survives scene loads, and so do its copies. Free lists are keyed by
/// name and every copy carries its template's name, so a returned copy goes back to its template's list.
/// </summary>
public class ZR_PoolManager : Behaviour
{
    /// <summary>The registered pool of the running game, or none.</summary>
    public static ZR_PoolManager? Instance => GameSession.Current.Level.Pool is { IsDestroyed: false } p ? p : null;

    public List<ZR_PreloadPrefab> PreloadPrefabs = new();

    [NonCopied] readonly Dictionary<string, List<GameObject>> freeLists = new();
    // How often each copy has been taken: a delayed return meant for an earlier use must not pull a
    // copy that has since been taken again out of play.
    [NonCopied] readonly Dictionary<GameObject, int> takes = new();

    /// <summary>A template of either kind.</summary>
    readonly struct Source
    {
        readonly Template? template;
        readonly GameObject? original;
        public Source(Template? t) { template = t; original = null; }
        public Source(GameObject? g) { template = null; original = g; }
        public bool IsNone => template == null && (original == null || original.IsDestroyed);
        public string Name => template?.name ?? original!.name;
        public GameObject Create(Vector3 position, Quaternion rotation)
            => template != null ? template.Create(position, rotation) : Component.Instantiate(original!, position, rotation);
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        this.Session().Level.Pool = this;
        DontDestroyOnLoad(gameObject);
        SceneManager.sceneUnloaded += ReclaimLeftovers;
    }

    /// <summary>
    /// When a scene is left, copies it had taken and left loose (soldiers, bullets in flight, effects) come back to
    /// the pool: they would otherwise carry on in the next scene, since the pool and its copies outlive scenes.
    /// </summary>
    void ReclaimLeftovers(Scene left)
    {
        if (Instance != this || IsDestroyed) return;
        foreach (var go in takes.Keys.ToArray())
        {
            if (go.IsDestroyed) { takes.Remove(go); continue; }
            if (go.activeSelf && go.transform.parent == null && go.scene == SceneManager.PersistentScene) Despawn(go);
        }
        // copies that went with the scene no longer wait for a return
        foreach (var go in pending.Keys.ToArray())
            if (go.IsDestroyed && pending.Remove(go, out var p)) p.timer?.Cancel();
        // and the copies that stay drop what they remember of it (a bullet's last hit would keep the old level alive)
        foreach (var go in takes.Keys)
            if (!go.IsDestroyed)
                foreach (var f in go.GetComponents<IForgetsLeftScene>()) f.SceneLeft();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        foreach (var entry in PreloadPrefabs)
        {
            if (entry == null || entry.Amount <= 0) continue;
            if (entry.Prefab != null) AddToPool(entry.Prefab, Vector3.Zero, Quaternion.Identity, entry.Amount);
            else if (entry.PrefabObject != null) AddToPool(entry.PrefabObject, Vector3.Zero, Quaternion.Identity, entry.Amount);
        }
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneUnloaded -= ReclaimLeftovers;
        var level = this.Session().Level;
        if (level.Pool == this) level.Pool = null;
    }

    /// <summary>Prepares <paramref name="amount"/> inactive copies of the template under the pool.</summary>
    public void AddToPool(Template? template, Vector3 position, Quaternion rotation, int amount) => Add(new Source(template), position, rotation, amount);
    public void AddToPool(GameObject? template, Vector3 position, Quaternion rotation, int amount) => Add(new Source(template), position, rotation, amount);

    /// <summary>Free copies waiting under a template name (for figures and tests).</summary>
    public int FreeCount(string templateName) => freeLists.TryGetValue(templateName, out var l) ? l.Count : 0;
    public bool HasFreeList(string templateName) => freeLists.ContainsKey(templateName);

    void Add(Source src, Vector3 position, Quaternion rotation, int amount)
    {
        if (src.IsNone) return;
        string name = src.Name;
        if (!freeLists.TryGetValue(name, out var list)) freeLists[name] = list = new List<GameObject>();
        for (int i = 0; i < amount; i++)
        {
            var copy = src.Create(position, rotation);
            copy.SetActive(false);
            copy.name = name;
            copy.transform.SetParent(transform, true);
            list.Add(copy);
        }
    }

    // ---- taking ----
    /// <summary>A copy from the registered pool, switched on at the pose under the parent (none: the root); none without a pool.</summary>
    public static GameObject? Spawn(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instance?.Take(new Source(template), position, rotation, parent);
    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instance?.Take(new Source(template), position, rotation, parent);

    GameObject? Take(Source src, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (src.IsNone) return null;
        string name = src.Name;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (freeLists.TryGetValue(name, out var list))
            {
                while (list.Count > 0)
                {
                    var go = list[0];
                    list.RemoveAt(0);
                    if (go == null || go.IsDestroyed) { if (go != null) takes.Remove(go); continue; }
                    go.transform.position = position;
                    go.transform.rotation = rotation;
                    go.transform.SetParent(parent, true);
                    takes[go] = takes.GetValueOrDefault(go) + 1;
                    go.SetActive(true);
                    return go;
                }
            }
            // Dry: grow by exactly one copy and take again.
            Add(src, position, rotation, 1);
        }
        return null;
    }

    // ---- returning ----
    /// <summary>Back into its free list, switched off; an object whose name has no list is destroyed (also when there is no pool).</summary>
    public static void Despawn(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var pool = Instance;
        if (pool == null) { Destroy(obj); return; }
        pool.Return(obj);
    }

    /// <summary>As <see cref="Despawn(GameObject)"/> after <paramref name="seconds"/> of game time; nothing without a pool.</summary>
    public static void Despawn(GameObject? obj, float seconds)
    {
        var pool = Instance;
        if (pool == null || obj == null || obj.IsDestroyed) return;
        if (seconds <= 0) { pool.Return(obj); return; }
        pool.ReturnLater(obj, seconds);
    }

    /// <summary>A copy's delayed return: one per copy, its timer and callback made once and restarted on each use.</summary>
    sealed class PendingReturn
    {
        public GameObject obj = null!;
        public int use;
        public float at;
        public TimerHandle? timer;
        public Action fire = null!;
    }
    [NonCopied] readonly Dictionary<GameObject, PendingReturn> pending = new();

    void ReturnLater(GameObject obj, float seconds)
    {
        int use = takes.GetValueOrDefault(obj);
        float at = Time.time + seconds;
        if (!pending.TryGetValue(obj, out var p))
        {
            var made = p = new PendingReturn { obj = obj };
            made.fire = () =>
            {
                var o = made.obj;
                if (o.IsDestroyed) { pending.Remove(o); return; }
                if (takes.GetValueOrDefault(o) != made.use) return;
                Despawn(o);
            };
            pending[obj] = p;
        }
        // a return of this same use already set for no later is the one that counts (a later one would find the copy back)
        else if (p.timer is { Active: true } && p.use == use && p.at <= at) return;
        p.use = use; p.at = at;
        p.timer = KitTimer.Restart(p.timer, seconds, p.fire, this);
    }

    void Return(GameObject obj)
    {
        if (obj.transform.parent == null) obj.transform.SetParent(transform, true);
        if (freeLists.TryGetValue(obj.name, out var list))
        {
            obj.SetActive(false);
            obj.transform.SetParent(transform, true);
            if (!list.Contains(obj)) list.Add(obj); // a second return of the same copy must not list it twice
        }
        else
        {
            takes.Remove(obj);
            if (pending.Remove(obj, out var p)) p.timer?.Cancel();
            Destroy(obj);
        }
    }
}

/// <summary>A pooled component that holds on to objects of the scene it last served, and lets go when that scene is left.</summary>
public interface IForgetsLeftScene
{
    void SceneLeft();
}
