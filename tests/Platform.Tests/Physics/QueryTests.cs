/*
 * Checks the static physics queries against one fixed row of unit boxes along +Z, built in the
 * constructor and shared by the tests' expectations. The boxes differ in layer and trigger flag,
 * so a mask or a trigger option decides which of them a ray, overlap or cast may report. Their
 * centres are at y = 1, which lets queries at that height pass above the ground. The expected
 * numbers below follow from each box reaching 0.5 to either side of its centre.
 */
using System.Numerics;
using Platform.Physics;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

public class QueryTests : PhysicsFixture
{
    /// <summary>A layer of the game's own, off the default ray mask's rules.</summary>
    const int Building = 14;

    /// <summary>
    /// The near faces are at z = 4.5, 9.5, 14.5 and 19.5. One step is run before any query is made.
    /// </summary>
    public QueryTests()
    {
        Ground();
        StaticBox("near", new Vector3(0, 1, 5), Vector3.One);
        StaticBox("ignored", new Vector3(0, 1, 10), Vector3.One, layer: Layers.IgnoreRaycast);
        StaticBox("far", new Vector3(0, 1, 15), Vector3.One, layer: Building);
        StaticBox("trigger", new Vector3(0, 1, 20), Vector3.One, trigger: true);
        Steps(1);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 14 sees only the box on layer 14 and passes through
    /// the two in front of it, and 0 sees nothing.
    /// </summary>
    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, "near")]
    [InlineData(1 << Building, "far")]
    [InlineData(1 << Layers.IgnoreRaycast, "ignored")]
    [InlineData(0, null)]
    public void A_ray_hits_the_nearest_collider_of_its_mask(int mask, string? expected)
    {
        var name = W.Run(() => P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 100f, mask) ? hit.Collider!.Name : null);
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// The direction has length 3, yet the distance must come out as 4.5 metres and not 1.5
    /// multiples of it. A maximum of 4.4 ends just short of the face.
    /// </summary>
    [Fact]
    public void Ray_hit_gives_point_normal_and_distance()
    {
        var hit = W.Run(() => { P.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 3), out var h, 100f); return h; });
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
        Assert.False(W.Run(() => P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 4.4f)));
    }

    /// <summary>
    /// The ray starts beyond the row and looks back, so the expected order is the reverse of the
    /// order of creation and cannot come from that by luck. The distances are 9.5, 14.5, 19.5 and
    /// 24.5.
    /// </summary>
    [Fact]
    public void Ray_all_is_sorted_by_distance_and_follows_the_trigger_flag()
    {
        var names = W.Run(() => P.RaycastAll(new Vector3(0, 1, 30), -Vector3.UnitZ, 100f, Layers.AllLayers, QueryTriggerInteraction.Collide)
            .Select(h => h.Collider!.Name).ToArray());
        Assert.Equal(new[] { "trigger", "far", "ignored", "near" }, names);
        var solid = W.Run(() => P.RaycastAll(new Vector3(0, 1, 30), -Vector3.UnitZ, 100f, Layers.AllLayers, QueryTriggerInteraction.Ignore)
            .Select(h => h.Collider!.Name).ToArray());
        Assert.Equal(new[] { "far", "ignored", "near" }, solid);
        var distances = W.Run(() => P.RaycastAll(new Vector3(0, 1, 30), -Vector3.UnitZ, 100f, Layers.AllLayers).Select(h => h.Distance).ToArray());
        Assert.Equal(distances.OrderBy(d => d), distances);
    }

    /// <summary>
    /// The start is the centre of "near". With all layers in the mask the next box on the way is
    /// "ignored", which the default ray mask leaves out.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it_but_hits_what_is_behind()
    {
        var name = W.Run(() => P.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out var hit, 100f, Layers.AllLayers) ? hit.Collider!.Name : null);
        Assert.Equal("ignored", name);
        var all = W.Run(() => P.RaycastAll(new Vector3(0, 1, 5), Vector3.UnitZ, 100f, Layers.AllLayers).Select(h => h.Collider!.Name).ToArray());
        Assert.DoesNotContain("near", all);
    }

    [Fact]
    public void Overlaps_and_checks_find_colliders_by_mask()
    {
        // The sphere reaches back to z = 5.4, just inside the box's far face at 5.5, and its
        // lowest point is 0.5 above the ground.
        var names = W.Run(() => P.OverlapSphere(new Vector3(0, 1, 5.9f), 0.5f).Select(c => c.Name).ToArray());
        Assert.Equal(new[] { "near" }, names);
        Assert.Empty(W.Run(() => P.OverlapSphere(new Vector3(0, 1, 5), 0.5f, 1 << Building)));
        // Without a trigger option the check counts triggers; the next line turns them off and
        // finds nothing.
        Assert.True(W.Run(() => P.CheckSphere(new Vector3(0, 1, 20), 0.2f)));
        Assert.False(W.Run(() => P.CheckSphere(new Vector3(0, 1, 20), 0.2f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)));
        // The size is given as half extents: z runs from 4.4 to 15.6 and touches three boxes. The
        // names are sorted because the order of an overlap's results is not part of the check. No
        // mask is passed, and the box on the ignore-raycast layer is still found.
        var boxed = W.Run(() => P.OverlapBox(new Vector3(0, 1, 10), new Vector3(0.5f, 0.5f, 5.6f), Quaternion.Identity).Select(c => c.Name).OrderBy(n => n).ToArray());
        Assert.Equal(new[] { "far", "ignored", "near" }, boxed);
    }

    /// <summary>
    /// A thin ray at x = 0.8 would miss the box, whose side is at 0.5. The sphere meets its edge
    /// when its centre is sqrt(0.5² - 0.3²) = 0.4 before the face, at a distance of about 4.1.
    /// </summary>
    [Fact]
    public void Sphere_cast_reports_the_first_collider_on_its_path()
    {
        var hit = W.Run(() => { P.SphereCast(new Vector3(0.8f, 1, 0), 0.5f, Vector3.UnitZ, out var h, 100f); return h; });
        Assert.Equal("near", hit.Collider!.Name);
        Assert.InRange(hit.Distance, 3.9f, 4.6f);
    }

    /// <summary>
    /// The poses are passed in and the objects stay where they are. At y = 0.3 the unit box reaches
    /// down to -0.2, so the way out is 0.2 straight up; at y = 3 there is no overlap.
    /// </summary>
    [Fact]
    public void Penetration_gives_the_way_out_and_closest_point_the_surface()
    {
        var (near, ground) = W.Run(() => (GameObject.Find("near")!.GetComponent<BoxCollider>()!, GameObject.Find("Ground")!.GetComponent<BoxCollider>()!));
        bool overlap = W.Run(() => P.ComputePenetration(near, new Vector3(0, 0.3f, 5), Quaternion.Identity, ground, Vector3.Zero, Quaternion.Identity, out var dir, out var dist)
            && dir.Y > 0.99f && MathF.Abs(dist - 0.2f) < 0.01f);
        Assert.True(overlap);
        Assert.False(W.Run(() => P.ComputePenetration(near, new Vector3(0, 3, 5), Quaternion.Identity, ground, Vector3.Zero, Quaternion.Identity, out _, out _)));
        var p = W.Run(() => near.ClosestPoint(new Vector3(0, 1, 0)));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4.5f), p) < 0.01f);
        // A point inside the collider is its own closest point.
        Assert.Equal(new Vector3(0, 1, 5), W.Run(() => near.ClosestPoint(new Vector3(0, 1, 5))));
    }
}
