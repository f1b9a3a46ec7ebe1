/*
 * Checks the mesh builders, Mesh.Combine and the bookkeeping of Mesh against rules that hold for
 * correct geometry, so no expected vertex tables are stored. Make turns a shape name into a mesh
 * for the theories; Key rounds positions to a grid so that vertices split for normals or texture
 * seams can be recognised as one point. Winding is tested throughout with the cross product of two
 * triangle edges, which must point to the visible side. The remaining tests build their own small
 * meshes and compare exact positions, bounds and versions.
 */
using System.Numerics;

namespace Moravane.Tests.Render;

public class MeshTests
{
    /// <summary>
    /// The names are the keys of the switch in Make. A name added here without an arm there fails
    /// with an ArgumentException, not with a geometry message.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "capsule", "cylinder", "ramp", "rounded box", "rounded slab" };

    static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(2, 3, 4)),
        "sphere" => Mesh.Sphere(0.7f, 16, 10),
        "capsule" => Mesh.Capsule(0.4f, 2f, 12, 4),
        "cylinder" => Mesh.Cylinder(0.5f, 1.5f, 12),
        "ramp" => Mesh.Ramp(new Vector3(3, 1.5f, 4)),
        "rounded box" => MeshShapes.RoundedBox(new Vector3(0.22f, 0.25f, 0.24f), 0.075f),
        "rounded slab" => MeshShapes.RoundedBox(new Vector3(0.3f, 0.05f, 0.01f), 0.2f, 3),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Rounds to steps of 0.0001, so 0.35 becomes 3500 and float noise between copies of a corner
    /// disappears. Detail finer than a step would collapse into one point and show up below as a
    /// degenerate triangle.
    /// </summary>
    static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    [Theory, MemberData(nameof(ClosedShapes))]
    public void PrimitiveIsClosedAndFacesOutwards(string kind)
    {
        var m = Make(kind);
        Assert.True(m.IsValid(out var problem), problem);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.NotNull(m.uv);
        Assert.Equal(m.vertexCount, m.uv!.Length);

        // Weld positions (seams and flat faces duplicate them); a closed, consistently wound surface
        // has every directed edge exactly once, together with its reverse.
        var ids = new Dictionary<(long, long, long), int>();
        // A new position gets the count before it is added, so ids run 0, 1, 2 and so on in order
        // of first use.
        int Id(int v) { var k = Key(m.vertices[v]); if (!ids.TryGetValue(k, out var id)) ids[k] = id = ids.Count; return id; }
        var edges = new Dictionary<(int, int), int>();
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = Id(t[i]), b = Id(t[i + 1]), c = Id(t[i + 2]);
            Assert.True(a != b && b != c && a != c, $"degenerate triangle {i / 3}");
            // Edges keep their direction: a neighbour with the same winding walks the shared edge
            // the other way, as (b, a), and so gets an entry of its own.
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var (e, count) in edges)
        {
            // A count of 2 means two triangles run along the edge in the same direction, because
            // one is flipped or a face is doubled.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"edge {e} has no opposite: the surface is open");
        }

        // Each triangle's winding agrees with its vertex normals, and the shapes are convex, so faces point away from the centre.
        var unique = new Dictionary<(long, long, long), Vector3>();
        // Averages distinct positions only; the copies along a seam would otherwise pull the
        // centre towards that side.
        foreach (var p in m.vertices) unique[Key(p)] = p;
        var centre = unique.Values.Aggregate(Vector3.Zero, (a, b) => a + b) / unique.Count;
        for (int i = 0; i < t.Length; i += 3)
        {
            var p0 = m.vertices[t[i]]; var p1 = m.vertices[t[i + 1]]; var p2 = m.vertices[t[i + 2]];
            var fn = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            // A dot product above 0.2 allows up to about 78 degrees between face and vertex
            // normal. Smooth shapes need that room, since their normals lean away from the flat
            // face.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(fn, m.normals[t[i + k]]) > 0.2f, $"triangle {i / 3} is wound against its normals");
            Assert.True(Vector3.Dot(fn, (p0 + p1 + p2) / 3 - centre) > 0, $"triangle {i / 3} faces inwards");
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [InlineData("box", 2, 3, 4)]
    [InlineData("sphere", 1.4f, 1.4f, 1.4f)]
    [InlineData("capsule", 0.8f, 2f, 0.8f)]
    [InlineData("cylinder", 1f, 1.5f, 1f)]
    [InlineData("ramp", 3, 1.5f, 4)]
    public void BoundsAreCentredAndSized(string kind, float x, float y, float z)
    {
        // The expected sizes follow from the arguments in Make: radius 0.7 gives a sphere 1.4
        // wide, and the capsule's 2 is its whole height, caps included.
        var b = Make(kind).bounds;
        Assert.True(b.center.Length() < 1e-4f, $"centre {b.center}");
        Assert.Equal(x, b.size.X, 3);
        Assert.Equal(y, b.size.Y, 3);
        Assert.Equal(z, b.size.Z, 3);
    }

    [Fact]
    public void PlaneFacesUpAndRampRisesForward()
    {
        var plane = Mesh.Plane(4, 6);
        var t = plane.triangles; var v = plane.vertices;
        // The plane lies in XZ, so a positive Y in the cross product means the triangle is seen
        // from above.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(4, 0, 6), plane.bounds.size);

        var ramp = Mesh.Ramp(new Vector3(2, 1, 4));
        // Max throws on an empty sequence, so a ramp without vertices at the asked depth fails as
        // well.
        float HighestAt(float z) => ramp.vertices.Where(p => MathF.Abs(p.Z - z) < 1e-4f).Max(p => p.Y);
        Assert.Equal(0.5f, HighestAt(-2), 4);   // the back (forward, -Z) is the high end
        Assert.Equal(-0.5f, HighestAt(2), 4);   // the front edge is on the ground
    }

    [Fact]
    public void CombineMovesPartsBakesColoursAndKeepsCounts()
    {
        var box = Mesh.Box(Vector3.One);
        var tinted = Mesh.Plane(1, 1);
        tinted.colors = Enumerable.Repeat(new Color(0.5f, 1, 1), tinted.vertexCount).ToArray();
        var move = Matrix4x4.CreateTranslation(10, 0, 0);
        // System.Numerics multiplies row vectors, so the left matrix acts first: the plane turns
        // about its own centre and is then lifted by 5. Swapped, the turn would swing the lifted
        // plane round the origin.
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var m = Mesh.Combine(new[] { (box, move, red), (tinted, turn, new Color(1, 1, 1)), (box, Matrix4x4.CreateScale(2), blue) });

        Assert.Equal(box.vertexCount * 2 + tinted.vertexCount, m.vertexCount);
        Assert.Equal(box.triangleCount * 2 + tinted.triangleCount, m.triangleCount);
        Assert.True(m.IsValid(out var problem), problem);
        // Parts must lie in the order they were passed: the first box from 0, the plane from n,
        // the second box after both. The index sums below depend on it.
        int n = box.vertexCount;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(box.vertices[i] + new Vector3(10, 0, 0), m.vertices[i]);
            Assert.Equal(red, m.colors![i]);
            Assert.Equal(box.vertices[i] * 2, m.vertices[n + tinted.vertexCount + i]);
            Assert.Equal(blue, m.colors[n + tinted.vertexCount + i]);
        }
        // The plane was turned a quarter about X: its up normal now points along +Z, and its vertex tint survives.
        for (int i = n; i < n + tinted.vertexCount; i++)
        {
            Assert.True(Vector3.Distance(m.normals[i], Vector3.UnitZ) < 1e-5f, $"{m.normals[i]}");
            Assert.Equal(new Color(0.5f, 1, 1), m.colors![i]);
            // The quarter turn takes (x, 0, z) to (x, -z, 0), so the edges at z = ±0.5 end up at Y
            // 4.5 and 5.5.
            Assert.Equal(0f, m.vertices[i].Z, 4);
            Assert.Equal(0.5f, MathF.Abs(m.vertices[i].Y - 5f), 4);
        }
        // The doubled box sets the minimum and the Z maximum, the moved box reaches X 10.5 and the
        // raised plane Y 5.5.
        Assert.Equal(new Vector3(-1, -1, -1), m.bounds.min);
        Assert.Equal(new Vector3(10.5f, 5.5f, 1), m.bounds.max);
    }

    [Fact]
    public void CombineWithAMirrorKeepsWindingOutward()
    {
        var box = Mesh.Box(Vector3.One);
        // Scaling one axis by -1 reverses the winding of transformed triangles, so Combine has to
        // turn the index order round to keep them facing outwards.
        var m = Mesh.Combine(new[] { (box, Matrix4x4.CreateScale(-1, 1, 1), Color.white) });
        var t = m.triangles; var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(fn, m.normals[t[i]]) > 0);
            // The box is centred on the origin, so a triangle's midpoint is itself the outward
            // direction.
            Assert.True(Vector3.Dot(fn, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > 0);
        }
    }

    [Fact]
    public void EditsBumpTheVersionAndRecalculationsFollowTheData()
    {
        var m = Mesh.Box(Vector3.One);
        int v0 = m.version;
        m.vertices = m.vertices.Select(p => p * 3).ToArray();
        Assert.True(m.version > v0);
        Assert.Equal(new Vector3(3), m.bounds.size);
        int v1 = m.version;
        // Writing to elements does not go through the property setter, so only MarkChanged tells
        // the mesh to raise its version and refresh its bounds.
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] += new Vector3(0, 10, 0);
        m.MarkChanged();
        Assert.True(m.version > v1);
        Assert.Equal(new Vector3(0, 10, 0), m.bounds.center);

        var tri = new Mesh();
        // X cross -Z is +Y, so this corner order must give normals that point straight up.
        tri.Set(new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ }, Array.Empty<Vector3>(), new[] { 0, 1, 2 });
        tri.RecalculateNormals();
        Assert.All(tri.normals, nn => Assert.True(Vector3.Distance(nn, Vector3.UnitY) < 1e-6f));
        // Three vertices allow indices 0 to 2; 3 is the first one outside.
        tri.triangles = new[] { 0, 1, 3 };
        Assert.False(tri.IsValid(out var why));
        Assert.Contains("out of range", why);
    }
}
