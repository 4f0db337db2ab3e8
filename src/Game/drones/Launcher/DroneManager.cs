using Platform;
using Platform.UI;

namespace Game.Drones;

/// <summary>The offline drone launcher: the open button drops a local drone at the launch point, close removes it.</summary>
public sealed class DroneManager : Behaviour
{
    const string LogTag = "DroneManager";

    public GameObject? dronePrefab;
    public string spawnTag = DroneTags.Spawn;
    public Button? droneAcButton;
    public Button? droneKapatButton;
    public string prefabIciKapatButtonTag = DroneTags.Close;
    public string prefabIciKapatButtonName = "";
    public GameObject? obje1, obje2;
    public GameObject? _spawnedDrone;

    Action? _open, _close;

    /// <summary>The drone now out; a destroyed one counts as none.</summary>
    public GameObject? SpawnedDrone => _spawnedDrone != null ? _spawnedDrone : null;

    protected override void OnEnable()
    {
        DroneLaunch.Bind(droneAcButton, _open ??= DroneAc, true);
        DroneLaunch.Bind(droneKapatButton, _close ??= DroneKapat, true);
    }

    protected override void OnDisable()
    {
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
        _spawnedDrone = Instantiate(dronePrefab, position, rotation);
        ButonBagla_PrefabIciKapat();
        DroneLaunch.SetShown(obje1, obje2, false);
    }

    public void ButonBagla_PrefabIciKapat() =>
        DroneLaunch.BindInnerClose(_spawnedDrone, prefabIciKapatButtonTag, prefabIciKapatButtonName, _close ??= DroneKapat, LogTag);

    public void DroneKapat()
    {
        if (_spawnedDrone != null)
        {
            Destroy(_spawnedDrone);
            _spawnedDrone = null;
        }
        DroneLaunch.SetShown(obje1, obje2, true);
    }
}
