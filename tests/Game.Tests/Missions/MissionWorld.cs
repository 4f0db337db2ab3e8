using System.Numerics;
using Game.Content.Cities;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Tests.Missions;

/// <summary>The driving arena with the four cities and their missions, and the moves a test makes with a car.</summary>
static class MissionWorld
{
    public static void Offline(World w) => DrivingArena.Install(w, () => FourCities.Build(online: false));

    public static void Online(World w) => DrivingArena.Install(w, () => FourCities.Build(online: true));

    public static FourCities.CityPlace Place(int city) => FourCities.Places[city];

    /// <summary>Puts the car at rest over <paramref name="at"/>, as if it had just driven in.</summary>
    public static void Teleport(World w, GameObject car, Vector3 at) => w.Run(() =>
    {
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Position = at + new Vector3(0f, 0.6f, 0f);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    });

    public static VehicleController Controller(World w, GameObject car) => w.Run(() => car.GetComponent<VehicleController>()!);

    /// <summary>A mission zone or group of a city by its kind ("Pickup", "Dropoff", "Passengers").</summary>
    public static GameObject Zone(World w, int city, string kind) => w.Run(() =>
        GameObject.Find(FourCities.RootName)!.Transform.Find("MissionZones/" + Place(city).Label + kind)!.GameObject);

    public static bool[] DropoffsActive(World w) => Enumerable.Range(0, 4).Select(c => w.Run(() => Zone(w, c, "Dropoff").ActiveSelf)).ToArray();

    /// <summary>Whether any passenger of the car sits in it.</summary>
    public static bool Seated(World w, GameObject car) => w.Run(() =>
        car.Transform.Find(MissionCarParts.PassengersName)!.Children.Any(c => c.GameObject.ActiveSelf));

    /// <summary>Whether the waiting passengers of a city show (online the groups switch renderers, offline objects).</summary>
    public static bool Waiting(World w, int city) => w.Run(() =>
        Zone(w, city, "Passengers").GetComponentsInChildren<Platform.Rendering.Renderer>(true).All(r => r.Enabled && r.GameObject.ActiveInHierarchy));

    public static int ViewId(GameObject car) => car.GetComponent<NetworkView>()!.ViewId;
}
