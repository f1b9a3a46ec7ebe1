namespace Moravane.Tests.Render;

public class OffscreenRenderTests
{
    [Fact]
    public void Without_a_window_requests_are_refused_and_kept_pictures_are_still_handed_over()
    {
        TestGame.Fresh();
        Assert.False(OffscreenRender.Available);
        var job = new PictureJob { key = "a" };
        job.surfaces.Add((Mesh.Box(1, 1, 1), System.Numerics.Matrix4x4.Identity, new Material(Color.white)));
        Texture2D? got = null;
        job.ready = t => got = t;
        Assert.False(OffscreenRender.Request(job));
        Assert.Equal(0, OffscreenRender.PendingCount);
        Assert.Null(got);

        var kept = new Texture2D(2, 2);
        OffscreenRender.Keep("a", kept);
        Assert.True(OffscreenRender.Request(job));
        Assert.Same(kept, got);
        Assert.Same(kept, OffscreenRender.Cached("a"));
        Assert.Null(OffscreenRender.Cached("b"));
    }

    [Fact]
    public void Read_back_pictures_are_turned_upright_and_filtered_down_by_cover()
    {
        // 4 x 2 source stored bottom up: the bottom row is red and opaque, the top row half transparent green and clear
        var src = new byte[4 * 2 * 4];
        void Px(int x, int y, byte r, byte g, byte b, byte a) { int i = (y * 4 + x) * 4; src[i] = r; src[i + 1] = g; src[i + 2] = b; src[i + 3] = a; }
        for (int x = 0; x < 4; x++) Px(x, 0, 255, 0, 0, 255);
        Px(0, 1, 0, 255, 0, 255); Px(1, 1, 0, 0, 0, 0); Px(2, 1, 0, 0, 0, 0); Px(3, 1, 0, 0, 0, 0);

        var up = OffscreenPictures.Reduce(src, 4, 2, 1, flip: true, "t");
        Assert.Equal((4, 255, 255), (up.width, up.pixels[0 + 1], up.pixels[4 * 4 + 0])); // first row now the green one, second the red
        var half = OffscreenPictures.Reduce(src, 4, 2, 2, flip: false, "t");
        Assert.Equal((2, 1), (half.width, half.height));
        // left block: three opaque pixels (two red, one green) and one clear: colour from the covered ones only
        Assert.Equal(170, half.pixels[0]);
        Assert.Equal(85, half.pixels[1]);
        Assert.Equal(191, half.pixels[3]);
        // right block: two red, two clear: pure red at half cover, no darkening from the clear pixels
        Assert.Equal((255, 0, 127), (half.pixels[4], half.pixels[5], half.pixels[7]));
    }
}
