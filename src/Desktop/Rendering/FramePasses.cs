using System.Numerics;
using Platform.Rendering;

namespace Desktop.Rendering;

/// <summary>
/// What the last frame drew besides its cameras' meshes: the sun's shadow casters and map, the size of the
/// picture the cameras drew into and the post passes it went through. The render benchmark's bare program does the
/// same passes from it.
/// </summary>
internal sealed class FramePasses
{
    public int ShadowSize;
    public bool ShadowSoft;
    public Matrix4x4 ShadowMatrix;
    public readonly List<Renderer> Casters = new();
    public int PictureWidth, PictureHeight;
    public bool Post, Bloom;
}
