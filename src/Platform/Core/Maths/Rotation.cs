using System.Numerics;

namespace Platform;

/// <summary>
/// Quaternion helpers in the engine's convention: left-handed, Y up, +Z forward, +X right, degrees.
/// Euler (x, y, z) rotates about Z first, then X, then Y: positive y turns +Z towards +X,
/// positive x pitches +Z down towards -Y, positive z rolls +X up towards +Y.
/// </summary>
public static class Rotation
{
    public static Quaternion Identity => Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
        // System.Numerics applies roll (Z), then pitch (X), then yaw (Y): the engine order.
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// The Euler angles of q, each in [0, 360), such that Euler(result) gives the same rotation.
    /// At straight up or down (gimbal lock) the roll is folded into the yaw and reported as 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double len = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (len < 1e-12) return Vector3.Zero;
        x /= len; y /= len; z /= len; w /= len;

        // Images of the basis vectors under q (columns of its rotation matrix).
        double fx = 2 * (x * z + y * w), fy = 2 * (y * z - x * w), fz = 1 - 2 * (x * x + y * y);
        double ry = 2 * (x * y + z * w), uy = 1 - 2 * (x * x + z * z);
        double rx = 1 - 2 * (y * y + z * z), rz = 2 * (x * z - y * w);

        double pitch, yaw, roll;
        // Within ~0.003° of straight up/down yaw and roll share one axis; folding costs at most that much.
        if (Math.Abs(fy) > 1 - 1e-9)
        {
            pitch = fy < 0 ? Math.PI / 2 : -Math.PI / 2;
            roll = 0;
            yaw = Math.Atan2(-rz, rx);
        }
        else
        {
            pitch = Math.Atan2(-fy, Math.Sqrt(fx * fx + fz * fz));
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }
        return new Vector3(Wrap360(pitch), Wrap360(yaw), Wrap360(roll));
    }

    static float Wrap360(double radians)
    {
        double d = radians * (180.0 / Math.PI) % 360.0;
        if (d < 0) d += 360.0;
        float f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation of <paramref name="degrees"/> about axis; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * Mathf.Deg2Rad);
    }

    /// <summary>
    /// The rotation whose +Z points along forward and whose +Y is as close to up as possible.
    /// Zero forward gives identity; an up parallel to forward gives the shortest turn from +Z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float flen = forward.Length();
        if (flen < 1e-12f) return Quaternion.Identity;
        var f = forward / flen;
        var r = Vector3.Cross(up, f);
        float rlen = r.Length();
        if (rlen < 1e-6f) return FromToRotation(Vector3.UnitZ, f);
        r /= rlen;
        var u = Vector3.Cross(f, r);
        // Row vectors: System.Numerics transforms v as v * M, so rows are the images of X, Y, Z.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction from into direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fl = from.Length(), tl = to.Length();
        if (fl < 1e-12f || tl < 1e-12f) return Quaternion.Identity;
        var a = from / fl;
        var b = to / tl;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite: half a turn about any axis perpendicular to from.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        // Half-way quaternion: axis a×b, angle acos(d), without trigonometry.
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>The angle in degrees between two orientations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Concatenate(b, Quaternion.Conjugate(a)); // a⁻¹ · b for unit quaternions
        double v = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        double deg = 2.0 * Math.Atan2(v, Math.Abs((double)d.W)) * (180.0 / Math.PI);
        return (float)deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside 0..1 extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        double cos = Quaternion.Dot(a, b);
        if (cos < 0) { b = -b; cos = -cos; }
        double wa, wb;
        if (cos > 0.99999)
        {
            wa = 1 - t;
            wb = t;
        }
        else
        {
            double omega = Math.Acos(Math.Min(cos, 1.0));
            double sin = Math.Sin(omega);
            wa = Math.Sin((1 - t) * omega) / sin;
            wb = Math.Sin(t * omega) / sin;
        }
        return Quaternion.Normalize(new Quaternion(
            (float)(wa * a.X + wb * b.X), (float)(wa * a.Y + wb * b.Y),
            (float)(wa * a.Z + wb * b.Z), (float)(wa * a.W + wb * b.W)));
    }

    /// <summary>Normalised linear interpolation along the shorter arc; cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>Turns from towards to by at most maxDegrees (negative moves away).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    public static Quaternion Normalize(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    /// <summary>v rotated by q.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>True when a and b are the same orientation (q and -q count as equal).</summary>
    public static bool Approximately(Quaternion a, Quaternion b, float toleranceDegrees = 1e-3f) => Angle(a, b) <= toleranceDegrees;
}
