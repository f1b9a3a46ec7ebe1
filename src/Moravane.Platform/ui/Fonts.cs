// Font files, per-code-point fallback between them, and text metrics read from the files (no window needed).
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Moravane.Platform.UI;

/// <summary>One registered font file: its character map and horizontal metrics.</summary>
public sealed class FontFace
{
    public string path { get; }
    public string name { get; }
    public bool bold { get; }
    public int unitsPerEm { get; }
    public int ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int descender { get; }
    public int lineGap { get; }
    readonly Dictionary<int, int> cmap;
    readonly ushort[] advances;
    /// <summary>Code points the window renderer should hold in its glyph atlas for this face.</summary>
    internal readonly HashSet<int> wanted = new();
    /// <summary>Bumped whenever <see cref="wanted"/> grows.</summary>
    internal int wantedVersion;

    FontFace(string path, bool bold, int upem, int asc, int desc, int gap, Dictionary<int, int> cmap, ushort[] advances)
    {
        this.path = path; this.bold = bold; name = Path.GetFileNameWithoutExtension(path);
        unitsPerEm = upem; ascender = asc; descender = desc; lineGap = gap; this.cmap = cmap; this.advances = advances;
    }

    public bool Has(int codepoint) => cmap.ContainsKey(codepoint);
    /// <summary>The glyph the character map gives a code point (0 when the face lacks it).</summary>
    public int GlyphId(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;
    public int GlyphCount => cmap.Count;

    /// <summary>Advance of a code point in font units (0 when the face lacks it).</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!cmap.TryGetValue(codepoint, out int g) || advances.Length == 0) return 0;
        return advances[Math.Min(g, advances.Length - 1)];
    }
    /// <summary>The pixel height the window renderer draws glyphs at for an em size (ascender to descender).</summary>
    public float DrawSizeFor(float emSize) => emSize * (ascender - descender) / unitsPerEm;

    // The tables read from a font file, shared by every game of the process that registers the same unchanged file
    // (read-only once made; each game keeps its own faces, since the glyphs a window wants differ per game).
    sealed record Parsed(int upem, int asc, int desc, int gap, Dictionary<int, int> cmap, ushort[] advances);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string path, DateTime written, long length), Lazy<Parsed>> parsed = new();

    /// <summary>Reads the tables a layout needs from a TrueType/OpenType file (or the first font of a collection).</summary>
    public static FontFace Load(string path, bool bold)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no font file", path);
        var key = (Path.GetFullPath(path), info.LastWriteTimeUtc, info.Length);
        var lazy = parsed.GetOrAdd(key, k => new Lazy<Parsed>(() => Parse(k.path)));
        Parsed p;
        try { p = lazy.Value; }
        catch { parsed.TryRemove(new KeyValuePair<(string, DateTime, long), Lazy<Parsed>>(key, lazy)); throw; }
        return new FontFace(path, bold, p.upem, p.asc, p.desc, p.gap, p.cmap, p.advances);
    }

    static Parsed Parse(string path)
    {
        var data = File.ReadAllBytes(path);
        int baseOff = 0;
        if (data.Length >= 16 && Encoding.ASCII.GetString(data, 0, 4) == "ttcf") baseOff = (int)U32(data, 12);
        int numTables = U16(data, baseOff + 4);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = baseOff + 12 + 16 * i;
            tables[Encoding.ASCII.GetString(data, rec, 4)] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
        }
        (int off, int len) T(string tag) => tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"font has no '{tag}' table");
        var head = T("head"); var hhea = T("hhea"); var hmtx = T("hmtx"); var cmapT = T("cmap");
        int upem = U16(data, head.off + 18);
        int asc = S16(data, hhea.off + 4), desc = S16(data, hhea.off + 6), gap = S16(data, hhea.off + 8);
        int nh = U16(data, hhea.off + 34);
        var adv = new ushort[Math.Max(1, nh)];
        for (int i = 0; i < nh; i++) adv[i] = (ushort)U16(data, hmtx.off + 4 * i);
        var map = ReadCmap(data, cmapT.off);
        return new Parsed(upem == 0 ? 1000 : upem, asc, desc, gap, map, adv);
    }

    static Dictionary<int, int> ReadCmap(byte[] d, int off)
    {
        int n = U16(d, off + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = off + 4 + 8 * i;
            int plat = U16(d, rec), enc = U16(d, rec + 2);
            int sub = off + (int)U32(d, rec + 4);
            int fmt = U16(d, sub);
            int score = (plat, enc, fmt) switch
            {
                (3, 10, 12) => 5, (0, _, 12) => 4, (3, 1, 4) => 3, (0, _, 4) => 2, _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        var map = new Dictionary<int, int>();
        if (best < 0) return map;
        int format = U16(d, best);
        if (format == 12)
        {
            long groups = U32(d, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int p = best + 16 + (int)g * 12;
                long s = U32(d, p), e = U32(d, p + 4), gid = U32(d, p + 8);
                for (long c = s; c <= e && c <= 0x10FFFF; c++) map[(int)c] = (int)(gid + (c - s));
            }
        }
        else
        {
            int segX2 = U16(d, best + 6), seg = segX2 / 2;
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < seg; i++)
            {
                int end = U16(d, ends + 2 * i), start = U16(d, starts + 2 * i);
                int delta = S16(d, deltas + 2 * i), rangeOff = U16(d, ranges + 2 * i);
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int gid;
                    if (rangeOff == 0) gid = (c + delta) & 0xFFFF;
                    else
                    {
                        int addr = ranges + 2 * i + rangeOff + 2 * (c - start);
                        if (addr + 1 >= d.Length) continue;
                        gid = U16(d, addr);
                        if (gid != 0) gid = (gid + delta) & 0xFFFF;
                    }
                    if (gid != 0) map[c] = gid;
                }
            }
        }
        return map;
    }

    static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    static long U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}

