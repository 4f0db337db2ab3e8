using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Cars;

/// <summary>One rounded box of a car's looks, in the car's space (y = 0 is the wheel centre at rest, front is +Z).</summary>
public readonly record struct BodyPiece(Vector3 Center, Vector3 Size, float Radius = 0.1f);

/// <summary>
/// How a car looks: painted pieces grouped by the body box they dress, window glass, the cabin's dark inside,
/// dark trim (bumpers, grille), glowing signs, and the left head and tail lamp (the right ones are mirrored).
/// </summary>
public sealed record CarShape
{
    public required IReadOnlyList<(string Box, BodyPiece[] Pieces)> Paint { get; init; }
    public required BodyPiece[] Glass { get; init; }
    public BodyPiece[] Interior { get; init; } = [];
    public BodyPiece[] Trim { get; init; } = [];
    public BodyPiece[] Signs { get; init; } = [];
    public required BodyPiece HeadLamp { get; init; }
    public required BodyPiece TailLamp { get; init; }
}

/// <summary>What <see cref="CarBody.Dress"/> made, for the callers that drive paint and lamps.</summary>
public sealed record CarBodyParts(IReadOnlyList<MeshRenderer> Paint, IReadOnlyList<GameObject> HeadLamps, IReadOnlyList<GameObject> TailLamps);

/// <summary>
/// The one builder of a car's looks, for the catalogue's templates and the demo scenes alike: rounded painted
/// pieces, glass over a dark inside, trim, lamps that glow, and wheels of a tyre, a rim and a hub cap.
/// Faces that meet stay clear of each other (rims and hub caps stand out of the tyre, bodies sit inside the
/// tyres' outer faces, windows are set in from the body sides), so nothing flickers at a distance.
/// </summary>
public static class CarBody
{
    public const string VisualName = "Visual";
    public const string GlassName = "Windows";
    public const string TyreName = "Tyre";
    public const string HubName = "Hub";

    /// <summary>How far a rim stands out of the tyre's side, and a hub cap out of the rim.</summary>
    public const float RimStandOut = 0.03f;
    public const float HubStandOut = 0.03f;

    sealed class Materials
    {
        public required Material Glass, Rubber, Chrome, HeadLamp, TailLamp, Interior, Trim, Sign, Wiper;
        public readonly Dictionary<(CarShape, string), Mesh> Meshes = new();
        public readonly Dictionary<(float, float, int), Mesh> Cylinders = new();
    }

    static readonly PerWorld<Materials?> Shared = new(() => null);

    static Materials Of(World world)
    {
        var m = Shared.Get(world);
        if (m != null) return m;
        m = new Materials
        {
            Glass = new Material(Shaders.Glass) { Name = "CarGlass", Color = new Color(0.22f, 0.29f, 0.35f, 0.6f) },
            Rubber = Lit("CarTyre", new Color(0.05f, 0.05f, 0.05f), 0.2f),
            Chrome = Lit("CarChrome", new Color(0.75f, 0.76f, 0.78f), 0.9f, 1f),
            HeadLamp = Emissive("CarHeadLamp", new Color(0.9f, 0.9f, 0.85f)),
            TailLamp = Emissive("CarTailLamp", new Color(0.55f, 0.05f, 0.03f)),
            Interior = Lit("CarInterior", new Color(0.12f, 0.11f, 0.1f), 0.1f),
            Trim = Lit("CarTrim", new Color(0.08f, 0.08f, 0.09f), 0.4f),
            Sign = Emissive("CarSign", new Color(0.9f, 0.55f, 0.1f)),
            // Brushed steel, not a mirror: it shows against the dark cabin behind the glass.
            Wiper = Lit("CarWiper", new Color(0.62f, 0.63f, 0.65f), 0.35f),
        };
        Shared.Set(world, m);
        return m;
    }

    public static Material Lit(string name, Color c, float smoothness, float metallic = 0f)
    {
        var m = Shapes.Lit(name, c, smoothness);
        m.SetFloat(ShaderNames.Metallic, metallic);
        return m;
    }

