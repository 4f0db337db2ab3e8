using Platform.Physics;

namespace Platform;

/// <summary>Contact callbacks, sent after each physics step to the behaviours of the objects involved.</summary>
public abstract partial class Behaviour
{
    /// <summary>Another collider started to overlap a trigger of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A character controller on this object touched a collider during Move.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
    /// <summary>A joint on this object broke; the argument is the force that broke it.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
}
