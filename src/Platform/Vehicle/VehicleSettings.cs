namespace Platform.Vehicle;

/// <summary>
/// The vehicle package's settings of one world (a settings asset in spirit): which lamp kinds use per-vertex
/// lighting, the indicator tick and the mixer group for car sounds, the driving-behaviour preset and touch mode.
/// </summary>
public sealed class VehicleSettings
{
    static readonly PerWorld<VehicleSettings> Slot = new(() => new VehicleSettings());

    public static VehicleSettings Of(World world) => Slot.Get(world);

    /// <summary>The current world's settings.</summary>
    public static VehicleSettings Current => Slot.Value;

    public bool UseVertexLightsForHeadLights;
    public bool UseVertexLightsForBrakeLights;
    public bool UseVertexLightsForReverseLights;
    public bool UseVertexLightsForIndicatorLights;
    public bool UseVertexLightsForOtherLights;

    /// <summary>The audio layer's mixer group for car sounds (none until audio sets one).</summary>
    public object? AudioMixerGroup;
    /// <summary>The audio layer's clip for the indicator tick.</summary>
    public object? IndicatorClip;

    /// <summary>Driving-behaviour preset in use (index into <see cref="Behaviors"/>).</summary>
    public int BehaviorIndex;
    /// <summary>Touch-control mode 0..3 (0 buttons, 1 steering by tilt, 2 steering wheel, 3 joystick).</summary>
    public int MobileControllerMode;

    /// <summary>Named driving behaviours a car can take on.</summary>
    public readonly List<VehicleBehavior> Behaviors =
    [
        new("Simulator", steeringHelper: 0.05f, tractionHelper: 0.05f, counterSteering: 0.3f, abs: true, tcs: true, esp: true),
        new("Racing", steeringHelper: 0.15f, tractionHelper: 0.2f, counterSteering: 0.6f, abs: true, tcs: true, esp: false),
        new("Drift", steeringHelper: 0.02f, tractionHelper: 0.02f, counterSteering: 0.8f, abs: false, tcs: false, esp: false),
    ];

    /// <summary>Applies the selected behaviour to a car; an index out of range changes nothing.</summary>
    public void ApplyBehavior(VehicleController car)
    {
        if (BehaviorIndex < 0 || BehaviorIndex >= Behaviors.Count) return;
        Behaviors[BehaviorIndex].ApplyTo(car);
    }
}

/// <summary>A driving-behaviour preset: helper strengths and which driving aids are on.</summary>
public sealed class VehicleBehavior(string name, float steeringHelper, float tractionHelper, float counterSteering, bool abs, bool tcs, bool esp)
{
    public string Name { get; } = name;

    public void ApplyTo(VehicleController car)
    {
        car.SteeringHelper = steeringHelper > 0f;
        car.SteerHelperLinearVelStrength = steeringHelper;
        car.SteerHelperAngularVelStrength = steeringHelper;
        car.TractionHelper = tractionHelper > 0f;
        car.TractionHelperStrength = tractionHelper;
        car.UseCounterSteering = counterSteering > 0f;
        car.CounterSteeringFactor = counterSteering;
        car.ABS = abs;
        car.TCS = tcs;
        car.ESP = esp;
    }
}
