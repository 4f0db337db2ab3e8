using System.Numerics;
using Platform;
using Platform.Vehicle;

namespace Game.Vehicle.Handling;

/// <summary>
/// Drops tiny pedal and steering values and holds a car that stands with every pedal released, so it never creeps
/// on a slope; once it is still it is put to sleep. Runs on every copy and sends nothing.
/// </summary>
// After the controller's own step, which would otherwise write its wheel torques over the hold.
[ExecutionOrder(100)]
public sealed class CarAntiCreepStopHold : Behaviour
{
    public VehicleController? car;
    public bool enabledHold = true;
    public float stopSpeedKmh = 0.4f;
    public float brakeMul = 1.6f;
    public bool sleepWhenZero = true;
    public float sleepLinVel = 0.02f;
    public float sleepAngVel = 0.02f;
    public float throttleDead = 0.02f, brakeDead = 0.02f, steerDead = 0.02f, handbrakeDead = 0.02f;

    public static float Dead(float value, float deadZone) => MathF.Abs(value) < deadZone ? 0f : value;

    protected override void Awake() => car ??= GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        if (car == null || !enabledHold) return;
        car.ThrottleInput = Dead(car.ThrottleInput, throttleDead);
        car.BrakeInput = Dead(car.BrakeInput, brakeDead);
        car.SteerInput = Dead(car.SteerInput, steerDead);
        car.HandbrakeInput = Dead(car.HandbrakeInput, handbrakeDead);
        if (!car.IsGrounded) return;

        var rb = car.Rigid;
        bool hold = car.ThrottleInput <= 0.02f && car.BrakeInput <= 0.05f && car.HandbrakeInput <= 0.05f && car.Speed < stopSpeedKmh;
        if (hold)
        {
            foreach (var w in car.AllWheels)
            {
                if (w == null) continue;
                if (w.CanPower) w.ApplyMotorTorque(0f);
                if (w.CanBrake) w.ApplyBrakeTorque(car.BrakeTorque * brakeMul);
            }
            if (sleepWhenZero && rb != null && rb.Velocity.Length() < sleepLinVel && rb.AngularVelocity.Length() < sleepAngVel)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.Sleep();
            }
        }
        else if (rb != null && rb.IsSleeping) rb.WakeUp();
    }
}
