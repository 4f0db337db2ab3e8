namespace Platform.Rendering.Backend;

/// <summary>
/// What a drawing backend needs of the platform, for the desktop's and for any other. It reads, without copies:
/// <list type="bullet">
/// <item><see cref="Mesh.VertexSpan"/>, the other vertex streams and <see cref="Mesh.SubMeshSpan"/> (one triangle list per material slot);</item>
/// <item><see cref="Texture2D.PixelSpan"/> and <see cref="RenderTexture.PixelSpan"/> (row 0 the bottom);</item>
/// <item><see cref="Renderer.TryGetDrawnValue"/>, a property as drawn (slot block, renderer block, material).</item>
/// </list>
/// It keeps its own copies on the card keyed by the platform objects and uploads again when a version moves on:
/// <see cref="Mesh.Version"/>, <see cref="Texture.Version"/> (pixels, size), <see cref="Texture.SamplerVersion"/>
/// (filter, wrap), <see cref="Material.Version"/>; a destroyed object (<see cref="EngineObject.IsAlive"/> false) frees
/// its copy. What it reports back lives here, in a namespace of its own, so game code does not reach it by chance.
/// </summary>
public static class RenderBackend
{
    /// <summary>A camera drew into the texture: counts it in <see cref="RenderTexture.DrawCount"/>.</summary>
    public static void MarkDrawn(this RenderTexture target) => target.CountDraw();

    /// <summary>
    /// The drawn image copied back, bottom row first, for a texture with <see cref="RenderTexture.CpuReadback"/> on:
    /// fills the platform-side pixels without asking the backend to upload them again.
    /// </summary>
    public static void ReadBack(this RenderTexture target, ReadOnlySpan<Color32> bottomUpRgba) => target.FillFromReadBack(bottomUpRgba);
}
