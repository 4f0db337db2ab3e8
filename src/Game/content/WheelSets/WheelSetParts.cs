/*
 * Builds a second, taller set of wheels beside the ones a car already has, and the garage panel
 * that picks between the two. Add clones each wheel's collider and model, dresses the clones with
 * rims, hands both sets to a router on the car's root and leaves the clones switched off. Panel is
 * built separately and meets the router only through the set index: 0 is the car's own wheels, 1
 * the tall ones. The car's wheels, their models and any shop rims must exist before Add runs,
 * because the clones are derived from them.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Customization.Shop;
using Game.Customization.WheelSets;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.WheelSets;

/// <summary>
/// Two wheel sets on every car: the car's own wheels, and tall off-road wheels with their own physical wheels
/// under them. The router switches between them; the stored choice puts the player's set on the own car.
/// </summary>
public static class WheelSetParts
{
    public const string PanelName = "PanelWheelSets";
    /// <summary>
    /// Also cut off again in RimsOn to get from a tall model back to the original's name, so both
    /// uses must stay the same.
    /// </summary>
    public const string TallSuffix = "_Tall";
    /// <summary>The sets in router order, as the garage names them.</summary>
    public static readonly string[] SetNames = ["Standart", "Arazi"];
    /// <summary>
    /// Factors on the car's own size: a 0.35 radius becomes 0.413. The width factor affects only
    /// the drawn wheel.
    /// </summary>
    const float TallRadius = 1.18f, TallWidth = 1.3f;

    static readonly PerWorld<Material?> TallRim = new(() => null);

    /// <summary>
    /// Relies on AllWheels listing front left, front right, rear left, rear right and then the
    /// extras, since the tall wheels are assigned by index; fewer than four wheels throws.
    /// </summary>
    public static void Add(GameObject root, int carId, VehicleSpec design, VehicleController car)
    {
        var standard = Set(car.FrontLeftWheel, car.FrontRightWheel, car.RearLeftWheel, car.RearRightWheel, car.ExtraRearWheels);
        var tallWheels = car.AllWheels.Select(w => Tall(root, w, design)).ToArray();
        var tall = Set(tallWheels[0], tallWheels[1], tallWheels[2], tallWheels[3], tallWheels[4..]);
        RimsOn(root, tallWheels, design);

        var router = root.AddComponent<CarWheelSetRouter>();
        router.car = car;
        router.wheelSets = [standard, tall];
        // The model hangs beside the original model, not under the wheel object, so both have to
        // be switched off.
        foreach (var w in tallWheels) { w.GameObject.SetActive(false); w.WheelModel!.GameObject.SetActive(false); }
        var choice = root.AddComponent<WheelSetChoice>();
        (choice.router, choice.carId) = (router, carId);
    }

    /// <summary>
    /// A missing wheel leaves both its collider and its model null, but each extra wheel is
    /// expected to have a model.
    /// </summary>
    static CarWheelSetRouter.WheelSet Set(VehicleWheel? fl, VehicleWheel? fr, VehicleWheel? rl, VehicleWheel? rr, VehicleWheel[] extras) => new()
    {
        FLCollider = fl, FRCollider = fr, RLCollider = rl, RRCollider = rr, extraRearColliders = extras,
        FLModel = fl?.WheelModel, FRModel = fr?.WheelModel, RLModel = rl?.WheelModel, RRModel = rr?.WheelModel,
        extraRearModels = extras.Select(w => w.WheelModel!).ToArray(),
    };

    /// <summary>A copy of <paramref name="w"/> with a taller, wider tyre, hanging where it hangs; its model beside the original's.</summary>
    static VehicleWheel Tall(GameObject root, VehicleWheel w, VehicleSpec design)
    {
        var go = new GameObject(w.Name + TallSuffix) { Layer = w.GameObject.Layer };
        go.Transform.SetParent(w.Transform.Parent, false);
        go.Transform.LocalPosition = w.Transform.LocalPosition;
        var src = w.WheelCollider!;
        var wc = go.AddComponent<WheelCollider>();
        // The hub position is copied unchanged, so the larger radius reaches further down from the
        // same mount.
        wc.Radius = src.Radius * TallRadius;
        wc.Mass = src.Mass * 1.3f;
        wc.SuspensionDistance = src.SuspensionDistance;
        wc.SuspensionSpring = src.SuspensionSpring;
        wc.ForwardFriction = src.ForwardFriction;
        wc.SidewaysFriction = src.SidewaysFriction;
        var tall = go.AddComponent<VehicleWheel>();
        tall.WheelCollider = wc;
        (tall.CanSteer, tall.CanPower, tall.CanBrake, tall.CanHandbrake) = (w.CanSteer, w.CanPower, w.CanBrake, w.CanHandbrake);
        (tall.PowerMultiplier, tall.SteeringMultiplier, tall.BrakingMultiplier, tall.HandbrakeMultiplier) =
            (w.PowerMultiplier, w.SteeringMultiplier, w.BrakingMultiplier, w.HandbrakeMultiplier);
        var model = new GameObject(w.WheelModel!.Name + TallSuffix) { Layer = root.Layer };
        model.Transform.SetParent(w.WheelModel.Parent, false);
        model.Transform.LocalPosition = w.WheelModel.LocalPosition;
        // The drawn size comes from the design while the physical radius comes from the source
        // collider; they agree only if the original collider was built to the design's radius.
        CarBody.Wheel(model.Transform, design.WheelRadius * TallRadius, design.WheelWidth * TallWidth);
        tall.WheelModel = model.Transform;
        return tall;
    }

    /// <summary>A dark five-spoke look of the tall set, and the shop's rim sets on its wheels too, sized to them.</summary>
    static void RimsOn(GameObject root, VehicleWheel[] wheels, VehicleSpec design)
    {
        // One material per world is shared by the tall wheels of its cars, and is made again if
        // the cached one has been destroyed.
        var dark = TallRim.Get(root.World);
        if (dark == null || !dark.IsAlive)
        {
            using (root.World.Enter()) dark = CarBody.Lit("TallRim", new Color(0.12f, 0.12f, 0.13f), 0.5f, 0.4f);
            TallRim.Set(root.World, dark);
        }
        float r = design.WheelRadius * TallRadius, width = design.WheelWidth * TallWidth;
        // Without this component on the root at this moment, the wheels get only the dark rim.
        var rings = root.GetComponent<T_Rings>();
        foreach (var w in wheels)
        {
            CarBody.Rim(w.WheelModel!, "TallRim", r, width - 0.01f, 0.55f, 5, dark);
            if (rings == null) continue;
            for (int n = 0; n < T_Rings.Sets; n++)
            {
                // Borrows the material of the matching rim on the original wheel: a model named
                // "X_Tall" looks up "X/Rim2" under their common parent. If nothing is found, the
                // material passed on is null.
                var shopRim = w.WheelModel!.Parent!.Find(w.WheelModel.Name[..^TallSuffix.Length] + "/Rim" + n);
                // Later sets get a larger ratio and more spokes: n = 0 gives 0.5 and 8, n = 2
                // gives 0.58 and 16.
                var rim = CarBody.Rim(w.WheelModel, "Rim" + n, r, width, 0.5f + 0.04f * n, 8 + 4 * n, shopRim?.GameObject.GetComponent<MeshRenderer>()?.SharedMaterial);
                rim.SetActive(false);
                Append(rings, n, rim);
            }
        }
    }

    /// <summary>
    /// Replaces the set's array with one that is longer by this rim, keeping the earlier entries in
    /// place. Any n above 4 lands in Ring_5, so another set needs its own case.
    /// </summary>
    static void Append(T_Rings rings, int n, GameObject rim)
    {
        GameObject?[] Add(GameObject?[] a) => [.. a, rim];
        switch (n)
        {
            case 0: rings.Ring_0 = Add(rings.Ring_0); break;
            case 1: rings.Ring_1 = Add(rings.Ring_1); break;
            case 2: rings.Ring_2 = Add(rings.Ring_2); break;
            case 3: rings.Ring_3 = Add(rings.Ring_3); break;
            case 4: rings.Ring_4 = Add(rings.Ring_4); break;
            default: rings.Ring_5 = Add(rings.Ring_5); break;
        }
    }

    /// <summary>The garage's wheel-set panel: a button per set for the previewed car.</summary>
    public static GameObject Panel(Transform menu, Customization.Garage.VehicleSelect? garage, UiTheme theme)
    {
        var panel = DefaultControls.CreatePanel(menu, PanelName, new Color(0f, 0f, 0f, 0.55f));
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(420, 110), new Vector2(0.5f, 0));
        DefaultControls.CreateLabel(panel.Transform, "Title", "Tekerlek takımı", 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 24), new Vector2(0.5f, 1));
        var chooser = panel.GameObject.AddComponent<WheelSetPanel>();
        chooser.garage = garage;
        for (int i = 0; i < SetNames.Length; i++)
        {
            var b = DefaultControls.CreateButton(panel.Transform, "WheelSet" + i, SetNames[i], theme);
            // Buttons start at x = 12 and 216, 14 apart, and the second ends at 406 of the panel's
            // 420; a third would need a wider panel.
            b.RectTransform.Place(new Vector2(0, 0), new Vector2(12 + i * 204, 12), new Vector2(190, 48), new Vector2(0, 0));
            // The button passes its index, so SetNames must keep the order of the router's
            // wheelSets.
            b.OnClick.AddPersistentListener<int>(chooser.Choose, i);
        }
        return panel.GameObject;
    }
}
