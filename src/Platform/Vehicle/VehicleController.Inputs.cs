using Platform.Input;

namespace Platform.Vehicle;

public sealed partial class VehicleController
{
    /// <summary>While off, player input never touches the inputs below (they keep what was written).</summary>
    public bool CanControl = true;
    /// <summary>Engine gives no torque while set (the pedal still reads).</summary>
    public bool CutGas;

    /// <summary>Gas pedal 0..1.</summary>
    public float ThrottleInput;
    /// <summary>Brake pedal 0..1 (also lights the brake lamps).</summary>
    public float BrakeInput;
    /// <summary>Steering -1 (left) .. 1 (right).</summary>
    public float SteerInput;
    /// <summary>Handbrake 0..1.</summary>
    public float HandbrakeInput;
    /// <summary>Clutch 0..1 (1 = disengaged: no drive).</summary>
    public float ClutchInput;

    /// <summary>How fast the pedals follow the keys, per second.</summary>
    public float PedalSpeed = 4f;
    /// <summary>How fast the steering follows the keys, per second (it returns twice as fast).</summary>
    public float SteeringSpeed = 3f;

    /// <summary>Whether this car is the one registered as this phone's player vehicle.</summary>
    public bool IsPlayerVehicle => VehicleSceneManager.PlayerVehicleOf(World) == this;

    /// <summary>A source of driver input other than the keyboard (on-screen pedals); null uses the keys and axes.</summary>
    public static IVehicleInputSource? InputSource
    {
        get => Source.Value;
        set => Source.Value = value;
    }

    static readonly PerWorld<IVehicleInputSource?> Source = new(() => null);

    /// <summary>Player input into the inputs, only on this phone's player vehicle and only with control on.</summary>
    void ReadPlayerInput(float dt)
    {
        if (!CanControl || !IsPlayerVehicle) return;
        var raw = (Source.Get(World) ?? KeyboardVehicleInput.Instance).Read(World);
        // Stopped and pressing back: engage reverse; stopped in reverse and pressing forward: first gear.
        if (Direction == 1 && raw.Back > 0.1f && raw.Forward < 0.1f && ForwardSpeed < 0.5f) Direction = -1;
        else if (Direction == -1 && raw.Forward > 0.1f && raw.Back < 0.1f && ForwardSpeed > -0.5f) Direction = 1;
        float gas = Direction == 1 ? raw.Forward : raw.Back;
        float brake = Direction == 1 ? raw.Back : raw.Forward;
        ThrottleInput = Mathf.MoveTowards(ThrottleInput, gas, PedalSpeed * dt);
        BrakeInput = Mathf.MoveTowards(BrakeInput, brake, PedalSpeed * dt);
        HandbrakeInput = Mathf.MoveTowards(HandbrakeInput, raw.Handbrake, PedalSpeed * 2f * dt);
        float steerRate = MathF.Abs(raw.Steer) < MathF.Abs(SteerInput) || MathF.Sign(raw.Steer) != MathF.Sign(SteerInput) ? SteeringSpeed * 2f : SteeringSpeed;
        SteerInput = Mathf.MoveTowards(SteerInput, raw.Steer, steerRate * dt);
        if (raw.ToggleLowBeam) LowBeamHeadLightsOn = !LowBeamHeadLightsOn;
        if (raw.ToggleHighBeam) HighBeamHeadLightsOn = !HighBeamHeadLightsOn;
        if (raw.ToggleIndicatorLeft) ToggleIndicators(IndicatorState.Left);
        if (raw.ToggleIndicatorRight) ToggleIndicators(IndicatorState.Right);
        if (raw.ToggleHazard) ToggleIndicators(IndicatorState.All);
        if (raw.StartStopEngine)
        {
            if (EngineRunning) KillEngine(); else StartEngine();
        }
        // A driver pressing the gas starts a stalled engine.
        if (!EngineRunning && !EngineStarting && gas > 0.1f && AutoStartEngine) StartEngine();
    }
}

/// <summary>What a driver asks for in one frame.</summary>
public struct VehicleInputFrame
{
    public float Forward;
    public float Back;
    public float Steer;
    public float Handbrake;
    public bool ToggleLowBeam;
    public bool ToggleHighBeam;
    public bool ToggleIndicatorLeft;
    public bool ToggleIndicatorRight;
    public bool ToggleHazard;
    public bool StartStopEngine;
}

/// <summary>Where driver input comes from (the keyboard by default; on-screen controls can take over).</summary>
public interface IVehicleInputSource
{
    VehicleInputFrame Read(World world);
}

/// <summary>
/// WASD or arrows drive, Space is the handbrake, L the low beam, K the high beam, Z and X the left and right
/// indicators, V the hazard lamps, I the engine.
/// </summary>
public sealed class KeyboardVehicleInput : IVehicleInputSource
{
    public static readonly KeyboardVehicleInput Instance = new();

    public VehicleInputFrame Read(World world)
    {
        var input = InputSystem.For(world);
        float vertical = input.GetAxisRaw("Vertical");
        float horizontal = input.GetAxisRaw("Horizontal");
        return new VehicleInputFrame
        {
            Forward = Math.Clamp(vertical, 0f, 1f),
            Back = Math.Clamp(-vertical, 0f, 1f),
            Steer = Math.Clamp(horizontal, -1f, 1f),
            Handbrake = input.GetKey(KeyCode.Space) ? 1f : 0f,
            ToggleLowBeam = input.GetKeyDown(KeyCode.L),
            ToggleHighBeam = input.GetKeyDown(KeyCode.K),
            ToggleIndicatorLeft = input.GetKeyDown(KeyCode.Z),
            ToggleIndicatorRight = input.GetKeyDown(KeyCode.X),
            ToggleHazard = input.GetKeyDown(KeyCode.V),
            StartStopEngine = input.GetKeyDown(KeyCode.I),
        };
    }
}
