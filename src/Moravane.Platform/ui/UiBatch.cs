// The interface's triangles for one frame, in drawing order, sent to the GPU in one upload and drawn in runs.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;

namespace Moravane.Platform.UI;

/// <summary>
/// Collects the interface's triangles (screen pixels, a texture coordinate, a colour) in the order they are
/// painted, grouped into runs that share a picture and a clip rectangle, then uploads them once and draws each
/// run. Plain fills use a shader that reads no picture, which is exact: the white picture samples to 1.
/// Using a buffer of our own keeps the shared immediate-mode batch empty, so switching between fills and
/// pictures never forces it to be sent (and waited on) part-way through the interface.
/// </summary>
public sealed unsafe class UiBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex { public float x, y, u, v; public uint rgba; }
    const int Stride = 20;

    struct Run
    {
        public uint texture; public Rect? clip; public bool premultiplied, flat; public int first, count;
        public float x0, y0, x1, y1; // the screen box of its triangles
        public readonly bool SameState(in Run o) => texture == o.texture && clip == o.clip && premultiplied == o.premultiplied && flat == o.flat;
        // Boxes that touch or come within a pixel count as overlapping.
        public readonly bool Overlaps(in Run o) => x0 - 1 <= o.x1 && o.x0 - 1 <= x1 && y0 - 1 <= o.y1 && o.y0 - 1 <= y1;
    }

    /// <summary>How far back a run may look for an earlier run of the same state to join.</summary>
    const int MergeLookBack = 32;

    const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;
    // A fill whose corners share one colour: the rasteriser shades such triangles far faster when the colour
    // is declared constant, and interpolating three equal colours gives that colour exactly anyway.
    const string FlatVertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;
    const string FlatFillShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    const string FillShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    const string PictureShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    Vertex[] vertices = new Vertex[4096], ordered = new Vertex[4096];
    int count;
    readonly List<Run> runs = new();
    // The runs after merging, each with the runs joined into it, in drawing order.
    readonly List<Run> merged = new();
    readonly List<List<int>> members = new();
    readonly Stack<List<int>> spareLists = new();
    uint texture;
    Rect? clip;
    bool premultiplied;
    Shader fill, flatFill, picture;
    int fillMvp = -1, flatFillMvp = -1, pictureMvp = -1;
    uint vao, vbo;
    int capacityBytes;
    bool ready, failed;

    /// <summary>Triangles collected since the last <see cref="Draw"/> (for figures and tests).</summary>
    public int VertexCount => count;
    /// <summary>Runs the last <see cref="Draw"/> issued.</summary>
    public int LastRunCount { get; private set; }

    /// <summary>The picture the next triangles read (0: a plain fill).</summary>
    public void SetTexture(uint id) => texture = id;

    /// <summary>The clip rectangle (screen pixels, top left origin) of the next triangles; null: none.</summary>
    public void SetClip(Rect? r) => clip = r;

    /// <summary>Whether the next triangles' picture holds premultiplied colour (a baked picture of other drawing).</summary>
    public void SetPremultiplied(bool on) => premultiplied = on;

    /// <summary>Pending runs (triangles that share a picture, clip and blending).</summary>
    public int RunCount => runs.Count;

    /// <summary>
    /// Joins each run to the latest earlier run of the same state when nothing drawn between them comes near
    /// it: drawing order only matters where pixels overlap, so the picture is the same with fewer draws.
    /// Returns how many draws are left; the vertices are then laid out in the new order.
    /// </summary>
    public int Merge()
    {
        foreach (var l in members) { l.Clear(); spareLists.Push(l); }
        merged.Clear(); members.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int into = -1;
            for (int g = merged.Count - 1; g >= 0 && g >= merged.Count - MergeLookBack; g--)
            {
                if (merged[g].SameState(run)) { into = g; break; }
                if (merged[g].Overlaps(run)) break;
            }
            if (into < 0)
            {
                merged.Add(run);
                var l = spareLists.Count > 0 ? spareLists.Pop() : new List<int>();
                l.Add(r);
                members.Add(l);
            }
            else
            {
                var m = merged[into];
                m.x0 = MathF.Min(m.x0, run.x0); m.y0 = MathF.Min(m.y0, run.y0); m.x1 = MathF.Max(m.x1, run.x1); m.y1 = MathF.Max(m.y1, run.y1);
                merged[into] = m;
                members[into].Add(r);
            }
        }
        if (ordered.Length < count) ordered = new Vertex[vertices.Length];
        int at = 0;
        for (int g = 0; g < merged.Count; g++)
        {
            var m = merged[g];
            m.first = at;
            foreach (int r in members[g])
            {
                Array.Copy(vertices, runs[r].first, ordered, at, runs[r].count);
                at += runs[r].count;
            }
            m.count = at - m.first;
            merged[g] = m;
        }
        return merged.Count;
    }

    /// <summary>After <see cref="Merge"/>: the position of the vertex drawn at <paramref name="i"/>.</summary>
    internal Vector2 MergedVertex(int i) => new(ordered[i].x, ordered[i].y);

    /// <summary>The screen box of everything collected (min x, min y, max x, max y); zeros when empty.</summary>
    public (float minX, float minY, float maxX, float maxY) Bounds()
    {
        if (count == 0) return (0, 0, 0, 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var v = vertices[i];
            if (v.x < x0) x0 = v.x; if (v.x > x1) x1 = v.x;
            if (v.y < y0) y0 = v.y; if (v.y > y1) y1 = v.y;
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Moves everything collected by whole pixels (exact for on-screen coordinates).</summary>
    public void Shift(int dx, int dy)
    {
        for (int i = 0; i < count; i++) { vertices[i].x += dx; vertices[i].y += dy; }
    }

    /// <summary>An axis-aligned screen rectangle (top left x0, y0) with texture coordinates at its top left and bottom right.</summary>
    public void Rectangle(float x0, float y0, float x1, float y1, Vector2 uvTopLeft, Vector2 uvBottomRight, uint rgba)
    {
        var tl = new Vector2(x0, y0); var bl = new Vector2(x0, y1); var br = new Vector2(x1, y1); var tr = new Vector2(x1, y0);
        var tTL = uvTopLeft; var tBL = new Vector2(uvTopLeft.X, uvBottomRight.Y); var tBR = uvBottomRight; var tTR = new Vector2(uvBottomRight.X, uvTopLeft.Y);
        Triangle(tl, tTL, rgba, bl, tBL, rgba, br, tBR, rgba);
        Triangle(tl, tTL, rgba, br, tBR, rgba, tr, tTR, rgba);
    }

    /// <summary>Drops everything collected without drawing it.</summary>
    public void Discard() => Clear();

    public void Triangle(Vector2 a, Vector2 ta, uint ca, Vector2 b, Vector2 tb, uint cb, Vector2 c, Vector2 tc, uint cc)
    {
        if (count + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        bool flat = texture == 0 && ca == cb && cb == cc;
        if (runs.Count == 0 || runs[^1].texture != texture || runs[^1].clip != clip || runs[^1].premultiplied != premultiplied
            || runs[^1].flat != flat || runs[^1].first + runs[^1].count != count)
            runs.Add(new Run { texture = texture, clip = clip, premultiplied = premultiplied, flat = flat, first = count });
        var run = runs[^1];
        if (run.count == 0) { run.x0 = run.x1 = a.X; run.y0 = run.y1 = a.Y; }
        run.x0 = MathF.Min(run.x0, MathF.Min(a.X, MathF.Min(b.X, c.X))); run.x1 = MathF.Max(run.x1, MathF.Max(a.X, MathF.Max(b.X, c.X)));
        run.y0 = MathF.Min(run.y0, MathF.Min(a.Y, MathF.Min(b.Y, c.Y))); run.y1 = MathF.Max(run.y1, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        run.count += 3;
        runs[^1] = run;
        vertices[count++] = new Vertex { x = a.X, y = a.Y, u = ta.X, v = ta.Y, rgba = ca };
        vertices[count++] = new Vertex { x = b.X, y = b.Y, u = tb.X, v = tb.Y, rgba = cb };
        vertices[count++] = new Vertex { x = c.X, y = c.Y, u = tc.X, v = tc.Y, rgba = cc };
    }

    /// <summary>A colour as the vertex stores it (bytes r, g, b, a), rounded as the immediate mode rounds.</summary>
    public static uint Pack(Color c) => (uint)(B(c.r) | B(c.g) << 8 | B(c.b) << 16 | B(c.a) << 24);
    static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Sends and draws everything collected, then starts over. Call with the immediate-mode batch empty.
    /// <paramref name="intoClearPicture"/>: the target is a cleared off-screen picture that will itself be drawn
    /// premultiplied, so colour is blended as usual while coverage accumulates (1 - product of the transparencies).
    /// </summary>
    public void Draw(bool intoClearPicture = false)
    {
        if (count == 0 || !EnsureReady()) { LastRunCount = 0; Clear(); return; }
        LastRunCount = Merge();
        int bytes = count * Stride;
        if (bytes > capacityBytes) Grow(bytes);
        fixed (Vertex* p = ordered) Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);

        // The matrices the immediate mode would use: the screen's projection and model-view.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        uint shaderNow = 0, textureNow = 0;
        bool bound = false;
        Rect? clipNow = null;
        const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
        var plain = BlendMode.Alpha;
        if (intoClearPicture)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            plain = BlendMode.CustomSeparate;
        }
        BlendMode? blendNow = null;
        foreach (var run in merged)
        {
            var blend = run.premultiplied ? BlendMode.AlphaPremultiply : plain;
            if (blend != blendNow)
            {
                Rlgl.SetBlendMode(blend);
                blendNow = blend;
                bound = false;
            }
            if (run.clip != clipNow)
            {
                // raylib's scissor calls send its (empty) batch, which leaves its own array, shader and picture bound.
                if (clipNow != null) Raylib.EndScissorMode();
                clipNow = run.clip;
                if (run.clip is { } c)
                {
                    int x = (int)MathF.Floor(c.x), y = (int)MathF.Floor(c.y);
                    Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), Math.Max(0, (int)MathF.Ceiling(c.yMax) - y));
                }
                bound = false;
            }
            if (!bound)
            {
                Rlgl.EnableVertexArray(vao);
                Rlgl.ActiveTextureSlot(0);
                shaderNow = 0; textureNow = 0;
                bound = true;
            }
            var (sh, loc) = run.texture != 0 ? (picture, pictureMvp) : run.flat ? (flatFill, flatFillMvp) : (fill, fillMvp);
            if (sh.Id != shaderNow)
            {
                Rlgl.EnableShader(sh.Id);
                Rlgl.SetUniformMatrix(loc, mvp);
                shaderNow = sh.Id;
            }
            if (run.texture != 0 && run.texture != textureNow) { Rlgl.EnableTexture(run.texture); textureNow = run.texture; }
            Rlgl.DrawVertexArray(run.first, run.count);
        }
        if (clipNow != null) Raylib.EndScissorMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Clear();
    }

    void Clear() { count = 0; runs.Clear(); texture = 0; clip = null; premultiplied = false; }

    bool EnsureReady()
    {
        if (ready) return true;
        if (failed) return false;
        fill = Raylib.LoadShaderFromMemory(VertexShader, FillShader);
        flatFill = Raylib.LoadShaderFromMemory(FlatVertexShader, FlatFillShader);
        picture = Raylib.LoadShaderFromMemory(VertexShader, PictureShader);
        if (!Raylib.IsShaderValid(fill) || !Raylib.IsShaderValid(flatFill) || !Raylib.IsShaderValid(picture))
        {
            Debug.LogError("The interface shaders failed to compile; the interface is not drawn");
            failed = true;
            return false;
        }
        fillMvp = Raylib.GetShaderLocation(fill, "mvp");
        flatFillMvp = Raylib.GetShaderLocation(flatFill, "mvp");
        pictureMvp = Raylib.GetShaderLocation(picture, "mvp");
        vao = Rlgl.LoadVertexArray();
        ready = true;
        return true;
    }

    void Grow(int bytes)
    {
        int cap = Math.Max(capacityBytes * 2, 64 * 1024);
        while (cap < bytes) cap *= 2;
        Rlgl.EnableVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = Rlgl.LoadVertexBuffer(null, cap, true);
        // Both shaders were linked by raylib, which gives these inputs the same fixed locations.
        uint pos = (uint)Raylib.GetShaderLocationAttrib(fill, "vertexPosition");
        uint uv = (uint)Raylib.GetShaderLocationAttrib(picture, "vertexTexCoord");
        uint col = (uint)Raylib.GetShaderLocationAttrib(fill, "vertexColor");
        Rlgl.SetVertexAttribute(pos, 2, Rlgl.FLOAT, false, Stride, 0);
        Rlgl.EnableVertexAttribute(pos);
        Rlgl.SetVertexAttribute(uv, 2, Rlgl.FLOAT, false, Stride, 8);
        Rlgl.EnableVertexAttribute(uv);
        Rlgl.SetVertexAttribute(col, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 16);
        Rlgl.EnableVertexAttribute(col);
        Rlgl.DisableVertexArray();
        capacityBytes = cap;
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(fill);
        Raylib.UnloadShader(flatFill);
        Raylib.UnloadShader(picture);
        vbo = 0; vao = 0; capacityBytes = 0;
    }
}
