// Line breaking, best fit and alignment of label text inside a rectangle (canvas units).
using System.Numerics;

namespace Moravane.Platform;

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
    }

    /// <summary>Breaks a text into lines of at most <paramref name="maxWidth"/> (when wrapping) at spaces, hyphens,
    /// and between characters of scripts written without spaces; a word longer than the line is cut.</summary>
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
            int n = cps.Length, start = 0, lastBreak = -1, i = 0;
            float x = 0;
            while (i < n)
            {
                if (i > start && IsBreak(cps, i)) lastBreak = i;
                if (wrap && x + adv[i] > maxWidth + 0.01f && i > start && cps[i] != ' ')
                {
                    int cut = lastBreak > start ? lastBreak : i;
                    Emit(res, cps, adv, start, cut, shaped, rtl);
                    start = cut;
                    while (start < i && cps[start] == ' ') start++;
                    x = 0; for (int k = start; k < i; k++) x += adv[k];
                    lastBreak = -1;
                    continue;
                }
                x += adv[i]; i++;
            }
            Emit(res, cps, adv, start, n, shaped, rtl);
        }
        res.fits = res.width <= maxWidth + 0.01f;
        return res;
    }

    static bool IsBreak(int[] cps, int i)
    {
        int a = cps[i - 1], b = cps[i];
        if (a == ' ' && b != ' ') return true;
        if (a == '-' && b != ' ') return true;
        return Fonts.BreaksAnywhere(a) || Fonts.BreaksAnywhere(b);
    }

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
    public static Result Fit(string text, int fontSize, bool bold, Vector2 rectSize, bool wrap, bool bestFit, int minSize, float lineSpacing = 1f)
    {
        Result Try(int s)
        {
            var r = Build(text, s, bold, rectSize.X, wrap, lineSpacing);
            r.fits = r.width <= rectSize.X + 0.01f && r.height <= rectSize.Y + 0.01f;
            return r;
        }
        if (!bestFit) return Try(fontSize);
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
