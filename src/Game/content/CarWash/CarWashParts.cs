/*
 * Adds the dirt component to cars and builds the wash station entirely in code. Station creates an
 * inactive root, hangs the frame, brushes, animator, gates and panel under it, gives the
 * references to CarWashZoneTwoColliders and activates the root last. The brushes are tied to their
 * animation by object names, while the zone receives its gates, animator and buttons directly.
 */
using System.Numerics;
using Game.Customization.Dirt;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.CarWash;

/// <summary>
/// Dirt on every car (kept and sent by the car's owner) and the city's wash station: a frame over one lane with
/// two gates, spinning brushes and the yes/no panel.
/// </summary>
public static class CarWashParts
{
    public const string StationName = "CarWash";
    public const string PanelName = "CarWashPanel";
    public const string WashState = "Wash";
    /// <summary>On the main avenue's west lane, a block north of the spawn points.</summary>
    public static readonly Vector3 StationPosition = new(-4.25f, 0f, -80f);
    /// <summary>
    /// The walls, roof, sign position and gate spacing follow from this length; the brushes and the
    /// depth of each gate do not.
    /// </summary>
    public const float StationLength = 7f;

    /// <summary>The car's dirt beside its paint driver; the owner grows it, stores it and streams it.</summary>
    public static DirtAutoIncrease AddToCar(GameObject root)
    {
        var dirt = root.AddComponent<DirtAutoIncrease>();
        dirt.authority = DirtAutoIncrease.Authority.Owner;
        // The component is streamed only if it is in the view's observed list. A car without a
        // NetworkView still gets its dirt, just not sent.
        root.GetComponent<NetworkView>()?.ObservedComponents.Add(dirt);
        return dirt;
    }

    public static CarWashZoneTwoColliders Station(Transform city) => Station(city, StationPosition);

    public static CarWashZoneTwoColliders Station(Transform city, Vector3 at)
    {
        var go = new GameObject(StationName);
        go.Transform.SetParent(city, false);
        go.Transform.LocalPosition = at;
        go.SetActive(false); // woken once the station's references are set
        go.AddComponent<NetworkView>();
        var frame = new Material(Shaders.Lit) { Name = "CarWashFrame", Color = new Color(0.15f, 0.35f, 0.75f) };
        var brushMat = new Material(Shaders.Lit) { Name = "CarWashBrush", Color = new Color(0.95f, 0.45f, 0.1f) };
        var sign = new Material(Shaders.Lit) { Name = "CarWashSign", Color = Color.white };
        sign.SetColor(ShaderNames.EmissionColor, new Color(0.4f, 0.8f, 1f));
        sign.EnableKeyword(ShaderNames.EmissionKeyword);

        // The walls are 0.3 thick, so their inner faces are at x = ±2.95 and leave 5.9 between
        // them.
        foreach (var x in new[] { -3.1f, 3.1f })
        {
            var wall = Shapes.Box(go.Transform, x < 0 ? "WallWest" : "WallEast", new Vector3(x, 1.6f, 0f), new Vector3(0.3f, 3.2f, StationLength), frame);
            var col = wall.AddComponent<BoxCollider>();
            col.Size = Vector3.One;
        }
        // The underside is at 3.35 - 0.15 = 3.2, exactly the walls' top, and the width of 6.5
        // reaches their outer faces at ±3.25.
        Shapes.Box(go.Transform, "Roof", new Vector3(0f, 3.35f, 0f), new Vector3(6.5f, 0.3f, StationLength), frame);
        // Stands on the roof's top at 3.5, with its centre 0.2 in from the station's -Z end.
        Shapes.Box(go.Transform, "Sign", new Vector3(0f, 3.85f, -StationLength / 2f + 0.2f), new Vector3(3.5f, 0.7f, 0.15f), sign);

        // Two brushes standing by the sides and one over the roof, spun by the "Wash" state.
        var clip = new AnimationClip(WashState) { Loop = true };
        // One full turn per second. The clip loops, and 360 degrees is the same angle as 0, so the
        // restart shows no jump.
        var spin = AnimationCurve.Linear(0f, 0f, 1f, 360f);
        var brushes = new GameObject("Brushes");
        brushes.Transform.SetParent(go.Transform, false);
        // One mesh serves both brushes. With radius 0.45 at x = ±2.3 the bristles span 1.85 to
        // 2.75, clear of the walls and leaving 3.7 between them for the car.
        var cylinder = Primitives.Cylinder(0.45f, 2.2f, 12);
        foreach (var (name, pos, rot) in new[] { ("BrushL", new Vector3(-2.3f, 1.2f, 0f), Quaternion.Identity), ("BrushR", new Vector3(2.3f, 1.2f, 0f), Quaternion.Identity) })
        {
            var pivot = new GameObject(name);
            pivot.Transform.SetParent(brushes.Transform, false);
            pivot.Transform.LocalPosition = pos;
            pivot.Transform.LocalRotation = rot;
            Shapes.MeshChild(pivot.Transform, "Bristles", cylinder, brushMat);
            // Reaches x = 0.47, just outside the bristles' 0.45, so the turning of an otherwise
            // even cylinder can be seen.
            Shapes.Box(pivot.Transform, "Stripe", new Vector3(0.42f, 0f, 0f), new Vector3(0.1f, 2.1f, 0.2f), frame);
            // The path is relative to the station root, which carries the Animator. Renaming
            // "Brushes" or a pivot without changing this path leaves that brush still.
            clip.SetCurve("Brushes/" + name, "localEulerAngles.y", spin);
        }
        var controller = new AnimatorController("CarWash");
        controller.AddParameter("Open", AnimatorControllerParameterType.Trigger);
        var idle = controller.BaseLayer.AddState("Idle");
        var wash = controller.BaseLayer.AddState(WashState, clip);
        // Idle has no clip, so the brushes start to spin only when the "Open" trigger moves the
        // animator into the wash state.
        idle.AddTransition(wash, 0.1f).When("Open");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;

        var zone = go.AddComponent<CarWashZoneTwoColliders>();
        // The gates are centred at z = -1.75 and 1.75 and are 1 deep, so their inner edges are 2.5
        // apart. A car 4.5 long standing in the middle reaches ±2.25 and touches both, while one
        // just driving in touches only the first.
        zone.gateA = Gate(go.Transform, "GateA", -StationLength / 4f);
        zone.gateB = Gate(go.Transform, "GateB", StationLength / 4f);
        zone.washAnimator = animator;
        (zone.panel, zone.yesButton, zone.noButton) = Panel(go.Transform);
        go.SetActive(true);
        return zone;
    }

