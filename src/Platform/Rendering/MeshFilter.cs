namespace Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _own;

    /// <summary>The mesh asset (shared with other filters that use it).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _own = false; }
    }

    /// <summary>This filter's own copy of its mesh, made on first request; assigning makes the mesh its own.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_own && _mesh != null)
            {
                var copy = _mesh.Copy();
                copy.World = World;
                copy.Name = _mesh.Name + " Instance";
                _mesh = copy;
                _own = true;
            }
            return _mesh;
        }
        set { _mesh = value; _own = value != null; }
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        if (_own && _mesh != null)
        {
            var copy = _mesh.Copy();
            copy.World = World;
            _mesh = copy;
        }
    }
}
