/*
 * Checks how the UI picks font faces, measures text, and wraps, shrinks and aligns it. The list of
 * faces is static and shared, so each test first puts it in a known state, either with the shipped
 * fonts or with none. Most tests then call Fonts and TextLayout directly; only the best-fit test
 * builds a scene, because it needs a live label. Expected values are mostly derived from other
 * measurements of the same fonts rather than fixed pixel counts.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

public class TextTests
{
    static void ShippedFonts()
    {
        // Clearing comes first so that faces registered earlier don't add to the count of two
        // DejaVu Sans faces checked below.
        Fonts.Clear();
        Fonts.RegisterFolder(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
    }

    [Fact]
    public void Shipped_fonts_cover_latin_cyrillic_and_greek_and_bold_comes_first_for_bold_text()
    {
        ShippedFonts();
        Assert.Equal(2, Fonts.Faces.Count(f => f.name.StartsWith("DejaVuSans")));
        foreach (var c in "AzÉßñĞŁДжЯΩλ€—…")
            Assert.NotNull(Fonts.FaceFor(c));
        Assert.False(Fonts.FaceFor('A')!.bold);
        Assert.True(Fonts.FaceFor('A', bold: true)!.bold);
        Assert.DoesNotContain("DejaVu", Fonts.FaceFor('中')!.name); // CJK comes from its own face
        // A character the bold face lacks falls back to the regular one.
        var regular = Fonts.Faces.First(f => !f.bold); var boldFace = Fonts.Faces.First(f => f.bold);
        // Searches 0x20 to 0xFFFE for the first character only the regular face has, so no
        // particular character is hard-coded; First throws if the two faces cover the same set.
        int onlyRegular = Enumerable.Range(0x20, 0xFFDF).First(c => regular.Has(c) && !boldFace.Has(c));
        Assert.Same(regular, Fonts.FaceFor(onlyRegular, bold: true));
    }

    [Fact]
    public void Metrics_come_from_the_font_and_add_up()
    {
        ShippedFonts();
        float a = Fonts.Advance('A', 20), i = Fonts.Advance('i', 20), w = Fonts.Advance('W', 20);
        Assert.True(w > a && a > i && i > 0);
        Assert.Equal(Fonts.Advance('0', 20), Fonts.Advance('8', 20), 4);       // tabular digits
        Assert.Equal(2 * Fonts.Advance('A', 10), Fonts.Advance('A', 20), 4);   // scales with size
        // The width is that of the widest line, here "AiW", and not the sum of both; the height
        // counts two lines.
        var m = Fonts.MeasureText("AiW\nii", 20);
        Assert.Equal(a + i + w, m.X, 3);
        Assert.Equal(2 * Fonts.LineHeight(20), m.Y, 3);
        Assert.InRange(Fonts.LineHeight(20), 22, 25);                          // DejaVu's line box is about 1.16 em
        Assert.True(Fonts.MeasureText("AA", 20, bold: true).X > Fonts.MeasureText("AA", 20).X);
    }

    [Fact]
    public void Without_font_files_measuring_still_works_consistently()
    {
        Fonts.ClearWithoutDefaults();
        // The finally resets the shared font list even when an assertion fails, so the empty state
        // doesn't reach later tests.
        try
        {
            var one = Fonts.MeasureText("hello", 20);
            Assert.True(one.X > 0);
            Assert.Equal(one, Fonts.MeasureText("hello", 20));
            // Widths must add up across a split, so no spacing may depend on neighbouring
            // characters.
            Assert.Equal(Fonts.MeasureText("hel", 20).X + Fonts.MeasureText("lo", 20).X, one.X, 3);
        }
        finally { Fonts.Clear(); }
    }

    [Fact]
    public void New_characters_join_the_wanted_glyphs_of_the_face_that_has_them()
    {
        // The wanted set belongs to the face, so a face that had already noted Cyrillic would fail
        // the first checks.
        ShippedFonts();
        var regular = Fonts.Faces.First(f => !f.bold);
        Assert.Contains((int)'ş', regular.wanted);                           // in the initial set
        Assert.DoesNotContain((int)'Ж', regular.wanted);                     // Cyrillic joins with its first text
        int before = regular.wantedVersion;
        Fonts.Note("Жук");
        Assert.Contains((int)'Ж', regular.wanted);
        Assert.NotEqual(before, regular.wantedVersion);
        Assert.DoesNotContain(0x0532, regular.wanted);                       // Armenian ben: not yet seen
        before = regular.wantedVersion;
        Fonts.Note("Բարեւ");
        Assert.Contains(0x0532, regular.wanted);
        Assert.NotEqual(before, regular.wantedVersion);
        before = regular.wantedVersion;
        // The Armenian letters were noted just above and "Hello" is already covered, so the
        // version must stay put.
        Fonts.Note("Բարեւ Hello");
        Assert.Equal(before, regular.wantedVersion);                         // nothing new
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", 120f)]
    [InlineData("Supercalifragilisticexpialidocious", 100f)]                // one word longer than a line
    [InlineData("短い日本語のテキストも行を折り返す", 90f)]                     // no spaces: breaks between characters
    [InlineData("a b\nc", 500f)]
    public void Wrapped_lines_fit_the_width_and_keep_every_character(string text, float width)
    {
        ShippedFonts();
        var r = TextLayout.Build(text, 20, false, width, wrap: true);
        Assert.All(r.lines, l => Assert.True(l.width <= width + 0.01f, $"'{l}' is {l.width} wide"));
        // Wrapping drops the space at a break, so spaces and newlines are left out on both sides;
        // the other characters must match in order.
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(r.lines.Select(l => l.ToString())).Replace(" ", ""));
        Assert.True(r.lines.Count >= 2);
        Assert.DoesNotContain(r.lines, l => l.ToString().StartsWith(' ') || l.ToString().EndsWith(' '));
    }

    [Fact]
    public void Without_wrapping_a_paragraph_stays_on_one_line()
    {
        ShippedFonts();
        // The sentence is far wider than 50, so with wrapping off it overflows and fits is false.
        var r = TextLayout.Build("The quick brown fox jumps over the lazy dog", 20, false, 50, wrap: false);
        Assert.Single(r.lines);
        Assert.False(r.fits);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        ShippedFonts();
        Fresh();
        var c = UiBuild.Canvas("C");
        var go = UiBuild.Label(c, "l", "Watch a video to double your coins", UiAnchor.Center, new Vector2(200, 60), fontSize: 40, bestFit: true);
        var t = go.GetComponent<Text>()!;
        t.minFontSize = 8;
        var r = t.Layout();
        Assert.True(r.fits);
        Assert.InRange(t.resolvedFontSize, 8, 39);
        // One size larger must overflow the 200 by 60 box. Only the width is passed to Build, so
        // the height is compared by hand.
        var bigger = TextLayout.Build(t.text, t.resolvedFontSize + 1, false, 200, true);
        Assert.True(bigger.width > 200 || bigger.height > 60);               // the largest size that fits
        // No new Layout call follows, so setting the text must be enough to bring the resolved
        // size up to date.
        t.text = "OK";
        Assert.Equal(40, t.resolvedFontSize);                                // short text keeps its size
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_lines_inside_the_rectangle(TextAnchor a, float fx, float fy)
    {
        ShippedFonts();
        var r = TextLayout.Build("Hi", 20, false, 300, true);
        var placed = TextLayout.Place(r, new Vector2(300, 100), a).Single();
        // The factors are the share of free space before the line. At size 20 a line is about 23
        // high, so top is 0 for upper, about 38 for middle and about 77 for lower.
        Assert.Equal((300 - r.lines[0].width) * fx, placed.x, 3);
        Assert.Equal((100 - r.lineHeight) * fy, placed.top, 3);
    }
}
