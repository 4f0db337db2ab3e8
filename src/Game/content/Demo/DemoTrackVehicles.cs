using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

using static Game.Content.Shapes;

namespace Game.Content.Demo;

/// <summary>
/// The test track's vehicles: the package's vehicle builder makes the physics and the controller, this dresses
/// them with boxes for the body, dark glass and cylinder wheels on the wheel models.
/// </summary>
public static class DemoTrackVehicles
{
    public static VehicleController Car(Vector3 position, float yaw, Color paint)
        => Dress(Cars.CarCatalogue.Car(), position, yaw, paint, cabin: (new Vector3(0f, 1.15f, -0.3f), new Vector3(1.55f, 0.55f, 2.1f)));

    public static VehicleController Minibus(Vector3 position, float yaw, Color paint)
        => Dress(Cars.CarCatalogue.Minibus(), position, yaw, paint, cabin: (new Vector3(0f, 1.55f, 0.2f), new Vector3(2.04f, 0.6f, 4.6f)));

    public static VehicleController Truck(Vector3 position, float yaw, Color paint)
        => Dress(Cars.CarCatalogue.Truck(), position, yaw, paint, cabin: (new Vector3(0f, 1.75f, 3.4f), new Vector3(2.3f, 0.7f, 0.9f)));

    static VehicleController Dress(VehicleSpec design, Vector3 position, float yaw, Color paint, (Vector3 center, Vector3 size) cabin)
    {
        var root = new GameObject(design.Name);
        root.Transform.SetPositionAndRotation(position + new Vector3(0f, design.WheelRadius + 0.05f, 0f), Rotation.Euler(0f, yaw, 0f));
        var car = VehicleBuilder.Build(root, design);

        var body = Lit(design.Name + "Paint", paint, 0.55f);
        var glass = Lit(design.Name + "Glass", new Color(0.12f, 0.16f, 0.2f), 0.9f);
        var rubber = Lit(design.Name + "Tyre", new Color(0.05f, 0.05f, 0.05f), 0.15f);
        var rim = Lit(design.Name + "Rim", new Color(0.7f, 0.7f, 0.72f), 0.8f);
        foreach (var (name, center, size) in design.BodyBoxes)
        {
            var part = root.Transform.Find(name)!;
            Box(part, "Visual", center, size, body);
        }
        Box(root.Transform, "Windows", cabin.center, cabin.size, glass);
        var lampGlass = Lit(design.Name + "Lamp", new Color(1f, 0.95f, 0.8f), 0.9f);
        var tailGlass = Lit(design.Name + "Tail", new Color(0.7f, 0.05f, 0.03f), 0.9f);
        var front = design.BodyBoxes.Max(b => b.center.Z + b.size.Z / 2f);
        var rear = design.BodyBoxes.Min(b => b.center.Z - b.size.Z / 2f);
        float half = design.TrackWidth / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            Box(root.Transform, "HeadLamp", new Vector3(side * (half - 0.2f), 0.5f, front + 0.01f), new Vector3(0.35f, 0.15f, 0.04f), lampGlass);
            Box(root.Transform, "TailLamp", new Vector3(side * (half - 0.2f), 0.55f, rear - 0.01f), new Vector3(0.35f, 0.15f, 0.04f), tailGlass);
        }

        var tyre = Primitives.Cylinder(design.WheelRadius, design.WheelWidth, 24);
        var hub = Primitives.Cylinder(design.WheelRadius * 0.55f, design.WheelWidth + 0.02f, 16);
        foreach (var w in car.AllWheels)
        {
            if (w.WheelModel == null) continue;
            var t = MeshChild(w.WheelModel, "Tyre", tyre, rubber);
            // The cylinder stands on Y; wheels turn about the car's X axis.
            t.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
            MeshChild(t.Transform, "Hub", hub, rim);
        }
        return car;
    }
}
