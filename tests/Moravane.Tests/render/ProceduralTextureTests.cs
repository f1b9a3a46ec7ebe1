/*
 * Checks the generated surface pictures as raw RGBA bytes, for each value of SurfacePattern. The
 * theory generates one picture per pattern and measures repeatability, tiling, brightness and
 * opacity, with Luma reducing pixels to a grey value. The second test compares the patterns with
 * each other and checks that Get hands out a shared texture holding the same bytes as Generate.
 */
namespace Moravane.Tests.Render;

public class ProceduralTextureTests
{
    public static IEnumerable<object[]> Patterns => Enum.GetValues<SurfacePattern>().Select(p => new object[] { p });

    /// <summary>
    /// Pixels are four bytes each, row after row. The weights add up to 1, so white gives 1 and
    /// black 0.
    /// </summary>
    static float Luma(byte[] px, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return (0.3f * px[i] + 0.59f * px[i + 1] + 0.11f * px[i + 2]) / 255f;
    }

    [Theory, MemberData(nameof(Patterns))]
    public void A_picture_is_repeatable_wraps_without_a_seam_and_keeps_its_brightness(SurfacePattern pattern)
    {
        const int n = 64;
        var a = ProceduralTextures.Generate(pattern, 7, n);
        Assert.Equal(a, ProceduralTextures.Generate(pattern, 7, n));
        Assert.NotEqual(a, ProceduralTextures.Generate(pattern, 8, n));

        // across the wrap (last column to first, last row to first) the picture changes no more than it does
        // between the most different neighbouring columns (rows) inside it: joints may fall on the edge, seams may not
        float Column(int x0, int x1) { float d = 0; for (int k = 0; k < n; k++) d += MathF.Abs(Luma(a, n, x0, k) - Luma(a, n, x1, k)); return d / n; }
        float Row(int y0, int y1) { float d = 0; for (int k = 0; k < n; k++) d += MathF.Abs(Luma(a, n, k, y0) - Luma(a, n, k, y1)); return d / n; }
        // Pairs x with x + 1 for 0 to 62; the pair 63 and 0 is the wrap and is measured separately
        // below.
        float worstColumn = Enumerable.Range(0, n - 1).Max(x => Column(x, x + 1));
        float worstRow = Enumerable.Range(0, n - 1).Max(y => Row(y, y + 1));
        // The fixed 0.005 keeps the limit usable for smooth patterns, where 10 percent of a tiny
        // difference would leave almost no room.
        Assert.True(Column(n - 1, 0) <= worstColumn * 1.1f + 0.005f, $"{pattern}: a seam across x ({Column(n - 1, 0):0.000} against {worstColumn:0.000})");
        Assert.True(Row(n - 1, 0) <= worstRow * 1.1f + 0.005f, $"{pattern}: a seam across y ({Row(n - 1, 0):0.000} against {worstRow:0.000})");

        float mean = 0;
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) mean += Luma(a, n, x, y);
        // The band is lopsided: a picture may be 0.08 darker than the target but only 0.03
        // brighter.
        Assert.InRange(mean / (n * n), ProceduralTextures.MeanBrightness - 0.08f, ProceduralTextures.MeanBrightness + 0.03f);
        Assert.All(Enumerable.Range(0, n * n), i => Assert.Equal(255, a[i * 4 + 3]));
    }

    [Fact]
    public void Every_pattern_is_its_own_picture_and_the_shared_one_is_made_once()
    {
        var pictures = Enum.GetValues<SurfacePattern>().Select(p => ProceduralTextures.Generate(p, 7, 32)).ToList();
        // Compares each pair once. The index is cast to the enum for the message, which names the
        // right pattern only while the enum values run from 0 without gaps.
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[j]), $"{(SurfacePattern)i} and {(SurfacePattern)j} paint the same");

        var t = ProceduralTextures.Get(SurfacePattern.Brick, 3, 32);
        Assert.Same(t, ProceduralTextures.Get(SurfacePattern.Brick, 3, 32));
        Assert.True(t.tiled);
        Assert.Equal(ProceduralTextures.Generate(SurfacePattern.Brick, 3, 32), t.pixels);
    }
}
