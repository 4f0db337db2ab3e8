/*
 * Lines each wheel model up with its physical wheel by putting a new parent object between the
 * model and the car. NormalizeNow passes the four main wheels and the paired extra rear ones
 * through FixWheel and stores the returned pivots in the car's model fields. It then copies those
 * fields into each wheel's WheelModel, so the car and its wheels refer to the same transform.
 * OnEnable and Start can both trigger it; the suffix check in FixWheel lets the later pass return
 * the pivots already there.
 */
using System.Numerics;
using Platform;
using Platform.Vehicle;

namespace Game.Customization.WheelSets;

/// <summary>
/// Wraps each wheel model in a pivot turned like its physical wheel, so a model whose axes or scale are mirrored
/// still rolls the right way. Pivots are known by their name, so running it again changes nothing.
/// </summary>
public sealed class CarWheelVisualAutoFix : Behaviour
{
    public const string PivotSuffix = "_PivotFixed";

    public VehicleController? car;
    public bool runOnStart = true;
    public bool reapplyEveryEnable = true;

    /// <summary>
    /// On the first enable this comes before Start, so it acts only if car was already assigned;
    /// otherwise Start looks the car up first.
    /// </summary>
    protected override void OnEnable()
    {
        if (reapplyEveryEnable && car != null) NormalizeNow();
    }

    protected override void Start()
    {
        if (car == null) car = GetComponent<VehicleController>();
        if (runOnStart) NormalizeNow();
    }

    public void NormalizeNow()
    {
        if (car == null) return;
        car.FrontLeftWheelModel = FixWheel(car.FrontLeftWheelModel, car.FrontLeftWheel);
        car.FrontRightWheelModel = FixWheel(car.FrontRightWheelModel, car.FrontRightWheel);
        car.RearLeftWheelModel = FixWheel(car.RearLeftWheelModel, car.RearLeftWheel);
        car.RearRightWheelModel = FixWheel(car.RearRightWheelModel, car.RearRightWheel);
        // Unequal arrays are cut to the shorter one: 3 models and 2 wheels give 2 pairs, and the
        // third model stays as it is.
        int extras = Math.Min(car.ExtraRearWheelModels.Length, car.ExtraRearWheels.Length);
        for (int i = 0; i < extras; i++) car.ExtraRearWheelModels[i] = FixWheel(car.ExtraRearWheelModels[i], car.ExtraRearWheels[i])!;

        foreach (var (w, m) in new[] { (car.FrontLeftWheel, car.FrontLeftWheelModel), (car.FrontRightWheel, car.FrontRightWheelModel), (car.RearLeftWheel, car.RearLeftWheelModel), (car.RearRightWheel, car.RearRightWheelModel) })
            if (w != null) w.WheelModel = m;
        for (int i = 0; i < extras; i++)
            if (car.ExtraRearWheels[i] is { } w) w.WheelModel = car.ExtraRearWheelModels[i];
    }

    static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public Transform? FixWheel(Transform? model, VehicleWheel? wheel)
    {
        if (model == null || wheel == null || model.Name.EndsWith(PivotSuffix, StringComparison.Ordinal)) return model;
        var pivot = new GameObject(model.Name + PivotSuffix) { Layer = model.GameObject.Layer }.Transform;
        pivot.SetParent(model.Parent, true);
        // The pivot gets its final pose before the model goes under it, because that later
        // SetParent works out the model's local pose from wherever the pivot is at that moment.
        pivot.Position = model.Position;
        pivot.Rotation = wheel.Transform.Rotation;
        pivot.LocalScale = Vector3.One;
        model.SetParent(pivot, true);
        // A negative dot product means the two right axes are more than 90 degrees apart. HalfTurn
        // stands on the left, so the turn is about the pivot's Y axis and not the model's own.
        if (Vector3.Dot(pivot.Right, model.Right) < 0f) model.LocalRotation = HalfTurn * model.LocalRotation;
        var ws = model.LossyScale;
        // A model that was both turned and mirrored gets two half turns, 360 degrees together, and
        // so keeps the rotation it came with.
        if (ws.X < 0f || ws.Y < 0f || ws.Z < 0f)
        {
            model.LocalScale = Vector3.Abs(ws);
            model.LocalRotation = HalfTurn * model.LocalRotation;
        }
        return pivot;
    }
}
