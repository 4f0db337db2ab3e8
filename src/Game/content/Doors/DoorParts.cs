using System.Numerics;
using Game.Content.Cars;
using Game.Customization.Paint;
using Game.Vehicle.Doors;
using Platform;
using Platform.Animation;
using Platform.UI;
using VorsanGames.Networking;

namespace Game.Content.Doors;

/// <summary>How a door moves: swung about its hinge (degrees, outwards) or slid back along the body (metres).</summary>
public readonly record struct DoorMotion(float SwingDegrees, float SlideBack = 0f);

/// <summary>
/// One door of a car in the car's space: the hinge (front edge, outer face), the painted panel behind it, an
/// optional window pane above it (bound to the door at start) and how it moves.
/// </summary>
public sealed record DoorLayout(string Id, string Tag, Vector3 Hinge, Vector3 PanelSize, float PanelDrop, DoorMotion Motion, Vector3? WindowSize = null, float WindowInset = 0f, float WindowRise = 0f);

/// <summary>
/// What every car template carries for its doors: hinged painted doors with their animators, sounds and window
/// panes, and one of the three door syncs: by id on the saloon and the lorry (HUD buttons for both front doors),
/// by announced animation on the minibus (two front doors and a sliding door), by call on the bus (left, right,
/// rear; three HUD buttons). The O key works the driver's door of each.
/// </summary>
public static class DoorParts
{
    public const string OpenState = "centerdoor", ClosedState = "centerclose";
    public const string MultiOpen = "Open", MultiClosed = "Closed";
    public const string Opening = "Opening", Closing = "Closing";
    public const float SwingSeconds = 0.7f;
    public static readonly string[] Tags = ["leftdoor", "rightdoor", "Door", "CarDoor", "Kapi"];

    enum Design { ById, ByEvents, ByCall }

    public static void Add(GameObject root, CarModel model, Transform hud)
    {
        switch (model.Name)
        {
            case "Car":
                ById(root, hud, Saloon);
                Windows(root, Saloon);
                break;
            case "Truck":
                ById(root, hud, Lorry);
                Windows(root, Lorry);
                break;
            case "Minibus": ByEvents(root, Minibus); break;
            case "Bus": ByCall(root, hud, Bus); break;
        }
        root.AddComponent<DoorKey>().doorId = "LF";
        // The door states ride in the car's stream beside its motion.
        if (root.GetComponent<Platform.Net.NetworkView>() is { } view && Sync(root) is { } sync) view.ObservedComponents.Add(sync);
    }

    static Component? Sync(GameObject root) =>
        (Component?)root.GetComponent<VehicleDoorSync_Trigger>() ?? (Component?)root.GetComponent<NetVehicleController_Net>() ?? root.GetComponent<DoorNetSync_MultiAnimatorTriggers>();

    static readonly DoorLayout[] Saloon =
    [
        new("LF", "leftdoor", new Vector3(-0.9f, 0.41f, 0.6f), new Vector3(0.04f, 0.58f, 1.0f), 0f, new(62f), new Vector3(0.03f, 0.44f, 0.86f), 0.12f, 0.55f),
        new("RF", "rightdoor", new Vector3(0.9f, 0.41f, 0.6f), new Vector3(0.04f, 0.58f, 1.0f), 0f, new(-62f), new Vector3(0.03f, 0.44f, 0.86f), 0.12f, 0.55f),
    ];

    static readonly DoorLayout[] Lorry =
    [
        new("LF", "leftdoor", new Vector3(-1.16f, 0.76f, 3.5f), new Vector3(0.05f, 1.0f, 1.2f), 0f, new(70f), new Vector3(0.03f, 0.5f, 1.05f), 0.07f, 0.81f),
        new("RF", "rightdoor", new Vector3(1.16f, 0.76f, 3.5f), new Vector3(0.05f, 1.0f, 1.2f), 0f, new(-70f), new Vector3(0.03f, 0.5f, 1.05f), 0.07f, 0.81f),
    ];

    static readonly DoorLayout[] Minibus =
    [
        new("LF", "leftdoor", new Vector3(-0.98f, 0.58f, 2.2f), new Vector3(0.04f, 0.82f, 0.95f), 0f, new(65f)),
        new("RF", "rightdoor", new Vector3(0.98f, 0.58f, 2.2f), new Vector3(0.04f, 0.82f, 0.95f), 0f, new(-65f)),
        new("Slide", "CarDoor", new Vector3(0.98f, 0.58f, 0.8f), new Vector3(0.04f, 0.82f, 1.3f), 0f, new(0f, 1.25f)),
    ];

    static readonly DoorLayout[] Bus =
    [
        new("Left", "leftdoor", new Vector3(-1.2f, 0.62f, 5.2f), new Vector3(0.04f, 0.84f, 0.8f), 0f, new(75f)),
        new("Right", "rightdoor", new Vector3(1.2f, 1.2f, 5.35f), new Vector3(0.04f, 2.0f, 1.1f), 0f, new(-80f)),
        new("Rear", "Door", new Vector3(1.2f, 1.2f, 0.9f), new Vector3(0.04f, 2.0f, 1.2f), 0f, new(-80f)),
    ];

