/*
 * Runs the get-out and get-in cycle on this phone alone, with nothing sent over a network. Awake
 * hooks up the exit button and Start enters the driving state; after that HandleExit and
 * HandleEnter alternate, each guarded by _onFoot, while SwitchToOnFoot and SwitchToDriving move
 * control, camera, canvas and dummies together. Vehicle root, door, dummies and truck are caches
 * filled by ResolveUnderRoot, which Update calls again when it finds a car late. The driver's look
 * is applied by reflection, retried for a short while after Start and repeated at each return to
 * driving.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Game.Avatars.Gender;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Avatars.OnFoot;

/// <summary>
/// Getting out and back in without a room: a local pedestrian at the driver's door, the same hand-over of control,
/// camera and controls, and the car's driver dressed in the stored look through its "ForceSetLocal".
/// </summary>
public sealed class EnterExitSingle : Behaviour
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
    public bool verboseLogs;

    public Transform? _doorTr;
    public VehicleController? _truck;
    public List<GameObject> _carCharacters = new();
    public bool _onFoot;
    public GameObject? _footGO;
    public Button? _enterBtn;
    public Button? _exitBtn;
    public Transform? _vehicleRootCache;

    public const float GenderSyncGiveUpSeconds = 2f;

    Action? _exitHandler, _enterHandler;
    Action ExitHandler => _exitHandler ??= HandleExit;
    Action EnterHandler => _enterHandler ??= HandleEnter;

    protected override void Awake()
    {
        _truck = GetComponentInChildren<VehicleController>(true);
        _exitBtn = OnFootGeometry.ButtonNamed(carCanvasGO, "exit");
        if (_exitBtn != null)
        {
            // Clears every listener added to the button so far, not just this one, which leaves
            // HandleExit as the only one at this point.
            _exitBtn.OnClick.RemoveAllListeners();
            _exitBtn.OnClick.AddListener(ExitHandler);
        }
        ResolveUnderRoot();
    }

    protected override void Start()
    {
        SwitchToDriving();
        SetCarCharacterActive(!_onFoot);
        StartCoroutine(DoorAutoBind());
        StartCoroutine(InitialGenderSync());
    }

    IEnumerator DoorAutoBind()
    {
        while (doorOverride == null)
        {
            RefreshVehicleRootIfNeeded();
            if (_vehicleRootCache != null && OnFootGeometry.Tagged(_vehicleRootCache, doorChildTag).FirstOrDefault() is { } door)
            {
                doorOverride = door.Transform;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Tries every frame until the car's driver takes the look, giving up after 2 s of real time.</summary>
    IEnumerator InitialGenderSync()
    {
        float t = 0f;
        if (TrySyncVehicleDriverGenderLocal()) yield break;
        while (true)
        {
            yield return null;
            // Unscaled time keeps counting while the time scale is zero. At 0.5 s a frame the
            // tries fall at 0, 0.5, 1 and 1.5 s, with a last one at 2 s.
            t += Time.UnscaledDeltaTime;
            if (t >= GenderSyncGiveUpSeconds)
            {
                TrySyncVehicleDriverGenderLocal();
                yield break;
            }
            if (TrySyncVehicleDriverGenderLocal()) yield break;
        }
    }

    protected override void Update()
    {
        // Passes false because the root was filled a moment ago; only the values found beneath it
        // are out of date.
        if (RefreshVehicleRootIfNeeded()) ResolveUnderRoot(resolveRoot: false);
    }

    void ResolveUnderRoot(bool resolveRoot = true)
    {
        if (resolveRoot) RefreshVehicleRootIfNeeded();
        // A flow placed in the scene has no vehicle of its own: the car it serves gives and takes control.
        if (_truck == null && _vehicleRootCache != null) _truck = _vehicleRootCache.GetComponentInChildren<VehicleController>(true);
        _doorTr = doorOverride ?? OnFootGeometry.Tagged(GetVehicleRoot(), doorChildTag).FirstOrDefault()?.Transform;
        // Emptied first, since this method can run more than once and the dummies would otherwise
        // pile up.
        _carCharacters.Clear();
        if (toggleCarCharacter) _carCharacters.AddRange(OnFootGeometry.Tagged(GetVehicleRoot(), carCharacterTag));
    }

    /// <summary>Fills an empty root cache with a car (the first tagged one with a vehicle); true when it did.</summary>
    public bool RefreshVehicleRootIfNeeded()
    {
        // A false result has two meanings, known before or still not found, so code that needs the
        // root checks the cache itself.
        if (_vehicleRootCache != null) return false;
        _vehicleRootCache = OnFootGeometry.FindVehicleRoot(this, playerVehicleTag, _truck, preferOwn: false);
        return _vehicleRootCache != null;
    }

    public Transform GetVehicleRoot()
    {
        RefreshVehicleRootIfNeeded();
        return _vehicleRootCache ?? Transform.Root;
    }

    public void SetCarCharacterActive(bool active)
    {
        if (!toggleCarCharacter || _carCharacters.Count == 0) return;
        foreach (var go in _carCharacters) OnFootGeometry.SetActive(go, active);
    }

    public void SetDoorOverride(Transform? door)
    {
        if (door == null) return;
        // Both fields are set: doorOverride stops the automatic search, _doorTr serves as the
        // cached door.
        doorOverride = door;
        _doorTr = door;
        if (verboseLogs) Log.Info("[EnterExitSingle] Door override set: " + door.GameObject.Name);
    }

    public void HandleExit()
    {
        if (_onFoot) return;
        var root = GetVehicleRoot();
        var pos = OnFootGeometry.ExitPoint(root, doorOverride ?? _doorTr, doorUpOffset, doorForwardOffset, doorSideOffset, exitSideOffset);
        if (snapToGround) pos = OnFootGeometry.SnapToGround(pos, groundSnapRay, groundMask);
        var template = characterPrefab ?? Resources.Load(fallbackCharacterName);
        if (template == null)
        {
            // Nothing has been switched yet, so the player simply stays in the car.
            Log.Error("[EnterExitSingle] Yaya prefab bulunamadı.");
            return;
        }
        _footGO = EngineObject.Instantiate(template, pos, OnFootGeometry.Facing(root));
        _enterBtn = OnFootGeometry.ButtonNamed(_footGO, "enter");
        if (_enterBtn != null)
        {
            _enterBtn.OnClick.RemoveListener(EnterHandler);
            _enterBtn.OnClick.AddListener(EnterHandler);
        }
        // Comes last, so that the car gives up control only once a pedestrian has been spawned.
        SwitchToOnFoot();
    }

    public void HandleEnter()
    {
        if (!_onFoot) return;
        if (_footGO != null) EngineObject.Destroy(_footGO);
        _enterBtn?.OnClick.RemoveListener(EnterHandler);
        _enterBtn = null;
        _footGO = null;
        SwitchToDriving();
    }

    public void SwitchToOnFoot()
    {
        _onFoot = true;
        if (_truck != null) _truck.CanControl = false;
        OnFootGeometry.SetActive(carCameraGO, false);
        OnFootGeometry.ShowCanvas(carCanvasGO, false);
        SetCarCharacterActive(false);
    }

    public void SwitchToDriving()
    {
        _onFoot = false;
        // Fills truck and dummies, if a car can be found by now, before the lines below use them.
        if (_vehicleRootCache == null) ResolveUnderRoot();
        if (_truck != null) _truck.CanControl = true;
        OnFootGeometry.SetActive(carCameraGO, true);
        OnFootGeometry.ShowCanvas(carCanvasGO, true);
        SetCarCharacterActive(true);
        // Repeated at each return, so a look chosen while on foot shows on the driver. The result
        // is ignored, as a miss only leaves the old look.
        TrySyncVehicleDriverGenderLocal();
    }

    public VG_Gender GetSavedGender()
    {
        // The cast does not check the range: a stored 5 comes out as (VG_Gender)5, which is not
        // equal to Female. Compare with Male, as IsMale does with 0, to tell the two apart.
        try { return (VG_Gender)VG_GenderPrefs.Load(); }
        catch (Exception) { return VG_Gender.Male; }
    }

    /// <summary>The first component under the car with an instance "ForceSetLocal"(<see cref="VG_Gender"/>) gets the stored look.</summary>
    public bool TrySyncVehicleDriverGenderLocal()
    {
        RefreshVehicleRootIfNeeded();
        // Returning false here is what makes InitialGenderSync try again on the next frame.
        if (_vehicleRootCache == null) return false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in _vehicleRootCache.GetComponentsInChildren<Behaviour>(true))
        {
            // Naming the parameter type picks the overload that takes a VG_Gender; a component
            // without one gives null and is passed over.
            var m = c.GetType().GetMethod("ForceSetLocal", flags, null, new[] { typeof(VG_Gender) }, null);
            if (m == null) continue;
            var g = GetSavedGender();
            m.Invoke(c, new object[] { g });
            if (verboseLogs) Log.Info($"[EnterExitSingle] Driver gender synced ({g}) via {c.GetType().Name}");
            // The search ends with the first match, so a second matching component is left as it
            // is.
            return true;
        }
        if (verboseLogs) Log.Info("[EnterExitSingle] Gender binder bulunamadı (ForceSetLocal).");
        return false;
    }
}
