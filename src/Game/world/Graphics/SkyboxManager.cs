using Platform;
using Platform.Rendering;

namespace Game.Graphics;

/// <summary>Makes one of its cube maps the sky: the first when the scene starts, another when a control asks.</summary>
public sealed class SkyboxManager : Behaviour
{
    public Cubemap[] skyCubemaps = [];
    public Material? runtimeSkyboxMaterial;

    protected override void Start()
    {
        if (skyCubemaps.Length > 0) ApplySkybox(0);
    }

    public void ApplySkybox(int index)
    {
        if (index < 0 || index >= skyCubemaps.Length) return;
        runtimeSkyboxMaterial ??= new Material(Shader.Find(Shaders.SkyCubemapName)!) { Name = "RuntimeSkybox" };
        runtimeSkyboxMaterial.SetTexture("_Tex", skyCubemaps[index]);
        RenderSettings.Skybox = runtimeSkyboxMaterial;
        DynamicGI.UpdateEnvironment();
    }
}
