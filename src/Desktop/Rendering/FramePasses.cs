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
    /// <summary>Counted on profiled frames only: roughly how many pixels the opaque and glass meshes shade.</summary>
    public ShadingCount Shading;
}

/// <summary>
/// The screen area of the drawn meshes' bounds (pixels, overdraw included), that area times each one's nearby
/// lights, and the part of it that reads the shadow picture.
/// </summary>
internal record struct ShadingCount(double Pixels, double LightPixels, double ShadowedPixels);
