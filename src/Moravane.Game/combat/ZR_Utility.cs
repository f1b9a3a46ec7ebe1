// The one route for creating and removing frequent objects (through the pool when there is one), and small helpers.
using System.Numerics;

namespace Moravane.Game.Combat;

public static class ZR_Utility
{
    /// <summary>Records kept before the id record is cleared.</summary>
    internal static int MaxUniqueIDs { get => GameSession.Current.Level.MaxUniqueIDs; set => GameSession.Current.Level.MaxUniqueIDs = value; }

    static bool PoolOn => ZR_PoolManager.Instance is { } p && p.isActiveAndEnabled;

    public static void Activate(GameObject? obj, bool active)
    {
        if (obj != null && !obj.IsDestroyed) obj.SetActive(active);
    }
    /// <summary>Whether the object itself is switched on.</summary>
    public static bool IsActive(GameObject? obj) => obj != null && !obj.IsDestroyed && obj.activeSelf;

    public static GameObject? Instantiate(Template? template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);
    public static GameObject? Instantiate(GameObject? template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>A pooled copy when a pool is registered and enabled, otherwise a plain copy.</summary>
    public static GameObject? Instantiate(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template == null) return null;
        if (PoolOn) return ZR_PoolManager.Spawn(template, position, rotation, parent);
        return template.Create(position, rotation, parent);
    }
    public static GameObject? Instantiate(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template == null || template.IsDestroyed) return null;
        if (PoolOn) return ZR_PoolManager.Spawn(template, position, rotation, parent);
        return Component.Instantiate(template, position, rotation, parent);
    }

    /// <summary>Back to the pool when one is registered and enabled, otherwise destroyed.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (PoolOn) ZR_PoolManager.Despawn(obj);
        else Component.Destroy(obj);
    }
    /// <summary>As <see cref="Destroy(GameObject)"/> after <paramref name="seconds"/> of game time (negative counts as 0).</summary>
    public static void Destroy(GameObject? obj, float seconds)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (seconds < 0) seconds = 0;
        if (PoolOn) ZR_PoolManager.Despawn(obj, seconds);
        else Component.Destroy(obj, seconds);
    }
    /// <summary>A component is never pooled: it is destroyed outright.</summary>
    public static void Destroy(Component? c) => Component.Destroy(c);
    public static void Destroy(Component? c, float seconds) => Component.Destroy(c, MathF.Max(0, seconds));

    /// <summary>
    /// Depth-first over the children in order; names compared lower-cased, equal or (with
    /// <paramref name="subString"/>) containing; inactive children count only with <paramref name="includeInactive"/>.
    /// </summary>
    public static Transform? GetTransformByNameInChildren(Transform? root, string? name, bool includeInactive = false, bool subString = false)
    {
        if (root == null || name == null) return null;
        return Search(root, name.ToLowerInvariant(), includeInactive, subString);
    }

    static Transform? Search(Transform parent, string lowered, bool includeInactive, bool subString)
    {
        var children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            string n = child.gameObject.name.ToLowerInvariant();
            bool nameMatches = subString ? n.Contains(lowered, StringComparison.Ordinal) : n == lowered;
            if (nameMatches && (includeInactive || child.gameObject.activeInHierarchy)) return child;
            var below = Search(child, lowered, includeInactive, subString);
            if (below != null) return below;
        }
        return null;
    }

    /// <summary>A random id from 0 to 999 999 999 not handed out before.</summary>
    public static int UniqueID
    {
        get
        {
            var level = GameSession.Current.Level;
            var uniqueIds = level.UniqueIds;
            while (true)
            {
                if (uniqueIds.Count > level.MaxUniqueIDs)
                {
                    uniqueIds.Clear();
                    Debug.LogWarning("Warning (ZR_Utility.UniqueID) More than 1 billion unique IDs have been generated. This seems like an awful lot for a game client. Clearing dictionary and starting over!");
                }
                int id = Rng.Range(0, 1_000_000_000);
                if (uniqueIds.Add(id)) return id;
            }
        }
    }
    public static void ClearUniqueIDs() => GameSession.Current.Level.UniqueIds.Clear();

    /// <summary>The rotation whose forward axis points from <paramref name="from"/> to <paramref name="to"/> (world up).</summary>
    public static Quaternion GetLookAtRotation(Vector3 from, Vector3 to) => Rotation.LookRotation(to - from);
    public static Vector3 GetLookAtEuler(Vector3 from, Vector3 to) => Rotation.ToEuler(GetLookAtRotation(from, to));
}
