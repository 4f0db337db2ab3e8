using Platform;

namespace Quenlo;

/// <summary>
/// The wheel's arrow trigger: while enabled, it tells the needle each time a slice edge of the turning wheel
/// passes under the pointer, as a 2D trigger on the rim would.
/// </summary>
public sealed class SliceEdgeTrigger : Behaviour
{
    public Transform? wheel;
    public Needle? needle;
    public int slices = 8;
    /// <summary>The pointer's angle in the wheel's parent, degrees (90: straight up).</summary>
    public float pointerAngle = 90f;

    int _sector = int.MinValue;

    public int Sector => wheel == null || slices <= 0 ? 0 : SectorAt(wheel.LocalEulerAngles.Z);

    int SectorAt(float wheelAngle)
    {
        float slice = 360f / slices;
        float a = ((pointerAngle - wheelAngle) % 360f + 360f) % 360f;
        return (int)MathF.Floor(a / slice) % slices;
    }

    protected override void OnEnable() => _sector = int.MinValue;

    protected override void LateUpdate()
    {
        if (wheel == null || needle == null || slices <= 0) return;
        int now = Sector;
        if (_sector != int.MinValue && now != _sector) needle.OnEdgeEntered(now);
        _sector = now;
    }
}
