/*
 * Builds five placeable props from simple shapes and registers a builder for each under its
 * resource name. A builder receives an empty root, calls Common for the layer, network components,
 * collider and ground root, and then hangs the visible pieces under it. Heights are measured from
 * the root's origin, which is the ground, so a piece resting on the floor is centred at half its
 * own height.
 */
using System.Numerics;
using Game.Avatars.Props;
using Game.Core.OwnerCleanup;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Content.Props;

/// <summary>
/// The five props a player places, as network resources named like their objects: a traffic cone, a road barrier,
/// a warning sign, a wooden crate and a street lamp. Each has its pivot and its ground root ("ZeminRoot") at its
/// foot, a network view, the placed-prop component and the owner record.
/// </summary>
public static class PropTemplates
{
    /// <summary>
    /// These names are the keys the templates are registered under, so code that creates a prop
    /// must ask for exactly the same string.
    /// </summary>
    public const string Cone = "PropCone";
    public const string Barrier = "PropBarrier";
    public const string Sign = "PropSign";
    public const string Crate = "PropCrate";
    public const string Lamp = "PropLamp";

    /// <summary>In button order 1..5.</summary>
    public static readonly string[] Names = [Cone, Barrier, Sign, Crate, Lamp];
    /// <summary>
    /// Matched to Names by index: entry 2 is the sign in both. A new prop needs an entry at the
    /// same place in each, and its own line in Register.
    /// </summary>
    public static readonly string[] Labels = ["Cone", "Barrier", "Sign", "Crate", "Lamp"];

