/*
 * Turns the steering, brake, handbrake and throttle inputs and _driveTorque into a steering angle,
 * motor torque and brake torque for each wheel, then steadies the body with extra forces. In each
 * physics step FixedUpdate refreshes Speed and ForwardSpeed first, because nearly all the
 * decisions here depend on them, and then runs Wheels before Aids. That order matters: Aids adds
 * to the brake torque that Wheels has just set. Both work from the wheel references, which Awake
 * fills from the car's children if none are set, and Wheels loops over a cached list built from
 * them.
 */
using Platform.Animation;
using System.Numerics;
using Platform.Physics;

namespace Platform.Vehicle;

public sealed partial class VehicleController
{
    /// <summary>
    /// May be null, as a car need not fill all four. After changing a wheel reference at run time,
    /// call RefreshWheelList, or the step keeps using the old list.
    /// </summary>
    public VehicleWheel? FrontLeftWheel;
    public VehicleWheel? FrontRightWheel;
    public VehicleWheel? RearLeftWheel;
    public VehicleWheel? RearRightWheel;
    /// <summary>Further rear axles (trucks).</summary>
    public VehicleWheel[] ExtraRearWheels = [];

    public Transform? FrontLeftWheelModel;
    public Transform? FrontRightWheelModel;
    public Transform? RearLeftWheelModel;
    public Transform? RearRightWheelModel;
    public Transform[] ExtraRearWheelModels = [];

    /// <summary>The cached list of all wheels: the four, then the extra rear ones. Replaceable as a whole.</summary>
    public VehicleWheel[]? _allWheelColliders;
    /// <summary>Whether the car has extra rear wheels.</summary>
    public bool hasExtraWheels;

    public DriveType WheelDrive = DriveType.RWD;

    /// <summary>Brake torque of each braking wheel at full pedal, in newton metres.</summary>
    public float BrakeTorque = 2500f;

    public SteeringType SteeringType = SteeringType.Curve;
    /// <summary>Largest steering angle (degrees) over speed (km/h).</summary>
    public AnimationCurve SteerAngleCurve = AnimationCurve.Polyline((0f, 38f), (60f, 22f), (120f, 10f), (200f, 6f));
    /// <summary>Steering angle at standstill and at speed, for the simple and constant modes.</summary>
    public float SteerAngle = 38f;
    public float HighSpeedSteerAngle = 10f;
    /// <summary>
    /// Speed in km/h at which the simple mode reaches HighSpeedSteerAngle.
    /// </summary>
    public float HighSpeedSteerAngleAtSpeed = 120f;
    public bool UseSteeringSensitivity = true;
    public float SteeringSensitivityFactor = 1f;
    public bool UseCounterSteering = true;
    public float CounterSteeringFactor = 0.5f;

    /// <summary>
    /// Newtons for a full difference in suspension travel between the two wheels of the axle; zero
    /// or less turns the bar off.
    /// </summary>
    public float AntiRollFrontHorizontal = 3000f;
    public float AntiRollRearHorizontal = 3000f;
    /// <summary>Resistance to rolling about the car's forward axis (newton metres per rad/s).</summary>
    public float AntiRollVertical;
    /// <summary>Downward force in newtons per m/s of speed.</summary>
    public float DownForce = 25f;

    public bool SteeringHelper = true;
    public bool TractionHelper = true;
    public bool AngularDragHelper;
    public float SteerHelperLinearVelStrength = 0.1f;
    public float SteerHelperAngularVelStrength = 0.1f;
    public float TractionHelperStrength = 0.1f;
    public float AngularDragHelperStrength = 0.1f;

    public bool ABS = true;
    public bool TCS = true;
    public bool ESP = true;
    /// <summary>
    /// Forward slip against the direction of travel beyond which a braking wheel counts as locking.
    /// </summary>
    public float ABSThreshold = 0.35f;
    /// <summary>
    /// Share of the motor torque taken from a spinning wheel: 0.5 halves it, 1 cuts it completely.
    /// </summary>
    public float TCSStrength = 0.5f;
    /// <summary>
    /// Multiplied by 20 to give the drift angle in degrees at which the aid steps in, so 0.5 means
    /// 10 degrees.
    /// </summary>
    public float ESPThreshold = 0.5f;
    public float ESPStrength = 0.25f;
    /// <summary>Whether an aid acted in the last step (dashboard lamps).</summary>
    public bool ABSAct { get; private set; }
    public bool TCSAct { get; private set; }
    public bool ESPAct { get; private set; }

