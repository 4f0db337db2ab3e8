using System.Numerics;

namespace Platform.Physics;

/// <summary>How a force passed to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, mass-dependent.</summary>
    Force = 0,
    /// <summary>Continuous acceleration, independent of mass.</summary>
    Acceleration = 5,
    /// <summary>Instant change of momentum, mass-dependent.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity, independent of mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes of a rigid body that physics may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation { None = 0, Interpolate = 1, Extrapolate = 2 }

public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A joint axis: held, limited or free.</summary>
public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "Default";
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name) => Name = name;
}

/// <summary>What a ray or a sweep met.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>Index of the triangle of a mesh collider that was hit, -1 for other shapes.</summary>
    public int TriangleIndex;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform? Transform => Rigidbody != null ? Rigidbody.Transform : Collider?.Transform;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} d={Distance:F3}";
}

/// <summary>One point of contact of a collision.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider, float impulse)
{
    public Vector3 Point { get; } = point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; } = separation;
    public Collider ThisCollider { get; } = thisCollider;
    public Collider OtherCollider { get; } = otherCollider;
    public float Impulse { get; } = impulse;
}

/// <summary>A contact between this object's collider and another, as the receiving side sees it.</summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts, Vector3 impulse)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Rigidbody != null ? Rigidbody.Transform : Collider.Transform;
    /// <summary>Velocity of the other body relative to this one at the moment the contact was found.</summary>
    public Vector3 RelativeVelocity { get; }
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    /// <summary>Total impulse the solver applied to resolve the contact.</summary>
    public Vector3 Impulse { get; }
    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>What a character controller ran into while moving.</summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }
}
