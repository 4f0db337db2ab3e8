using System.Numerics;
using Platform.Rendering;

namespace Desktop.Rendering;

/// <summary>
/// Distance fog in the lit programs: a volume's fog (exponential, its density and colour) where the main camera
/// stands in one, else the environment's.
/// </summary>
public sealed partial class WorldRenderer
{
    void SetFogUniforms(GlProgram prog, RenderEnvironment env)
    {
        if (_fx.FogDensity > 0f)
        {
            prog.Set("uFog", new Vector4((int)FogMode.Exponential, _fx.FogDensity, 0f, 0f));
            prog.Set("uFogColor", new Vector3(_fx.FogColor.r, _fx.FogColor.g, _fx.FogColor.b));
            return;
        }
        prog.Set("uFog", env.Fog ? new Vector4((int)env.FogMode, env.FogDensity, env.FogStartDistance, env.FogEndDistance) : Vector4.Zero);
        prog.Set("uFogColor", new Vector3(env.FogColor.r, env.FogColor.g, env.FogColor.b));
    }
}
