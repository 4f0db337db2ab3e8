using System.Numerics;
using Game.Avatars.OnFoot;
using Game.Core.Ownership;
using Platform;
using Platform.UI;

namespace Game.Content.OnFoot;

/// <summary>
/// The two other ways out of a car, each on one model: the truck flow (the room's pedestrian beside the "Door"
/// point, the character object shown while out) and the exit-point flow (the simple walker at a fixed point, the
/// car's own get-in button, and a button that shows or hides the seated driver).
/// </summary>
public static class OnFootCarVariants
{
    public const string TruckDoorName = "TruckDoor";
    public const string ExitPointName = "ExitPoint";
    public const string EnterCanvasName = "OnFootCarButtons";
    public const string DriverToggleName = "DriverToggle";

    public static void TruckFlow(GameObject root, Transform hud, Button exit, float widestHalf, float seatZ)
    {
        // On the widest body's side, turned to face out, so the flow's step along the point's right clears the cab.
        var door = new GameObject(TruckDoorName) { Layer = GameLayers.Door, Tag = OnFootCarParts.TruckDoorTag };
        door.Transform.SetParent(root.Transform, false);
        door.Transform.LocalPosition = new Vector3(-widestHalf, 0.3f, seatZ);
        door.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        var flow = root.AddComponent<EnterExit>();
        flow.ExitButton = exit.GameObject;
        flow.CarCanvas = hud.GameObject;
        exit.OnClick.AddPersistentListener(flow.Exits);
        root.AddComponent<OnlineOnlyObject>().component = flow;
    }

    public static void ExitPointFlow(GameObject root, Transform hud, Button exit, Transform door)
    {
        var point = new GameObject(ExitPointName);
        point.Transform.SetParent(root.Transform, false);
        point.Transform.LocalPosition = door.LocalPosition + new Vector3(-0.5f, 0f, 0f);

        // The get-in button lives outside the driving canvas, which is hidden while the player is out.
        var canvas = PedestrianTemplates.Canvas(root.Transform, EnterCanvasName, sortingOrder: 5);
        canvas.AddComponent<OwnerOnlyLocalUI_Safe>().keepVisibleForOthers = false;
        var enter = PedestrianTemplates.Button(canvas.Transform, PedestrianTemplates.EnterButtonName, "Get in (F)", new Vector2(-110, 40), Platform.Input.KeyCode.F);

        var flow = root.AddComponent<EnterExitOnline>();
        flow.carCanvasGO = hud.GameObject;
        flow.exitButton = exit;
        flow.enterButton = enter;
        flow.exitPoint = point.Transform;
        root.AddComponent<OnlineOnlyObject>().component = flow;

        var toggle = DefaultControls.CreateButton(hud, DriverToggleName, "Driver");
        toggle.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-110, 110), new Vector2(170, 44));
        toggle.OnClick.AddPersistentListener(toggle.GameObject.AddComponent<CharacterToggle>().ToggleCharacter);
    }
}
