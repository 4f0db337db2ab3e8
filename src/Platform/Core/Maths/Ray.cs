using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>A half-line from origin along a unit direction.</summary>
public struct Ray
{
    Vector3 _direction;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Vec.NormalizedOrZero(direction);
    }

    /// <summary>Always unit length (or zero when set to zero).</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Vec.NormalizedOrZero(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture,
            $"Origin: ({origin.X:F2}, {origin.Y:F2}, {origin.Z:F2}), Dir: ({_direction.X:F2}, {_direction.Y:F2}, {_direction.Z:F2})");
}
