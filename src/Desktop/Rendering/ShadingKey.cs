using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// What one compiled form of a mesh program is built for. A software rasteriser runs both sides of every branch,
/// so a feature switched off by a uniform still costs its full price on every pixel; each form instead leaves out
/// at compile time what its draws never use (shadow taps, the cube-map sky, fog, alpha test, emission, the
/// white texture of an untextured material, the light loop's count). The fast
/// form, which the low quality levels draw with, also takes gamma as 2 and skips normal maps and fine noise.
/// </summary>
internal readonly record struct ShadingKey(
    bool Fast, int Shadows, bool EnvCube, int Fog, bool Unlit = false, bool AlphaTest = false, bool Emission = false, bool NormalMap = false,
    bool Untextured = false, int Lights = -1)
{
    /// <summary>The source with this form's switches defined right after its version line.</summary>
    public string Apply(string fragment)
    {
        var d = new StringBuilder();
        if (Fast) d.Append("#define FAST_SHADING\n");
        d.Append("#define SHADOWS ").Append(Shadows).Append('\n');
        d.Append("#define FOG_MODE ").Append(Fog).Append('\n');
        if (EnvCube) d.Append("#define ENV_CUBE\n");
        if (Unlit) d.Append("#define UNLIT\n");
        if (AlphaTest) d.Append("#define ALPHA_TEST\n");
        if (Emission) d.Append("#define EMISSION\n");
        if (NormalMap) d.Append("#define NORMAL_MAP\n");
        if (Untextured) d.Append("#define UNTEXTURED\n");
        // A fixed count of nearby lights; -1 reads the count from its uniform.
        if (Lights >= 0) d.Append("#define LIGHT_COUNT ").Append(Lights).Append('\n');
        int eol = fragment.IndexOf('\n', StringComparison.Ordinal);
        return fragment[..(eol + 1)] + d + fragment[(eol + 1)..];
    }

    /// <summary>The same form without the switches that only our own surface program reads.</summary>
    public ShadingKey FrameOnly => this with { Unlit = false, AlphaTest = false, Emission = false, NormalMap = false, Untextured = false };
}
