using System.Collections;
using System.Numerics;
using Game.Core;
using Platform;
using Platform.Net;
using Platform.Vehicle;

/// <summary>
/// Until the car spawner exists: when the gameplay scene starts, this phone network-instantiates one car (the
/// first of the catalogue unless set) at the first spawn point no car stands on, and makes it the player vehicle.
/// </summary>
public sealed class StandInCarSpawn : Behaviour
{
    /// <summary>Network resource name of the car.</summary>
    public string carResource = "Car";
    /// <summary>Parent of the spawn points, in the order they are tried.</summary>
    public Transform? spawnPoints;
    /// <summary>A spawn point is taken while a car stands this close to it (metres).</summary>
    public float takenRadius = 4f;
    public Color paint = new(0.8f, 0.12f, 0.1f);

    public GameObject? spawned;

    protected override void Start() => StartCoroutine(SpawnNextFrame());

    IEnumerator SpawnNextFrame()
    {
        // Cars already in the room arrive with the scene's first network step; wait for them to stand somewhere.
        yield return null;
        Spawn();
    }

    public GameObject? Spawn()
    {
        if (spawned != null) return spawned;
        var (pos, rot) = FreePose();
        var data = new object?[] { paint.r, paint.g, paint.b, "" };
        spawned = NetSession.For(World).Instantiate(carResource, pos, rot, data: data);
        if (spawned == null)
        {
            Log.Error($"[StandInCarSpawn] could not spawn '{carResource}'");
            return null;
        }
        var car = spawned.GetComponent<VehicleController>();
        if (car != null) VehicleSceneManager.RegisterPlayerVehicle(car, true, true);
        Log.Info($"[StandInCarSpawn] '{carResource}' at {pos}");
        return spawned;
    }

    /// <summary>The first spawn point with no car on it; the first one when all are taken; this object's pose without any.</summary>
    public (Vector3 position, Quaternion rotation) FreePose()
    {
        if (spawnPoints == null || spawnPoints.ChildCount == 0) return (Transform.Position, Transform.Rotation);
        var cars = GameObject.FindGameObjectsWithTag(OwnCar.Tag);
        foreach (var p in spawnPoints.Children)
        {
            bool taken = cars.Any(c => Vector3.Distance(c.Transform.Position, p.Position) < takenRadius);
            if (!taken) return (p.Position, p.Rotation);
        }
        var first = spawnPoints.GetChild(0);
        return (first.Position, first.Rotation);
    }
}
