// The pictures of the ball game, painted once in memory: a shaded ball per number, the aiming arrow and the pop ring.

namespace Moravane.Game.MiniGames.Ball2048;

public static class BallPictures
{
    /// <summary>The colour of each number's ball, 2 first.</summary>
    public static readonly Color[] NumberColors =
    {
        Color.FromHex(0xEEE4DA), Color.FromHex(0xEDE0C8), Color.FromHex(0xF2B179), Color.FromHex(0xF59563),
        Color.FromHex(0xF67C5F), Color.FromHex(0xF65E3B), Color.FromHex(0xEDCF72), Color.FromHex(0xEDCC61),
        Color.FromHex(0xEDC850), Color.FromHex(0xEDC53F), Color.FromHex(0xEDC22E), Color.FromHex(0x3C3A32),
    };

    // Painted once for every game in the process (several may run side by side) and never changed afterwards.
    static readonly Lazy<Sprite?[]> balls = new(PaintBalls);
    static readonly Lazy<Sprite> arrow = new(PaintArrow), ring = new(PaintRing);

    /// <summary>Twelve ball pictures, index 0 for 2 up to index 11 for 4096.</summary>
    public static Sprite?[] Balls() => (Sprite?[])balls.Value.Clone();

    static Sprite?[] PaintBalls()
    {
        var made = new Sprite?[12];
        for (int k = 0; k < 12; k++) made[k] = Sprite.Create(Ball(NumberColors[k], 96), "ball_" + (2 << k));
        return made;
    }

    /// <summary>A lit ball seen from above: darker towards the rim, a soft highlight up and left, a thin outline.</summary>
    public static Texture2D Ball(Color baseColor, int size)
    {
        var t = new Texture2D(size, size) { name = "ball" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Mathf.Clamp01((1f - d) * r * 0.9f);
                if (alpha <= 0) continue;
                float shade = 1.08f - 0.28f * d * d;
                float hx = dx + 0.38f, hy = dy + 0.38f;
                float highlight = MathF.Exp(-(hx * hx + hy * hy) * 9f) * 0.5f;
                float rim = Mathf.Clamp01((d - 0.9f) * 10f) * 0.25f;
                var c = Color.Lerp(baseColor * shade, Color.white, highlight);
                c = Color.Lerp(c, Color.black, rim);
                c.a = alpha;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>The aiming arrow, pointing up: a shaft with a head, white with a soft edge (tinted by the image).</summary>
    public static Sprite Arrow() => arrow.Value;

    static Sprite PaintArrow()
    {
        const int w = 48, h = 160, head = 44;
        var t = new Texture2D(w, h) { name = "arrow" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = MathF.Abs(x + 0.5f - w / 2f);
                float halfWidth = y < head ? (y + 0.5f) / head * (w / 2f) : 7f;
                float a = Mathf.Clamp01(halfWidth - cx);
                float fade = y < head ? 1f : 0.35f + 0.65f * (1f - (y - head) / (float)(h - head));
                if (a > 0) t.SetPixel(x, y, new Color(1, 1, 1, a * fade));
            }
        t.Apply();
        return Sprite.Create(t, "arrow");
    }

    /// <summary>A white ring for the merge pop.</summary>
    public static Sprite Ring() => ring.Value;

    static Sprite PaintRing()
    {
        const int s = 96;
        var t = new Texture2D(s, s) { name = "ring" };
        float r = s / 2f;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(4f - MathF.Abs(d - (r - 6)));
                if (a > 0) t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return Sprite.Create(t, "ring");
    }
}
