using System.Numerics;

namespace Moravane.Tests.Render;

/// <summary>The CPU side of the window renderer's batching: interface runs, the baked-text packer, flat meshes.</summary>
public class DrawBatchTests
{
    static readonly Vector2 A = new(0, 0), B = new(10, 0), C = new(0, 10);

    static void Tri(UiBatch b) => b.Triangle(A, Vector2.Zero, 1, B, Vector2.Zero, 1, C, Vector2.Zero, 1);

    [Fact]
    public void Triangles_sharing_picture_clip_and_blending_form_one_run_and_order_is_kept()
    {
        Engine.Reset();
        var b = new UiBatch();
        Tri(b); Tri(b);
        Assert.Equal(1, b.RunCount);
        b.SetTexture(7); Tri(b);
        b.SetClip(new Rect(0, 0, 5, 5)); Tri(b);
        b.SetPremultiplied(true); Tri(b);
        b.SetPremultiplied(false); b.SetClip(null); b.SetTexture(0); Tri(b);
        // Going back to the first state starts a new run: runs are drawn in order, never merged across others.
        Assert.Equal(5, b.RunCount);
        Assert.Equal(18, b.VertexCount);
        b.Discard();
        Assert.Equal(0, b.RunCount);
        Assert.Equal(0, b.VertexCount);
    }

    [Fact]
    public void Fills_of_one_colour_and_shaded_fills_are_separate_runs()
    {
        Engine.Reset();
        var b = new UiBatch();
        Tri(b);
        b.Triangle(A, Vector2.Zero, 1, B, Vector2.Zero, 2, C, Vector2.Zero, 1); // a gradient
        Tri(b);
        Assert.Equal(3, b.RunCount);
        // Pictures never take the one-colour path, so a tinted picture stays one run whatever its corners.
        b.Discard();
        b.SetTexture(3);
        Tri(b);
        b.Triangle(A, Vector2.Zero, 1, B, Vector2.Zero, 2, C, Vector2.Zero, 1);
        Assert.Equal(1, b.RunCount);
    }

    static void TriAt(UiBatch b, float x, float y) =>
        b.Triangle(new(x, y), Vector2.Zero, 1, new(x + 10, y), Vector2.Zero, 1, new(x, y + 10), Vector2.Zero, 1);

    [Fact]
    public void Runs_join_earlier_runs_of_their_state_only_past_draws_they_do_not_touch()
    {
        Engine.Reset();
        var b = new UiBatch();
        // Two buttons side by side: a fill, then a label picture on it, each.
        TriAt(b, 0, 0); b.SetTexture(5); TriAt(b, 2, 2); b.SetTexture(0);
        TriAt(b, 100, 0); b.SetTexture(5); TriAt(b, 102, 2); b.SetTexture(0);
        Assert.Equal(4, b.RunCount);
        Assert.Equal(2, b.Merge());
        // The second fill is drawn right after the first, before the first label; each label still follows its fill.
        Assert.Equal(new Vector2(0, 0), b.MergedVertex(0));
        Assert.Equal(new Vector2(100, 0), b.MergedVertex(3));
        Assert.Equal(new Vector2(2, 2), b.MergedVertex(6));
        Assert.Equal(new Vector2(102, 2), b.MergedVertex(9));
        b.Discard();

        // A fill over the first label must stay after it, so it cannot join the first fill.
        TriAt(b, 0, 0); b.SetTexture(5); TriAt(b, 2, 2); b.SetTexture(0); TriAt(b, 4, 4);
        Assert.Equal(3, b.Merge());
        Assert.Equal(new Vector2(4, 4), b.MergedVertex(6));
        b.Discard();

        // Boxes within a pixel of each other count as touching.
        TriAt(b, 0, 0); b.SetTexture(5); TriAt(b, 10.5f, 0); b.SetTexture(0); TriAt(b, 21, 0);
        Assert.Equal(3, b.Merge());
    }

    [Fact]
    public void Bounds_and_whole_pixel_shift_are_exact()
    {
        Engine.Reset();
        var b = new UiBatch();
        Assert.Equal((0f, 0f, 0f, 0f), b.Bounds());
        b.Triangle(new(523.37f, 41.125f), Vector2.Zero, 1, new(600.5f, 48.75f), Vector2.Zero, 1, new(530.2f, 70.01f), Vector2.Zero, 1);
        Assert.Equal((523.37f, 41.125f, 600.5f, 70.01f), b.Bounds());
        b.Shift(-522, -40);
        var (x0, y0, x1, y1) = b.Bounds();
        Assert.Equal(523.37f - 522, x0);
        Assert.Equal(1.125f, y0);
        Assert.Equal(78.5f, x1);
        Assert.Equal(70.01f - 40, y1);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.2f, 255u, 128u, 0u, 51u)]
    [InlineData(-1f, 2f, 0.999f, 1f, 0u, 255u, 255u, 255u)]
    [InlineData(0.002f, 0.001f, 0.5f, 0f, 1u, 0u, 128u, 0u)]
    public void Colours_pack_as_rgba_bytes_rounded_and_clamped(float r, float g, float bl, float a, uint er, uint eg, uint eb, uint ea)
    {
        Engine.Reset();
        Assert.Equal(er | eg << 8 | eb << 16 | ea << 24, UiBatch.Pack(new Color(r, g, bl, a)));
    }

    [Theory]
    [InlineData(64, 32, 7, 5, 40)]
    [InlineData(100, 100, 30, 12, 9)]
    [InlineData(50, 20, 13, 19, 3)]
    public void Packed_rectangles_stay_inside_and_never_overlap(int width, int height, int w, int h, int minimum)
    {
        Engine.Reset();
        var p = new ShelfPacker(width, height);
        var placed = new List<(int x, int y, int w, int h)>();
        // Alternate two sizes so shelves of different heights are shared.
        for (int i = 0; ; i++)
        {
            int rw = i % 2 == 0 ? w : Math.Max(1, w / 2), rh = i % 2 == 0 ? h : Math.Max(1, h * 2 / 3);
            if (!p.TryAdd(rw, rh, out int x, out int y)) break;
            placed.Add((x, y, rw, rh));
        }
        Assert.True(placed.Count >= minimum, $"only {placed.Count} placed");
        foreach (var r in placed)
        {
            Assert.InRange(r.x, 0, width - r.w);
            Assert.InRange(r.y, 0, height - r.h);
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                bool apart = a.x + a.w <= b.x || b.x + b.w <= a.x || a.y + a.h <= b.y || b.y + b.h <= a.y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        p.Clear();
        Assert.True(p.TryAdd(w, h, out int cx, out int cy));
        Assert.Equal((0, 0), (cx, cy));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(65, 5)]
    [InlineData(5, 33)]
    public void Rectangles_that_cannot_fit_are_refused(int w, int h)
    {
        Engine.Reset();
        Assert.False(new ShelfPacker(64, 32).TryAdd(w, h, out _, out _));
    }

    [Fact]
    public void Meshes_are_flat_only_when_every_triangle_shares_one_normal()
    {
        Engine.Reset();
        Assert.True(RaylibRenderBackend.FlatShaded(Mesh.Box(Vector3.One)));
        Assert.False(RaylibRenderBackend.FlatShaded(Mesh.Sphere(0.5f, 12, 8)));
        var quad = new Mesh("quad")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        Assert.True(RaylibRenderBackend.FlatShaded(quad));
        // One corner bent: that triangle no longer has a single normal.
        quad.normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.Normalize(new Vector3(0, 1, 1)) };
        Assert.False(RaylibRenderBackend.FlatShaded(quad));
    }
}
