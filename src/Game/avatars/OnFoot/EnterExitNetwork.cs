/*
 * Moves the player between the own car and a pedestrian the whole room can see. Awake and Start
 * look up the vehicle root, door and driver dummies and put the owner in the driving state;
 * HandleExit and HandleEnter then switch back and forth through SwitchToOnFoot and
 * SwitchToDriving. _onFoot is the shared state: the owner's switches change it, OnSerializeView
 * sends it, and on copies it decides whether the dummies show. The car may appear late, so Update
 * keeps looking for its root and refills the caches that depend on it. Driver presence travels
 * separately, through the binder's buffered call.
 */
using System.Collections;
using System.Numerics;
using Game.Avatars.Gender;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Avatars.OnFoot;

/// <summary>
/// Getting out of the own car as a networked pedestrian and back in: the exit button spawns the pedestrian at the
/// driver's door with the stored look, hands control, camera and controls over, hides the driver dummies and tells
/// the room the car has no driver; the pedestrian's enter button undoes it all. The on-foot flag is streamed.
/// </summary>
public sealed class EnterExitNetwork : Behaviour, INetObservable
{
    public GameObject? characterPrefab;
    public string fallbackCharacterName = "NetCharacter";
    public GameObject? carCameraGO;
    public GameObject? carCanvasGO;
    public string playerVehicleTag = "FM";
    public string doorChildTag = "door";
    public Transform? doorOverride;
    public float doorUpOffset = 0.05f;
    public float doorForwardOffset;
    public float doorSideOffset;
    public float exitSideOffset = 0.8f;
    public bool snapToGround = true;
    public float groundSnapRay = 3f;
    public int groundMask = Layers.AllLayers;
    public string carCharacterTag = "carcharacter";
    public bool toggleCarCharacter = true;
    public bool broadcastDriverOccupancy = true;
    /// <summary>
    /// Filled by BindMyFMBinderAtRuntime; while it is empty, NotifyCarDriverPresence searches under
    /// the vehicle root on each call.
    /// </summary>
    public CarDriverOccupancyBinderNet? binderOverride;
    public bool verboseLogs;

    public Transform? _doorTr;
    public VehicleController? _truck;
    public List<GameObject> _carCharacters = new();
    public bool _onFoot;
    /// <summary>
    /// The flag value the dummies were last set for on a copy; Update compares it with _onFoot to
    /// act on changes alone.
    /// </summary>
    public bool _lastKnownOnFoot;
    public NetworkView? _pv;
    public bool _isMine = true;
    public GameObject? _footGO;
    public NetworkView? _footPV;
    public Button? _enterBtn;
    public Button? _exitBtn;
    public Transform? _vehicleRootCache;

    /// <summary>
    /// Each handler is kept as one delegate, so RemoveListener is given the very object that
    /// AddListener got.
    /// </summary>
    Action? _exitHandler, _enterHandler;
    Action ExitHandler => _exitHandler ??= HandleExit;
    Action EnterHandler => _enterHandler ??= HandleEnter;

    protected override void Awake()
    {
        _truck = GetComponentInChildren<VehicleController>(true);
        _pv = GetComponent<NetworkView>();
        // Must be known before ResolveUnderRoot below, since the root lookup takes another path
        // for copies. A car without a view counts as this phone's own.
        _isMine = _pv == null || _pv.IsMine;
        if (!_isMine)
        {
            OnFootGeometry.SetActive(carCameraGO, false);
            OnFootGeometry.SetActive(carCanvasGO, false);
        }
        _exitBtn = OnFootGeometry.ButtonNamed(carCanvasGO, "exit");
        if (_exitBtn != null)
        {
            // Removing first keeps the handler from being registered twice, and leaves another
            // player's button without it.
            _exitBtn.OnClick.RemoveListener(ExitHandler);
            if (_isMine) _exitBtn.OnClick.AddListener(ExitHandler);
        }
        ResolveUnderRoot();
    }

    protected override void Start()
    {
        if (_isMine) SwitchToDriving();
        // Matters for copies, which skip SwitchToDriving: a flag streamed in before Start already
        // decides whether their driver shows.
        SetCarCharacterActive(!_onFoot);
        _lastKnownOnFoot = _onFoot;
        StartCoroutine(DoorAutoBind());
    }

