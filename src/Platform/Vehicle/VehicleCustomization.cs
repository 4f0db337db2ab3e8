namespace Platform.Vehicle;

/// <summary>
/// Run-time tuning of a car's suspension and camber, per axle: front = the two front wheels, rear = the two rear
/// wheels and any extra rear wheels. Values are applied as given, at once.
/// </summary>
public static class VehicleCustomization
{
    static IEnumerable<VehicleWheel> Front(VehicleController car)
    {
        if (car.FrontLeftWheel != null) yield return car.FrontLeftWheel;
        if (car.FrontRightWheel != null) yield return car.FrontRightWheel;
    }

    static IEnumerable<VehicleWheel> Rear(VehicleController car)
    {
        if (car.RearLeftWheel != null) yield return car.RearLeftWheel;
        if (car.RearRightWheel != null) yield return car.RearRightWheel;
        foreach (var w in car.ExtraRearWheels)
            if (w != null) yield return w;
    }

    static void Each(IEnumerable<VehicleWheel> wheels, Action<Platform.Physics.WheelCollider> set)
    {
        foreach (var w in wheels)
            if (w.WheelCollider != null) set(w.WheelCollider);
    }

    public static void SetFrontSuspensionsDistances(VehicleController car, float distance) => Each(Front(car), c => c.SuspensionDistance = distance);
    public static void SetRearSuspensionsDistances(VehicleController car, float distance) => Each(Rear(car), c => c.SuspensionDistance = distance);

    public static void SetFrontSuspensionsSpringDamper(VehicleController car, float damper) => Each(Front(car), c => c.SuspensionSpring.Damper = damper);
    public static void SetRearSuspensionsSpringDamper(VehicleController car, float damper) => Each(Rear(car), c => c.SuspensionSpring.Damper = damper);

    public static void SetFrontSuspensionsSpringForce(VehicleController car, float spring) => Each(Front(car), c => c.SuspensionSpring.Spring = spring);
    public static void SetRearSuspensionsSpringForce(VehicleController car, float spring) => Each(Rear(car), c => c.SuspensionSpring.Spring = spring);

    /// <summary>Spring target position (0 fully extended .. 1 fully compressed) of the front wheels.</summary>
    public static void SetFrontSuspensionsTargetPos(VehicleController car, float target) => Each(Front(car), c => c.SuspensionSpring.TargetPosition = target);
    public static void SetRearSuspensionsTargetPos(VehicleController car, float target) => Each(Rear(car), c => c.SuspensionSpring.TargetPosition = target);
    public static void SetAllSuspensionsTargetPos(VehicleController car, float target)
    {
        SetFrontSuspensionsTargetPos(car, target);
        SetRearSuspensionsTargetPos(car, target);
    }

    /// <summary>Camber of the front wheel models in degrees (positive: tops outwards).</summary>
    public static void SetFrontCambers(VehicleController car, float degrees)
    {
        foreach (var w in Front(car)) w.Camber = degrees;
    }

    public static void SetRearCambers(VehicleController car, float degrees)
    {
        foreach (var w in Rear(car)) w.Camber = degrees;
    }
}
