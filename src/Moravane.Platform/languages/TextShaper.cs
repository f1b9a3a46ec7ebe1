// Arabic-script shaping (contextual presentation forms, lam-alef ligatures) and right-to-left reordering for display.
using HarfBuzzSharp;

namespace Moravane.Platform.Languages;

/// <summary>
/// Turns text in logical (typed) order into what the label draws: Arabic and Persian letters take the
/// joining form their neighbours call for (isolated, final, initial, medial, as the Unicode presentation
/// forms every Arabic font maps), and each line is laid out in visual order, right-to-left runs reversed
/// by a simplified bidirectional algorithm (paragraph direction from its first strong letter, neutrals
/// between two runs of one direction take it, digits keep left-to-right order, brackets mirror).
/// Text without right-to-left letters is returned unchanged.
/// </summary>
public static class TextShaper
{
    // Joining forms: isolated, final, initial, medial (0 = the form does not exist; right-joining letters have two).
    static readonly Dictionary<int, int[]> forms = new()
    {
        [0x0621] = new[] { 0xFE80, 0, 0, 0 },
        [0x0622] = new[] { 0xFE81, 0xFE82, 0, 0 },
        [0x0623] = new[] { 0xFE83, 0xFE84, 0, 0 },
        [0x0624] = new[] { 0xFE85, 0xFE86, 0, 0 },
        [0x0625] = new[] { 0xFE87, 0xFE88, 0, 0 },
        [0x0626] = new[] { 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C },
        [0x0627] = new[] { 0xFE8D, 0xFE8E, 0, 0 },
        [0x0628] = new[] { 0xFE8F, 0xFE90, 0xFE91, 0xFE92 },
        [0x0629] = new[] { 0xFE93, 0xFE94, 0, 0 },
        [0x062A] = new[] { 0xFE95, 0xFE96, 0xFE97, 0xFE98 },
        [0x062B] = new[] { 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C },
        [0x062C] = new[] { 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0 },
        [0x062D] = new[] { 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4 },
        [0x062E] = new[] { 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8 },
        [0x062F] = new[] { 0xFEA9, 0xFEAA, 0, 0 },
        [0x0630] = new[] { 0xFEAB, 0xFEAC, 0, 0 },
        [0x0631] = new[] { 0xFEAD, 0xFEAE, 0, 0 },
        [0x0632] = new[] { 0xFEAF, 0xFEB0, 0, 0 },
        [0x0633] = new[] { 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4 },
        [0x0634] = new[] { 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8 },
        [0x0635] = new[] { 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC },
        [0x0636] = new[] { 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0 },
        [0x0637] = new[] { 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4 },
        [0x0638] = new[] { 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8 },
        [0x0639] = new[] { 0xFEC9, 0xFECA, 0xFECB, 0xFECC },
        [0x063A] = new[] { 0xFECD, 0xFECE, 0xFECF, 0xFED0 },
        [0x0641] = new[] { 0xFED1, 0xFED2, 0xFED3, 0xFED4 },
        [0x0642] = new[] { 0xFED5, 0xFED6, 0xFED7, 0xFED8 },
        [0x0643] = new[] { 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC },
        [0x0644] = new[] { 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0 },
        [0x0645] = new[] { 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4 },
        [0x0646] = new[] { 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8 },
        [0x0647] = new[] { 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC },
        [0x0648] = new[] { 0xFEED, 0xFEEE, 0, 0 },
        [0x0649] = new[] { 0xFEEF, 0xFEF0, 0xFBE8, 0xFBE9 },
        [0x064A] = new[] { 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4 },
        [0x0671] = new[] { 0xFB50, 0xFB51, 0, 0 },
        [0x067E] = new[] { 0xFB56, 0xFB57, 0xFB58, 0xFB59 },
        [0x0686] = new[] { 0xFB7A, 0xFB7B, 0xFB7C, 0xFB7D },
        [0x0698] = new[] { 0xFB8A, 0xFB8B, 0, 0 },
        [0x06A9] = new[] { 0xFB8E, 0xFB8F, 0xFB90, 0xFB91 },
        [0x06AF] = new[] { 0xFB92, 0xFB93, 0xFB94, 0xFB95 },
        [0x06C0] = new[] { 0xFBA4, 0xFBA5, 0, 0 },
        [0x06CC] = new[] { 0xFBFC, 0xFBFD, 0xFBFE, 0xFBFF },
    };

