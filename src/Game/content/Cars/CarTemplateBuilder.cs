using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Cars;

/// <summary>
/// Builds a car template the same way on every phone, one part group per function: the drivable physics, the
/// body's looks, the network set-up (view, sync, gate, readiness binder), the car's own camera, the owner's HUD.
/// Features that every car carries get one more call in <see cref="Build"/>.
/// </summary>
public static class CarTemplateBuilder
{
    public const string MirrorCameraName = "MirrorCamera";
    public const string OwnerViewName = "OwnerView";
    public const string HudName = "CarHud";

    public static void Build(GameObject root, CarModel model)
    {
        var design = model.Spec();
        var car = Drivable(root, design);
        Body(root, model, design, car);
        Paint(root, model, design);
        CarPartVariants.Add(root, CarPartVariants.ModelNumber(model), design, car);
        Network(root, model);
        Cameras(root, model, design);
        OwnerHud(root, model);
        Horn.HornParts.Add(root, root.Transform.Find(HudName)!);
        Suspension.SuspensionParts.Add(root, root.Transform.Find(HudName)!, car);
        Wipers.WiperParts.Add(root, root.Transform.Find(HudName)!, model.Look);
        Nameplates.NameplateParts.Add(root, design);
        Emoji.EmojiParts.Add(root, root.Transform.Find(HudName)!, design);
        Bubbles.BubbleParts.Add(root, design);
        Driving.DrivingParts.Add(root, model, design, car, root.Transform.Find(HudName)!);
        WebImage.WebImageParts.Add(root, design);
        CarWash.CarWashParts.AddToCar(root);
        Led.LedParts.AddToCar(root, root.Transform.Find(HudName)!, design);
        OnFoot.OnFootCarParts.Add(root, root.Transform.Find(HudName)!, design, model.Name);
        Lights.LampParts.Add(root, model, design, car, root.Transform.Find(HudName)!);
        Doors.DoorParts.Add(root, model, root.Transform.Find(HudName)!);
        Plates.PlateParts.AddToCar(root, model.Look);
        Palette.PaletteParts.AddToCar(root, CarPartVariants.ModelNumber(model), design);
        WheelSets.WheelSetParts.Add(root, CarPartVariants.ModelNumber(model), design, root.GetComponent<VehicleController>()!);
        Cities.MissionCarParts.Add(root, model.Name, design);
        Seating.SeatContent.AddToCar(root, design);
    }

    /// <summary>The highest point of the car's body boxes, in the root's space: what sits over the roof starts here.</summary>
    public static float RoofTop(VehicleSpec design) => design.BodyBoxes.Max(b => b.center.Y + b.size.Y / 2f);

    /// <summary>Rigid body, body colliders, wheels and the vehicle controller, and the sync that moves other phones' copies.</summary>
    static VehicleController Drivable(GameObject root, VehicleSpec design)
    {
        var car = VehicleBuilder.Build(root, design);
        root.AddComponent<VehicleNetSync>();
        return car;
    }

    /// <summary>The model's rounded body, glass, lamps and trim, and a tyre with its hub cap on every wheel model.</summary>
    static void Body(GameObject root, CarModel model, VehicleSpec design, VehicleController car) =>
        CarBody.Dress(root, model.Look, Shapes.Lit(model.Name + "Paint", model.Paint, 0.55f), car, design.WheelRadius, design.WheelWidth);

    /// <summary>The body boxes as the paint driver's slots, and the skin applier for codes that begin with the model's garage number.</summary>
    static void Paint(GameObject root, CarModel model, VehicleSpec design)
    {
        var body = design.BodyBoxes.Select(b => root.Transform.Find(b.name + "/" + CarBody.VisualName)!.GameObject.GetComponent<MeshRenderer>()!).ToList();
        int digit = CarCatalogue.Models.ToList().IndexOf(model) + 1;
        Customization.Paint.colorUygula.AddToCar(root, body, model.Paint, digit);
    }

    /// <summary>Tag "FM", the network view observing the car's sync, the model's owner gate and the readiness binder.</summary>
    static void Network(GameObject root, CarModel model)
    {
        root.Tag = OwnCar.Tag;
        var view = root.AddComponent<NetworkView>();
        view.Synchronization = ViewSynchronization.Unreliable;
        view.ObservedComponents.Add(root.GetComponent<VehicleNetSync>()!);
        switch (model.Gate)
        {
            case CarGate.OwnerSetup: root.AddComponent<NetVehicleOwnerSetup>(); break;
            case CarGate.CustomController: root.AddComponent<CustomCarNetworkController>(); break;
            case CarGate.LocalControl: root.AddComponent<LocalControl>(); break;
        }
        root.AddComponent<LocalTruckBinder>();
        // The developers' report, asked for by its key or button, never at start: every phone and copy carries it.
        var report = root.AddComponent<Game.Flow.Diagnostics.VehicleNetworkDiagnostics>();
        report.AutoReportOnStart = false;
        report.WriteToFile = true;
    }

    /// <summary>
    /// A rear-view mirror: a small camera looking back, drawn over the top of the screen. Cars whose gate leaves
    /// cameras alone keep it under an owner-only marker, so other phones' copies never draw theirs.
    /// </summary>
    static void Cameras(GameObject root, CarModel model, VehicleSpec design)
    {
        var parent = root.Transform;
        if (model.Gate == CarGate.OwnerSetup)
        {
            var owner = new GameObject(OwnerViewName) { Layer = root.Layer };
            owner.Transform.SetParent(root.Transform, false);
            owner.AddComponent<OwnerOnlyLocalUI>();
            parent = owner.Transform;
        }
        var go = new GameObject(MirrorCameraName) { Layer = root.Layer };
        go.Transform.SetParent(parent, false);
        // At the top of the rear end, looking back, so the car's own roof stays out of the picture.
        float top = RoofTop(design);
        float rear = design.BodyBoxes.Min(b => b.center.Z - b.size.Z / 2f);
        go.Transform.LocalPosition = new Vector3(0f, top + 0.15f, rear - 0.3f);
        go.Transform.LocalRotation = Rotation.Euler(6f, 180f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Rect = new Rect(0.39f, 0.86f, 0.22f, 0.12f);
        cam.Depth = 10f;
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 300f;
    }

    /// <summary>The owner's overlay: the car's name in the corner, shown only on the owning phone.</summary>
    static void OwnerHud(GameObject root, CarModel model)
    {
        var hud = new GameObject(HudName, typeof(RectTransform)) { Layer = Layers.UI };
        hud.Transform.SetParent(root.Transform, false);
        var canvas = hud.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var scaler = hud.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        // Without a raycaster the HUD's buttons (horn, wipers, suspension) draw but never take a click.
        hud.AddComponent<GraphicRaycaster>();
        // The safe gate treats a missing view as the owner's, so the HUD also shows on a car without one; other
        // players' copies hide it rather than show their names in this phone's corner.
        hud.AddComponent<OwnerOnlyLocalUI_Safe>().keepVisibleForOthers = false;
        var label = DefaultControls.CreateLabel(hud.Transform, "CarName", model.Name, 22, new Color(1f, 1f, 1f, 0.9f), TextAnchor.LowerLeft);
        label.RectTransform.Place(new Vector2(0, 0), new Vector2(16, 12), new Vector2(300, 32));
    }
}
