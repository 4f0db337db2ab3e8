/*
 * Registers three pedestrian templates with a world and builds each one in code on the root object
 * it is handed. Register defines the tags and ties each resource name to its builder. The builders
 * begin with Body, which gives the root its capsule, figure, animator and look switch, then add
 * their own controls and movement, plus a camera and network view for the two networked ones.
 * Components are wired by direct reference, so an object has to be created before the one that
 * points to it. Canvas and Button also serve the car side in OnFootCarVariants.
 */
using System.Numerics;
using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.Avatars.PedestrianSync;
using Game.Avatars.Walking;
using Game.Core.Ownership;
using Game.UI.Controls;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Tessaro.Strideon;

namespace Game.Content.OnFoot;

/// <summary>
/// The pedestrians as network resources: "NetCharacter" (the third-person walker with its own orbit camera, stick,
/// jump and enter buttons, the full pedestrian sync and both looks) and "FootCharacter" (the simple walker with a
/// camera behind it and an enter button), and the single player's "OfflineWalker" (the stick walker on the world
/// axes, followed by the scene's orbit camera).
/// </summary>
public static class PedestrianTemplates
{
    public const string NetCharacter = "NetCharacter";
    public const string FootCharacter = "FootCharacter";
    public const string OfflineWalker = "OfflineWalker";
    public const string PedestrianTag = "kar";
    public const string JoyTag = "Joy";
    public const string CanvasName = "OnFootCanvas";
    public const string CameraRootName = "CameraRoot";
    public const string CameraName = "WalkerCamera";
    public const string EnterButtonName = "EnterButton";
    public const string JumpButtonName = "JumpButton";
    public const string StickName = "Joy";
    public const string LookFieldName = "LookField";
    public const float Height = 1.8f;

    /// <summary>
    /// Includes the driver and door tags that belong to cars, so one Define call covers both sides
    /// of getting in and out.
    /// </summary>
    public static readonly string[] Tags = [PedestrianTag, JoyTag, OnFootCarParts.DriverTag, OnFootCarParts.DoorTag, OnFootCarParts.TruckDoorTag];

    public static void Register(World world)
    {
        // Tags are defined ahead of the builders that assign them.
        world.Tags.Define(Tags);
        world.Resources.RegisterTemplate(NetCharacter, BuildNetCharacter);
        world.Resources.RegisterTemplate(FootCharacter, BuildFootCharacter);
        world.Resources.RegisterTemplate(OfflineWalker, BuildOfflineWalker);
    }

    static (Animator anim, PedestrianFigure.Looks looks) Body(GameObject root)
    {
        // Set before the figure is built, because its joints copy the layer from their parent. The
        // masks in the builders rely on this to leave the pedestrian itself out.
        root.Layer = GameLayers.Player;
        root.Tag = PedestrianTag;
        var cc = root.AddComponent<CharacterController>();
        cc.Height = Height;
        cc.Radius = 0.3f;
        // The centre at half the height, 0.9, puts the capsule's bottom at the root's origin,
        // where the figure's feet are.
        cc.Center = new Vector3(0f, Height / 2f, 0f);
        var (figure, looks) = PedestrianFigure.Build(root.Transform);
        // The animator goes on the figure, not the root, because the clips' joint paths start at
        // "Hips", directly below the figure.
        var anim = figure.AddComponent<Animator>();
        anim.Controller = PedestrianFigure.Controller();
        var look = root.AddComponent<GenderMeshControllerNet>();
        // The two lists come from Build with both looks showing; this component receives them as
        // the sets to choose between.
        look.maleObjects = looks.Male;
        look.femaleObjects = looks.Female;
        return (anim, looks);
    }

