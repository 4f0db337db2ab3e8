/*
 * Checks the catalogue cars as built: the named nodes that other code looks up, and the gaps that
 * keep surfaces from lying in one plane and flickering. Each test runs once per catalogue model,
 * loads the car by name and takes its design from Spec() to know which body boxes and wheel size
 * to expect. The gap test measures mesh vertices in the car's own space, using OuterX for tyre,
 * rim and hub cap.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Tests.Content;

/// <summary>The catalogue cars' looks: the nodes the paint and part code look up, and wheels that never share a face with the body.</summary>
public partial class ContentTests
{
    /// <summary>
    /// The smallest allowed gap between two neighbouring faces, in the car's units.
    /// </summary>
    const float Clear = 0.02f;

    /// <summary>
    /// Built from the catalogue itself, so a new model is tested without a change here.
    /// </summary>
    public static TheoryData<string> Models => new(CarCatalogue.Models.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_car_has_painted_body_boxes_glass_two_lamp_pairs_and_a_tyre_with_a_hub_on_every_wheel(string model) => _w.Run(() =>
    {
        var t = Resources.Load<GameObject>(model)!;
        var design = CarCatalogue.Find(model)!.Spec();
        // The node names come from the design, so a box that is in the spec but missing from the
        // built car fails. The lookup is a path: the box, then its visual child.
        foreach (var (box, _, _) in design.BodyBoxes)
            Assert.NotNull(t.Transform.Find(box + "/" + CarBody.VisualName)?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(t.Transform.Find(CarBody.GlassName)?.GameObject.GetComponent<MeshRenderer>());
        Assert.Equal(2, t.Transform.Children.Count(c => c.Name == "HeadLamp"));
        Assert.Equal(2, t.Transform.Children.Count(c => c.Name == "TailLamp"));
        foreach (var w in t.GetComponent<VehicleController>()!.AllWheels)
            Assert.NotNull(w.WheelModel!.Find(CarBody.TyreName + "/" + CarBody.HubName));
    });

    [Theory]
    [MemberData(nameof(Models))]
    public void Rims_and_hub_caps_stand_clear_of_the_tyre_and_the_body_stays_clear_inside_the_tyres(string model) => _w.Run(() =>
    {
        var t = Resources.Load<GameObject>(model)!;
        var design = CarCatalogue.Find(model)!.Spec();
        foreach (var w in t.GetComponent<VehicleController>()!.AllWheels)
        {
            var m = w.WheelModel!;
            // The three faces must step outwards by at least Clear. With a tyre face at 0.90, the
            // rims must reach 0.92 or more, and the hub cap at least 0.02 beyond the farthest rim.
            float tyre = OuterX(m.Find(CarBody.TyreName)!, t.Transform);
            float hub = OuterX(m.Find(CarBody.TyreName + "/" + CarBody.HubName)!, t.Transform);
            var rims = m.Children.Where(c => c.Name.StartsWith("Rim")).ToList();
            Assert.Equal(6, rims.Count);
            foreach (var rim in rims)
            {
                float r = OuterX(rim, t.Transform);
                Assert.True(r - tyre >= Clear, $"{model} {rim.Name}: rim face {r:F3} against tyre face {tyre:F3}");
                Assert.True(hub - r >= Clear, $"{model} {rim.Name}: hub cap {hub:F3} against rim face {r:F3}");
            }

            // The painted body beside the tyre (within its height and length) keeps inside the tyre's outer face.
            var centre = m.LocalPosition;
            float radius = design.WheelRadius;
            foreach (var (box, _, _) in design.BodyBoxes)
            {
                var visual = t.Transform.Find(box + "/" + CarBody.VisualName)!;
                // System.Numerics multiplies row vectors, so the left matrix applies first: from
                // the part to the world, then from the world into the car.
                var toCar = visual.LocalToWorldMatrix * t.Transform.WorldToLocalMatrix;
                foreach (var v in visual.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
                {
                    var p = Vector3.Transform(v, toCar);
                    // Skips vertices above, below, in front of or behind the wheel. The test area
                    // is a square of twice the radius around the wheel's centre, a little larger
                    // than the round tyre.
                    if (MathF.Abs(p.Y - centre.Y) > radius || MathF.Abs(p.Z - centre.Z) > radius) continue;
                    // The absolute value lets one comparison serve the left and the right side of
                    // the car.
                    Assert.True(tyre - MathF.Abs(p.X) >= Clear, $"{model} {box}: body at x {p.X:F3} against tyre face {tyre:F3}");
                }
            }
        }
    });

    /// <summary>How far a mesh reaches out from the car's centre line, in the car's space.</summary>
    static float OuterX(Transform part, Transform car)
    {
        var toCar = part.LocalToWorldMatrix * car.WorldToLocalMatrix;
        // Takes the farthest vertex on either side, so left and right wheels both give a positive
        // reach that can be compared directly.
        return part.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Max(v => MathF.Abs(Vector3.Transform(v, toCar).X));
    }
}
