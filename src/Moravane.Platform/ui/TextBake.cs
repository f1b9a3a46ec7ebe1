// Texts that look the same frame after frame are drawn from a picture of themselves.
using System.Numerics;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;

namespace Moravane.Platform.UI;

/// <summary>
/// A text is many glyph quads, each read through the mipmapped atlas, and an outlined text draws every glyph nine
/// times; on a software rasteriser that is most of the interface's cost. So once a text has looked the same for
/// a few frames, its quads are drawn once into a slot of a shared off-screen picture, aligned to whole screen
/// pixels (colour blended as usual, coverage accumulated), and the text is then drawn as one premultiplied,
/// unfiltered rectangle. Blending is associative, so the pixels match the direct drawing up to the picture's
/// 8-bit rounding. Anything that changes the text's look (its layout, place, colour, outline, gradient, glyph
/// atlas) sends it back to direct drawing until it settles again.
/// All baked texts share one picture: drawing from many separate off-screen pictures is slow on the software
/// rasteriser (each one it reads is synchronised with its own drawing).
/// </summary>
public sealed partial class RaylibUiDrawer
{
    /// <summary>Frames a text must look unchanged before it is baked.</summary>
    public const int BakeAfterFrames = 2;
    /// <summary>Frames a baked text is remembered without being drawn.</summary>
    const int BakeKeepFrames = 300;
    /// <summary>Size of the shared picture of baked texts; a text larger than it is always drawn directly.</summary>
    public const int BakeAtlasWidth = 2048, BakeAtlasHeight = 1024;

    sealed class BakedText
    {
        // what the picture shows
        public TextLayout.Result? layout;
        public TextAnchor alignment;
        public bool bold;
        public Rect rect;
        public Matrix3x2 toScreen;
        public Color color;
        public Color? outline;
        public float outlineWidth;
        public UiGradient? gradient;
        public Color gradient1, gradient2;
        public float gradientRotation;
        public int fontGeneration;
        // its slot in the shared picture
        public int stableFrames;
        public bool ready;
        public int atlasGeneration = -1;
        public int slotX, slotY, slotW, slotH;
        // where it goes on screen (top left) and its size
        public int x, y, w, h;
        public int lastUsed;
    }

    readonly Dictionary<Text, BakedText> baked = new(ReferenceEqualityComparer.Instance);
    readonly UiBatch bakeBatch = new();
    readonly ShelfPacker packer = new(BakeAtlasWidth, BakeAtlasHeight);
    RenderTexture2D bakeAtlas;
    int atlasGeneration;
    int fontGeneration;
    bool bakingOn, atlasBound;

    /// <summary>Texts drawn from their baked picture in the last frame (for figures and checks).</summary>
    public int LastBakedDrawn { get; private set; }
    /// <summary>Texts baked (again) in the last frame.</summary>
    public int LastBakes { get; private set; }

    /// <summary>Notes how each text looks this frame and bakes those that have settled.</summary>
    void PrepareBaked()
    {
        LastBakedDrawn = 0; LastBakes = 0;
        // Baking switches the drawing target, which raylib cannot nest inside another off-screen frame.
        bakingOn = Rlgl.GetActiveFramebuffer() == 0;
        if (!bakingOn) return;
        foreach (var it in items)
        {
            if (it.graphic is not Text txt) continue;
            var layout = txt.Layout();
            if (!baked.TryGetValue(txt, out var b)) baked[txt] = b = new BakedText();
            b.lastUsed = frame;
            if (!LooksTheSame(b, txt, it, layout))
            {
                Remember(b, txt, it, layout);
                b.stableFrames = 0;
                b.ready = false;
            }
            else if (b.stableFrames < BakeAfterFrames) b.stableFrames++;
            if (b.ready && b.atlasGeneration != atlasGeneration) b.ready = false; // the picture was started over
            if (!b.ready && b.stableFrames >= BakeAfterFrames)
            {
                try { Bake(txt, it, b); }
                catch (Exception e) { bakeBatch.Discard(); b.ready = false; Debug.LogError($"Baking {txt.gameObject.name} failed: {e.Message}"); }
            }
        }
        if (atlasBound) { Raylib.EndTextureMode(); atlasBound = false; }
    }

    bool LooksTheSame(BakedText b, Text t, UiDrawItem it, TextLayout.Result layout)
    {
        if (!ReferenceEquals(b.layout, layout) || b.alignment != t.alignment || b.bold != t.bold || b.rect != t.rectTransform.rect
            || b.toScreen != it.toScreen || b.color != it.color || b.outline != t.outlineColor || b.outlineWidth != t.outlineWidth
            || b.fontGeneration != fontGeneration || !ReferenceEquals(b.gradient, it.gradient))
            return false;
        return it.gradient is not { } g || (b.gradient1 == g.color1 && b.gradient2 == g.color2 && b.gradientRotation == g.rotation);
    }

    void Remember(BakedText b, Text t, UiDrawItem it, TextLayout.Result layout)
    {
        b.layout = layout; b.alignment = t.alignment; b.bold = t.bold; b.rect = t.rectTransform.rect;
        b.toScreen = it.toScreen; b.color = it.color; b.outline = t.outlineColor; b.outlineWidth = t.outlineWidth;
        b.fontGeneration = fontGeneration; b.gradient = it.gradient;
        if (it.gradient is { } g) { b.gradient1 = g.color1; b.gradient2 = g.color2; b.gradientRotation = g.rotation; }
    }

