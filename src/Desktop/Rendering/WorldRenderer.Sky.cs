using Platform.Rendering;
using Raylib_cs;
using PCubemap = Platform.Rendering.Cubemap;

namespace Desktop.Rendering;

/// <summary>
/// A cube-map sky: drawn behind everything and reflected by shiny materials (car paint, glass, wet roads), so a
/// sky switch changes both. Cube maps are uploaded once per change.
/// </summary>
public sealed partial class WorldRenderer
{
    const int EnvUnit = 11;
    readonly Dictionary<PCubemap, (uint id, int version)> _cubes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The sky's cube map, when the sky material draws one.</summary>
    static PCubemap? SkyCube(RenderWorld rw) =>
        rw.Environment.Skybox is { } sky && sky.Shader.Name == Shaders.SkyCubemapName && sky.GetTexture("_Tex") is PCubemap cube ? cube : null;

    unsafe uint CubeId(PCubemap cube)
    {
        if (_cubes.TryGetValue(cube, out var e) && e.version == cube.Version) return e.id;
        if (e.id != 0) Rlgl.UnloadTexture(e.id);
        int n = cube.Width;
        var all = new Platform.Color32[n * n * 6];
        for (int f = 0; f < 6; f++) cube.GetPixels((CubemapFace)f).CopyTo(all, f * n * n);
        uint id;
        fixed (Platform.Color32* p = all) id = Rlgl.LoadTextureCubemap(p, n, PixelFormat.UncompressedR8G8B8A8, 1);
        _cubes[cube] = (id, cube.Version);
        return id;
    }

    void SetProbeUniforms(GlProgram prog, View view)
    {
        var cube = SkyCube(RenderWorld.Of(view.Camera.World));
        prog.Set("uEnvCubeOn", cube != null ? 1 : 0);
        // A cube sampler left on unit 0 beside the 2D ones there would make every draw of the program fail.
        prog.Set("uEnvCube", EnvUnit);
        if (cube == null) return;
        int l = prog.Loc("uEnvCube");
        if (l < 0) return;
        BindEnvCube(l, CubeId(cube));
    }

    static unsafe void BindEnvCube(int loc, uint cubeId)
    {
        int unit = EnvUnit;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTextureCubemap(cubeId);
        Rlgl.SetUniform(loc, &unit, 4, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    void DisposeCubes()
    {
        foreach (var (id, _) in _cubes.Values) Rlgl.UnloadTexture(id);
        _cubes.Clear();
    }
}
