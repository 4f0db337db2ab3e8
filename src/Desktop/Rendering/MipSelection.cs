using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Which mip levels a texture samples: the texture quality skips the top levels (the base level moves down) and a
/// texture's bias shifts the level the card picks. The graphics layer's bindings leave these parameters out.
/// Window thread only, once the window is open.
/// </summary>
internal static unsafe class MipSelection
{
    const int GlTexture2D = 0x0DE1, GlBaseLevel = 0x813C, GlLodBias = 0x8501;

    static delegate* unmanaged<int, int, int, void> _parami;
    static delegate* unmanaged<int, int, float, void> _paramf;

    public static void Apply(uint texture, int baseLevel, float bias)
    {
        if (_parami == null)
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            _parami = (delegate* unmanaged<int, int, int, void>)*(nint*)NativeLibrary.GetExport(lib, "glad_glTexParameteri");
            _paramf = (delegate* unmanaged<int, int, float, void>)*(nint*)NativeLibrary.GetExport(lib, "glad_glTexParameterf");
        }
        Rlgl.EnableTexture(texture);
        _parami(GlTexture2D, GlBaseLevel, Math.Max(0, baseLevel));
        _paramf(GlTexture2D, GlLodBias, Math.Clamp(bias, -4f, 4f));
        Rlgl.DisableTexture();
    }
}
