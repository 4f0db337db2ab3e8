using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Drones.Content;

/// <summary>
/// The gameplay scene's launchers: one per flying template (the offline twin in a single-player scene, the room's
/// twin in the online one), their open buttons in a row that shows at a drone spot, and the driving gate. Any flier out hides the row and the gate, so one flies at a time and the car
/// lets go of the keys meanwhile; the flier's own close button brings both back.
/// </summary>
public static class DroneLauncherParts
{
    public const string ControlsName = "DroneControls";
    public const string ButtonsName = "DroneButtons";
    public const string OpenDrone = "DroneAc";
    public const string OpenRocket = "RoketAc";
    public const string OpenSpaceship = "UzayGemisiAc";
    public const string LaunchersName = "DroneLaunchers";
    public const string DrivingGateName = "DrivingControls";

    static readonly (string template, string button, string label)[] Launchers =
    [
        (DroneTemplates.Drone, OpenDrone, "Drone"),
        (DroneTemplates.Rocket, OpenRocket, "Roket"),
        (DroneTemplates.Spaceship, OpenSpaceship, "Uzay gemisi"),
    ];

    public static void Add(Transform hud, bool online)
    {
        var controls = DefaultControls.CreateRect(ControlsName, hud);
        controls.Stretch();
        var gate = controls.GameObject.AddComponent<DroneSpotGate>();
        var row = DefaultControls.CreateRect(ButtonsName, controls);
        row.Stretch();
        gate.buttons = row.GameObject;
        row.GameObject.SetActive(false);

        var driving = new GameObject(DrivingGateName);
        driving.AddComponent<DrivingControlGate>();
        var launchers = new GameObject(LaunchersName);
        for (int i = 0; i < Launchers.Length; i++)
        {
            var (template, name, label) = Launchers[i];
            var button = DefaultControls.CreateButton(row, name, label);
            // A row under the dashboard lamps: the right-hand side is full of the driving buttons and the radio.
            button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2((i - 1) * 160, -172), new Vector2(150, 50), new Vector2(0.5f, 1));
            var go = new GameObject("Launcher_" + template);
            go.Transform.SetParent(launchers.Transform, false);
            DroneLauncher manager = online ? go.AddComponent<DroneManagerNet>() : go.AddComponent<DroneManager>();
            manager.dronePrefab = Resources.Load(template);
            manager.droneAcButton = button;
            manager.obje1 = controls.GameObject;
            manager.obje2 = driving;
        }
    }
}
