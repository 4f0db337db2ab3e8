using System.Globalization;
using System.Text;

namespace Game.Core.Shared;

/// <summary>The one way player-typed text is cut to length and made safe to show in rich-text labels.</summary>
public static class SafeText
{
    /// <summary>At most <paramref name="maxChars"/> UTF-16 units, never splitting a letter, emoji or combining mark.</summary>
    public static string Cut(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text) || maxChars <= 0) return "";
        if (text.Length <= maxChars) return text;
        var e = StringInfo.GetTextElementEnumerator(text);
        int end = 0;
        while (e.MoveNext())
        {
            int next = e.ElementIndex + ((string)e.Current).Length;
            if (next > maxChars) break;
            end = next;
        }
        return text[..end];
    }

    /// <summary>Player-typed text shown literally inside a rich-text label: no tag of theirs takes effect.</summary>
    public static string EscapeRichText(string? text) => Platform.UI.RichText.Escape(text);

    /// <summary>Line breaks and other control characters turned into spaces, ends trimmed.</summary>
    public static string SingleLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.ToString().Trim();
    }
}
