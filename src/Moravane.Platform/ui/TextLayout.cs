// Line breaking, best fit and alignment of label text inside a rectangle (canvas units).
using System.Numerics;

namespace Moravane.Platform.UI;

public static class TextLayout
{
    public sealed class Line
    {
        public int[] codepoints = Array.Empty<int>();
        /// <summary>Width without trailing spaces.</summary>
        public float width;
        /// <summary>The line belongs to a right-to-left paragraph (Arabic, Persian).</summary>
        public bool rightToLeft;
        public override string ToString() => string.Concat(codepoints.Select(c => char.ConvertFromUtf32(c)));
    }

    public sealed class Result
    {
        public readonly List<Line> lines = new();
        public int fontSize;
        public bool bold;
        public float lineHeight;
        public float width => lines.Count == 0 ? 0 : lines.Max(l => l.width);
        public float height => lines.Count * lineHeight;
        /// <summary>True when the text fits the rectangle it was laid out for.</summary>
        public bool fits;
        /// <summary>A word was longer than the line and had to be cut inside itself.</summary>
        public bool cutWord;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="maxWidth"/> (when wrapping) between words: at spaces,
    /// after hyphens, between Chinese and Japanese characters (never before closing punctuation or small kana, nor
    /// after opening punctuation) and between Thai syllables (never inside a cluster of a consonant and its marks).
    /// Korean keeps its words whole like Latin text. Only a word longer than the whole line is cut, and the result
    /// says so (<see cref="Result.cutWord"/>), so fitting shrinks the text instead.</summary>
    public static Result Build(string text, float fontSize, bool bold, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        Fonts.Note(text);
        var res = new Result { fontSize = (int)fontSize, bold = bold, lineHeight = Fonts.LineHeight(fontSize, bold, lineSpacing) };
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            var cps = para.EnumerateRunes().Select(r => r.Value).ToArray();
            // Arabic-script text is shaped first (widths are the joined forms') and each line reordered for display.
            bool shaped = TextShaper.NeedsShaping(cps);
            bool rtl = shaped && TextShaper.IsRtlParagraph(cps);
            if (shaped) { cps = TextShaper.ShapeLogical(cps); Fonts.Note(cps); }
            var adv = cps.Select(c => Fonts.Advance(c, fontSize, bold)).ToArray();
            int n = cps.Length, start = 0, lastBreak = -1, lastSyllable = -1, i = 0;
            float x = 0;
            while (i < n)
            {
                // Thai runs break between syllables only when no space in the line offers a break
                if (i > start && IsBreak(cps, i)) { if (IsThai(cps[i - 1]) && IsThai(cps[i])) lastSyllable = i; else lastBreak = i; }
                if (wrap && x + adv[i] > maxWidth + 0.01f && i > start && cps[i] != ' ')
                {
                    int cut = lastBreak > start ? lastBreak : lastSyllable > start ? lastSyllable : i;
                    if (cut == i && !IsBreak(cps, i)) res.cutWord = true;
                    Emit(res, cps, adv, start, cut, shaped, rtl);
                    start = cut;
                    while (start < i && cps[start] == ' ') start++;
                    x = 0; for (int k = start; k < i; k++) x += adv[k];
                    lastBreak = lastSyllable = -1;
                    continue;
                }
                x += adv[i]; i++;
            }
            Emit(res, cps, adv, start, n, shaped, rtl);
        }
        res.fits = res.width <= maxWidth + 0.01f && !res.cutWord;
        return res;
    }

    /// <summary>Whether a line may start at <paramref name="i"/>.</summary>
    internal static bool IsBreak(int[] cps, int i)
    {
        int a = cps[i - 1], b = cps[i];
        if (b == ' ') return false;
        if (a == ' ' || a == 0x200B) return true;
        if (a is '-' or 0x2013 or 0x2014) return i >= 2 && cps[i - 2] != ' '; // after a hyphen inside a word, not after a minus sign
        if (NoBreakBefore(b) || NoBreakAfter(a)) return false;
        bool thaiA = IsThai(a), thaiB = IsThai(b);
        if (thaiA || thaiB)
        {
            if (!(thaiA && thaiB)) return true;
            // a syllable's marks and following vowels stay with it; a leading vowel stays with what follows
            if (IsThaiMark(b) || b is 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45 or 0x0E46) return false;
            if (a is >= 0x0E40 and <= 0x0E44) return false;
            return true;
        }
        return BreaksBetweenCharacters(a) || BreaksBetweenCharacters(b);
    }

