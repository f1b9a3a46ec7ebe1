// Scene objects: name, tag, layer, activation, components and the object tree.
using System.Numerics;

namespace Moravane.Platform.Core;

/// <summary>
/// An object stays with the engine that was current when it was made. Its place in the tree is held
/// by its transform, and only the root knows the scene, so scene and activeInHierarchy climb the
/// parents. The static look-ups search the engine current on the calling flow, which need not be
/// the one an object at hand belongs to.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    /// <summary>Marks level geometry that never moves (the physics world skips it when syncing transforms).</summary>
    public bool isStatic;
    public Transform transform { get; }
    /// <summary>The engine this object was made in: its scene, lifecycle and systems are that engine's.</summary>
    public EngineContext Engine { get; }
    /// <summary>
    /// In the order added, with the transform first; the Get methods return matches in this order.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene? _scene;           // set on roots only
    public bool activeSelf { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool destroyQueued;
    /// <summary>Frame-level cache of activeInHierarchy, invalidated on any activation change.</summary>
    internal int activeStamp = -1; internal bool activeCache;

    public GameObject(string name = "GameObject") : this(name, (Scene?)null) { }

    /// <summary>
    /// Engine is set first because the scene fallback reads it. With no scene given the object goes
    /// to the engine's CreationTarget; if that is null too, it joins no scene and, as a root, reads
    /// as inactive.
    /// </summary>
    internal GameObject(string name, Scene? scene)
    {
        Engine = EngineContext.Current;
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        _scene = scene ?? Engine.Scenes.CreationTarget;
        _scene?.AddRoot(this);
    }

    /// <summary>
    /// The object is already in its scene when the components are added, in the order given. Each
    /// type must derive from Component and have a public parameterless constructor, or the call
    /// throws.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>The scene that owns this object's tree.</summary>
    public Scene? scene => transform.root.gameObject._scene;

    public bool activeInHierarchy
    {
        get
        {
            // Tested before the cache, so a destroyed object reads as inactive even while its
            // stamp still matches.
            if (IsDestroyed) return false;
            // One shared stamp per engine: raising it makes the cached answer of every object in
            // that engine stale at once, with no walk down the tree.
            if (activeStamp == Engine.Loop.activationStamp) return activeCache;
            // A child needs itself and all its ancestors active; a root also needs an activated
            // scene. The recursion fills the caches of the parents it visits.
            bool v = activeSelf && (transform.parent == null ? (scene?.IsActivated ?? false) : transform.parent.gameObject.activeInHierarchy);
            activeCache = v; activeStamp = Engine.Loop.activationStamp;
            return v;
        }
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());
    public Component AddComponent(Type t) => AddComponentInstance((Component)Activator.CreateInstance(t)!);

    /// <summary>
    /// Both AddComponent forms end here. The owner is set and the component listed before
    /// OnAttached, so that call can already use them; activation comes last, and only if the object
    /// is active in the hierarchy.
    /// </summary>
    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}");
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (activeInHierarchy) Engine.Loop.ActivateComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, as the match is by type test. Destroyed components can still be
        // in the list, so they are skipped.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }
    /// <summary>
    /// Appends to the list without clearing it, which CollectInChildren and FindObjectsOfType rely
    /// on to gather many objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }
    /// <summary>
    /// Searches depth first, this object before its children, and stops at the first match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy) { var own = GetComponent<T>(); if (own != null) return own; }
        foreach (var child in transform._children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object hides its whole subtree: no descendant of it can be active in the
        // hierarchy, so the walk stops here.
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }
    /// <summary>
    /// Starts at this object, then climbs to the root. Inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent) { var c = t.gameObject.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    // ---- activation ----
    public void SetActive(bool value)
    {
        if (IsDestroyed || value == activeSelf) return;
        // Read before the flag changes, to compare with the state afterwards.
        bool before = activeInHierarchy;
        activeSelf = value;
        // Must come between the change and the second read, or activeInHierarchy would return the
        // cached old value.
        Engine.Loop.activationStamp++;
        bool after = activeInHierarchy;
        // Propagates only a real change. Turning on a child of an inactive parent gives false
        // before and after, so nothing is sent; the child follows when the parent is turned on.
        if (before != after) Engine.Loop.PropagateActivation(this, after);
    }

    // ---- messages ----
    /// <summary>Calls the method <paramref name="methodName"/> on every component of this object that has it.</summary>
    public void SendMessage(string methodName, object? value = null) => Messages.Send(this, methodName, value, false);
    public void SendMessage(string methodName, object? value, bool requireReceiver) => Messages.Send(this, methodName, value, requireReceiver);
    /// <summary>Calls the method on this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        Messages.Send(this, methodName, value, false);
        // Loops over a copy, so a receiver that adds, removes or reparents children does not
        // disturb the loop.
        foreach (var c in transform.children.ToArray()) c.gameObject.BroadcastMessage(methodName, value);
    }
    public void SendMessageUpwards(string methodName, object? value = null)
    {
        // The parent is read after each send, so a receiver that reparents its object changes the
        // way up.
        for (var t = transform; t != null; t = t.parent) Messages.Send(t.gameObject, methodName, value, false);
    }

    // ---- look-ups ----
    /// <summary>Active object by name, or by a path such as "UGUI/homeUI/homePlayBtn".</summary>
    public static GameObject? Find(string nameOrPath)
    {
        // A slash anywhere makes this a path from a root; a plain name matches an object at any
        // depth.
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/');
            foreach (var root in EngineContext.Current.AllRoots())
            {
                if (root.name != parts[0] || !root.activeInHierarchy) continue;
                // For "UGUI/homeUI/homePlayBtn" the root must be named "UGUI" and its transform is
                // asked for "homeUI/homePlayBtn". Roots can share a name, so a miss goes on to the
                // next root.
                var t = parts.Length == 1 ? root.transform : root.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in EngineContext.Current.AllObjects())
            if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Object by path, including inactive ones (for tests and authoring look-ups).</summary>
    public static GameObject? FindByPath(string path, bool includeInactive = true)
    {
        // Unlike in Find, a name without a slash matches roots only.
        var parts = path.Trim('/').Split('/');
        foreach (var root in EngineContext.Current.AllRoots())
        {
            if (root.name != parts[0]) continue;
            var t = parts.Length == 1 ? root.transform : root.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (t != null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineContext.Current.AllObjects()) if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag)
        => EngineContext.Current.AllObjects().Where(g => g.tag == tag && g.activeInHierarchy).ToArray();

    /// <summary>
    /// Tests activity per object and returns the first match; with includeInactive, objects that
    /// are switched off count as well.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in EngineContext.Current.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EngineContext.Current.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            // Adds all matches on the object, so one object can give several entries.
            go.GetComponents(list);
        }
        return list.ToArray();
    }

    /// <summary>Full path from the root, e.g. "UGUI/homeUI/homePlayBtn".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            // Collects names from this object up to the root, hence the reversal afterwards.
            for (var t = transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public override string ToString() => $"GameObject({name})";

    // ---- convenience creation ----
    public static GameObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // Set after parenting, so the position is relative to the new parent. Null leaves the
        // position as it was.
        if (localPosition is { } p) go.transform.localPosition = p;
        return go;
    }
}
