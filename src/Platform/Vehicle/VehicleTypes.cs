namespace Platform.Vehicle;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    /// <summary>Front-wheel drive.</summary>
    FWD = 0,
    /// <summary>Rear-wheel drive.</summary>
    RWD = 1,
    /// <summary>All-wheel drive.</summary>
    AWD = 2,
    /// <summary>All wheels, more torque to the rear.</summary>
    BIASED = 3,
}

/// <summary>How the largest steering angle follows the speed.</summary>
public enum SteeringType
{
    /// <summary>Read from the steering curve (km/h to degrees).</summary>
    Curve = 0,
    /// <summary>From the low-speed to the high-speed angle, linear in speed.</summary>
    Simple = 1,
    /// <summary>Always the low-speed angle.</summary>
    Constant = 2,
}

/// <summary>Which indicators blink.</summary>
public enum IndicatorState { Off = 0, Right = 1, Left = 2, All = 3 }

/// <summary>The vehicle camera's views.</summary>
public enum CameraMode
{
    /// <summary>Third person, behind the car.</summary>
    TPS = 0,
    /// <summary>Hood (first person) view.</summary>
    FPS = 1,
    /// <summary>Beside a wheel.</summary>
    WHEEL = 2,
    /// <summary>A fixed point the car drives past.</summary>
    FIXED = 3,
    /// <summary>The scene's cinematic camera.</summary>
    CINEMATIC = 4,
    /// <summary>From above.</summary>
    TOP = 5,
}
