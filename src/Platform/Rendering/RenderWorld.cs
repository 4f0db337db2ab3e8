using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The render state of one world: the enabled cameras, lights, renderers and flares (kept in lists the desktop walks
/// each frame), the environment, the screen size, default materials, shared primitive meshes, the rendering events
/// and the light budget. Components register themselves on enable and leave on disable.
/// </summary>
public sealed class RenderWorld
{
    static readonly object Key = new();

    readonly World _world;
    readonly List<Renderer> _renderers = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<LensFlare> _flares = new();
    readonly List<ReflectionProbe> _probes = new();
    readonly Dictionary<PrimitiveType, Mesh> _primitives = new();
    readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    readonly List<(Shader Shader, ShaderProgram Program)> _programs = new();
    readonly List<RenderTexture> _temporaryFree = new();
    readonly Dictionary<Camera, (int frame, Plane[] planes)> _planes = new();
    Material? _default, _defaultParticles, _defaultLine, _defaultSprite;
    Light[] _lightBuffer = new Light[8];

    RenderWorld(World world) => _world = world;

    public static RenderWorld Of(World world) => world.GetSlot(Key, static w => new RenderWorld(w));

    public static RenderWorld Current => Of(World.Require());

    public World World => _world;

    // ---- registries -----------------------------------------------------------------------------

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<LensFlare> Flares => _flares;
    public IReadOnlyList<ReflectionProbe> Probes => _probes;

    internal void Add(ReflectionProbe p) => Add(_probes, p, ref p._registryIndex);
    internal void Remove(ReflectionProbe p) => Remove(_probes, p, ref p._registryIndex, (x, i) => x._registryIndex = i);

    internal void Add(Renderer r) => Add(_renderers, r, ref r._registryIndex);
    internal void Remove(Renderer r) => Remove(_renderers, r, ref r._registryIndex, (x, i) => x._registryIndex = i);
    internal void Add(Camera c)
    {
        _cameraSetVersion++;
        Add(_cameras, c, ref c._registryIndex);
    }

    internal void Remove(Camera c)
    {
        _cameraSetVersion++;
        // Cameras keep their order: creation order decides the main camera and equal depths.
        if (c._registryIndex < 0) return;
        _cameras.Remove(c);
        c._registryIndex = -1;
        for (int i = 0; i < _cameras.Count; i++) _cameras[i]._registryIndex = i;
        _planes.Remove(c);
    }
    internal void Add(Light l) => Add(_lights, l, ref l._registryIndex);
    internal void Remove(Light l) => Remove(_lights, l, ref l._registryIndex, (x, i) => x._registryIndex = i);
    internal void Add(LensFlare f) => Add(_flares, f, ref f._registryIndex);
    internal void Remove(LensFlare f) => Remove(_flares, f, ref f._registryIndex, (x, i) => x._registryIndex = i);

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return;
        index = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) { index = -1; return; }
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
        index = -1;
    }

    // ---- screen and environment -----------------------------------------------------------------

    int _screenW, _screenH;

    /// <summary>
    /// Size of the window's drawing area in pixels; the desktop keeps it current. Until set, the input system's
    /// screen (tests set it through the fake device), else 1280 x 720.
    /// </summary>
    public int ScreenWidth
    {
        get => _screenW > 0 ? _screenW : _world.GetSystem<Platform.Input.InputSystem>()?.ScreenWidth ?? 1280;
        set => _screenW = value;
    }

    public int ScreenHeight
    {
        get => _screenH > 0 ? _screenH : _world.GetSystem<Platform.Input.InputSystem>()?.ScreenHeight ?? 720;
        set => _screenH = value;
    }

    public RenderEnvironment Environment { get; } = new();

    /// <summary>The texture reads and blits use when none is given.</summary>
    public RenderTexture? ActiveRenderTexture { get; set; }

    /// <summary>See <see cref="Shader.GlobalMaximumLOD"/>; kept for quality settings, our shaders have one level.</summary>
    public int GlobalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>World-wide shader integers by name.</summary>
    public Dictionary<string, int> GlobalInts { get; } = new(StringComparer.Ordinal);

    /// <summary>Filled by the desktop after each frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>The sun: the environment's when set and on, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Environment.Sun;
            if (s != null && s.IsActiveAndEnabled) return s;
            Light? best = null;
            foreach (var l in _lights)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    // ---- cameras --------------------------------------------------------------------------------

    public Camera? MainCamera
    {
        get
        {
            // Asked many times a frame; the answer moves only with the camera set or a tag (the registry's version).
            long objects = _world.Registry.Version;
            if (_mainAtCameras == _cameraSetVersion && _mainAtObjects == objects) return _main;
            // Creation order, not the order cameras were last switched on.
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.CompareTag(Tags.MainCamera) && (best == null || c._seq < best._seq)) best = c;
            (_main, _mainAtCameras, _mainAtObjects) = (best, _cameraSetVersion, objects);
            return best;
        }
    }

    long _cameraSetVersion, _mainAtCameras = -1, _mainAtObjects = -1;
    Camera? _main;

    public Camera? CurrentCamera { get; private set; }

    /// <summary>Cameras drawing into textures first, then screen cameras, then overlays; each group by depth.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = new List<Camera>(_cameras);
        list.Sort((a, b) =>
        {
            int ga = Group(a), gb = Group(b);
            if (ga != gb) return ga.CompareTo(gb);
            int d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a._seq.CompareTo(b._seq);
        });
        return list;

        static int Group(Camera c) => c.TargetTexture != null ? 0 : c.RenderType == CameraRenderType.Base ? 1 : 2;
    }

    internal event Action<Camera>? BeginCameraRendering;
    internal event Action<Camera>? EndCameraRendering;
    internal event Action? BeginFrameRendering;
    internal event Action? EndFrameRendering;

    public void BeginFrame()
    {
        using var _ = _world.Enter();
        if (BeginFrameRendering is { } e) _world.Guard(e);
    }

    public void EndFrame()
    {
        using var _ = _world.Enter();
        if (EndFrameRendering is { } e) _world.Guard(e);
    }

    /// <summary>Raises the begin events of one camera (pipeline first, then the camera's own).</summary>
    public void BeginCamera(Camera camera)
    {
        using var _ = _world.Enter();
        CurrentCamera = camera;
        if (BeginCameraRendering is { } e) _world.Guard(() => e(camera));
        _world.Guard(camera.RaiseBegin);
    }

    public void EndCamera(Camera camera)
    {
        using var _ = _world.Enter();
        _world.Guard(camera.RaiseEnd);
        if (EndCameraRendering is { } e) _world.Guard(() => e(camera));
        CurrentCamera = null;
    }

    /// <summary>Runs the rendering events of a frame without drawing (headless hosts and tests).</summary>
    public void RenderHeadless()
    {
        BeginFrame();
        foreach (var c in CamerasInDrawOrder())
        {
            if (!c.IsActiveAndEnabled) continue;
            BeginCamera(c);
            EndCamera(c);
        }
        EndFrame();
    }

    Plane[] PlanesOf(Camera c)
    {
        int frame = _world.Time.FrameCount;
        if (_planes.TryGetValue(c, out var e) && e.frame == frame) return e.planes;
        var p = Camera.CalculateFrustumPlanes(c.ViewProjectionMatrix);
        _planes[c] = (frame, p);
        return p;
    }

    internal bool IsInAnyCameraView(Renderer r)
    {
        if (_cameras.Count == 0 || r.ForceRenderingOff) return false;
        var b = r.Bounds;
        foreach (var c in _cameras)
            if (r.IsDrawnBy(c) && Camera.TestPlanesAABB(PlanesOf(c), b)) return true;
        return false;
    }

    // ---- lights ---------------------------------------------------------------------------------

    /// <summary>
    /// The light budget: the nearest spot and point lights (at most <paramref name="max"/>) whose range reaches the
    /// box and whose culling mask holds the layer, nearest first. Directional lights are not included.
    /// </summary>
    public int GatherLights(Bounds bounds, int layer, int max, List<Light> result)
    {
        result.Clear();
        int cap = Math.Min(max, 64);
        if (cap <= 0) return 0;
        Span<float> dist = stackalloc float[cap];
        if (_lightBuffer.Length < cap) _lightBuffer = new Light[cap];
        var buf = _lightBuffer;
        int n = 0;
        foreach (var l in _lights)
        {
            if (l.Type == LightType.Directional || l.Intensity <= 0f || (l.CullingMask & (1 << layer)) == 0) continue;
            float d2 = bounds.SqrDistance(l.Transform.Position);
            if (d2 > l.Range * l.Range) continue;
            if (n == cap && d2 >= dist[n - 1]) continue;
            int i = n < cap ? n++ : cap - 1;
            while (i > 0 && dist[i - 1] > d2)
            {
                dist[i] = dist[i - 1];
                buf[i] = buf[i - 1];
                i--;
            }
            dist[i] = d2;
            buf[i] = l;
        }
        for (int i = 0; i < n; i++) result.Add(buf[i]);
        Array.Clear(buf, 0, n);
        return n;
    }

    // ---- defaults -------------------------------------------------------------------------------

    public Material DefaultMaterial => _default ??= NewMaterial(Shaders.Lit, "Default-Material");
    public Material DefaultParticleMaterial => _defaultParticles ??= NewMaterial(Shaders.Particles, "Default-Particle");
    public Material DefaultLineMaterial => _defaultLine ??= NewMaterial(Shaders.Line, "Default-Line");
    public Material DefaultSpriteMaterial => _defaultSprite ??= NewMaterial(Shaders.Sprite, "Sprites-Default");

    Material NewMaterial(Shader s, string name)
    {
        using var _ = _world.Enter();
        return new Material(s) { Name = name };
    }

    /// <summary>One shared mesh per shape for this world.</summary>
    public Mesh SharedPrimitive(PrimitiveType type)
    {
        if (_primitives.TryGetValue(type, out var m) && m.IsAlive) return m;
        using var _ = _world.Enter();
        return _primitives[type] = Primitives.Build(type);
    }

    // ---- shaders --------------------------------------------------------------------------------

    /// <summary>
    /// Adds a shader this world knows by name, with the program a backend draws it with; without one it draws as
    /// <see cref="Shader.DrawAs"/>. Register before the first frame is drawn.
    /// </summary>
    public void RegisterShader(Shader shader, ShaderProgram? program = null)
    {
        _shaders[shader.Name] = shader;
        _programs.RemoveAll(p => p.Shader.Name == shader.Name);
        if (program != null) _programs.Add((shader, program));
    }

    internal Shader? FindRegisteredShader(string name) => _shaders.GetValueOrDefault(name);

    /// <summary>The registered programs in registration order (a backend compiles them in this order).</summary>
    public IReadOnlyList<(Shader Shader, ShaderProgram Program)> Programs => _programs;

    /// <summary>The program registered with the shader of this name, or null.</summary>
    public ShaderProgram? ProgramOf(string shaderName)
    {
        foreach (var (shader, program) in _programs)
            if (shader.Name == shaderName) return program;
        return null;
    }

    // ---- temporary textures ---------------------------------------------------------------------

    internal RenderTexture TakeTemporary(int w, int h, int depth, RenderTextureFormat format)
    {
        for (int i = 0; i < _temporaryFree.Count; i++)
        {
            var t = _temporaryFree[i];
            if (t.IsAlive && t.Width == w && t.Height == h && t.Depth == depth && t.Format == format)
            {
                _temporaryFree.RemoveAt(i);
                return t;
            }
        }
        using var _ = _world.Enter();
        return new RenderTexture(w, h, depth, format) { Name = "TempBuffer" };
    }

    internal void ReturnTemporary(RenderTexture t)
    {
        if (!_temporaryFree.Contains(t)) _temporaryFree.Add(t);
        if (_temporaryFree.Count > 16) _temporaryFree.RemoveAt(0);
    }
}

