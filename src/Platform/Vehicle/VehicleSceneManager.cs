namespace Platform.Vehicle;

/// <summary>
/// The vehicle package's scene manager: the active player vehicle (the camera's car), the vehicle camera, and the
/// player vehicle registration. Only the registered player vehicle of a phone reads that phone's input.
/// One per world; a scene may carry it, and registering a player vehicle makes one when missing.
/// </summary>
public sealed class VehicleSceneManager : Behaviour
{
    static readonly PerWorld<VehicleSceneManager?> InstanceSlot = new(() => null);
    static readonly PerWorld<VehicleController?> PlayerSlot = new(() => null);

    VehicleController? _active;
    VehicleCamera? _camera;

    /// <summary>The current world's scene manager, or null when there is none.</summary>
    public static VehicleSceneManager? Instance
    {
        get
        {
            var m = InstanceSlot.Value;
            return m != null ? m : null;
        }
    }

    public static VehicleSceneManager? InstanceOf(World world)
    {
        var m = InstanceSlot.Get(world);
        return m != null ? m : null;
    }

    /// <summary>The scene manager of the current world, made on an object of its own when missing.</summary>
    public static VehicleSceneManager GetOrCreate()
    {
        var m = Instance;
        if (m != null) return m;
        var go = new GameObject("VehicleSceneManager");
        m = go.AddComponent<VehicleSceneManager>();
        // Claimed now: inside a scene build its Awake comes later, and a second call must find this one.
        InstanceSlot.Value = m;
        return m;
    }

    protected internal override void Awake() => SingleInstance.Claim(this, InstanceSlot);

    protected internal override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    /// <summary>The car the vehicle camera follows; setting it points the camera at it.</summary>
    public VehicleController? ActivePlayerVehicle
    {
        get => _active != null ? _active : null;
        set
        {
            _active = value;
            var cam = ActivePlayerCamera;
            if (cam != null && value != null) cam.SetTarget(value);
        }
    }

    /// <summary>The scene's vehicle camera (the first one found when not set).</summary>
    public VehicleCamera? ActivePlayerCamera
    {
        get
        {
            if (_camera == null) _camera = FindObjectOfType<VehicleCamera>();
            return _camera != null ? _camera : null;
        }
        set => _camera = value;
    }

    /// <summary>Every live vehicle controller of the world, in creation order.</summary>
    public static VehicleController[] AllVehicles => FindObjectsOfType<VehicleController>();

    /// <summary>The car registered as this phone's player vehicle in world, or null.</summary>
    public static VehicleController? PlayerVehicleOf(World world)
    {
        var v = PlayerSlot.Get(world);
        return v != null ? v : null;
    }

    /// <summary>The current world's registered player vehicle.</summary>
    public static VehicleController? PlayerVehicle => PlayerVehicleOf(World.Require());

    /// <summary>
    /// Makes car this phone's player vehicle: it reads local input, becomes the active vehicle and the camera's target.
    /// </summary>
    public static void RegisterPlayerVehicle(VehicleController car) => RegisterPlayerVehicle(car, true, car.EngineRunning);

    public static void RegisterPlayerVehicle(VehicleController car, bool canControl) => RegisterPlayerVehicle(car, canControl, car.EngineRunning);

    public static void RegisterPlayerVehicle(VehicleController car, bool canControl, bool engineRunning)
    {
        PlayerSlot.Set(car.World, car);
        car.CanControl = canControl;
        if (engineRunning) car.StartEngineInstantly(); else car.KillEngine();
        using (car.World.Enter()) GetOrCreate().ActivePlayerVehicle = car;
    }

    /// <summary>No car reads this phone's input any more.</summary>
    public static void DeRegisterPlayerVehicle()
    {
        var w = World.Require();
        PlayerSlot.Set(w, null);
        var m = InstanceOf(w);
        if (m != null) m._active = null;
    }

    /// <summary>The set-control call: switches a car's control flag.</summary>
    public static void SetControl(VehicleController car, bool canControl)
    {
        if (car != null) car.CanControl = canControl;
    }

    public static void SetEngine(VehicleController car, bool running)
    {
        if (car != null) car.SetEngine(running);
    }

    /// <summary>Text of the package's status label ("Entering to lobby"...); the UI shows it when it has one.</summary>
    public string InfoLabel { get; set; } = "";

    /// <summary>Selects a driving-behaviour preset and applies it to every car.</summary>
    public static void SetBehavior(int index)
    {
        var settings = VehicleSettings.Current;
        settings.BehaviorIndex = index;
        foreach (var car in AllVehicles) settings.ApplyBehavior(car);
    }

    /// <summary>Touch-control mode 0..3; other values are ignored.</summary>
    public static void SetMobileController(int mode)
    {
        if (mode is >= 0 and <= 3) VehicleSettings.Current.MobileControllerMode = mode;
    }
}
