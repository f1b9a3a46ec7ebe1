// Jitter shapes that remember which collider they belong to, and the builder colliders describe themselves with.
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Moravane.Platform.Dynamics;

internal interface IOwnedShape { Collider Owner { get; } }

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape { public Collider Owner { get; } = owner; }

/// <summary>
/// A mesh triangle. Its ray test accepts hits a hair outside the edges, so a ray through the shared edge of
/// two triangles (a grid of level geometry probed at whole coordinates) hits one of them. Front faces only.
/// </summary>
internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = 0;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA]; var b = verts[tri.IndexB]; var c = verts[tri.IndexC];
        var n = tri.Normal;
        float facing = JVector.Dot(direction, n);
        if (facing >= -1e-12f) return false;                 // back face or parallel
        var e1 = b - a; var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        const float tol = 1e-5f;
        if (u < -tol || u > 1f + tol) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -tol || u + v > 1f + tol) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = n;
        lambda = t;
        return true;
    }
}
internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape { public Collider Owner { get; } = owner; }

internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static bool NearIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;
}

/// <summary>
/// Turns a collider's description (primitives in its own frame) into owned shapes in the frame of the
/// body that carries them: the collider's scale is applied, then the collider's pose relative to the body.
/// </summary>
internal sealed class ShapeBuilder
{
    public Collider owner = null!;
    public Vector3 scale = Vector3.One;
    public Vector3 offset;                       // collider origin in the body frame
    public Quaternion rotation = Quaternion.Identity; // collider rotation in the body frame
    public readonly List<RigidBodyShape> shapes = new();

    public void Reset(Collider c, Vector3 s, Vector3 off, Quaternion rot)
    {
        owner = c; scale = s; offset = off; rotation = rot; shapes.Clear();
    }

    /// <summary>Lets go of the last collider built, so that a destroyed one is not kept by the world.</summary>
    public void Clear() { owner = null!; shapes.Clear(); }

    static float Pos(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    Vector3 Place(Vector3 localCenter) => offset + Vector3.Transform(localCenter * scale, rotation);

    void Add(RigidBodyShape primitive, Func<RigidBodyShape> owned, Vector3 center, Quaternion primRot)
    {
        var t = Place(center);
        var r = Quaternion.Normalize(rotation * primRot);
        if (t.LengthSquared() < 1e-12f && JConv.NearIdentity(r)) { shapes.Add(owned()); return; }
        shapes.Add(new OwnedTransformed(owner, primitive, t.J(), JMatrix.CreateFromQuaternion(r.J())));
    }

    public void Box(Vector3 size, Vector3 center)
    {
        var s = new JVector(Pos(size.X * scale.X), Pos(size.Y * scale.Y), Pos(size.Z * scale.Z));
        var o = owner;
        Add(new BoxShape(s), () => new OwnedBox(o, s), center, Quaternion.Identity);
    }

    public void Sphere(float radius, Vector3 center)
    {
        float k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float r = Pos(radius * k);
        var o = owner;
        Add(new SphereShape(r), () => new OwnedSphere(o, r), center, Quaternion.Identity);
    }

    /// <summary>A capsule of total <paramref name="height"/> along axis 0 = X, 1 = Y, 2 = Z.</summary>
    public void Capsule(float radius, float height, Vector3 center, int direction)
    {
        float ax, r1, r2;
        switch (direction)
        {
            case 0: ax = scale.X; r1 = scale.Y; r2 = scale.Z; break;
            case 2: ax = scale.Z; r1 = scale.X; r2 = scale.Y; break;
            default: ax = scale.Y; r1 = scale.X; r2 = scale.Z; break;
        }
        float r = Pos(radius * MathF.Max(MathF.Abs(r1), MathF.Abs(r2)));
        float len = MathF.Max(0f, MathF.Abs(height * ax) - 2f * r);
        var primRot = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f), // local Y onto X
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),  // local Y onto Z
            _ => Quaternion.Identity,
        };
        var o = owner;
        Add(new CapsuleShape(r, len), () => new OwnedCapsule(o, r, len), center, primRot);
    }

    /// <summary>Triangles given in the collider's frame; baked into the body frame.</summary>
    public void Mesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length < 3 || indices.Length < 3) return;
        var baked = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) baked[i] = offset + Vector3.Transform(vertices[i] * scale, rotation);
        int n = indices.Length - indices.Length % 3;
        for (int i = 0; i < n; i++)
            if ((uint)indices[i] >= (uint)baked.Length)
            {
                Debug.LogWarning($"Mesh collider on {owner.gameObject.name}: index {indices[i]} is outside its {baked.Length} vertices");
                return;
            }
        TriangleMesh mesh;
        try { mesh = TriangleMesh.Create<Vector3>(baked, indices[..n], ignoreDegenerated: true); }
        catch (Exception e)
        {
            Debug.LogWarning($"Mesh collider on {owner.gameObject.name} has no usable triangles: {e.Message}");
            return;
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) shapes.Add(new OwnedTriangle(owner, mesh, i));
    }
}
