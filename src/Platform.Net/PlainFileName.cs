namespace Platform.Net;

/// <summary>
/// A name that is safe as a file name on every system and in a URL path: ASCII letters, digits, '-' and '_' only,
/// 1 to <see cref="MaxLength"/> characters. Names that clients ask a server's files by pass this test at both ends.
/// </summary>
public static class PlainFileName
{
    public const int MaxLength = 64;

    public static bool IsPlain(ReadOnlySpan<char> name)
    {
        if (name.Length is 0 or > MaxLength) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }
}