    /// <summary>The saloon's and the lorry's doors: addressed by id, sensed when anything animates them.</summary>
    static void ById(GameObject root, Transform hud, DoorLayout[] doors)
    {
        var sync = root.AddComponent<VehicleDoorSync_Trigger>();
        for (int i = 0; i < doors.Length; i++)
        {
            var s = doors[i];
            var door = Door(root, s, TriggerController(s, -1, "open", "close", OpenState, ClosedState));
            var link = door.AddComponent<DoorLinkTrigger>();
            link.doorId = s.Id;
            Mirror(door, OpenState, ClosedState);
            var button = HudButton(hud, "Door" + s.Id, s.Id == "LF" ? "Sol kapı" : "Sağ kapı", i);
            button.OnClick.AddPersistentListener(sync.UI_ToggleDoorById, s.Id);
        }
    }

    /// <summary>The minibus: its doors' clips announce themselves; the other phones fire the same triggers.</summary>
    static void ByEvents(GameObject root, DoorLayout[] doors)
    {
        var sync = root.AddComponent<DoorNetSync_MultiAnimatorTriggers>();
        var defs = new List<DoorNetSync_MultiAnimatorTriggers.DoorDef>();
        for (int i = 0; i < doors.Length; i++)
        {
            var s = doors[i];
            var door = Door(root, s, TriggerController(s, i, "open", "close", MultiOpen, MultiClosed));
            door.AddComponent<DoorAnimEventRelay>();
            Mirror(door, MultiOpen, MultiClosed);
            defs.Add(new DoorNetSync_MultiAnimatorTriggers.DoorDef
            {
                animator = door.GetComponent<Animator>(),
                openTriggerName = "open",
                closeTriggerName = "close",
                openStateName = MultiOpen,
                closedStateName = MultiClosed,
            });
        }
        sync.doors = defs.ToArray();
    }

    /// <summary>The bus: each door an animator bool, set on every phone by the owner's call.</summary>
    static void ByCall(GameObject root, Transform hud, DoorLayout[] doors)
    {
        var sync = root.AddComponent<NetVehicleController_Net>();
        var animators = doors.Select(s => Door(root, s, BoolController(s)).GetComponent<Animator>()!).ToArray();
        (sync.leftDoor, sync.rightDoor, sync.rearDoor) = (animators[0], animators[1], animators[2]);
        (string text, Action press)[] buttons = [("Sol kapı", sync.ToggleLeftDoor), ("Sağ kapı", sync.ToggleRightDoor), ("Arka kapı", sync.ToggleRearDoor)];
        for (int i = 0; i < buttons.Length; i++) HudButton(hud, "Door" + doors[i].Id, buttons[i].text, i).OnClick.AddPersistentListener(buttons[i].press);
    }

    /// <summary>A door button in the column left of the wipers and horn, from the bottom up.</summary>
    static Button HudButton(Transform hud, string name, string text, int row)
    {
        var b = DefaultControls.CreateButton(hud, name, text);
        b.RectTransform.Place(new Vector2(1, 0), new Vector2(-156, 160 + row * 66), new Vector2(140, 56), new Vector2(1, 0));
        return b;
    }

    /// <summary>A door: its hinge object with the animator, its sounds and a painted panel, painted with the body.</summary>
    static GameObject Door(GameObject root, DoorLayout s, AnimatorController controller)
    {
        var hinge = new GameObject("Door" + s.Id) { Layer = GameLayers.Door, Tag = s.Tag };
        hinge.Transform.SetParent(root.Transform, false);
        hinge.Transform.LocalPosition = s.Hinge;
        var paint = root.GetComponent<colorUygula>();
        var bodyPaint = paint?.colorMaterial.FirstOrDefault()?.SharedMaterial;
        var panel = Shapes.Box(hinge.Transform, "Panel", new Vector3(0f, -s.PanelDrop, -s.PanelSize.Z / 2f), s.PanelSize, bodyPaint ?? Shapes.Lit("DoorPanel", Color.gray, 0.5f));
        if (paint != null)
        {
            // The panels take the owner's colour and skin with the body.
            paint.colorMaterial = [.. paint.colorMaterial, panel.GetComponent<Platform.Rendering.MeshRenderer>()];
            paint.materialIndices = [.. paint.materialIndices, 0];
            paint.skinApplier?.SyncFromPaintScriptIfNeeded();
        }
        var animator = hinge.AddComponent<Animator>();
        animator.Controller = controller;
        var sfx = hinge.AddComponent<DoorSfx>();
        sfx.openClip = DoorSounds.Open();
        sfx.closeClip = DoorSounds.Close();
        return hinge;
    }

