using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Drones;

/// <summary>
/// The drone launcher that also works in a room: there the drone is network-instantiated from the resource named
/// like the template, belongs to the launching player, and only that player may close it.
/// </summary>
public sealed class DroneManagerNet : NetBehaviour
{
    const string LogTag = "DroneManagerNet";

    public GameObject? dronePrefab;
    public string spawnTag = DroneTags.Spawn;
    public Button? droneAcButton;
    public Button? droneKapatButton;
    public string prefabIciKapatButtonTag = DroneTags.Close;
    public string prefabIciKapatButtonName = "";
    public GameObject? obje1, obje2;
    public GameObject? _spawnedDrone;

    Action? _open, _close;

    public bool IsNetOnline => LocalAuthority.IsOnline(World);

    /// <summary>The drone now out; a destroyed one counts as none.</summary>
    public GameObject? SpawnedDrone => _spawnedDrone != null ? _spawnedDrone : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        DroneLaunch.Bind(droneAcButton, _open ??= DroneAc, true);
        DroneLaunch.Bind(droneKapatButton, _close ??= DroneKapat, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DroneLaunch.Bind(droneAcButton, _open ??= DroneAc, false);
        DroneLaunch.Bind(droneKapatButton, _close ??= DroneKapat, false);
    }

    public void DroneAc()
    {
        if (_spawnedDrone != null) return;
        if (dronePrefab == null)
        {
            Log.Warn($"[{LogTag}] Drone prefabı atanmadı!");
            return;
        }
        var (position, rotation) = DroneLaunch.Pose(spawnTag, LogTag);
        _spawnedDrone = IsNetOnline
            ? Multiplayer.Instantiate(dronePrefab.Name, position, rotation, 0)
            : Instantiate(dronePrefab, position, rotation);
        ButonBagla_PrefabIciKapat();
        DroneLaunch.SetShown(obje1, obje2, false);
    }

    public void ButonBagla_PrefabIciKapat() =>
        DroneLaunch.BindInnerClose(_spawnedDrone, prefabIciKapatButtonTag, prefabIciKapatButtonName, _close ??= DroneKapat, LogTag);

    public void DroneKapat()
    {
        if (_spawnedDrone != null)
        {
            if (IsNetOnline)
            {
                if (_spawnedDrone.GetComponent<NetworkView>() is not { IsMine: true })
                {
                    Log.Warn($"[{LogTag}] Bu drone sana ait değil, silemezsin.");
                    return;
                }
                Multiplayer.Destroy(_spawnedDrone);
            }
            else Destroy(_spawnedDrone);
        }
        _spawnedDrone = null;
        DroneLaunch.SetShown(obje1, obje2, true);
    }

    // Another player's leaving changes nothing here: the service removes that player's drone everywhere.
    public override void OnPlayerLeftRoom(NetPlayer player) { }
}
