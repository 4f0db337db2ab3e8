using System.Numerics;
using Platform;
using Platform.Net;

namespace Game.Avatars.PedestrianSync;

/// <summary>What the pedestrian syncs share: checked reads from the wire, the message's age, headings.</summary>
public static class PedestrianStream
{
    /// <summary>Older messages are treated as this old: a stalled packet never flings a copy far ahead.</summary>
    public const float MaxAge = 0.5f;
    /// <summary>Animator layers read from the wire at most.</summary>
    public const int MaxLayers = 16;

    /// <summary>The message's age in seconds, within 0..<see cref="MaxAge"/>.</summary>
    public static float Age(NetMessageInfo info)
    {
        double age = Multiplayer.Time - info.SentServerTime;
        return double.IsFinite(age) ? (float)Math.Clamp(age, 0.0, MaxAge) : 0f;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    /// <summary>The next value when it has the expected type and is finite; false leaves the rest unread.</summary>
    public static bool Next(NetStream s, out Vector3 v) => s.TryReceiveNext(out v) && Finite(v);
    public static bool Next(NetStream s, out Quaternion q)
    {
        bool ok = s.TryReceiveNext(out q) && Finite(q);
        if (ok) q = Quaternion.Normalize(q);
        return ok;
    }
    public static bool Next(NetStream s, out float f) => s.TryReceiveNext(out f) && float.IsFinite(f);

    /// <summary>The heading of the rotated forward vector, 0..360 degrees; 0 for a forward that points straight up or down.</summary>
    public static float GetYaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 0.000001f) return 0f;
        return Wrap360(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg);
    }

    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        return r < 0f ? r + 360f : r;
    }

    /// <summary>Into -180 ≤ d &lt; 180.</summary>
    public static float Wrap180(float deg) => Wrap360(deg + 180f) - 180f;

    /// <summary>A cycle's phase in 0 ≤ t &lt; 1.</summary>
    public static float Phase(float normalizedTime)
    {
        float t = normalizedTime % 1f;
        return t < 0f ? t + 1f : t;
    }

    public static float Exp(float rate, float dt) => Mathf.Clamp01(1f - MathF.Exp(-rate * dt));
}
