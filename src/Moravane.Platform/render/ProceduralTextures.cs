// Surface pictures painted by code: seamless, seeded, made once per process and shared by every game in it.
using Moravane.Platform.UI;

namespace Moravane.Platform.Render;

/// <summary>The kinds of surface picture <see cref="ProceduralTextures"/> can paint.</summary>
public enum SurfacePattern
{
    /// <summary>
    /// A value's position matters: Generate multiplies the number by 104729 into the seed, so
    /// inserting or reordering names repaints the patterns that move. New names belong at the end.
    /// </summary>
    Plain, Sand, Dirt, Plaster, Concrete, Brick, StoneBlocks, Tiles, Corrugated, PaintedMetal, Ribbed,
    WoodCrate, Planks, Snow, Ice, Asphalt, Grass, Rock, Gravel, Glass,
}

/// <summary>
/// Paints square RGBA pictures that repeat without a seam: every noise, cell and joint pattern wraps at the
/// picture's edge. The pictures are mostly light and neutral, meant to be multiplied with a surface colour, and
/// carry their detail (joints, grain, grime, edges) in brightness. The same pattern, seed and size always give
/// the same pixels.
/// </summary>
public static class ProceduralTextures
{
    public const int DefaultSize = 256;
    /// <summary>The average brightness every picture is brought to, so a surface keeps about its colour.</summary>
    public const float MeanBrightness = 0.88f;

    // One picture per pattern, seed and size for the whole process: painting is pure, the result never changes.
    static readonly Dictionary<(SurfacePattern, int, int), Texture2D> made = new();
    /// <summary>
    /// Held for the whole of a Get call, painting included, so two callers asking for the same key
    /// get one object and it is painted once. The painting workers don't take this lock.
    /// </summary>
    static readonly object gate = new();

    /// <summary>The shared picture (painted on first use), marked to repeat with mipmaps.</summary>
    public static Texture2D Get(SurfacePattern pattern, int seed = 1, int size = DefaultSize)
    {
        lock (gate)
        {
            if (made.TryGetValue((pattern, seed, size), out var t)) return t;
            // Generate runs first, so a size outside its range throws before anything is stored
            // and the dictionary stays unchanged.
            t = new Texture2D(size, size, Generate(pattern, seed, size)) { name = $"{pattern} {seed}", tiled = true };
            made[(pattern, seed, size)] = t;
            return t;
        }
    }

