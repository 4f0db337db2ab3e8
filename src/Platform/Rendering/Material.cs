using System.Numerics;

namespace Platform.Rendering;

/// <summary>Whether emission feeds baked or real-time bounce light; stored for the lighting set-up.</summary>
[Flags]
public enum GlobalIlluminationFlags { None = 0, RealtimeEmissive = 1, BakedEmissive = 2, EmissiveIsBlack = 4 }

/// <summary>
/// A shader with values: named colours, floats, ints, vectors and textures (with tiling and offset), keywords and a
/// render queue. "Has property" means the shader declares it; values for undeclared names are kept but draw nothing.
/// Renderers share materials unless a renderer's own copy is asked for (<see cref="Renderer.Materials"/>).
/// </summary>
public sealed class Material : EngineObject
{
    Shader _shader;
    readonly PropertySheet _sheet;
    readonly HashSet<string> _keywords;
    int _renderQueue = -1;
    int _keywordVersion;

    public Material(Shader shader) : base(World.Current)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        _sheet = new PropertySheet();
        _keywords = new HashSet<string>(StringComparer.Ordinal);
        Name = shader.Name;
    }

    /// <summary>A material of one of our shaders by name; an unknown name falls back to the lit shader.</summary>
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? Shaders.Lit) { }

    /// <summary>A copy with the same shader, values, keywords and queue.</summary>
    public Material(Material source) : base(World.Current ?? source.World)
    {
        _shader = source._shader;
        _sheet = source._sheet.Clone();
        _keywords = new HashSet<string>(source._keywords, StringComparer.Ordinal);
        _renderQueue = source._renderQueue;
        GlobalIlluminationFlags = source.GlobalIlluminationFlags;
        EnableInstancing = source.EnableInstancing;
        Name = source.Name;
    }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); _keywordVersion++; }
    }

    internal PropertySheet Sheet => _sheet;

    /// <summary>Changes whenever a value, keyword, queue or the shader changes.</summary>
    public int Version => _sheet.Version + _keywordVersion;

    public GlobalIlluminationFlags GlobalIlluminationFlags { get; set; } = GlobalIlluminationFlags.EmissiveIsBlack;

    public bool EnableInstancing { get; set; }

    /// <summary>The queue set on this material, or the shader's when none was set (-1 resets).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; _keywordVersion++; }
    }

    // ---- has property ---------------------------------------------------------------------------

    public bool HasProperty(string name) => _shader.HasProperty(name);
    public bool HasProperty(int id) => _shader.HasProperty(id);
    public bool HasColor(string name) => HasOfType(Shader.PropertyToID(name), ShaderPropertyType.Color);
    public bool HasFloat(string name) => HasOfType(Shader.PropertyToID(name), ShaderPropertyType.Float);
    public bool HasInt(string name) => HasOfType(Shader.PropertyToID(name), ShaderPropertyType.Float);
    public bool HasVector(string name) => HasOfType(Shader.PropertyToID(name), ShaderPropertyType.Vector);
    public bool HasTexture(string name) => HasOfType(Shader.PropertyToID(name), ShaderPropertyType.Texture);

    bool HasOfType(int id, ShaderPropertyType type)
    {
        var p = _shader.FindProperty(id);
        if (p == null) return false;
        return type switch
        {
            ShaderPropertyType.Color or ShaderPropertyType.Vector => p.Type is ShaderPropertyType.Color or ShaderPropertyType.Vector,
            ShaderPropertyType.Float => p.Type is ShaderPropertyType.Float or ShaderPropertyType.Range or ShaderPropertyType.Int,
            _ => p.Type == type,
        };
    }

    /// <summary>The names of the declared properties of one type.</summary>
    public string[] GetPropertyNames(ShaderPropertyType type)
        => _shader.Properties.Where(p => p.Type == type).Select(p => p.Name).ToArray();

    // ---- values ---------------------------------------------------------------------------------

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _sheet.SetVector(id, ShaderPropertyType.Color, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _sheet.SetVector(id, ShaderPropertyType.Vector, value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _sheet.SetVector(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => _sheet.SetVector(id, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));
    public void SetInteger(string name, int value) => SetInt(name, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _sheet.SetTexture(id, value);

    public void SetTextureOffset(string name, Vector2 offset) => _sheet.SetTextureST(Shader.PropertyToID(name), null, offset, null);
    public void SetTextureScale(string name, Vector2 scale) => _sheet.SetTextureST(Shader.PropertyToID(name), scale, null, null);
    public Vector2 GetTextureOffset(string name) { var st = TextureST(Shader.PropertyToID(name)); return new(st.Z, st.W); }
    public Vector2 GetTextureScale(string name) { var st = TextureST(Shader.PropertyToID(name)); return new(st.X, st.Y); }

    Vector4 TextureST(int id) => _sheet.TryGet(id, out var v) && v.Type == ShaderPropertyType.Texture ? v.V : PropertyValue.IdentityST;

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => GetVector(id);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id)
    {
        if (_sheet.TryGet(id, out var v) && v.Type != ShaderPropertyType.Texture) return v.V;
        return _shader.FindProperty(id)?.Default ?? default;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => GetVector(id).X;
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public int GetInt(int id) => (int)MathF.Round(GetFloat(id));
    public int GetInteger(string name) => GetInt(name);

    /// <summary>The texture set under this name, or null (the shader's default, if any, is the desktop's to pick).</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _sheet.TryGet(id, out var v) && v.Type == ShaderPropertyType.Texture ? v.Texture : null;

    /// <summary>True when this material itself holds a value under the name (not only the shader's default).</summary>
    public bool HasValue(string name) => _sheet.Has(Shader.PropertyToID(name));

    // ---- main colour and texture ----------------------------------------------------------------

    /// <summary>The main colour: "_BaseColor" and "_Color", whichever the shader declares (both when both).</summary>
    public Color Color
    {
        get
        {
            if (HasValueOf(ShaderNames.BaseColor)) return GetColor(ShaderNames.BaseColor);
            if (HasValueOf(ShaderNames.Color)) return GetColor(ShaderNames.Color);
            return GetColor(HasProperty(ShaderNames.BaseColor) ? ShaderNames.BaseColor : ShaderNames.Color);
        }
        set
        {
            bool any = false;
            if (HasProperty(ShaderNames.BaseColor)) { SetColor(ShaderNames.BaseColor, value); any = true; }
            if (HasProperty(ShaderNames.Color) || !any) SetColor(ShaderNames.Color, value);
        }
    }

    bool HasValueOf(string name) => _sheet.Has(Shader.PropertyToID(name));

    /// <summary>The main texture: "_BaseMap" and "_MainTex", whichever the shader declares (both when both).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderNames.BaseMap) ?? GetTexture(ShaderNames.MainTex);
        set
        {
            bool any = false;
            if (HasProperty(ShaderNames.BaseMap)) { SetTexture(ShaderNames.BaseMap, value); any = true; }
            if (HasProperty(ShaderNames.MainTex) || !any) SetTexture(ShaderNames.MainTex, value);
        }
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set { foreach (var n in MainTextureNames()) SetTextureOffset(n, value); }
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set { foreach (var n in MainTextureNames()) SetTextureScale(n, value); }
    }

    string MainTextureName => HasProperty(ShaderNames.BaseMap) ? ShaderNames.BaseMap : ShaderNames.MainTex;

    IEnumerable<string> MainTextureNames()
    {
        if (HasProperty(ShaderNames.BaseMap)) yield return ShaderNames.BaseMap;
        if (HasProperty(ShaderNames.MainTex) || !HasProperty(ShaderNames.BaseMap)) yield return ShaderNames.MainTex;
    }

    // ---- keywords -------------------------------------------------------------------------------

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) _keywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _keywordVersion++;
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords, in ordinal order.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? Array.Empty<string>()) if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
            _keywordVersion++;
        }
    }

    internal IReadOnlySet<string> KeywordSet => _keywords;

    // ---- copying --------------------------------------------------------------------------------

    /// <summary>Takes every value, keyword and the queue of another material; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        _sheet.CopyFrom(other._sheet);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        _renderQueue = other._renderQueue;
        _keywordVersion++;
    }

    // Asked for by every draw of every camera: worked out again only after the material changed.
    RenderState _state;
    int _stateVersion = -1;

    /// <summary>
    /// Blending, depth writes and culling as drawn: the shader's, changed by "_SrcBlend", "_DstBlend", "_ZWrite" and
    /// "_Cull" when the shader declares them and this material holds them.
    /// </summary>
    public RenderState GetRenderState()
    {
        int version = Version;
        if (_stateVersion != version) (_state, _stateVersion) = (WorkOutRenderState(), version);
        return _state;
    }

    RenderState WorkOutRenderState()
    {
        var s = _shader.DefaultState;
        var src = Declared(ShaderNames.SrcBlend, out var v) ? (BlendFactor)(int)MathF.Round(v) : s.Src;
        var dst = Declared(ShaderNames.DstBlend, out v) ? (BlendFactor)(int)MathF.Round(v) : s.Dst;
        var zw = Declared(ShaderNames.ZWrite, out v) ? v > 0.5f : s.ZWrite;
        var cull = Declared(ShaderNames.Cull, out v) ? (CullMode)Math.Clamp((int)MathF.Round(v), 0, 2) : s.Cull;
        if (!Enum.IsDefined(src)) src = s.Src;
        if (!Enum.IsDefined(dst)) dst = s.Dst;
        return new RenderState(src, dst, zw, cull, RenderQueue);
    }

    bool Declared(string name, out float value)
    {
        int id = Shader.PropertyToID(name);
        value = 0;
        if (!_shader.HasProperty(id) || !_sheet.TryGet(id, out var pv) || pv.Type == ShaderPropertyType.Texture) return false;
        value = pv.V.X;
        return true;
    }

    public override string ToString() => $"{Name} ({_shader.Name})";
}