    static void BuildNetCharacter(GameObject root)
    {
        var (anim, _) = Body(root);
        // The figure is kept apart from the root because it is what turns: it becomes the walker's
        // mesh and the synced rotation further down.
        var figure = anim.GameObject.Transform;
        var view = root.AddComponent<NetworkView>();
        view.Synchronization = ViewSynchronization.Unreliable;
        root.AddComponent<OwnerOnlyLocalUI>();
        root.AddComponent<NetSpawnDebug>();
        var link = root.AddComponent<NetCharacterLink>();

        var ground = Child(root.Transform, "GroundCheck", new Vector3(0f, 0.1f, 0f));
        // A child of the figure, so it stays in front of the body as the figure turns; the ground
        // check needs no direction and hangs from the root.
        var climb = Child(figure, "ClimbRay", new Vector3(0f, 0.5f, 0.25f));

        var camRoot = Child(root.Transform, CameraRootName, new Vector3(0f, 1.8f, 0f));
        // Starts 4.5 behind the pivot, the same distance the walker is given below; change the two
        // together.
        var camGo = Child(camRoot, CameraName, new Vector3(0f, 0f, -4.5f));
        var cam = camGo.GameObject.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        cam.Depth = 1f;
        camGo.GameObject.AddComponent<AudioListener>();
        var orbit = camGo.GameObject.AddComponent<MobileThirdPersonCamera>();
        orbit.cameraRoot = camRoot;
        orbit.currentVerticalAngle = 12f;

        var canvas = Canvas(root.Transform);
        // Created before the stick and buttons, so it comes first among the canvas's children and
        // the later controls lie over it.
        var look = DefaultControls.CreateTouchField(canvas.Transform, LookFieldName);
        var stick = DefaultControls.CreateJoystick(canvas.Transform, StickName);
        stick.GameObject.Tag = JoyTag;
        stick.ReadKeys = true;
        ((RectTransform)stick.Transform).Place(new Vector2(0f, 0f), new Vector2(445, 20), new Vector2(160, 160));
        // Its listener is added further down, once the walker that owns Jump exists.
        var jump = Button(canvas.Transform, JumpButtonName, "Jump (Space)", new Vector2(-110, -50), KeyCode.Space);
        // Back into the truck it came from (the truck flow); the main flow adds its own listener at run time.
        var enter = Button(canvas.Transform, EnterButtonName, "Get in (F)", new Vector2(-110, 40), KeyCode.F);
        enter.OnClick.AddPersistentListener(link.RequestEnterTruck);
        var feed = canvas.AddComponent<MobileThirdPersonGameManager>();
        feed.fixedTouchField = look;
        feed.mobileThirdPersonCamera = orbit;

        var walker = root.AddComponent<MobileThirdPersonController>();
        walker.mobileThirdPersonCamera = orbit;
        walker.joystick = stick;
        walker.playerMesh = figure;
        walker.animator = anim;
        walker.characterController = root.GetComponent<CharacterController>();
        walker.groundCheck = ground;
        walker.climbRaycast = climb;
        walker.distanceFromPlayer = 4.5f;
        walker.jumpForce = 5f;
        walker.sensitivity = 12f;
        // Clearing the Player layer's bit keeps the camera, ground and climb tests from hitting
        // the pedestrian's own capsule. Everything else on that layer is ignored as well.
        walker.cameraLayerMask = Layers.AllLayers & ~(1 << GameLayers.Player);
        walker.groundLayers = Layers.AllLayers & ~(1 << GameLayers.Player);
        walker.climbLayerMask = Layers.AllLayers & ~(1 << GameLayers.Player);
        jump.OnClick.AddPersistentListener(walker.Jump);
        root.AddComponent<WalkerSprint>().walker = walker;
        // Called after the camera, walker and animator are made, since it takes all of them.
        Seating.OnFootSeatsAndProps.Add(root, canvas.Transform, cam, walker, anim);

        var sync = root.AddComponent<NetCharacterFullSync>();
        // Source and target are both the figure, because the walker turns its mesh and the root's
        // own rotation would not show the facing.
        sync.rotationSource = figure;
        sync.rotationTarget = figure;
        // The view carries the state of the components in this list, so the sync has to be added
        // here as well as to the root.
        view.ObservedComponents.Add(sync);
    }

