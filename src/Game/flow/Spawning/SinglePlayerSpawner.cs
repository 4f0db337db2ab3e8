using System.Numerics;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Flow.Spawning;

/// <summary>
/// A single-player scene's car: the garage's chosen car at the first spawn point, with the stored colour and skin
/// code as its instantiation data, under the player's control and camera. No connection is made.
/// </summary>
public sealed class SinglePlayerSpawner : Behaviour
{
    const string LogTag = "SinglePlayerSpawner";

    public Transform? spawnPoint;

    public GameObject? Spawned { get; private set; }

    protected override void Start()
    {
        var list = CarNetDemoVehicles.Instance?.vehicles;
        if (list == null || list.Count == 0)
        {
            Log.Error(LogTag, "no car templates; nothing spawned");
            return;
        }
        int index = CarNetDemo.SelectedCarIndex(list);
        var template = list[index].GameObject;
        var pos = spawnPoint != null ? spawnPoint.Position : Vector3.Zero;
        var rot = spawnPoint != null ? spawnPoint.Rotation : Quaternion.Identity;
        pos = CarNetDemo.ProjectToGround(pos + new Vector3(0, 2, 0), 50f, LayerMask.Everything) + Vector3.UnitY;
        var color = CarNetDemo.GetSelectedColorFromPrefs();
        object?[] data = [color.r, color.g, color.b, CarNetDemo.SkinCodeFor(template)];
        // Without a room the network layer makes a local object that carries the same data a room would.
        Spawned = Multiplayer.Instantiate(CarNetDemoVehicles.ResourcePath(template.Name), pos, rot, data: data);
        if (Spawned?.GetComponent<VehicleController>() is not { } car) return;
        VehicleSceneManager.RegisterPlayerVehicle(car);
        VehicleSceneManager.SetControl(car, true);
        VehicleSceneManager.Instance?.ActivePlayerCamera?.SetTarget(car);
        Log.Info(LogTag, $"spawned {template.Name} (index {index})");
    }
}