    /// <summary>A see-through box across the lane; a car standing in the station fills both.</summary>
    static BoxCollider Gate(Transform station, string name, float z)
    {
        var g = new GameObject(name) { Layer = GameLayers.Trigger };
        g.Transform.SetParent(station, false);
        g.Transform.LocalPosition = new Vector3(0f, 1f, z);
        var box = g.AddComponent<BoxCollider>();
        // A trigger reports overlaps without blocking, so cars drive through it.
        box.IsTrigger = true;
        // With its centre at height 1 the box runs from the ground to 2, and its width of 5 fits
        // between the walls.
        box.Size = new Vector3(5f, 2f, 1f);
        return box;
    }

    /// <summary>
    /// Returns the canvas object, then the yes button, then the no button. Both buttons have the
    /// same type, so swapping them would compile and reverse the answers.
    /// </summary>
    static (GameObject, Button, Button) Panel(Transform station)
    {
        var canvas = DefaultControls.CreateCanvas(PanelName, 20, new Vector2(1280, 720));
        canvas.Transform.SetParent(station, false);
        // The canvas needs a raycaster for its buttons to receive touches.
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var box = DefaultControls.CreatePanel(canvas.Transform, "Box", new Color(0f, 0f, 0f, 0.7f));
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(420, 150));
        DefaultControls.CreateLabel(box.Transform, "Question", "Aracını yıkatmak ister misin?", 22, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(400, 32), new Vector2(0.5f, 1));
        var yes = DefaultControls.CreateButton(box.Transform, "Yes", "Evet");
        // The two buttons fill the box's width of 420 evenly: 20 + 180 + 20 + 180 + 20.
        yes.RectTransform.Place(new Vector2(0, 0), new Vector2(20, 18), new Vector2(180, 48), new Vector2(0, 0));
        var no = DefaultControls.CreateButton(box.Transform, "No", "Hayır");
        no.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 18), new Vector2(180, 48), new Vector2(1, 0));
        return (canvas.GameObject, yes, no);
    }
}
