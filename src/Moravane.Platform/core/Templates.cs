// Templates: named recipes that build object trees, and copies of existing trees.
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Moravane.Platform.Core;

/// <summary>A named recipe that builds a fresh object tree with its authoring values. Copies carry the template's name.</summary>
public sealed class Template
{
    public string name { get; }
    readonly Func<GameObject> recipe;
    public Template(string name, Func<GameObject> recipe) { this.name = name; this.recipe = recipe; }

    public GameObject Create(Transform? parent = null) => Create(Vector3.Zero, Quaternion.Identity, parent);

    public GameObject Create(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Build in a scene that is not live, so Awake runs only once the copy sits where it belongs.
        var engine = EngineContext.Current;
        var scenes = engine.Scenes;
        var staging = scenes.staging;
        // Read before buildTarget changes, since CreationTarget would otherwise return the staging
        // scene.
        var target = parent?.gameObject.scene ?? scenes.CreationTarget;
        var prev = scenes.buildTarget;
        GameObject go;
        scenes.buildTarget = staging;
        try { go = recipe(); }
        finally { scenes.buildTarget = prev; }
        // A recipe may leave other roots behind in staging; they become children of the returned
        // object, so they are not left there for a later Create to pick up.
        foreach (var stray in staging.roots.ToArray())
            if (stray != go) { stray.transform.SetParent(go.transform, true); }
        // The recipe's own flag is kept and put back last, so a recipe that returns an inactive
        // tree yields an inactive copy.
        bool wantActive = go.activeSelf;
        go.SetActive(false);
        go.name = name;
        staging.RemoveRoot(go);
        go._scene = null;
        if (parent != null) go.transform.SetParent(parent, false);
        else { go._scene = target; target?.AddRoot(go); }
        // These are world values even under a parent, so Create(parent) places the object at the
        // world origin and not at the parent.
        go.transform.position = position;
        go.transform.rotation = rotation;
        go.Engine.Loop.activationStamp++;
        go.SetActive(wantActive);
        return go;
    }
    public override string ToString() => $"Template({name})";
}

/// <summary>Copies of live object trees (an inactive tree can serve as a template).</summary>
public static class Templates
{
    /// <summary>
    /// The returned object goes straight into the copy's field, list or array, so it must fit that
    /// type. It is not entered in the map: two fields sharing one object get a copy each.
    /// </summary>
    public interface ICopyable { object CopyForClone(); }

    /// <summary>
    /// Without a parent the copy keeps the original's world pose; with one it takes the local pose,
    /// so it sits under the new parent as the original did under its own.
    /// </summary>
    public static GameObject Clone(GameObject original, Transform? parent = null)
        => Clone(original, original.transform.position, original.transform.rotation, parent, keepWorld: parent == null);
    public static GameObject Clone(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Clone(original, position, rotation, parent, keepWorld: true);

    static GameObject Clone(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool keepWorld)
    {
        // Leads from each original object, Transform and component to its copy, compared by
        // identity so an overridden Equals can't mix up two keys.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component src, Component dst)>();
        var copy = CopyTree(original, map, pending, null);
        // Field copy happens after the whole tree exists so references inside the tree can be remapped.
        foreach (var (src, dst) in pending) CopyFields(src, dst, map);
        copy.name = original.name;
        copy.transform.SetParent(parent, false);
        if (keepWorld) { copy.transform.position = position; copy.transform.rotation = rotation; }
        else { copy.transform.localPosition = original.transform.localPosition; copy.transform.localRotation = original.transform.localRotation; }
        copy.transform.localScale = original.transform.localScale;
        // Comes last because the root has been inactive since CopyTree: activation then finds
        // fields, parent and pose already set.
        copy.SetActive(original.activeSelf);
        return copy;
    }

    /// <summary>
    /// Builds the copy depth first and only queues the component pairs for CopyFields. The result
    /// is inactive; the caller restores its flag.
    /// </summary>
    static GameObject CopyTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pending, Transform? parent)
    {
        var dst = new GameObject(src.name);
        dst.SetActive(false);
        if (parent != null) dst.transform.SetParent(parent, false);
        dst.tag = src.tag; dst.layer = src.layer; dst.isStatic = src.isStatic;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        map[src] = dst; map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, private or not; without one this throws and the
            // clone fails.
            var n = (Component)Activator.CreateInstance(c.GetType(), true)!;
            n.gameObject = dst;
            dst.components.Add(n);
            // Runs before CopyFields, so the original's field values are not in the component yet.
            n.OnAttached();
            map[c] = n;
            pending.Add((c, n));
        }
        foreach (var child in src.transform.children)
        {
            var cc = CopyTree(child.gameObject, map, pending, dst.transform);
            if (child.gameObject.activeSelf) cc.SetActive(true);
        }
        return dst;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    static FieldInfo[] Fields(Type t)
    {
        if (fieldCache.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        // Goes up level by level because reflection does not return private base fields from a
        // derived type. It stops at Behaviour and Component, whose enabled and gameObject are set
        // separately.
        for (var ty = t; ty != null && ty != typeof(Behaviour) && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
            list.AddRange(ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly || true));
        fs = list.Where(f => f.GetCustomAttribute<NonCopiedAttribute>() == null).ToArray();
        fieldCache[t] = fs;
        return fs;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
        // Components later in the queue have not had their fields copied yet at this point.
        if (dst is ICloneAware aware) aware.OnCloned(src);
    }

    static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            // A reference into the cloned tree is switched to its copy, while one to an object
            // outside stays as it is: a door's own handle is replaced, the player it watches is
            // shared.
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case string: return v;
            case ICopyable cp: return cp.CopyForClone();
            case Array arr when !arr.GetType().GetElementType()!.IsPrimitive:
                {
                    var a = (Array)arr.Clone();
                    for (int i = 0; i < a.Length; i++) a.SetValue(Remap(a.GetValue(i), map), i);
                    return a;
                }
            case Array arr: return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var l = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) l.Add(Remap(item, map));
                    return l;
                }
            // Structs are copied as they are, without remapping references inside them. Other
            // objects, such as a Dictionary or a class derived from List, are shared by original
            // and copy.
            default: return v;
        }
    }
}

/// <summary>Marks a field that a copy of the object must not take over (it starts at its default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }

/// <summary>A component that wants to fix up its state after being copied.</summary>
public interface ICloneAware { void OnCloned(Component original); }