    static bool IsThai(int c) => c is >= 0x0E00 and <= 0x0E7F;
    static bool IsThaiMark(int c) => c is 0x0E31 or >= 0x0E34 and <= 0x0E3A or >= 0x0E47 and <= 0x0E4E;
    /// <summary>Chinese and Japanese are broken between characters; Hangul words are kept whole.</summary>
    static bool BreaksBetweenCharacters(int c) => Fonts.IsWide(c) && c is not (>= 0x1100 and <= 0x11FF or >= 0xAC00 and <= 0xD7AF or >= 0x3130 and <= 0x318F);
    /// <summary>Closing punctuation, small kana and the long-vowel mark never start a line.</summary>
    static bool NoBreakBefore(int c) => c is '!' or '?' or ',' or '.' or ':' or ';' or ')' or ']' or '}' or '%' or '\u2019' or '\u201D'
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09 or 0x300D or 0x300F or 0x3011
        or 0x3015 or 0x3009 or 0x300B or 0x30FC or 0x30FB or 0x3005 or 0x309D or 0x309E or 0x30FD or 0x30FE
        or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
        or 0x2026 or 0x00BB;
    /// <summary>Opening punctuation never ends a line.</summary>
    static bool NoBreakAfter(int c) => c is '(' or '[' or '{' or '\u2018' or '\u201C' or 0x300C or 0x300E or 0x3010 or 0x3014
        or 0x3008 or 0x300A or 0xFF08 or 0x00AB or '+' or '#' or '$' or '\u25B6' or '\u2713';

    static void Emit(Result res, int[] cps, float[] adv, int start, int end, bool shaped = false, bool rtl = false)
    {
        int e = end;
        while (e > start && cps[e - 1] == ' ') e--;
        float w = 0; for (int k = start; k < e; k++) w += adv[k];
        var line = cps[start..e];
        res.lines.Add(new Line { codepoints = shaped ? TextShaper.ToVisual(line, rtl) : line, width = w, rightToLeft = rtl });
    }

    /// <summary>Lays a text out for a rectangle; with best fit, the largest size from <paramref name="fontSize"/>
    /// down to <paramref name="minSize"/> whose lines fit both width and height.</summary>
    /// <remarks>Without best fit a text keeps its size while it fits; one that does not (a longer translation) is
    /// shrunk the same way when <paramref name="shrinkOverflow"/> is set, so no label runs out of its widget.</remarks>
    public static Result Fit(string text, int fontSize, bool bold, Vector2 rectSize, bool wrap, bool bestFit, int minSize, float lineSpacing = 1f,
        bool shrinkOverflow = false)
    {
        Result Try(int s)
        {
            var r = Build(text, s, bold, rectSize.X, wrap, lineSpacing);
            r.fits = r.width <= rectSize.X + 0.01f && r.height <= rectSize.Y + 0.01f && !r.cutWord;
            return r;
        }
        if (!bestFit)
        {
            var plain = Try(fontSize);
            if (plain.fits || !shrinkOverflow || rectSize.X <= 0 || rectSize.Y <= 0 || text.Length == 0) return plain;
        }
        int lo = Math.Max(1, Math.Min(minSize, fontSize)), hi = Math.Max(fontSize, 1);
        var best = Try(hi);
        if (best.fits) return best;
        // Fitting is monotonic in the size, so search for the largest size that fits.
        Result? found = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var r = Try(mid);
            if (r.fits) { found = r; lo = mid + 1; } else hi = mid - 1;
        }
        return found ?? Try(Math.Max(1, Math.Min(minSize, fontSize)));
    }

    /// <summary>Where each line starts inside a rectangle of <paramref name="size"/>: x from the left edge and
    /// the top of the line box measured down from the top edge.</summary>
    public static IEnumerable<(Line line, float x, float top)> Place(Result r, Vector2 size, TextAnchor a)
    {
        int col = (int)a % 3, row = (int)a / 3;
        float block = r.height;
        float y = row == 0 ? 0 : row == 1 ? (size.Y - block) / 2 : size.Y - block;
        foreach (var l in r.lines)
        {
            // A right-to-left paragraph starts from the other side: its left alignment mirrors to the right.
            int c = l.rightToLeft && col != 1 ? 2 - col : col;
            float x = c == 0 ? 0 : c == 1 ? (size.X - l.width) / 2 : size.X - l.width;
            yield return (l, x, y);
            y += r.lineHeight;
        }
    }
}
