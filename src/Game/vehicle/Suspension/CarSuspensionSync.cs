/*
 * Passes suspension and camber values to VehicleCustomization and keeps the car's copies on other
 * phones in step. A setting has three methods: a setter for local callers, an Apply method that
 * only changes this copy, and an RPC handler for the other phones. The setter calls Apply and then
 * Send; the handler checks the sender through Accept and then calls the same Apply. Both ways
 * share the car and the view found in Awake, so Awake must have run before a value can be sent or
 * accepted.
 */
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Vehicle.Suspension;

/// <summary>
/// The car's air suspension and camber, the same on every copy: a setter applies its value here at once and, on the
/// owner's phone, sends it buffered to the others, each setting replacing its own last call, so a later joiner gets
/// the latest value of each and the room's buffer stays small. Copies take values only from the car's owner.
/// </summary>
public sealed class CarSuspensionSync : Behaviour
{
    public VehicleController? car;
    /// <summary>
    /// Null when this object has no view of its own; Send then does nothing and Accept refuses,
    /// while local setters still work.
    /// </summary>
    NetworkView? _pv;

    /// <summary>The eleven RPC names, one per setting.</summary>
    public static readonly string[] RpcNames =
    [
        "RPC_SetFrontSuspensionDistance",
        "RPC_SetRearSuspensionDistance",
        "RPC_SetFrontSpringDamper",
        "RPC_SetRearSpringDamper",
        "RPC_SetFrontSpringForce",
        "RPC_SetRearSpringForce",
        "RPC_SetFrontTargetPos",
        "RPC_SetRearTargetPos",
        "RPC_SetAllTargetPos",
        "RPC_SetFrontCamber",
        "RPC_SetRearCamber",
    ];

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        // A car that is already set is kept; otherwise this object is searched before its parents.
        car ??= GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>(true);
    }

    /// <summary>The view this sync sends through (the dance sends its frames there too).</summary>
    public NetworkView? View => _pv;

    /// <summary>
    /// The name serves twice, as the method to call and as the key of the buffered call it
    /// replaces. It must therefore match the handler's method name exactly, and two settings must
    /// not share one. Nothing goes out when offline or when the car belongs to another phone.
    /// </summary>
    void Send(string rpc, float v)
    {
        if (float.IsFinite(v) && _pv != null && _pv.IsMine && LocalAuthority.IsOnline(World)) _pv.RPCReplacing(rpc, RpcTarget.OthersBuffered, rpc, v);
    }

    /// <summary>A value from the network: only the car's owner may send one, and only a finite one.</summary>
    bool Accept(float v, NetMessageInfo info) => float.IsFinite(v) && _pv != null && info.SenderActor == _pv.OwnerActorNr;

    /// <summary>
    /// Checks for a finite number again because local setters arrive here without passing Accept:
    /// NaN or infinity is neither applied nor sent. With no car known the value is dropped, not
    /// kept for later.
    /// </summary>
    void Apply(Action<VehicleController, float> set, float v)
    {
        if (car != null && float.IsFinite(v)) set(car, v);
    }

    /// <summary>
    /// Applied here first because the call goes to the others only and does not come back to this
    /// phone. On a phone that does not own the car, Send stops and the change stays local.
    /// </summary>
    public void SetFrontSuspensionDistance(float v)
    {
        ApplyFrontSuspDistance(v);
        Send("RPC_SetFrontSuspensionDistance", v);
    }

    /// <summary>
    /// For a change on this copy alone: nothing is sent, whoever owns the car.
    /// </summary>
    public void ApplyFrontSuspDistance(float v) => Apply(VehicleCustomization.SetFrontSuspensionsDistances, v);

    /// <summary>
    /// Calls the Apply method rather than the setter, since a received value has only to change
    /// this copy.
    /// </summary>
    [NetRpc]
    void RPC_SetFrontSuspensionDistance(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyFrontSuspDistance(v);
    }

    public void SetRearSuspensionDistance(float v)
    {
        ApplyRearSuspDistance(v);
        Send("RPC_SetRearSuspensionDistance", v);
    }

    public void ApplyRearSuspDistance(float v) => Apply(VehicleCustomization.SetRearSuspensionsDistances, v);

    [NetRpc]
    void RPC_SetRearSuspensionDistance(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyRearSuspDistance(v);
    }

    public void SetFrontSpringDamper(float v)
    {
        ApplyFrontSpringDamper(v);
        Send("RPC_SetFrontSpringDamper", v);
    }

    public void ApplyFrontSpringDamper(float v) => Apply(VehicleCustomization.SetFrontSuspensionsSpringDamper, v);

    [NetRpc]
    void RPC_SetFrontSpringDamper(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyFrontSpringDamper(v);
    }

    public void SetRearSpringDamper(float v)
    {
        ApplyRearSpringDamper(v);
        Send("RPC_SetRearSpringDamper", v);
    }

    public void ApplyRearSpringDamper(float v) => Apply(VehicleCustomization.SetRearSuspensionsSpringDamper, v);

    [NetRpc]
    void RPC_SetRearSpringDamper(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyRearSpringDamper(v);
    }

    public void SetFrontSpringForce(float v)
    {
        ApplyFrontSpringForce(v);
        Send("RPC_SetFrontSpringForce", v);
    }

    public void ApplyFrontSpringForce(float v) => Apply(VehicleCustomization.SetFrontSuspensionsSpringForce, v);

    [NetRpc]
    void RPC_SetFrontSpringForce(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyFrontSpringForce(v);
    }

    public void SetRearSpringForce(float v)
    {
        ApplyRearSpringForce(v);
        Send("RPC_SetRearSpringForce", v);
    }

    public void ApplyRearSpringForce(float v) => Apply(VehicleCustomization.SetRearSuspensionsSpringForce, v);

    [NetRpc]
    void RPC_SetRearSpringForce(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyRearSpringForce(v);
    }

    public void SetFrontTargetPos(float v)
    {
        ApplyFrontTargetPos(v);
        Send("RPC_SetFrontTargetPos", v);
    }

    public void ApplyFrontTargetPos(float v) => Apply(VehicleCustomization.SetFrontSuspensionsTargetPos, v);

    [NetRpc]
    void RPC_SetFrontTargetPos(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyFrontTargetPos(v);
    }

    public void SetRearTargetPos(float v)
    {
        ApplyRearTargetPos(v);
        Send("RPC_SetRearTargetPos", v);
    }

    public void ApplyRearTargetPos(float v) => Apply(VehicleCustomization.SetRearSuspensionsTargetPos, v);

    [NetRpc]
    void RPC_SetRearTargetPos(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyRearTargetPos(v);
    }

    /// <summary>
    /// Has a key of its own, so it replaces neither the front nor the rear call in the buffer.
    /// Front 0.3 followed by all 0.5 leaves two buffered calls, not one.
    /// </summary>
    public void SetAllTargetPos(float v)
    {
        ApplyAllTargetPos(v);
        Send("RPC_SetAllTargetPos", v);
    }

    public void ApplyAllTargetPos(float v) => Apply(VehicleCustomization.SetAllSuspensionsTargetPos, v);

    [NetRpc]
    void RPC_SetAllTargetPos(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyAllTargetPos(v);
    }

    public void SetFrontCamber(float v)
    {
        ApplyFrontCamber(v);
        Send("RPC_SetFrontCamber", v);
    }

    public void ApplyFrontCamber(float v) => Apply(VehicleCustomization.SetFrontCambers, v);

    [NetRpc]
    void RPC_SetFrontCamber(float v, NetMessageInfo info)
    {
        if (Accept(v, info)) ApplyFrontCamber(v);
    }

    /// <summary>
    /// On the owner's phone while online, -2 followed by -3 applies both here in turn but leaves
    /// only -3 buffered for a later joiner.
    /// </summary>
    public void SetRearCamber(float v)
    {
        ApplyRearCamber(v);
        Send("RPC_SetRearCamber", v);
    }

    public void ApplyRearCamber(float v) => Apply(VehicleCustomization.SetRearCambers, v);

    [NetRpc]
    void RPC_SetRearCamber(float v, NetMessageInfo info)
    {
        // A call whose sender is not the view's current owner is dropped without a reply, leaving
        // the camber as it was.
        if (Accept(v, info)) ApplyRearCamber(v);
    }
}