    IEnumerator DoorAutoBind()
    {
        // Looks once a frame until a tagged door turns up; a door handed in through
        // SetDoorOverride ends the search too.
        while (doorOverride == null)
        {
            RefreshVehicleRootIfNeeded();
            var root = _vehicleRootCache;
            if (root != null && OnFootGeometry.Tagged(root, doorChildTag).FirstOrDefault() is { } door)
            {
                doorOverride = door.Transform;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        // When this call fills the root, the door and the dummies are looked up again, because
        // until then they were sought under this component's own root.
        if (RefreshVehicleRootIfNeeded()) ResolveUnderRoot(resolveRoot: false);
        if (!_isMine && _onFoot != _lastKnownOnFoot)
        {
            _lastKnownOnFoot = _onFoot;
            SetCarCharacterActive(!_onFoot);
        }
    }

    void ResolveUnderRoot(bool resolveRoot = true)
    {
        if (resolveRoot) RefreshVehicleRootIfNeeded();
        CacheDoorUnderMyFMRoot();
        CacheCarCharacters(GetVehicleRoot());
    }

    /// <summary>
    /// Fills an empty (or destroyed) root cache; true when it did. Only a car is kept: before the own car exists the
    /// lookup runs again each frame rather than settling on this component's own root.
    /// </summary>
    public bool RefreshVehicleRootIfNeeded()
    {
        if (_vehicleRootCache != null) return false;
        // A copy of another player's car mirrors the car that streams its flag: its own.
        _vehicleRootCache = _isMine ? OnFootGeometry.FindVehicleRoot(this, playerVehicleTag, _truck, preferOwn: true) : Transform.Root;
        return _vehicleRootCache != null;
    }

    public Transform GetVehicleRoot()
    {
        RefreshVehicleRootIfNeeded();
        // The fallback is returned without being cached, so a car that appears later can still
        // become the root.
        return _vehicleRootCache ?? Transform.Root;
    }

    public void CacheDoorUnderMyFMRoot()
    {
        _doorTr = doorOverride ?? OnFootGeometry.Tagged(GetVehicleRoot(), doorChildTag).FirstOrDefault()?.Transform;
    }

    public void CacheCarCharacters(Transform root)
    {
        _carCharacters.Clear();
        if (toggleCarCharacter) _carCharacters.AddRange(OnFootGeometry.Tagged(root, carCharacterTag));
    }

    public void SetCarCharacterActive(bool active)
    {
        if (!toggleCarCharacter || _carCharacters.Count == 0) return;
        foreach (var go in _carCharacters) OnFootGeometry.SetActive(go, active);
    }

    public void SetDoorOverride(Transform? door)
    {
        if (door == null) return;
        doorOverride = door;
        _doorTr = door;
        if (verboseLogs) Log.Info("[EnterExit] Door override set: " + door.GameObject.Name);
    }

    public void HandleExit()
    {
        if (!_isMine || _onFoot) return;
        // Leftovers go before the new pedestrian exists, so this sweep cannot hit it.
        CleanupMyFootDuplicates();
        var root = GetVehicleRoot();
        var door = doorOverride ?? _doorTr;
        var rot = OnFootGeometry.Facing(root);
        var pos = OnFootGeometry.ExitPoint(root, door, doorUpOffset, doorForwardOffset, doorSideOffset, exitSideOffset);
        if (snapToGround) pos = SnapToGround(pos);
        // A failed spawn ends here, with camera, canvas and control untouched: the player stays in
        // the car.
        if (!TrySpawnFoot(pos, rot, out var foot)) return;
        OnFootSpawned_Internal(foot!);
        SwitchToOnFoot();
    }

    public Vector3 SnapToGround(Vector3 p) => OnFootGeometry.SnapToGround(p, groundSnapRay, groundMask);

    public bool TrySpawnFoot(Vector3 pos, Quaternion rot, out GameObject? foot)
    {
        foot = null;
        // Outside a room nothing is spawned, so HandleExit does not leave the car at all.
        if (!LocalAuthority.IsOnline(World) || !_isMine) return false;
        string name = characterPrefab != null ? characterPrefab.Name : fallbackCharacterName;
        if (string.IsNullOrEmpty(name)) return false;
        int gender;
        // A choice that fails to load must not block getting out; it falls back to 0, male.
        try { gender = VG_GenderPrefs.Load(); }
        catch (Exception) { gender = 0; }
        // The network spawns by name, so the prefab only supplies one. The look travels as element
        // 0 of the spawn data, as an int, which is the form VG_GenderPrefs.TryRead accepts.
        foot = Multiplayer.Instantiate(name, pos, rot, 0, new object?[] { gender });
        if (foot == null) return false;
        var look = foot.GetComponent<GenderMeshControllerNet>() ?? foot.GetComponentInChildren<GenderMeshControllerNet>(true);
        look?.ForceSetLocal((VG_Gender)gender);
        return true;
    }

    public void OnFootSpawned_Internal(GameObject foot)
    {
        _footGO = foot;
        _footPV = foot.GetComponent<NetworkView>() ?? foot.GetComponentInChildren<NetworkView>(true) ?? foot.GetComponentInParent<NetworkView>(true);
        if (_footPV == null && LocalAuthority.IsOnline(World))
            Log.Error("[EnterExit] Yaya prefabında network view yok! Ağ destroy/senkron çalışmaz.");
        _enterBtn = OnFootGeometry.ButtonNamed(foot, "enter");
        if (_enterBtn != null)
        {
            _enterBtn.OnClick.RemoveListener(EnterHandler);
            if (_isMine) _enterBtn.OnClick.AddListener(EnterHandler);
        }
    }

    public void HandleEnter()
    {
        if (!_isMine || !_onFoot) return;
        // With the object reference gone, the pedestrian is still reached through its view, by the
        // root above it.
        if (_footGO != null) OnFootGeometry.NetDestroyOnce(_footGO);
        else if (_footPV != null) OnFootGeometry.NetDestroyOnce(_footPV.Transform.Root.GameObject);
        // Clearing the references first means the sweep below no longer spares a current
        // pedestrian: on the way back into the car none is to remain.
        OnFootDestroyed_Internal();
        CleanupMyFootDuplicates();
        SwitchToDriving();
    }

    public void OnFootDestroyed_Internal()
    {
        _enterBtn?.OnClick.RemoveListener(EnterHandler);
        _enterBtn = null;
        _footGO = null;
        _footPV = null;
    }

    public void SwitchToOnFoot()
    {
        _onFoot = true;
        if (_isMine)
        {
            if (_truck != null) _truck.CanControl = false;
            OnFootGeometry.SetActive(carCameraGO, false);
            OnFootGeometry.ShowCanvas(carCanvasGO, false);
        }
        SetCarCharacterActive(false);
        if (broadcastDriverOccupancy) NotifyCarDriverPresence(false);
    }

    public void SwitchToDriving()
    {
        _onFoot = false;
        if (_isMine)
        {
            // The dummies shown further down come from this cache, so a missing root is looked up
            // first; with a root but no door, the door alone is.
            if (_vehicleRootCache == null) ResolveUnderRoot();
            else if (_doorTr == null) CacheDoorUnderMyFMRoot();
            if (_truck != null) _truck.CanControl = true;
            OnFootGeometry.SetActive(carCameraGO, true);
            OnFootGeometry.ShowCanvas(carCanvasGO, true);
        }
        SetCarCharacterActive(true);
        if (broadcastDriverOccupancy) NotifyCarDriverPresence(true);
    }

    public void NotifyCarDriverPresence(bool present)
    {
        var binder = binderOverride;
        if (binder == null)
        {
            RefreshVehicleRootIfNeeded();
            // No car is known yet: this notice is dropped, not queued. The next switch sends the
            // state again.
            if (_vehicleRootCache == null) return;
            binder = _vehicleRootCache.GetComponentInChildren<CarDriverOccupancyBinderNet>(true);
        }
        if (binder == null)
        {
            if (verboseLogs) Log.Warn("[EnterExit] Binder bulunamadı (CarDriverOccupancyBinderNet).");
            return;
        }
        if (LocalAuthority.IsOnline(World))
        {
            var view = LocalAuthority.FindView(binder.GameObject, ViewLookup.SelfParent);
            if (view != null)
            {
                if (verboseLogs) Log.Info($"[EnterExit] RPC -> VG_SetDriverPresent({present}) on {view.GameObject.Name}");
                // One buffered call per car: each switch replaces the one before, so a late joiner gets the latest only.
                view.RPCReplacing(CarDriverOccupancyBinderNet.RpcName, RpcTarget.AllBuffered, CarDriverOccupancyBinderNet.ReplaceKey, present);
                // This phone's binder is set directly as well; the return keeps the local path
                // below from doing it twice.
                binder.SetLocalDriverPresent(present);
                return;
            }
            Log.Error("[EnterExit] Binder üzerinde network view yok! RPC gönderilemedi. Lütfen network view'ı binder ile AYNI objeye koy.");
        }
        // Reached offline, or online without a view; in the second case the other phones are not
        // told.
        binder.SetLocalDriverPresent(present);
        if (verboseLogs) Log.Info($"[EnterExit] Local SetDriverPresent -> {present}");
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // One bool is the entire message, so writer and reader must be changed together if a
            // value is added.
            stream.SendNext(_onFoot);
            return;
        }
        if (!stream.TryReceiveNext<bool>(out var onFoot) || onFoot == _onFoot) return;
        _onFoot = onFoot;
        // Kept equal so that Update does not apply the same change again. A received true, for
        // example, hides the dummies here once.
        _lastKnownOnFoot = onFoot;
        SetCarCharacterActive(!onFoot);
    }

    /// <summary>
    /// Network-destroys this phone's pedestrians left behind (all but the current one). Cars also carry owner-only
    /// markers; a root with a vehicle under it is never taken for a pedestrian.
    /// </summary>
    public void CleanupMyFootDuplicates()
    {
        foreach (var marker in EngineObject.FindObjectsOfType<OwnerOnlyLocalUI>(true))
        {
            var view = LocalAuthority.FindView(marker.GameObject);
            if (view == null || !view.IsMine) continue;
            var root = view.Transform.Root.GameObject;
            if (_footGO != null && root == _footGO) continue;
            if (root.GetComponentInChildren<VehicleController>(true) != null) continue;
            OnFootGeometry.NetDestroyOnce(root);
        }
    }
}