    // Lam followed by an alef (or alef maksura, which the Arabic font also always ligates): isolated and final ligature.
    static readonly Dictionary<int, (int iso, int fin)> lamAlef = new()
    {
        [0x0622] = (0xFEF5, 0xFEF6), [0x0623] = (0xFEF7, 0xFEF8), [0x0625] = (0xFEF9, 0xFEFA), [0x0627] = (0xFEFB, 0xFEFC),
        [0x0649] = (0xFC43, 0xFC86),
    };

    enum Join { None, Right, Dual, Causing, Transparent }

    static Join JoinOf(int c)
    {
        if (c == 0x0640 || c == 0x200D) return Join.Causing;
        if (c is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED && c != 0x06DD && c != 0x06DE) return Join.Transparent;
        if (forms.TryGetValue(c, out var f)) return f[2] != 0 ? Join.Dual : f[1] != 0 ? Join.Right : Join.None;
        return Join.None;
    }

    /// <summary>True for letters written right to left (Hebrew, Arabic and their presentation forms).</summary>
    public static bool IsRtl(int c)
        => c is >= 0x0590 and <= 0x05FF or >= 0x0600 and <= 0x065F or >= 0x066A and <= 0x06EF or >= 0x06FA and <= 0x08FF
            or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC;
    static bool IsDigit(int c) => c is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9;
    static bool IsControl(int c) => c is 0x200C or 0x200D or 0x200E or 0x200F or 0x061C or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>True when the text holds a letter that needs shaping or reordering.</summary>
    public static bool NeedsShaping(ReadOnlySpan<int> cps) { foreach (var c in cps) if (IsRtl(c)) return true; return false; }
    public static bool NeedsShaping(string s) { foreach (var r in s.EnumerateRunes()) if (IsRtl(r.Value)) return true; return false; }

    /// <summary>Replaces Arabic-script letters by their contextual presentation forms (logical order kept) and drops
    /// the invisible joiner and direction marks.</summary>
    public static int[] ShapeLogical(IReadOnlyList<int> cps)
    {
        var outp = new List<int>(cps.Count);
        int n = cps.Count;
        int Prev(int i) { for (int k = i - 1; k >= 0; k--) if (JoinOf(cps[k]) != Join.Transparent) return k; return -1; }
        int Next(int i) { for (int k = i + 1; k < n; k++) if (JoinOf(cps[k]) != Join.Transparent) return k; return -1; }
        bool JoinsForward(int k) => k >= 0 && JoinOf(cps[k]) is Join.Dual or Join.Causing;
        bool JoinsBack(int k) => k >= 0 && JoinOf(cps[k]) is Join.Dual or Join.Right or Join.Causing;
        for (int i = 0; i < n; i++)
        {
            int c = cps[i];
            var j = JoinOf(c);
            if (j is Join.Right or Join.Dual)
            {
                int p = Prev(i), nx = Next(i);
                bool joinPrev = JoinsForward(p);
                if (c == 0x0644 && nx >= 0 && lamAlef.TryGetValue(cps[nx], out var lig))
                {
                    outp.Add(joinPrev ? lig.fin : lig.iso);
                    for (int k = i + 1; k < nx; k++) outp.Add(cps[k]); // marks between lam and alef stay
                    i = nx;
                    continue;
                }
                bool joinNext = j == Join.Dual && JoinsBack(nx);
                var f = forms[c];
                int form = joinPrev && joinNext ? f[3] : joinPrev ? f[1] : joinNext ? f[2] : f[0];
                outp.Add(form != 0 ? form : f[0]);
                continue;
            }
            if (IsControl(c)) continue;
            outp.Add(c);
        }
        return outp.ToArray();
    }

    /// <summary>The paragraph direction: right to left when its first strong letter is.</summary>
    public static bool IsRtlParagraph(IReadOnlyList<int> cps)
    {
        foreach (var c in cps)
        {
            if (IsRtl(c)) return true;
            if (char.IsLetter(c < 0x10000 ? (char)c : 'a') || c >= 0x10000) return false;
        }
        return false;
    }