    /// <summary>Paints one picture: <paramref name="size"/> squared RGBA bytes, rows from the top.</summary>
    public static byte[] Generate(SurfacePattern pattern, int seed, int size = DefaultSize)
    {
        // The upper limit bounds memory: at 2048 the three float planes take 48 MiB and the byte
        // array another 16 MiB.
        if (size < 8 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size));
        // Pattern and seed fold into one number, so the same caller seed gives unrelated noise in
        // different patterns. Seed 1 with Sand (1) gives 7919 + 104729 = 112648.
        var p = new Painter(size, seed * 7919 + (int)pattern * 104729);
        p.Paint(pattern);
        // Must come after Paint and before ToBytes: the scale is measured on the unclamped floats,
        // and rounding and clamping happen only in the last step.
        p.Normalise(MeanBrightness);
        return p.ToBytes();
    }

    /// <summary>
    /// Holds the working planes of a single picture. The noise helpers read only the size and seed,
    /// so a pixel's value depends on its position alone and not on which thread paints it or when.
    /// </summary>
    sealed class Painter
    {
        readonly int n, seed;
        /// <summary>
        /// Linear index is y * n + x, top row first. Values may leave 0..1 while painting; ToBytes
        /// brings them back.
        /// </summary>
        readonly float[] r, g, b;
        public Painter(int size, int seed)
        {
            n = size; this.seed = seed;
            r = new float[n * n]; g = new float[n * n]; b = new float[n * n];
        }

        // ---- noise that wraps at the picture's edge ----

        static uint Mix(uint h)
        {
            // Shifts fold high bits into low ones and the odd multipliers spread them upward. Each
            // step can be undone, so different inputs give different outputs.
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return h;
        }
        /// <summary>
        /// Keeps 24 bits, which a float holds exactly, so the result is at least 0 and stays below
        /// 1. Mixing y before x joins in stops (x, y) and (y, x) from matching, and each salt gives
        /// a separate field over the same coordinates.
        /// </summary>
        float Hash(int x, int y, int salt) => (Mix((uint)x * 0x9E3779B1u ^ Mix((uint)y * 0x85EBCA77u ^ (uint)(seed + salt * 0x632BE5AB))) & 0xFFFFFF) / (float)0x1000000;

        /// <summary>
        /// The remainder in C# keeps the sign of i, hence the second step: for i = -1 and p = 8, -1
        /// + 8 = 7, the last cell. p must be positive.
        /// </summary>
        static int Wrap(int i, int p) => ((i % p) + p) % p;
        /// <summary>
        /// Maps 0 to 0 and 1 to 1 with zero slope at both ends, so neighbouring noise cells join
        /// without a visible crease.
        /// </summary>
        static float Smooth(float t) => t * t * (3 - 2 * t);

        /// <summary>Value noise in 0..1 at (u, v) in picture units (0..1), with <paramref name="px"/> by <paramref name="py"/> cells.</summary>
        float Value(float u, float v, int px, int py, int salt)
        {
            float x = u * px, y = v * py;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = Smooth(x - x0), fy = Smooth(y - y0);
            // Wrapping the corner indices makes the noise repeat. With px = 4 and u = 0.95, x is
            // 3.8, so the right-hand corner is cell 4, which becomes 0, the corner used at the
            // left edge.
            int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
            float a = Hash(xa, ya, salt), bb = Hash(xb, ya, salt), c = Hash(xa, yb, salt), d = Hash(xb, yb, salt);
            // Bilinear blend of the four corners, multiplied out: at fx = fy = 1 the terms cancel
            // down to d.
            return a + (bb - a) * fx + (c - a) * fy + (a - bb - c + d) * fx * fy;
        }

        /// <summary>Sum of octaves, centred on 0 (about -0.5..0.5).</summary>
        /// <remarks><paramref name="sx"/> and <paramref name="sy"/> multiply the cells across and down: streaks and grain.</remarks>
        float Fbm(float u, float v, int cells, int octaves, int salt, int sx = 1, int sy = 1)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            for (int o = 0; o < octaves; o++)
            {
                // The shift doubles the cell count per octave and keeps it whole, which Value
                // needs to wrap. Octave o uses salt + 31 * o, so the layers don't line up.
                sum += (Value(u, v, (cells * sx) << o, (cells * sy) << o, salt + o * 31) - 0.5f) * amp;
                norm += amp; amp *= 0.5f;
            }
            // Dividing by the summed weights keeps the range the same for any octave count; three
            // octaves give 0.5 + 0.25 + 0.125 = 0.875. At least one octave is needed, or this is 0
            // / 0.
            return sum / norm;
        }

        /// <summary>Distances to the nearest and second-nearest cell point (in cell units) and the nearest cell's id.</summary>
        (float f1, float f2, int id) Cells(float u, float v, int cells, int salt)
        {
            float x = u * cells, y = v * cells;
            int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
            // 9 is beyond any distance in the 3 by 3 neighbourhood, which stays under 2.9 cells,
            // so the first points tested replace both values.
            float f1 = 9, f2 = 9; int id = 0;
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    // The wrapped index picks the point's jitter and id, while the position below
                    // uses the unwrapped cell. That way a cell cut by the picture's edge has the
                    // same point and id on both sides, and distances across the edge come out
                    // right.
                    int gx = Wrap(cx + i, cells), gy = Wrap(cy + j, cells);
                    float px = cx + i + Hash(gx, gy, salt), py = cy + j + Hash(gx, gy, salt + 1);
                    float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                    // The old nearest moves down to second place before being replaced. Callers
                    // use f2 - f1 as a border test: it nears 0 where two cell points are equally
                    // far, which is where cracks are drawn.
                    if (d < f1) { f2 = f1; f1 = d; id = gx + gy * cells; }
                    else if (d < f2) f2 = d;
                }
            return (f1, f2, id);
        }

        void Set(int i, float l) { r[i] = l; g[i] = l; b[i] = l; }
        /// <summary>
        /// The three factors tint one brightness. A factor may exceed 1, as Grass and Glass use,
        /// because the planes are floats.
        /// </summary>
        void Set(int i, float l, float tr, float tg, float tb) { r[i] = l * tr; g[i] = l * tg; b[i] = l * tb; }

        /// <summary>Fine per-pixel grain that also wraps (a hash of the pixel itself).</summary>
        float Grain(int x, int y, int salt) => Hash(x, y, salt) - 0.5f;

        // ---- the patterns ----

        public void Paint(SurfacePattern pattern)
        {
            // rows are independent: each writes its own pixels only
            Parallel.For(0, n, y =>
            {
                for (int x = 0; x < n; x++)
                {
                    // Samples pixel centres, so u and v stay strictly between 0 and 1. The
                    // patterns rely on it: (int)(v * rows) can't reach rows.
                    float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                    int i = y * n + x;
                    switch (pattern)
                    {
                        case SurfacePattern.Sand: Sand(i, x, y, u, v); break;
                        case SurfacePattern.Dirt: Dirt(i, x, y, u, v); break;
                        case SurfacePattern.Plaster: Plaster(i, x, y, u, v); break;
                        case SurfacePattern.Concrete: Concrete(i, x, y, u, v); break;
                        case SurfacePattern.Brick: Brick(i, x, y, u, v); break;
                        case SurfacePattern.StoneBlocks: StoneBlocks(i, x, y, u, v); break;
                        case SurfacePattern.Tiles: Tiles(i, x, y, u, v); break;
                        case SurfacePattern.Corrugated: Corrugated(i, x, y, u, v); break;
                        case SurfacePattern.PaintedMetal: PaintedMetal(i, x, y, u, v); break;
                        case SurfacePattern.Ribbed: Ribbed(i, x, y, u, v); break;
                        // The last two arguments are the plank count down the picture and the gap
                        // as a fraction of one plank's height.
                        case SurfacePattern.WoodCrate: Wood(i, x, y, u, v, 5, 0.035f); break;
                        case SurfacePattern.Planks: Wood(i, x, y, u, v, 8, 0.02f); break;
                        case SurfacePattern.Snow: Snow(i, x, y, u, v); break;
                        case SurfacePattern.Ice: Ice(i, x, y, u, v); break;
                        case SurfacePattern.Asphalt: Asphalt(i, x, y, u, v); break;
                        case SurfacePattern.Grass: Grass(i, x, y, u, v); break;
                        case SurfacePattern.Rock: Rock(i, x, y, u, v); break;
                        case SurfacePattern.Gravel: Gravel(i, x, y, u, v); break;
                        case SurfacePattern.Glass: Glass(i, x, y, u, v); break;
                        // Plain is painted here, and so is any pattern value without a case of its
                        // own.
                        default: Set(i, 0.9f + Fbm(u, v, 4, 3, 1) * 0.08f + Grain(x, y, 2) * 0.025f); break;
                    }
                }
            });
        }

        /// <summary>
        /// The ripple multipliers 9 and 2 must stay whole numbers, so the sine completes full turns
        /// across the picture and meets itself at the edge. The u term slants the bands.
        /// </summary>
        void Sand(int i, int x, int y, float u, float v)
        {
            float broad = Fbm(u, v, 3, 3, 10);
            // wind ripples: bands bent by noise
            float ripple = MathF.Sin(MathF.Tau * (v * 9 + u * 2 + Fbm(u, v, 2, 2, 11) * 2.2f));
            float pebble = Hash(x, y, 12) > 0.993f ? -0.18f : 0;
            float l = 0.9f + broad * 0.14f + ripple * 0.035f + Grain(x, y, 13) * 0.07f + pebble;
            Set(i, l, 1.0f, 0.98f, 0.95f);
        }

        void Dirt(int i, int x, int y, float u, float v)
        {
            float broad = Fbm(u, v, 4, 4, 20);
            var (f1, _, id) = Cells(u, v, 14, 21);
            // About 40% of cells get a stone, chosen by cell id so all its pixels agree. It fades
            // from 0.08 at the cell point to 0 at distance 0.22; at 0.11 it adds 0.04.
            float stone = f1 < 0.22f && Hash(id, 1, 22) > 0.6f ? 0.08f * (1 - f1 / 0.22f) : 0;
            float l = 0.82f + broad * 0.22f + stone + Grain(x, y, 23) * 0.08f;
            Set(i, l, 1.0f, 0.96f, 0.9f);
        }

        void Plaster(int i, int x, int y, float u, float v)
        {
            float blotch = Fbm(u, v, 3, 4, 30);
            float fine = Fbm(u, v, 32, 2, 31);
            var (f1, f2, _) = Cells(u, v, 6, 32);
            // a few hairline cracks on the cell edges, only where a mask lets them through
            float crackMask = Mathf.Clamp01((Value(u, v, 4, 4, 33) - 0.72f) * 8);
            // The mask opens from noise 0.72 and is full at 0.845, so cracks fade in and out along
            // their length instead of stopping dead.
            float crack = (f2 - f1) < 0.012f ? -0.16f * crackMask : 0;
            // worn patches show the darker layer beneath
            float worn = Fbm(u, v, 8, 3, 34) > 0.3f ? -0.07f : 0;
            float l = 0.92f + blotch * 0.12f + fine * 0.05f + crack + worn + Grain(x, y, 35) * 0.02f;
            Set(i, l, 1, worn < 0 ? 0.97f : 1, worn < 0 ? 0.94f : 1);
        }

        void Concrete(int i, int x, int y, float u, float v)
        {
            float blotch = Fbm(u, v, 3, 4, 40);
            float fine = Fbm(u, v, 24, 2, 41);
            // form panels: two by two with joints, and tie holes near their corners
            float pu = (u * 2) % 1, pv = (v * 2) % 1;
            // Tests both ends of a panel, so a joint is shared by two neighbours and continues
            // over the picture's edge. At size 256 a panel is 128 pixels and the joint takes one
            // pixel on each side.
            float joint = (pu < 0.006f || pu > 0.994f || pv < 0.006f || pv > 0.994f) ? -0.2f : 0;
            // Folding to the nearer of 0.15 and 0.85 on each axis lets one circle test draw all
            // four holes of a panel. The radius is about 0.016 of a panel, two pixels at size 256.
            float du = MathF.Min(MathF.Abs(pu - 0.15f), MathF.Abs(pu - 0.85f)), dv = MathF.Min(MathF.Abs(pv - 0.15f), MathF.Abs(pv - 0.85f));
            float hole = du * du + dv * dv < 0.00025f ? -0.3f : 0;
            float pit = Hash(x, y, 42) > 0.985f ? -0.14f : 0;
            float l = 0.86f + blotch * 0.16f + fine * 0.06f + joint + hole + pit + Grain(x, y, 43) * 0.04f;
            Set(i, l);
        }

        void Brick(int i, int x, int y, float u, float v)
        {
            const int rows = 16, perRow = 8;
            float ry = v * rows;
            int row = (int)ry;
            // Odd rows shift by half a brick. The row count must be even, or the bottom row and
            // the repeated top row would have the same offset.
            float rx = u * perRow + (row % 2) * 0.5f;
            int col = (int)MathF.Floor(rx);
            float fx = rx - col, fy = ry - row;
            // In shifted rows col reaches perRow at the right edge. Wrapping it to 0 gives both
            // halves of the brick cut by the edge one id, and so one shade.
            int brick = Wrap(col, perRow) + row * perRow;
            // A brick is twice as wide as high, so my is double mx to give joints of equal
            // thickness: 0.06 / 8 = 0.12 / 16 = 0.0075 of the picture.
            float mx = 0.06f, my = 0.12f;
            // Only the left and top sides carry mortar; the next brick and the next row supply the
            // other two.
            bool mortar = fx < mx || fy < my;
            float l;
            if (mortar) l = 0.5f + Grain(x, y, 50) * 0.08f + Fbm(u, v, 8, 2, 51) * 0.1f;
            else
            {
                float shade = (Hash(brick, 0, 52) - 0.5f) * 0.34f;
                // a brick's edges read darker, its face a touch lighter at the top
                float edge = MathF.Min(MathF.Min(fx - mx, 1 - fx), MathF.Min(fy - my, 1 - fy) * 0.5f);
                float bevel = edge < 0.03f ? -0.1f : 0;
                float chip = Fbm(u, v, 20, 2, 53) > 0.3f ? -0.12f : 0;
                l = 0.88f + shade + bevel + chip + Fbm(u, v, 6, 3, 54) * 0.1f + Grain(x, y, 55) * 0.05f;
            }
            float soot = Fbm(u, v, 2, 3, 56) * 0.1f;
            Set(i, l + soot, 1, mortar ? 1 : 0.97f, mortar ? 1 : 0.94f);
        }

        void StoneBlocks(int i, int x, int y, float u, float v)
        {
            const int rows = 4;
            float ry = v * rows;
            int row = (int)ry;
            // each course cut into three blocks of its own widths
            float a = 0.22f + 0.14f * Hash(row, 0, 60), bb = a + 0.26f + 0.16f * Hash(row, 1, 60);
            // Cuts fall at a (0.22 to 0.36) and bb (0.48 to 0.78), so each block spans at least
            // 0.22 of the course. This offset slides the course sideways so the joints of
            // different courses don't start from the same edge.
            float off = Hash(row, 2, 60);
            float ux = (u + off) % 1;
            int block = ux < a ? 0 : ux < bb ? 1 : 2;
            float left = block == 0 ? 0 : block == 1 ? a : bb, right = block == 0 ? a : block == 1 ? bb : 1;
            float fy = ry - row;
            // A course is a quarter of the picture high, so dx times 4 puts both distances in
            // course heights. Without it the upright joints would be four times as wide as the
            // level ones.
            float dx = MathF.Min(ux - left, right - ux) * 4, dy = MathF.Min(fy, 1 - fy);
            float d = MathF.Min(dx, dy);
            float l;
            if (d < 0.03f) l = 0.6f + Grain(x, y, 61) * 0.06f;
            else
            {
                float shade = (Hash(row * 3 + block, 3, 62) - 0.5f) * 0.18f;
                float face = Fbm(u, v, 6, 4, 63) * 0.18f;
                // Ramps from -0.08 at the joint (d = 0.03) to 0 at d = 0.09; halfway, at 0.06, it
                // is -0.04.
                float rim = d < 0.09f ? -0.08f * (1 - (d - 0.03f) / 0.06f) : 0;
                l = 0.9f + shade + face + rim + Grain(x, y, 64) * 0.05f;
            }
            Set(i, l);
        }

        void Tiles(int i, int x, int y, float u, float v)
        {
            const int k = 4;
            float tx = u * k, ty = v * k;
            int cx = (int)tx, cy = (int)ty;
            float fx = tx - cx, fy = ty - cy;
            float grout = 0.035f;
            float l;
            if (fx < grout || fy < grout) l = 0.55f + Grain(x, y, 70) * 0.06f;
            else
            {
                float shade = (Hash(cx, cy, 71) - 0.5f) * 0.08f;
                // Light on the top and left, dark on the right and bottom, for a raised look. The
                // light test comes first, so it wins in the corners where both apply.
                float bevel = (fx < grout + 0.03f || fy < grout + 0.03f) ? 0.06f : (fx > 0.97f || fy > 0.97f) ? -0.06f : 0;
                l = 0.92f + shade + bevel + Fbm(u, v, 8, 2, 72) * 0.04f;
            }
            float grime = Fbm(u, v, 3, 3, 73) * 0.14f;
            Set(i, l + grime);
        }

        void Corrugated(int i, int x, int y, float u, float v)
        {
            // ridges across u, with a lap seam and a rivet line; rust runs down from the rivets
            float ridge = MathF.Sin(MathF.Tau * u * 16);
            // The extra term acts only on the positive half, making crests stand out more than
            // troughs sink: 1.0 at ridge 1 against 0.77 at ridge -1.
            float shade = 0.86f + ridge * 0.09f + MathF.Max(0, ridge) * ridge * 0.05f;
            float seam = v < 0.012f ? -0.25f : (v < 0.03f ? 0.06f : 0);
            float rivet = MathF.Abs(v - 0.05f) < 0.008f && ((u * 16) % 1) < 0.12f ? -0.2f : 0;
            // Four times as many cells across as down makes the noise narrow and tall, which gives
            // vertical streaks.
            float streak = Fbm(u, v, 4, 3, 80, 4, 1) * 0.5f + Fbm(u, v, 6, 2, 81, 4, 1) * 0.6f;
            float rust = MathF.Max(0, streak - 0.12f) * 1.6f;
            float grime = Fbm(u, v, 3, 3, 82) * 0.12f;
            float l = shade + seam + rivet + grime - rust * 0.3f + Grain(x, y, 83) * 0.02f;
            // Rust takes more from blue than from green and leaves red alone, so the colour moves
            // toward orange as it darkens.
            Set(i, l, 1, 1 - rust * 0.35f, 1 - rust * 0.6f);
        }

        void PaintedMetal(int i, int x, int y, float u, float v)
        {
            float pu = (u * 2) % 1, pv = (v * 2) % 1;
            float line = (pu < 0.008f || pv < 0.008f) ? -0.28f : (pu < 0.016f || pv < 0.016f) ? 0.06f : 0;
            float ru = MathF.Min(pu, 1 - pu), rv = MathF.Min(pv, 1 - pv);
            // Rivets sit in a thin band just inside the panel's edges, ten along each side, at
            // 0.05, 0.15 and so on. ru and rv are distances to the nearer edge, so one test serves
            // opposite sides.
            bool rivetRow = (ru > 0.025f && ru < 0.04f) && ((pv * 10) % 1) is > 0.45f and < 0.55f
                         || (rv > 0.025f && rv < 0.04f) && ((pu * 10) % 1) is > 0.45f and < 0.55f;
            float rivet = rivetRow ? 0.1f : 0;
            // A switch rather than a ramp: a chipped pixel loses 0.7 * 0.25 = 0.175 of brightness
            // and is tinted by the same value below.
            float chip = Fbm(u, v, 16, 3, 90) > 0.33f ? 0.7f : 0;
            float scratch = MathF.Abs(((u * 3 + v * 7 + Fbm(u, v, 4, 2, 91) * 0.5f) % 1) - 0.5f) < 0.004f && Value(u, v, 6, 6, 92) > 0.7f ? 0.12f : 0;
            float grime = Fbm(u, v, 3, 3, 93) * 0.14f;
            float l = 0.9f + line + rivet + scratch + grime - chip * 0.25f + Grain(x, y, 94) * 0.02f;
            Set(i, l, 1, 1 - chip * 0.15f, 1 - chip * 0.3f);
        }

        void Ribbed(int i, int x, int y, float u, float v)
        {
            // trapezoid corrugation: flat face, slanted flanks, flat inner face
            float k = (u * 10) % 1;
            // The tests run in rising order of k, so each limit is where a section ends: face to
            // 0.35, flank to 0.45, inner face to 0.85, second flank to 1.
            float shade = k < 0.35f ? 0.95f : k < 0.45f ? 0.78f : k < 0.85f ? 0.86f : 0.7f;
            float rust = MathF.Max(0, Fbm(u, v, 6, 4, 100) - 0.18f) * 2.2f;
            float streak = MathF.Max(0, Fbm(u, v, 5, 2, 101, 6, 1) - 0.15f) * 0.6f;
            float dent = Fbm(u, v, 4, 2, 102) * 0.1f;
            float l = shade + dent - rust * 0.35f - streak * 0.3f + Grain(x, y, 103) * 0.02f;
            Set(i, l, 1, 1 - rust * 0.3f, 1 - rust * 0.55f);
        }

        void Wood(int i, int x, int y, float u, float v, int planks, float gap)
        {
            float pv = v * planks;
            int plank = (int)pv;
            float fy = pv - plank;
            // the grain runs along u: noise stretched across v, a ring pattern per plank
            float off = Hash(plank, 0, 110) * 10;
            // Six grain cycles per plank, bent by noise; off shifts the phase by plank so the
            // lines don't carry on from one board to the next.
            float grain = MathF.Sin((v * planks * 6 + Fbm(u, v, 2, 3, 111, 1, 4) * 5 + off) * MathF.PI * 2) * 0.5f + 0.5f;
            float fibre = Fbm(u, v, 6, 2, 112, 1, 10);
            float shade = (Hash(plank, 1, 113) - 0.5f) * 0.2f;
            float knot = 0;
            var (f1, _, id) = Cells(u, v, 6, 114);
            if (Hash(id, 2, 115) > 0.7f && f1 < 0.18f) knot = -0.25f * (1 - f1 / 0.18f);
            // The gap lies mostly at the plank's top with half as much at its bottom, 1.5 gaps in
            // all: with 5 planks and 0.035 that is about 2.7 pixels at size 256.
            bool seam = fy < gap || fy > 1 - gap * 0.5f;
            // butt joints: each plank breaks once, somewhere of its own
            float cut = Hash(plank, 3, 116);
            bool butt = MathF.Abs(u - cut) < 0.004f;
            // Seams and butt joints replace the wood with a flat dark value, so grain and knots
            // don't show inside the gaps.
            float l = seam || butt ? 0.42f : 0.86f + shade + grain * 0.08f + fibre * 0.12f + knot + Grain(x, y, 117) * 0.03f;
            float edge = !seam && (fy < gap + 0.04f || fy > 1 - gap - 0.04f) ? -0.05f : 0;
            Set(i, l + edge, 1, 0.97f, 0.93f);
        }

        void Snow(int i, int x, int y, float u, float v)
        {
            float broad = Fbm(u, v, 3, 4, 120);
            // Sine multipliers 5 and 1 are whole for the same reason as in Sand: the drifts must
            // close at the edge.
            float drift = MathF.Sin(MathF.Tau * (v * 5 + u * 1 + Fbm(u, v, 2, 2, 121) * 1.6f)) * 0.02f;
            float crust = Fbm(u, v, 24, 2, 122) * 0.05f;
            float sparkle = Hash(x, y, 123) > 0.996f ? 0.08f : 0;
            float l = 0.93f + broad * 0.08f + drift + crust + sparkle + Grain(x, y, 124) * 0.015f;
            Set(i, l, 0.98f, 0.99f, 1.0f);
        }

        void Ice(int i, int x, int y, float u, float v)
        {
            var (f1, f2, id) = Cells(u, v, 4, 130);
            var (g1, g2, _) = Cells(u, v, 11, 131);
            float deep = (f2 - f1) < 0.03f ? -0.22f : 0;
            // The finer cell layer gives light cracks, let through only where the noise passes
            // 0.5, so they appear in patches among the dark ones.
            float fine = (g2 - g1) < 0.02f && Value(u, v, 4, 4, 132) > 0.5f ? 0.1f : 0;
            float cloud = Fbm(u, v, 3, 4, 133) * 0.16f;
            float streak = Fbm(u, v, 3, 2, 134, 6, 1) * 0.05f;
            float shade = (Hash(id, 0, 135) - 0.5f) * 0.06f;
            float l = 0.88f + cloud + streak + shade + deep + fine;
            Set(i, l, 0.96f, 0.99f, 1.0f);
        }

        void Asphalt(int i, int x, int y, float u, float v)
        {
            // Per-pixel speckle, with about 3% of pixels lifted by 0.14. It depends on pixel
            // indices, so its specks stay one pixel wide at any size.
            float aggregate = Grain(x, y, 140) * 0.16f + (Hash(x, y, 141) > 0.97f ? 0.14f : 0);
            float broad = Fbm(u, v, 3, 4, 142) * 0.14f;
            var (f1, f2, _) = Cells(u, v, 3, 143);
            float crack = (f2 - f1) < 0.012f && Value(u, v, 3, 3, 144) > 0.55f ? -0.25f : 0;
            float patch = Fbm(u, v, 2, 2, 145) > 0.12f ? -0.07f : 0;
            float l = 0.8f + aggregate + broad + crack + patch;
            Set(i, l);
        }

        void Grass(int i, int x, int y, float u, float v)
        {
            float patch = Fbm(u, v, 3, 4, 150);
            float blades = Fbm(u, v, 24, 2, 151, 2, 4) * 0.24f;
            float clump = Fbm(u, v, 12, 2, 152) * 0.12f;
            // Only the brighter half of the patch noise dries the grass, so light areas also turn
            // yellower. A patch of 0.3 gives dry 0.24, red times 1.06 and blue times about 0.90.
            float dry = MathF.Max(0, patch) * 0.8f;
            float l = 0.84f + patch * 0.14f + blades + clump + Grain(x, y, 153) * 0.06f;
            Set(i, l, 1 + dry * 0.25f, 1, 1 - dry * 0.4f);
        }

        void Rock(int i, int x, int y, float u, float v)
        {
            var (f1, f2, id) = Cells(u, v, 5, 160);
            float facet = (Hash(id, 0, 161) - 0.5f) * 0.2f;
            // Darkest on the border between cells and fading to nothing where f2 - f1 reaches
            // 0.04, unlike the hard-edged cracks of Plaster and Asphalt.
            float crack = (f2 - f1) < 0.04f ? -0.25f * (1 - (f2 - f1) / 0.04f) : 0;
            float strata = MathF.Sin(MathF.Tau * (v * 7 + Fbm(u, v, 3, 3, 162) * 1.5f)) * 0.05f;
            float detail = Fbm(u, v, 8, 4, 163) * 0.2f;
            float l = 0.86f + facet + crack + strata + detail + Grain(x, y, 164) * 0.04f;
            Set(i, l);
        }

        void Gravel(int i, int x, int y, float u, float v)
        {
            var (f1, f2, id) = Cells(u, v, 24, 170);
            // Each stone is brightest at its cell point and dims outward by 0.147 up to its rim at
            // 0.42; beyond that the flat 0.55 is the ground between stones.
            float stone = f1 < 0.42f ? 0.95f + (Hash(id, 0, 171) - 0.5f) * 0.3f - f1 * 0.35f : 0.55f;
            float gap = (f2 - f1) < 0.06f ? -0.15f : 0;
            float l = stone + gap + Fbm(u, v, 4, 2, 172) * 0.1f + Grain(x, y, 173) * 0.04f;
            Set(i, l);
        }

        /// <summary>
        /// The sheen repeats each 0.5 of u + v, which divides the picture evenly and so closes at
        /// the edge. It peaks at 0.07 and is gone 0.1 away from the band's centre.
        /// </summary>
        void Glass(int i, int x, int y, float u, float v)
        {
            // soft sky reflection, a diagonal sheen and some dust
            float sheen = MathF.Max(0, 1 - MathF.Abs(((u + v) % 0.5f) - 0.25f) * 10) * 0.07f;
            float dust = Fbm(u, v, 4, 3, 180) * 0.1f;
            float l = 0.82f + sheen + dust;
            Set(i, l, 0.95f, 1, 1.05f);
        }

        /// <summary>Scales the picture to the given average brightness, keeping it within 0..1.</summary>
        public void Normalise(float mean)
        {
            double sum = 0;
            // Summed in double because millions of small floats would lose precision. The weights
            // add up to 1, so a grey pixel counts as its own brightness.
            for (int i = 0; i < r.Length; i++) sum += 0.3 * r[i] + 0.59 * g[i] + 0.11 * b[i];
            // The floor avoids dividing by zero on a black picture. One factor for all three
            // planes keeps the tint: an average of 0.8 gives 1.1. Nothing is clamped here, so
            // pixels that ToBytes later cuts at white can pull the final average slightly under
            // the target.
            float k = (float)(mean / Math.Max(1e-4, sum / r.Length));
            for (int i = 0; i < r.Length; i++) { r[i] *= k; g[i] *= k; b[i] *= k; }
        }

        public byte[] ToBytes()
        {
            var bytes = new byte[n * n * 4];
            // Clamping has to precede the byte cast, which would otherwise turn 256 into 0. 0.88
            // becomes 224.
            static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
            for (int i = 0; i < r.Length; i++)
            {
                // Alpha is 255 in every picture, Glass included, so these pixels carry no
                // transparency.
                bytes[i * 4] = B(r[i]); bytes[i * 4 + 1] = B(g[i]); bytes[i * 4 + 2] = B(b[i]); bytes[i * 4 + 3] = 255;
            }
            return bytes;
        }
    }
}
