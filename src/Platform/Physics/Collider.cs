using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>Maps a collider's own (unscaled local) space into the frame of the physics body that carries it.</summary>
internal readonly struct ShapeFrame(Vector3 scale, Quaternion rotation, Vector3 translation)
{
    public readonly Vector3 Scale = scale;
    public readonly Quaternion Rotation = rotation;
    public readonly Vector3 Translation = translation;

    public Vector3 Point(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);

    public Vector3 AbsScale => Vector3.Abs(Scale);
}

/// <summary>Native state of one collider; never shared between a collider and its clone.</summary>
internal sealed class ColliderState
{
    public bool Registered;
    public bool Dirty;
    public Rigidbody? Body;
    public JBody? StaticBody;
    public readonly List<RigidBodyShape> Shapes = new();
    public Vector3 LastPosition;
    public Quaternion LastRotation;
    public Vector3 LastScale;
    public Transform? LastParent;
    /// <summary>Pose relative to the carrying rigid body when the shapes were built.</summary>
    public Matrix4x4 LastRelative;
}

/// <summary>
/// A collision shape on an object. Without a rigid body in its parents it is static; with one it is a part of that
/// body. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    PhysicsMaterial? _material;
    internal ColliderState _state = new();

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Friction and bounce; the default material when none is set.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set { _material = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider is a part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!_state.Registered) return FindCarrier();
            PhysicsWorld.Of(World).Flush();
            return _state.Body;
        }
    }

    /// <summary>World-space box around the collider (a zero box at the object when it is not simulated).</summary>
    public Bounds Bounds
    {
        get
        {
            var pw = PhysicsWorld.Of(World);
            pw.Flush();
            if (_state.Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = _state.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < _state.Shapes.Count; i++)
            {
                var b = _state.Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, b, out box);
            }
            var r = new Bounds();
            r.SetMinMax(box.Min, box.Max);
            return r;
        }
    }

    /// <summary>The point of this collider nearest to position; position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var pw = PhysicsWorld.Of(World);
        pw.Flush();
        return pw.ClosestPoint(this, position);
    }

    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        var pw = PhysicsWorld.Of(World);
        pw.Flush();
        return pw.RaycastCollider(this, ray.origin, ray.direction, maxDistance, out hit);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(World).RemoveCollider(this);

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map) => _state = new ColliderState();

    /// <summary>Geometry or flags changed: the shapes are rebuilt before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (_state.Registered) PhysicsWorld.Of(World).MarkDirty(this);
    }

    internal Rigidbody? FindCarrier()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Adds this collider's native shapes, placed by frame, to output.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output);

    /// <summary>A collider that is only a query volume and has no mass (mesh triangles).</summary>
    internal virtual bool HasMass => true;

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool rotated = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!rotated && offset.LengthSquared() < 1e-12f) return shape;
        JQuaternion jq = rotation;
        var m = JMatrix.CreateFromQuaternion(jq);
        JVector t = offset;
        return new TransformedShape(shape, t, m);
    }
}

/// <summary>A box, centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output)
    {
        var size = Vector3.Max(Vector3.Abs(_size) * frame.AbsScale, new Vector3(1e-3f));
        output.Add(Place(new BoxShape(size), frame.Point(_center), frame.Rotation));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output)
    {
        var s = frame.AbsScale;
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f);
        output.Add(Place(new SphereShape(r), frame.Point(_center), frame.Rotation));
    }
}

/// <summary>A capsule: total height (caps included) along axis Direction (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output)
    {
        var s = frame.AbsScale;
        float axisScale = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radiusScale = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(MathF.Abs(_radius) * radiusScale, 1e-3f);
        float h = MathF.Abs(_height) * axisScale;
        float length = MathF.Max(h - 2f * r, 0f);
        RigidBodyShape prim = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The native capsule runs along Y; turn it onto the chosen axis.
        var axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        output.Add(Place(prim, frame.Point(_center), Quaternion.Normalize(frame.Rotation * axis)));
    }
}

/// <summary>
/// A triangle mesh, or its convex hull when <see cref="Convex"/> is set. Moving rigid bodies always use the hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? _vertices;
    int[]? _triangles;
    bool _convex;

    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }
    public Vector3[]? Vertices => _vertices;
    public int[]? Triangles => _triangles;

    /// <summary>Sets the geometry: vertices in local space and three indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), "Triangle index outside the vertex list.");
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        ShapeChanged();
    }

    internal override void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output)
    {
        if (_vertices == null || _triangles == null || _triangles.Length < 3) return;
        var baked = new JVector[_vertices.Length];
        for (int i = 0; i < baked.Length; i++) baked[i] = frame.Point(_vertices[i]);
        if (_convex || dynamicBody)
        {
            output.Add(new PointCloudShape(baked));
            return;
        }
        var mesh = new TriangleMesh(baked, _triangles, true);
        output.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}

/// <summary>
/// Flat ground through the object's position, facing its up axis: a wide, one-metre thick slab under the surface.
/// </summary>
public sealed class GroundPlaneCollider : Collider
{
    Vector2 _size = new(4000f, 4000f);

    /// <summary>Extent along the object's X and Z axes, in metres (before scale).</summary>
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output)
    {
        var s = frame.AbsScale;
        var size = new Vector3(MathF.Max(_size.X * s.X, 0.01f), 1f, MathF.Max(_size.Y * s.Z, 0.01f));
        var offset = frame.Translation + Vector3.Transform(new Vector3(0f, -0.5f, 0f), frame.Rotation);
        output.Add(Place(new BoxShape(size), offset, frame.Rotation));
    }
}
