using System.Numerics;
using Game.Content.Cars;
using Game.Vehicle.Cosmetic;
using Game.Vehicle.Damage;
using Game.Vehicle.Handling;
using Game.Vehicle.Render;
using Game.Vehicle.Tow;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Content.Driving;

/// <summary>
/// What every car template carries for the way it drives and wears: the damage with its smoke and its character
/// object, the standstill hold, the tow receiver (on every copy, so a tow reaches every phone), the hanging
/// ornament, the blow-off sound, the physics tuning, and the dashboard on its HUD. The minibus adds its profile.
/// </summary>
public static class DrivingParts
{
    public const string WhiteSmokeName = "WhiteSmoke";
    public const string BlackSmokeName = "BlackSmoke";
    public const string KarakterName = "Karakter";
    public const string OrnamentName = "Ornament";
    public const string MinibusModel = "Minibus";

    public static void Add(GameObject root, CarModel model, VehicleSpec design, VehicleController car, Transform hud)
    {
        Damage(root, design);
        root.AddComponent<CarAntiCreepStopHold>().car = car;
        if (model.Name == MinibusModel) MinibusProfile(root);
        root.AddComponent<TowTeleportable>();
        Ornament(root, design);
        BlowOff(root);
        // Physics tuning only: drawing the car shifted towards the origin would show it hundreds of metres from
        // where the camera looks, since the camera is not shifted with it; so no renderer is adopted.
        root.AddComponent<CarJitterReducer>().renderLayers = 0;
        DashboardParts.Add(hud);
    }

    static (Vector3 center, Vector3 size) Front(VehicleSpec design)
    {
        var box = design.BodyBoxes.OrderByDescending(b => b.center.Z + b.size.Z / 2f).First();
        return (box.center, box.size);
    }

    static void Damage(GameObject root, VehicleSpec design)
    {
        var damage = root.AddComponent<TruckDamage>();
        var (c, s) = Front(design);
        var engine = new Vector3(0f, c.Y + s.Y / 2f, c.Z + s.Z / 2f - 0.7f);
        damage.whiteSmokeObject = Smoke(root, WhiteSmokeName, engine, new Color(0.92f, 0.92f, 0.95f, 0.75f));
        damage.blackSmokeObject = Smoke(root, BlackSmokeName, engine, new Color(0.08f, 0.08f, 0.09f, 0.9f));
        damage.karakter = Driver(root, design);
    }

    static GameObject Smoke(GameObject root, string name, Vector3 at, Color color)
    {
        var go = new GameObject(name) { Layer = root.Layer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var material = new Material(Shaders.Particles) { Name = name, Color = color };
        var ps = Demo.DemoRenderCar.AddSmoke(go, material);
        ps.Main.StartColor = color;
        ps.Main.StartSize = new MinMaxCurve(0.35f, 0.6f);
        ps.Main.StartSpeed = new MinMaxCurve(1.2f, 2f);
        ps.Emission.RateOverTime = 22f;
        return go;
    }

    /// <summary>The figure by the driver's door, shown while the player is out of the car.</summary>
    static GameObject Driver(GameObject root, VehicleSpec design)
    {
        var go = new GameObject(KarakterName) { Layer = GameLayers.CarCharacter };
        go.Transform.SetParent(root.Transform, false);
        var (c, s) = Front(design);
        go.Transform.LocalPosition = new Vector3(-s.X / 2f - 0.6f, 0f, c.Z + s.Z / 2f - 1.6f);
        var cloth = Shapes.Lit("KarakterCloth", new Color(0.2f, 0.3f, 0.55f), 0.2f);
        var skin = Shapes.Lit("KarakterSkin", new Color(0.85f, 0.68f, 0.55f), 0.3f);
        Shapes.Box(go.Transform, "Legs", new Vector3(0f, 0.45f, 0f), new Vector3(0.36f, 0.9f, 0.24f), cloth);
        Shapes.Box(go.Transform, "Torso", new Vector3(0f, 1.2f, 0f), new Vector3(0.46f, 0.6f, 0.28f), cloth);
        Shapes.Box(go.Transform, "Head", new Vector3(0f, 1.66f, 0f), new Vector3(0.24f, 0.28f, 0.26f), skin);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The minibus's profile, with springs for this physics: the package defaults would sit the loaded axles on
    /// their bump stops, so it keeps the minibus's own mass and suspension.
    /// </summary>
    static void MinibusProfile(GameObject root)
    {
        var p = root.AddComponent<CarMinibusProfileSafe>();
        p.vehicleMass = 2600f;
        p.springFront = 80000f;
        p.springRear = 85000f;
        p.damperFront = 7000f;
        p.damperRear = 7500f;
        p.suspensionDistanceFront = 0.25f;
        p.suspensionDistanceRear = 0.25f;
    }

    /// <summary>A charm hanging from the top of the windscreen: mount, string and charm, root first.</summary>
    static void Ornament(GameObject root, VehicleSpec design)
    {
        var (c, s) = Front(design);
        var mount = new GameObject(OrnamentName) { Layer = root.Layer };
        mount.Transform.SetParent(root.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0f, c.Y + s.Y / 2f - 0.12f, c.Z + s.Z / 2f - 0.75f);
        var gold = Shapes.Lit("OrnamentGold", new Color(0.95f, 0.75f, 0.2f), 0.7f);
        var str = new GameObject("String") { Layer = root.Layer };
        str.Transform.SetParent(mount.Transform, false);
        Shapes.Box(str.Transform, "Cord", new Vector3(0f, -0.09f, 0f), new Vector3(0.008f, 0.18f, 0.008f), gold);
        var charm = new GameObject("Charm") { Layer = root.Layer };
        charm.Transform.SetParent(str.Transform, false);
        charm.Transform.LocalPosition = new Vector3(0f, -0.18f, 0f);
        Shapes.Box(charm.Transform, "Body", new Vector3(0f, -0.05f, 0f), new Vector3(0.07f, 0.1f, 0.02f), gold);
        var sway = mount.AddComponent<MobileAccessorySway>();
        sway.vehicleRb = root.GetComponent<Rigidbody>();
        sway.chain.AddRange([mount.Transform, str.Transform, charm.Transform]);
    }

    static void BlowOff(GameObject root)
    {
        var audio = root.AddComponent<VG_VentilValveAudio>();
        audio.ventilLoop = BlowOffSound.Hiss();
        audio.ventilBurstClips = [BlowOffSound.Burst(0), BlowOffSound.Burst(1)];
    }
}
