using System.Numerics;

namespace Platform;

/// <summary>Vector helpers System.Numerics lacks: stepping, springs, projections and angles in degrees.</summary>
public static class Vec
{
    const float ZeroSq = 1e-15f;

    public static Vector3 MoveTowards(this Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 MoveTowards(this Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>The vector form of <see cref="Mathf.SmoothDamp"/>: a spring that does not overshoot the target.</summary>
    public static Vector3 SmoothDamp(this Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        float decay = Mathf.SpringDecay(ref smoothTime, deltaTime, out float omega);

        var goal = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;

        // Past the goal (the step crossed the plane through it): stop there.
        if (Vector3.Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector2 SmoothDamp(this Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var v = new Vector3(currentVelocity, 0f);
        var r = SmoothDamp(new Vector3(current, 0f), new Vector3(target, 0f), ref v, smoothTime, maxSpeed, deltaTime);
        currentVelocity = new Vector2(v.X, v.Y);
        return new Vector2(r.X, r.Y);
    }

    public static Vector3 ClampMagnitude(this Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vector2 ClampMagnitude(this Vector2 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    /// <summary>v projected onto the line along onNormal (any length); zero for a zero normal.</summary>
    public static Vector3 Project(this Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < ZeroSq) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(this Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between two directions in degrees, 0..180; 0 if either is zero.</summary>
    public static float Angle(this Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < ZeroSq || to.LengthSquared() < ZeroSq) return 0f;
        // atan2 keeps precision at small and near-180 angles, where acos of the dot does not.
        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle from → to, positive when the turn is clockwise seen from the tip of axis
    /// (with axis = up, turning +Z towards +X is positive, like positive yaw).
    /// </summary>
    public static float SignedAngle(this Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Mirror of direction about the plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(this Vector3 direction, Vector3 normal) => Vector3.Reflect(direction, normal);

    /// <summary>Turns a towards b along the arc between them, blending their lengths; t clamped to 0..1.</summary>
    public static Vector3 Slerp(this Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-7f || lb < 1e-7f) return Vector3.Lerp(a, b, t);
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f * la * la * lb * lb)
        {
            if (Vector3.Dot(a, b) > 0f) return Vector3.Lerp(a, b, t);
            // Opposite: any perpendicular axis will do.
            axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f * la * la) axis = Vector3.Cross(a, Vector3.UnitY);
        }
        var dir = Vector3.Transform(a / la, Rotation.AngleAxis(Angle(a, b) * t, axis));
        return dir * Mathf.LerpUnclamped(la, lb, t);
    }

    /// <summary>v scaled to unit length, or zero when v is (nearly) zero.</summary>
    public static Vector3 NormalizedOrZero(this Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    public static bool Approximately(this Vector3 a, Vector3 b, float tolerance = 1e-5f) => (a - b).LengthSquared() <= tolerance * tolerance;
    public static bool Approximately(this Vector2 a, Vector2 b, float tolerance = 1e-5f) => (a - b).LengthSquared() <= tolerance * tolerance;
}
