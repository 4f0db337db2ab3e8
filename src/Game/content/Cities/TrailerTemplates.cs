using System.Numerics;
using Game.Missions.Trailers;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Content.Cities;

/// <summary>
/// The load missions' trailers, registered as network resources under their names: a box trailer hitched by RPC
/// and a tanker whose pose streams against the hitch. A hitched box trailer sits with its origin on the truck's, so
/// its body lies <see cref="BodyOffset"/> behind its origin, with a drawbar reaching forward to the truck.
/// </summary>
public static class TrailerTemplates
{
    public const string BoxTrailer = "BoxTrailer";
    public const string TankTrailer = "TankTrailer";
    public const string DeliveryTag = "TrailerDelivery";
    /// <summary>How far behind its origin a trailer's body centre is: behind the longest truck's tail.</summary>
    public const float BodyOffset = 9f;
    public const float Length = 7f;
    const float WheelRadius = 0.45f;

    public static readonly string[] Names = [BoxTrailer, TankTrailer];

    /// <summary>The tip of the drawbar, in the trailer's space: what a truck's hitch point must be near to hitch.</summary>
    public static Vector3 DrawbarTip => new(0f, 0.45f, -BodyOffset + Length / 2f + DrawbarLength);
    const float DrawbarLength = 1.2f;

    public static void Register(World world)
    {
        world.Tags.Define(DeliveryTag, TrailerTagSync.HitchTag);
        world.Resources.RegisterTemplate(BoxTrailer, root => Build(root, tanker: false));
        world.Resources.RegisterTemplate(TankTrailer, root => Build(root, tanker: true));
    }

    static void Build(GameObject root, bool tanker)
    {
        // The delivery zones compare the entering collider's object with the trailer: the tag and the body collider
        // sit on the root itself.
        root.Tag = DeliveryTag;
        root.Layer = GameLayers.Vehicle;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1800f;
        rb.LinearDamping = 0.05f;
        rb.AngularDamping = 0.2f;
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 1.1f, -BodyOffset);
        body.Size = new Vector3(2.3f, 1.6f, Length);

        var paint = Shapes.Lit(tanker ? "TankerPaint" : "BoxTrailerPaint", tanker ? new Color(0.8f, 0.8f, 0.82f) : new Color(0.2f, 0.45f, 0.75f), tanker ? 0.8f : 0.35f);
        var dark = Shapes.Lit("TrailerChassis", new Color(0.12f, 0.12f, 0.13f), 0.2f);
        if (tanker)
        {
            var tank = Shapes.MeshChild(root.Transform, "Tank", Primitives.Cylinder(1.1f, Length), paint);
            tank.Transform.LocalPosition = new Vector3(0f, 1.5f, -BodyOffset);
            tank.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        }
        else Shapes.Box(root.Transform, "Box", new Vector3(0f, 1.5f, -BodyOffset), new Vector3(2.4f, 2.2f, Length), paint);
        Shapes.Box(root.Transform, "Chassis", new Vector3(0f, 0.45f, -BodyOffset), new Vector3(2f, 0.2f, Length), dark);
        Shapes.Box(root.Transform, "Drawbar", new Vector3(0f, 0.45f, -BodyOffset + Length / 2f + DrawbarLength / 2f), new Vector3(0.16f, 0.12f, DrawbarLength), dark);

        var wheels = new List<WheelCollider>();
        var models = new List<Transform>();
        // A front axle under the nose and two at the back: a trailer stands on its own.
        foreach (float z in new[] { -BodyOffset + 2.6f, -BodyOffset - 1.6f, -BodyOffset - 2.9f })
            foreach (float x in new[] { -1.05f, 1.05f })
            {
                var w = new GameObject("Wheel") { Layer = root.Layer };
                w.Transform.SetParent(root.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, WheelRadius, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = WheelRadius;
                wc.SuspensionDistance = 0.2f;
                wc.SuspensionSpring = new JointSpring(60000f, 6000f, 0.5f);
                wheels.Add(wc);
                // The holder follows the wheel's pose; the tyre inside it lies on its side.
                var holder = new GameObject("WheelModel");
                holder.Transform.SetParent(root.Transform, false);
                holder.Transform.LocalPosition = w.Transform.LocalPosition;
                var tyre = Shapes.MeshChild(holder.Transform, "Tyre", Primitives.Cylinder(WheelRadius, 0.3f), dark);
                tyre.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
                models.Add(holder.Transform);
            }
        var trailer = root.AddComponent<Trailer>();
        trailer.Wheel_Colliders = wheels.ToArray();
        trailer.Wheel_Transforms = models.ToArray();
        trailer.centerOfMass = new Vector3(0f, 0.9f, -BodyOffset);

        var view = root.AddComponent<NetworkView>();
        view.Synchronization = ViewSynchronization.UnreliableOnChange;
        if (tanker) view.ObservedComponents.Add(root.AddComponent<TrailerTagSync>());
        else root.AddComponent<TrailerNetController>();
    }
}
