using System.Numerics;
using Platform;

namespace Game.Avatars.Seating;

/// <summary>
/// The geometry every seat shares, online or not: where the avatar sits, where it stands up, which way it faces and
/// from how far the seat is offered.
/// </summary>
public abstract class SeatPointBase : Behaviour
{
    public Transform? sitPoint;
    public Transform? standPoint;
    public Transform? faceForward;
    public float seatYawOffset;
    public float showDistance = 2.2f;
    public float hideDistance = 2.6f;

    /// <summary>How far in front of the sit point the avatar stands up when no stand point is set.</summary>
    public const float DefaultStandAhead = 0.75f;

    public Transform GetSitPoint() => sitPoint ?? Transform;

    public Vector3 GetDefaultStandPos()
    {
        var sit = GetSitPoint();
        return sit.Position + DefaultStandAhead * sit.Forward;
    }

    /// <summary>The seated facing on the ground plane: the face transform's, else the sit point's, else world forward.</summary>
    public Vector3 GetFlatForward()
    {
        var f = Flat((faceForward ?? GetSitPoint()).Forward);
        if (f.LengthSquared() < 0.000001f) f = Flat(GetSitPoint().Forward);
        if (f.LengthSquared() < 0.000001f) f = Vector3.UnitZ;
        float len = f.Length();
        return len > 0.00001f ? f / len : Vector3.Zero;
    }

    public Quaternion GetYawFromFaceForward()
    {
        var look = Rotation.LookRotation(GetFlatForward(), Vector3.UnitY);
        if (MathF.Abs(seatYawOffset) > 0.001f) return SeatPose.PureYaw(SeatPose.YawOf(look) + seatYawOffset);
        return look;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