    static void BuildFootCharacter(GameObject root)
    {
        Body(root);
        var view = root.AddComponent<NetworkView>();
        view.Synchronization = ViewSynchronization.Unreliable;
        var walker = root.AddComponent<NetOnFootController>();
        // No separate sync component here: the walker itself is what the view observes.
        view.ObservedComponents.Add(walker);
        var camGo = Child(root.Transform, "FootCamera", new Vector3(0f, 2.6f, -4.5f));
        // Tilted 18 degrees down from 2.6 up and 4.5 back, the view drops about 1.46 on the way
        // and meets the body about 1.14 above the feet, at the torso.
        camGo.LocalRotation = Rotation.Euler(18f, 0f, 0f);
        var cam = camGo.GameObject.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        cam.Depth = 1f;
        var canvas = Canvas(root.Transform);
        var enter = Button(canvas.Transform, EnterButtonName, "Get in (F)", new Vector2(-110, 40), KeyCode.F);
        walker.playerCam = cam;
        walker.onFootCanvas = canvas;
        // The same camera and canvas also go to the walker above; only this component is given the
        // enter button.
        var setup = root.AddComponent<CharacterSetup>();
        setup.footCamera = camGo.GameObject;
        setup.footCanvas = canvas;
        setup.enterButton = enter;
    }

    /// <summary>
    /// The offline walker of the highway: its stick (or the keys) turns and moves it on the world axes, no gravity,
    /// no room; the scene's orbit camera follows it.
    /// </summary>
    static void BuildOfflineWalker(GameObject root)
    {
        // Shares the body with the networked pedestrians but adds no network view and no camera of
        // its own.
        var (anim, _) = Body(root);
        var canvas = Canvas(root.Transform);
        var stick = DefaultControls.CreateJoystick(canvas.Transform, StickName);
        stick.GameObject.Tag = JoyTag;
        stick.ReadKeys = true;
        stick.FeedInputAxes = false;
        ((RectTransform)stick.Transform).Place(new Vector2(0f, 0f), new Vector2(445, 20), new Vector2(160, 160));
        Button(canvas.Transform, EnterButtonName, "Get in (F)", new Vector2(-110, 40), KeyCode.F);
        var move = root.AddComponent<Movement>();
        move._joystick = stick;
        move._moveSpeed = 3.2f;
        move._rotateSpeed = 8f;
        move._groundCheck = Child(root.Transform, "GroundCheck", new Vector3(0f, 0.1f, 0f));
        move._groundDistance = 0.25f;
        // Leaves out the Player layer, so the ground test does not find the walker's own capsule.
        move._layerMask = Layers.AllLayers & ~(1 << GameLayers.Player);
        var sprint = root.AddComponent<MovementSprint>();
        sprint.movement = move;
        // Movement is given no animator, so this component is the one that holds it.
        sprint.animator = anim;
    }

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        // Takes the parent's layer, so helper points and cameras under the root stay on the Player
        // layer.
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>The pedestrian's own controls canvas (built by hand: a template makes no event system).</summary>
    internal static GameObject Canvas(Transform root, string name = CanvasName, int sortingOrder = 4)
    {
        // Uses the UI layer instead of copying the parent's, which for a pedestrian is Player.
        var go = new GameObject(name, typeof(RectTransform)) { Layer = Layers.UI };
        go.Transform.SetParent(root, false);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Weighs width and height equally when scaling from 1280 x 720, so neither a wide nor a
        // tall screen alone decides the size.
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>A button at the right middle of a canvas that the desktop key presses too.</summary>
    internal static Button Button(Transform canvas, string name, string text, Vector2 fromRightMiddle, KeyCode key, float height = 60f)
    {
        var b = DefaultControls.CreateButton(canvas, name, text);
        // Offsets run from the right middle edge, so a negative x moves into the screen. With the
        // default height of 60, buttons at 40 and -50 are 90 apart and leave a gap of 30.
        b.RectTransform.Place(new Vector2(1f, 0.5f), fromRightMiddle, new Vector2(170, height));
        var k = b.GameObject.AddComponent<KeyClicksButton>();
        k.key = key;
        k.button = b;
        return b;
    }
}
