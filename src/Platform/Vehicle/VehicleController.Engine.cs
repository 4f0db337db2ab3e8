using Platform.Animation;

namespace Platform.Vehicle;

public sealed partial class VehicleController
{
    /// <summary>Peak engine torque in newton metres.</summary>
    public float MaxEngineTorque = 260f;
    public float MinEngineRpm = 800f;
    public float MaxEngineRpm = 6500f;
    /// <summary>Engine torque over rpm (0..1 of the peak, rpm as a share of the maximum).</summary>
    public AnimationCurve EngineTorqueCurve = AnimationCurve.Polyline((0f, 0.55f), (0.45f, 1f), (0.8f, 0.95f), (1f, 0.7f));
    /// <summary>How slowly the engine's rpm follows (seconds); kept in 0.02..0.4.</summary>
    public float EngineInertia = 0.15f;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios = [3.5f, 2.2f, 1.5f, 1.15f, 0.9f];
    public float ReverseGearRatio = 3.3f;
    public float FinalRatio = 3.6f;
    /// <summary>Share of the rpm range at which the gearbox shifts up, and down.</summary>
    public float GearShiftUpRpm = 0.85f;
    public float GearShiftDownRpm = 0.35f;
    /// <summary>Top speed in km/h; the engine gives nothing above it.</summary>
    public float MaxSpeed = 190f;
    /// <summary>Drag of the engine on the driven wheels with the throttle closed (newton metres at the wheels).</summary>
    public float EngineBrakeTorque = 60f;

    public bool RunEngineAtAwake = true;
    /// <summary>Pressing the gas on the player's car starts a stopped engine.</summary>
    public bool AutoStartEngine = true;
    /// <summary>Seconds of cranking before a started engine runs.</summary>
    public float EngineStartDuration = 0.6f;

    public bool UseFuelConsumption = true;
    /// <summary>Litres in the tank, and the tank's size.</summary>
    public float FuelTank = 60f;
    public float FuelTankCapacity = 60f;
    /// <summary>Litres per second at full throttle and maximum rpm (idling uses a twentieth).</summary>
    public float FuelConsumptionRate = 0.05f;

    public bool EngineRunning { get; private set; }
    public bool EngineStarting { get; private set; }
    public float EngineRpm { get; private set; }
    /// <summary>1 forwards, -1 in reverse.</summary>
    public int Direction { get; set; } = 1;
    int _gear = 1;
    float _shiftTimer;
    float _startTimer;

    /// <summary>0 neutral (engine off), 1..n forward gears, -1 reverse.</summary>
    public int CurrentGear => !EngineRunning ? 0 : Direction < 0 ? -1 : _gear;

    /// <summary>Raised when the engine starts or stops (sound hooks).</summary>
    public event Action<VehicleController, bool>? EngineStateChanged;

    bool HasFuel => !UseFuelConsumption || FuelTank > 0f;

    /// <summary>Cranks the engine; it runs after <see cref="EngineStartDuration"/>. Nothing with an empty tank.</summary>
    public void StartEngine()
    {
        if (EngineRunning || EngineStarting || !HasFuel) return;
        EngineStarting = true;
        _startTimer = 0f;
    }

    /// <summary>Runs the engine at once (an engine that runs keeps running). Nothing with an empty tank.</summary>
    public void StartEngineInstantly()
    {
        EngineStarting = false;
        if (EngineRunning || !HasFuel) return;
        EngineRunning = true;
        EngineRpm = MinEngineRpm;
        EngineStateChanged?.Invoke(this, true);
    }

    public void KillEngine()
    {
        EngineStarting = false;
        if (!EngineRunning) return;
        EngineRunning = false;
        EngineStateChanged?.Invoke(this, false);
    }

    /// <summary>Starts or stops the engine.</summary>
    public void SetEngine(bool running)
    {
        if (running) StartEngine(); else KillEngine();
    }

    void UpdateEngineStart(float dt)
    {
        if (!EngineStarting) return;
        _startTimer += dt;
        if (_startTimer >= EngineStartDuration) StartEngineInstantly();
    }

    float GearRatio => Direction < 0 ? ReverseGearRatio : GearRatios.Length > 0 ? GearRatios[Math.Clamp(_gear - 1, 0, GearRatios.Length - 1)] : 1f;

    /// <summary>Rpm, automatic gearbox and the torque sent to the driven wheels for this step.</summary>
    void Engine(float dt)
    {
        float wheelRpm = 0f;
        int driven = 0;
        foreach (var w in AllWheels)
            if (w != null && w.CanPower && IsDriven(w)) { wheelRpm += MathF.Abs(w.Rpm); driven++; }
        if (driven > 0) wheelRpm /= driven;

        float inertia = Math.Clamp(EngineInertia, 0.02f, 0.4f);
        float clutch = Math.Clamp(ClutchInput, 0f, 1f);
        float target;
        if (!EngineRunning) target = 0f;
        else
        {
            float fromWheels = wheelRpm * GearRatio * FinalRatio;
            // At low speed the clutch slips and the engine revs with the pedal.
            float free = MinEngineRpm + ThrottleInput * (MaxEngineRpm - MinEngineRpm) * 0.6f;
            float slip = Math.Clamp(1f - Speed / 15f, 0f, 1f);
            target = Math.Clamp(MathF.Max(fromWheels, free * MathF.Max(slip, clutch)), MinEngineRpm, MaxEngineRpm);
        }
        EngineRpm += (target - EngineRpm) * Math.Clamp(dt / inertia, 0f, 1f);

        Gearbox(dt);

        float torque = 0f;
        if (EngineRunning && !CutGas && Speed < MaxSpeed)
        {
            float shape = EngineTorqueCurve.Evaluate(Math.Clamp(EngineRpm / MathF.Max(MaxEngineRpm, 1f), 0f, 1f));
            torque = MaxEngineTorque * shape * Math.Clamp(ThrottleInput, 0f, 1f) * (1f - clutch) * GearRatio * FinalRatio * Direction;
            if (_shiftTimer > 0f) torque *= 0.2f;
        }
        _driveTorque = torque;
    }

    float _driveTorque;

    void Gearbox(float dt)
    {
        if (_shiftTimer > 0f) _shiftTimer -= dt;
        if (Direction < 0 || GearRatios.Length == 0) { _gear = 1; return; }
        if (_shiftTimer > 0f) return;
        float share = EngineRpm / MathF.Max(MaxEngineRpm, 1f);
        if (share > GearShiftUpRpm && _gear < GearRatios.Length && ForwardSpeed > 1f && ThrottleInput > 0.05f)
        {
            _gear++;
            _shiftTimer = 0.3f;
        }
        else if (share < GearShiftDownRpm && _gear > 1)
        {
            _gear--;
            _shiftTimer = 0.2f;
        }
        if (Speed < 5f && _gear > 1) _gear = 1;
    }

    void Fuel(float dt)
    {
        if (!UseFuelConsumption || !EngineRunning) return;
        float load = 0.05f + 0.95f * Math.Clamp(ThrottleInput, 0f, 1f);
        float revs = Math.Clamp(EngineRpm / MathF.Max(MaxEngineRpm, 1f), 0.1f, 1f);
        FuelTank = MathF.Max(0f, FuelTank - FuelConsumptionRate * load * revs * dt);
        if (FuelTank <= 0f) KillEngine();
    }
}
