using System.Numerics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// One bad body never stops the step for the others: a pose that is not finite or lies beyond the world's bounds
/// never reaches the simulation (the body keeps its last good pose, or waits without shapes when it never had
/// one), and a body the step itself threw out of the bounds is put back.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Colliders without a body whose transform held no usable pose when they were built.</summary>
    readonly HashSet<Collider> _parkedColliders = new(ReferenceEqualityComparer.Instance);

    bool PoseUsable(Component c, Vector3 position, Quaternion rotation)
    {
        if (World.Bounds.IsPose(position, rotation)) return true;
        World.Log.AddLimited(LogLevel.Warning, c.GameObject.Name, "[Physics] pose refused",
            $"[Physics] pose refused from {c.GameObject.Name}: {position} {rotation} is not finite or beyond the world's bounds");
        return false;
    }

    internal bool VelocityUsable(Rigidbody rb, Vector3 velocity)
    {
        if (World.Bounds.Contains(velocity)) return true;
        World.Log.AddLimited(LogLevel.Warning, rb.GameObject.Name, "[Physics] velocity refused",
            $"[Physics] velocity refused from {rb.GameObject.Name}: {velocity} is not finite or beyond the world's bounds");
        return false;
    }

    /// <summary>One part's shapes into the scratch list; false (and nothing) when its frame cannot be placed.</summary>
    bool BuildPart(Collider c, in ShapeFrame frame, bool dynamic)
    {
        _shapeScratch.Clear();
        if (!World.Bounds.Contains(frame.AbsScale) || !PoseUsable(c, frame.Translation, frame.Rotation)) return false;
        c.BuildShapes(frame, dynamic, _shapeScratch);
        return true;
    }

    /// <summary>After the step: a body that left the bounds (or whose numbers broke) goes back to its last good pose, still.</summary>
    void KeepInBounds(Rigidbody rb)
    {
        var s = rb._state;
        var n = s.Native!;
        var p = (Vector3)n.Position;
        var r = (Quaternion)n.Orientation;
        if (World.Bounds.IsPose(p, r) && World.Bounds.Contains(n.Velocity) && World.Bounds.Contains(n.AngularVelocity)) return;
        PoseUsable(rb, p, r);
        n.Velocity = JVector.Zero;
        n.AngularVelocity = JVector.Zero;
        n.Position = s.CurrPosition + Vector3.Transform(s.ComBody, s.CurrRotation);
        n.Orientation = s.CurrRotation;
    }
}
