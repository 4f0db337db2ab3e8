using System.Numerics;
using Platform.Net;

namespace Platform;

/// <summary>
/// Where anything of a world may be: positions within <see cref="Extent"/> of the origin on each axis, rotations
/// that normalise. What comes from outside and falls beyond is refused where it is read; physics keeps a body
/// that gets there at its last good pose.
/// </summary>
public sealed class WorldBounds
{
    float _extent = ValueBounds.DefaultExtent;

    /// <summary>Metres from the origin along each axis.</summary>
    public float Extent
    {
        get => _extent;
        set => _extent = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the extent is a positive finite number");
    }

    public bool Contains(Vector3 position) => ValueBounds.IsPosition(position, _extent);

    public bool IsPose(Vector3 position, Quaternion rotation) => Contains(position) && ValueBounds.IsRotation(rotation);

    /// <summary>Null when every number and vector in a received value fits; else what does not.</summary>
    public string? Problem(object? value) => ValueBounds.Problem(value, _extent);
}
