using System.Numerics;
using Game.Vehicle.Doors;
using Platform;
using Platform.UI;

namespace Game.Content.Doors;

/// <summary>The gameplay screen's door gaze: a small crosshair at the centre and, under it, the "Aç" / "Kapat" button.</summary>
public static class DoorGazeParts
{
    public const string ButtonName = "DoorGazeButton";
    public const string CrosshairName = "Crosshair";

    public static GazeDoorInteractor_IgnoreSelf_VehicleAware Add(Transform ui)
    {
        var dot = DefaultControls.CreateImage(ui, CrosshairName, new Color(1f, 1f, 1f, 0.55f));
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6));
        dot.RaycastTarget = false;

        var button = DefaultControls.CreateButton(ui, ButtonName, "Aç");
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(150, 52));
        var gaze = ui.GameObject.AddComponent<GazeDoorInteractor_IgnoreSelf_VehicleAware>();
        // Reach from the driving camera, which follows some 5 m behind the car: until players walk, the own car's
        // doors are worked from there.
        gaze.showButtonDistance = 7f;
        gaze.hideButtonDistance = 7.5f;
        gaze.rayDistance = 9f;
        gaze.interactButton = button;
        gaze.interactText = button.GameObject.GetComponentInChildren<Label>();
        // Seen before the interactor wakes, the button must already be hidden in the scene.
        button.GameObject.SetActive(false);
        return gaze;
    }
}
