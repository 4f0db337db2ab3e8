/*
 * Converts between colours and HTML-style text. Parsing takes one of two routes, chosen by the
 * first character: a leading '#' means hex digits, anything else is looked up in a fixed name
 * table. Formatting goes the other way and emits bare hex digits, so a caller must put '#' in
 * front before the result can be parsed again. Nothing here changes after the table is built.
 */
using System.Globalization;

namespace Platform;

/// <summary>Reading and writing colours as HTML strings.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Keys ignore case, so "Red" matches "red". "green" is the half-strength 128 shade; full 255
    /// green is "lime".
    /// </summary>
    static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 139, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (alpha defaults to opaque) or a colour name.
    /// On failure returns false and sets color to default (all zero).
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;
        // Hex without '#', such as "FF0000", goes to the name lookup and fails; spaces are not
        // trimmed either.
        if (htmlString[0] != '#')
        {
            if (!Named.TryGetValue(htmlString, out var named)) return false;
            color = named;
            return true;
        }

        var hex = htmlString.AsSpan(1);
        // Channels in the order r, g, b, a. The preset 255 survives when three or six digits leave
        // alpha unwritten.
        Span<byte> ch = stackalloc byte[4] { 0, 0, 0, 255 };
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    // color still holds its default here, because it is assigned only after every
                    // digit has parsed.
                    if (d < 0) return false;
                    // Multiplying by 17 repeats the digit: 'A' is 10, giving 170, which is 0xAA.
                    ch[i] = (byte)(d * 17); // "F" means "FF"
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    // The first digit is the high half: "8C" gives 8 * 16 + 12 = 140.
                    ch[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color32(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    // Only ASCII hex digits: full-width and other look-alike digits are rejected.
    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>"RRGGBB", upper case, without '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        // X2 pads to two digits, so 10 becomes "0A" and the length stays six.
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA", upper case, without '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }
}
