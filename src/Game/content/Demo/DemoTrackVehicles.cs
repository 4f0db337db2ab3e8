using System.Numerics;
using Game.Content.Cars;
using Platform;
using Platform.Vehicle;

namespace Game.Content.Demo;

/// <summary>
/// The test track's vehicles: the package's vehicle builder makes the physics and the controller, the catalogue's
/// body builder dresses them as the templates are dressed.
/// </summary>
public static class DemoTrackVehicles
{
    public static VehicleController Car(Vector3 position, float yaw, Color paint) => Dress(CarCatalogue.Find("Car")!, position, yaw, paint);

    public static VehicleController Minibus(Vector3 position, float yaw, Color paint) => Dress(CarCatalogue.Find("Minibus")!, position, yaw, paint);

    public static VehicleController Truck(Vector3 position, float yaw, Color paint) => Dress(CarCatalogue.Find("Truck")!, position, yaw, paint);

    static VehicleController Dress(CarModel model, Vector3 position, float yaw, Color paint)
    {
        var design = model.Spec();
        var root = new GameObject(design.Name);
        root.Transform.SetPositionAndRotation(position + new Vector3(0f, design.WheelRadius + 0.05f, 0f), Rotation.Euler(0f, yaw, 0f));
        var car = VehicleBuilder.Build(root, design);
        CarBody.Dress(root, model.Look, Shapes.Lit(design.Name + "Paint", paint, 0.55f), car, design.WheelRadius, design.WheelWidth);
        return car;
    }
}