    /// <summary>All wheels: the four that exist, then the extra rear wheels.</summary>
    public VehicleWheel[] AllWheels
    {
        get
        {
            // A cached list is returned unchecked, so later edits to the wheel references stay
            // unseen until the cache is dropped.
            if (_allWheelColliders != null) return _allWheelColliders;
            var list = new List<VehicleWheel>();
            foreach (var w in new[] { FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel })
                if (w != null) list.Add(w);
            foreach (var w in ExtraRearWheels)
                if (w != null) list.Add(w);
            _allWheelColliders = list.ToArray();
            return _allWheelColliders;
        }
    }

    /// <summary>Drops the cached wheel list so it is rebuilt from the wheel references.</summary>
    public void RefreshWheelList()
    {
        _allWheelColliders = null;
        // Reading the property rebuilds the list at once, so code that reads the field directly
        // does not find null.
        _ = AllWheels;
        hasExtraWheels = ExtraRearWheels.Length > 0;
    }

    /// <summary>
    /// Compares references, so a null argument would match an empty front slot; check for null
    /// first.
    /// </summary>
    public bool IsFrontWheel(VehicleWheel w) => w == FrontLeftWheel || w == FrontRightWheel;

    /// <summary>
    /// Rear means any wheel outside the two front slots, so extra rear wheels are driven under RWD
    /// too. Types other than FWD and RWD drive all wheels.
    /// </summary>
    bool IsDriven(VehicleWheel w) => WheelDrive switch
    {
        DriveType.FWD => IsFrontWheel(w),
        DriveType.RWD => !IsFrontWheel(w),
        _ => true,
    };

    /// <summary>Fills the four wheel references from the car's vehicle wheels when none are set.</summary>
    void CollectWheelsIfEmpty()
    {
        // A single reference set by hand is enough to keep the whole manual setup, extra wheels
        // included.
        if (FrontLeftWheel != null || FrontRightWheel != null || RearLeftWheel != null || RearRightWheel != null) return;
        var wheels = GetComponentsInChildren<VehicleWheel>(true);
        if (wheels.Length == 0) return;
        // Positions are taken in the car's own space, so the sign of X gives the side and Z the
        // axle, however the car stands in the world.
        var local = wheels.Select(w => (w, p: Transform.InverseTransformPoint(w.Transform.Position))).ToArray();
        float maxZ = local.Max(x => x.p.Z), minZ = local.Min(x => x.p.Z);
        foreach (var (w, p) in local)
        {
            // Wheels within 5 cm of the foremost or rearmost one share its axle. With Z at 1.40,
            // 1.38, -1.30 and -2.50, the first two are front, the last is rear and -1.30 is left
            // for the extra wheels. The front test comes first, and an X of exactly 0 counts as
            // right.
            bool front = MathF.Abs(p.Z - maxZ) < 0.05f;
            bool rear = MathF.Abs(p.Z - minZ) < 0.05f;
            if (front && p.X < 0) FrontLeftWheel ??= w;
            else if (front) FrontRightWheel ??= w;
            else if (rear && p.X < 0) RearLeftWheel ??= w;
            else if (rear) RearRightWheel ??= w;
        }
        // Takes the middle axles and also second wheels on a side, since each slot keeps the first
        // wheel found for it.
        ExtraRearWheels = wheels.Where(w => w != FrontLeftWheel && w != FrontRightWheel && w != RearLeftWheel && w != RearRightWheel).ToArray();
        RefreshWheelList();
    }

    /// <summary>The largest steering angle at the current speed.</summary>
    public float MaxSteerAngleNow()
    {
        // In the simple mode with the default values, 60 km/h is halfway to 120, which gives 24
        // degrees, midway between 38 and 10.
        float angle = SteeringType switch
        {
            SteeringType.Curve => SteerAngleCurve.Evaluate(Speed),
            SteeringType.Simple => Mathf.Lerp(SteerAngle, HighSpeedSteerAngle, Speed / MathF.Max(HighSpeedSteerAngleAtSpeed, 1f)),
            _ => SteerAngle,
        };
        // The factor takes hold gradually with speed: a factor of 0.5 leaves the angle alone at
        // standstill, scales it by 0.75 at half of MaxSpeed and by 0.5 at MaxSpeed.
        if (UseSteeringSensitivity)
            angle *= Mathf.Lerp(1f, Math.Clamp(SteeringSensitivityFactor, 0.05f, 2f), Speed / MathF.Max(MaxSpeed, 1f));
        return angle;
    }

