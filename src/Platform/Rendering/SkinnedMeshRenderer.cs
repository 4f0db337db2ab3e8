namespace Platform.Rendering;

/// <summary>
/// A renderer that holds its own mesh reference (characters and bodies that swap meshes) and the bones it follows.
/// The desktop draws the mesh in its rest pose at the renderer's object; bone deformation is future work.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    readonly Dictionary<int, float> _blendWeights = new();

    public Mesh? SharedMesh { get; set; }

    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public Transform? RootBone { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    public float GetBlendShapeWeight(int index) => _blendWeights.GetValueOrDefault(index);

    public void SetBlendShapeWeight(int index, float weight) => _blendWeights[index] = weight;

    /// <summary>Writes the current shape into <paramref name="target"/> (the rest pose, as drawn).</summary>
    public void BakeMesh(Mesh target)
    {
        if (SharedMesh == null) { target.Clear(); return; }
        var src = SharedMesh;
        target.Clear();
        target.Vertices = src.Vertices;
        target.Normals = src.Normals;
        target.Uv = src.Uv;
        target.SubMeshCount = src.SubMeshCount;
        for (int i = 0; i < src.SubMeshCount; i++) target.SetTriangles(src.GetTriangles(i), i);
    }

    public override Bounds LocalBounds => SharedMesh?.Bounds ?? default;
}
