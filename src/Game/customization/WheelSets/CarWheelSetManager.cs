/*
 * Keeps a VehicleController bound to one of several wheel sets on a car. Update works out the
 * wanted index, from the scene's active objects or from activeSetIndex, and calls ApplyActiveSet
 * when it differs from the index applied last. ApplyActiveSet runs in a fixed order: create
 * missing wheels, hand wheels and models to the controller, then write the controller's flat wheel
 * list by reflection. The wheels it creates are stored in the WheelSet, so a later switch back to
 * that set reuses them.
 */
using System.Reflection;
using Platform;
using Platform.Vehicle;

namespace Game.Customization.WheelSets;

/// <summary>
/// Follows which wheel set of the car is marked active (by a marker object being active, or by an index), creates
/// the physical wheels a set lacks and binds the vehicle controller to the set's wheels and models.
/// </summary>
public sealed class CarWheelSetManager : Behaviour
{
    public sealed class WheelSet : IEngineCloneable
    {
        public string name = "Wheel Set";
        public Transform? FrontLeft, FrontRight, RearLeft, RearRight;
        public Transform[] ExtraRears = [];
        public VehicleWheel? FL_Collider, FR_Collider, RL_Collider, RR_Collider;
        /// <summary>Entries may be empty (null) until created.</summary>
        public VehicleWheel[]? ExtraRear_Colliders = [];
        public bool hasExtraWheels;
        public bool autoCreateColliders = true;
        public GameObject? activeFlag;

