using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Vehicle;

namespace Game.Content.Cars;

/// <summary>Which of the three owner gates a car template carries.</summary>
public enum CarGate { OwnerSetup, CustomController, LocalControl }

/// <summary>One car model: its template (and network resource) name, physics, paint, body shape and gate.</summary>
public sealed record CarModel(string Name, Func<VehicleSpec> Spec, Color Paint, CarShape Look, CarGate Gate);

/// <summary>The cars in garage order. The template name is the name the network instantiates by.</summary>
public static class CarCatalogue
{
    public static readonly IReadOnlyList<CarModel> Models =
    [
        new("Car", Car, new Color(0.8f, 0.12f, 0.1f), CarLooks.Saloon, CarGate.OwnerSetup),
        new("Minibus", Minibus, new Color(0.95f, 0.85f, 0.25f), CarLooks.Minibus, CarGate.CustomController),
        new("Bus", Bus, new Color(0.15f, 0.55f, 0.35f), CarLooks.Bus, CarGate.LocalControl),
        new("Truck", Truck, new Color(0.2f, 0.4f, 0.75f), CarLooks.Truck, CarGate.OwnerSetup),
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

    /// <summary>The saloon: the builder's own proportions and tuning.</summary>
    public static VehicleSpec Car() => new() { Layer = GameLayers.Vehicle };

    /// <summary>A minibus: taller and heavier than the car, softer engine, stiffer springs.</summary>
    public static VehicleSpec Minibus() => new()
    {
        Name = "Minibus",
        Layer = GameLayers.Vehicle,
        Mass = 2600f,
        BodyBoxes = [("Body", new Vector3(0f, 0.95f, 0f), new Vector3(2.0f, 1.9f, 5.2f))],
        CenterOfMass = new Vector3(0f, 0.15f, 0.1f),
        WheelRadius = 0.38f,
        TrackWidth = 1.75f,
        FrontAxle = 1.8f,
        RearAxle = -1.7f,
        SuspensionDistance = 0.25f,
        Spring = 80000f,
        Damper = 7500f,
        MaxEngineTorque = 380f,
        MaxEngineRpm = 5000f,
        GearRatios = [3.8f, 2.3f, 1.5f, 1.1f, 0.85f],
        FinalRatio = 4.1f,
        MaxSpeed = 140f,
        BrakeTorque = 3500f,
        FuelTankCapacity = 80f,
        SteerAngleCurve = AnimationCurve.Polyline((0f, 34f), (60f, 18f), (120f, 8f)),
        AntiRoll = 6000f,
    };

    /// <summary>A lorry with a cab, a cargo box and a second rear axle.</summary>
    public static VehicleSpec Truck() => new()
    {
        Name = "Truck",
        Layer = GameLayers.Vehicle,
        Mass = 7500f,
        BodyBoxes =
        [
            ("Cab", new Vector3(0f, 1.1f, 2.7f), new Vector3(2.4f, 2.2f, 2.2f)),
            ("Cargo", new Vector3(0f, 1.4f, -1.3f), new Vector3(2.5f, 2.8f, 5.6f)),
            ("Chassis", new Vector3(0f, 0.2f, 0.4f), new Vector3(1.2f, 0.4f, 8.0f)),
        ],
        CenterOfMass = new Vector3(0f, 0.2f, 0.3f),
        WheelRadius = 0.5f,
        WheelWidth = 0.35f,
        WheelMass = 60f,
        TrackWidth = 2.0f,
        FrontAxle = 2.9f,
        RearAxle = -1.4f,
        ExtraRearAxles = [-2.8f],
        SuspensionDistance = 0.3f,
        Spring = 220000f,
        Damper = 22000f,
        MaxEngineTorque = 1400f,
        MaxEngineRpm = 2800f,
        GearRatios = [6.5f, 4.2f, 2.8f, 1.9f, 1.35f, 1.0f],
        FinalRatio = 3.4f,
        MaxSpeed = 100f,
        BrakeTorque = 9000f,
        FuelTankCapacity = 300f,
        FuelConsumptionRate = 0.15f,
        SteerAngleCurve = AnimationCurve.Polyline((0f, 32f), (50f, 15f), (100f, 7f)),
        AntiRoll = 20000f,
        DownForce = 10f,
    };

    /// <summary>A city bus: long, heavy, slow, two axles set wide apart.</summary>
    public static VehicleSpec Bus() => new()
    {
        Name = "Bus",
        Layer = GameLayers.Vehicle,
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
