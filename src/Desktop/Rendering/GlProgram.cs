using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>A compiled GLSL program with its uniform locations looked up once by name.</summary>
internal sealed unsafe class GlProgram : IDisposable
{
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GlProgram(string name, string vertex, string fragment)
    {
        Name = name;
        var vs = Marshal.StringToHGlobalAnsi(vertex);
        var fs = Marshal.StringToHGlobalAnsi(fragment);
        try { Id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            Marshal.FreeHGlobal(vs);
            Marshal.FreeHGlobal(fs);
        }
        if (Id == 0 || Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader program did not compile (see the log above).");
    }

    public string Name { get; }
    public uint Id { get; }

    public int Loc(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var l)) return l;
        var p = Marshal.StringToHGlobalAnsi(uniform);
        try { l = Rlgl.GetLocationUniform(Id, (sbyte*)p); }
        finally { Marshal.FreeHGlobal(p); }
        _locations[uniform] = l;
        return l;
    }

    // Uniform types as the graphics layer numbers them.
    const int TFloat = 0, TVec2 = 1, TVec3 = 2, TVec4 = 3, TInt = 4;

    public void Set(string name, float v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, TFloat, 1); }
    public void Set(string name, int v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, TInt, 1); }
    public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, TVec2, 1); }
    public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, TVec3, 1); }
    public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, TVec4, 1); }

    public void Set(string name, ReadOnlySpan<Vector3> v)
    {
        int l = Loc(name);
        if (l < 0 || v.Length == 0) return;
        fixed (Vector3* p = v) Rlgl.SetUniform(l, p, TVec3, v.Length);
    }

    public void Set(string name, ReadOnlySpan<Vector4> v)
    {
        int l = Loc(name);
        if (l < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(l, p, TVec4, v.Length);
    }

    /// <summary>Sets a matrix given in the platform's row-vector form (the shader multiplies matrix * vector).</summary>
    public void Set(string name, Matrix4x4 rowVector)
    {
        int l = Loc(name);
        if (l >= 0) Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(rowVector));
    }

    /// <summary>Binds a texture to a unit and points the sampler at it.</summary>
    public void SetTexture(string name, int unit, uint textureId)
    {
        int l = Loc(name);
        if (l < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Rlgl.SetUniform(l, &unit, TInt, 1);
    }

    public void Dispose()
    {
        if (Id != 0 && Raylib.IsWindowReady()) Rlgl.UnloadShaderProgram(Id);
    }
}

/// <summary>
/// One mesh fragment program in the forms its draws need (<see cref="ShadingKey"/>), each compiled when first
/// asked for.
/// </summary>
internal sealed class ProgramVariants(string name, string fragment, bool surface = false) : IDisposable
{
    /// <summary>A profiling run's edit of every mesh fragment program before it compiles (to price its parts).</summary>
    internal static Func<string, string>? Experiment;

    readonly Dictionary<ShadingKey, GlProgram> _forms = new();
    readonly HashSet<GlProgram> _all = new();

    public GlProgram Get(ShadingKey key)
    {
        // Only our surface program reads the material switches; the others share one form per frame state.
        if (!surface) key = key.FrameOnly;
        if (_forms.TryGetValue(key, out var p)) return p;
        p = new GlProgram(name, ShaderSources.MeshVertex, Experiment?.Invoke(key.Apply(fragment)) ?? key.Apply(fragment));
        _all.Add(p);
        return _forms[key] = p;
    }

    public bool Holds(GlProgram program) => _all.Contains(program);

    public void Dispose()
    {
        foreach (var p in _all) p.Dispose();
        _all.Clear();
        _forms.Clear();
    }
}
