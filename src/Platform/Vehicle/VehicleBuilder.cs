/*
 * Turns a table of dimensions and tuning into a hierarchy of physics objects with a vehicle
 * controller wired to them. Build sets up the root body and its boxes, copies the tuning to the
 * controller, then calls Wheel for each corner and each side of the extra axles, and finally
 * places two camera anchors. The wheel height comes from RestCompression, so changes to mass,
 * spring, suspension travel or axle count also move the wheel mounts.
 */
using Platform.Animation;
using System.Numerics;
using Platform.Physics;

namespace Platform.Vehicle;

/// <summary>Dimensions and tuning of a vehicle the builder makes: body boxes, axles, suspension, engine.</summary>
public sealed class VehicleSpec
{
    public string Name = "Car";
    /// <summary>The layer of the root and every part the builder makes.</summary>
    public int Layer = Layers.Default;
    public float Mass = 1400f;
    /// <summary>Solid boxes of the body (name, centre, size), in the car's local space; y = 0 is the wheel centre at rest.</summary>
    public List<(string name, Vector3 center, Vector3 size)> BodyBoxes = [("Body", new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.9f, 4.2f))];
    public Vector3 CenterOfMass = new(0f, 0.05f, 0.05f);
    public float WheelRadius = 0.35f;
    public float WheelWidth = 0.25f;
    public float WheelMass = 20f;
    /// <summary>
    /// Distance between left and right wheel centres; each sits half of it from the middle, 0.8 by
    /// default.
    /// </summary>
    public float TrackWidth = 1.6f;
    /// <summary>
    /// Axle positions are local z with forward positive, so the defaults give a wheelbase of 2.7.
    /// </summary>
    public float FrontAxle = 1.35f;
    public float RearAxle = -1.35f;
    /// <summary>Further rear axles (trucks), as local z positions.</summary>
    public float[] ExtraRearAxles = [];
    public float SuspensionDistance = 0.25f;
    public float Spring = 45000f;
    public float Damper = 4500f;
    /// <summary>
    /// A fraction of SuspensionDistance, not a length: 0.4 of 0.25 is 0.1.
    /// </summary>
    public float TargetPosition = 0.4f;
    public WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.6f, 1f);
    public WheelFrictionCurve SidewaysFriction = new(0.25f, 1f, 0.6f, 0.75f, 1f);
    public DriveType Drive = DriveType.RWD;
    public float MaxEngineTorque = 260f;
    public float MaxEngineRpm = 6500f;
    public float[] GearRatios = [3.5f, 2.2f, 1.5f, 1.15f, 0.9f];
    public float FinalRatio = 3.6f;
    public float MaxSpeed = 190f;
    public float BrakeTorque = 2500f;
    public float FuelTankCapacity = 60f;
    public float FuelConsumptionRate = 0.05f;
    /// <summary>
    /// Null leaves the controller's own curve in place.
    /// </summary>
    public AnimationCurve? SteerAngleCurve;
    public float AntiRoll = 3000f;
    public float DownForce = 25f;

    /// <summary>Compression of a wheel at rest with the weight shared evenly.</summary>
    public float RestCompression
    {
        get
        {
            // Four standard wheels plus two for each extra axle. With the defaults each carries
            // 1400 * 9.81 / 4 = 3433.5 N, which compresses the spring by 0.076; with the 0.1 of
            // the target position that makes about 0.176.
            int wheels = 4 + 2 * ExtraRearAxles.Length;
            float load = Mass * 9.81f / wheels;
            // The lower bound of 1 keeps a zero spring from dividing by zero.
            return TargetPosition * SuspensionDistance + load / MathF.Max(Spring, 1f);
        }
    }
}

