/*
 * Exercises Bounds, Rect, Ray, Plane and RandomRange, mainly at their edges: touching, parallel,
 * behind, inside and negative size. Bounds and Rect are changed in place, so later assertions in
 * those tests depend on the earlier steps. The edge rules differ by type: Bounds counts its
 * surface as inside and touching as intersecting, while Rect excludes its maximum edge and needs
 * real overlap.
 */
using System.Numerics;

namespace Platform.Tests.Maths;

public class ShapeTests
{
    [Fact]
    public void BoundsGrowContainAndIntersect()
    {
        // The constructor takes the centre and the full size, so the extents are half of (2, 4,
        // 6).
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        Assert.Equal(new Vector3(0, 0, 0), b.min);
        Assert.Equal(new Vector3(2, 4, 6), b.max);
        Assert.True(b.Contains(new Vector3(2, 4, 6)));    // surface counts
        Assert.False(b.Contains(new Vector3(2.01f, 1, 1)));

        b.Encapsulate(new Vector3(-2, 1, 1));
        Assert.Equal(new Vector3(-2, 0, 0), b.min);
        Assert.Equal(new Vector3(2, 4, 6), b.max);
        // The added box spans (-1, 9, -1) to (1, 11, 1), so only the upper y and the lower z have
        // to move.
        b.Encapsulate(new Bounds(new Vector3(0, 10, 0), Vector3.One * 2));
        Assert.Equal(new Vector3(-2, 0, -1), b.min);
        Assert.Equal(new Vector3(2, 11, 6), b.max);

        // The amount is added to the total size, so each face moves out by half of it: min.x goes
        // from -2 to -3.
        b.Expand(2);
        Assert.Equal(new Vector3(-3, -1, -2), b.min);

        var a = new Bounds(Vector3.Zero, Vector3.One * 2);
        Assert.True(a.Intersects(new Bounds(new Vector3(2, 0, 0), Vector3.One * 2)));  // touching
        Assert.False(a.Intersects(new Bounds(new Vector3(2.1f, 0, 0), Vector3.One * 2)));
        Assert.Equal(new Vector3(1, 0.5f, -1), a.ClosestPoint(new Vector3(5, 0.5f, -9)));
        Assert.Equal(new Vector3(0.2f, 0.3f, 0.4f), a.ClosestPoint(new Vector3(0.2f, 0.3f, 0.4f)));

        // Setting max keeps min where it is, so size and centre both change. The x side now runs
        // from -1 to 3, a size of 4.
        a.max = new Vector3(3, 1, 1);
        Assert.Equal(new Vector3(-1, -1, -1), a.min);
        Assert.Equal(new Vector3(4, 2, 2), a.size);
    }

    [Fact]
    public void BoundsRayTest()
    {
        var box = new Bounds(Vector3.Zero, Vector3.One * 2);
        Assert.True(box.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out float d));
        Assert.Equal(4f, d, 1e-5f);
        // A ray that starts inside hits at distance 0, not at the far wall.
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitX), out d));
        Assert.Equal(0f, d);
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), out _));
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 2, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void RectEdgesContainsAndOverlaps()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(new Vector2(25, 40), r.center);
        Assert.Equal(40f, r.xMax);
        r.xMin = 0;                       // the far edge stays put
        Assert.Equal(40f, r.width);
        Assert.Equal(40f, r.xMax);
        r.yMax = 30;
        Assert.Equal(10f, r.height);

        var s = new Rect(0, 0, 10, 10);
        Assert.True(s.Contains(new Vector2(0, 0)));
        Assert.True(s.Contains(new Vector2(9.99f, 5)));
        Assert.False(s.Contains(new Vector2(10, 5)));   // max edge belongs to the neighbour
        // A negative size reaches back from the origin, so this rectangle covers 0 to 10 on both
        // axes.
        Assert.True(new Rect(10, 10, -10, -10).Contains(new Vector2(5, 5)));
        Assert.True(s.Overlaps(new Rect(9, 9, 5, 5)));
        Assert.False(s.Overlaps(new Rect(10, 0, 5, 5)));
        Assert.True(s.Overlaps(new Rect(12, 12, -5, -5)));
        Assert.Equal(new Rect(1, 2, 3, 4), Rect.MinMaxRect(1, 2, 4, 6));
    }

    [Fact]
    public void RaysAndPlanes()
    {
        var ray = new Ray(new Vector3(0, 5, 0), new Vector3(0, -10, 0));
        // The direction is normalised on construction, so GetPoint(2) moves two units, not twenty.
        Assert.Equal(-Vector3.UnitY, ray.direction);
        Assert.Equal(new Vector3(0, 3, 0), ray.GetPoint(2));

        var ground = new Plane(Vector3.UnitY * 3, new Vector3(0, 1, 0));
        Assert.Equal(Vector3.UnitY, ground.normal);
        // Distance is minus the dot product of the unit normal and a point on the plane. The plane
        // at height 1 therefore stores -1.
        Assert.Equal(-1f, ground.distance);
        Assert.True(ground.Raycast(ray, out float enter));
        Assert.Equal(4f, enter, 1e-5f);

        // The result is false for a plane behind the ray, yet enter still holds the signed
        // distance, -4. A parallel ray also gives false but leaves 0, so callers can tell the two
        // apart.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out enter)); // plane behind
        Assert.Equal(-4f, enter, 1e-5f);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitX), out enter));  // parallel
        Assert.Equal(0f, enter);

        Assert.Equal(2f, ground.GetDistanceToPoint(new Vector3(7, 3, 7)), 1e-5f);
        Assert.True(ground.GetSide(new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(7, 1, -2), ground.ClosestPointOnPlane(new Vector3(7, -4, -2)));

        // The order of the points picks the side the normal faces: crossing the first edge, +Z,
        // with the second, +X, gives +Y.
        var tri = new Plane(Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        Assert.True(tri.normal.Approximately(Vector3.UnitY), $"{tri.normal}");
    }

    [Fact]
    public void RandomRangeStaysInRange()
    {
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(RandomRange.Range(-2f, 3f), -2f, 3f);
            // The integer form excludes its upper bound, so 3 must not appear. With equal bounds,
            // as below, that value is returned.
            Assert.InRange(RandomRange.Range(0, 3), 0, 2);
        }
        Assert.Equal(5, RandomRange.Range(5, 5));
    }
}
