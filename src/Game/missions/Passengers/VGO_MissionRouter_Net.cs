/*
 * Carries a passenger mission from pickup to dropoff for the local car. A pickup trigger asks the
 * router to open the choice, a button click leads to ChooseDestination, and the target's dropoff
 * trigger reports back through CompleteMyMissionAt. The router holds the state they share:
 * MyMissionActive decides which requests count, while MyPickup and MyTarget keep their values
 * after completion. Awake registers the instance and builds the city maps, which has to happen
 * before a trigger can get anything done. Other components follow along through the static start
 * and completion events.
 */
using System.Collections;
using Game.Core.Ownership;
using Game.Missions.Passengers;
using Platform;
using Platform.Physics;
using Platform.UI;
using Platform.Vehicle;

namespace VorsanGames.OnlineMissions;

/// <summary>
/// The online scene's passenger missions, each run by one phone for its own car alone: a pickup freezes the car
/// until a destination is chosen, the choice moves the passengers into the car and lights the target's dropoff,
/// the dropoff completes. Only the route sign on the car is seen by the room.
/// </summary>
public sealed class VGO_MissionRouter_Net : Behaviour
{
    [Serializable]
    public sealed class CitySprites
    {
        public VGCityId city;
        public Sprite? normal, highlighted, pressed, selected, disabled;
    }

    static readonly PerWorld<VGO_MissionRouter_Net?> Slot = new();
    static readonly PerWorld<Action<VGCityId, VGCityId, Transform?>?> Started = new(() => null);
    static readonly PerWorld<Action<VGCityId, VGCityId>?> Completed = new(() => null);

    public static VGO_MissionRouter_Net? Instance => Slot.Value;

    /// <summary>Pickup city, target city, the target's dropoff (or null); raised on the phone that runs the mission.</summary>
    public static event Action<VGCityId, VGCityId, Transform?>? OnMissionStarted
    {
        add => Started.Value += value;
        remove => Started.Value -= value;
    }

    public static event Action<VGCityId, VGCityId>? OnMissionCompleted
    {
        add => Completed.Value += value;
        remove => Completed.Value -= value;
    }

    public GameObject? destinationSelectPanel;
    public Button? optionButtonA, optionButtonB, optionButtonC;
    public GameObject? missionCompletePanel;
    public Button? missionCompleteOkButton;
    public VGO_DropoffTrigger_Net? adanaDropoff, kayseriDropoff, marasDropoff, nevsehirDropoff;
    public List<VGO_PassengerGroup> passengerGroups = new();
    public string inCarPassengersTag = "Yolcular";
    public string vehicleTagFM = OwnCar.Tag;
    /// <summary>
    /// Seconds between entering the zone and the freeze; zero or less skips the freeze altogether.
    /// </summary>
    public float stopDelayOnPickup = 1.5f;
    public bool hardStopOnPickup = true;
    /// <summary>
    /// Also decides whether the mission start turns the engine back on, so a killed engine is
    /// running again when control returns.
    /// </summary>
    public bool killEngineOnPickup;

    /// <summary>
    /// Leaving out the pickup city must yield exactly three choices, or the panel does not open. A
    /// pickup in Kayseri puts Adana on A, Maras on B and Nevsehir on C.
    /// </summary>
    public static readonly VGCityId[] CityOrder = [VGCityId.Adana, VGCityId.Kayseri, VGCityId.Maras, VGCityId.Nevsehir];

    public List<CitySprites> citySprites = new();
    readonly Dictionary<VGCityId, CitySprites> _spriteMap = new();

    public bool MyMissionActive { get; private set; }
    public VGCityId MyPickup { get; private set; }
    public VGCityId MyTarget { get; private set; }

    readonly CityMissionMaps<VGCityId, VGO_DropoffTrigger_Net, VGO_PassengerGroup> _maps = new();
    Coroutine? _freezeRoutine;

    public Transform? MyDropTf => MyMissionActive ? _maps.Drop(MyTarget)?.Transform : null;

