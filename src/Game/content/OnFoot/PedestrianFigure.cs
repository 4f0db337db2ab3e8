/*
 * Builds a jointed pedestrian out of boxes and spheres, and the animation controller that moves
 * it. Build hangs every part from a tree of empty joints (Hips, then the legs and Torso, then Head
 * and arms) and sorts the parts that differ between the looks into two lists. Controller makes the
 * states, and Swing and Pose make their clips through Curve, which addresses joints by path from
 * the figure object. Sit poses the same joints directly for a figure without an animator. The
 * joint names are therefore a contract: a rename in Build has to be carried into Sit, Swing and
 * Pose.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Rendering;

namespace Game.Content.OnFoot;

/// <summary>
/// The people of the game: an articulated figure of separate meshes (head, torso, arms, legs) on joints that clips
/// turn, dressed in a male look (shirt, trousers, short hair) and a female look (top, skirt, long hair) whose
/// objects are named "Man…" and "Woman…" so a car's driver look is found by name.
/// </summary>
public static class PedestrianFigure
{
    public const string FigureName = "Figure";
    public const string HipsHeightName = "Hips";
    /// <summary>
    /// Leg length sets this value: a shoe is centred 0.91 below the hips and is 0.07 tall, so its
    /// sole is at 0.95 - 0.945 = 0.005 above the figure's origin. The clips return the hips to the
    /// same constant, so changing the leg boxes means changing it too.
    /// </summary>
    public const float HipsHeight = 0.95f;

    /// <summary>
    /// Holds only the parts that differ between the looks. Face, hands and shoes are in neither
    /// list, so they belong to both.
    /// </summary>
    public sealed record Looks(List<GameObject?> Male, List<GameObject?> Female);

    static readonly Color Skin = new(0.87f, 0.68f, 0.55f);

    /// <summary>Builds the figure under <paramref name="parent"/>, feet at its origin; both looks shown.</summary>
    public static (GameObject figure, Looks looks) Build(Transform parent)
    {
        var m = new Mats(parent.World);
        var figure = Node(parent, FigureName, Vector3.Zero);
        var male = new List<GameObject?>();
        var female = new List<GameObject?>();

        var hips = Node(figure.Transform, "Hips", new Vector3(0f, HipsHeight, 0f));
        // The skirt hangs from the hips rather than from a leg joint, so it stays still while the
        // legs swing through it.
        female.Add(Shapes.Box(hips.Transform, "WomanSkirt", new Vector3(0f, -0.13f, 0f), new Vector3(0.4f, 0.34f, 0.3f), m.Skirt));
        foreach (var (side, x) in new[] { ("L", -0.1f), ("R", 0.1f) })
        {
            // The joint sits at the top of the leg and the boxes hang below it, so turning the
            // joint swings the whole leg from the hip.
            var leg = Node(hips.Transform, "Leg" + side, new Vector3(x, 0f, 0f));
            male.Add(Shapes.Box(leg.Transform, "ManTrousers" + side, new Vector3(0f, -0.46f, 0f), new Vector3(0.16f, 0.92f, 0.18f), m.Trousers));
            female.Add(Shapes.Box(leg.Transform, "WomanLeg" + side, new Vector3(0f, -0.5f, 0f), new Vector3(0.11f, 0.84f, 0.12f), m.SkinMat));
            Shapes.Box(leg.Transform, "Shoe" + side, new Vector3(0f, -0.91f, 0.04f), new Vector3(0.14f, 0.07f, 0.26f), m.Shoe);
        }

        var torso = Node(hips.Transform, "Torso", new Vector3(0f, 0.02f, 0f));
        male.Add(Shapes.Box(torso.Transform, "ManShirt", new Vector3(0f, 0.3f, 0f), new Vector3(0.44f, 0.6f, 0.25f), m.Shirt));
        female.Add(Shapes.Box(torso.Transform, "WomanTop", new Vector3(0f, 0.3f, 0f), new Vector3(0.34f, 0.58f, 0.22f), m.Top));

        var head = Node(torso.Transform, "Head", new Vector3(0f, 0.62f, 0f));
        Sphere(head.Transform, "Face", new Vector3(0f, 0.14f, 0f), new Vector3(0.22f, 0.27f, 0.24f), m.SkinMat);
        male.Add(Sphere(head.Transform, "ManHair", new Vector3(0f, 0.23f, -0.01f), new Vector3(0.24f, 0.13f, 0.26f), m.ShortHair));
        var longHair = Sphere(head.Transform, "WomanHair", new Vector3(0f, 0.22f, -0.01f), new Vector3(0.26f, 0.16f, 0.27f), m.LongHair);
        // Position and size here are multiplied by the hair sphere's scale: 2.2 * 0.16 gives a
        // fall about 0.35 tall, and -0.4 * 0.27 puts it about 0.11 behind. Only the parent goes
        // into the female list, since this box hangs under it.
        Shapes.Box(longHair.Transform, "WomanHairBack", new Vector3(0f, -1.1f, -0.4f), new Vector3(0.95f, 2.2f, 0.3f), m.LongHair);
        female.Add(longHair);

        foreach (var (side, x) in new[] { ("L", -0.27f), ("R", 0.27f) })
        {
            var arm = Node(torso.Transform, "Arm" + side, new Vector3(x, 0.56f, 0f));
            male.Add(Shapes.Box(arm.Transform, "ManSleeve" + side, new Vector3(0f, -0.28f, 0f), new Vector3(0.12f, 0.58f, 0.13f), m.Shirt));
            // The top is narrower than the shirt (half width 0.17 against 0.22), so this arm is
            // moved 0.04 inwards to stay near the body; the sign flips with the side.
            female.Add(Shapes.Box(arm.Transform, "WomanArm" + side, new Vector3(x < 0 ? 0.04f : -0.04f, -0.28f, 0f), new Vector3(0.09f, 0.56f, 0.1f), m.SkinMat));
            Sphere(arm.Transform, "Hand" + side, new Vector3(0f, -0.6f, 0f), new Vector3(0.1f, 0.11f, 0.1f), m.SkinMat);
        }
        return (figure, new Looks(male, female));
    }

    static GameObject Node(Transform parent, string name, Vector3 at)
    {
        // Copying the parent's layer passes it down joint by joint, so the root's layer must be
        // set before Build runs.
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    static GameObject Sphere(Transform parent, string name, Vector3 at, Vector3 size, Material mat)
    {
        var go = Shapes.MeshChild(parent, name, RenderWorld.Of(parent.World).SharedPrimitive(PrimitiveType.Sphere), mat);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        return go;
    }

    sealed class Mats(World w)
    {
        public readonly Material SkinMat = Shapes.Lit("PersonSkin", Skin, 0.3f);
        public readonly Material Shirt = Shapes.Lit("ManShirtCloth", new Color(0.18f, 0.36f, 0.72f), 0.15f);
        public readonly Material Trousers = Shapes.Lit("ManTrousersCloth", new Color(0.14f, 0.16f, 0.24f), 0.1f);
        public readonly Material ShortHair = Shapes.Lit("ManHairColour", new Color(0.12f, 0.08f, 0.05f), 0.3f);
        public readonly Material Top = Shapes.Lit("WomanTopCloth", new Color(0.82f, 0.2f, 0.32f), 0.2f);
        public readonly Material Skirt = Shapes.Lit("WomanSkirtCloth", new Color(0.38f, 0.2f, 0.52f), 0.15f);
        public readonly Material LongHair = Shapes.Lit("WomanHairColour", new Color(0.52f, 0.26f, 0.1f), 0.35f);
        public readonly Material Shoe = Shapes.Lit("PersonShoe", new Color(0.08f, 0.08f, 0.08f), 0.4f);
        public World World { get; } = w;
    }

    /// <summary>A seated pose set straight on the joints (a car's driver has no animator).</summary>
    public static void Sit(GameObject figure)
    {
        // The hips go to the figure's origin, so the caller places the figure at seat height, not
        // at floor height. The paths must exist as Build made them, or the lookups fail on null.
        var t = figure.Transform;
        t.Find("Hips")!.LocalPosition = new Vector3(0f, 0f, 0f);
        foreach (var side in new[] { "L", "R" })
        {
            // At -85 degrees a hanging leg points almost straight forward, along +Z; the arms at
            // -60 reach forward and down.
            t.Find("Hips/Leg" + side)!.LocalEulerAngles = new Vector3(-85f, 0f, 0f);
            t.Find("Hips/Torso/Arm" + side)!.LocalEulerAngles = new Vector3(-60f, 0f, 0f);
        }
    }

    // ---- the animator: idle, walk, run, jump, fall, climb, sit ----

    public static readonly string[] States = ["Idle", "Walk", "Run", "Jump", "Fall", "Climb", "Sit"];
    /// <summary>Above this horizontal speed (m/s) the walk becomes a run.</summary>
    public const float RunSpeed = 5f;

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Pedestrian");
        foreach (var b in new[] { "Moving", "lockedYRotation", "Falling", "Climbing", "Sit" }) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        // Starts true because an unset bool would be false, and that alone would satisfy the
        // airborne transition into Jump below before any script had written the parameter.
        c.AddParameter("Grounded", AnimatorControllerParameterType.Bool).DefaultBool = true;
        foreach (var f in new[] { "Horizontal", "Vertical", "H", "V", "Speed" }) c.AddParameter(f, AnimatorControllerParameterType.Float);
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);

        var l = c.BaseLayer;
        var idle = l.AddState("Idle", Swing("Idle", 2f, legs: 0f, arms: 4f, bob: 0.01f));
        var walk = l.AddState("Walk", Swing("Walk", 1f, legs: 28f, arms: 22f, bob: 0.03f));
        var run = l.AddState("Run", Swing("Run", 0.6f, legs: 48f, arms: 42f, bob: 0.05f, lean: 10f));
        var jump = l.AddState("Jump", Pose("Jump", 0.5f, loop: false, legs: (-35f, -35f), arms: (-150f, -150f)));
        var fall = l.AddState("Fall", Pose("Fall", 0.8f, loop: true, legs: (-12f, 10f), arms: (-100f, -100f)));
        var climb = l.AddState("Climb", Swing("Climb", 0.6f, legs: 30f, arms: 40f, bob: 0f, armBase: -150f));
        var sit = l.AddState("Sit", Pose("Sit", 1f, loop: true, legs: (-85f, -85f), arms: (-20f, -20f), hips: 0.5f));

        idle.AddTransition(walk, 0.15f).When("Moving");
        walk.AddTransition(idle, 0.15f).When("Moving", AnimatorConditionMode.IfNot);
        // Run is reached only through Walk. At exactly RunSpeed neither this test nor the reverse
        // one holds, so the current state stays.
        walk.AddTransition(run, 0.15f).When("Speed", AnimatorConditionMode.Greater, RunSpeed);
        run.AddTransition(walk, 0.15f).When("Speed", AnimatorConditionMode.Less, RunSpeed);
        run.AddTransition(idle, 0.2f).When("Moving", AnimatorConditionMode.IfNot);
        foreach (var (to, p) in new[] { (fall, "Falling"), (climb, "Climbing"), (sit, "Sit") })
        {
            var t = l.AddAnyStateTransition(to, 0.15f).When(p);
            // The flag stays true for as long as the action lasts, so without this the state would
            // keep re-entering itself and restart its clip.
            t.CanTransitionToSelf = false;
        }
        var j = l.AddAnyStateTransition(jump, 0.1f).When("Jump");
        j.CanTransitionToSelf = false;
        // Leaving the ground without the Jump trigger also shows the jump pose, unless Falling or
        // Climbing is set, as those have states of their own.
        var air = l.AddAnyStateTransition(jump, 0.1f).When("Grounded", AnimatorConditionMode.IfNot).When("Falling", AnimatorConditionMode.IfNot).When("Climbing", AnimatorConditionMode.IfNot);
        air.CanTransitionToSelf = false;
        // Grounded can still be true just after take-off, so the exit time holds the pose for 0.6
        // of the 0.5 s clip, 0.3 s, before landing can end it.
        jump.AddTransition(idle, 0.2f, hasExitTime: true, exitTime: 0.6f).When("Grounded");
        fall.AddTransition(idle, 0.15f).When("Grounded");
        climb.AddTransition(idle, 0.2f, hasExitTime: true, exitTime: 0.9f).When("Climbing", AnimatorConditionMode.IfNot);
        sit.AddTransition(idle, 0.2f).When("Sit", AnimatorConditionMode.IfNot);
        return c;
    }

    /// <summary>
    /// Limbs turn about their joint's local X axis, in degrees. Negative values swing a hanging
    /// limb forward, and -150 lifts an arm forward and above the shoulder.
    /// </summary>
    const string X = "localEulerAngles.x";

    /// <summary>A looped stride: legs and arms swing opposite each other, the hips bob twice a cycle.</summary>
    static AnimationClip Swing(string name, float length, float legs, float arms, float bob, float lean = 0f, float armBase = 0f)
    {
        var clip = new AnimationClip(name) { Loop = true };
        float h = length / 2f, q = length / 4f;
        // First and last keys are equal so the loop has no jump. For Walk (length 1, legs 28, arms
        // 22) the left leg goes 28, -28, 28 at 0, 0.5 and 1 s while the left arm goes -22, 22,
        // -22.
        Curve(clip, "Hips/LegL", X, (0, legs), (h, -legs), (length, legs));
        Curve(clip, "Hips/LegR", X, (0, -legs), (h, legs), (length, -legs));
        Curve(clip, "Hips/Torso/ArmL", X, (0, armBase - arms), (h, armBase + arms), (length, armBase - arms));
        Curve(clip, "Hips/Torso/ArmR", X, (0, armBase + arms), (h, armBase - arms), (length, armBase + arms));
        // The hips are lowest at a quarter and three quarters of the cycle: Walk dips from 0.95 to
        // 0.92 at 0.25 s and 0.75 s.
        Curve(clip, "Hips", "localPosition.y", (0, HipsHeight), (q, HipsHeight - bob), (h, HipsHeight), (h + q, HipsHeight - bob), (length, HipsHeight));
        // Keyed even when the lean is 0. Swing and Pose write the same six channels, so a state
        // does not depend on angles left by the one before it.
        Curve(clip, "Hips/Torso", X, (0, lean), (length, lean));
        return clip;
    }

    static AnimationClip Pose(string name, float length, bool loop, (float l, float r) legs, (float l, float r) arms, float hips = HipsHeight)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        // Limbs start at rest, reach the target at 30% of the length and then hold: Jump, 0.5 s
        // long, is in position after 0.15 s.
        Curve(clip, "Hips/LegL", X, (0, 0), (length * 0.3f, legs.l), (length, legs.l));
        Curve(clip, "Hips/LegR", X, (0, 0), (length * 0.3f, legs.r), (length, legs.r));
        Curve(clip, "Hips/Torso/ArmL", X, (0, 0), (length * 0.3f, arms.l), (length, arms.l));
        Curve(clip, "Hips/Torso/ArmR", X, (0, 0), (length * 0.3f, arms.r), (length, arms.r));
        // Unlike the limbs, the hips have their height from the first key. Sit uses 0.5 because
        // here the figure's origin is still at the feet.
        Curve(clip, "Hips", "localPosition.y", (0, hips), (length, hips));
        Curve(clip, "Hips/Torso", X, (0, 0), (length, 0));
        return clip;
    }

    static void Curve(AnimationClip clip, string path, string property, params (float t, float v)[] keys)
    {
        // Keys are used in the order given, so callers list them by rising time.
        var curve = new AnimationCurve(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());
        clip.Curves.Add(new ClipCurve(path, property, curve));
    }
}
