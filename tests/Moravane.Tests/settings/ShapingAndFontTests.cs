
namespace Moravane.Tests.Settings;

public class ShapingAndFontTests
{
    static string FontsDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    static int[] Cps(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();
    static int[] Visual(string s) => Cps(TextShaper.Display(s));

    static void FreshFonts()
    {
        HomeFixture.FreshProcess();
        Fonts.Clear();
        Assert.True(Fonts.RegisterFolder(FontsDir) >= 6);
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms_and_the_word_reads_right_to_left()
    {
        // سلام: seen initial, lam and alef as the final lam-alef ligature, meem isolated (alef never joins forward).
        Assert.Equal(new[] { 0xFEE1, 0xFEFC, 0xFEB3 }, Visual("سلام"));
        // العب: alef isolated, lam initial, ain medial, beh final; drawn from the last letter on the left.
        Assert.Equal(new[] { 0xFE90, 0xFECC, 0xFEDF, 0xFE8D }, Visual("العب"));
        // Lam-alef becomes one ligature: alone, and joined to a letter before it (كلا).
        Assert.Equal(new[] { 0xFEFB }, Visual("لا"));
        Assert.Equal(new[] { 0xFEFC, 0xFEDB }, Visual("كلا"));
        // Lam with alef maksura is a ligature too (إلى).
        Assert.Equal(new[] { 0xFC43, 0xFE87 }, Visual("إلى"));
        // A single letter stays isolated.
        Assert.Equal(new[] { 0xFE8F }, Visual("ب"));
    }

    [Fact]
    public void Persian_letters_join_and_the_zero_width_non_joiner_breaks_the_join_without_being_drawn()
    {
        // اشتراک‌گذاری: keheh after alef stands alone, gaf after the non-joiner starts a new join.
        var v = Visual("اشتراک\u200Cگذاری");
        Assert.DoesNotContain(0x200C, v);
        Assert.Equal(11, v.Length);
        Assert.Contains(0xFB8E, v); // keheh isolated
        Assert.Contains(0xFB94, v); // gaf initial
        Assert.Equal(0xFBFC, v[0]);  // farsi yeh after reh: isolated, leftmost
        // Without the non-joiner the same two letters join: keheh initial, gaf final (کگ).
        Assert.Equal(new[] { 0xFB93, 0xFB90 }, Visual("کگ"));
        // پ چ ژ گ in one word: peh initial, tcheh medial... reh-like jeh final.
        Assert.Equal(new[] { 0xFB8B, 0xFB7D, 0xFB58 }, Visual("پچژ"));
    }

    [Fact]
    public void Mixed_lines_keep_numbers_and_latin_left_to_right_inside_right_to_left_text()
    {
        // "المتبقي: 20H" shows on screen as "20H :" then the word, so it reads word, colon, 20H from the right.
        var v = Visual("المتبقي: 20H");
        Assert.Equal("20H :", string.Concat(v.Take(5).Select(char.ConvertFromUtf32)));
        Assert.Equal(0xFE8D, v[^1]); // the alef that starts the word is rightmost
        // A left-to-right paragraph with an Arabic word inside keeps its own order.
        var w = Visual("Go لا now");
        Assert.Equal("Go ", string.Concat(w.Take(3).Select(char.ConvertFromUtf32)));
        Assert.Equal(0xFEFB, w[3]);
        // Brackets mirror inside right-to-left runs.
        Assert.Equal(new[] { (int)'(', 0xFE8F, (int)')' }, Visual("(ب)"));
        // Text without right-to-left letters is untouched.
        Assert.Equal("Level 3 (x2)", TextShaper.Display("Level 3 (x2)"));
    }

    [Fact]
    public void Label_layout_draws_the_shaped_visual_line()
    {
        FreshFonts();
        var r = TextLayout.Build("سلام", 24, false, 1000, wrap: false);
        Assert.Single(r.lines);
        Assert.Equal(new[] { 0xFEE1, 0xFEFC, 0xFEB3 }, r.lines[0].codepoints);
        float sum = r.lines[0].codepoints.Sum(c => Fonts.Advance(c, 24));
        Assert.Equal(sum, r.lines[0].width, 2);
        // The joined forms are drawn by the Arabic face, not by the first face that happens to have them.
        Assert.All(r.lines[0].codepoints, c => Assert.Contains("Arabic", Fonts.FaceFor(c)!.name));
        var latin = TextLayout.Build("Ice Wall", 24, false, 1000, wrap: false);
        Assert.Equal(Cps("Ice Wall"), latin.lines[0].codepoints);
    }

    /// <summary>The joining form of a glyph the font names after its code point ("uniFE90" final, "uni0628" plain).</summary>
    static char? FormOfGlyphName(string name)
    {
        if (!name.StartsWith("uni") || name.Length < 7) return null;
        int cp = Convert.ToInt32(name.Substring(3, 4), 16);
        return TextShaper.FormOf(cp) ?? (cp is >= 0x0621 and <= 0x06FF ? 'N' : null);
    }

    [Fact]
    public void Joining_forms_match_what_harfbuzz_picks_with_the_arabic_font_for_every_arabic_and_persian_word()
    {
        var path = Path.Combine(FontsDir, "NotoSansArabic-Regular.ttf");
        HomeFixture.FreshProcess();
        Localization.LoadTables();
        var words = new HashSet<string>();
        foreach (var key in Localization.Keys)
            foreach (var lang in new[] { "Arabic", "Persian" })
                if (Localization.TryGet(key, lang, out var t))
                    foreach (var w in t.Split(' ', ':', '!', '.', '،'))
                        if (w.Length > 0 && w.All(c => c is >= '\u0621' and <= '\u06FF' or '\u200C')) words.Add(w);
        Assert.True(words.Count > 100, $"{words.Count} words");
        var mismatches = new List<string>();
        foreach (var w in words)
        {
            // The font's glyphs are named after the presentation form they draw; the non-joiner draws as a blank.
            var hb = TextShaper.ShapeWithFont(path, w).Where(g => g.name != "space" && g.name != "uni200C")
                .Select(g => FormOfGlyphName(g.name)).ToArray();
            var ours = Visual(w).Select(c => TextShaper.FormOf(c) ?? 'N').Select(c => (char?)c).ToArray();
            if (!hb.SequenceEqual(ours)) mismatches.Add($"{w} hb={string.Concat(hb)} ours={string.Concat(ours)}");
        }
        Assert.True(mismatches.Count == 0, "differ from HarfBuzz: " + string.Join("; ", mismatches));
    }

    [Fact]
    public void A_shipped_font_draws_every_character_of_every_table_cell_and_language_name()
    {
        FreshFonts();
        Localization.LoadTables();
        var texts = new List<(string where, string text)>();
        foreach (var key in Localization.Keys)
            foreach (var lang in Localization.Languages)
                if (Localization.TryGet(key, lang, out var t)) texts.Add(($"{key}/{lang}", t));
        foreach (var (lang, name) in LanguageManager.NativeNames) texts.Add(($"name/{lang}", name));
        texts.Add(("share", ConstData.shareText));
        var missing = new List<string>();
        foreach (var (where, text) in texts)
            foreach (var line in TextLayout.Build(text, 24, false, 10000, wrap: false).lines)
                foreach (var c in line.codepoints)
                    if (c != ' ' && Fonts.FaceFor(c) == null) missing.Add($"{where}: U+{c:X4}");
        Assert.True(missing.Count == 0, string.Join("; ", missing.Distinct().Take(30)));
        // Each script comes from the face made for it.
        Assert.Contains("Thai", Fonts.FaceFor('ไ')!.name);
        Assert.Contains("Nanum", Fonts.FaceFor('한')!.name);
        Assert.Contains("Nanum", Fonts.FaceFor('가')!.name);
        Assert.Contains("Droid", Fonts.FaceFor('繁')!.name);
        Assert.Contains("Droid", Fonts.FaceFor('の')!.name);
        Assert.Contains("DejaVu", Fonts.FaceFor('ệ')!.name);
    }

    [Fact]
    public void Shipped_fonts_stay_small_and_carry_their_licences()
    {
        var files = Directory.GetFiles(FontsDir);
        long bytes = files.Where(f => f.EndsWith(".ttf")).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 40L * 1024 * 1024, $"{bytes} bytes of fonts");
        foreach (var family in new[] { "Noto", "Nanum", "DroidSansFallback", "DejaVu" })
            Assert.Contains(files, f => Path.GetFileName(f) == $"LICENSE-{family}.txt");
    }
}
