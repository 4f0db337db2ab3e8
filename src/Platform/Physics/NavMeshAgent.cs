/*
 * Moves an object in a straight horizontal line to a destination by writing its transform, without
 * forces or path search. Enabling registers the agent with PhysicsWorld, and each Simulate call
 * advances it by one time step: it stops, or steps forward, finds the ground with a downward ray
 * and turns to face its way. UpdatePosition and UpdateRotation hold back the writes to the
 * transform, while NextPosition and Velocity are still worked out.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// A stand-in for a navigation agent: walks straight towards its destination over the ground at its speed, keeps
/// to the ground below it, and can be warped. There is no navigation mesh; every point counts as reachable.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>
    /// Only meaningful while _hasPath is true; ResetPath leaves the old value here.
    /// </summary>
    Vector3 _destination;
    bool _hasPath;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset { get; set; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>
    /// Pauses the walk but keeps the destination, so clearing it resumes.
    /// </summary>
    public bool IsStopped { get; set; }
    public int GroundMask { get; set; } = Layers.DefaultRaycastLayers;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;
    public bool IsOnNavMesh => IsActiveAndEnabled;
    public Vector3 Velocity { get; private set; }
    public Vector3 NextPosition { get; private set; }

    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var d = _destination - Transform.Position;
            // Height is left out: from the origin to (3, 5, 4) the distance is 5.
            d.Y = 0f;
            return d.Length();
        }
    }

    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Places the agent at position at once (keeping its destination).</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        NextPosition = position;
        Velocity = Vector3.Zero;
        return true;
    }

    protected internal override void OnEnable()
    {
        NextPosition = Transform.Position;
        PhysicsWorld.Of(World).AddAgent(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Of(World).RemoveAgent(this);

    internal void Simulate(float dt)
    {
        if (!IsActiveAndEnabled) return;
        var pos = Transform.Position;
        if (!_hasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            NextPosition = pos;
            return;
        }
        var to = _destination - pos;
        to.Y = 0f;
        float dist = to.Length();
        // The small floor also keeps the division by dist below away from zero.
        if (dist <= MathF.Max(StoppingDistance, 1e-4f))
        {
            // Closes the last tiny gap in X and Z and keeps the height. The path stays set after
            // arrival.
            if (StoppingDistance <= 0f && UpdatePosition && dist > 0f) Transform.Position = new Vector3(_destination.X, pos.Y, _destination.Z);
            Velocity = Vector3.Zero;
            NextPosition = pos;
            return;
        }
        var dir = to / dist;
        // Never steps past the stopping distance: at speed 3.5 and dt 0.02 a step is 0.07, but
        // with 1.05 to go and a stopping distance of 1 it is 0.05.
        float step = MathF.Min(Speed * dt, dist - StoppingDistance);
        var next = pos + dir * MathF.Max(step, 0f);
        // Lands exactly on the target when the step reaches it, free of rounding error.
        if (StoppingDistance <= 0f && Speed * dt >= dist) { next.X = _destination.X; next.Z = _destination.Z; }
        var pw = PhysicsWorld.Of(World);
        // Looks from 2 above the next position to 4 below it. A hit on a rigid body does not count
        // as ground, and the height then stays as it was.
        if (pw.Raycast(next + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 6f, GroundMask, QueryTriggerInteraction.Ignore)
            && hit.Collider?.AttachedRigidbody == null)
            next.Y = hit.Point.Y + BaseOffset;
        Velocity = (next - pos) / dt;
        NextPosition = next;
        if (UpdatePosition) Transform.Position = next;
        // dir is horizontal, so the agent stays upright; at 120 degrees per second and dt 0.02 it
        // turns at most 2.4 degrees.
        if (UpdateRotation && step > 1e-5f)
            Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, Rotation.LookRotation(dir, Vector3.UnitY), AngularSpeed * dt);
    }
}
