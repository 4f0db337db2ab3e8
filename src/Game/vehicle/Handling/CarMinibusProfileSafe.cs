/*
 * Copies a set of handling values into a VehicleController, its body and its wheel colliders, then
 * adjusts a few of them on each physics step. ApplyMinibusProfile also records the bases the steps
 * need: the body's damping, the front steering multiplier, the side stiffness per axle and the
 * wheel list. FixedUpdate works steering and grip out from those bases instead of from the last
 * step's result, so the reductions do not pile up. The profile therefore has to be applied before
 * the steps can give the intended values.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Vehicle.Handling;

/// <summary>
/// A heavy-vehicle handling profile pushed into the controller, its body and its wheels once, one frame after start;
/// then, every physics step, the corrections a tall car needs: extra damping while pulling away, less front steering
/// and side grip at speed, and a cap on how fast it may pitch about its own right axis.
/// Runs on every copy of the car and sends nothing.
/// </summary>
public sealed class CarMinibusProfileSafe : Behaviour
{
    public bool applyOnStart = true;
    public bool logAppliedValues;
    public float vehicleMass = 2200f;
    public bool overrideCOM;
    public Vector3 comOffset = new(0f, -0.45f, 0.1f);
    public SteeringType steeringType = SteeringType.Curve;
    public AnimationCurve steerAngleCurve = new(
        new Keyframe(0f, 25f, 0f, -0.3f), new Keyframe(60f, 14f, -0.12f, -0.1f), new Keyframe(120f, 7.5f, -0.08f, -0.08f));
    public bool useSteeringSensitivity = true;
    public float steeringSensitivityFactor = 0.55f;
    public bool useCounterSteering = true;
    public float counterSteeringFactor = 0.3f;
    public float antiRollFront = 2800f;
    public float antiRollRear = 3200f;
    public float antiRollVertical;
    public float downForce = 36f;
    public bool steeringHelper = true, tractionHelper = true, angularDragHelper = true;
    public float steerHelperLinear = 0.09f, steerHelperAngular = 0.12f, tractionHelperStrength = 0.22f, angularDragHelperStrength = 0.24f;
    public float brakeTorque = 2800f;
    public bool ABS = true, TCS = true, ESP = true;
    public float ABSThreshold = 0.28f, TCSStrength = 0.7f, ESPThreshold = 0.28f, ESPStrength = 0.45f;
    public float springFront = 28000f, springRear = 30000f;
    public float damperFront = 3600f, damperRear = 4000f;
    public float suspensionDistanceFront = 0.2f, suspensionDistanceRear = 0.22f;
    public float targetPosFront = 0.4f, targetPosRear = 0.45f;
    public float forwardStiffnessFront = 1.25f, forwardStiffnessRear = 1.35f;
    public float sidewaysStiffnessFront = 1.18f, sidewaysStiffnessRear = 1.28f;
    public float extremumSlip = 0.5f, extremumValue = 1.12f, asymptoteSlip = 0.9f, asymptoteValue = 0.88f;
    public float wheelMass = 35f;
    public int substepsBelowSpeed = 12, substepsAboveSpeed = 18;
    public float substepSpeedThreshold = 5f;
    public float startDampingExtra = 0.35f;
    public float startKmhThreshold = 2f;
    public float engineInertia = 0.2f;
    /// <summary>
    /// Share of the steering multiplier left at a speed of 120 and above. With 0.45, a speed of 60
    /// gives 1 + (0.45 - 1) * 0.5 = 0.725.
    /// </summary>
    public float steerScaleAt120 = 0.45f;
    /// <summary>
    /// Share of side grip lost at 160 and above, starting from 80. With 0.2, a speed of 120 leaves
    /// 0.9 and 160 leaves 0.8.
    /// </summary>
    public float highSpeedGlobalGripCut = 0.2f;
    /// <summary>
    /// The limit falls in a straight line from 999 at standstill to this value at 120, so it is
    /// still about 500 at 60 and about 100 at 108. It bites only close to 120.
    /// </summary>
    public float maxRollRateAt120 = 0.3f;
    public float rollDampingStrength = 0.7f;
    public bool touchGlobalPhysics;
    public int defaultSolverIterations = 12, defaultSolverVelocityIterations = 4;

    public VehicleController? car;
    public float _origLinearDamping;
    public readonly List<VehicleWheel?> _wheels = new();
    public float _baseSideF_F, _baseSideF_R;
    public float _frontSteerMult0 = 1f;

    protected override void Start()
    {
        car = GetComponent<VehicleController>();
        if (applyOnStart) StartCoroutine(ApplyAtEndOfFrame());
    }

    IEnumerator ApplyAtEndOfFrame()
    {
        // Waits for the end of the frame so that the profile overwrites what other components set
        // in their Start during that frame.
        yield return new WaitForEndOfFrame();
        ApplyMinibusProfile();
    }

    public void ApplyMinibusProfile()
    {
        // Allows a call from outside before Start has looked the controller up.
        car ??= GetComponent<VehicleController>();
        if (car == null) return;
        var rb = car.Rigid;
        if (rb != null)
        {
            // The damping the body has at this moment becomes the resting value FixedUpdate
            // returns to.
            _origLinearDamping = rb.LinearDamping;
            rb.Mass = vehicleMass;
        }
        if (overrideCOM && car.CenterOfMassObject != null) car.CenterOfMassObject.LocalPosition = comOffset;

        car.SteeringType = steeringType;
        car.SteerAngleCurve = steerAngleCurve;
        car.UseSteeringSensitivity = useSteeringSensitivity;
        car.SteeringSensitivityFactor = steeringSensitivityFactor;
        car.UseCounterSteering = useCounterSteering;
        car.CounterSteeringFactor = counterSteeringFactor;
        car.AntiRollFrontHorizontal = antiRollFront;
        car.AntiRollRearHorizontal = antiRollRear;
        car.AntiRollVertical = antiRollVertical;
        car.DownForce = downForce;
        car.SteeringHelper = steeringHelper;
        car.TractionHelper = tractionHelper;
        car.AngularDragHelper = angularDragHelper;
        car.SteerHelperLinearVelStrength = steerHelperLinear;
        car.SteerHelperAngularVelStrength = steerHelperAngular;
        car.TractionHelperStrength = tractionHelperStrength;
        car.AngularDragHelperStrength = angularDragHelperStrength;
        car.BrakeTorque = brakeTorque;
        car.ABS = ABS;
        car.TCS = TCS;
        car.ESP = ESP;
        car.ABSThreshold = ABSThreshold;
        car.TCSStrength = TCSStrength;
        car.ESPThreshold = ESPThreshold;
        car.ESPStrength = ESPStrength;
        // Kept within 0.02 to 0.4 whatever the field holds; the default 0.2 passes unchanged.
        car.EngineInertia = Math.Clamp(engineInertia, 0.02f, 0.4f);

        // Emptied first so that a second call does not list a wheel twice.
        _wheels.Clear();
        foreach (var w in new[] { car.FrontLeftWheel, car.FrontRightWheel, car.RearLeftWheel, car.RearRightWheel })
            if (w != null) _wheels.Add(w);
        // Taken over without a null check, which is why both loops over _wheels test each entry.
        if (car.ExtraRearWheels.Length > 0) _wheels.AddRange(car.ExtraRearWheels);

        foreach (var w in _wheels)
        {
            var wc = w?.WheelCollider;
            if (w == null || wc == null) continue;
            bool front = car.IsFrontWheel(w);
            wc.SuspensionSpring = front ? new JointSpring(springFront, damperFront, targetPosFront) : new JointSpring(springRear, damperRear, targetPosRear);
            wc.SuspensionDistance = front ? suspensionDistanceFront : suspensionDistanceRear;
            wc.Mass = wheelMass;
            // Forward and side friction share the curve's shape from Curve and differ only in
            // stiffness, by axle and direction.
            wc.ForwardFriction = Curve(wc.ForwardFriction, front ? forwardStiffnessFront : forwardStiffnessRear);
            wc.SidewaysFriction = Curve(wc.SidewaysFriction, front ? sidewaysStiffnessFront : sidewaysStiffnessRear);
            // Twelve substeps below the speed threshold and eighteen above it, with the default
            // values.
            wc.ConfigureVehicleSubsteps(substepSpeedThreshold, substepsBelowSpeed, substepsAboveSpeed);
        }

        _baseSideF_F = sidewaysStiffnessFront;
        _baseSideF_R = sidewaysStiffnessRear;
        // The left wheel's multiplier stands for both front wheels in FixedUpdate; without a left
        // wheel the earlier value stays, 1 at first.
        if (car.FrontLeftWheel != null) _frontSteerMult0 = car.FrontLeftWheel.SteeringMultiplier;

        // These are static settings shared by the whole physics world, not just this car, so they
        // are changed on request only.
        if (touchGlobalPhysics)
        {
            Physics.DefaultSolverIterations = defaultSolverIterations;
            Physics.DefaultSolverVelocityIterations = defaultSolverVelocityIterations;
        }
        if (logAppliedValues) Log.Info("[CarMinibusProfileSafe] Uygulandı (COM korunuyor, anti-rollover ayarlı).");
    }

    WheelFrictionCurve Curve(WheelFrictionCurve c, float stiffness)
    {
        c.ExtremumSlip = extremumSlip;
        c.ExtremumValue = extremumValue;
        c.AsymptoteSlip = asymptoteSlip;
        c.AsymptoteValue = asymptoteValue;
        c.Stiffness = stiffness;
        return c;
    }

    protected override void FixedUpdate()
    {
        if (car == null) return;
        var rb = car.Rigid;
        float speed = car.Speed;
        bool grounded = car.IsGrounded;

        if (rb != null)
        {
            // Extra damping applies on the ground, below startKmhThreshold and with the throttle
            // pressed; otherwise the target is the recorded value.
            float target = _origLinearDamping;
            if (grounded && speed < startKmhThreshold && car.ThrottleInput > 0.05f) target += startDampingExtra;
            float d = rb.LinearDamping;
            // Covers a fraction of the gap per step, so damping fades in and out. With a step of
            // 0.02 that is a tenth: from 0 towards 0.35 it goes to 0.035, then 0.0665. The clamp
            // prevents overshoot on long steps.
            rb.LinearDamping = d + (target - d) * Mathf.Clamp01(5f * World.Time.FixedDeltaTime);
        }

        float t = Mathf.Clamp01(speed / 120f);
        float scale = 1f + (Mathf.Clamp01(steerScaleAt120) - 1f) * t;
        if (car.FrontLeftWheel != null) car.FrontLeftWheel.SteeringMultiplier = scale * _frontSteerMult0;
        if (car.FrontRightWheel != null) car.FrontRightWheel.SteeringMultiplier = scale * _frontSteerMult0;

        float u = Mathf.Clamp01((speed - 80f) / 80f);
        float grip = 1f - highSpeedGlobalGripCut * u;
        foreach (var w in _wheels)
        {
            var wc = w?.WheelCollider;
            if (w == null || wc == null) continue;
            var side = wc.SidewaysFriction;
            // The rear keeps a further 0.95 at any speed, so 1.28 becomes 1.216 even at
            // standstill. At 160 the front has 0.8 * 1.18 = 0.944 and the rear about 0.973.
            side.Stiffness = car.IsFrontWheel(w) ? grip * _baseSideF_F : 0.95f * grip * _baseSideF_R;
            wc.SidewaysFriction = side;
        }

        if (rb == null || !grounded) return;
        // The fields speak of roll, but the rate taken here is the one about the car's local X
        // axis, and the torque below acts on that same axis.
        float wx = Transform.InverseTransformDirection(rb.AngularVelocity).X;
        float limit = 999f + (maxRollRateAt120 - 999f) * t;
        float aw = MathF.Abs(wx);
        if (aw <= limit) return;
        // Grows with the excess and is full at twice the limit: a limit of 0.3 and a rate of 0.45
        // give 0.5. The floor of 0.001 avoids dividing by zero when the limit is 0.
        float k = Mathf.Clamp01((aw - limit) / MathF.Max(limit, 0.001f));
        float sign = wx < 0f ? -1f : 1f;
        // The negative factor turns the torque against the rotation: half strength gives 0.5 * 0.7
        // * -2.2 = -0.77 for a positive rate. Acceleration mode leaves mass out, so changing
        // vehicleMass does not alter the effect.
        rb.AddRelativeTorque(Vector3.UnitX * (k * rollDampingStrength * sign * -2.2f), ForceMode.Acceleration);
    }
}
