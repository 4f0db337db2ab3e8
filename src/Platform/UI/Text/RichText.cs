/*
 * Turns label markup into plain text plus a style index for each UTF-16 unit that is kept. Parse
 * walks the markup once and hands whatever stands between angle brackets to TryApplyTag, which
 * changes the open-tag state: counters for bold and italic, stacks for colours and sizes, and the
 * noparse flag. After an accepted tag, Restyle turns that state into an index that the following
 * characters receive. A rejected tag leaves the state alone and its characters are copied as text.
 * StripTags is Parse with the styles thrown away.
 */
using System.Globalization;
using System.Text;

namespace Platform.UI;

/// <summary>The look of a stretch of text.</summary>
public readonly record struct TextStyle(FontStyle Style, float Size, Color Color);

/// <summary>Text with its markup removed and the style of every UTF-16 unit.</summary>
public sealed class StyledText
{
    public string Text = "";
    /// <summary>
    /// Same length as Text; each entry is an index into Styles, so a style can be changed in one
    /// place for all its characters.
    /// </summary>
    public int[] StyleOf = Array.Empty<int>();
    /// <summary>
    /// Parse puts the base style at index 0, so a zeroed StyleOf means unstyled text.
    /// </summary>
    public readonly List<TextStyle> Styles = new();
}

/// <summary>
/// Markup of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB|name&gt;, &lt;size=N|N%&gt; and their closing tags,
/// and &lt;noparse&gt;…&lt;/noparse&gt; for text that must show as typed. Anything else in angle brackets is text.
/// </summary>
public static class RichText
{
    /// <summary>Makes player-typed text show literally inside a rich label (no tags of theirs take effect).</summary>
    public static string Escape(string? text)
    {
        // No tag can begin without '<', so such text goes back unwrapped, and null becomes an
        // empty string.
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        // A closing noparse inside the text would end the literal part early; break it up with a zero-width space.
        return "<noparse>" + text.Replace("</noparse>", "<\u200B/noparse>", StringComparison.OrdinalIgnoreCase) + "</noparse>";
    }

    /// <summary>The text without markup, as a label with rich text would show it.</summary>
    public static string StripTags(string? markup) => Parse(markup, true, new TextStyle(FontStyle.Normal, 14f, Color.white)).Text;

    public static StyledText Parse(string? markup, bool rich, TextStyle baseStyle)
    {
        var result = new StyledText();
        markup ??= "";
        result.Styles.Add(baseStyle);
        if (!rich || markup.IndexOf('<') < 0)
        {
            result.Text = markup;
            result.StyleOf = new int[markup.Length];
            return result;
        }

        var sb = new StringBuilder(markup.Length);
        var styleOf = new List<int>(markup.Length);
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        bool noparse = false;
        int current = 0;

        void Restyle()
        {
            // Starting from the base flags means that a closing bold tag cannot take away bold
            // that the base style itself has.
            var fs = baseStyle.Style;
            if (bold > 0) fs |= FontStyle.Bold;
            if (italic > 0) fs |= FontStyle.Italic;
            var st = new TextStyle(fs, sizes.Count > 0 ? sizes.Peek() : baseStyle.Size, colors.Count > 0 ? colors.Peek() : baseStyle.Color);
            // Record equality finds a look used before, so returning to it after a closing tag
            // reuses its index.
            int idx = result.Styles.IndexOf(st);
            if (idx < 0) { idx = result.Styles.Count; result.Styles.Add(st); }
            current = idx;
        }

        for (int i = 0; i < markup.Length; i++)
        {
            char ch = markup[i];
            if (ch == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    // The span can reach past an unrelated '<' into a real tag; it is then
                    // refused, only that one character is copied, and the scan meets the real tag
                    // later.
                    var tag = markup.AsSpan(i + 1, close - i - 1).Trim();
                    if (noparse)
                    {
                        if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase)) { noparse = false; i = close; continue; }
                    }
                    else if (TryApplyTag(tag, baseStyle, ref bold, ref italic, colors, sizes, ref noparse))
                    {
                        Restyle();
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            styleOf.Add(current);
        }
        result.Text = sb.ToString();
        result.StyleOf = styleOf.ToArray();
        return result;
    }

    static bool TryApplyTag(ReadOnlySpan<char> tag, TextStyle baseStyle, ref int bold, ref int italic,
        Stack<Color> colors, Stack<float> sizes, ref bool noparse)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        // A closing tag with nothing open is still swallowed, and the guard keeps the count from
        // going below zero and cancelling a later opening tag.
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic > 0) italic--; return true; }
        if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase)) { noparse = true; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count > 0) sizes.Pop(); return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (!ColorUtility.TryParseHtmlString(value.ToString(), out var c)) return false;
            colors.Push(c);
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            float current = sizes.Count > 0 ? sizes.Peek() : baseStyle.Size;
            float size;
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                // A percentage refers to the base size, not the enclosing one: with base 14, 150%
                // gives 21 even inside a size of 40.
                size = baseStyle.Size * pct / 100f;
            }
            else
            {
                var num = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
                // A sign makes the number an offset from the enclosing size: +4 inside 20 gives
                // 24, and -4 gives 16.
                bool relative = num.Length > 0 && (num[0] == '+' || num[0] == '-');
                if (!float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
                size = relative ? current + n : n;
            }
            // Written as a negated comparison so that NaN is refused too.
            if (!(size > 0f) || size > 1000f) return false;
            sizes.Push(size);
            return true;
        }
        return false;
    }
}
