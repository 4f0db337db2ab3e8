/*
 * Assembles the flying bodies in code and hands their builders to the world's resource registry.
 * Register ties each name to a builder, which fills the root object it is given. A builder calls
 * Flier first for the controller, rigid body, input and network parts, then adds the collider and
 * the shapes, and ends with CameraRig and Canvas. Later steps fetch the controller or the rigid
 * body back from the root, so Flier has to stay first. Materials come from Looks, a per-world
 * cache that the three builders share.
 */
using System.Numerics;
using Bramvik.Skyvane;
using Platform;
using Platform.Audio;
using Platform.CameraRig;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Game.Content;

namespace Game.Drones.Content;

/// <summary>
/// The three flying templates, by resource name: a quadcopter, a rocket and a spaceship. Each carries its flight
/// controller first (the stream sync switches the first one it finds), a keyboard handler, its network view with
/// the stream sync, a follow camera under an owner scope and a canvas with its close button under another.
/// </summary>
public static class DroneTemplates
{
    /// <summary>
    /// DroneLauncherParts passes these same strings to Resources.Load, so a template has to be
    /// registered under exactly the name its launcher asks for.
    /// </summary>
    public const string Drone = "Drone";
    public const string Rocket = "Rocket";
    public const string Spaceship = "Spaceship";
    public const string CameraRigName = "CameraRig";
    public const string CanvasName = "DroneCanvas";
    public const string CloseButtonName = "DroneKapat";
    public const float CameraDepth = 5f;

    public static readonly string[] Names = [Drone, Rocket, Spaceship];

    /// <summary>
    /// Has to run before the launchers load their templates from this world. The tags are defined
    /// ahead of the builders, since Canvas tags its close button when a builder runs.
    /// </summary>
    public static void Register(World world)
    {
        world.Tags.Define(DroneTags.All);
        world.Resources.RegisterTemplate(Drone, BuildDrone);
        world.Resources.RegisterTemplate(Rocket, BuildRocket);
        world.Resources.RegisterTemplate(Spaceship, BuildSpaceship);
        world.Resources.RegisterTemplate(DroneController.MobileHolderName, MobileSticks.Build);
    }

    static void BuildDrone(GameObject root)
    {
        // Heavy enough that full stick (30 N) gives about one g: quick but catchable among the blocks.
        Flier<DroneController>(root, 3f);
        // Half a body's height under the ground ray, so a drone at rest on the ground reads as grounded.
        root.AddComponent<BoxCollider>().Size = new Vector3(1.3f, 0.2f, 1.3f);

        var m = Looks.Of(root.World);
        var body = Child(root.Transform, "Body");
        Shapes.Box(body, "Hub", Vector3.Zero, new Vector3(0.36f, 0.14f, 0.46f), m.Dark);
        Shapes.Box(body, "Nose", new Vector3(0f, 0f, 0.25f), new Vector3(0.16f, 0.08f, 0.06f), m.Signal);
        var rotors = root.AddComponent<RotorsAnimation>();
        var list = new List<RotorsInfo>();
        int i = 0;
        // The corners go round the body, so neighbours differ in parity: rotors 0 and 2 on one
        // diagonal get inverseRotation, 1 and 3 on the other do not. Listing the corners in
        // another order would break that pairing.
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // For corner (1, 1) the arm is (0.42, 0, 0.42), about 0.59 from the centre. Its box is
            // 0.62 long and centred halfway, so it reaches from the hub to just past the motor.
            var arm = new Vector3(x, 0f, z) * 0.42f;
            var armBox = Shapes.Box(body, "Arm" + i, arm * 0.5f, new Vector3(0.06f, 0.04f, 0.62f), m.Dark);
            // A box looks the same from both ends, so one angle serves both corners of a diagonal:
            // 45 degrees where x and z have the same sign, -45 where they differ.
            armBox.Transform.LocalRotation = Rotation.Euler(0f, x * z > 0 ? 45f : -45f, 0f);
            Shapes.MeshChild(body, "Motor" + i, RenderWorld.Of(root.World).SharedPrimitive(PrimitiveType.Cylinder), m.Dark)
                .Transform.SetLocalPositionAndRotation(arm + new Vector3(0f, 0.04f, 0f), Quaternion.Identity);
            // The motor is looked up again by name to be scaled, which works because the index
            // makes its name unique under body.
            body.Find("Motor" + i)!.LocalScale = new Vector3(0.08f, 0.05f, 0.08f);
            var rotor = Child(body, "Rotor" + i);
            rotor.LocalPosition = arm + new Vector3(0f, 0.1f, 0f);
            Shapes.Box(rotor, "Blade", Vector3.Zero, new Vector3(0.5f, 0.01f, 0.05f), m.Blade);
            list.Add(new RotorsInfo { rotor = new Rotor { rotorTransform = rotor, rotationAxis = Vector3.UnitY, inverseRotation = i % 2 == 0 } });
            i++;
        }
        rotors.rotors = list.ToArray();
        // Flier has already put the controller on the root, so this ties the animation to its own
        // drone and not to another one in the scene.
        rotors.droneController = root.GetComponent<DroneController>();

