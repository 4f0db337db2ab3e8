/*
 * Keeps typed values under integer property ids, one value per id, with a change counter. Every
 * setter replaces the whole entry in a single dictionary and then raises the counter, so a reader
 * can compare the counter with the one it last saw. Vectors and texture tilings share one
 * four-component field, and the stored type tells which meaning applies.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>One stored property value. Textures keep their tiling in V.xy and offset in V.zw.</summary>
internal struct PropertyValue
{
    public ShaderPropertyType Type;
    public Vector4 V;
    public Texture? Texture;

    public static readonly Vector4 IdentityST = new(1f, 1f, 0f, 0f);
}

/// <summary>Named values by property id; the store behind materials and property blocks.</summary>
internal sealed class PropertySheet
{
    readonly Dictionary<int, PropertyValue> _values = new();

    public int Count => _values.Count;

    /// <summary>Bumped on every change so drawers can tell a sheet moved on.</summary>
    public int Version { get; private set; }

    public IEnumerable<KeyValuePair<int, PropertyValue>> All => _values;

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Has(int id) => _values.ContainsKey(id);

    public bool Has(int id, ShaderPropertyType type)
        => _values.TryGetValue(id, out var v) && Kind(v.Type) == Kind(type);

    /// <summary>
    /// Groups types that can stand in for each other: a value stored as Range satisfies a query for
    /// Float, but not one for Vector.
    /// </summary>
    static int Kind(ShaderPropertyType t) => t switch
    {
        ShaderPropertyType.Color or ShaderPropertyType.Vector => 0,
        ShaderPropertyType.Float or ShaderPropertyType.Range or ShaderPropertyType.Int => 1,
        _ => 2,
    };

    public void SetVector(int id, ShaderPropertyType type, Vector4 v)
    {
        _values[id] = new PropertyValue { Type = type, V = v };
        Version++;
    }

    public void SetTexture(int id, Texture? tex)
    {
        // Swapping the texture keeps the tiling and offset already set; an absent or non-texture
        // entry starts from identity.
        var st = _values.TryGetValue(id, out var old) && old.Type == ShaderPropertyType.Texture ? old.V : PropertyValue.IdentityST;
        _values[id] = new PropertyValue { Type = ShaderPropertyType.Texture, V = st, Texture = tex };
        Version++;
    }

    public void SetTextureST(int id, Vector2? scale, Vector2? offset, Texture? fallbackTexture)
    {
        bool had = _values.TryGetValue(id, out var v) && v.Type == ShaderPropertyType.Texture;
        // The fallback is used only when no texture entry exists; a stored texture stays, even a
        // null one.
        if (!had) v = new PropertyValue { Type = ShaderPropertyType.Texture, V = PropertyValue.IdentityST, Texture = fallbackTexture };
        if (scale is { } s) { v.V.X = s.X; v.V.Y = s.Y; }
        if (offset is { } o) { v.V.Z = o.X; v.V.W = o.Y; }
        // The struct was edited as a local copy, so it must be written back.
        _values[id] = v;
        Version++;
    }

    public void Set(int id, PropertyValue v)
    {
        _values[id] = v;
        Version++;
    }

    public bool Remove(int id)
    {
        if (!_values.Remove(id)) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        // Clearing an empty sheet changes nothing, so the version stays put.
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>Writes every value of <paramref name="other"/> over this sheet, keeping the names it lacks.</summary>
    public void MergeFrom(PropertySheet other)
    {
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }

    public void CopyFrom(PropertySheet other)
    {
        // Clearing comes first, so the source must be another sheet.
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }

    public PropertySheet Clone()
    {
        var s = new PropertySheet();
        // The copy counts its own versions, starting at 1 here whatever this sheet's number.
        s.CopyFrom(this);
        return s;
    }
}
