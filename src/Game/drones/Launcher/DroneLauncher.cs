using Platform;
using Platform.UI;

namespace Game.Drones;

/// <summary>
/// What both drone launchers share: the open and close buttons, the launch point, the close button inside the
/// drone and the two objects hidden while it is out. The twins differ only in how a drone comes and goes.
/// </summary>
public abstract class DroneLauncher : Behaviour
{
    public GameObject? dronePrefab;
    public string spawnTag = DroneTags.Spawn;
    public Button? droneAcButton;
    public Button? droneKapatButton;
    public string prefabIciKapatButtonTag = DroneTags.Close;
    public string prefabIciKapatButtonName = "";
    public GameObject? obje1, obje2;
    public GameObject? _spawnedDrone;

    Action? _open, _close;
    Action Open => _open ??= DroneAc;
    Action Close => _close ??= DroneKapat;

    /// <summary>The log tag, the class name.</summary>
    protected abstract string LogTag { get; }

    /// <summary>The drone now out; a destroyed one counts as none.</summary>
    public GameObject? SpawnedDrone => _spawnedDrone != null ? _spawnedDrone : null;

    protected override void OnEnable()
    {
        droneAcButton?.OnClick.AddListener(Open);
        droneKapatButton?.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        droneAcButton?.OnClick.RemoveListener(Open);
        droneKapatButton?.OnClick.RemoveListener(Close);
    }

    public void DroneAc()
    {
        if (_spawnedDrone != null) return;
        if (dronePrefab == null)
        {
            Log.Warn($"[{LogTag}] Drone prefabı atanmadı!");
            return;
        }
        var position = System.Numerics.Vector3.Zero;
        var rotation = System.Numerics.Quaternion.Identity;
        if (!string.IsNullOrEmpty(spawnTag))
        {
            if (GameObject.FindGameObjectWithTag(spawnTag) is { } spot)
                (position, rotation) = (spot.Transform.Position, spot.Transform.Rotation);
            else Log.Warn($"[{LogTag}] '{spawnTag}' tag'li spawn noktası bulunamadı. World origin kullanılacak.");
        }
        _spawnedDrone = Spawn(dronePrefab, position, rotation);
        ButonBagla_PrefabIciKapat();
        Show(false);
    }

    /// <summary>The drone's own close button: by tag first, else by name, among all its buttons in hierarchy order.</summary>
    public void ButonBagla_PrefabIciKapat()
    {
        if (_spawnedDrone == null) return;
        var buttons = _spawnedDrone.GetComponentsInChildren<Button>(includeInactive: true);
        Button? picked = null;
        if (!string.IsNullOrEmpty(prefabIciKapatButtonTag)) picked = buttons.FirstOrDefault(b => b.GameObject.CompareTag(prefabIciKapatButtonTag));
        if (picked == null && !string.IsNullOrEmpty(prefabIciKapatButtonName)) picked = buttons.FirstOrDefault(b => b.GameObject.Name == prefabIciKapatButtonName);
        if (picked == null)
        {
            Log.Warn($"[{LogTag}] Prefab içindeki kapatma butonu bulunamadı. Tag/isim ayarlarını kontrol et.");
            return;
        }
        picked.OnClick.AddListener(Close);
    }

    public void DroneKapat()
    {
        if (_spawnedDrone != null && !Remove(_spawnedDrone)) return;
        _spawnedDrone = null;
        Show(true);
    }

    protected abstract GameObject? Spawn(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);

    /// <summary>Removes the drone; false leaves it out, with the hidden objects still hidden.</summary>
    protected abstract bool Remove(GameObject drone);

    void Show(bool shown)
    {
        if (obje1 != null) obje1.SetActive(shown);
        if (obje2 != null) obje2.SetActive(shown);
    }
}
