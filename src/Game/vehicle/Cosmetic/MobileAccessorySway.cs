using System.Numerics;
using Platform;
using Platform.Physics;

namespace Game.Vehicle.Cosmetic;

/// <summary>
/// A hanging ornament (a chain of transforms, root first) that swings with the car's acceleration against gravity,
/// one pass over the chain after each frame, with no physics joints. Cosmetic: every copy runs it, nothing is sent.
/// </summary>
public sealed class MobileAccessorySway : Behaviour
{
    public Rigidbody? vehicleRb;
    public List<Transform> chain = new();
    public float inertia = 1.2f;
    public float stiffness = 12f;
    public float damping = 0.25f;
    public float maxSwingAngle = 35f;
    public Vector3 localUpAxis = Vector3.UnitY;
    public int skipFrames;
    public float sleepVelThreshold = 0.02f;

    public Quaternion[] _restLocal = [];
    public Vector3 _prevVel, _prevPos;
    public int _frameCounter;
    public bool _cached;
    // Physics time of the body's velocity read last; frames with no physics step between them keep the last acceleration.
    double _prevFixedTime;
    Vector3 _lastAccel;

    /// <summary>An empty chain becomes this object and its first child, as a fresh component would get.</summary>
    public void ResetChain()
    {
        if (chain.Count > 0) return;
        chain.Add(Transform);
        if (Transform.ChildCount > 0) chain.Add(Transform.GetChild(0));
    }

    protected override void OnEnable()
    {
        if (chain.Count < 2) return;
        _restLocal = new Quaternion[chain.Count];
        _restLocal[0] = Quaternion.Identity;
        for (int i = 1; i < chain.Count; i++)
            _restLocal[i] = Quaternion.Inverse(chain[i - 1].Rotation) * chain[i].Rotation;
        _prevVel = vehicleRb != null ? vehicleRb.Velocity : Vector3.Zero;
        _prevPos = Transform.Position;
        _prevFixedTime = World.Time.FixedTimeAsDouble;
        _lastAccel = Vector3.Zero;
        _cached = true;
    }

    protected override void LateUpdate()
    {
        if (!_cached || chain.Count < 2) return;
        if (skipFrames > 0 && ++_frameCounter % (skipFrames + 1) != 0) return;
        float dt = MathF.Max(World.Time.FrameDeltaTime, 0.0001f);

        Vector3 a;
        if (vehicleRb != null)
        {
            // The body's velocity changes only in physics steps: divide by the physics time this pass covers.
            var v = vehicleRb.Velocity;
            double fixedNow = World.Time.FixedTimeAsDouble;
            float covered = (float)(fixedNow - _prevFixedTime);
            a = covered > 0f ? (v - _prevVel) / covered : _lastAccel;
            _prevFixedTime = fixedNow;
            _prevVel = v;
        }
        else
        {
            var pos = Transform.Position;
            var v = (pos - _prevPos) / dt;
            a = (v - _prevVel) / dt;
            _prevPos = pos;
            _prevVel = v;
        }
        _lastAccel = a;

        var ge = Physics.Gravity - a * inertia;
        if (a.Length() < sleepVelThreshold && ge.LengthSquared() < 0.5f) return;
        var dir = ge.Length() > 0.00001f ? Vector3.Normalize(ge) : Vector3.Zero;
        float follow = 1f - MathF.Exp(-dt * stiffness * (1f - Mathf.Clamp01(damping)));

        for (int i = 0; i < chain.Count - 1; i++)
        {
            var link = chain[i];
            var child = chain[i + 1];
            if (link == null || child == null) continue;
            var up = Vector3.Normalize(Vector3.Transform(localUpAxis, link.Rotation));
            var wanted = RotateTowards(up, -dir, maxSwingAngle * Mathf.Deg2Rad);
            var rest = link.Rotation * _restLocal[i + 1];
            var restUp = Vector3.Normalize(Vector3.Transform(localUpAxis, rest));
            var target = Rotation.FromToRotation(restUp, wanted) * rest;
            child.Rotation = Rotation.Slerp(child.Rotation, target, follow);
        }
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float len = from.Length();
        if (len < 1e-6f || to.LengthSquared() < 1e-12f) return from;
        var a = from / len;
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return b * len;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis across them turns one into the other.
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)) * len;
    }
}
