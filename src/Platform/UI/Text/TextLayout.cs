/*
 * Turns a string, settings and a box into placed glyphs, lines and caret positions. Layout picks
 * the font size, by bisection when auto-sizing, and LayoutAt does one full pass at that size:
 * parse markup, split paragraphs at newlines, Itemize into runs, shape them, BreakLines, drop or
 * Shorten what does not fit, then Reorder each line and place its glyphs. Lines are broken and
 * shortened in logical order. UTF-16 indexes into the text without markup tie styles, glyph
 * clusters, advances and carets together. TextLayoutResult answers caret and hit-test queries from
 * the arrays that the pass leaves in it.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to text that does not fit its box: drawn beyond it, cut off, or cut with "…".</summary>
public enum TextOverflow { Overflow, Truncate, Ellipsis }

/// <summary>Everything that decides how a text is laid out in its box.</summary>
public sealed record TextSettings
{
    public Font Font { get; init; } = Font.Default;
    public float FontSize { get; init; } = 14f;
    public FontStyle Style { get; init; }
    public Color Color { get; init; } = Color.white;
    public bool RichText { get; init; } = true;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public bool Wrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>Multiplies the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>Insets from the box edges: left, top, right, bottom.</summary>
    public Vector4 Margins { get; init; }
    /// <summary>
    /// Layout then searches between MinSize and MaxSize, and FontSize serves only as the reference
    /// that markup sizes are scaled against.
    /// </summary>
    public bool AutoSize { get; init; }
    public float MinSize { get; init; } = 10f;
    public float MaxSize { get; init; } = 72f;
}

/// <summary>A glyph placed in the box: x of the pen and y of the baseline from the box's top-left corner, y down.</summary>
public readonly record struct LaidGlyph(FontFace Face, uint Glyph, float X, float Baseline, float Size, Color Color,
    bool Italic, bool Bold, int Cluster, float Advance, bool RightToLeft, int Codepoint);

/// <summary>One line: its UTF-16 range, top and baseline (y down from the box top), its left edge and width.</summary>
public readonly record struct TextLine(int Start, int End, float Top, float Baseline, float Height, float Left, float Width, bool RightToLeft);

/// <summary>The outcome of laying text out in a box.</summary>
public sealed class TextLayoutResult
{
    public string Text { get; internal set; } = "";
    public List<LaidGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    /// <summary>Widest line and the height of all lines, in the box's units.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>The font size used (differs from the settings' when auto-sizing).</summary>
    public float FontSize { get; internal set; }
    /// <summary>Some text did not fit and was left out.</summary>
    public bool Truncated { get; internal set; }
    /// <summary>Index of the first character not shown, or the text's length.</summary>
    public int VisibleLength { get; internal set; }
    /// <summary>
    /// After a layout this and CaretLine have one entry more than Text, for the caret after the
    /// last character; they give the x of a caret and the line it is on.
    /// </summary>
    internal float[] CaretX = Array.Empty<float>();
    internal int[] CaretLine = Array.Empty<int>();

    /// <summary>Caret place before the UTF-16 index (0..length): x, and the line's top and height.</summary>
    public (float x, float top, float height) Caret(int index)
    {
        // No line is kept when even the first is too tall for a box that limits lines; the font
        // size then serves as the height.
        if (Lines.Count == 0) return (0f, 0f, FontSize);
        index = Math.Clamp(index, 0, CaretX.Length - 1);
        var line = Lines[Math.Clamp(CaretLine[index], 0, Lines.Count - 1)];
        return (CaretX[index], line.Top, line.Height);
    }

    /// <summary>The caret index nearest to a point in the box (y down).</summary>
    public int IndexAt(Vector2 point)
    {
        if (Lines.Count == 0 || CaretX.Length == 0) return 0;
        int li = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (point.Y < Lines[i].Top + Lines[i].Height) { li = i; break; }
        var line = Lines[li];
        int best = line.Start;
        float bestDist = float.MaxValue;
        for (int i = line.Start; i <= line.End && i < CaretX.Length; i++)
        {
            if (CaretLine[i] != li) continue;
            if (i > 0 && i < Text.Length && char.IsLowSurrogate(Text[i])) continue;
            float d = MathF.Abs(CaretX[i] - point.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }
}

/// <summary>
/// Lays text out: markup, shaping (joining and right-to-left scripts), fallback fonts, line breaking, bidirectional
/// ordering, alignment, overflow and auto-sizing. Pure computation on font files: it needs no window.
/// </summary>
public static class TextLayout
{
    const char Ellipsis = '\u2026';

    /// <summary>Size of the text on one line without a box (no wrapping, no overflow rules).</summary>
    public static Vector2 Measure(string text, Font? font = null, float size = 14f, FontStyle style = FontStyle.Normal, bool rich = false)
    {
        var r = Layout(text, new TextSettings { Font = font ?? Font.Default, FontSize = size, Style = style, RichText = rich, Wrap = false },
            new Vector2(float.PositiveInfinity, float.PositiveInfinity));
        return new Vector2(r.Width, r.Height);
    }

    public static TextLayoutResult Layout(string? text, TextSettings s, Vector2 box)
    {
        text ??= "";
        if (!s.AutoSize) return LayoutAt(text, s, box, s.FontSize);

        float lo = MathF.Max(1f, MathF.Min(s.MinSize, s.MaxSize)), hi = MathF.Max(s.MinSize, s.MaxSize);
        var best = LayoutAt(text, s, box, hi);
        if (Fits(best, s, box)) return best;
        var fallback = LayoutAt(text, s, box, lo);
        // Not even the smallest size fits, so the overflow rules decide what is shown.
        if (!Fits(fallback, s, box)) return fallback;
        best = fallback;
        // Largest size that fits, to a quarter unit.
        while (hi - lo > 0.25f)
        {
            // Here lo fits and hi does not, which each step preserves. From 10 to 72 the gap of 62
            // is halved eight times, to about 0.24, with a full layout each time.
            float mid = (lo + hi) * 0.5f;
            var r = LayoutAt(text, s, box, mid);
            if (Fits(r, s, box)) { lo = mid; best = r; }
            else hi = mid;
        }
        return best;
    }

    static bool Fits(TextLayoutResult r, TextSettings s, Vector2 box)
    {
        float w = box.X - s.Margins.X - s.Margins.Z, h = box.Y - s.Margins.Y - s.Margins.W;
        // Truncated has to be tested as well, since dropped lines make the height small enough and
        // would pass for a fit. The 0.01 absorbs rounding.
        return !r.Truncated && r.Height <= h + 0.01f && r.Width <= w + 0.01f;
    }

    /// <summary>
    /// A run of characters with one embedding level, style and font face, shaped in one call. It
    /// may span several lines, which then share it and each take a range of its clusters.
    /// </summary>
    sealed class Item
    {
        public int Start, End, Level, Style;
        public FontFace Face = null!;
        public bool SynthItalic, SynthBold;
        public readonly List<ShapedGlyph> Glyphs = new();
        /// <summary>
        /// Odd levels run right to left, as in the Unicode bidirectional algorithm; Itemize hands
        /// out 0, 1 and 2.
        /// </summary>
        public bool Rtl => (Level & 1) == 1;
    }

    enum Dir : byte { L, R, Number, Neutral }

    static TextLayoutResult LayoutAt(string text, TextSettings s, Vector2 box, float size)
    {
        // Sizes are parsed at FontSize and scaled afterwards, so size tags keep their proportion:
        // with FontSize 14, a tag asking for 28 becomes 42 when 21 is tried.
        float scale = s.FontSize > 0f ? size / s.FontSize : 1f;
        var styled = RichText.Parse(text, s.RichText, new TextStyle(s.Style, s.FontSize, s.Color));
        for (int i = 0; i < styled.Styles.Count; i++)
            styled.Styles[i] = styled.Styles[i] with { Size = styled.Styles[i].Size * scale };
        string t = styled.Text;

        var result = new TextLayoutResult { Text = t, FontSize = size };
        float availW = box.X - s.Margins.X - s.Margins.Z;
        float availH = box.Y - s.Margins.Y - s.Margins.W;
        bool wrap = s.Wrap && float.IsFinite(availW);
        bool limitLines = s.Overflow != TextOverflow.Overflow && float.IsFinite(availH);
        // Line height and ascent come from this face for every line, so a fallback face or bold
        // text does not shift the line spacing.
        var metrics = s.Font.Regular;

        var caretX = new float[t.Length + 1];
        Array.Fill(caretX, float.NaN);
        var caretLine = new int[t.Length + 1];
        var lines = new List<(int start, int end, float width, List<(Item item, int from, int to)> parts, bool rtl, float height, float ascent)>();
        // Width per cluster, stored at the unit its glyphs name; units without a glyph of their
        // own stay 0, which the line breaker reads as a place not to cut.
        var advances = new float[t.Length + 1];

        int p = 0;
        // The test includes t.Length so that empty text and text ending in a newline still get an
        // empty last line.
        while (p <= t.Length)
        {
            int nl = t.IndexOf('\n', p);
            int pEnd = nl < 0 ? t.Length : nl;
            // A carriage return before the newline belongs to the line ending and is not shaped.
            int contentEnd = pEnd > p && t[pEnd - 1] == '\r' ? pEnd - 1 : pEnd;
            var items = Itemize(t, p, contentEnd, styled, s.Font, out bool paraRtl);
            foreach (var it in items)
            {
                var st = styled.Styles[it.Style];
                it.Face.Shape(t, it.Start, it.End - it.Start, it.Rtl, it.Glyphs);
                foreach (var g in it.Glyphs)
                    if (g.Cluster >= it.Start && g.Cluster < it.End) advances[g.Cluster] += g.Advance * st.Size;
            }
            BreakLines(t, p, contentEnd, advances, wrap ? availW : float.PositiveInfinity, items, paraRtl, styled, metrics, s.LineSpacing, lines);
            if (nl < 0) break;
            p = nl + 1;
        }

        // Vertical limit: keep the lines that fit; with an ellipsis the last kept line shows "…".
        int keep = lines.Count;
        if (limitLines)
        {
            float y = 0f;
            keep = 0;
            foreach (var l in lines)
            {
                // Stops at the first line that does not fit, even if a later one is smaller: with
                // lines of 20 in a height of 50, two are kept.
                if (y + l.height > availH + 0.01f) break;
                y += l.height;
                keep++;
            }
        }
        bool cut = keep < lines.Count;
        result.Truncated = cut;
        result.VisibleLength = keep < lines.Count ? lines[keep].start : t.Length;

        float totalH = 0f;
        for (int i = 0; i < keep; i++) totalH += lines[i].height;
        // Text taller than the box moves up past the top edge when anchored low or in the middle:
        // 60 in a height of 40 gives -20 or -10 before the margin is added.
        float top = s.Margins.Y + (s.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (availH - totalH) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => availH - totalH,
            _ => 0f,
        });
        if (!float.IsFinite(top)) top = s.Margins.Y;
        float hAlign = s.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };

        float maxW = 0f;
        float lineTop = top;
        for (int li = 0; li < keep; li++)
        {
            var l = lines[li];
            var parts = l.parts;
            // Dots are due in two cases: lines were dropped after this one, or an unwrapped line
            // is too wide. In the first case the line may fit as it is, but still has to make room
            // for them.
            bool needEllipsis = s.Overflow == TextOverflow.Ellipsis && ((cut && li == keep - 1) || (!wrap && l.width > availW + 0.01f));
            bool needCut = s.Overflow == TextOverflow.Truncate && !wrap && l.width > availW + 0.01f;
            if (needEllipsis || needCut)
            {
                result.Truncated = true;
                parts = Shorten(t, l.start, l.end, parts, advances, availW, needEllipsis, styled, s.Font, l.rtl);
            }

            // Has to follow breaking and shortening, which both count in logical order; from here
            // on the parts run left to right.
            var visual = Reorder(parts);
            float width = 0f;
            foreach (var (item, from, to) in visual)
                foreach (var g in item.Glyphs)
                    if (g.Cluster >= from && g.Cluster < to) width += g.Advance * styled.Styles[item.Style].Size;

            float left = s.Margins.X + (float.IsFinite(availW) ? (availW - width) * hAlign : 0f);
            float baseline = lineTop + l.ascent;
            float x = left;
            foreach (var (item, from, to) in visual)
            {
                var st = styled.Styles[item.Style];
                foreach (var g in item.Glyphs)
                {
                    // The item's glyphs may cover more than this line, so only clusters within the
                    // part are placed.
                    if (g.Cluster < from || g.Cluster >= to) continue;
                    float adv = g.Advance * st.Size;
                    int cp = g.Cluster >= t.Length ? Ellipsis : CodepointAt(t, g.Cluster);
                    // The pen moves rightwards through the list in every run, so right-to-left
                    // glyphs must arrive in visual order. OffsetY points up while the box's y
                    // points down, hence the minus.
                    result.Glyphs.Add(new LaidGlyph(g.Face, g.Glyph, x + g.OffsetX * st.Size, baseline - g.OffsetY * st.Size, st.Size,
                        st.Color, item.SynthItalic, item.SynthBold, g.Cluster, adv, item.Rtl, cp));
                    // The caret before a character sits at its leading edge (the right one in right-to-left runs).
                    if (g.Cluster < t.Length && adv > 0f && float.IsNaN(caretX[g.Cluster]))
                    {
                        caretX[g.Cluster] = item.Rtl ? x + adv : x;
                        caretLine[g.Cluster] = li;
                    }
                    x += adv;
                }
            }
            // The caret after the line's last character: its far edge in the paragraph's direction.
            caretX[l.end] = l.rtl ? left : left + width;
            caretLine[l.end] = li;
            maxW = MathF.Max(maxW, width);
            result.Lines.Add(new TextLine(l.start, l.end, lineTop, baseline, l.height, left, width, l.rtl));
            lineTop += l.height;
        }
        // Characters without a glyph of their own (marks, ligature tails, cut text) share the caret before them.
        float carry = s.Margins.X;
        int carryLine = 0;
        for (int i = 0; i < caretX.Length; i++)
        {
            if (float.IsNaN(caretX[i])) { caretX[i] = carry; caretLine[i] = carryLine; }
            else { carry = caretX[i]; carryLine = caretLine[i]; }
        }

        result.Width = maxW;
        result.Height = totalH;
        result.CaretX = caretX;
        result.CaretLine = caretLine;
        return result;
    }

    static int NextCluster(string t, int cluster, Item item)
    {
        int next = item.End;
        foreach (var g in item.Glyphs)
            if (g.Cluster > cluster && g.Cluster < next) next = g.Cluster;
        return next;
    }

    static int CodepointAt(string t, int i)
        => i < t.Length ? (char.IsSurrogatePair(t, i) ? char.ConvertToUtf32(t, i) : t[i]) : 0;

    // ---- itemization -------------------------------------------------------------------------------

    static Dir Classify(int cp)
    {
        // Digits are tested first because the Arabic ones lie inside the right-to-left range below
        // and would be taken for letters.
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Dir.Number;
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF) return Dir.R;
        // Spaces, punctuation, symbols and digits of other scripts end up neutral and take their
        // direction from their neighbours.
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Dir.L,
            _ => Dir.Neutral,
        };
    }

    static bool IsMark(int cp)
    {
        // The zero-width joiner, variation selectors and skin tones are counted as marks too, so
        // that they stay with the character before them.
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark || cp is 0x200D or 0xFE0F or 0xFE0E
            || cp is >= 0x1F3FB and <= 0x1F3FF;
    }

    static List<Item> Itemize(string t, int start, int end, StyledText styled, Font font, out bool paraRtl)
    {
        var items = new List<Item>();
        int n = end - start;
        var dirs = new Dir[n];
        var cps = new int[n];
        paraRtl = false;
        bool baseFound = false;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(t, i);
            // The low half copies its partner's direction, and -1 tells the later loops that no
            // code point starts here.
            if (char.IsLowSurrogate(t[i]) && i > start) { dirs[i - start] = dirs[i - start - 1]; cps[i - start] = -1; continue; }
            cps[i - start] = cp;
            var d = IsMark(cp) && i > start ? Dir.Neutral : Classify(cp);
            dirs[i - start] = d;
            // The first character classed L or R decides the paragraph; digits and neutrals do
            // not, and without such a character it runs left to right.
            if (!baseFound && d is Dir.L or Dir.R) { baseFound = true; paraRtl = d == Dir.R; }
        }
        int baseLevel = paraRtl ? 1 : 0;

        // Resolve levels: strong letters, numbers after right-to-left text, and neutrals from their neighbours.
        // A number counts as right-to-left for its neighbours only after right-to-left text.
        var levels = new int[n];
        // The direction a character shows to the neutrals beside it, which for a number can differ
        // from its own level.
        var effective = new Dir[n];
        Dir lastStrong = paraRtl ? Dir.R : Dir.L;
        for (int i = 0; i < n; i++)
        {
            var d = dirs[i];
            if (d == Dir.L) { levels[i] = baseLevel == 0 ? 0 : 2; lastStrong = Dir.L; effective[i] = Dir.L; }
            else if (d == Dir.R) { levels[i] = 1; lastStrong = Dir.R; effective[i] = Dir.R; }
            else if (d == Dir.Number)
            {
                // After right-to-left text a number gets level 2, so its digits read left to right
                // inside the surrounding level 1, while its effective direction stays R and a
                // space between the two gets level 1.
                levels[i] = lastStrong == Dir.R ? 2 : (baseLevel == 0 ? 0 : 2);
                effective[i] = lastStrong;
            }
            else levels[i] = -1;
        }
        var edge = paraRtl ? Dir.R : Dir.L;
        for (int i = 0; i < n; i++)
        {
            if (levels[i] >= 0) continue;
            int j = i;
            while (j < n && levels[j] < 0) j++;
            Dir before = i > 0 ? effective[i - 1] : edge;
            Dir after = j < n ? effective[j] : edge;
            // Neutrals between two equal directions join them; between different ones they take
            // the paragraph's level. In a left-to-right paragraph, a space between a Latin and a
            // Hebrew word gets 0, one between two Hebrew words gets 1.
            int lvl = before == after ? (before == Dir.R ? 1 : (baseLevel == 0 ? 0 : 2)) : baseLevel;
            for (int k = i; k < j; k++)
            {
                // A mark belongs to the letter before it.
                bool mark = cps[k] >= 0 && IsMark(cps[k]) && k > 0;
                levels[k] = mark ? levels[k - 1] : lvl;
                effective[k] = mark ? effective[k - 1] : (lvl & 1) == 1 ? Dir.R : Dir.L;
            }
            i = j - 1;
        }

        Item? cur = null;
        for (int i = start; i < end; i++)
        {
            int k = i - start;
            int style = styled.StyleOf.Length > i ? styled.StyleOf[i] : 0;
            var (face, synItalic, synBold) = cps[k] >= 0 ? font.FaceFor(styled.Styles[style].Style, cps[k]) : font.FaceFor(styled.Styles[style].Style);
            // A low half or a mark stays in the run even when its own face lookup differs, because
            // the shaper can combine a mark with its letter only if it gets both in one call. A
            // mark with another style begins a new run.
            bool continues = cur != null && (cps[k] < 0 || (IsMark(cps[k]) && cur.Style == style));
            if (continues) { cur!.End = i + 1; continue; }
            if (cur != null && cur.Level == levels[k] && cur.Style == style && cur.Face == face)
            {
                cur.End = i + 1;
                continue;
            }
            cur = new Item { Start = i, End = i + 1, Level = levels[k], Style = style, Face = face, SynthItalic = synItalic, SynthBold = synBold };
            items.Add(cur);
        }
        return items;
    }

    // ---- line breaking -----------------------------------------------------------------------------

    static void BreakLines(string t, int start, int end, float[] adv, float maxWidth, List<Item> items, bool rtl,
        StyledText styled, FontFace metrics, float spacing,
        List<(int, int, float, List<(Item, int, int)>, bool, float, float)> lines)
    {
        int lineStart = start;
        while (true)
        {
            float width = 0f;
            int i = lineStart;
            int lastBreak = -1;
            float widthAtBreak = 0f;
            int lineEnd = end;
            int next = end;
            for (; i < end; i++)
            {
                float w = adv[i];
                bool space = IsBreakSpace(t[i]);
                // A space never forces a break; it may hang past the edge. The test on lineStart
                // lets at least one character onto each line, so the loop advances even in a box
                // narrower than a letter.
                if (!space && width + w > maxWidth && i > lineStart)
                {
                    if (lastBreak > lineStart) { lineEnd = lastBreak; next = lastBreak; width = widthAtBreak; }
                    else
                    {
                        // No break opportunity, so the word is split. Stepping back over low
                        // surrogates and units without width keeps pairs, marks and ligatures
                        // whole. With letters of 10 and a width of 35, "abcdef" is cut after
                        // "abc".
                        int cut = i;
                        while (cut > lineStart + 1 && (char.IsLowSurrogate(t[cut]) || adv[cut] == 0f)) cut--;
                        lineEnd = cut; next = cut;
                        width = 0f;
                        for (int k = lineStart; k < cut; k++) width += adv[k];
                    }
                    break;
                }
                width += w;
                if (space || t[i] == '-' || IsCjk(t[i]))
                {
                    lastBreak = i + 1;
                    // Spaces at a soft break do not count towards the line's width.
                    int k = i;
                    float trimmed = width;
                    while (k >= lineStart && IsBreakSpace(t[k])) { trimmed -= adv[k]; k--; }
                    // With letters of 10 and spaces of 5, "ab cd" in a width of 38 breaks at index
                    // 3 with a width of 20, not 25.
                    widthAtBreak = trimmed;
                }
            }
            bool soft = lineEnd < end;
            int visibleEnd = lineEnd;
            // Only soft breaks drop trailing spaces; at the end of a paragraph they stay in the
            // line and in its width.
            if (soft) while (visibleEnd > lineStart && IsBreakSpace(t[visibleEnd - 1])) visibleEnd--;

            var parts = new List<(Item, int, int)>();
            foreach (var it in items)
            {
                int a = Math.Max(it.Start, lineStart), b = Math.Min(it.End, visibleEnd);
                if (a < b) parts.Add((it, a, b));
            }
            float maxSize = 0f;
            // Looking at one unit at least gives an empty line the size of the style at its
            // newline.
            for (int k = lineStart; k < Math.Max(visibleEnd, lineStart + 1) && k < styled.StyleOf.Length; k++)
                maxSize = MathF.Max(maxSize, styled.Styles[styled.StyleOf[k]].Size);
            if (maxSize <= 0f) maxSize = styled.Styles[lineStart < styled.StyleOf.Length ? styled.StyleOf[lineStart] : 0].Size;
            // Spacing stretches the height but not the ascent, so extra room opens below the
            // baseline.
            lines.Add((lineStart, visibleEnd, width, parts, rtl, maxSize * metrics.LineHeight * spacing, maxSize * metrics.Ascent));
            if (!soft) break;
            lineStart = next;
            while (lineStart < end && IsBreakSpace(t[lineStart])) lineStart++;
            // Only spaces were left after the break, and they do not make a line of their own.
            if (lineStart >= end) break;
        }
    }

    static bool IsBreakSpace(char c) => c is ' ' or '\t' or '\u200B' or '\u3000';

    static bool IsCjk(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF';

    // Cuts a line from its logical end until it fits, with "…" in the paragraph's direction where asked.
    static List<(Item, int, int)> Shorten(string t, int start, int end, List<(Item item, int from, int to)> parts, float[] adv,
        float availW, bool ellipsis, StyledText styled, Font font, bool rtl)
    {
        Item? dots = null;
        float dotsW = 0f;
        if (ellipsis)
        {
            // Parts are still in logical order, so the last one is where the text breaks off, and
            // the dots take its style.
            int styleIdx = parts.Count > 0 ? parts[^1].item.Style : 0;
            var (face, si, sb) = font.FaceFor(styled.Styles[styleIdx].Style);
            face = font.FaceForCodepoint(face, Ellipsis);
            // Index t.Length lies beyond all characters, so the dots match no text range, and the
            // paragraph's level lets Reorder carry them to the line's end.
            dots = new Item { Start = t.Length, End = t.Length + 1, Level = rtl ? 1 : 0, Style = styleIdx, Face = face, SynthItalic = si, SynthBold = sb };
            face.Shape(Ellipsis.ToString(), 0, 1, rtl, dots.Glyphs);
            // Shaped from a string of their own, the glyphs have clusters counted from 0 and must
            // be moved to the item's range.
            for (int i = 0; i < dots.Glyphs.Count; i++) dots.Glyphs[i] = dots.Glyphs[i] with { Cluster = t.Length };
            foreach (var g in dots.Glyphs) dotsW += g.Advance * styled.Styles[styleIdx].Size;
        }
        float width = 0f;
        int cutAt = start;
        for (int i = start; i < end; i++)
        {
            // Room for the dots is held back from the start: with letters of 10, dots of 12 and a
            // width of 50, three letters stay (30 + 12), as a fourth would need 52.
            if (width + adv[i] + dotsW > availW + 0.01f) break;
            width += adv[i];
            cutAt = i + 1;
        }
        while (cutAt > start && cutAt < end && (char.IsLowSurrogate(t[cutAt]) || adv[cutAt] == 0f)) cutAt--;
        while (ellipsis && cutAt > start && IsBreakSpace(t[cutAt - 1])) cutAt--;
        var result = new List<(Item, int, int)>();
        foreach (var (item, from, to) in parts)
        {
            int b = Math.Min(to, cutAt);
            if (from < b) result.Add((item, from, b));
        }
        if (dots != null) result.Add((dots, t.Length, t.Length + 1));
        return result;
    }

    // Visual order: runs at or above each odd level, from the highest level down, are reversed in place.
    static List<(Item item, int from, int to)> Reorder(List<(Item item, int from, int to)> parts)
    {
        var list = new List<(Item item, int from, int to)>(parts);
        if (list.Count < 2) return list;
        int max = 0, minOdd = int.MaxValue;
        foreach (var p in list)
        {
            max = Math.Max(max, p.item.Level);
            if ((p.item.Level & 1) == 1) minOdd = Math.Min(minOdd, p.item.Level);
        }
        // Without right-to-left runs this makes the loop below empty and the logical order stands.
        if (minOdd == int.MaxValue) minOdd = max + 1;
        // Take runs A, B, 12, C with levels 0, 1, 2, 1. Level 2 turns only the number, which
        // changes nothing; level 1 turns B, 12, C into C, 12, B, giving A, C, 12, B. The glyph
        // order inside a run is not touched.
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].item.Level < level) continue;
                int j = i;
                while (j < list.Count && list[j].item.Level >= level) j++;
                list.Reverse(i, j - i);
                i = j;
            }
        }
        return list;
    }
}
