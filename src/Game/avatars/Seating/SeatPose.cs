using System.Numerics;
using Platform;

namespace Game.Avatars.Seating;

/// <summary>Yaw arithmetic the seats and their interactors share.</summary>
public static class SeatPose
{
    /// <summary>The heading in degrees of a rotation's forward on the ground plane (0 = world forward, 90 = world right).</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    public static Quaternion PureYaw(float degrees) => Rotation.Euler(0f, degrees, 0f);

    /// <summary>World forward turned by <paramref name="degrees"/> about world up.</summary>
    public static Vector3 Dir(float degrees) => Vector3.Transform(Vector3.UnitZ, PureYaw(degrees));
}
