/*
 * Tests the pictures made of the guns, working from their meshes and camera data rather than from
 * drawn pixels. One test builds each gun's model beside its picture, compares vertex counts, and
 * then compares the side outlines of the guns pair by pair. The other prepares a single picture
 * job and projects its vertices onto the camera's axes to check framing and direction. Outlines
 * are sets of grid cells, which lets two shapes be compared with plain set operations.
 */
using System.Numerics;

namespace Moravane.Tests.Combat;

public class GunPictureTests
{
    static readonly string[] Guns = GunTable.Guns.Select(g => g.KitName).ToArray();

    // The picture's outline seen from the gun's side: which 5 mm cells of the (back-to-front, up) plane its triangles cover.
    static HashSet<(int, int)> SideOutline(List<(Mesh mesh, Matrix4x4 world, Material material)> surfaces)
    {
        const float cell = 0.005f;
        var cells = new HashSet<(int, int)>();
        foreach (var (mesh, world, _) in surfaces)
        {
            // Applies the world matrix before dropping X, which flattens the gun onto its side
            // plane. Dividing by the cell size makes one unit equal to one 5 mm cell.
            var p = mesh.vertices.Select(v => Vector3.Transform(v, world)).Select(v => new Vector2(v.Z / cell, v.Y / cell)).ToArray();
            var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector2 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
                // This is twice the signed area of the triangle. Its sign depends on the winding
                // and cancels in the divisions below, so triangles facing either way are counted.
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // A triangle seen edge-on has no area in this plane, and dividing by it would give
                // meaningless weights.
                if (MathF.Abs(area) < 1e-6f) continue;
                int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                    {
                        var q = new Vector2(x + 0.5f, y + 0.5f);
                        // Barycentric weights of the cell's centre. For corners (0,0), (4,0) and
                        // (0,4) the area value is 16, and cell (1,1) with centre (1.5,1.5) gets w0
                        // = 0.25 and w1 = 0.375, leaving 0.375 for the third corner, so it is
                        // covered.
                        float w0 = ((b.X - q.X) * (c.Y - q.Y) - (b.Y - q.Y) * (c.X - q.X)) / area;
                        float w1 = ((c.X - q.X) * (a.Y - q.Y) - (c.Y - q.Y) * (a.X - q.X)) / area;
                        // Corners and edges count as inside. A sliver that passes between cell
                        // centres adds nothing.
                        if (w0 >= 0 && w1 >= 0 && w0 + w1 <= 1) cells.Add((x, y));
                    }
            }
        }
        return cells;
    }

    [Fact]
    public void Every_gun_pictures_its_own_model_without_the_arms_and_no_two_outlines_match()
    {
        C.Fresh();
        // Counts inactive objects too, since a model left behind could be hidden.
        int objectsBefore = GameObject.FindObjectsOfType<Transform>(true).Length;
        var outlines = new Dictionary<string, HashSet<(int, int)>>();
        foreach (var kit in Guns)
        {
            var surfaces = GunPictures.Surfaces(kit);
            Assert.NotEmpty(surfaces);
            // the model's gun parts are there, its hands and sleeves are not
            var holder = new GameObject("check");
            // The comparison model stays inactive, which is why the searches below ask for
            // inactive children as well.
            holder.SetActive(false);
            GunModels.Build(kit, holder.transform);
            var parts = holder.GetComponentsInChildren<MeshRenderer>(true).ToList();
            var arms = parts.Where(r => r.gameObject.name is "RightArm" or "LeftArm").Select(r => r.mesh!.vertexCount).Sum();
            // Makes sure the arms exist under the expected names; without them, the comparison of
            // vertex counts would prove nothing about leaving them out.
            Assert.True(arms > 0, kit + " has no arms to leave out");
            Assert.DoesNotContain(surfaces, s => s.material.unlit); // the muzzle flash stays out
            int modelGunVertices = parts.Where(r => r.gameObject.name is not ("RightArm" or "LeftArm" or "MuzzleFlash" or "Silencer"))
                .Sum(r => r.mesh!.vertexCount);
            int pictured = surfaces.Sum(s => s.mesh.vertexCount);
            // Together the two limits demand 90 to 100 percent of the gun's vertices: for a model
            // of 1000, between 900 and 1000 must be pictured.
            Assert.True(pictured > 0 && pictured <= modelGunVertices, $"{kit}: {pictured} pictured of {modelGunVertices}");
            Assert.True(pictured >= modelGunVertices * 0.9, $"{kit}: only {pictured} of the model's {modelGunVertices} gun vertices pictured");
            // Destroyed at once rather than at a later frame, because no frame runs before the
            // object count is taken again.
            Component.DestroyImmediate(holder);
            outlines[kit] = SideOutline(surfaces);
        }
        Assert.Equal(objectsBefore, GameObject.FindObjectsOfType<Transform>(true).Length); // the pictures' models were thrown away

        foreach (var a in Guns)
            foreach (var b in Guns)
            {
                // Ordinal order lets a pair through in one direction and skips a gun compared with
                // itself.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                var (oa, ob) = (outlines[a], outlines[b]);
                // Shared cells divided by all cells of both guns: 80 shared out of 100 gives 0.8
                // and fails. Two empty outlines give NaN, which fails as well.
                float overlap = oa.Intersect(ob).Count() / (float)oa.Union(ob).Count();
                Assert.True(overlap < 0.8f, $"{a} and {b} have nearly the same outline ({overlap:P0} shared)");
            }
    }

    [Fact]
    public void A_picture_frames_the_whole_gun_side_on_with_the_muzzle_to_the_right()
    {
        C.Fresh();
        var job = GunPictures.Job("10AWP", GunPictures.Width, GunPictures.Height);
        Assert.Empty(job.surfaces); // nothing is built until the picture is drawn
        job.prepare!(job);
        Assert.True(job.orthographic);
        var forward = Vector3.Normalize(job.target - job.eye);
        // Builds the camera's right-hand axis from its view direction and up vector, so positive x
        // below means the right side of the picture.
        var right = Vector3.Normalize(Vector3.Cross(forward, job.up));
        float aspect = (float)job.width / job.height;
        // In this orthographic job, fov is the height of the view in world units. With a fov of 1
        // and a picture twice as wide as high, the limits are 1 to each side and 0.5 up and down.
        float halfW = job.fov * aspect / 2, halfH = job.fov / 2;
        float muzzleSide = 0, butt = 0;
        foreach (var (mesh, world, _) in job.surfaces)
            foreach (var v in mesh.vertices)
            {
                var p = Vector3.Transform(v, world) - job.target;
                float x = Vector3.Dot(p, right), y = Vector3.Dot(p, job.up);
                Assert.InRange(x, -halfW, halfW);
                Assert.InRange(y, -halfH, halfH);
                // The muzzle lies toward negative Z and the stock toward positive Z. Both results
                // start at 0, so if no vertex passes a threshold, the final check fails.
                if (Vector3.Transform(v, world).Z < -0.6f) muzzleSide = MathF.Max(muzzleSide, x);
                if (Vector3.Transform(v, world).Z > 0.3f) butt = MathF.Min(butt, x);
            }
        Assert.True(muzzleSide > 0 && butt < 0, $"muzzle at {muzzleSide}, stock at {butt}");
    }
}
