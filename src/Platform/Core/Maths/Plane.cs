using System.Numerics;

namespace Platform;

/// <summary>
/// An infinite plane: the points p with dot(normal, p) + distance = 0, normal of unit length.
/// (Named like System.Numerics.Plane; where both namespaces are imported, qualify it.)
/// </summary>
public struct Plane
{
    Vector3 _normal;

    public float distance;

    public Plane(Vector3 normal, float distance)
    {
        _normal = Vec.NormalizedOrZero(normal);
        this.distance = distance;
    }

    public Plane(Vector3 normal, Vector3 inPoint)
    {
        _normal = Vec.NormalizedOrZero(normal);
        distance = -Vector3.Dot(_normal, inPoint);
    }

    /// <summary>The plane through a, b and c; seen with a → b → c clockwise, the normal points at the viewer
    /// (left-handed: normal = (b − a) × (c − a)).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    public Vector3 normal
    {
        readonly get => _normal;
        set => _normal = Vec.NormalizedOrZero(value);
    }

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(_normal, point) + distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - _normal * GetDistanceToPoint(point);

    public readonly Plane flipped => new(-_normal, -distance);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel (enter = 0) or the plane is behind it
    /// (enter is then the negative distance).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, _normal);
        float toPlane = -Vector3.Dot(ray.origin, _normal) - distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }
}
