using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Drones;

/// <summary>
/// The drone launcher that also works in a room: there the drone is network-instantiated from the resource named
/// like the template, belongs to the launching player, and only that player may close it.
/// </summary>
public sealed class DroneManagerNet : DroneLauncher, IInRoomCallbacks
{
    protected override string LogTag => nameof(DroneManagerNet);

    public bool IsNetOnline => LocalAuthority.IsOnline(World);

    protected override void OnEnable()
    {
        base.OnEnable();
        Multiplayer.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Multiplayer.RemoveCallbackTarget(this);
    }

    protected override GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation) =>
        IsNetOnline ? Multiplayer.Instantiate(template.Name, position, rotation, 0) : Instantiate(template, position, rotation);

    protected override bool Remove(GameObject drone)
    {
        if (!IsNetOnline)
        {
            Destroy(drone);
            return true;
        }
        if (drone.GetComponent<NetworkView>() is not { IsMine: true })
        {
            Log.Warn($"[{LogTag}] Bu drone sana ait değil, silemezsin.");
            return false;
        }
        Multiplayer.Destroy(drone);
        return true;
    }

    // Another player's leaving changes nothing here: the service removes that player's drone everywhere.
    public void OnPlayerLeftRoom(NetPlayer player) { }
}
