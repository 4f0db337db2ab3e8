using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Vehicle;

namespace Game.Content.Cars;

/// <summary>Which of the three owner gates a car template carries.</summary>
public enum CarGate { OwnerSetup, CustomController, LocalControl }

/// <summary>One car model: its template (and network resource) name, physics, paint, glass cabin and gate.</summary>
public sealed record CarModel(string Name, Func<VehicleSpec> Spec, Color Paint, Vector3 CabinCenter, Vector3 CabinSize, CarGate Gate);

/// <summary>The cars in garage order. The template name is the name the network instantiates by.</summary>
public static class CarCatalogue
{
    public static readonly IReadOnlyList<CarModel> Models =
    [
        new("Car", VehicleSpec.Car, new Color(0.8f, 0.12f, 0.1f), new Vector3(0f, 1.15f, -0.3f), new Vector3(1.55f, 0.55f, 2.1f), CarGate.OwnerSetup),
        new("Minibus", VehicleSpec.Minibus, new Color(0.95f, 0.85f, 0.25f), new Vector3(0f, 1.55f, 0.2f), new Vector3(2.04f, 0.6f, 4.6f), CarGate.CustomController),
        new("Bus", Bus, new Color(0.15f, 0.55f, 0.35f), new Vector3(0f, 2.1f, 0.3f), new Vector3(2.54f, 0.8f, 10.2f), CarGate.LocalControl),
        new("Truck", VehicleSpec.Truck, new Color(0.2f, 0.4f, 0.75f), new Vector3(0f, 1.75f, 3.4f), new Vector3(2.3f, 0.7f, 0.9f), CarGate.OwnerSetup),
    ];

    /// <summary>The car a phone gets until a garage choice exists.</summary>
    public static CarModel First => Models[0];

    public static CarModel? Find(string name) => Models.FirstOrDefault(m => m.Name == name);

    public static void Register(World world)
    {
        foreach (var model in Models)
            world.Resources.RegisterTemplate(model.Name, root => CarTemplateBuilder.Build(root, model));
        Flow.Spawning.CarNetDemoVehicles.Register(world, Models.Select(m => m.Name));
    }

    /// <summary>A city bus: long, heavy, slow, two axles set wide apart.</summary>
    public static VehicleSpec Bus() => new()
    {
        Name = "Bus",
        Mass = 11000f,
        BodyBoxes = [("Body", new Vector3(0f, 1.35f, 0f), new Vector3(2.5f, 2.7f, 11.0f))],
        CenterOfMass = new Vector3(0f, 0.3f, 0f),
        WheelRadius = 0.5f,
        WheelWidth = 0.35f,
        WheelMass = 60f,
        TrackWidth = 2.1f,
        FrontAxle = 3.8f,
        RearAxle = -3.2f,
        SuspensionDistance = 0.3f,
        Spring = 300000f,
        Damper = 30000f,
        MaxEngineTorque = 1600f,
        MaxEngineRpm = 2600f,
        GearRatios = [6.0f, 3.8f, 2.5f, 1.7f, 1.2f, 0.9f],
        FinalRatio = 3.6f,
        MaxSpeed = 90f,
        BrakeTorque = 12000f,
        FuelTankCapacity = 300f,
        FuelConsumptionRate = 0.15f,
        SteerAngleCurve = AnimationCurve.Polyline((0f, 35f), (40f, 18f), (90f, 8f)),
        AntiRoll = 25000f,
        DownForce = 10f,
    };
}
