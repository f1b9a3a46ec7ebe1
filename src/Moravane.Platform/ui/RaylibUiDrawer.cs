// Draws the interface with raylib: canvases in sorting order, shapes, fills, gradients, textures, text and masks.
using System.Numerics;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Moravane.Platform.UI;

/// <summary>
/// The window's interface overlay. Call <see cref="Draw"/> once per frame inside the frame's drawing,
/// after the 3D scene. Textures and glyph atlases are uploaded on first use and kept until
/// <see cref="Unload"/> (or until a texture is not drawn for a while).
/// </summary>
public sealed partial class RaylibUiDrawer : IOverlayDrawer
{
    /// <summary>Overlays draw in increasing order; the interface goes above the world and below debug read-outs.</summary>
    public int Order { get; set; } = 100;
    /// <summary>Pixel height glyph atlases are rasterised at; larger text is scaled up from it.</summary>
    public int AtlasSize { get; set; } = DefaultAtlasSize;
    public const int DefaultAtlasSize = 64;
    /// <summary>Items drawn in the last frame (for figures).</summary>
    public int LastItemCount { get; private set; }

    public RaylibUiDrawer() { target = batch; }

    readonly List<UiDrawItem> items = new();
    readonly Dictionary<Texture2D, (RlTexture tex, int version, int lastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<FontFace, LoadedFont> fonts = new();
    readonly UiBatch batch = new();
    /// <summary>Where the shape and glyph code sends its triangles: the frame's batch, or a text being baked.</summary>
    UiBatch target;
    int frame;

    sealed class LoadedFont
    {
        public Font font;
        public int version = -1;
        public readonly Dictionary<int, int> index = new();
    }

    public void Draw()
    {
        frame++;
        items.Clear();
        UiDrawList.Collect(items);
        LastItemCount = items.Count;
        foreach (var it in items) if (it.graphic is Text t) t.Layout();
        SyncFonts();
        // Mirrored widgets (negative scale) flip the winding, so draw without face culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        PrepareBaked();
        foreach (var it in items)
        {
            batch.SetClip(it.clip);
            try
            {
                switch (it.graphic)
                {
                    case Image img: DrawImage(img, it); break;
                    case RawImage raw: DrawRaw(raw, it); break;
                    case Text txt: if (!DrawBaked(txt)) DrawText(txt, it); break;
                }
            }
            catch (Exception e) { Debug.LogError($"Drawing {it.graphic.gameObject.name} failed: {e.Message}"); }
        }
        batch.Draw();
        Rlgl.EnableBackfaceCulling();
        PruneTextures();
        PruneBaked();
    }

    /// <summary>Frees every GPU texture and glyph atlas this drawer made.</summary>
    public void Unload()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.tex);
        textures.Clear();
        foreach (var f in fonts.Values) if (f.version >= 0) Raylib.UnloadFont(f.font);
        fonts.Clear();
        DropPrepared();
        batch.Dispose();
        UnloadBaked();
    }

    // ---- primitives ----

    /// <summary>Emits a polygon fan (first point shared) as triangles, with uv and colour computed per point.</summary>
    void Fan(List<Vector2> pts, Matrix3x2 m, uint texId, Func<Vector2, Vector2> uv, Func<Vector2, Color> col)
    {
        if (pts.Count < 3) return;
        target.SetTexture(texId);
        var p0 = pts[0];
        var s0 = Vector2.Transform(p0, m); var t0 = uv(p0); uint c0 = UiBatch.Pack(col(p0));
        var prev = pts[1];
        var sPrev = Vector2.Transform(prev, m); var tPrev = uv(prev); uint cPrev = UiBatch.Pack(col(prev));
        for (int i = 2; i < pts.Count; i++)
        {
            var p = pts[i];
            var sp = Vector2.Transform(p, m); var tp = uv(p); uint cp = UiBatch.Pack(col(p));
            target.Triangle(s0, t0, c0, sPrev, tPrev, cPrev, sp, tp, cp);
            sPrev = sp; tPrev = tp; cPrev = cp;
        }
    }

    /// <summary>A quad given by its local corners (lower left, lower right, upper right, upper left) and uvs.</summary>
    void Quad(Vector2 ll, Vector2 lr, Vector2 ur, Vector2 ul, Vector2 uvLL, Vector2 uvLR, Vector2 uvUR, Vector2 uvUL, Matrix3x2 m, uint texId, Func<Vector2, Color> col)
    {
        target.SetTexture(texId);
        // Split as the immediate mode splits its quads (upper left, lower left, lower right, upper right): 0-1-2 and 0-2-3.
        var sUL = Vector2.Transform(ul, m); var sLL = Vector2.Transform(ll, m); var sLR = Vector2.Transform(lr, m); var sUR = Vector2.Transform(ur, m);
        uint cUL = UiBatch.Pack(col(ul)), cLL = UiBatch.Pack(col(ll)), cLR = UiBatch.Pack(col(lr)), cUR = UiBatch.Pack(col(ur));
        target.Triangle(sUL, uvUL, cUL, sLL, uvLL, cLL, sLR, uvLR, cLR);
        target.Triangle(sUL, uvUL, cUL, sLR, uvLR, cLR, sUR, uvUR, cUR);
    }

    static Func<Vector2, Color> Colorer(UiDrawItem it, Rect r)
    {
        var baseCol = it.color;
        if (it.gradient is not { } g) return _ => baseCol;
        return p => baseCol * UiGeometry.GradientAt(g, r, p);
    }

    // ---- images ----

    void DrawImage(Image img, UiDrawItem it)
    {
        var r = img.rectTransform.rect;
        var sprite = img.sprite;
        uint texId = 0;
        float tw = 1, th = 1; Rect region = new(0, 0, 1, 1);
        if (sprite?.texture is { } tex && tex.width > 0 && tex.height > 0)
        {
            var t = Upload(tex); texId = t.Id; tw = tex.width; th = tex.height; region = sprite.region;
            if (region.width <= 0 || region.height <= 0) region = new Rect(0, 0, tw, th);
        }
        bool hasSprite = sprite?.texture != null;
        var dr = UiGeometry.DrawRect(r, hasSprite ? region.width / region.height : 0, img.preserveAspect && hasSprite);
        var col = Colorer(it, dr);
        if (img.type == Image.Type.Sliced && hasSprite && sprite!.border != Vector4.Zero)
        {
            DrawSliced(sprite, dr, tw, th, it.toScreen, texId, col, img.fillCenter);
            return;
        }
        int segments = CornerSegments(img.cornerRadius, it.toScreen);
        var outline = UiGeometry.Shape(dr, img.cornerRadius, segments);
        var shape = outline;
        if (img.type == Image.Type.Filled)
            shape = img.fillMethod == Image.FillMethod.Radial360
                ? UiGeometry.RadialFill(shape, dr, img.fillOrigin, img.fillClockwise, img.fillAmount)
                : UiGeometry.LinearFill(shape, dr, img.fillMethod == Image.FillMethod.Vertical, img.fillOrigin, img.fillAmount);
        Vector2 Uv(Vector2 p)
        {
            float u = dr.width > 0 ? (p.X - dr.x) / dr.width : 0, v = dr.height > 0 ? (p.Y - dr.y) / dr.height : 0;
            return new((region.x + u * region.width) / tw, (region.y + (1 - v) * region.height) / th);
        }
        if (ReferenceEquals(shape, outline) && outline.Count == 4 * (segments + 1)) RoundedFill(outline, dr, img.cornerRadius, segments, it.toScreen, texId, Uv, col);
        else Fan(shape, it.toScreen, texId, Uv, col);
    }

    /// <summary>
    /// A whole rounded rectangle (an outline from <see cref="UiGeometry.Shape"/>) as a centre rectangle, four side
    /// rectangles and a fan round each corner's centre. It covers exactly the pixels a fan from the first outline
    /// point covers, but without slivers across the whole shape, which the rasteriser pays for at every edge.
    /// </summary>
    void RoundedFill(List<Vector2> pts, Rect r, float radius, int segments, Matrix3x2 m, uint texId, Func<Vector2, Vector2> uv, Func<Vector2, Color> col)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        Span<Vector2> centres = stackalloc Vector2[] { new(r.xMax - radius, r.yMin + radius), new(r.xMax - radius, r.yMax - radius),
                                                       new(r.xMin + radius, r.yMax - radius), new(r.xMin + radius, r.yMin + radius) };
        target.SetTexture(texId);
        int per = segments + 1;
        var sp = new Vector2[pts.Count]; var tp = new Vector2[pts.Count]; var cp = new uint[pts.Count];
        for (int i = 0; i < pts.Count; i++) { sp[i] = Vector2.Transform(pts[i], m); tp[i] = uv(pts[i]); cp[i] = UiBatch.Pack(col(pts[i])); }
        Span<Vector2> sc = stackalloc Vector2[4], tc = stackalloc Vector2[4];
        Span<uint> cc = stackalloc uint[4];
        for (int c = 0; c < 4; c++) { sc[c] = Vector2.Transform(centres[c], m); tc[c] = uv(centres[c]); cc[c] = UiBatch.Pack(col(centres[c])); }
        for (int c = 0; c < 4; c++)
        {
            int first = c * per, next = (c + 1) % 4;
            for (int i = 0; i < segments; i++)
                target.Triangle(sc[c], tc[c], cc[c], sp[first + i], tp[first + i], cp[first + i], sp[first + i + 1], tp[first + i + 1], cp[first + i + 1]);
            // The side between this corner's last point and the next corner's first.
            int a = first + segments, b = next * per;
            target.Triangle(sc[c], tc[c], cc[c], sp[a], tp[a], cp[a], sp[b], tp[b], cp[b]);
            target.Triangle(sc[c], tc[c], cc[c], sp[b], tp[b], cp[b], sc[next], tc[next], cc[next]);
        }
        target.Triangle(sc[0], tc[0], cc[0], sc[1], tc[1], cc[1], sc[2], tc[2], cc[2]);
        target.Triangle(sc[0], tc[0], cc[0], sc[2], tc[2], cc[2], sc[3], tc[3], cc[3]);
    }

    static int CornerSegments(float radius, Matrix3x2 m)
    {
        float px = radius * new Vector2(m.M11, m.M12).Length();
        return Math.Clamp((int)(px / 3), 2, 16);
    }

    void DrawSliced(Sprite s, Rect r, float tw, float th, Matrix3x2 m, uint texId, Func<Vector2, Color> col, bool center)
    {
        // Borders are in sprite pixels, drawn one canvas unit per pixel, shrunk if the rectangle is too small.
        float l = s.border.X, b = s.border.Y, rr = s.border.Z, t = s.border.W;
        float kx = l + rr > r.width && l + rr > 0 ? r.width / (l + rr) : 1, ky = b + t > r.height && b + t > 0 ? r.height / (b + t) : 1;
        float[] xs = { r.xMin, r.xMin + l * kx, r.xMax - rr * kx, r.xMax };
        float[] ys = { r.yMin, r.yMin + b * ky, r.yMax - t * ky, r.yMax };
        var g = s.region;
        float[] us = { g.x / tw, (g.x + l) / tw, (g.xMax - rr) / tw, g.xMax / tw };
        float[] vs = { g.yMax / th, (g.yMax - b) / th, (g.y + t) / th, g.y / th }; // texture rows from the top
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !center) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Quad(new(xs[i], ys[j]), new(xs[i + 1], ys[j]), new(xs[i + 1], ys[j + 1]), new(xs[i], ys[j + 1]),
                     new(us[i], vs[j]), new(us[i + 1], vs[j]), new(us[i + 1], vs[j + 1]), new(us[i], vs[j + 1]), m, texId, col);
            }
    }

    void DrawRaw(RawImage raw, UiDrawItem it)
    {
        var r = raw.rectTransform.rect;
        uint texId = 0;
        if (raw.texture is { width: > 0, height: > 0 } tex) texId = Upload(tex).Id;
        var uv = raw.uvRect;
        float u0 = uv.x, u1 = uv.xMax, vTop = 1 - uv.yMax, vBottom = 1 - uv.y;
        Quad(new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax),
             new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop), it.toScreen, texId, Colorer(it, r));
    }

    unsafe RlTexture Upload(Texture2D tex)
    {
        if (textures.TryGetValue(tex, out var e))
        {
            if (e.version != tex.version)
            {
                fixed (byte* p = tex.pixels) Raylib.UpdateTexture(e.tex, p);
                e.version = tex.version;
            }
            e.lastUsed = frame;
            textures[tex] = e;
            return e.tex;
        }
        RlTexture t;
        fixed (byte* p = tex.pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures[tex] = (t, tex.version, frame);
        return t;
    }

    void PruneTextures()
    {
        if (frame % 120 != 0) return;
        foreach (var kv in textures.ToArray())
            if (frame - kv.Value.lastUsed > 600) { Raylib.UnloadTexture(kv.Value.tex); textures.Remove(kv.Key); }
    }

    // ---- text ----

    /// <summary>Milliseconds spent rasterising glyph atlases so far (start-up figures).</summary>
    public static double AtlasMilliseconds { get; private set; }

    unsafe void SyncFonts()
    {
        foreach (var face in Fonts.Faces)
        {
            if (!fonts.TryGetValue(face, out var lf)) fonts[face] = lf = new LoadedFont();
            if (lf.version == face.wantedVersion) continue;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try { LoadAtlas(face, lf); }
            finally { AtlasMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
        }
    }

    /// <summary>Glyph atlases rasterised on worker threads, waiting for their texture upload on the drawing thread.</summary>
    static readonly Dictionary<FontFace, (int version, int size, Task<Rasterised> job)> prepared = new();

    /// <summary>A face's glyphs and atlas picture made off the drawing thread (native memory, owned until uploaded).</summary>
    readonly unsafe struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
    {
        public readonly GlyphInfo* glyphs = glyphs;
        public readonly Rectangle* recs = recs;
        public readonly Raylib_cs.Image atlas = atlas;
        public readonly int count = count;

        public void Free()
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>
    /// Starts rasterising the glyph atlas of every registered face on worker threads, so the work overlaps the window
    /// opening; the first drawn frame then only uploads the pictures. Needs no window.
    /// </summary>
    public static void PrepareAtlases(int size = DefaultAtlasSize)
    {
        lock (prepared)
            foreach (var face in Fonts.Faces)
            {
                if (prepared.ContainsKey(face)) continue;
                var cps = AtlasCodePoints(face);
                string path = face.path;
                prepared[face] = (face.wantedVersion, size, Task.Run(() => Rasterise(path, size, cps)));
            }
    }

    static int[] AtlasCodePoints(FontFace face) => face.wanted.Where(face.Has).Append('?').Distinct().OrderBy(c => c).ToArray();

    const int GlyphPadding = 4; // as raylib's own font loader pads

    static unsafe Rasterised Rasterise(string path, int size, int[] cps)
    {
        int dataSize = 0;
        byte* data = Raylib.LoadFileData(path, ref dataSize);
        if (data == null) return default;
        GlyphInfo* glyphs;
        fixed (int* c = cps) glyphs = Raylib.LoadFontData(data, dataSize, size, c, cps.Length, FontType.Default);
        Raylib.UnloadFileData(data);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        DropGlyphImages(glyphs, cps.Length);
        // the smaller levels here too: made on the GPU side they cost the drawing thread a software renderer's time
        if (atlas.Data != null) Raylib.ImageMipmaps(ref atlas);
        return new Rasterised(glyphs, recs, atlas, cps.Length);
    }

    /// <summary>The glyphs' own pictures are copies of the atlas; the atlas texture alone draws the text.</summary>
    static unsafe void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null) Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>The face's prepared atlas as a font with its texture uploaded, or null when none matches what is wanted now.</summary>
    unsafe Font? TakePrepared(FontFace face)
    {
        (int version, int size, Task<Rasterised> job) p;
        lock (prepared)
            if (!prepared.Remove(face, out p)) return null;
        Rasterised r;
        try { r = p.job.Result; }
        catch (Exception e) { Debug.LogWarning($"Glyph atlas of {face.name} failed: {e.GetBaseException().Message}"); return null; }
        if (p.version != face.wantedVersion || p.size != AtlasSize || r.glyphs == null || r.atlas.Data == null)
        {
            r.Free();
            return null;
        }
        var font = new Font { BaseSize = p.size, GlyphCount = r.count, GlyphPadding = GlyphPadding, Glyphs = r.glyphs, Recs = r.recs };
        font.Texture = Raylib.LoadTextureFromImage(r.atlas);
        Raylib.UnloadImage(r.atlas);
        return font;
    }

    /// <summary>Frees atlases prepared but never taken (the window closed first).</summary>
    public static void DropPrepared()
    {
        lock (prepared)
        {
            foreach (var (_, (_, _, job)) in prepared)
                try { job.Result.Free(); } catch (Exception) { /* nothing was made */ }
            prepared.Clear();
        }
    }

    unsafe void LoadAtlas(FontFace face, LoadedFont lf)
    {
        if (lf.version >= 0) Raylib.UnloadFont(lf.font);
        if (TakePrepared(face) is { } ready) lf.font = ready;
        else
        {
            var cps = AtlasCodePoints(face);
            lf.font = Raylib.LoadFontEx(face.path, AtlasSize, cps, cps.Length);
            if (lf.font.Glyphs != null && lf.font.Texture.Id != Raylib.GetFontDefault().Texture.Id) DropGlyphImages(lf.font.Glyphs, lf.font.GlyphCount);
        }
        lf.version = face.wantedVersion;
        fontGeneration++;
        lf.index.Clear();
        if (lf.font.Texture.Id == 0) return;
        if (lf.font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref lf.font.Texture);
        Raylib.SetTextureFilter(lf.font.Texture, TextureFilter.Trilinear);
        for (int i = 0; i < lf.font.GlyphCount; i++) lf.index[lf.font.Glyphs[i].Value] = i;
    }

    void DrawText(Text txt, UiDrawItem it)
    {
        var layout = txt.Layout();
        if (layout.lines.Count == 0) return;
        var r = txt.rectTransform.rect;
        float size = layout.fontSize;
        var col = Colorer(it, r);
        if (txt.outlineColor is { } oc)
        {
            var o = oc; o.a *= it.color.a;
            float d = txt.outlineWidth;
            foreach (var off in new[] { new Vector2(-d, -d), new Vector2(d, -d), new Vector2(-d, d), new Vector2(d, d), new Vector2(0, d), new Vector2(0, -d), new Vector2(d, 0), new Vector2(-d, 0) })
                Glyphs(txt, layout, r, size, off, it.toScreen, _ => o);
        }
        Glyphs(txt, layout, r, size, Vector2.Zero, it.toScreen, col);
    }

    unsafe void Glyphs(Text txt, TextLayout.Result layout, Rect r, float size, Vector2 offset, Matrix3x2 m, Func<Vector2, Color> col)
    {
        float ascent = Fonts.Ascent(size, txt.bold);
        foreach (var (line, x0, top) in TextLayout.Place(layout, r.size, txt.alignment))
        {
            float pen = x0 + offset.X, baseline = top + ascent + offset.Y;
            foreach (var cp in line.codepoints)
            {
                float adv = Fonts.Advance(cp, size, txt.bold);
                if (cp != ' ' && cp != '\t')
                {
                    var face = Fonts.FaceFor(cp, txt.bold);
                    int code = cp;
                    if (face == null) { face = Fonts.FaceFor('?', txt.bold); code = '?'; }
                    if (face != null && fonts.TryGetValue(face, out var lf) && lf.font.Texture.Id != 0
                        && (lf.index.TryGetValue(code, out int gi) || lf.index.TryGetValue('?', out gi)))
                    {
                        bool fakeBold = txt.bold && !face.bold;
                        DrawGlyph(lf.font, gi, face, size, pen, baseline, r, m, col);
                        if (fakeBold) DrawGlyph(lf.font, gi, face, size, pen + size * 0.045f, baseline, r, m, col);
                    }
                }
                pen += adv;
            }
        }
    }

    unsafe void DrawGlyph(Font font, int gi, FontFace face, float emSize, float pen, float baseline, Rect r, Matrix3x2 m, Func<Vector2, Color> col)
    {
        float drawSize = face.DrawSizeFor(emSize);
        float k = drawSize / font.BaseSize;
        var g = font.Glyphs[gi]; var rec = font.Recs[gi];
        float pad = font.GlyphPadding;
        // Glyph offsets are from the top of the face's line box at the atlas size.
        float faceTop = baseline - drawSize * face.ascender / (face.ascender - face.descender);
        float x = pen + (g.OffsetX - pad) * k, y = faceTop + (g.OffsetY - pad) * k;
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        // Text space is y down from the rectangle's top-left; local space is y up from the pivot.
        Vector2 L(float tx, float ty) => new(r.x + tx, r.yMax - ty);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw, v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
        Quad(L(x, y + h), L(x + w, y + h), L(x + w, y), L(x, y), new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0), m, font.Texture.Id, col);
    }
}
