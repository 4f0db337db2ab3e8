namespace Platform.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = Bold | Italic }

/// <summary>
/// A font family for labels: a regular face, bold and italic faces where the files exist (otherwise those styles
/// are synthesised), and fallback faces asked for characters the family lacks.
/// </summary>
public sealed class Font
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    public const string DefaultFamily = "DejaVuSans";

    static readonly Lazy<Font> DefaultFont = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    readonly FontFace?[] _faces = new FontFace?[4];
    readonly List<FontFace> _fallbacks = new();

    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        _faces[0] = regular;
        _faces[1] = bold;
        _faces[2] = italic;
        _faces[3] = boldItalic;
    }

    public string Name { get; }
    public FontFace Regular => _faces[0]!;
    /// <summary>Set when no font file could be read and the built-in face measures the text.</summary>
    public bool IsBuiltin => Regular.IsBuiltin;
    /// <summary>Why the font files could not be used, when the built-in face stands in.</summary>
    public string? LoadError { get; private init; }

    public IReadOnlyList<FontFace> Fallbacks => _fallbacks;

    public void AddFallback(FontFace face)
    {
        if (!_fallbacks.Contains(face)) _fallbacks.Add(face);
    }

    /// <summary>
    /// The face for a style and whether the style must be synthesised on it (italic slant, bold spread).
    /// </summary>
    public (FontFace face, bool synthItalic, bool synthBold) FaceFor(FontStyle style)
    {
        int i = (int)style & 3;
        if (_faces[i] is { } exact) return (exact, false, false);
        bool wantBold = (style & FontStyle.Bold) != 0, wantItalic = (style & FontStyle.Italic) != 0;
        if (wantBold && _faces[1] is { } b) return (b, wantItalic, false);
        if (wantItalic && _faces[2] is { } it) return (it, false, wantBold);
        return (Regular, wantItalic, wantBold);
    }

    /// <summary>
    /// The face for a style and a code point: the style's own face when it has the letter, else the regular face with
    /// the style synthesised (an oblique face often lacks whole scripts the upright one has), else a fallback.
    /// </summary>
    public (FontFace face, bool synthItalic, bool synthBold) FaceFor(FontStyle style, int codepoint)
    {
        var styled = FaceFor(style);
        if (styled.face.HasGlyph(codepoint) || IsIgnorable(codepoint) || styled.face == Regular || !Regular.HasGlyph(codepoint))
            return (FaceForCodepoint(styled.face, codepoint), styled.synthItalic, styled.synthBold);
        return (Regular, (style & FontStyle.Italic) != 0, (style & FontStyle.Bold) != 0);
    }

    /// <summary>The face that draws a code point in this style: the style's face, else the first fallback that has it.</summary>
    public FontFace FaceForCodepoint(FontFace styled, int codepoint)
    {
        if (styled.HasGlyph(codepoint) || IsIgnorable(codepoint)) return styled;
        foreach (var f in _fallbacks)
            if (f.HasGlyph(codepoint)) return f;
        return styled;
    }

    static bool IsIgnorable(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFE0F or 0xFE0E or '\n' or '\r' or '\t';

    public bool HasCharacter(int codepoint)
    {
        if (Regular.HasGlyph(codepoint)) return true;
        foreach (var f in _fallbacks) if (f.HasGlyph(codepoint)) return true;
        return false;
    }

    /// <summary>The game's font, DejaVu Sans, read once per process. When its files are missing the built-in face
    /// stands in and <see cref="LoadError"/> says what to install.</summary>
    public static Font Default => DefaultFont.Value;

    /// <summary>A family from explicit files; null entries are synthesised from the regular face.</summary>
    public static Font? Load(string regularPath, string? boldPath = null, string? italicPath = null, string? boldItalicPath = null)
    {
        var regular = FontFace.TryLoad(regularPath);
        if (regular == null) return null;
        return new Font(regular.Name, regular,
            boldPath != null ? FontFace.TryLoad(boldPath) : null,
            italicPath != null ? FontFace.TryLoad(italicPath) : null,
            boldItalicPath != null ? FontFace.TryLoad(boldItalicPath) : null);
    }

    static Font LoadDefault()
    {
        string P(string file) => Path.Combine(FontFolder, file);
        var font = Load(P("DejaVuSans.ttf"), P("DejaVuSans-Bold.ttf"), P("DejaVuSans-Oblique.ttf"), P("DejaVuSans-BoldOblique.ttf"));
        if (font == null)
        {
            return new Font("builtin", FontFace.CreateBuiltin())
            {
                LoadError = $"The font {P("DejaVuSans.ttf")} could not be read; install the package fonts-dejavu-core. " +
                            "Text falls back to the built-in font (Latin letters only).",
            };
        }
        // Characters DejaVu Sans lacks (CJK and more) come from other fonts of the machine when present.
        foreach (var extra in new[]
                 {
                     "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
                     "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
                 })
            if (FontFace.TryLoad(extra) is { } face) font.AddFallback(face);
        return font;
    }
}
