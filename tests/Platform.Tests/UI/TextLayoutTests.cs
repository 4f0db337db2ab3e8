/*
 * Lays out short strings and checks the resulting glyphs, lines and carets, and one rasterised
 * glyph, with no world or window. Lay is the shared way in: it fills in a size, the rich text
 * switch and a roomy box. A glyph's Cluster is the index of its character in the text without
 * tags, so tests find a letter by Cluster and then compare X to learn where it was drawn, which
 * matters once right-to-left text puts the two orders at odds.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class TextLayoutTests
{
    static readonly Font F = Font.Default;
    /// <summary>
    /// Used when a test gives no box; wide enough to keep the short samples on one line.
    /// </summary>
    static readonly Vector2 Wide = new(2000, 500);

    /// <summary>
    /// The size and rich arguments overwrite FontSize and RichText in the settings passed as s, so
    /// a test has to set those two through the arguments.
    /// </summary>
    static TextLayoutResult Lay(string text, float size = 20, bool rich = true, Vector2? box = null, TextSettings? s = null)
        => TextLayout.Layout(text, (s ?? new TextSettings()) with { FontSize = size, RichText = rich }, box ?? Wide);

    [Fact]
    public void The_game_font_is_read_and_has_every_turkish_letter()
    {
        // Checked first, since the built-in face would make the letter checks below meaningless;
        // the load error becomes the failure message.
        Assert.False(F.IsBuiltin, F.LoadError);
        const string turkish = "ÇçĞğİıÖöŞşÜüÂâÎîÛû";
        foreach (var ch in turkish) Assert.True(F.HasCharacter(ch), $"missing {ch}");
        var r = Lay(turkish);
        // One glyph per letter: an accent must not come out as a glyph of its own.
        Assert.Equal(turkish.Length, r.Glyphs.Count);
        // Glyph 0 is the font's "missing character" shape.
        Assert.DoesNotContain(r.Glyphs, g => g.Glyph == 0);
        Assert.All(r.Glyphs, g => Assert.True(g.Advance > 0));
        // Dotted capital I and dotless small i are letters of their own, not the Latin I and i.
        Assert.NotEqual(Lay("İ").Glyphs[0].Glyph, Lay("I").Glyphs[0].Glyph);
        Assert.NotEqual(Lay("ı").Glyphs[0].Glyph, Lay("i").Glyphs[0].Glyph);
    }

    [Fact]
    public void Measuring_scales_with_size_and_adds_up_along_a_line()
    {
        var a = TextLayout.Measure("Şoför", size: 20);
        var b = TextLayout.Measure("Şoför", size: 40);
        Assert.Equal(a.X * 2, b.X, 1);
        Assert.Equal(a.Y * 2, b.Y, 1);
        var ab = TextLayout.Measure("ŞoförÇağrı", size: 20);
        // Compared in whole units, so a slight difference in spacing where the two words meet does
        // not fail the test.
        Assert.Equal(a.X + TextLayout.Measure("Çağrı", size: 20).X, ab.X, 0);
        // The face gives its line height for size 1, so it is multiplied by the size.
        Assert.Equal(F.Regular.LineHeight * 20, a.Y, 2);
    }

    [Fact]
    public void Arabic_letters_join_and_read_right_to_left()
    {
        const string word = "بيت";
        var joined = Lay(word);
        // Each letter alone takes its isolated form; inside the word each takes its joining form.
        var isolated = word.Select(c => Lay(c.ToString()).Glyphs.Single().Glyph).ToArray();
        // Sorting by Cluster restores typed order, so index i here and in the isolated array is
        // the same letter.
        var inWord = joined.Glyphs.OrderBy(g => g.Cluster).Select(g => g.Glyph).ToArray();
        Assert.Equal(3, inWord.Length);
        Assert.NotEqual(isolated[0], inWord[0]);
        Assert.NotEqual(isolated[1], inWord[1]);
        Assert.NotEqual(isolated[2], inWord[2]);
        // The first letter is on the right.
        var first = joined.Glyphs.Single(g => g.Cluster == 0);
        // X grows to the right, so the largest X belongs to the rightmost glyph.
        Assert.Equal(joined.Glyphs.Max(g => g.X), first.X);
        Assert.All(joined.Glyphs, g => Assert.True(g.RightToLeft));

        // Lam followed by alef is one ligature glyph.
        Assert.Single(Lay("لا").Glyphs);
        // The bound is 3 letters * 20 = 60, one full font size per letter.
        Assert.True(joined.Width > 0 && joined.Width < isolated.Length * 20);
    }

    [Theory]
    [InlineData(FontStyle.Italic)]
    [InlineData(FontStyle.BoldAndItalic)]
    public void A_style_whose_face_lacks_a_script_draws_it_with_the_regular_face(FontStyle style)
    {
        const string text = "رمز الطلاء";
        var r = Lay(text, s: new TextSettings { Style = style });
        // Falling back to the regular face must shape the text the same way, ligatures included,
        // so the glyph count matches the unstyled layout.
        Assert.Equal(Lay(text).Glyphs.Count, r.Glyphs.Count);
        Assert.DoesNotContain(r.Glyphs, g => g.Glyph == 0);
        // Spaces are left out; the other glyphs must still be flagged italic although their face
        // is the regular one.
        Assert.All(r.Glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(g.Italic, "the slant is kept"));
    }

    [Fact]
    public void Mixed_directions_keep_each_run_readable()
    {
        // A Turkish sentence with an Arabic word: the word's first letter sits at its run's right end.
        var ltr = Lay("Merhaba سلام dünya");
        // Clusters count characters: "Merhaba" is 0 to 6, the Arabic word 8 to 11 and "dünya"
        // starts at 13. Lam and alef at 9 and 10 join into one glyph, so the word is judged by its
        // outer letters.
        var m = ltr.Glyphs.Single(g => g.Cluster == 0);
        var seen = ltr.Glyphs.Single(g => g.Cluster == 8);
        var mim = ltr.Glyphs.Single(g => g.Cluster == 11);
        var d = ltr.Glyphs.Single(g => g.Cluster == 13);
        Assert.True(m.X < mim.X && mim.X < seen.X && seen.X < d.X);

        // Numbers and punctuation in a left-to-right line stay in typed order.
        var plain = Lay("Joystick: 0.25, -1.00");
        // The X values are taken in typed order, so they are already ascending only if nothing was
        // reordered.
        var xs = plain.Glyphs.OrderBy(g => g.Cluster).Select(g => g.X).ToArray();
        Assert.Equal(xs.OrderBy(x => x).ToArray(), xs);

        // An Arabic sentence with numbers: it reads from the right, the number from the left.
        var rtl = Lay("رقم 123 هنا");
        // The first word starts at cluster 0, the digits are 4 to 6 and the last word starts at 8.
        // From left to right the line shows last word, number, first word.
        var ra = rtl.Glyphs.Single(g => g.Cluster == 0);
        var one = rtl.Glyphs.Single(g => g.Cluster == 4);
        var three = rtl.Glyphs.Single(g => g.Cluster == 6);
        var ha = rtl.Glyphs.Single(g => g.Cluster == 8);
        Assert.True(ra.X > one.X);
        Assert.True(one.X < three.X);
        Assert.True(three.X > ha.X);
        Assert.True(rtl.Lines[0].RightToLeft);
    }

    [Theory]
    [InlineData(TextOverflow.Ellipsis, true)]
    [InlineData(TextOverflow.Truncate, true)]
    [InlineData(TextOverflow.Overflow, false)]
    public void A_line_shortened_to_its_width_counts_as_truncated(TextOverflow overflow, bool truncated)
    {
        // Without wrapping the text stays on one line, so a width of 60 forces the overflow mode
        // to act.
        var s = new TextSettings { Wrap = false, Overflow = overflow };
        Assert.Equal(truncated, Lay("Bizi değerlendir", box: new Vector2(60, 40), s: s).Truncated);
        // At 400 wide the text fits, so the flag stays off in each of the three modes.
        Assert.False(Lay("Bizi değerlendir", box: new Vector2(400, 40), s: s).Truncated);
    }

    [Fact]
    public void Lines_wrap_at_spaces_within_the_width()
    {
        const string text = "Kayseri Adana Maraş Nevşehir Ankara İzmir";
        var r = Lay(text, box: new Vector2(160, 500));
        Assert.True(r.Lines.Count >= 3);
        // The extra 0.01 allows for float rounding.
        Assert.All(r.Lines, l => Assert.True(l.Width <= 160.01f, $"line {l.Start}..{l.End} is {l.Width} wide"));
        // The character just before a line's start must be the space it broke at, so no word was
        // split.
        foreach (var l in r.Lines.Skip(1)) Assert.Equal(' ', text[l.Start - 1]);
        // A word longer than the line is broken where it must be.
        var longWord = Lay("Çekoslovakyalılaştıramadıklarımızdan", box: new Vector2(120, 500));
        Assert.True(longWord.Lines.Count > 1);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 120.01f));
    }

    [Theory]
    [InlineData(TextOverflow.Ellipsis)]
    [InlineData(TextOverflow.Truncate)]
    public void Text_that_does_not_fit_is_cut_and_marked_by_an_ellipsis(TextOverflow overflow)
    {
        var s = new TextSettings { Overflow = overflow, Wrap = true };
        // The box has room for only a few lines at size 20, so the height, not the width, cuts the
        // text.
        var r = Lay("Bir iki üç dört beş altı yedi sekiz dokuz on on bir on iki", box: new Vector2(150, 50), s: s);
        Assert.True(r.Truncated);
        Assert.True(r.Height <= 50);
        Assert.True(r.VisibleLength < r.Text.Length);
        bool hasDots = r.Glyphs.Any(g => g.Codepoint == 0x2026);
        Assert.Equal(overflow == TextOverflow.Ellipsis, hasDots);
        // The largest baseline is that of the lowest line, so the dots must close the last line
        // shown.
        if (hasDots) Assert.True(r.Glyphs.Last(g => g.Baseline == r.Glyphs.Max(x => x.Baseline)).Codepoint == 0x2026);
        // Holds with the ellipsis included, so room has to be made for it within the width.
        Assert.All(r.Lines, l => Assert.True(l.Width <= 150.01f));
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var s = new TextSettings { AutoSize = true, MinSize = 8, MaxSize = 60, Wrap = false };
        var box = new Vector2(200, 40);
        var r = Lay("Sürücü belgesi", box: box, s: s);
        Assert.InRange(r.FontSize, 8, 60);
        Assert.True(r.Width <= 200.01f && r.Height <= 40.01f);
        // Half a unit more, in an unbounded box where nothing is shrunk or cut, must exceed 200 or
        // 40. That places the chosen size within 0.5 of the largest that fits.
        var bigger = Lay("Sürücü belgesi", size: r.FontSize + 0.5f, box: new Vector2(float.PositiveInfinity, float.PositiveInfinity));
        Assert.True(bigger.Width > 200 || bigger.Height > 40);
    }

    [Fact]
    public void Rich_text_styles_runs_and_can_be_switched_off()
    {
        var r = Lay("a<b>b</b><color=#FF0000>c</color><size=40>d</size><i>e</i>");
        // With the tags gone the letters a to e have clusters 0 to 4, which the checks below use.
        Assert.Equal("abcde", r.Text);
        var (face, _, _) = F.FaceFor(FontStyle.Bold);
        Assert.Same(face, r.Glyphs.Single(g => g.Cluster == 1).Face);
        Assert.Equal(Color.red, r.Glyphs.Single(g => g.Cluster == 2).Color);
        Assert.Equal(40f, r.Glyphs.Single(g => g.Cluster == 3).Size);
        var italic = r.Glyphs.Single(g => g.Cluster == 4);
        // Italic may come from a face of its own or from slanting the regular one; either passes.
        Assert.True(italic.Italic || italic.Face != F.Regular);

        Assert.Equal("a<b>b</b>", Lay("a<b>b</b>", rich: false).Text);
        // A tag that is not recognised stays in the text as typed.
        Assert.Equal("<unknown>", Lay("<unknown>").Text);
        Assert.Equal("x<b>y</b>", Lay(RichText.Escape("x<b>y</b>")).Text);
    }

    [Fact]
    public void Carets_follow_the_reading_direction()
    {
        var ltr = Lay("abc");
        Assert.True(ltr.Caret(0).x < ltr.Caret(1).x && ltr.Caret(1).x < ltr.Caret(3).x);
        var rtl = Lay("بيت");
        // Caret 0 is before the first letter, which in this text is at the right end, so x falls
        // as the index rises.
        Assert.True(rtl.Caret(0).x > rtl.Caret(1).x && rtl.Caret(1).x > rtl.Caret(3).x);
        // The point has the x of caret 2, so turning it back into an index must give 2.
        Assert.Equal(2, ltr.IndexAt(new Vector2((ltr.Caret(2).x + ltr.Caret(2).x) / 2, 5)));
    }

    [Fact]
    public void Without_a_font_file_the_built_in_face_still_measures_and_lays_out()
    {
        // A missing file gives null and no exception.
        Assert.Null(Font.Load("/nonexistent/font.ttf"));
        var builtin = new Font("builtin", FontFace.CreateBuiltin());
        var r = Lay("Ab c", s: new TextSettings { Font = builtin });
        Assert.True(builtin.IsBuiltin);
        Assert.Equal(4, r.Glyphs.Count);
        Assert.All(r.Glyphs, g => Assert.True(g.Face.IsBuiltin));
        // Four glyphs, the space among them, each advance 0.6 of the size: 4 * 0.6 * 20 = 48.
        Assert.Equal(4 * 0.6f * 20, r.Width, 2);
    }

    [Fact]
    public void Glyphs_rasterise_into_coverage_without_a_window()
    {
        var bmp = GlyphRasterizer.Rasterize(F.Regular, F.Regular.GlyphFor('O'), 32);
        // The ranges are loose because the exact size of the bitmap depends on the font's drawing.
        Assert.True(bmp.Width is > 10 and < 40 && bmp.Height is > 15 and < 40);
        // A ring: ink around, a hole in the middle.
        int Row(int y) => bmp.Alpha.Skip(y * bmp.Width).Take(bmp.Width).Count(a => a > 128);
        int mid = bmp.Height / 2;
        Assert.Equal(0, bmp.Alpha[mid * bmp.Width + bmp.Width / 2]);
        // The middle row crosses both sides of the ring, so at least four strongly inked pixels
        // are expected there.
        Assert.True(Row(mid) >= 4);
        Assert.Equal(255, bmp.Alpha.Max());
        // Top is the height of the bitmap's upper edge above the baseline, so a capital at size 32
        // must rise more than 20.
        Assert.True(bmp.Top > 20, "the glyph stands on the baseline");
    }
}