/// <summary>What the desktop drew in the last frame.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; set; }
    public int Triangles { get; set; }
    public int VisibleRenderers { get; set; }
    public int Cameras { get; set; }
    public int Frame { get; set; }
    /// <summary>The size the last frame's 3D picture was drawn at (below the window's with render or dynamic scale).</summary>
    public int PictureWidth { get; set; }
    public int PictureHeight { get; set; }
}

public enum AmbientMode { Flat, Trilight }

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Ambient light, fog, the sky material and the sun of a world.</summary>
public sealed class RenderEnvironment
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;
    /// <summary>The ambient colour in flat mode.</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.22f, 1f);
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.5f, 0.62f, 1f);
    public Color AmbientEquatorColor { get; set; } = new(0.3f, 0.32f, 0.34f, 1f);
    public Color AmbientGroundColor { get; set; } = new(0.16f, 0.15f, 0.14f, 1f);
    public float AmbientIntensity { get; set; } = 1f;
    public float ReflectionIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>The sky drawn by cameras that clear to the sky (a material of the "Sky" shader); null: the default sky.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The directional light that is the sun; null: the brightest directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>Bumped by <see cref="DynamicGI.UpdateEnvironment"/>.</summary>
    public int Version { get; internal set; }
}

/// <summary>The current world's environment, as game code reads and sets it.</summary>
public static class RenderSettings
{
    static RenderEnvironment E => RenderWorld.Current.Environment;

