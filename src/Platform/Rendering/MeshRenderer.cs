namespace Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    /// <summary>The mesh drawn: the filter's, or none without a filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive || _filter.GameObject != GameObject) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(map);
        _filter = null;
    }
}
