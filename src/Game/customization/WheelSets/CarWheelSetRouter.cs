/*
 * Switches a car between prepared wheel sets whose wheels already exist; it creates none. Awake
 * applies the configured index, and ApplyWheelSet can be called later with another. It turns the
 * sets' objects on or off, takes the models out of their pivot wrappers through StripAutoPivot,
 * then writes wheels, models and the flat wheel list into the VehicleController. The wheels are
 * linked to the unwrapped models read back from the controller, so that assignment must come
 * first.
 */
using System.Reflection;
using Platform;
using Platform.Vehicle;

namespace Game.Customization.WheelSets;

/// <summary>
/// Applies a wheel set by index: switches every set's wheels and models on or off, unwraps the chosen models from
/// pivot objects, and binds the vehicle controller to the chosen set.
/// </summary>
public sealed class CarWheelSetRouter : Behaviour
{
    public sealed class WheelSet : IEngineCloneable
    {
        public Transform? FLModel, FRModel, RLModel, RRModel;
        public Transform[]? extraRearModels = [];
        public VehicleWheel? FLCollider, FRCollider, RLCollider, RRCollider;
        public VehicleWheel[]? extraRearColliders = [];

        public object CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            T? M<T>(T? o) where T : EngineObject => (T?)map(o);
            return new WheelSet
            {
                FLModel = M(FLModel), FRModel = M(FRModel), RLModel = M(RLModel), RRModel = M(RRModel),
                extraRearModels = extraRearModels?.Select(M).ToArray()!,
                FLCollider = M(FLCollider), FRCollider = M(FRCollider), RLCollider = M(RLCollider), RRCollider = M(RRCollider),
                extraRearColliders = extraRearColliders?.Select(M).ToArray()!,
            };
        }

        /// <summary>
        /// A null extra array counts as empty, and null entries pass through for ToggleWheelSet to
        /// skip.
        /// </summary>
        internal IEnumerable<VehicleWheel?> Wheels => new[] { FLCollider, FRCollider, RLCollider, RRCollider }.Concat(extraRearColliders ?? []);
        internal IEnumerable<Transform?> Models => new[] { FLModel, FRModel, RLModel, RRModel }.Concat(extraRearModels ?? []);
    }

    public VehicleController? car;
    public WheelSet?[]? wheelSets = [];
    public int activeWheelSetIndex;
    public bool cleanupAutoPivots = true;

    protected override void Awake()
    {
        if (car == null) car = GetComponent<VehicleController>();
        if (car != null && wheelSets is { Length: > 0 }) ApplyWheelSet(activeWheelSetIndex);
    }

    public void ApplyWheelSet(int index)
    {
        if (car == null || wheelSets == null || wheelSets.Length == 0) return;
        index = Math.Clamp(index, 0, wheelSets.Length - 1);
        // The check below returns before the index, the objects or the controller change, so a
        // refused set leaves the current one fully in place.
        var chosen = wheelSets[index];
        // A hole in the extra wheels would leave an empty entry in the controller's wheel list.
        if (chosen?.extraRearColliders is { } extras && extras.Any(w => w == null)) return;
        activeWheelSetIndex = index;
        // Sets are toggled in list order, so they must not share objects: a wheel used by chosen
        // set 0 and also by set 1 would be switched off again by set 1's pass.
        for (int i = 0; i < wheelSets.Length; i++) ToggleWheelSet(wheelSets[i], i == index);
        if (chosen == null) return;

        Transform? Model(Transform? m) => cleanupAutoPivots ? StripAutoPivot(m) : m;
        (car.FrontLeftWheelModel, car.FrontRightWheelModel, car.RearLeftWheelModel, car.RearRightWheelModel) =
            (Model(chosen.FLModel), Model(chosen.FRModel), Model(chosen.RLModel), Model(chosen.RRModel));
        car.ExtraRearWheelModels = chosen.extraRearModels == null ? [] : chosen.extraRearModels.Select(m => Model(m)!).ToArray();
        (car.FrontLeftWheel, car.FrontRightWheel, car.RearLeftWheel, car.RearRightWheel) =
            (chosen.FLCollider, chosen.FRCollider, chosen.RLCollider, chosen.RRCollider);
        car.ExtraRearWheels = chosen.extraRearColliders ?? [];
        car.hasExtraWheels = chosen.extraRearColliders is { Length: > 0 };

        foreach (var (w, m) in new[] { (car.FrontLeftWheel, car.FrontLeftWheelModel), (car.FrontRightWheel, car.FrontRightWheelModel), (car.RearLeftWheel, car.RearLeftWheelModel), (car.RearRightWheel, car.RearRightWheelModel) })
            if (w != null) w.WheelModel = m;
        // Extras pair by index up to the shorter array: with 2 wheels and 1 model, the second
        // wheel keeps the WheelModel it had.
        for (int i = 0; i < Math.Min(car.ExtraRearWheels.Length, car.ExtraRearWheelModels.Length); i++)
            if (car.ExtraRearWheels[i] is { } w) w.WheelModel = car.ExtraRearWheelModels[i];

        var all = new List<VehicleWheel>();
        foreach (var w in new[] { car.FrontLeftWheel, car.FrontRightWheel, car.RearLeftWheel, car.RearRightWheel })
            if (w != null) all.Add(w);
        // Extras need no null test here because a set with a gap was refused at the top.
        all.AddRange(car.ExtraRearWheels);
        typeof(VehicleController).GetField("_allWheelColliders", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?.SetValue(car, all.ToArray());
    }

    static void ToggleWheelSet(WheelSet? set, bool on)
    {
        if (set == null) return;
        foreach (var w in set.Wheels)
            if (w != null && w.IsAlive) w.GameObject.SetActive(on);
        foreach (var m in set.Models)
            if (m != null && m.IsAlive) m.GameObject.SetActive(on);
    }

    /// <summary>
    /// Wrappers are known only by these name parts, matched case-sensitively; renaming a pivot
    /// object makes it count as the model itself.
    /// </summary>
    static bool IsWrapper(Transform? t) =>
        t != null && t.IsAlive && (t.Name.Contains("_PivotAuto", StringComparison.Ordinal) || t.Name.Contains("_PivotFixed", StringComparison.Ordinal));

    /// <summary>The model inside any wrapper pivots; with clean-up on, wrappers of one child are removed on the way.</summary>
    public Transform? StripAutoPivot(Transform? t)
    {
        // The result is found before the hierarchy changes. For A_PivotAuto > B_PivotFixed > Rim
        // it is Rim; a wrapper without children is returned as it is.
        var model = t;
        while (IsWrapper(model) && model!.ChildCount > 0) model = model.GetChild(0);
        if (cleanupAutoPivots)
        {
            var cur = t;
            // Only a wrapper with exactly one child is removed, since destroying one with more
            // would take the other children along.
            while (IsWrapper(cur) && cur!.ChildCount == 1)
            {
                var child = cur.GetChild(0);
                // The child moves out, keeping its world pose, before the wrapper is destroyed, or
                // it would be destroyed with it. In the example B goes to A's parent and A is
                // destroyed, then Rim goes to that same parent and B is destroyed.
                child.SetParent(cur.Parent, true);
                Destroy(cur.GameObject);
                cur = child;
            }
        }
        return model;
    }
}
