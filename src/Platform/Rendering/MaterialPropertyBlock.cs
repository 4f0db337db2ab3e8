using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Values that override a renderer's materials without copying them. A renderer keeps one block for all its slots
/// and one per slot; <see cref="Renderer.SetPropertyBlock(MaterialPropertyBlock?)"/> merges by property name, so
/// two writers (a lamp's glow and a cone's tint) keep each other's values.
/// </summary>
public sealed class MaterialPropertyBlock : IEngineCloneable
{
    internal readonly PropertySheet Sheet = new();

    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetVector(id, ShaderPropertyType.Color, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, ShaderPropertyType.Vector, value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Sheet.SetVector(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Sheet.SetVector(id, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public Color GetColor(string name) => GetVector(Shader.PropertyToID(name));
    public Color GetColor(int id) => GetVector(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Sheet.TryGet(id, out var v) && v.Type != ShaderPropertyType.Texture ? v.V : default;
    public float GetFloat(string name) => GetVector(Shader.PropertyToID(name)).X;
    public float GetFloat(int id) => GetVector(id).X;
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public int GetInt(int id) => (int)MathF.Round(GetFloat(id));
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Sheet.TryGet(id, out var v) && v.Type == ShaderPropertyType.Texture ? v.Texture : null;

    public bool HasProperty(string name) => Sheet.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Sheet.Has(id);
    public bool HasColor(string name) => Sheet.Has(Shader.PropertyToID(name), ShaderPropertyType.Color);
    public bool HasVector(string name) => Sheet.Has(Shader.PropertyToID(name), ShaderPropertyType.Vector);
    public bool HasFloat(string name) => Sheet.Has(Shader.PropertyToID(name), ShaderPropertyType.Float);
    public bool HasInt(string name) => Sheet.Has(Shader.PropertyToID(name), ShaderPropertyType.Int);
    public bool HasTexture(string name) => Sheet.Has(Shader.PropertyToID(name), ShaderPropertyType.Texture);

    /// <summary>Removes one name, so the material's own value shows again.</summary>
    public bool Remove(string name) => Sheet.Remove(Shader.PropertyToID(name));

    public void CopyFrom(MaterialPropertyBlock other) => Sheet.CopyFrom(other.Sheet);

    /// <summary>A cloned object gets its own block, so the copies never write into each other.</summary>
    object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
    {
        var b = new MaterialPropertyBlock();
        b.Sheet.CopyFrom(Sheet);
        return b;
    }
}