    /// <summary>
    /// Has to run for a world before a prop is requested there by name.
    /// </summary>
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(Cone, BuildCone);
        world.Resources.RegisterTemplate(Barrier, BuildBarrier);
        world.Resources.RegisterTemplate(Sign, BuildSign);
        world.Resources.RegisterTemplate(Crate, BuildCrate);
        world.Resources.RegisterTemplate(Lamp, BuildLamp);
    }

    /// <summary>
    /// The part shared by all five props. The collider size is given as a whole box standing on the
    /// ground and need not match the visible pieces exactly.
    /// </summary>
    static void Common(GameObject root, Vector3 colliderSize)
    {
        // Set before the ground root is made, because that child copies its layer from here.
        root.Layer = GameLayers.Prop;
        root.AddComponent<NetworkView>();
        root.AddComponent<VG_NetPlacedObject>();
        root.AddComponent<VG_AutoOwnerId>();
        var col = root.AddComponent<BoxCollider>();
        col.Size = colliderSize;
        // A box collider is centred on its Center, so it is raised by half its height: the cone's
        // 0.75 gives 0.375, and the box reaches from 0 to 0.75.
        col.Center = new Vector3(0f, colliderSize.Y / 2f, 0f);
        var ground = new GameObject(LookPlacement.DefaultGroundRootName) { Layer = root.Layer };
        // Keeping the local position leaves the ground root at the prop's origin, level with its
        // foot.
        ground.Transform.SetParent(root.Transform, false);
    }

    static void BuildCone(GameObject root)
    {
        Common(root, new Vector3(0.4f, 0.75f, 0.4f));
        var orange = Shapes.Lit("ConeOrange", new Color(1f, 0.42f, 0.05f), 0.35f);
        var white = Shapes.Lit("ConeStripe", new Color(0.95f, 0.95f, 0.95f), 0.4f);
        // The base is 0.46 wide and the collider 0.4, so its rim sticks out 0.03 on each side
        // without colliding.
        Shapes.Box(root.Transform, "Base", new Vector3(0f, 0.02f, 0f), new Vector3(0.46f, 0.04f, 0.46f), Shapes.Lit("ConeBase", new Color(0.1f, 0.1f, 0.1f), 0.2f));
        var body = Shapes.MeshChild(root.Transform, "Body", RenderWorld.Of(root.World).SharedPrimitive(PrimitiveType.Cone), orange);
        body.Transform.LocalPosition = new Vector3(0f, 0.38f, 0f);
        body.Transform.LocalScale = new Vector3(0.36f, 0.7f, 0.36f);
        // The stripe is a cylinder pushed through the cone and shows only where it is wider than
        // the cone at that height. Moved lower, it would need a larger width.
        var band = Shapes.MeshChild(root.Transform, "Stripe", RenderWorld.Of(root.World).SharedPrimitive(PrimitiveType.Cylinder), white);
        band.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
        band.Transform.LocalScale = new Vector3(0.19f, 0.05f, 0.19f);
    }

    static void BuildBarrier(GameObject root)
    {
        Common(root, new Vector3(2f, 1f, 0.3f));
        var red = Shapes.Lit("BarrierRed", new Color(0.85f, 0.1f, 0.1f), 0.4f);
        var white = Shapes.Lit("BarrierWhite", new Color(0.95f, 0.95f, 0.95f), 0.4f);
        // Board centres run -0.8, -0.4, 0, 0.4, 0.8. At 0.4 wide they touch and fill -1 to 1, the
        // collider's full width. Even boards are red, so both ends are red.
        for (int i = 0; i < 5; i++)
            Shapes.Box(root.Transform, "Board" + i, new Vector3(-0.8f + i * 0.4f, 0.8f, 0f), new Vector3(0.4f, 0.22f, 0.06f), i % 2 == 0 ? red : white);
        var foot = Shapes.Lit("BarrierFoot", new Color(0.2f, 0.2f, 0.22f), 0.3f);
        // One post and one foot near each end. The feet are 0.5 deep, so they reach beyond the 0.3
        // deep collider at front and back.
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            Shapes.Box(root.Transform, "Post", new Vector3(x, 0.45f, 0f), new Vector3(0.06f, 0.9f, 0.06f), foot);
            Shapes.Box(root.Transform, "Foot", new Vector3(x, 0.03f, 0f), new Vector3(0.12f, 0.06f, 0.5f), foot);
        }
    }

    static void BuildSign(GameObject root)
    {
        Common(root, new Vector3(0.8f, 1.6f, 0.2f));
        var pole = Shapes.Lit("SignPole", new Color(0.6f, 0.62f, 0.65f), 0.6f);
        Shapes.Box(root.Transform, "Pole", new Vector3(0f, 0.6f, 0f), new Vector3(0.06f, 1.2f, 0.06f), pole);
        Shapes.Box(root.Transform, "Foot", new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.04f, 0.5f), pole);
        var face = Shapes.MeshChild(root.Transform, "Face", RenderWorld.Of(root.World).SharedPrimitive(PrimitiveType.Cylinder), Shapes.Lit("SignRed", new Color(0.85f, 0.08f, 0.08f), 0.5f));
        face.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.05f);
        // A cylinder stands along Y; a quarter turn about X points its flat ends along Z. Scale
        // applies before the turn, so the small Y value is the disc's thickness, not its height.
        face.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        face.Transform.LocalScale = new Vector3(0.7f, 0.02f, 0.7f);
        // Centred 0.025 in front of the disc's centre, so the white bar shows on the +Z side only.
        Shapes.Box(root.Transform, "Bar", new Vector3(0f, 1.3f, 0.075f), new Vector3(0.45f, 0.1f, 0.01f), Shapes.Lit("SignWhite", new Color(0.97f, 0.97f, 0.97f), 0.5f));
    }

    static void BuildCrate(GameObject root)
    {
        Common(root, new Vector3(0.9f, 0.9f, 0.9f));
        var wood = Shapes.Lit("CrateWood", new Color(0.62f, 0.45f, 0.25f), 0.2f);
        var dark = Shapes.Lit("CrateSlat", new Color(0.42f, 0.29f, 0.15f), 0.2f);
        Shapes.Box(root.Transform, "Box", new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), wood);
        // The slats are 0.92 wide around a 0.9 box, so they stand out 0.01 on each side and their
        // faces do not flicker against the wood.
        foreach (float y in new[] { 0.1f, 0.8f })
            Shapes.Box(root.Transform, "Slat", new Vector3(0f, y, 0f), new Vector3(0.92f, 0.08f, 0.92f), dark);
        // Centred at 0.42 and 0.08 wide, the edges end at 0.46, flush with the slats.
        foreach (float x in new[] { -0.42f, 0.42f })
            Shapes.Box(root.Transform, "Edge", new Vector3(x, 0.45f, 0f), new Vector3(0.08f, 0.92f, 0.92f), dark);
    }

    static void BuildLamp(GameObject root)
    {
        Common(root, new Vector3(0.4f, 3.2f, 0.4f));
        var iron = Shapes.Lit("LampIron", new Color(0.12f, 0.13f, 0.14f), 0.6f);
        Shapes.Box(root.Transform, "Base", new Vector3(0f, 0.1f, 0f), new Vector3(0.35f, 0.2f, 0.35f), iron);
        Shapes.Box(root.Transform, "Post", new Vector3(0f, 1.5f, 0f), new Vector3(0.1f, 3f, 0.1f), iron);
        var glow = Shapes.Lit("LampGlow", new Color(1f, 0.9f, 0.6f), 0.8f);
        // The keyword switches emission on in the shader; without it the colour set next would
        // have no effect. Only the bulb's surface glows, as no light source is added here.
        glow.EnableKeyword(ShaderNames.EmissionKeyword);
        glow.SetColor(ShaderNames.EmissionColor, new Color(1f, 0.85f, 0.5f));
        var bulb = Shapes.MeshChild(root.Transform, "Bulb", RenderWorld.Of(root.World).SharedPrimitive(PrimitiveType.Sphere), glow);
        // The post ends at 3.0, so the bulb sits on its top, and the cap above starts at 3.27,
        // over the collider's 3.2.
        bulb.Transform.LocalPosition = new Vector3(0f, 3.1f, 0f);
        bulb.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        Shapes.Box(root.Transform, "Cap", new Vector3(0f, 3.3f, 0f), new Vector3(0.45f, 0.06f, 0.45f), iron);
    }
}