    /// <summary>One line in logical order to visual order (left to right on screen).</summary>
    public static int[] ToVisual(IReadOnlyList<int> cps, bool rtlParagraph)
    {
        int n = cps.Count;
        if (n == 0) return Array.Empty<int>();
        // 'R' right-to-left letter, 'L' other letter, 'D' digit, 'N' neutral.
        var t = new char[n];
        for (int i = 0; i < n; i++)
        {
            int c = cps[i];
            t[i] = IsRtl(c) ? 'R' : IsDigit(c) ? 'D' : IsNeutral(c) ? 'N' : 'L';
        }
        int baseLevel = rtlParagraph ? 1 : 0;
        var lv = new int[n];
        // Digits: in a right-to-left context (paragraph or preceding letter) they sit one level above it.
        char lastStrong = rtlParagraph ? 'R' : 'L';
        for (int i = 0; i < n; i++)
        {
            if (t[i] == 'R') { lv[i] = 1; lastStrong = 'R'; }
            else if (t[i] == 'L') { lv[i] = rtlParagraph ? 2 : 0; lastStrong = 'L'; }
            else if (t[i] == 'D') lv[i] = lastStrong == 'R' ? 2 : rtlParagraph ? 2 : 0;
        }
        // Neutrals take the direction of the runs on both sides when they agree (digits count as right to left
        // next to right-to-left letters), otherwise the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (t[i] != 'N') continue;
            int s = i; while (i + 1 < n && t[i + 1] == 'N') i++;
            int e = i;
            char before = s > 0 ? Dir(t, lv, s - 1, rtlParagraph) : (rtlParagraph ? 'R' : 'L');
            char after = e + 1 < n ? Dir(t, lv, e + 1, rtlParagraph) : (rtlParagraph ? 'R' : 'L');
            int level = before != after ? baseLevel : before == 'R' ? 1 : rtlParagraph ? 2 : 0;
            for (int k = s; k <= e; k++) lv[k] = level;
        }
        // Trailing spaces stay at the paragraph level.
        for (int i = n - 1; i >= 0 && cps[i] == ' '; i--) lv[i] = baseLevel;
        var order = Enumerable.Range(0, n).ToArray();
        int max = lv.Max();
        for (int level = max; level >= 1; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (lv[order[i]] < level) continue;
                int s = i; while (i + 1 < n && lv[order[i + 1]] >= level) i++;
                Array.Reverse(order, s, i - s + 1);
            }
        }
        var res = new int[n];
        for (int i = 0; i < n; i++)
        {
            int c = cps[order[i]];
            res[i] = (lv[order[i]] & 1) == 1 ? Mirror(c) : c;
        }
        return res;
    }

    static char Dir(char[] t, int[] lv, int i, bool rtl) => t[i] switch
    {
        'R' => 'R',
        'D' => rtl || lv[i] == 2 ? 'R' : 'L',
        _ => 'L',
    };

    static bool IsNeutral(int c)
    {
        if (c >= 0x10000) return false;
        var ch = (char)c;
        return char.IsWhiteSpace(ch) || char.IsPunctuation(ch) || char.IsSymbol(ch);
    }

    static int Mirror(int c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0xAB => 0xBB, 0xBB => 0xAB, _ => c,
    };

    /// <summary>Shapes and reorders a one-line text for display (tests and measuring).</summary>
    public static string Display(string text)
    {
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        if (!NeedsShaping(cps)) return text;
        var shaped = ShapeLogical(cps);
        return string.Concat(ToVisual(shaped, IsRtlParagraph(cps)).Select(char.ConvertFromUtf32));
    }

    /// <summary>The glyphs a font's own OpenType shaping (HarfBuzz) gives a text, in visual order, with the
    /// direction and script guessed from the text: glyph id and the font's glyph name ("" when it has none).
    /// Used to check the joining forms chosen here against the font's own rules. <paramref name="features"/> are
    /// HarfBuzz feature strings such as "liga=0".</summary>
    public static (uint glyph, string name)[] ShapeWithFont(string fontPath, string text, params string[] features)
    {
        using var blob = Blob.FromFile(fontPath);
        using var face = new Face(blob, 0);
        using var font = new Font(face);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        var fs = features.Select(f => Feature.TryParse(f, out var x) ? x : throw new ArgumentException($"bad feature {f}")).ToArray();
        font.Shape(buffer, fs);
        return buffer.GlyphInfos.Select(g => (g.Codepoint, font.TryGetGlyphName(g.Codepoint, out var n) ? n : "")).ToArray();
    }

    /// <summary>The joining form a presentation-form code point stands for: 'N' isolated, 'F' final, 'I' initial,
    /// 'M' medial; null for anything else.</summary>
    public static char? FormOf(int presentation)
    {
        foreach (var f in forms.Values)
            for (int k = 0; k < 4; k++)
                if (f[k] == presentation) return "NFIM"[k];
        foreach (var l in lamAlef.Values)
        {
            if (l.iso == presentation) return 'N';
            if (l.fin == presentation) return 'F';
        }
        return null;
    }
}
