using System.Text;

namespace Platform.Net;

/// <summary>
/// Names that players choose (nicknames, room names) as the server keeps and shows them: no control characters,
/// no bidirectional overrides or marks, no line breaks, so a name can neither reorder what follows it on a
/// line nor start a line of its own.
/// </summary>
public static class NetNames
{
    /// <summary>Control characters, the bidirectional embeddings, overrides, isolates and marks, and the line and paragraph separators.</summary>
    public static bool IsUnsafe(char ch) =>
        char.IsControl(ch)
        || ch is '\u061C' or '\u200E' or '\u200F' or '\u2028' or '\u2029'
        || ch is >= '\u202A' and <= '\u202E'
        || ch is >= '\u2066' and <= '\u2069';

    /// <summary>
    /// <paramref name="name"/>, or with " (2)", " (3)"... when a name in <paramref name="taken"/> already reads the
    /// same (case aside), cut so the whole stays within <see cref="NetLimits.MaxNameLength"/>.
    /// </summary>
    public static string Unique(string name, IEnumerable<string> taken)
    {
        var held = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        if (name.Length == 0 || !held.Contains(name)) return name;
        for (int n = 2; ; n++)
        {
            string suffix = $" ({n})";
            int keep = Math.Min(name.Length, NetLimits.MaxNameLength - suffix.Length);
            if (keep > 0 && char.IsHighSurrogate(name[keep - 1])) keep--;
            string candidate = name[..keep] + suffix;
            if (!held.Contains(candidate)) return candidate;
        }
    }

    /// <summary>The name without unsafe characters and without white space at either end.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name)
            if (!IsUnsafe(ch)) sb.Append(ch);
        return sb.ToString().Trim();
    }
}
