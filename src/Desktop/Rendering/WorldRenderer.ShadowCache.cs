using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Raylib_cs;
using PMesh = Platform.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// The still part of the sun's shadow picture. Casters with no body up their chain (buildings, lamps, the road)
/// are drawn into a depth picture of their own that is kept while the sun, the shadow volume and every one of
/// them stay exactly as they were; each frame starts from a copy of it and draws the moving casters (cars, props,
/// skinned meshes) over it, whether they moved or not. The volume stays put while the camera moves a little and
/// is placed again, on whole texels, once it must follow, so a drive redraws the still part only now and then.
/// </summary>
public sealed partial class WorldRenderer
{
    // How far the volume's centre may lag behind the camera's before it moves, as a share of its radius; the
    // picture covers that much more on each side so the shadow distance ahead is always inside.
    const float ShadowSlack = 0.125f;

    internal readonly record struct Caster(Renderer Renderer, PMesh Mesh, int MeshVersion, Matrix4x4 Model);

    readonly List<Caster> _staticNow = new(), _staticDrawn = new(), _movingNow = new();
    readonly Dictionary<Renderer, (long hierarchy, bool moves)> _moves = new(ReferenceEqualityComparer.Instance);
    readonly CasterBatch _movingBatch = new(), _staticBatch = new();
    uint _staticShadowFbo, _staticShadowTex;
    bool _staticValid;
    Matrix4x4 _staticMatrix;
    Vector3 _shadowCenter, _shadowDir;
    float _shadowRadius;
    int _shadowPlacedSize;

    /// <summary>How many times the still casters' picture has been drawn (it is kept between).</summary>
    internal int StaticShadowDraws { get; private set; }

    /// <summary>The moving casters of the last frame and their triangles, drawn over the kept picture.</summary>
    internal (int casters, int triangles, int solid) MovingShadow => (_movingNow.Count, _movingBatch.Triangles, _movingBatch.SolidTriangles);

    /// <summary>
    /// Where the shadow picture looks from this frame: the last volume while the wanted centre is within the slack
    /// of it and the sun and the distance are the same, else a new one on whole texels. Sets the matrix and returns
    /// the box the casters must touch.
    /// </summary>
    Bounds PlaceShadowVolume(Vector3 wanted, Vector3 dir, float radius, int size)
    {
        float slack = radius * ShadowSlack, half = radius + slack;
        bool holds = _shadowPlacedSize == size && _shadowRadius == radius && _shadowDir == dir
            && Vector3.DistanceSquared(wanted, _shadowCenter) <= slack * slack;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        if (!holds)
        {
            // Whole texels of the picture, so shadows do not shimmer when the volume moves.
            float texel = half * 2f / size;
            var view0 = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
            var c = Vector3.Transform(wanted, view0);
            c.X = MathF.Floor(c.X / texel) * texel;
            c.Y = MathF.Floor(c.Y / texel) * texel;
            Matrix4x4.Invert(view0, out var inv0);
            (_shadowCenter, _shadowDir, _shadowRadius, _shadowPlacedSize) = (Vector3.Transform(c, inv0), dir, radius, size);
        }
        var center = _shadowCenter;
        var view = Matrix4x4.CreateLookAtLeftHanded(center - dir * radius * 4f, center, up);
        var proj = Matrix4x4.CreateOrthographicLeftHanded(half * 2f, half * 2f, 0.1f, radius * 8f);
        _shadowMatrix = view * proj;
        return new Bounds(center, new Vector3(half * 2.4f));
    }

    /// <summary>Whether the kept picture of the still casters is this frame's: same volume, same casters, unmoved.</summary>
    bool StaticShadowHolds()
    {
        if (!_staticValid || _staticMatrix != _shadowMatrix || _staticDrawn.Count != _staticNow.Count) return false;
        for (int i = 0; i < _staticNow.Count; i++)
        {
            var (a, b) = (_staticNow[i], _staticDrawn[i]);
            if (!ReferenceEquals(a.Renderer, b.Renderer) || !ReferenceEquals(a.Mesh, b.Mesh) || a.MeshVersion != b.MeshVersion || a.Model != b.Model)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a renderer may move on its own: it is skinned, or a body (a car, a prop) is on it or above it.
    /// Asked again only when the hierarchy has changed (a body added, a parent changed).
    /// </summary>
    bool Moves(Renderer r, long hierarchy)
    {
        if (_moves.TryGetValue(r, out var known) && known.hierarchy == hierarchy) return known.moves;
        bool moves = r is SkinnedMeshRenderer;
        for (var t = r.Transform; t != null && !moves; t = t.Parent)
            moves = t.GameObject.GetComponent<Rigidbody>() != null;
        // Renderers that are gone leave now and then.
        if (_moves.Count > 4096 && !_moves.ContainsKey(r)) PruneMoves();
        _moves[r] = (hierarchy, moves);
        return moves;
    }

    void PruneMoves()
    {
        foreach (var r in _moves.Keys.ToList())
            if (!r.IsAlive) _moves.Remove(r);
    }

    static void CopyDepth(uint from, uint to, int size) => SceneTarget.Copy(from, to, size, size, 0x100);
}