/// <summary>
/// Builds a drivable vehicle under a root object: rigid body, body boxes, centre-of-mass object, wheels with their
/// physics and the vehicle controller wired to them, and empty wheel-model objects for content to dress.
/// The root sits at wheel-centre height when the car rests.
/// </summary>
public static class VehicleBuilder
{
    public static VehicleController Build(GameObject root, VehicleSpec design)
    {
        // Set before any child is made, because Child copies the layer of its parent.
        root.Layer = design.Layer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = design.Mass;
        rb.LinearDamping = 0.02f;
        rb.AngularDamping = 0.1f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;

        foreach (var (name, center, size) in design.BodyBoxes)
        {
            var part = Child(root, name);
            var box = part.AddComponent<BoxCollider>();
            // The offset goes on the collider and the child stays at the root's origin, so the
            // centres in the design are read in the car's space.
            box.Center = center;
            box.Size = size;
        }
        var com = Child(root, "COM");
        com.Transform.LocalPosition = design.CenterOfMass;

        var car = root.AddComponent<VehicleController>();
        root.AddComponent<VehicleEngineSound>();
        car.Rigid = rb;
        car.CenterOfMassObject = com.Transform;
        car.WheelDrive = design.Drive;
        car.MaxEngineTorque = design.MaxEngineTorque;
        car.MaxEngineRpm = design.MaxEngineRpm;
        // Cloned so that cars built from one design don't share an array; changing the gears of
        // one leaves the others alone.
        car.GearRatios = (float[])design.GearRatios.Clone();
        car.FinalRatio = design.FinalRatio;
        car.MaxSpeed = design.MaxSpeed;
        car.BrakeTorque = design.BrakeTorque;
        car.FuelTankCapacity = design.FuelTankCapacity;
        // The car starts with a full tank.
        car.FuelTank = design.FuelTankCapacity;
        car.FuelConsumptionRate = design.FuelConsumptionRate;
        // The curve is shared by reference, so editing its keys affects each car built with it.
        if (design.SteerAngleCurve != null) car.SteerAngleCurve = design.SteerAngleCurve;
        car.AntiRollFrontHorizontal = car.AntiRollRearHorizontal = design.AntiRoll;
        car.DownForce = design.DownForce;

        // Physics wheels and visible models hang under separate parents, with the same name for
        // both halves of a wheel.
        var wheels = Child(root, "Wheels");
        var models = Child(root, "WheelModels");
        float half = design.TrackWidth / 2f;
        car.FrontLeftWheel = Wheel(wheels, models, "FL", new Vector3(-half, 0f, design.FrontAxle), design, front: true, out car.FrontLeftWheelModel);
        car.FrontRightWheel = Wheel(wheels, models, "FR", new Vector3(half, 0f, design.FrontAxle), design, front: true, out car.FrontRightWheelModel);
        car.RearLeftWheel = Wheel(wheels, models, "RL", new Vector3(-half, 0f, design.RearAxle), design, front: false, out car.RearLeftWheelModel);
        car.RearRightWheel = Wheel(wheels, models, "RR", new Vector3(half, 0f, design.RearAxle), design, front: false, out car.RearRightWheelModel);
        var extra = new List<VehicleWheel>();
        var extraModels = new List<Transform>();
        for (int i = 0; i < design.ExtraRearAxles.Length; i++)
        {
            float z = design.ExtraRearAxles[i];
            // Even numbers are left and odd ones right: the first extra axle makes ExtraR_0 and
            // ExtraR_1, the second ExtraR_2 and ExtraR_3. Wheels and models are added in the same
            // order, so an index means the same wheel in both arrays.
            extra.Add(Wheel(wheels, models, $"ExtraR_{2 * i}", new Vector3(-half, 0f, z), design, front: false, out var ml));
            extra.Add(Wheel(wheels, models, $"ExtraR_{2 * i + 1}", new Vector3(half, 0f, z), design, front: false, out var mr));
            extraModels.Add(ml);
            extraModels.Add(mr);
        }
        car.ExtraRearWheels = extra.ToArray();
        car.ExtraRearWheelModels = extraModels.ToArray();
        // Called after the wheel fields and arrays above are filled in, so keep it below them when
        // adding wheels.
        car.RefreshWheelList();

        var hood = Child(root, "HoodCamera");
        // Based on the highest box top: by default 0.9 * 0.8 + 0.2 = 0.92 up and 0.405 forward.
        // The design needs at least one body box, since Max throws on an empty list.
        hood.Transform.LocalPosition = new Vector3(0f, design.BodyBoxes.Max(b => b.center.Y + b.size.Y / 2f) * 0.8f + 0.2f, design.FrontAxle * 0.3f);
        car.HoodCameraAnchor = hood.Transform;
        var wheelCam = Child(root, "WheelCamera");
        // Just outside the left rear wheel, at (-1.25, 0.2, -1.15) with the defaults.
        wheelCam.Transform.LocalPosition = new Vector3(-half - 0.45f, 0.2f, design.RearAxle + 0.2f);
        car.WheelCameraAnchor = wheelCam.Transform;
        return car;
    }

    /// <summary>
    /// Makes one wheel and its empty model object. The model is stored on the wheel and also handed
    /// out, because the controller keeps its own reference to it.
    /// </summary>
    static VehicleWheel Wheel(GameObject wheels, GameObject models, string name, Vector3 center, VehicleSpec design, bool front, out Transform model)
    {
        var go = Child(wheels, name);
        // The wheel hangs from its object: at rest its centre is at y = 0 of the car.
        go.Transform.LocalPosition = center + new Vector3(0f, design.SuspensionDistance - design.RestCompression, 0f);
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = design.WheelRadius;
        wc.Mass = design.WheelMass;
        wc.SuspensionDistance = design.SuspensionDistance;
        wc.SuspensionSpring = new JointSpring(design.Spring, design.Damper, design.TargetPosition);
        wc.ForwardFriction = design.ForwardFriction;
        wc.SidewaysFriction = design.SidewaysFriction;
        var w = go.AddComponent<VehicleWheel>();
        w.WheelCollider = wc;
        w.CanSteer = front;
        // A drive type other than FWD or RWD powers all wheels; extra axles count as rear.
        w.CanPower = design.Drive switch { DriveType.FWD => front, DriveType.RWD => !front, _ => true };
        w.CanBrake = true;
        w.CanHandbrake = !front;
        var m = Child(models, name);
        // Placed at the resting wheel centre, not at the raised suspension mount.
        m.Transform.LocalPosition = center;
        w.WheelModel = m.Transform;
        model = m.Transform;
        return w;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.World, name) { Layer = parent.Layer };
        // Passing false keeps the local transform, so the child follows the parent's pose instead
        // of holding its place in the world.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