    /// <summary>The window panes of the front doors, on the body until the binder moves them into the doors.</summary>
    static void Windows(GameObject root, DoorLayout[] doors)
    {
        var bind = root.AddComponent<DoorWindowHardBind>();
        foreach (var s in doors)
        {
            if (s.WindowSize is not { } size) continue;
            float x = s.Hinge.X - MathF.Sign(s.Hinge.X) * s.WindowInset;
            var pane = Shapes.Box(root.Transform, "Window" + s.Id, new Vector3(x, s.Hinge.Y + s.WindowRise, s.Hinge.Z - 0.05f - size.Z / 2f), size, CarBodyGlass(root));
            var pair = s.Hinge.X < 0f ? bind.left : bind.right;
            pair.door = root.Transform.Find("Door" + s.Id);
            pair.window = pane.Transform;
        }
    }

    static Platform.Rendering.Material CarBodyGlass(GameObject root) =>
        root.Transform.Find(CarBody.GlassName)?.GameObject.GetComponent<Platform.Rendering.MeshRenderer>()?.SharedMaterial ?? Shapes.Lit("DoorGlass", Color.gray, 0.9f);

    /// <summary>Keeps the animator's "isOpen" bool in step for the gaze on trigger-driven doors.</summary>
    static void Mirror(GameObject door, string open, string closed)
    {
        var m = door.AddComponent<DoorStateMirror>();
        m.openStates = [open, Opening];
        m.closedStates = [closed, Closing];
    }

    /// <summary>
    /// Closed, opening, open, closing: triggers start the moves, each move ends in its resting state. A trigger
    /// that finds the door already there is used up, so it never fires later by surprise. With a door index, the
    /// moving clips announce themselves by animation events.
    /// </summary>
    static AnimatorController TriggerController(DoorLayout s, int announceIndex, string openTrigger, string closeTrigger, string openState, string closedState)
    {
        var c = new AnimatorController("Door" + s.Id);
        c.AddParameter(openTrigger, AnimatorControllerParameterType.Trigger);
        c.AddParameter(closeTrigger, AnimatorControllerParameterType.Trigger);
        c.AddParameter(DoorStateMirror.Parameter, AnimatorControllerParameterType.Bool);
        var (closed, opening, open, closing) = States(c, s, openState, closedState);
        if (announceIndex >= 0)
        {
            opening.Motion!.AddEvent(0f, nameof(DoorAnimEventRelay.OnAnimEvent_DoorOpen), announceIndex);
            closing.Motion!.AddEvent(0f, nameof(DoorAnimEventRelay.OnAnimEvent_DoorClose), announceIndex);
        }
        closed.AddTransition(opening, 0f).When(openTrigger);
        closed.AddTransition(closed, 0f).When(closeTrigger);
        open.AddTransition(closing, 0f).When(closeTrigger);
        open.AddTransition(open, 0f).When(openTrigger);
        return c;
    }

    static AnimatorController BoolController(DoorLayout s)
    {
        var c = new AnimatorController("Door" + s.Id);
        c.AddParameter(DoorStateMirror.Parameter, AnimatorControllerParameterType.Bool);
        var (closed, opening, open, closing) = States(c, s, MultiOpen, MultiClosed);
        closed.AddTransition(opening, 0f).When(DoorStateMirror.Parameter);
        open.AddTransition(closing, 0f).When(DoorStateMirror.Parameter, AnimatorConditionMode.IfNot);
        return c;
    }

    static (AnimatorState closed, AnimatorState opening, AnimatorState open, AnimatorState closing) States(AnimatorController c, DoorLayout s, string openState, string closedState)
    {
        var layer = c.BaseLayer;
        var closed = layer.AddState(closedState, Clip(closedState, s, 0f, 0f));
        var opening = layer.AddState(Opening, Clip(Opening, s, 0f, 1f));
        var open = layer.AddState(openState, Clip(openState, s, 1f, 1f));
        var closing = layer.AddState(Closing, Clip(Closing, s, 1f, 0f));
        layer.DefaultState = closed;
        opening.AddTransition(open, 0f, hasExitTime: true, exitTime: 1f);
        closing.AddTransition(closed, 0f, hasExitTime: true, exitTime: 1f);
        return (closed, opening, open, closing);
    }

    /// <summary>The door from one share of its move to another (0 shut, 1 fully open), eased at both ends.</summary>
    static AnimationClip Clip(string name, DoorLayout s, float from, float to)
    {
        var clip = new AnimationClip(name);
        float seconds = from == to ? 0.05f : SwingSeconds;
        AnimationCurve Curve(float shut, float full)
        {
            var curve = new AnimationCurve();
            for (int i = 0; i <= 8; i++)
            {
                float t = i / 8f, u = from + (to - from) * (1f - MathF.Cos(MathF.PI * t)) / 2f;
                curve.AddKey(t * seconds, shut + (full - shut) * u);
            }
            return curve;
        }
        if (s.Motion.SlideBack > 0f)
        {
            // Out a hand's width first, then back along the body.
            float outward = MathF.Sign(s.Hinge.X) * 0.08f;
            clip.SetCurve("", "localPosition.x", Curve(s.Hinge.X, s.Hinge.X + outward));
            clip.SetCurve("", "localPosition.z", Curve(s.Hinge.Z, s.Hinge.Z - s.Motion.SlideBack));
        }
        else
        {
            clip.SetCurve("", "localEulerAngles.y", Curve(0f, s.Motion.SwingDegrees));
        }
        return clip;
    }
}