    public static AmbientMode AmbientMode { get => E.AmbientMode; set => E.AmbientMode = value; }
    public static Color AmbientLight { get => E.AmbientLight; set => E.AmbientLight = value; }
    public static Color AmbientSkyColor { get => E.AmbientSkyColor; set => E.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => E.AmbientEquatorColor; set => E.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => E.AmbientGroundColor; set => E.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => E.AmbientIntensity; set => E.AmbientIntensity = value; }
    public static float ReflectionIntensity { get => E.ReflectionIntensity; set => E.ReflectionIntensity = value; }
    public static bool Fog { get => E.Fog; set => E.Fog = value; }
    public static FogMode FogMode { get => E.FogMode; set => E.FogMode = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static float FogDensity { get => E.FogDensity; set => E.FogDensity = value; }
    public static float FogStartDistance { get => E.FogStartDistance; set => E.FogStartDistance = value; }
    public static float FogEndDistance { get => E.FogEndDistance; set => E.FogEndDistance = value; }
    public static Material? Skybox { get => E.Skybox; set => E.Skybox = value; }
    public static Light? Sun { get => E.Sun; set => E.Sun = value; }
}

/// <summary>Environment lighting refresh after the sky changed.</summary>
public static class DynamicGI
{
    /// <summary>
    /// Takes the ambient light from the sky again: a cube-map sky gives its mean colours above, around and below.
    /// </summary>
    public static void UpdateEnvironment()
    {
        var env = RenderWorld.Current.Environment;
        if (env.Skybox is { } sky && sky.Shader.Name == Shaders.SkyCubemapName && sky.GetTexture("_Tex") is Cubemap cube)
        {
            var (up, side, down) = cube.AmbientColours();
            env.AmbientMode = AmbientMode.Trilight;
            // Light from a whole sky is paler than any one patch of it: half way to its grey.
            static Color Pale(Color c)
            {
                float l = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
                return new Color((c.r + l) * 0.5f, (c.g + l) * 0.5f, (c.b + l) * 0.5f, 1f);
            }
            env.AmbientSkyColor = Pale(up);
            env.AmbientEquatorColor = Pale(side);
            env.AmbientGroundColor = Pale(down);
        }
        env.Version++;
    }
}
