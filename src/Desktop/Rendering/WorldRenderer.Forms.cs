using Platform.Rendering;
using PMaterial = Platform.Rendering.Material;

namespace Desktop.Rendering;

/// <summary>Which compiled form of a mesh program a draw takes (see <see cref="ShadingKey"/>).</summary>
public sealed partial class WorldRenderer
{
    // What every draw of the view being collected shares: quality, shadows, the cube-map sky and fog.
    ShadingKey _viewForm;

    void BeginForms(RenderWorld rw)
    {
        _viewForm = new ShadingKey(_fast, _shadowOn ? (_shadowSoft ? 2 : 1) : 0, SkyCube(rw) != null || (!_capturing && AnyProbeCaptured(rw)), FogForm(rw.Environment));
    }

    /// <summary>The fog mode the programs get (see SetFogUniforms); 4 leaves it to the uniforms.</summary>
    int FogForm(RenderEnvironment env)
    {
        if (_fx.FogDensity > 0f) return (int)FogMode.Exponential;
        if (!env.Fog) return 0;
        int mode = (int)env.FogMode;
        return mode is >= 1 and <= 3 ? mode : 4;
    }

    bool AnyProbeCaptured(RenderWorld rw)
    {
        foreach (var probe in rw.Probes)
            if (probe.IsActiveAndEnabled && _probeCubes.TryGetValue(probe, out var pc) && pc.Captured) return true;
        return false;
    }

    static bool IsUnlit(PMaterial m)
        => m.Shader.DrawAs is Shaders.UnlitName or Shaders.SpriteName or Shaders.LineName or Shaders.ParticlesName or Shaders.SkyName;

    /// <summary>Whether a slot draws with no main texture, so with the white default.</summary>
    static bool Untextured(Renderer r, int slot, PMaterial m)
    {
        if (r.TryGetDrawnValue(slot, IdBaseMap, IdMainTex, out var v) && v.Type == ShaderPropertyType.Texture && v.Texture is { IsAlive: true })
            return false;
        var p = m.Shader.FindProperty(IdBaseMap) ?? m.Shader.FindProperty(IdMainTex);
        return p?.DefaultTexture is null or "white";
    }

    ShadingKey FormFor(Renderer r, int slot, PMaterial m, bool shadowed) => _viewForm with
    {
        Shadows = shadowed ? _viewForm.Shadows : 0,
        Untextured = Untextured(r, slot, m),
        Unlit = IsUnlit(m),
        AlphaTest = m.IsKeywordEnabled(ShaderNames.AlphaTestKeyword),
        Emission = m.IsKeywordEnabled(ShaderNames.EmissionKeyword),
        NormalMap = m.IsKeywordEnabled(ShaderNames.NormalMapKeyword),
    };
}
