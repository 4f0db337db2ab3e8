using System.Numerics;
using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.UI.Controls;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.OnFoot;

/// <summary>
/// What every car carries for getting out: a seated driver dummy in both looks (tagged "carcharacter"), the
/// driver's door point (tagged "door"), the driver-presence and driver-look binders, the exit button on the car's
/// HUD and the get-out flow behind it: the main one (with its door agent and binder finder, streamed by the car's
/// view) on most models, the truck flow on the truck and the exit-point flow on the bus.
/// </summary>
public static class OnFootCarParts
{
    public const string DriverTag = "carcharacter";
    public const string DoorTag = "door";
    public const string TruckDoorTag = "Door";
    public const string DriverName = "Driver";
    public const string DoorName = "DriverDoor";
    public const string ExitButtonName = "ExitButton";

    /// <summary>The model whose get-out is the truck flow: a pedestrian beside its "Door" point and its character object shown.</summary>
    public const string TruckFlowModel = "Truck";
    /// <summary>The model whose get-out is the exit-point flow: a simple walker at its exit point, its own get-in button.</summary>
    public const string ExitPointFlowModel = "Bus";

    public static void Add(GameObject root, Transform hud, VehicleSpec design, string model)
    {
        var front = design.BodyBoxes.OrderByDescending(b => b.center.Z + b.size.Z / 2f).First();
        float frontEnd = front.center.Z + front.size.Z / 2f;
        float seatZ = frontEnd - MathF.Min(1.9f, front.size.Z * 0.55f);
        float roof = front.center.Y + front.size.Y / 2f;
        float halfWidth = front.size.X / 2f;

        var driver = new GameObject(DriverName) { Layer = GameLayers.CarCharacter, Tag = DriverTag };
        driver.Transform.SetParent(root.Transform, false);
        driver.Transform.LocalPosition = new Vector3(-halfWidth * 0.4f, MathF.Max(0.2f, roof - 1.05f), seatZ);
        driver.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var (figure, looks) = PedestrianFigure.Build(driver.Transform);
        PedestrianFigure.Sit(figure);
        // The dummy's look switch is driven by the car (its binder, the offline flow's "ForceSetLocal"), never by
        // its own first frame, which would show this phone's look on another player's car.
        var look = driver.AddComponent<GenderMeshControllerNet>();
        look.maleObjects = looks.Male;
        look.femaleObjects = looks.Female;
        look.Enabled = false;

        var door = new GameObject(DoorName) { Layer = GameLayers.Door, Tag = DoorTag };
        door.Transform.SetParent(root.Transform, false);
        door.Transform.LocalPosition = new Vector3(-halfWidth - 0.45f, 0.3f, seatZ);

        var occupancy = root.AddComponent<CarDriverOccupancyBinderNet>();
        occupancy.driverObject = driver;
        root.AddComponent<CarDriverGenderBinderNet>();

        var exit = ExitButton(hud);
        // Offline the scene's own get-out flow has the exit button; the car's needs a room.
        exit.GameObject.AddComponent<OnlineOnlyObject>();
        switch (model)
        {
            case TruckFlowModel: OnFootCarVariants.TruckFlow(root, hud, exit, design.BodyBoxes.Max(b => b.size.X) / 2f, seatZ); break;
            case ExitPointFlowModel: OnFootCarVariants.ExitPointFlow(root, hud, exit, door.Transform); break;
            default: NetworkFlow(root, hud); break;
        }
        root.AddComponent<DrivingCameraLink>();
        root.AddComponent<CarViewWhileOnFoot>();
    }

    /// <summary>The main flow: the pedestrian at the door with the stored look, the driver hidden on every phone.</summary>
    static void NetworkFlow(GameObject root, Transform hud)
    {
        root.AddComponent<CarCharacterAgent>();
        var flow = root.AddComponent<EnterExitNetwork>();
        flow.carCanvasGO = hud.GameObject;
        root.GetComponent<NetworkView>()!.ObservedComponents.Add(flow);
        root.AddComponent<BindMyFMBinderAtRuntime>();
    }

    /// <summary>The "Get out" button at the right of a driving canvas, above the horn and wipers, pressed by F too.</summary>
    public static Button ExitButton(Transform canvas) =>
        PedestrianTemplates.Button(canvas, ExitButtonName, "Get out (F)", new Vector2(-110, 40), KeyCode.F);
}