/// <summary>
/// The fonts text is drawn with. Faces are tried in registration order for each code point (bold texts
/// try bold faces first), so a face per script can be added and each character finds one that has it.
/// Metrics come from the font files, so measuring works the same with and without a window.
/// </summary>
public static class Fonts
{
    static FontsState F => EngineContext.Current.Fonts;

    /// <summary>Bumped when faces are added or removed (cached layouts are then redone).</summary>
    public static int Version => F.version;
    public static IReadOnlyList<FontFace> Faces { get { EnsureDefaults(); return F.faces; } }
    /// <summary>Every code point met in drawn or measured text so far (plus the initial set).</summary>
    public static IReadOnlyCollection<int> CodePoints => F.seen;

    /// <summary>
    /// Latin, Latin-1, Latin Extended-A, general punctuation and a few symbols: what most languages' texts need from
    /// the first frame. Other scripts (Cyrillic, Greek, Arabic, Thai, Chinese, Japanese, Korean) join the glyph atlases
    /// when their first text is laid out, so the atlases of a Latin-script game stay half the size.
    /// </summary>
    public static IEnumerable<int> InitialCodePoints()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        for (int c = 0x2010; c <= 0x205E; c++) if (c != 0x2050) yield return c;
        foreach (var c in new[] { 0x20AC, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0xFFFD })
            yield return c;
    }

    /// <summary>Adds a font file to the end of the fallback chain. Returns null (and logs) when it cannot be read.</summary>
    public static FontFace? Register(string path, bool bold = false) => Register(path, bold, null);

    /// <summary>As <see cref="Register(string, bool)"/>, taking the face from <paramref name="loading"/> when it was read ahead.</summary>
    static FontFace? Register(string path, bool bold, Task<FontFace>? loading)
    {
        var st = F;
        var faces = st.faces; var seen = st.seen;
        st.triedDefaults = true;
        foreach (var f in faces) if (f.path == path && f.bold == bold) return f;
        FontFace face;
        try { face = loading != null ? loading.GetAwaiter().GetResult() : FontFace.Load(path, bold); }
        catch (Exception e) { Debug.LogWarning($"Font {Path.GetFileName(path)} could not be read: {e.Message}"); return null; }
        faces.Add(face);
        st.version++;
        if (seen.Count == 0) foreach (var c in InitialCodePoints()) seen.Add(c);
        foreach (var c in seen) Want(c);
        return face;
    }

    /// <summary>Registers the fonts of a folder: DejaVu Sans and its bold first, then any other font files by name.</summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        var files = Directory.GetFiles(folder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
            || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase)
            .Select(f => (path: f, bold: Path.GetFileNameWithoutExtension(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)))
            .ToList();
        // the files are read and their character maps decoded side by side; they join the chain in the order above
        var loading = files.Select(f => Task.Run(() => FontFace.Load(f.path, f.bold))).ToList();
        for (int i = 0; i < files.Count; i++)
        {
            var (f, isBold) = files[i];
            var stem = Path.GetFileNameWithoutExtension(f);
            var face = Register(f, isBold, loading[i]);
            if (face == null) continue;
            n++;
            foreach (var (word, ranges) in ScriptFonts)
                if (stem.Contains(word, StringComparison.OrdinalIgnoreCase))
                    foreach (var (a, b) in ranges) Prefer(face, a, b);
        }
        return n;
    }

    /// <summary>File-name words of script fonts and the ranges such a font draws ahead of the general faces.</summary>
    static readonly (string word, (int, int)[] ranges)[] ScriptFonts =
    {
        ("Arabic", new[] { (0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF) }),
        ("Thai", new[] { (0x0E00, 0x0E7F) }),
        ("Nanum", new[] { (0x1100, 0x11FF), (0x3130, 0x318F), (0xA960, 0xA97F), (0xAC00, 0xD7FF) }),
    };

    /// <summary>Makes a registered face draw the code points <paramref name="first"/>..<paramref name="last"/> that it has,
    /// ahead of the registration order.</summary>
    public static void Prefer(FontFace face, int first, int last)
    {
        var st = F;
        st.preferred.Add((first, last, face));
        st.version++;
        foreach (var c in st.seen) if (c >= first && c <= last) Want(c);
    }

    /// <summary>Registers the game's shipped fonts (assets/fonts beside the program) if nothing was registered yet.</summary>
    public static void EnsureDefaults()
    {
        var st = F;
        if (st.triedDefaults) return;
        st.triedDefaults = true;
        RegisterFolder(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
    }

    /// <summary>Forgets every face and code point (tests).</summary>
    public static void Clear() { var st = F; st.faces.Clear(); st.preferred.Clear(); st.seen.Clear(); st.triedDefaults = false; st.version++; }
    /// <summary>Forgets every face and keeps measuring with approximate metrics (tests).</summary>
    public static void ClearWithoutDefaults() { Clear(); F.triedDefaults = true; }

    /// <summary>The face that draws a code point: the first registered one that has it, in the wanted weight first.</summary>
    public static FontFace? FaceFor(int codepoint, bool bold = false)
    {
        EnsureDefaults();
        var st = F;
        var preferred = st.preferred; var faces = st.faces;
        if (preferred.Count > 0)
        {
            FontFace? other = null;
            foreach (var (a, b, f) in preferred)
            {
                if (codepoint < a || codepoint > b || !f.Has(codepoint)) continue;
                if (f.bold == bold) return f;
                other ??= f;
            }
            if (other != null) return other;
        }
        foreach (var f in faces) if (f.bold == bold && f.Has(codepoint)) return f;
        foreach (var f in faces) if (f.bold != bold && f.Has(codepoint)) return f;
        return null;
    }
    /// <summary>The face whose vertical metrics set the line box.</summary>
    public static FontFace? Primary(bool bold = false)
    {
        EnsureDefaults();
        var faces = F.faces;
        foreach (var f in faces) if (f.bold == bold) return f;
        return faces.Count > 0 ? faces[0] : null;
    }

    /// <summary>Horizontal advance of one code point at an em size (canvas units).</summary>
    public static float Advance(int codepoint, float fontSize, bool bold = false)
    {
        if (codepoint == '\t') return 4 * Advance(' ', fontSize, bold);
        var f = FaceFor(codepoint, bold);
        if (f != null) return f.AdvanceUnits(codepoint) * fontSize / f.unitsPerEm;
        var q = FaceFor('?', bold);
        if (q != null) return q.AdvanceUnits('?') * fontSize / q.unitsPerEm;
        // Approximate metrics when no font file is available.
        return codepoint == ' ' ? 0.32f * fontSize : IsWide(codepoint) ? fontSize : 0.6f * fontSize;
    }

    /// <summary>Distance from the top of a line box to its baseline.</summary>
    public static float Ascent(float fontSize, bool bold = false)
    {
        var f = Primary(bold);
        return f == null ? 0.93f * fontSize : fontSize * f.ascender / f.unitsPerEm;
    }
    /// <summary>Height of one line (baseline to baseline).</summary>
    public static float LineHeight(float fontSize, bool bold = false, float lineSpacing = 1f)
    {
        var f = Primary(bold);
        float k = f == null ? 1.16f : (f.ascender - f.descender + f.lineGap) / (float)f.unitsPerEm;
        return fontSize * k * lineSpacing;
    }

    /// <summary>Width of the widest line and the height of all lines (split at '\n', no wrapping).</summary>
    public static Vector2 MeasureText(string text, float fontSize, bool bold = false, float lineSpacing = 1f)
    {
        Note(text);
        if (TextShaper.NeedsShaping(text))
        {
            text = string.Join('\n', text.Split('\n').Select(p => string.Concat(TextShaper.ShapeLogical(p.EnumerateRunes().Select(r => r.Value).ToArray()).Select(char.ConvertFromUtf32))));
            Note(text);
        }
        float w = 0, line = 0; int lines = 1;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { w = MathF.Max(w, line); line = 0; lines++; continue; }
            if (r.Value == '\r') continue;
            line += Advance(r.Value, fontSize, bold);
        }
        w = MathF.Max(w, line);
        return new Vector2(w, lines * LineHeight(fontSize, bold, lineSpacing));
    }

    /// <summary>Records the code points of a text so the window renderer adds them to its glyph atlases.</summary>
    public static void Note(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var seen = F.seen;
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c < 0x20 || seen.Contains(c)) continue;
            seen.Add(c);
            Want(c);
        }
    }

    /// <summary>Records code points (shaped forms) so the window renderer adds them to its glyph atlases.</summary>
    public static void Note(IEnumerable<int> codepoints)
    {
        var seen = F.seen;
        foreach (var c in codepoints)
        {
            if (c < 0x20 || seen.Contains(c)) continue;
            seen.Add(c);
            Want(c);
        }
    }

    static void Want(int c)
    {
        foreach (var bold in new[] { false, true })
        {
            var f = FaceFor(c, bold);
            if (f != null && f.wanted.Add(c)) f.wantedVersion++;
        }
    }

    /// <summary>Full-width characters (Chinese and Japanese characters, kana, Hangul, full-width forms); where lines may break among them is the layout's rule.</summary>
    public static bool IsWide(int c)
        => c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}

/// <summary>One game's fonts: the registered faces in fallback order, the script preferences, the code points met.</summary>
internal sealed class FontsState
{
    public readonly List<FontFace> faces = new();
    /// <summary>Faces that draw a script ahead of the chain order, so a word never mixes two fonts.</summary>
    public readonly List<(int first, int last, FontFace face)> preferred = new();
    public readonly HashSet<int> seen = new();
    public bool triedDefaults;
    public int version;
}