    protected override void Awake()
    {
        // A second router removes its whole game object and returns before it touches the panels,
        // passengers or dropoffs the first one manages.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Slot.Value = this;

        _maps.Build([(VGCityId.Adana, adanaDropoff), (VGCityId.Kayseri, kayseriDropoff), (VGCityId.Maras, marasDropoff), (VGCityId.Nevsehir, nevsehirDropoff)],
            passengerGroups, g => g.city, city => $"[Router] {city} dropoff root bağlanmadı!");
        // When a city is listed twice, the later entry wins.
        foreach (var s in citySprites) _spriteMap[s.city] = s;

        destinationSelectPanel?.SetActive(false);
        missionCompletePanel?.SetActive(false);
        SetInCarPassengersVisible(false);
        DisableAllDropoffs();
    }

    protected override void OnDestroy()
    {
        // The comparison keeps a discarded duplicate from clearing the slot of the router still in
        // use.
        if (ReferenceEquals(Slot.Value, this)) Slot.Value = null;
    }

    /// <summary>
    /// The panel opens at once while the freeze waits for its delay. Entering a zone again before
    /// choosing cancels the pending freeze, starts a new delay and replaces the pickup city.
    /// </summary>
    public void RequestOpenSelection(VGCityId atCity, Collider by)
    {
        if (MyMissionActive) return;
        if (_freezeRoutine != null) StopCoroutine(_freezeRoutine);
        _freezeRoutine = StartCoroutine(FreezeVehicleFeel(by, stopDelayOnPickup));
        MyPickup = atCity;
        OpenDestinationSelection(atCity);
    }

    IEnumerator FreezeVehicleFeel(Collider by, float delay)
    {
        if (delay <= 0f) yield break;
        yield return new WaitForSeconds(delay);
        // Things may have changed during the wait. With a delay of 1.5 seconds and a choice made
        // after 1, the mission is already running here and the car must stay free; the collider
        // may also be gone.
        if (MyMissionActive) yield break;
        if (by == null || !by.IsAlive) yield break;
        var car = by.GameObject.GetComponentInParent<VehicleController>();
        if (car == null) yield break;
        CarHold.Freeze(car, hardStopOnPickup, killEngineOnPickup, zeroSteer: false);
    }

    void OpenDestinationSelection(VGCityId atCity) =>
        CityOptions.OpenSelection("[Router]", destinationSelectPanel, optionButtonA, optionButtonB, optionButtonC, CityOrder, atCity, SetupOption);

    /// <summary>
    /// A city without a sprite entry passes nulls, so the button keeps its look but still chooses
    /// that city.
    /// </summary>
    void SetupOption(Button button, VGCityId city)
    {
        var e = _spriteMap.GetValueOrDefault(city);
        CityOptions.Setup(button, () => ChooseDestination(city), e?.normal, e?.highlighted, e?.pressed, e?.selected, e?.disabled, e != null);
    }

    /// <summary>
    /// Relies on the MyPickup that RequestOpenSelection stored when the panel was opened.
    /// </summary>
    public void ChooseDestination(VGCityId chosenTarget)
    {
        StartMissionForLocal(MyPickup, chosenTarget);
        destinationSelectPanel?.SetActive(false);
    }

    void StartMissionForLocal(VGCityId from, VGCityId to)
    {
        // The state is set before the event goes out, so a listener that reads the router sees the
        // new mission.
        MyMissionActive = true;
        MyPickup = from;
        MyTarget = to;
        // All dropoffs go dark first; in the reverse order this would switch the new target off
        // again.
        DisableAllDropoffs();
        var drop = _maps.Drop(to);
        drop?.SetLocalVisible(true);
        ShowPassengersOfCity(from, false);
        SetInCarPassengersVisible(true);
        BroadcastRouteFromLocalCar(from, to, true);
        Started.Value?.Invoke(from, to, drop?.Transform);

        var car = OwnCar.Find()?.GetComponentInChildren<VehicleController>();
        // Runs even if the freeze has not happened yet, in which case it clears the pedals and
        // handbrake and confirms control.
        if (car != null) CarHold.Release(car, killEngineOnPickup);
    }

    public void CompleteMyMissionAt(VGCityId atCity)
    {
        // The first arrival clears the flag, so another collider of the same car entering the zone
        // finds no mission and completes nothing twice.
        if (!MyMissionActive || atCity != MyTarget) return;
        _maps.Drop(atCity)?.SetLocalVisible(false);
        ShowPassengersOfCity(MyPickup, true);
        SetInCarPassengersVisible(false);
        BroadcastRouteFromLocalCar(MyPickup, MyTarget, false);
        // Cleared before the event so that listeners find no running mission; both cities keep
        // their values because the event still passes them.
        MyMissionActive = false;
        if (missionCompletePanel != null)
        {
            missionCompletePanel.SetActive(true);
            CityOptions.BindOk(missionCompleteOkButton, missionCompletePanel);
        }
        Completed.Value?.Invoke(MyPickup, MyTarget);
    }

