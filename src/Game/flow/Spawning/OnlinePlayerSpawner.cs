using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Flow.Spawning;

/// <summary>The simple spawner: once, when it starts in a room, the template at a random spawn point, no instantiation data.</summary>
public sealed class OnlinePlayerSpawner : Behaviour
{
    const string LogTag = "OnlinePlayerSpawner";

    public List<Transform?> spawnPoints = new();
    public string prefabName = "playerTruckPrefab";

    protected override void Start()
    {
        if (!Multiplayer.IsConnectedAndReady || !Multiplayer.InRoom) return;
        var points = spawnPoints.Where(p => p != null).ToList();
        if (points.Count == 0)
        {
            // A scene set-up error: better no car than one dropped somewhere nobody chose.
            Log.Error(LogTag, "no spawn points set; nothing spawned");
            return;
        }
        var point = points[RandomRange.Range(0, points.Count)]!;
        var go = Multiplayer.Instantiate(prefabName, point.Position, point.Rotation);
        if (go == null) return;
        if (go.GetComponent<VehicleController>() is { } car && Multiplayer.IsConnected && LocalAuthority.Owns(World, LocalAuthority.FindView(go)))
            VehicleSceneManager.RegisterPlayerVehicle(car);
    }
}
