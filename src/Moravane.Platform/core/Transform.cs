// Position, rotation and scale of a scene object, and the parent/child tree.
using System.Numerics;

namespace Moravane.Platform.Core;

/// <summary>
/// Keeps an object's pose relative to its parent and works out world values on demand by walking up
/// the parent links, so moving a parent moves its descendants without touching them. World setters
/// go the other way: they convert the value through the parent and store a local one. The same
/// links form the scene tree, where a parentless object is listed as a root by its scene instead of
/// by a parent. SetParent keeps both sides of a link, root membership, world pose and activation in
/// step, so relinking should go through it.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    internal Transform(GameObject owner) { gameObject = owner; }
    protected Transform() { }

    public Transform? parent { get => _parent; set => SetParent(value, true); }
    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering children inside a foreach over
    /// it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(_localRotation); set => _localRotation = Rotation.Euler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Row vectors apply the leftmost matrix first: scale, rotate, translate, then the
            // parent. A child at local x = 1 under an unrotated parent at x = 5 with scale 2 lands
            // at 1 * 2 + 5 = 7.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }
    public Quaternion rotation
    {
        // The right-hand factor acts first, so the local turn comes before the parent's. Scale
        // plays no part, and normalizing stops rounding error building up along the chain.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }
    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }
    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotation, so it is not exact below a
    /// rotated child of an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward { get => Vector3.Transform(Rotation.Forward, rotation); set => rotation = Rotation.LookRotation(value); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    public void Translate(Vector3 d, bool world = false) => position += world ? d : TransformDirection(d);
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = Rotation.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the object's own.
        if (world) rotation = q * rotation; else localRotation = _localRotation * q;
    }
    public void Rotate(Vector3 axis, float degrees) => localRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Swings the offset from the pivot, then turns the object by the same angle. With the
        // pivot at (2,0,0), a position of (3,0,0) turned 90 degrees about Y becomes (2,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        var d = worldPoint - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    // ---- tree ----
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything changes, so a throw leaves the tree intact. A cycle would make
        // every walk up the parents endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself");
        bool wasActive = gameObject.activeInHierarchy;
        // World values and the scene must be read while the old links still stand.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        var oldScene = gameObject.scene;
        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        _parent = newParent;
        // A child's own scene field is cleared; an object made parentless becomes a root of the
        // scene it was in.
        if (newParent != null) { newParent._children.Add(this); gameObject._scene = null; }
        else { gameObject._scene = oldScene; oldScene?.AddRoot(gameObject); }
        if (worldPositionStays)
        {
            // These setters convert through the new parent, so they must follow the relinking.
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Dividing undoes the new parent's scale: world 6 under parent 2 stores 3. An axis
            // where the parent's scale is nearly zero keeps the world value.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Engine.Loop.activationStamp++;
        bool isActive = gameObject.activeInHierarchy;
        // Moving an active object under an inactive parent, for example, changes its state; equal
        // states propagate nothing.
        if (wasActive != isActive) Engine.Loop.PropagateActivation(gameObject, isActive);
        OnParentChanged();
    }
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    /// <summary>
    /// Called last, once links, pose and activation are settled, and not when the parent is
    /// unchanged.
    /// </summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (gameObject.scene?.RootIndex(gameObject) ?? 0);
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        _parent._children.Remove(this);
        // Clamped after the removal, so with three children int.MaxValue becomes 2, the end of the
        // remaining two.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Descendant by name or "a/b/c" path, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped: "a//b" equals "a/b", and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name wins and there is no backtracking, so a same-named
            // sibling further on is not searched.
            foreach (var c in t._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
    public Transform? FindChildRecursive(string name)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == name) return c;
            // Depth first: a match deep under an earlier child beats a direct child later in the
            // list.
            var r = c.FindChildRecursive(name);
            if (r != null) return r;
        }
        return null;
    }
    /// <summary>
    /// Starts at this transform, so it is true for itself.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t._parent) if (t == other) return true; return false; }
    public IEnumerable<Transform> EnumerateChildren() => _children;
}