    /// <summary>Angle in degrees between where the car points and where it goes (positive: sliding to the right).</summary>
    public float DriftAngle
    {
        get
        {
            if (Rigid == null) return 0f;
            var v = Transform.InverseTransformDirection(Rigid.Velocity);
            // With little forward motion the angle would swing wildly on tiny velocities, so it
            // reads 0 below 1 m/s along the car's axis.
            if (MathF.Abs(v.Z) < 1f) return 0f;
            // The absolute Z keeps the result within 90 degrees either way and its sign tied to
            // the side, also in reverse. Moving 2 m/s right and 10 m/s ahead gives about 11.3
            // degrees.
            return MathF.Atan2(v.X, MathF.Abs(v.Z)) * Mathf.Rad2Deg;
        }
    }

    void Wheels(float dt)
    {
        var wheels = AllWheels;
        float maxAngle = MaxSteerAngleNow();
        float steer = Math.Clamp(SteerInput, -1f, 1f);
        // Helps only while the driver is hardly steering. A drift of 11 degrees with a largest
        // angle of 22 and a factor of 0.5 adds 0.25 in the direction of the slide.
        if (UseCounterSteering && Speed > 10f && MathF.Abs(steer) < 0.2f)
            steer += Math.Clamp(DriftAngle / MathF.Max(maxAngle, 1f), -1f, 1f) * CounterSteeringFactor;
        steer = Math.Clamp(steer, -1f, 1f);

        // The torque is split by this count, so it has to be complete before the main loop starts.
        int driven = 0;
        foreach (var w in wheels)
            if (w != null && w.CanPower && IsDriven(w)) driven++;

        ABSAct = TCSAct = false;
        float brakePedal = Math.Clamp(BrakeInput, 0f, 1f);
        float handbrake = Math.Clamp(HandbrakeInput, 0f, 1f);
        bool closedThrottle = ThrottleInput < 0.05f && EngineRunning;
        foreach (var w in wheels)
        {
            if (w == null || w.WheelCollider == null) continue;
            if (w.CanSteer) w.ApplySteering(maxAngle * steer * w.SteeringMultiplier);
            else w.ApplySteering(0f);

            float motor = 0f;
            if (w.CanPower && IsDriven(w) && driven > 0)
            {
                // The biased shares are 0.7 front and 1.3 rear. With 400 Nm over four driven
                // wheels, each front wheel gets 70 and each rear one 130, which adds up to 400
                // because both axles have equally many driven wheels.
                float share = WheelDrive == DriveType.BIASED ? (IsFrontWheel(w) ? 0.35f : 0.65f) * 2f : 1f;
                motor = _driveTorque / driven * share * w.PowerMultiplier;
                // Slip with the same sign as the torque means the wheel spins in the direction it
                // is driven, so this works in reverse as well.
                if (TCS && w.IsGrounded && motor != 0f && MathF.Sign(w.ForwardSlip) == MathF.Sign(motor) && MathF.Abs(w.ForwardSlip) > 0.25f)
                {
                    motor *= Math.Clamp(1f - TCSStrength, 0f, 1f);
                    TCSAct = true;
                }
            }
            // Written even when zero, so a wheel that is no longer driven does not keep its last
            // torque.
            w.ApplyMotorTorque(motor);

            float brake = 0f;
            if (w.CanBrake) brake += BrakeTorque * brakePedal * w.BrakingMultiplier;
            // Multiplying by the sign of ForwardSpeed makes slip negative for a wheel turning too
            // slowly in either direction of travel.
            if (ABS && brake > 0f && w.IsGrounded && Speed > 5f && w.ForwardSlip * MathF.Sign(ForwardSpeed) < -ABSThreshold)
            {
                // A locking wheel: let it roll for a step.
                brake *= 0.2f;
                ABSAct = true;
            }
            // Added after the ABS cut, so the handbrake can still lock a wheel: at full pedal and
            // default torque, ABS leaves 500 Nm and the handbrake comes on top in full.
            if (w.CanHandbrake) brake += BrakeTorque * handbrake * w.HandbrakeMultiplier;
            if (closedThrottle && w.CanPower && IsDriven(w) && Speed > 2f) brake += EngineBrakeTorque;
            w.ApplyBrakeTorque(brake);
        }
    }

