/*
 * Checks the wheel sets once per frame and, when the one in use is not the one applied last,
 * copies its wheels and models onto the VehicleController. Awake finds the controller and looks up
 * two of its fields by reflection, Update picks the set, and Apply writes it. The index kept in
 * lastActiveIndex links one frame to the next, so the copying runs on a change and not on every
 * frame.
 */
using System.Reflection;
using Platform;
using Platform.Vehicle;

namespace Game.Vehicle.Handling;

/// <summary>
/// Follows whichever of the car's wheel sets is active in the hierarchy and rebinds the controller's wheels and
/// wheel models to it, whoever switched the set on.
/// </summary>
public sealed class CarWheelSetSwitcher_Auto : Behaviour
{
    /// <summary>One set of wheels: its models, its vehicle wheels and the root whose being active marks it as in use.</summary>
    public sealed class WheelSet : IEngineCloneable
    {
        public Transform? frontLeftModel, frontRightModel, rearLeftModel, rearRightModel;
        public Transform[]? extraRearModels;
        public VehicleWheel? frontLeftCollider, frontRightCollider, rearLeftCollider, rearRightCollider;
        public VehicleWheel[]? extraRearColliders;
        public GameObject? root;

        // A copied car points its sets at its own wheels, not the template's.
        public object CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            // Carries the type through the untyped map, so one helper serves single fields and
            // Select alike. The cast throws if map hands back an object of another type.
            T? M<T>(T? o) where T : EngineObject => (T?)map(o);
            return new WheelSet
            {
                frontLeftModel = M(frontLeftModel), frontRightModel = M(frontRightModel),
                rearLeftModel = M(rearLeftModel), rearRightModel = M(rearRightModel),
                extraRearModels = extraRearModels?.Select(M).ToArray()!,
                frontLeftCollider = M(frontLeftCollider), frontRightCollider = M(frontRightCollider),
                rearLeftCollider = M(rearLeftCollider), rearRightCollider = M(rearRightCollider),
                extraRearColliders = extraRearColliders?.Select(M).ToArray()!,
                root = M(root),
            };
        }
    }

    public VehicleController? car;
    public List<WheelSet> sets = new();
    /// <summary>
    /// -1 matches no index, so the first active set found is applied even if it is set 0.
    /// </summary>
    public int lastActiveIndex = -1;

    // Reached by name: the controller may keep them private, and a build without them just skips the step.
    FieldInfo? _allWheelsField;
    FieldInfo? _hasExtraField;

    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    protected override void Awake()
    {
        car ??= GetComponent<VehicleController>();
        _allWheelsField = typeof(VehicleController).GetField("_allWheelColliders", Members);
        _hasExtraField = typeof(VehicleController).GetField("hasExtraWheels", BindingFlags.Instance | BindingFlags.Public);
    }

    protected override void Update()
    {
        for (int i = 0; i < sets.Count; i++)
        {
            var root = sets[i].root;
            // List order decides: with the roots of sets 0 and 2 both active, set 0 wins. With no
            // active root the loop runs out and the last applied wheels stay on the car.
            if (root == null || !root.ActiveInHierarchy) continue;
            if (i != lastActiveIndex)
            {
                Apply(sets[i]);
                lastActiveIndex = i;
            }
            return;
        }
    }

    void Apply(WheelSet set)
    {
        if (car == null) return;
        // Null becomes an empty array here, so the lengths below can be read and the controller is
        // not handed null.
        var extraModels = set.extraRearModels ?? [];
        var extraWheels = set.extraRearColliders ?? [];
        car.FrontLeftWheelModel = set.frontLeftModel;
        car.FrontRightWheelModel = set.frontRightModel;
        car.RearLeftWheelModel = set.rearLeftModel;
        car.RearRightWheelModel = set.rearRightModel;
        car.ExtraRearWheelModels = extraModels;
        car.FrontLeftWheel = set.frontLeftCollider;
        car.FrontRightWheel = set.frontRightCollider;
        car.RearLeftWheel = set.rearLeftCollider;
        car.RearRightWheel = set.rearRightCollider;
        car.ExtraRearWheels = extraWheels;
        Pair(set.frontLeftCollider, set.frontLeftModel);
        Pair(set.frontRightCollider, set.frontRightModel);
        Pair(set.rearLeftCollider, set.rearLeftModel);
        Pair(set.rearRightCollider, set.rearRightModel);
        // Stops at the shorter array: four extra wheels with two models pair the first two, and
        // the others keep the model they had.
        for (int i = 0; i < Math.Min(extraWheels.Length, extraModels.Length); i++) Pair(extraWheels[i], extraModels[i]);

        if (_allWheelsField != null)
        {
            // Order is front left, front right, rear left, rear right, then the extras. An absent
            // corner wheel is left out, which moves the later ones up: without a front left wheel,
            // the front right one sits at index 0.
            var all = new List<VehicleWheel>();
            foreach (var w in new[] { set.frontLeftCollider, set.frontRightCollider, set.rearLeftCollider, set.rearRightCollider })
                if (w != null) all.Add(w);
            all.AddRange(extraWheels);
            _allWheelsField.SetValue(car, all.ToArray());
        }
        _hasExtraField?.SetValue(car, extraWheels.Length > 0);
        Log.Info("[WheelSetSwitcher] Aktif set değişti: " + (set.root != null ? set.root.Name : ""));
    }

    static void Pair(VehicleWheel? wheel, Transform? model)
    {
        if (wheel != null) wheel.WheelModel = model;
    }
}
