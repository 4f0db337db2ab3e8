using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The multisampled picture the 3D passes draw into when the quality level asks for anti-aliasing; it is resolved
/// onto the window before the overlays draw. The window itself has one sample, so a level change needs no new
/// window and a level without anti-aliasing pays nothing. Window thread only.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    const int GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlColorAttachment0 = 0x8CE0,
        GlDepthStencilAttachment = 0x821A, GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8,
        GlDrawFramebuffer = 0x8CA9, GlFramebufferComplete = 0x8CD5, GlMaxSamples = 0x8D57, GlColorBufferBit = 0x4000, GlNearest = 0x2600,
        GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;

    // The graphics layer loads these entry points for itself; its bindings leave them out, so read its pointers.
    // They are loaded with the window, so a target is made only once the window is open.
    readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer("glGenRenderbuffers");
    readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer("glDeleteRenderbuffers");
    readonly delegate* unmanaged<int, uint, void> BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Pointer("glBindRenderbuffer");
    readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)Pointer("glGetIntegerv");
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    static delegate* unmanaged<int, void> _clear;
    readonly delegate* unmanaged<int, int, int, int, int, void> StorageMultisample =
        (delegate* unmanaged<int, int, int, int, int, void>)Pointer("glRenderbufferStorageMultisample");
    readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer =
        (delegate* unmanaged<int, int, int, uint, void>)Pointer("glFramebufferRenderbuffer");
    readonly delegate* unmanaged<int, int> CheckFramebufferStatus = (delegate* unmanaged<int, int>)Pointer("glCheckFramebufferStatus");

    uint _fbo, _color, _depth;
    int _width, _height, _samples;

    /// <summary>The framebuffer the 3D passes draw into: 0 (the window) without anti-aliasing.</summary>
    public uint Framebuffer => _fbo;

    /// <summary>
    /// Makes the target match the window and the sample count (0 or 1: none); false when the graphics card offers
    /// no multisampling, and the passes then draw straight into the window.
    /// </summary>
    public bool Prepare(int width, int height, int samples)
    {
        if (samples > 1)
        {
            int max = 0;
            GetIntegerv(GlMaxSamples, &max);
            samples = Math.Min(samples, max);
        }
        if (samples <= 1 || width <= 0 || height <= 0) { Release(); return false; }
        if (_fbo != 0 && width == _width && height == _height && samples == _samples) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        Rlgl.BindFramebuffer(GlFramebuffer, _fbo);
        uint* ids = stackalloc uint[2];
        GenRenderbuffers(2, ids);
        (_color, _depth) = (ids[0], ids[1]);
        BindRenderbuffer(GlRenderbuffer, _color);
        StorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
        FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
        BindRenderbuffer(GlRenderbuffer, _depth);
        StorageMultisample(GlRenderbuffer, samples, GlDepth24Stencil8, width, height);
        FramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, _depth);
        BindRenderbuffer(GlRenderbuffer, 0);
        bool complete = CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        if (!complete) { Release(); return false; }
        (_width, _height, _samples) = (width, height, samples);
        return true;
    }

    /// <summary>Resolves the samples onto the window (or <paramref name="into"/>) and leaves the window bound.</summary>
    public void ResolveToWindow(uint into = 0)
    {
        if (_fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        Copy(_fbo, into, _width, _height, GlColorBufferBit);
    }

    /// <summary>Copies the colour (<c>0x4000</c>) or depth (<c>0x100</c>) of one framebuffer's corner into another's, pixel for pixel.</summary>
    public static void Copy(uint from, uint to, int width, int height, int mask)
    {
        if (_blitFramebuffer == null)
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Pointer("glBlitFramebuffer");
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>Clears the bound picture's depth (and stencil, so the packed buffer is written whole) but not its colour.</summary>
    public static void ClearDepth()
    {
        if (_clear == null) _clear = (delegate* unmanaged<int, void>)Pointer("glClear");
        Rlgl.DrawRenderBatchActive();
        _clear(GlDepthBufferBit | GlStencilBufferBit);
    }

    void Release()
    {
        if (_fbo == 0) return;
        uint* ids = stackalloc uint[2] { _color, _depth };
        DeleteRenderbuffers(2, ids);
        Rlgl.UnloadFramebuffer(_fbo);
        _fbo = _color = _depth = 0;
        _width = _height = _samples = 0;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Release();
    }

    internal static nint Pointer(string name)
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        return *(nint*)NativeLibrary.GetExport(lib, "glad_" + name);
    }
}