    /// <summary>Anti-roll bars, down force and the driving aids, as forces on the body.</summary>
    void Aids(float dt)
    {
        // FixedUpdate returns early without a rigid body, so it is present here; other callers
        // must check it first.
        var rb = Rigid!;
        AntiRoll(rb, FrontLeftWheel, FrontRightWheel, AntiRollFrontHorizontal);
        AntiRoll(rb, RearLeftWheel, RearRightWheel, AntiRollRearHorizontal);
        var up = Transform.Up;
        var forward = Transform.Forward;
        var v = rb.Velocity;
        if (DownForce > 0f) rb.AddForce(-up * DownForce * v.Length());
        if (AntiRollVertical > 0f)
        {
            float roll = Vector3.Dot(rb.AngularVelocity, forward);
            rb.AddTorque(-forward * roll * AntiRollVertical);
        }
        ESPAct = false;
        // The forces above also act in the air, while the aids below need a wheel on the ground.
        // ESPAct is cleared before this return so that it does not stay on during a jump.
        if (!IsGrounded) return;
        var w = rb.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        if (SteeringHelper && Speed > 5f)
        {
            // Turn a share of the velocity towards where the car points.
            var planar = v - up * Vector3.Dot(v, up);
            float speed = planar.Length();
            if (speed > 1e-3f)
            {
                var heading = forward - up * Vector3.Dot(forward, up);
                // When rolling backwards the target is the car's tail, otherwise the aid would
                // push against the reversing motion.
                if (Vector3.Dot(planar, heading) < 0f) heading = -heading;
                heading = Vector3.Normalize(heading);
                var target = heading * speed;
                // Moves the velocity at most a tenth of the way per step, 1% at the default
                // strength. It is not scaled by dt, so a different physics rate changes how strong
                // it feels.
                var change = (target - planar) * Math.Clamp(SteerHelperLinearVelStrength, 0f, 1f) * 0.1f;
                rb.AddForce(change, ForceMode.VelocityChange);
            }
            rb.AddTorque(-up * yaw * Math.Clamp(SteerHelperAngularVelStrength, 0f, 1f) * 0.1f, ForceMode.VelocityChange);
        }
        if (TractionHelper && Speed > 10f && MathF.Abs(DriftAngle) > 5f)
            rb.AddTorque(-up * yaw * Math.Clamp(TractionHelperStrength, 0f, 1f) * 0.2f, ForceMode.VelocityChange);
        if (AngularDragHelper)
            rb.AddTorque(-w * Math.Clamp(AngularDragHelperStrength, 0f, 1f) * Math.Clamp(Speed / 100f, 0f, 1f) * 0.1f, ForceMode.VelocityChange);
        if (ESP && Speed > 20f && MathF.Abs(DriftAngle) > ESPThreshold * 20f)
        {
            // Brake the outer front wheel against the slide.
            var outer = DriftAngle > 0f ? FrontLeftWheel : FrontRightWheel;
            if (outer?.WheelCollider != null)
            {
                // Adds to the torque Wheels set in this step, 625 Nm with the defaults; the next
                // step's Wheels overwrites it.
                outer.ApplyBrakeTorque(outer.AppliedBrakeTorque + BrakeTorque * Math.Clamp(ESPStrength, 0f, 1f));
                ESPAct = true;
            }
        }
    }

    static void AntiRoll(Rigidbody rb, VehicleWheel? left, VehicleWheel? right, float stiffness)
    {
        if (stiffness <= 0f || left?.WheelCollider == null || right?.WheelCollider == null) return;
        var l = left.WheelCollider;
        var r = right.WheelCollider;
        // Travel is a fraction from the suspension's own length, and a wheel in the air counts as
        // fully extended. Fractions of 0.6 left and 0.4 right at 3000 give 600 N, pushing the body
        // up on the left and down on the right.
        float travelL = l.IsGrounded ? l.Compression / MathF.Max(l.SuspensionDistance, 1e-3f) : 0f;
        float travelR = r.IsGrounded ? r.Compression / MathF.Max(r.SuspensionDistance, 1e-3f) : 0f;
        float force = (travelL - travelR) * stiffness;
        if (l.IsGrounded) rb.AddForceAtPosition(l.Transform.Up * force, l.Transform.Position);
        if (r.IsGrounded) rb.AddForceAtPosition(r.Transform.Up * -force, r.Transform.Position);
    }
}
