using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// How the desktop backend draws a registered shader: its own GLSL fragment program, or none to draw with the
/// program of <see cref="Shader.DrawAs"/>; and a binder that fills the program's inputs for each draw.
/// </summary>
/// <remarks>
/// A fragment program is GLSL 3.30 without a version line. The backend compiles it after its lit prelude, which
/// declares the mesh vertex program's outputs (vWorldPos, vObjPos, vNormal, vTangent, vUv, vColor), the output
/// fragColor, the view's uniforms (uCamPos, uSunDir, uSunColor, the lights, ambient, fog, uReflection) and the
/// helpers toLinear, hemisphere, skyColor, lighting, lighting2, applyFog, present, hash, noise, fbm and faceNormal.
/// The backend sets the view's uniforms, the lights (when the program reads uLightCount) and the matrices.
/// A shader drawn as the lit program may also set uWet (0 dry .. 1 wet) and uWetContrast (0 .. 2).
/// </remarks>
public sealed class ShaderProgram(string? glslFragment, Action<IShaderDraw>? bind = null)
{
    public string? GlslFragment { get; } = glslFragment;

    /// <summary>Runs for every draw after the backend has set its own inputs.</summary>
    public Action<IShaderDraw>? Bind { get; } = bind;

    /// <summary>A colour's rgb in linear light, as the programs light it.</summary>
    public static Vector3 Linear(Vector4 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));

    static float ToLinear(float c) => c <= 0 ? 0 : MathF.Pow(c, 2.2f);
}

/// <summary>
/// One draw as a binder sees it: the values the drawn material shows (the renderer's property block first, then
/// the material, then the shader's default) and the program's uniforms to fill.
/// </summary>
public interface IShaderDraw
{
    /// <summary>The value of a property, or of <paramref name="alt"/> when the first is not set.</summary>
    Vector4 Value(int id, int alt = -1);

    float Float(int id, int alt = -1) => Value(id, alt).X;

    /// <summary>Whether the block or the material sets this property (rather than showing the shader's default).</summary>
    bool Has(int id);

    bool IsKeywordEnabled(string keyword);

    /// <summary>The emission colour, black unless the emission keyword is on.</summary>
    Vector3 Emission { get; }

    /// <summary>The drawn mesh's bounds in its own space.</summary>
    Bounds MeshBounds { get; }

    void Set(string uniform, float value);
    void Set(string uniform, int value);
    void Set(string uniform, Vector2 value);
    void Set(string uniform, Vector3 value);
    void Set(string uniform, Vector4 value);

    /// <summary>
    /// Binds the texture of a property (or of <paramref name="alt"/>), else the shader's default image, to a texture
    /// unit and points the sampler at it; returns its tiling and offset (x, y scale; z, w offset).
    /// </summary>
    Vector4 SetTexture(string uniform, int unit, int id, int alt = -1);
}