    static Material Emissive(string name, Color c)
    {
        var m = Lit(name, c, 0.9f);
        m.EnableKeyword(ShaderNames.EmissionKeyword);
        return m;
    }

    /// <summary>
    /// Dresses <paramref name="root"/> with <paramref name="shape"/>: each body box's pieces become one painted
    /// "Visual" under the box's child (made when the car has no collider for it), then glass, inside, trim, signs and
    /// the lamp pairs. <paramref name="origin"/> moves the whole body (the demo cars stand on their root).
    /// </summary>
    public static CarBodyParts Dress(GameObject root, CarShape shape, Material paint, Vector3 origin = default)
    {
        var mats = Of(root.World);
        var painted = new List<MeshRenderer>();
        foreach (var (box, pieces) in shape.Paint)
        {
            // Body boxes hang at the root's origin (their colliders carry the offsets), so pieces keep car coordinates.
            var slot = root.Transform.Find(box) ?? Child(root.Transform, box).Transform;
            painted.Add(Part(slot, VisualName, Merged(mats, shape, box, pieces), paint, origin).GetComponent<MeshRenderer>()!);
        }
        Part(root.Transform, GlassName, Merged(mats, shape, GlassName, shape.Glass), mats.Glass, origin);
        if (shape.Interior.Length > 0) Part(root.Transform, "Interior", Merged(mats, shape, "Interior", shape.Interior), mats.Interior, origin);
        if (shape.Trim.Length > 0) Part(root.Transform, "Trim", Merged(mats, shape, "Trim", shape.Trim), mats.Trim, origin);
        if (shape.Signs.Length > 0)
            Glow(Part(root.Transform, "Sign", Merged(mats, shape, "Sign", shape.Signs), mats.Sign, origin), new Color(1f, 0.6f, 0.1f) * 2f);
        var lamp = Merged(mats, shape, "HeadLamp", [shape.HeadLamp with { Center = Vector3.Zero }]);
        var tail = Merged(mats, shape, "TailLamp", [shape.TailLamp with { Center = Vector3.Zero }]);
        var heads = new List<GameObject>();
        var tails = new List<GameObject>();
        foreach (var side in new[] { -1f, 1f })
        {
            var mirror = new Vector3(side, 1f, 1f);
            var h = Part(root.Transform, "HeadLamp", lamp, mats.HeadLamp, origin + shape.HeadLamp.Center * mirror);
            Glow(h, new Color(1f, 0.95f, 0.85f) * 1.5f);
            heads.Add(h);
            var t = Part(root.Transform, "TailLamp", tail, mats.TailLamp, origin + shape.TailLamp.Center * mirror);
            Glow(t, new Color(1f, 0.06f, 0.03f) * 1.2f);
            tails.Add(t);
        }
        return new CarBodyParts(painted, heads, tails);
    }

    public const string WipersName = "Wipers";
    public const string WiperSweepState = "Sweep";
    /// <summary>How far a blade swings up from its parked place along the windscreen's foot, and how long a sweep takes.</summary>
    public const float WiperSweepDegrees = 95f, WiperSweepSeconds = 1.2f;