        /// <summary>A copy for a cloned car, its references pointed at the clone's objects.</summary>
        public object CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            // Each reference goes through the map, so the clone's set points at the clone's own
            // wheels; a plain copy would leave it steering the source car's objects. Flags and the
            // name are copied as they are.
            T? M<T>(T? o) where T : EngineObject => (T?)map(o);
            return new WheelSet
            {
                name = name, hasExtraWheels = hasExtraWheels, autoCreateColliders = autoCreateColliders, activeFlag = M(activeFlag),
                FrontLeft = M(FrontLeft), FrontRight = M(FrontRight), RearLeft = M(RearLeft), RearRight = M(RearRight),
                ExtraRears = ExtraRears.Select(M).ToArray()!,
                FL_Collider = M(FL_Collider), FR_Collider = M(FR_Collider), RL_Collider = M(RL_Collider), RR_Collider = M(RR_Collider),
                ExtraRear_Colliders = ExtraRear_Colliders?.Select(M).ToArray()!,
            };
        }
    }

    public VehicleController? controller;
    public List<WheelSet?> wheelSets = new();
    public int activeSetIndex;
    public bool detectActiveByObjectState = true;
    /// <summary>
    /// -1 matches no valid index, so the first apply is never skipped as already done.
    /// </summary>
    int _lastAppliedIndex = -1;
    FieldInfo? _fiAllWheelColliders;

    public int LastAppliedIndex => _lastAppliedIndex;

    protected override void Awake()
    {
        if (controller == null) controller = GetComponent<VehicleController>();
        // The field is looked up by name and cached here. If the controller has no field of that
        // name this stays null and the list write in ApplyActiveSet is skipped without an error,
        // so renaming the field breaks the binding silently.
        _fiAllWheelColliders = typeof(VehicleController).GetField("_allWheelColliders", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    }

    protected override void Start() => ApplyActiveSet(true, true, true);

    protected override void Update()
    {
        if (controller == null || wheelSets.Count == 0) return;
        if (detectActiveByObjectState)
        {
            int found = DetectActiveSetIndex();
            // With no active marker (-1) the previous index stands, so the car keeps its wheels
            // while every set is hidden.
            if (found >= 0) activeSetIndex = found;
        }
        if (_lastAppliedIndex != activeSetIndex) ApplyActiveSet(true, true, false);
    }

    /// <summary>The first set whose marker (or first wheel model) is active in the hierarchy; −1 when none is.</summary>
    public int DetectActiveSetIndex()
    {
        for (int i = 0; i < wheelSets.Count; i++)
        {
            var s = wheelSets[i];
            if (s == null) continue;
            // The marker decides when there is one; otherwise the first assigned model stands for
            // the whole set. When several sets are active the lowest index wins, so the old set
            // has to be switched off for a higher one to be noticed.
            var probe = s.activeFlag ?? (s.FrontLeft ?? s.FrontRight ?? s.RearLeft ?? s.RearRight)?.GameObject;
            if (probe != null && probe.IsAlive && probe.ActiveInHierarchy) return i;
        }
        return -1;
    }

    public void ActivateSet(int index)
    {
        if (wheelSets.Count == 0) return;
        // An index outside the list is clamped: with 3 sets, 7 becomes 2 and -1 becomes 0. While
        // detectActiveByObjectState is on, the next Update goes back to whichever set it finds
        // active, so the chosen set's objects must be active too for the choice to last.
        activeSetIndex = Math.Clamp(index, 0, wheelSets.Count - 1);
        ApplyActiveSet(true, true, false);
    }

    public void ApplyActiveSet(bool ensureColliders, bool reassignModels, bool force)
    {
        if (controller == null || wheelSets.Count == 0) return;
        activeSetIndex = Math.Clamp(activeSetIndex, 0, wheelSets.Count - 1);
        var set = wheelSets[activeSetIndex];
        // An empty entry leaves the controller and _lastAppliedIndex as they were, so Update tries
        // again each frame until the entry is filled or the index changes.
        if (set == null) return;
        if (!force && _lastAppliedIndex == activeSetIndex) return;
        // Creation has to come before mapping: it fills the collider fields that the next two
        // steps read, and it takes its template from the controller's front left wheel, which
        // mapping replaces.
        if (ensureColliders) EnsureCollidersForSet(set);
        if (reassignModels) MapSetIntoController(set);
        var all = BuildColliderArray(set);
        _fiAllWheelColliders?.SetValue(controller, all);
        _lastAppliedIndex = activeSetIndex;
        Log.Info($"<b>[WheelSetManager]</b> Applied Set → {set.name} (index {activeSetIndex})");
    }

    void MapSetIntoController(WheelSet s)
    {
        var c = controller!;
        (c.FrontLeftWheel, c.FrontRightWheel, c.RearLeftWheel, c.RearRightWheel) = (s.FL_Collider, s.FR_Collider, s.RL_Collider, s.RR_Collider);
        (c.FrontLeftWheelModel, c.FrontRightWheelModel, c.RearLeftWheelModel, c.RearRightWheelModel) = (s.FrontLeft, s.FrontRight, s.RearLeft, s.RearRight);
        // The link is kept on both sides: the controller holds wheel and model in parallel fields,
        // and each wheel also points to its own model.
        foreach (var (w, m) in new[] { (s.FL_Collider, s.FrontLeft), (s.FR_Collider, s.FrontRight), (s.RL_Collider, s.RearLeft), (s.RR_Collider, s.RearRight) })
            if (w != null) w.WheelModel = m;
        if (!s.hasExtraWheels)
        {
            // "None" as empty arrays: the controller and the suspension setters walk them.
            c.ExtraRearWheels = [];
            c.ExtraRearWheelModels = [];
            return;
        }
        c.ExtraRearWheels = s.ExtraRear_Colliders ?? [];
        c.ExtraRearWheelModels = s.ExtraRears;
        if (s.ExtraRear_Colliders == null) return;
        // Wheels and models pair by index, and the shorter array sets the limit.
        for (int i = 0; i < Math.Min(s.ExtraRear_Colliders.Length, s.ExtraRears.Length); i++)
            if (s.ExtraRear_Colliders[i] is { } w) w.WheelModel = s.ExtraRears[i];
    }

    /// <summary>
    /// Order is front left, front right, rear left, rear right, then extras. Missing wheels are
    /// left out, so positions shift: without a front right wheel, rear left is at index 1.
    /// </summary>
    static VehicleWheel[] BuildColliderArray(WheelSet s)
    {
        var list = new List<VehicleWheel>();
        foreach (var w in new[] { s.FL_Collider, s.FR_Collider, s.RL_Collider, s.RR_Collider })
            if (w != null) list.Add(w);
        if (s.hasExtraWheels && s.ExtraRear_Colliders != null)
            foreach (var w in s.ExtraRear_Colliders)
                if (w != null) list.Add(w);
        return list.ToArray();
    }

    void EnsureCollidersForSet(WheelSet s)
    {
        var c = controller!;
        // When the controller has no front left wheel yet, the first wheel found under the car
        // gives the sizes; with none at all, Create leaves the new component's own values.
        var template = c.FrontLeftWheel ?? GetComponentsInChildren<VehicleWheel>(true).FirstOrDefault();
        var drive = c.WheelDrive;
        if (s.autoCreateColliders)
        {
            // Only empty slots are filled, so assigned wheels are kept and applying a set twice
            // adds no duplicates.
            s.FL_Collider ??= Create("FL", s.FrontLeft, template, front: true, drive);
            s.FR_Collider ??= Create("FR", s.FrontRight, template, front: true, drive);
            s.RL_Collider ??= Create("RL", s.RearLeft, template, front: false, drive);
            s.RR_Collider ??= Create("RR", s.RearRight, template, front: false, drive);
        }
        if (!s.hasExtraWheels || s.ExtraRears.Length == 0) return;
        // The array must be as long as ExtraRears, because slot i belongs to model i. With
        // auto-creation off its new slots stay null, which mapping and list building skip.
        if (s.ExtraRear_Colliders == null || s.ExtraRear_Colliders.Length != s.ExtraRears.Length)
            s.ExtraRear_Colliders = new VehicleWheel[s.ExtraRears.Length];
        if (!s.autoCreateColliders) return;
        for (int i = 0; i < s.ExtraRear_Colliders.Length; i++)
            s.ExtraRear_Colliders[i] ??= Create($"ExtraR_{i}", s.ExtraRears[i], template, front: false, drive);
    }

    /// <summary>A new wheel on the car at its model's place, sized like the template wheel, set up for its axle.</summary>
    VehicleWheel Create(string name, Transform? model, VehicleWheel? template, bool front, Platform.Vehicle.DriveType drive)
    {
        var go = new GameObject(name) { Layer = GameObject.Layer };
        go.Transform.SetParent(controller!.Transform, false);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        // World position is set after parenting, so the wheel lands on the model wherever that
        // sits in the hierarchy. Without a model it stays at the car's origin.
        if (model != null) go.Transform.Position = model.Position;
        var w = go.AddComponent<VehicleWheel>();
        if (template != null)
        {
            if (template.WheelCollider != null && w.WheelCollider != null)
            {
                w.WheelCollider.SuspensionDistance = template.WheelCollider.SuspensionDistance;
                w.WheelCollider.Radius = template.WheelCollider.Radius;
                w.WheelCollider.Mass = template.WheelCollider.Mass;
            }
            (w.PowerMultiplier, w.SteeringMultiplier, w.BrakingMultiplier, w.HandbrakeMultiplier) =
                (template.PowerMultiplier, template.SteeringMultiplier, template.BrakingMultiplier, template.HandbrakeMultiplier);
        }
        w.WheelModel = model;
        w.CanSteer = front;
        // RWD powers only the rear wheels and FWD only the front ones; any other drive type powers
        // both axles. Extra rear wheels are created with front false and so follow the rear axle.
        w.CanPower = front ? drive != Platform.Vehicle.DriveType.RWD : drive != Platform.Vehicle.DriveType.FWD;
        w.CanBrake = true;
        w.CanHandbrake = !front;
        return w;
    }
}
