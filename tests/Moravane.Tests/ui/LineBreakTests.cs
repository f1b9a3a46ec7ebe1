/*
 * Checks where text is broken into lines and when a label shrinks to fit its widget. One group of
 * tests lays out a Text widget made by Label and looks at its resolved font size; the other calls
 * TextLayout.Build directly with a fixed size and width. Both depend on measured glyph widths, so
 * ShippedFonts runs first in every test. The scripts differ in their rules: some break only at
 * spaces, others between characters with limits on what may start or end a line.
 */
using System.Numerics;
using static Moravane.Tests.Ui.UiFixture;

namespace Moravane.Tests.Ui;

/// <summary>Translated labels break between words only and shrink to their widget instead of running out of it.</summary>
public class LineBreakTests
{
    /// <summary>
    /// Clearing first keeps fonts registered earlier from affecting the measured widths; the folder
    /// is looked up beside the test binaries.
    /// </summary>
    static void ShippedFonts()
    {
        Fonts.Clear();
        Fonts.RegisterFolder(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
    }

    /// <summary>
    /// Callers register the fonts before this runs, so they have to survive the Fresh call here.
    /// The minimum size of 6 leaves long words room to shrink.
    /// </summary>
    static Text Label(string text, Vector2 size, int fontSize, bool bestFit)
    {
        Fresh();
        var c = UiBuild.Canvas("C");
        var t = UiBuild.Label(c, "l", text, UiAnchor.Center, size, fontSize: fontSize, bestFit: bestFit).GetComponent<Text>()!;
        t.minFontSize = 6;
        return t;
    }

    /// <summary>
    /// Rows with bestFit off must shrink as well, so shrinking does not depend on that flag. The
    /// font size has to drop until the longest word fits, and multi-word labels may still wrap
    /// between words.
    /// </summary>
    [Theory]
    [InlineData("РЕКОРДЫ", 110f, 40f, 28, true)]                      // the records tab's pill
    [InlineData("РЕКОРДЫ", 110f, 40f, 28, false)]
    [InlineData("EINSTELLUNGEN", 120f, 40f, 28, true)]
    [InlineData("ПОЛУЧИТЬ НАГРАДУ", 130f, 60f, 30, false)]
    [InlineData("PENGATURAN KONTROL", 120f, 70f, 32, true)]
    public void A_word_wider_than_its_widget_shrinks_whole_instead_of_breaking(string text, float w, float h, int size, bool bestFit)
    {
        ShippedFonts();
        var t = Label(text, new Vector2(w, h), size, bestFit);
        var r = t.Layout();
        Assert.True(r.fits, $"'{text}' does not fit {w}x{h}");
        Assert.False(r.cutWord);
        Assert.True(t.resolvedFontSize < size, "the text was not shrunk");
        var words = text.Split(' ');
        Assert.All(r.lines, l => Assert.Contains(l.ToString(), LineCandidates(words)));
        Assert.True(r.width <= w + 0.01f && r.height <= h + 0.01f);
    }

    /// <summary>Every run of whole consecutive words: the only lines a space-separated text may have.</summary>
    static HashSet<string> LineCandidates(string[] words)
    {
        var set = new HashSet<string>();
        for (int a = 0; a < words.Length; a++)
            for (int b = a; b < words.Length; b++) set.Add(string.Join(' ', words[a..(b + 1)]));
        return set;
    }

    [Fact]
    public void A_label_that_fits_keeps_its_size_and_one_without_room_to_shrink_keeps_its_own_text()
    {
        ShippedFonts();
        Assert.Equal(28, Label("PLAY", new Vector2(200, 60), 28, false).resolvedFontSize);
        var t = Label("PLAY", new Vector2(200, 60), 28, false);
        t.shrinkToFit = false;
        // The new text is far too long for the box, yet the size stays 28 because shrinkToFit was
        // turned off before the text was laid out.
        t.text = "A MUCH LONGER LABEL THAN ITS BOX";
        Assert.Equal(28, t.resolvedFontSize);
    }

    [Theory]
    [InlineData("Смотрите видео, чтобы утроить монеты", 160f)]
    [InlineData("Regardez une vidéo pour tripler vos pièces", 140f)]
    [InlineData("Nhấn giữ và kéo các nút điều khiển", 80f)]
    [InlineData("동영상을 보고 코인을 세 배로 받으세요", 90f)]
    [InlineData("شاهد فيديو لمضاعفة عملاتك ثلاث مرات", 90f)]
    public void Space_separated_scripts_break_only_at_spaces(string text, float width)
    {
        ShippedFonts();
        var r = TextLayout.Build(text, 20, false, width, wrap: true);
        Assert.True(r.lines.Count >= 2);
        Assert.False(r.cutWord);
        // Arabic lines come back in display order; compare their words as sets.
        var words = text.Split(' ').ToHashSet();
        // Arabic text passes this lookup whatever its words look like; it is checked by word count
        // further down, six words in and six across the lines.
        foreach (var l in r.lines)
            foreach (var w in l.ToString().Split(' '))
                Assert.True(words.Contains(w) || text.Any(c => c >= 0x0600 && c <= 0x06FF), $"'{w}' is part of a word");
        // Joining the lines with single spaces must give back the exact text, which shows that a
        // break consumes its space and loses nothing else.
        if (!text.Any(c => c >= 0x0600 && c <= 0x06FF))
            Assert.Equal(text, string.Join(' ', r.lines.Select(l => l.ToString())));
        else
            Assert.Equal(text.Split(' ').Length, r.lines.Sum(l => l.ToString().Split(' ').Length));
    }

    [Theory]
    [InlineData("ビデオを見てコインを３倍にしよう。ショップでは「ＡＷＰ」も買えます！", 70f)]
    [InlineData("观看视频，金币翻三倍！继续游戏吗？", 50f)]
    [InlineData("ชมวิดีโอเพื่อรับเหรียญเพิ่มสามเท่า", 60f)]
    [InlineData("กระสุนเต็มแล้ว เติมพลังชีวิต", 50f)]
    public void Scripts_without_spaces_break_between_characters_by_their_own_rules(string text, float width)
    {
        ShippedFonts();
        var r = TextLayout.Build(text, 20, false, width, wrap: true);
        Assert.True(r.lines.Count >= 2);
        // Spaces are removed on both sides because a break at a space drops it; every other
        // character must survive in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(r.lines.Select(l => l.ToString())).Replace(" ", ""));
        // Closing punctuation, the long-vowel mark and small kana belong to the character before
        // them, so they may not open a line; opening brackets belong to what follows and may not
        // close one.
        const string neverStarts = "、。，．！？）」』】ーっゃゅょァィゥェォッャュョ";
        const string neverEnds = "「『（【";
        for (int i = 0; i < r.lines.Count; i++)
        {
            var line = r.lines[i].codepoints;
            // This has to come before the first and last code points are read, since indexing an
            // empty line would throw.
            Assert.True(line.Length > 0);
            if (i > 0)
            {
                Assert.DoesNotContain(char.ConvertFromUtf32(line[0]), neverStarts);
                // a Thai line never starts with a vowel sign, tone mark or following vowel
                Assert.False(line[0] is 0x0E31 or >= 0x0E34 and <= 0x0E3A or >= 0x0E47 and <= 0x0E4E or 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45,
                    $"line {i} starts with a mark: {r.lines[i]}");
            }
            // The last line is exempt because it ends where the text ends, not at a chosen break.
            // Thai leading vowels are written before their consonant, so a break after one would
            // separate the pair.
            if (i < r.lines.Count - 1)
            {
                Assert.DoesNotContain(char.ConvertFromUtf32(line[^1]), neverEnds);
                Assert.False(line[^1] is >= 0x0E40 and <= 0x0E44, $"line {i} ends with a leading vowel: {r.lines[i]}");
            }
        }
    }

    [Fact]
    public void A_thai_line_breaks_at_its_space_before_it_breaks_between_syllables()
    {
        ShippedFonts();
        const string first = "กระสุนเต็มแล้ว", second = "เติมพลังชีวิต";
        // The first phrase is measured unwrapped, so the width used below follows the font instead
        // of being a fixed number. The spare 30 units tempt the layout to pull a syllable up from
        // the second phrase, which would change both expected lines.
        float w = TextLayout.Build(first, 20, false, 10000, wrap: false).width;
        var r = TextLayout.Build(first + " " + second, 20, false, w + 30, wrap: true);  // room for the first phrase and a bit of the second
        Assert.Equal(new[] { first, second }, r.lines.Select(l => l.ToString()).ToArray());
    }
}
