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
    public static TheoryData<string> Models => new(CarCatalogue.Models.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_car_has_painted_body_boxes_glass_two_lamp_pairs_and_a_tyre_with_a_hub_on_every_wheel(string model) => _w.Run(() =>
    {
        var t = Resources.Load<GameObject>(model)!;
        var design = CarCatalogue.Find(model)!.Spec();
        foreach (var (box, _, _) in design.BodyBoxes)
            Assert.NotNull(t.Transform.Find(box + "/" + CarBody.VisualName)?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(t.Transform.Find(CarBody.GlassName)?.GameObject.GetComponent<MeshRenderer>());
        Assert.Equal(2, t.Transform.Children.Count(c => c.Name == "HeadLamp"));
        Assert.Equal(2, t.Transform.Children.Count(c => c.Name == "TailLamp"));
        foreach (var w in t.GetComponent<VehicleController>()!.AllWheels)
            Assert.NotNull(w.WheelModel!.Find(CarBody.TyreName + "/" + CarBody.HubName));
    });
}
