using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Avatars.Gender;

/// <summary>
/// Whether a car's driver sits in it: the driver object is shown while present. The owner's get-out flow sets it
/// here and through "VG_SetDriverPresent", buffered under one key per car so a late joiner gets only the latest.
/// </summary>
public sealed class CarDriverOccupancyBinderNet : Behaviour
{
    public const string RpcName = "VG_SetDriverPresent";
    /// <summary>The buffered call's replace key: one per car, so each switch replaces the one before.</summary>
    public const string ReplaceKey = "VG_DriverPresent";

    public GameObject? driverObject;
    public bool driverPresentAtStart = true;
    public bool debugLogs;
    public NetworkView? _pv;

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        if (_pv == null) Log.Error("[CarDriverBinder] RPC için aynı obje üzerinde network view gereklidir!");
        SetActiveDriver(driverPresentAtStart);
    }

    public void SetLocalDriverPresent(bool present) => SetActiveDriver(present);

    /// <summary>Only the car's owner says whether its driver is in; a call from anyone else is dropped.</summary>
    [NetRpc]
    public void VG_SetDriverPresent(bool present, NetMessageInfo info)
    {
        if (!LocalAuthority.SentByOwner(World, _pv, info)) return;
        SetActiveDriver(present);
    }

    public void SetActiveDriver(bool present)
    {
        if (driverObject == null)
        {
            if (debugLogs) Log.Warn("[CarDriverBinder] driverObject atanmadı.");
            return;
        }
        if (driverObject.ActiveSelf != present) driverObject.SetActive(present);
        if (debugLogs) Log.Info($"[CarDriverBinder] Driver present = {present}");
    }
}
