/*
 * Supplies the vehicle designs the tests build their cars from, as properties set on top of the
 * specification's defaults. Theories pass a kind as text and turn it into a design through Of.
 * Each call returns a new object, so a test may change its design without affecting another.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

/// <summary>
/// The engine tests' own range of designs: the builder's plain car, a tall heavy van on stiffer springs, and a lorry
/// whose second rear axle makes six wheels share the load.
/// </summary>
public static class TestVehicles
{
    /// <summary>
    /// Each name here needs a case in Of, or the theories using it will throw.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "car", "van", "lorry" };

    public static VehicleSpec Of(string kind) => kind switch
    {
        "car" => Car(),
        "van" => Van(),
        "lorry" => Lorry(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public static VehicleSpec Car() => new();

    /// <summary>
    /// Properties not set here keep their defaults. The steering angle narrows along the curve,
    /// from 35 at 0 to 20 at 60, so 30 gives 27.5.
    /// </summary>
    public static VehicleSpec Van() => new()
    {
        Name = "Van",
        Mass = 2500f,
        BodyBoxes = [("Body", new Vector3(0f, 0.9f, 0f), new Vector3(2.0f, 1.8f, 5.0f))],
        CenterOfMass = new Vector3(0f, 0.1f, 0.1f),
        WheelRadius = 0.4f,
        TrackWidth = 1.7f,
        FrontAxle = 1.8f,
        RearAxle = -1.6f,
        Spring = 75000f,
        Damper = 7000f,
        MaxEngineTorque = 400f,
        MaxEngineRpm = 5000f,
        GearRatios = [4.0f, 2.4f, 1.6f, 1.2f, 0.9f],
        FinalRatio = 4.0f,
        MaxSpeed = 150f,
        BrakeTorque = 3500f,
        FuelTankCapacity = 80f,
        SteerAngleCurve = AnimationCurve.Polyline((0f, 35f), (60f, 20f), (120f, 10f)),
        AntiRoll = 6000f,
    };

    /// <summary>
    /// Axles sit at 3.0, -1.5 and -3.0 along Z, two wheels each. Tests count six colliders and
    /// index two extra rear wheels, so removing the extra axle breaks them. First gear multiplies
    /// to 6.0 x 3.5 = 21, against 16 for the van.
    /// </summary>
    public static VehicleSpec Lorry() => new()
    {
        Name = "Lorry",
        Mass = 7000f,
        BodyBoxes =
        [
            ("Cab", new Vector3(0f, 1.1f, 2.6f), new Vector3(2.4f, 2.2f, 2.2f)),
            ("Box", new Vector3(0f, 1.4f, -1.4f), new Vector3(2.5f, 2.8f, 5.5f)),
            ("Chassis", new Vector3(0f, 0.2f, 0.4f), new Vector3(1.2f, 0.4f, 8.0f)),
        ],
        CenterOfMass = new Vector3(0f, 0.2f, 0.3f),
        WheelRadius = 0.5f,
        WheelWidth = 0.35f,
        WheelMass = 60f,
        TrackWidth = 2.0f,
        FrontAxle = 3.0f,
        RearAxle = -1.5f,
        ExtraRearAxles = [-3.0f],
        SuspensionDistance = 0.3f,
        Spring = 200000f,
        Damper = 20000f,
        MaxEngineTorque = 1500f,
        MaxEngineRpm = 3000f,
        GearRatios = [6.0f, 4.0f, 2.7f, 1.9f, 1.4f, 1.0f],
        FinalRatio = 3.5f,
        MaxSpeed = 100f,
        BrakeTorque = 9000f,
        FuelTankCapacity = 300f,
        FuelConsumptionRate = 0.15f,
        SteerAngleCurve = AnimationCurve.Polyline((0f, 30f), (50f, 15f), (100f, 7f)),
        AntiRoll = 20000f,
        DownForce = 10f,
    };
}