    void ShowPassengersOfCity(VGCityId city, bool visible) => _maps.ForGroups(city, g => g.SetVisible(visible));

    void SetInCarPassengersVisible(bool visible) =>
        CityOptions.SetChildrenActive(GameObject.FindGameObjectsWithTag(inCarPassengersTag), visible);

    void DisableAllDropoffs() => _maps.SetAllDrops(false);

    /// <summary>
    /// Finds the sign even on an inactive child; with no car or no sign, nothing is sent and the
    /// mission carries on.
    /// </summary>
    void BroadcastRouteFromLocalCar(VGCityId from, VGCityId to, bool active)
    {
        var car = OwnCar.Find();
        car?.GetComponentInChildren<VGO_CityMeshPairSync>(true)?.BroadcastRoute(from, to, active);
    }

    /// <summary>Whether <paramref name="other"/> is this phone's car: its top object tagged <paramref name="tag"/>, its view absent or this phone's.</summary>
    internal static bool IsOwnCar(Collider other, string tag)
    {
        if (other.Transform.Root.GameObject.Tag != tag) return false;
        // A car without a network view counts as this phone's own, so only a view belonging to
        // someone else rules it out.
        return LocalAuthority.Owns(other.World, LocalAuthority.FindView(other.GameObject, ViewLookup.SelfParent), missingViewIsOwner: true);
    }
}

/// <summary>A city's passenger pickup zone: this phone's car entering it opens the destination choice.</summary>
public sealed class VGO_PickupTrigger_Net : Behaviour
{
    public VGCityId city;
    public string fmTag = OwnCar.Tag;

    protected override void OnTriggerEnter(Collider other)
    {
        // Other players' cars also enter this collider here, and must not open the panel on this
        // phone.
        if (!VGO_MissionRouter_Net.IsOwnCar(other, fmTag)) return;
        VGO_MissionRouter_Net.Instance?.RequestOpenSelection(city, other);
    }
}

/// <summary>A city's dropoff zone, active only while it is the running mission's target.</summary>
public sealed class VGO_DropoffTrigger_Net : Behaviour
{
    public VGCityId city;
    public string fmTag = OwnCar.Tag;
    public bool forceIsTrigger = true;

    protected override void Awake()
    {
        // OnTriggerEnter needs a trigger collider; a solid one would block the car instead.
        if (forceIsTrigger && GetComponent<Collider>() is { } c) c.IsTrigger = true;
    }

    public void SetLocalVisible(bool visible) => GameObject.SetActive(visible);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !VGO_MissionRouter_Net.IsOwnCar(other, fmTag)) return;
        var router = VGO_MissionRouter_Net.Instance;
        // Only the target city's zone may complete the mission, even if another dropoff object
        // happens to be active.
        if (router == null || !router.MyMissionActive || router.MyTarget != city) return;
        router.CompleteMyMissionAt(city);
    }
}

/// <summary>Waiting passengers of one city: their renderers and colliders switch, their objects stay active.</summary>
public sealed class VGO_PassengerGroup : Behaviour
{
    public VGCityId city;
    public Transform? rootVisual;
    readonly List<Platform.Rendering.Renderer> _renders = new();
    readonly List<Collider> _colliders = new();

    protected override void Awake()
    {
        // The parts are collected once, inactive ones included, so renderers or colliders added
        // later are not switched by SetVisible.
        var root = rootVisual ?? Transform;
        _renders.AddRange(root.GameObject.GetComponentsInChildren<Platform.Rendering.Renderer>(true));
        _colliders.AddRange(root.GameObject.GetComponentsInChildren<Collider>(true));
    }

    public void SetVisible(bool visible)
    {
        // Parts destroyed since Awake are still in the lists and are skipped.
        foreach (var r in _renders) if (r != null && r.IsAlive) r.Enabled = visible;
        foreach (var c in _colliders) if (c != null && c.IsAlive) c.Enabled = visible;
    }
}