    void Bake(Text txt, UiDrawItem it, BakedText b)
    {
        target = bakeBatch;
        try { DrawText(txt, it); }
        finally { target = batch; }
        if (bakeBatch.VertexCount == 0) { b.ready = true; b.w = b.h = 0; b.atlasGeneration = atlasGeneration; return; } // nothing to show
        var (minX, minY, maxX, maxY) = bakeBatch.Bounds();
        // A pixel of margin round the quads; the picture's pixels sit exactly on the screen's.
        int x0 = (int)MathF.Floor(minX) - 1, y0 = (int)MathF.Floor(minY) - 1;
        int x1 = (int)MathF.Ceiling(maxX) + 1, y1 = (int)MathF.Ceiling(maxY) + 1;
        int w = x1 - x0, h = y1 - y0;
        if (!FindSlot(b, w, h)) { bakeBatch.Discard(); b.stableFrames = 0; return; } // drawn directly for now
        bakeBatch.Shift(b.slotX - x0, b.slotY - y0);
        if (!atlasBound)
        {
            Raylib.BeginTextureMode(bakeAtlas);
            atlasBound = true;
        }
        // Clear the slot and keep the drawing inside it.
        Raylib.BeginScissorMode(b.slotX, b.slotY, b.slotW, b.slotH);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        bakeBatch.Draw(intoClearPicture: true);
        Raylib.EndScissorMode();
        b.x = x0; b.y = y0; b.w = w; b.h = h;
        b.ready = true;
        b.atlasGeneration = atlasGeneration;
        LastBakes++;
    }

    /// <summary>Keeps the text's slot when it still fits, else finds a new one, starting the shared picture over when it is full.</summary>
    bool FindSlot(BakedText b, int w, int h)
    {
        if (w > BakeAtlasWidth || h > BakeAtlasHeight) return false;
        if (bakeAtlas.Id == 0)
        {
            bakeAtlas = Raylib.LoadRenderTexture(BakeAtlasWidth, BakeAtlasHeight);
            if (bakeAtlas.Id == 0) return false;
            Raylib.SetTextureFilter(bakeAtlas.Texture, TextureFilter.Point);
        }
        if (b.atlasGeneration == atlasGeneration && w <= b.slotW && h <= b.slotH) return true;
        if (!packer.TryAdd(w, h, out int sx, out int sy))
        {
            // Full: every baked text is baked again as it is next drawn. Those baked earlier this frame keep
            // their pixels but are drawn directly until then, since their slots may now be reused.
            packer.Clear();
            atlasGeneration++;
            foreach (var other in baked.Values) if (other != b) other.ready = false;
            if (!packer.TryAdd(w, h, out sx, out sy)) return false;
        }
        b.slotX = sx; b.slotY = sy; b.slotW = w; b.slotH = h;
        return true;
    }

    /// <summary>Draws a text from its baked picture; false when it has none this frame.</summary>
    bool DrawBaked(Text txt)
    {
        if (!bakingOn || !baked.TryGetValue(txt, out var b) || !b.ready || b.atlasGeneration != atlasGeneration) return false;
        LastBakedDrawn++;
        if (b.w == 0) return true;
        batch.SetTexture(bakeAtlas.Texture.Id);
        batch.SetPremultiplied(true);
        // Off-screen pictures are stored bottom-up: a row r from the top is at v = 1 - r / height.
        float aw = BakeAtlasWidth, ah = BakeAtlasHeight;
        batch.Rectangle(b.x, b.y, b.x + b.w, b.y + b.h,
            new Vector2(b.slotX / aw, 1 - b.slotY / ah), new Vector2((b.slotX + b.w) / aw, 1 - (b.slotY + b.h) / ah), 0xFFFFFFFFu);
        batch.SetPremultiplied(false);
        return true;
    }

    void PruneBaked()
    {
        if (frame % 120 != 0) return;
        List<Text>? drop = null;
        foreach (var (t, b) in baked)
            if (frame - b.lastUsed > BakeKeepFrames || t.IsDestroyed) (drop ??= new()).Add(t);
        if (drop != null) foreach (var t in drop) baked.Remove(t);
        // With nothing baked left, the shared picture is given back.
        if (baked.Count == 0 && bakeAtlas.Id != 0) { Raylib.UnloadRenderTexture(bakeAtlas); bakeAtlas = default; packer.Clear(); atlasGeneration++; }
    }

    void UnloadBaked()
    {
        baked.Clear();
        if (bakeAtlas.Id != 0) Raylib.UnloadRenderTexture(bakeAtlas);
        bakeAtlas = default;
        packer.Clear();
        atlasGeneration++;
        bakeBatch.Dispose();
    }
}

/// <summary>Places rectangles in rows ("shelves") of a fixed-size area, left to right, rows top to bottom.</summary>
public sealed class ShelfPacker
{
    readonly int width, height;
    readonly List<(int y, int h, int x)> shelves = new();
    int top;

    public ShelfPacker(int width, int height) { this.width = width; this.height = height; }

    /// <summary>Finds room for a w x h rectangle; false when the area is full.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > width || h > height) return false;
        // The lowest shelf that takes it without wasting more than half its height.
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.h >= h && s.h <= h * 2 && s.x + w <= width && (best < 0 || s.h < shelves[best].h)) best = i;
        }
        if (best < 0)
        {
            if (top + h > height) return false;
            shelves.Add((top, h, 0));
            best = shelves.Count - 1;
            top += h;
        }
        var shelf = shelves[best];
        x = shelf.x; y = shelf.y;
        shelves[best] = (shelf.y, shelf.h, shelf.x + w);
        return true;
    }

    public void Clear() { shelves.Clear(); top = 0; }
}
