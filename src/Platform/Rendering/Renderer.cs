using System.Numerics;

namespace Platform.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something drawn: a list of material slots, property blocks for the whole renderer and per slot, bounds,
/// visibility, layer (its object's) and sorting. Registered with the world's <see cref="RenderWorld"/> while
/// enabled and active.
///
/// Materials: <see cref="SharedMaterials"/> are the assets as given; <see cref="Materials"/> gives this renderer's
/// own copies, made the first time they are asked for, so a write through them never reaches the shared asset or
/// another renderer. Property blocks merge by property name, so two writers keep each other's values.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material[] _materials = Array.Empty<Material>();
    bool[] _own = Array.Empty<bool>();
    MaterialPropertyBlock? _block;
    Dictionary<int, MaterialPropertyBlock>? _slotBlocks;
    internal int _registryIndex = -1;
    int _visibleFrame = -1;
    bool _visible;

    // ---- materials ------------------------------------------------------------------------------

    public int MaterialCount => _materials.Length;

    /// <summary>The material assets of the slots (a new array each time; assign to change them).</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            _materials = (Material[])(value ?? Array.Empty<Material>()).Clone();
            _own = new bool[_materials.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { SharedMaterials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) { SharedMaterials = new[] { value }; return; }
            _materials[0] = value;
            _own[0] = false;
        }
    }

    /// <summary>
    /// This renderer's own copies of its materials, made on first request (named "... (Instance)"). Assigning writes
    /// the list back: the given materials become this renderer's own.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) MakeOwn(i);
            return (Material[])_materials.Clone();
        }
        set
        {
            _materials = (Material[])(value ?? Array.Empty<Material>()).Clone();
            _own = new bool[_materials.Length];
            for (int i = 0; i < _own.Length; i++) _own[i] = _materials[i] is not null;
        }
    }

    /// <summary>The own copy of the first slot (made on first request).</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0) return null;
            MakeOwn(0);
            return _materials[0];
        }
        set
        {
            if (value == null) { Materials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) { Materials = new[] { value }; return; }
            _materials[0] = value;
            _own[0] = true;
        }
    }

    /// <summary>What <c>Materials[slot]</c> gives (every slot made this renderer's own), without copying the list.</summary>
    public Material? OwnMaterial(int slot)
    {
        for (int i = 0; i < _materials.Length; i++) MakeOwn(i);
        return _materials[slot];
    }

    /// <summary>The material drawn in a slot (own copy if one exists), without making a copy.</summary>
    public Material? GetSharedMaterial(int slot) => slot >= 0 && slot < _materials.Length ? _materials[slot] : null;

    /// <summary>True when the slot holds this renderer's own copy.</summary>
    public bool HasOwnMaterial(int slot) => slot >= 0 && slot < _own.Length && _own[slot];

    void MakeOwn(int i)
    {
        if (_own[i] || _materials[i] is null) return;
        var src = _materials[i];
        var copy = new Material(src);
        copy.World = World;
        copy.Name = src.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? src.Name : src.Name + " (Instance)";
        _materials[i] = copy;
        _own[i] = true;
    }

    // ---- property blocks ------------------------------------------------------------------------

    /// <summary>Merges the block's values into this renderer's block (all slots); null clears it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        PropertyBlockVersion++;
        if (properties == null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).Sheet.MergeFrom(properties.Sheet);
    }

    /// <summary>Moves on with every write to the renderer's block: who wrote last can tell nobody wrote since.</summary>
    public int PropertyBlockVersion { get; private set; }

    /// <summary>Merges the block's values into one slot's block; null clears that slot's block.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        if (properties == null) { _slotBlocks?.Remove(materialIndex); return; }
        _slotBlocks ??= new Dictionary<int, MaterialPropertyBlock>();
        if (!_slotBlocks.TryGetValue(materialIndex, out var b)) _slotBlocks[materialIndex] = b = new MaterialPropertyBlock();
        b.Sheet.MergeFrom(properties.Sheet);
    }

    /// <summary>Copies this renderer's whole-renderer block into <paramref name="dest"/> (empty when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_block != null) dest.Sheet.CopyFrom(_block.Sheet);
        else dest.Sheet.Clear();
    }

    public void GetPropertyBlock(MaterialPropertyBlock dest, int materialIndex)
    {
        if (_slotBlocks != null && _slotBlocks.TryGetValue(materialIndex, out var b)) dest.Sheet.CopyFrom(b.Sheet);
        else dest.Sheet.Clear();
    }

    /// <summary>True when the whole-renderer block already holds exactly this colour, so setting it again changes nothing.</summary>
    public bool BlockHoldsColor(int id, Color value)
        => _block != null && _block.Sheet.TryGet(id, out var v) && v.Type == ShaderPropertyType.Color && v.V == (Vector4)value;

    public bool HasPropertyBlock() => _block is { IsEmpty: false } || (_slotBlocks?.Values.Any(b => !b.IsEmpty) ?? false);

    /// <summary>
    /// The value drawn for a property in a slot: the slot's block, then the renderer's block, then the material.
    /// With two names (a pair like "_BaseColor" and "_Color"), the first layer holding either wins; -1 is no second name.
    /// False when no layer holds it (the shader's default applies).
    /// </summary>
    public bool TryGetDrawnValue(int slot, int id, int altId, out ShaderValue value)
    {
        if (TryGetStored(slot, id, altId, out var v))
        {
            value = new ShaderValue(v.Type, v.V, v.Texture);
            return true;
        }
        value = default;
        return false;
    }

    bool TryGetStored(int slot, int id, int altId, out PropertyValue value)
    {
        if (_slotBlocks != null && _slotBlocks.TryGetValue(slot, out var sb) && TryPair(sb.Sheet, id, altId, out value)) return true;
        if (_block != null && TryPair(_block.Sheet, id, altId, out value)) return true;
        var m = GetSharedMaterial(slot);
        if (m != null && TryPair(m.Sheet, id, altId, out value)) return true;
        value = default;
        return false;
    }

    static bool TryPair(PropertySheet s, int id, int altId, out PropertyValue v)
        => s.TryGet(id, out v) || (altId >= 0 && s.TryGet(altId, out v));

    // ---- bounds, visibility, sorting -----------------------------------------------------------

    /// <summary>Bounds of what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space box around what is drawn.</summary>
    public virtual Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }

    /// <summary>True while some enabled camera that draws this renderer's layer has it in view.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            int frame = World.Time.FrameCount;
            if (_visibleFrame != frame)
            {
                _visibleFrame = frame;
                _visible = RenderWorld.Of(World).IsInAnyCameraView(this);
            }
            return _visible;
        }
    }

    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int SortingLayerID { get; set; }
    public int RendererPriority { get; set; }
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Keeps the renderer registered but draws nothing.</summary>
    public bool ForceRenderingOff { get; set; }
    public uint RenderingLayerMask { get; set; } = 1;

    /// <summary>Whether this renderer is drawn by a camera with this culling mask.</summary>
    public bool IsDrawnBy(Camera camera) => !ForceRenderingOff && (camera.CullingMask & (1 << GameObject.Layer)) != 0;

    // ---- life ----------------------------------------------------------------------------------

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _registryIndex = -1;
        _visibleFrame = -1;
        // Own copies stay own: the clone gets copies of its own, never the original's objects.
        for (int i = 0; i < _materials.Length; i++)
            if (i < _own.Length && _own[i] && _materials[i] is { } m)
            {
                var copy = new Material(m) { Name = m.Name };
                copy.World = World;
                _materials[i] = copy;
            }
    }
}