        CameraRig(root, new Vector3(0f, 2f, -5f));
        Canvas(root, "Drone: W/S ileri-geri, A/D yana, ←/→ dön, ↑/↓ yüksel-alçal");
    }

    static void BuildRocket(GameObject root)
    {
        Flier<RocketController>(root, 2f);
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.35f;
        col.Height = 3f;
        // A centre at half the height makes the capsule span 0 to 3 on Y, so the root's origin
        // lies at the rocket's tail and not at its middle.
        col.Center = new Vector3(0f, 1.5f, 0f);

        var m = Looks.Of(root.World);
        var rw = RenderWorld.Of(root.World);
        var body = Child(root.Transform, "Body");
        var hull = Shapes.MeshChild(body, "Hull", rw.SharedPrimitive(PrimitiveType.Cylinder), m.Hull);
        hull.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        hull.Transform.LocalScale = new Vector3(0.6f, 1.1f, 0.6f);
        var nose = Shapes.MeshChild(body, "Nose", Primitives.Cone(0.3f, 0.8f), m.Signal);
        nose.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        for (int f = 0; f < 4; f++)
        {
            var fin = Shapes.Box(body, "Fin" + f, Vector3.Zero, new Vector3(0.04f, 0.6f, 0.4f), m.Signal);
            fin.Transform.LocalRotation = Rotation.Euler(0f, f * 90f, 0f);
            // The offset is turned by the fin's own rotation, so that has to be set first. For f =
            // 1 the 90 degree turn swings the 0.38 from the Z axis onto the X axis, while the
            // height of 0.4 stays.
            fin.Transform.LocalPosition = Rotation.Rotate(fin.Transform.LocalRotation, new Vector3(0f, 0.4f, 0.38f));
        }
        var effects = root.AddComponent<RocketEffectsController>();
        // At a start speed of at most 5, flame living up to 0.35 s gets about 1.75 units away,
        // while smoke living up to 1.6 s gets about 8 and forms the long trail.
        effects.smokeParticleSystem = Exhaust(body, "Smoke", m.Smoke, new Color(0.8f, 0.8f, 0.82f, 0.7f), 1.6f, 0.5f);
        effects.flameParticleSystem = Exhaust(body, "Flame", m.Flame, new Color(1f, 0.62f, 0.18f, 0.9f), 0.35f, 0.25f);
        // The controller was added before the effects existed, so the link is made here, once both
        // particle systems are in place.
        root.GetComponent<RocketController>()!.rocketEffectsController = effects;

        CameraRig(root, new Vector3(0f, 3f, -8f));
        Canvas(root, "Roket: ↑ ateşle, W/S ve A/D eğ");
    }

    static void BuildSpaceship(GameObject root)
    {
        var ship = Flier<SpaceshipController>(root, 1.5f);
        // Thrust is along the nose; nothing holds the ship up but its pilot.
        root.GetComponent<Rigidbody>()!.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.5f, 2.6f);

        var m = Looks.Of(root.World);
        var hull = Child(root.Transform, "Hull");
        Shapes.Box(hull, "Fuselage", Vector3.Zero, new Vector3(0.7f, 0.35f, 2.4f), m.Hull);
        Shapes.Box(hull, "Wings", new Vector3(0f, -0.05f, -0.3f), new Vector3(2.4f, 0.08f, 0.9f), m.Dark);
        Shapes.Box(hull, "Cockpit", new Vector3(0f, 0.22f, 0.4f), new Vector3(0.4f, 0.18f, 0.7f), m.Glass);
        Shapes.Box(hull, "Engine", new Vector3(0f, 0f, -1.25f), new Vector3(0.5f, 0.25f, 0.12f), m.Flame);
        // The visible parts hang under Hull, so turning that transform rolls the ship's look
        // without turning the root, which carries the collider and is the camera's target.
        ship.bodyTransform = hull;

        CameraRig(root, new Vector3(0f, 2.5f, -7f));
        Canvas(root, "Uzay gemisi: ↑/↓ itki, Space hızlandır, W/S ve A/D eğ, ←/→ dön, Q/E gövdeyi döndür");
    }

    /// <summary>
    /// The controller first, its body, the keyboard handler, and the view (fixed to its owner) observing the sync.
    /// </summary>
    static T Flier<T>(GameObject root, float mass) where T : BaseFlyController
    {
        var controller = root.AddComponent<T>();
        // BaseFlyController finds the rigid body and the input handler with GetComponent when it
        // starts, so both belong on the root itself. Without a handler its FixedUpdate returns at
        // once and the body is not steered.
        root.AddComponent<Rigidbody>().Mass = mass;
        root.AddComponent<KeyboardInputHandler>();
        var view = root.AddComponent<NetworkView>();
        view.OwnershipTransfer = OwnershipOption.Fixed;
        view.ObservedComponents.Add(root.AddComponent<DroneSync>());
        return controller;
    }

    /// <summary>A follow point that the camera brain puts the drone's own camera on; off on every copy.</summary>
    static void CameraRig(GameObject root, Vector3 offset)
    {
        // The rig is a child of the flier and would tilt with it, but CameraController sets the
        // follow point's world position in each LateUpdate and then looks at the target, which
        // keeps pitch and roll out of the view.
        var rig = Child(root.Transform, CameraRigName);
        var follow = Child(rig, "FollowPoint");
        follow.LocalPosition = offset;
        follow.GameObject.AddComponent<VirtualCamera>().FieldOfView = 62f;
        var controller = follow.GameObject.AddComponent<Bramvik.Skyvane.CameraController>();
        controller.target = root.Transform;
        // The same offset serves as the local position above, so with a level flier the follow
        // point begins where the controller wants it and does not have to glide in.
        controller.offset = offset;

        var camGo = Child(rig, "DroneCamera");
        camGo.LocalPosition = offset;
        var cam = camGo.GameObject.AddComponent<Camera>();
        cam.Depth = CameraDepth;
        cam.FarClipPlane = 900f;
        camGo.GameObject.AddComponent<AudioListener>();
        camGo.GameObject.AddComponent<CameraBrain>();
        // The scope sits on the rig because that is the common parent of the follow point, the
        // camera and the audio listener.
        rig.GameObject.AddComponent<OwnerScopedCameraLS>();
    }

    /// <summary>The flier's own overlay: the close button (tagged for the launcher) and a line with its keys.</summary>
    static void Canvas(GameObject root, string keys)
    {
        var canvas = DefaultControls.CreateCanvas(CanvasName, 20, new Vector2(1280, 720));
        canvas.Transform.SetParent(root.Transform, false);
        canvas.GameObject.AddComponent<CanvasGroup>();
        var close = DefaultControls.CreateButton(canvas.Transform, CloseButtonName, "Kapat");
        close.GameObject.Tag = DroneTags.Close;
        // Anchor and pivot are both the top right corner. On the 1280 by 720 layout the button
        // covers x 1114 to 1264 and y 16 to 72 from the top; the key line covers x 190 to 1090 and
        // y 112 to 142, so they do not meet.
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(150, 56), new Vector2(1, 1));
        var hint = DefaultControls.CreateLabel(canvas.Transform, "Keys", keys, 17, new Color(1f, 1f, 1f, 0.92f), TextAnchor.MiddleCenter);
        // Under the mirror and the driving hints at the top, clear of the chat at the bottom.
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(900, 30), new Vector2(0.5f, 1));
        // The label is 900 wide; as a raycast target it would catch clicks meant for whatever lies
        // beneath it.
        hint.RaycastTarget = false;
        canvas.GameObject.AddComponent<OwnerScopedCanvasLS>();
    }

    static ParticleSystem Exhaust(Transform parent, string name, Material material, Color color, float lifetime, float size)
    {
        var go = Child(parent, name).GameObject;
        // A quarter turn about X lays the emitter's Z axis along the rocket's length, so the cone
        // opens along the body and not out of its side.
        go.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        // With the automatic seed off, the fixed seed below is used and the random spread repeats
        // from run to run.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        // Creating a rocket must not light its engine; the systems wait until they are told to
        // play.
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new MinMaxCurve(lifetime * 0.7f, lifetime);
        ps.Main.StartSpeed = new MinMaxCurve(3f, 5f);
        ps.Main.StartSize = new MinMaxCurve(size * 0.7f, size);
        ps.Main.StartColor = color;
        // In world space, particles already emitted stay behind as the rocket climbs; in local
        // space the whole trail would move with it.
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // A rate of 60 a second and the longest life of 1.6 s give about 96 live particles, so
        // this cap is not reached. Raise it if rate times lifetime grows past 300.
        ps.Main.MaxParticles = 300;
        ps.Emission.RateOverTime = 60f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 10f;
        ps.Shape.Radius = 0.12f;
        ps.Renderer.SharedMaterial = material;
        return ps;
    }

    static Transform Child(Transform parent, string name)
    {
        // A new object takes its parent's layer, so the parts stay on the same layer as the root,
        // and joining without keeping the world pose leaves it at the parent's origin.
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    /// <summary>The fliers' materials, made once per world.</summary>
    sealed class Looks
    {
        public required Material Dark, Signal, Blade, Hull, Glass, Smoke, Flame;

        static readonly PerWorld<Looks?> Cached = new();

        /// <summary>
        /// Make runs when the cache has nothing for this world and stores its result there. Later
        /// callers get the same material objects, so changing a colour on one is not limited to a
        /// single flier.
        /// </summary>
        public static Looks Of(World world) => Cached.Get(world) ?? Make(world);

        static Looks Make(World world)
        {
            var l = new Looks
            {
                Dark = Shapes.Lit("DroneDark", new Color(0.12f, 0.13f, 0.15f), 0.5f),
                Signal = Shapes.Lit("DroneSignal", new Color(0.95f, 0.25f, 0.12f), 0.6f),
                Blade = Shapes.Lit("DroneBlade", new Color(0.85f, 0.87f, 0.9f), 0.3f),
                Hull = Shapes.Lit("DroneHull", new Color(0.88f, 0.9f, 0.93f), 0.7f),
                Glass = Shapes.Lit("DroneGlass", new Color(0.25f, 0.55f, 0.85f), 0.9f),
                Smoke = new Material(Shaders.Particles) { Name = "RocketSmoke", Color = new Color(0.8f, 0.8f, 0.82f, 0.6f) },
                Flame = new Material(Shaders.Particles) { Name = "RocketFlame", Color = new Color(1f, 0.6f, 0.2f, 0.9f) },
            };
            Cached.Set(world, l);
            return l;
        }
    }
}