    /// <summary>
    /// Two steel blades on the front face of the windscreen (the glass that reaches furthest forward), parked along its
    /// foot, and an animator whose one looping state swings them up and back once: the wiper animator. The
    /// blades stand 2.5 cm out of the glass and turn in its plane about the car's forward axis.
    /// </summary>
    public static Platform.Animation.Animator Wipers(GameObject root, CarShape shape)
    {
        var mats = Of(root.World);
        var screen = shape.Glass.MaxBy(g => g.Center.Z + g.Size.Z / 2f);
        float front = screen.Center.Z + screen.Size.Z / 2f, foot = screen.Center.Y - screen.Size.Y / 2f;
        float width = screen.Size.X - 2f * screen.Radius;
        float length = MathF.Min(0.44f * width, screen.Size.Y - 0.12f);
        var wipers = Child(root.Transform, WipersName);
        wipers.Tag = GameTags.Wiper;
        wipers.Transform.LocalPosition = new Vector3(0f, foot + 0.06f, front + 0.025f);
        var clip = new Platform.Animation.AnimationClip(WiperSweepState) { Loop = true };
        var swing = new Platform.Animation.AnimationCurve();
        // Eased at both ends, as a blade slows to turn round.
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            swing.AddKey(t * WiperSweepSeconds, WiperSweepDegrees * (1f - MathF.Cos(2f * MathF.PI * t)) / 2f);
        }
        foreach (var (name, x) in new[] { ("BladeL", -width / 2f + 0.04f), ("BladeR", 0.04f) })
        {
            var pivot = Child(wipers.Transform, name);
            pivot.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            Shapes.Box(pivot.Transform, "Arm", new Vector3(length / 2f, 0f, 0f), new Vector3(length, 0.04f, 0.02f), mats.Wiper);
            clip.SetCurve(name, "localEulerAngles.z", swing);
        }
        var controller = new Platform.Animation.AnimatorController("Wipers");
        controller.BaseLayer.AddState(WiperSweepState, clip);
        var animator = wipers.AddComponent<Platform.Animation.Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A drivable car's looks: its body, and a tyre with its hub cap on every wheel model of its controller.</summary>
    public static CarBodyParts Dress(GameObject root, CarShape shape, Material paint, Platform.Vehicle.VehicleController car, float wheelRadius, float wheelWidth)
    {
        var parts = Dress(root, shape, paint);
        foreach (var w in car.AllWheels)
            if (w.WheelModel != null) Wheel(w.WheelModel, wheelRadius, wheelWidth);
        return parts;
    }

    /// <summary>
    /// A wheel on its model: a tyre turned to roll about the car's X axis and a hub cap. Rims go on with
    /// <see cref="Rim"/>; the cap stands out of every rim, so the two never share a face.
    /// </summary>
    public static GameObject Wheel(Transform model, float radius, float width)
    {
        var mats = Of(model.World);
        var tyre = Shapes.MeshChild(model, TyreName, Cylinder(mats, radius, width, 28), mats.Rubber);
        // The cylinder stands on Y; wheels turn about the car's X axis.
        tyre.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        Shapes.MeshChild(tyre.Transform, HubName, Cylinder(mats, radius * 0.2f, width + 2f * (RimStandOut + HubStandOut), 12), mats.Chrome);
        return tyre;
    }

    /// <summary>A rim disc of <paramref name="share"/> of the tyre's radius on a wheel model, standing out of the tyre.</summary>
    public static GameObject Rim(Transform model, string name, float radius, float width, float share, int segments, Material? material = null)
    {
        var mats = Of(model.World);
        share = Math.Clamp(share, 0.3f, 0.8f);
        var rim = Shapes.MeshChild(model, name, Cylinder(mats, radius * share, width + 2f * RimStandOut, segments), material ?? mats.Chrome);
        rim.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        return rim;
    }

    static Mesh Cylinder(Materials mats, float radius, float height, int segments)
    {
        var key = (radius, height, segments);
        if (!mats.Cylinders.TryGetValue(key, out var mesh)) mats.Cylinders[key] = mesh = Primitives.Cylinder(radius, height, segments);
        return mesh;
    }

    static Mesh Merged(Materials mats, CarShape shape, string key, BodyPiece[] pieces)
    {
        if (mats.Meshes.TryGetValue((shape, key), out var mesh)) return mesh;
        var b = new MeshBuilder();
        foreach (var p in pieces)
            b.Append(Primitives.RoundedBox(p.Size, p.Radius, p.Radius > 0.06f ? 3 : 1), Matrix4x4.CreateTranslation(p.Center));
        mesh = b.ToMesh("Car" + key);
        mats.Meshes[(shape, key)] = mesh;
        return mesh;
    }

    static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = Shapes.MeshChild(parent, name, mesh, material);
        go.Transform.LocalPosition = position;
        return go;
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Sets a lamp's glow through its property block, leaving the shared lamp material alone.</summary>
    public static void Glow(GameObject lamp, Color emission)
    {
        var b = new MaterialPropertyBlock();
        b.SetColor(ShaderNames.EmissionColor, emission);
        lamp.GetComponent<MeshRenderer>()!.SetPropertyBlock(b);
    }
}
