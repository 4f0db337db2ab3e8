using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Platform.Physics;

/// <summary>
/// A capsule moved by code: <see cref="Move"/> collides and slides, climbs steps up to <see cref="StepOffset"/>, walks
/// slopes up to <see cref="SlopeLimit"/> and slides down steeper ones. Rigid bodies bump into it; it is not pushed.
/// </summary>
public sealed class CharacterController : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    const float ContactSkin = 0.005f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0.01f, value); ShapeChanged(); } }
    public float Height { get => _height; set { _height = MathF.Max(0.02f, value); ShapeChanged(); } }
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest step climbed without jumping, in metres.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>How close to the ground still counts as standing on it.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are ignored.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;
    /// <summary>Layers that block the capsule.</summary>
    public int CollisionMask { get; set; } = Layers.AllLayers;

    /// <summary>Whether the last move ended on the ground.</summary>
    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Displacement of the last move over the time step it ran in.</summary>
    public Vector3 Velocity { get; private set; }

    float _fallSpeed;
    float _footAtStart;

    internal override void BuildShapes(in ShapeFrame frame, bool dynamicBody, List<RigidBodyShape> output)
    {
        var (r, half) = Dimensions(frame.AbsScale);
        RigidBodyShape prim = half > 1e-4f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
        output.Add(Place(prim, frame.Point(_center), frame.Rotation));
    }

    (float radius, float halfLength) Dimensions(Vector3 scale)
    {
        float r = _radius * MathF.Max(scale.X, scale.Z);
        float h = MathF.Max(_height * scale.Y, 2f * r);
        return (r, (h - 2f * r) * 0.5f);
    }

    /// <summary>Moves by motion and returns where the capsule touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var pw = PhysicsWorld.Of(World);
        pw.PrepareQuery();
        var t = Transform;
        var start = t.Position;
        if (!IsActiveAndEnabled || !_state.Registered)
        {
            t.Position = start + motion;
            return CollisionFlags.None;
        }
        var flags = CollisionFlags.None;
        var (radius, half) = Dimensions(Vector3.Abs(t.LossyScale));
        var rot = t.Rotation;
        var centerOffset = Vector3.Transform(_center * t.LossyScale, rot);
        var pos = start + centerOffset;
        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathf.Deg2Rad);

        pos = Depenetrate(pw, pos, radius, half, rot);
        _footAtStart = pos.Y - half - radius;

        if (motion.Length() >= MinMoveDistance)
        {
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            float up = MathF.Max(0f, motion.Y);
            float down = MathF.Max(0f, -motion.Y);
            bool wasGrounded = IsGrounded;
            float step = horizontal.LengthSquared() > 1e-10f && (wasGrounded || down > 0f) ? StepOffset : 0f;

            // Up (jump and step lift), across, then down: the classic three passes of a walking capsule.
            float lifted = 0f;
            if (up + step > 0f)
            {
                var before = pos;
                pos = Slide(pw, pos, new Vector3(0f, up + step, 0f), radius, half, rot, cosLimit, ref flags, Pass.Up);
                lifted = MathF.Max(0f, pos.Y - before.Y - up);
            }
            if (horizontal.LengthSquared() > 0f)
                pos = Slide(pw, pos, horizontal, radius, half, rot, cosLimit, ref flags, Pass.Side);
            float drop = down + lifted;
            if (drop > 0f)
                pos = Slide(pw, pos, new Vector3(0f, -drop, 0f), radius, half, rot, cosLimit, ref flags, Pass.Down);
            if ((flags & CollisionFlags.Below) == 0 && wasGrounded && up <= 0f)
            {
                // Stay on the ground walking down a slope or off a small step.
                if (pw.CapsuleCast(radius, half, rot, pos, -Vector3.UnitY, StepOffset + SkinWidth, CollisionMask, this, out var ground)
                    && ground.Normal.Y >= cosLimit)
                {
                    pos.Y -= MathF.Max(0f, ground.Distance - ContactSkin);
                    flags |= CollisionFlags.Below;
                }
            }
        }

        var end = pos - centerOffset;
        t.Position = end;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        pw.MovedCharacter(this);
        return flags;
    }

    /// <summary>Moves at speed along the ground with gravity; returns whether it stands on the ground.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.Time.DeltaTime;
        var g = PhysicsWorld.Of(World).Gravity;
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + g.Y * dt;
        var motion = new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt + (IsGrounded ? -0.01f : 0f), 0f);
        Move(motion);
        return IsGrounded;
    }

    enum Pass { Up, Side, Down }

    Vector3 Slide(PhysicsWorld pw, Vector3 pos, Vector3 motion, float radius, float half, Quaternion rot, float cosLimit, ref CollisionFlags flags, Pass pass)
    {
        var remaining = motion;
        var original = motion;
        for (int i = 0; i < 5; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!pw.CapsuleCast(radius, half, rot, pos, dir, len + ContactSkin, CollisionMask, this, out var hit) ||
                Vector3.Dot(hit.Normal, dir) >= 0f && hit.Distance <= 1e-5f)
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - ContactSkin);
            pos += dir * MathF.Min(travel, len);
            var n = hit.Normal;
            bool walkable = n.Y >= cosLimit;
            if (n.Y >= cosLimit) flags |= CollisionFlags.Below;
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            SendHit(hit, dir, len);
            remaining = dir * MathF.Max(0f, len - travel);
            if (pass == Pass.Down && (walkable || IsStepEdge(pw, hit, pos, cosLimit)))
            {
                flags = (flags & ~CollisionFlags.Sides) | CollisionFlags.Below;
                break; // standing: do not slide down walkable ground
            }
            if (pass == Pass.Side && !walkable)
            {
                // Too steep to walk: a wall. Keep only the part along it, and never climb it.
                var wall = new Vector3(n.X, 0f, n.Z);
                if (wall.LengthSquared() > 1e-8f)
                {
                    wall = Vector3.Normalize(wall);
                    remaining -= wall * Vector3.Dot(remaining, wall);
                }
                remaining.Y = MathF.Min(remaining.Y, 0f);
            }
            else remaining -= n * Vector3.Dot(remaining, n);
            // Never turn back against the asked direction.
            if (Vector3.Dot(remaining, original) <= 0f) break;
        }
        return pos;
    }

    /// <summary>
    /// The rounded bottom landing on the edge of a step touches at a slant; it stands there when the surface right
    /// below the contact is walkable (a steep face is not).
    /// </summary>
    bool IsStepEdge(PhysicsWorld pw, RaycastHit hit, Vector3 center, float cosLimit)
    {
        if (hit.Point.Y - _footAtStart > StepOffset + 0.01f) return false;
        var inward = new Vector3(center.X - hit.Point.X, 0f, center.Z - hit.Point.Z);
        inward = inward.LengthSquared() > 1e-8f ? Vector3.Normalize(inward) : Vector3.Zero;
        // Probe just past the edge, on the far side from the capsule's centre.
        var probe = hit.Point - inward * 0.02f + Vector3.UnitY * 0.05f;
        return pw.Raycast(probe, -Vector3.UnitY, out var below, 0.1f, CollisionMask, QueryTriggerInteraction.Ignore)
               && below.Normal.Y >= cosLimit && below.Collider != this;
    }

    Vector3 Depenetrate(PhysicsWorld pw, Vector3 pos, float radius, float half, Quaternion rot)
    {
        var t = Transform;
        var centerOffset = Vector3.Transform(_center * t.LossyScale, rot);
        for (int i = 0; i < 4; i++)
        {
            var others = pw.OverlapCapsule(pos, rot, radius, half, CollisionMask, this);
            bool moved = false;
            foreach (var other in others)
            {
                if (!pw.ComputePenetration(this, pos - centerOffset, rot, other, other.Transform.Position, other.Transform.Rotation, out var d, out var dist)) continue;
                pos += d * (dist + ContactSkin);
                moved = true;
            }
            if (!moved) break;
        }
        return pos;
    }

    void SendHit(RaycastHit hit, Vector3 dir, float length)
    {
        if (hit.Collider == null) return;
        var h = new ControllerColliderHit(this, hit.Collider, hit.Point, hit.Normal, dir, length);
        foreach (var c in GameObject.Components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled) World.Guard(() => b.OnControllerColliderHit(h));
    }
}
