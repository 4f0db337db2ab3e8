/*
 * Runs one passenger mission at a time as a cycle of pickup, choice and dropoff. A pickup zone
 * calls the router, which remembers the city and car, freezes the car and opens the destination
 * panel; the button pressed there starts the mission and switches on the target city's dropoff
 * zone, and entering that zone completes it. The zones reach the router through the per-world
 * Instance, which Awake fills along with the city maps. The flag missionActive decides which
 * zone's call is heeded, and the car and in-car passenger list stay in fields until completion
 * clears them.
 */
using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Game.Missions.Passengers;
using Platform;
using Platform.Physics;
using Platform.UI;
using Platform.Vehicle;

namespace VorsanGames.Missions;

/// <summary>
/// The single-player passenger missions: the router finds the car from the collider that entered the pickup,
/// remembers it until the choice, and frees it at the start of the mission.
/// </summary>
public sealed class VG_MissionRouter : Behaviour
{
    [Serializable]
    public sealed class CitySprites
    {
        public VGCityId city;
        public Sprite? normal, highlighted, pressed, selected, disabled;
    }

    static readonly PerWorld<VG_MissionRouter?> Slot = new();
    static readonly PerWorld<Action<VGCityId, VGCityId, Transform?>?> Started = new(() => null);
    static readonly PerWorld<Action<VGCityId, VGCityId>?> Completed = new(() => null);

    public static VG_MissionRouter? Instance => Slot.Value;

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

    /// <summary>
    /// A null or empty array lets every collider in, even a null one; otherwise the tag of the
    /// collider's own object must match an entry exactly, and its parents are not looked at.
    /// </summary>
    public string[]? allowedTags = [OwnCar.Tag, "Player"];
    public GameObject? destinationSelectPanel;
    public Button? optionButtonA, optionButtonB, optionButtonC;
    public GameObject? missionCompletePanel;
    public Button? missionCompleteOkButton;
    public VG_DropoffTrigger? adanaDropoff, kayseriDropoff, marasDropoff, nevsehirDropoff;
    public List<VG_PassengerGroup> passengerGroups = new();
    public string inCarPassengersTag = "Yolcular";
    public bool searchInInteractorHierarchyFirst = true;
    public string vehicleTagFM = OwnCar.Tag;
    public bool killEngineOnPickup;
    public bool hardStopOnPickup = true;
    public float stopDelayOnPickup = 1.5f;

    public static readonly VGCityId[] CityOrder = [VGCityId.Adana, VGCityId.Kayseri, VGCityId.Maras, VGCityId.Nevsehir];

    public List<CitySprites> citySprites = new();
    readonly Dictionary<VGCityId, CitySprites> _spriteMap = new();

    bool missionActive;
    VGCityId currentPickupCity, currentTargetCity;
    public bool MissionActive => missionActive;
    public VGCityId CurrentPickupCity => currentPickupCity;
    public VGCityId CurrentTargetCity => currentTargetCity;

    readonly CityMissionMaps<VGCityId, VG_DropoffTrigger, VG_PassengerGroup> _maps = new();
    readonly List<GameObject> currentVehiclePassengerRoots = new();
    Collider? lastInteractor;
    VehicleController? lastCar;
    Coroutine? freezeRoutine;

    /// <summary>The car of the last accepted pickup, until the mission completes.</summary>
    public VehicleController? LastCar => lastCar;

    public Transform? CurrentDropoffTransform => missionActive ? _maps.Drop(currentTargetCity)?.Transform : null;

    protected override void Awake()
    {
        // A second router leaves before it takes the slot, so the first one stays in charge and
        // the duplicate's Awake switches no dropoffs or passengers.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Log.Warn("[VG_MissionRouter] Sahnenizde birden fazla VG_MissionRouter var. Fazlasını kaldırın.");
            Destroy(GameObject);
            return;
        }
        Slot.Value = this;
        _maps.Build([(VGCityId.Adana, adanaDropoff), (VGCityId.Kayseri, kayseriDropoff), (VGCityId.Maras, marasDropoff), (VGCityId.Nevsehir, nevsehirDropoff)],
            passengerGroups, g => g.city, city => $"[VG_MissionRouter] {city} için VG_DropoffTrigger atanmadı! Inspector'da bağlayın.");
        foreach (var s in citySprites) _spriteMap[s.city] = s;

        DisableAllDropoffs();
        ShowPassengersAll(true);
        destinationSelectPanel?.SetActive(false);
        missionCompletePanel?.SetActive(false);
        SetInCarPassengersVisible(false);
    }

    protected override void OnDestroy()
    {
        // Clears the slot for its holder alone: the duplicate destroyed by Awake must not
        // unregister the working router.
        if (ReferenceEquals(Slot.Value, this)) Slot.Value = null;
    }

    public bool IsAllowed(Collider? other)
    {
        if (allowedTags == null || allowedTags.Length == 0) return true;
        if (other == null) return false;
        string tag = other.GameObject.Tag;
        return allowedTags.Any(t => !string.IsNullOrEmpty(t) && t == tag);
    }

    public void OnEnterPickupZone(VGCityId pickupCity, Collider by)
    {
        // A pickup is ignored during a mission but not while the panel is open, so entering
        // another zone before choosing replaces the city, the car and the pending freeze.
        if (!IsAllowed(by) || missionActive) return;
        currentPickupCity = pickupCity;
        lastInteractor = by;
        lastCar = FindCarFromColliderOrTag(by, vehicleTagFM);
        StopFreeze();
        // With the default 1.5 the car stays free for 1.5 s while the panel is already open; with
        // 0 the freeze happens within this call.
        if (lastCar != null && stopDelayOnPickup > 0f) freezeRoutine = StartCoroutine(FreezeVehicleDelayed(lastCar, stopDelayOnPickup));
        else if (lastCar != null) FreezeVehicle(lastCar, hardStopOnPickup, killEngineOnPickup);
        CacheVehiclePassengerRootsFromInteractor(by);
        OpenDestinationSelection(pickupCity);
    }

    void StopFreeze()
    {
        if (freezeRoutine != null) StopCoroutine(freezeRoutine);
        freezeRoutine = null;
    }

    /// <summary>
    /// Takes the car above the collider if it or one of its ancestors carries the tag. Otherwise it
    /// searches the tagged objects for the one with a car that is nearest to the collider, or to
    /// the world origin when the collider is null or gone. Squared distances keep the order of real
    /// ones, so 3 units away (9) beats 4 (16); of equals the first found stays, and null means that
    /// no tagged car was found.
    /// </summary>
    public static VehicleController? FindCarFromColliderOrTag(Collider? interactor, string tag)
    {
        if (interactor != null && interactor.IsAlive)
        {
            var own = interactor.GameObject.GetComponentInParent<VehicleController>();
            if (own != null && HasTaggedAncestor(own.Transform, tag)) return own;
        }
        var reference = interactor != null && interactor.IsAlive ? interactor.Transform.Position : Vector3.Zero;
        VehicleController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
        {
            var car = go.GetComponent<VehicleController>() ?? go.GetComponentInChildren<VehicleController>();
            if (car == null) continue;
            float d = Vector3.DistanceSquared(go.Transform.Position, reference);
            if (d < bestDistance) (best, bestDistance) = (car, d);
        }
        return best;
    }

    static bool HasTaggedAncestor(Transform t, string tag)
    {
        for (var at = t; at != null; at = at.Parent)
            if (at.GameObject.Tag == tag) return true;
        return false;
    }

    public void FreezeVehicle(VehicleController? car, bool hardStop, bool killEngine)
    {
        if (car != null && car.IsAlive) CarHold.Freeze(car, hardStop, killEngine, zeroSteer: true);
    }

    IEnumerator FreezeVehicleDelayed(VehicleController car, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The choice can come before the delay ends: chosen after 1 s, the car is released then,
        // and a freeze at 1.5 s would hold it during the mission. The flag prevents that.
        if (!missionActive && car != null && car.IsAlive) FreezeVehicle(car, hardStopOnPickup, killEngineOnPickup);
        freezeRoutine = null;
    }

    public void UnfreezeVehicle(VehicleController? car, bool wasKilled)
    {
        if (car != null && car.IsAlive) CarHold.Release(car, wasKilled);
    }

    /// <summary>
    /// Prefers the passengers under the interactor's topmost parent, so that other cars' passengers
    /// stay out of the list; the scene-wide search runs when that finds none or is switched off.
    /// What is found is hidden until the mission starts.
    /// </summary>
    void CacheVehiclePassengerRootsFromInteractor(Collider? interactor)
    {
        currentVehiclePassengerRoots.Clear();
        if (interactor == null) return;
        if (searchInInteractorHierarchyFirst)
        {
            CollectTaggedInChildren(interactor.Transform.Root, inCarPassengersTag, currentVehiclePassengerRoots);
            if (currentVehiclePassengerRoots.Count > 0)
            {
                SetInCarPassengersVisible(false);
                return;
            }
        }
        foreach (var go in GameObject.FindGameObjectsWithTag(inCarPassengersTag))
            if (!currentVehiclePassengerRoots.Contains(go)) currentVehiclePassengerRoots.Add(go);
        SetInCarPassengersVisible(false);
    }

    /// <summary>
    /// Goes depth first and continues below a match, so a tagged object inside another tagged one
    /// is collected too, after its parent. The list is added to, not cleared, and objects already
    /// in it are skipped.
    /// </summary>
    public static void CollectTaggedInChildren(Transform? root, string tag, List<GameObject> into)
    {
        if (root == null || string.IsNullOrEmpty(tag)) return;
        if (root.GameObject.Tag == tag && !into.Contains(root.GameObject)) into.Add(root.GameObject);
        foreach (var child in root.Children) CollectTaggedInChildren(child, tag, into);
    }

    void SetInCarPassengersVisible(bool visible)
    {
        // An empty list is filled from the whole scene first, so calls made before a pickup, as in
        // Awake, still have something to act on.
        if (currentVehiclePassengerRoots.Count == 0) currentVehiclePassengerRoots.AddRange(GameObject.FindGameObjectsWithTag(inCarPassengersTag));
        CityOptions.SetChildrenActive(currentVehiclePassengerRoots, visible);
    }

    void ShowPassengersOfCity(VGCityId city, bool visible) => _maps.ForGroups(city, g => g.SetVisible(visible));

    void ShowPassengersAll(bool visible)
    {
        foreach (var city in _maps.GroupCities) ShowPassengersOfCity(city, visible);
    }

    void DisableAllDropoffs() => _maps.SetAllDrops(false);

    void OpenDestinationSelection(VGCityId city) =>
        CityOptions.OpenSelection("[VG_MissionRouter]", destinationSelectPanel, optionButtonA, optionButtonB, optionButtonC, CityOrder, city, SetupOption);

    void SetupOption(Button button, VGCityId city)
    {
        var e = _spriteMap.GetValueOrDefault(city);
        CityOptions.Setup(button, () => ChooseDestination(city), e?.normal, e?.highlighted, e?.pressed, e?.selected, e?.disabled, e != null);
    }

    public void ChooseDestination(VGCityId chosen)
    {
        destinationSelectPanel?.SetActive(false);
        StartMissionLocal(currentPickupCity, chosen);
    }

    void StartMissionLocal(VGCityId from, VGCityId to)
    {
        // Set before the car is released, so that a freeze still waiting out its delay finds the
        // mission running and does nothing.
        missionActive = true;
        currentPickupCity = from;
        currentTargetCity = to;
        // Switching them off first leaves at most one dropoff enabled. Without a dropoff for the
        // city the mission starts all the same, and subscribers receive a null Transform.
        DisableAllDropoffs();
        var drop = _maps.Drop(to);
        drop?.SetActive(true);
        ShowPassengersOfCity(from, false);
        SetInCarPassengersVisible(true);
        if (lastCar != null) UnfreezeVehicle(lastCar, killEngineOnPickup);
        Started.Value?.Invoke(from, to, drop?.Transform);
        Log.Info("Görev başladı: " + CityToLabel(from) + " ➜ " + CityToLabel(to));
    }

    public void OnEnterDropoffZone(VGCityId dropCity, Collider by)
    {
        if (!IsAllowed(by) || !missionActive || dropCity != currentTargetCity) return;
        // Cleared first, so a second collider of the same car entering the zone no longer counts,
        // and subscribers already see MissionActive as false.
        missionActive = false;
        _maps.Drop(dropCity)?.SetActive(false);
        ShowPassengersOfCity(currentPickupCity, true);
        SetInCarPassengersVisible(false);
        // Runs before the fields below are cleared, so a subscriber can still read LastCar.
        Completed.Value?.Invoke(currentPickupCity, dropCity);
        missionCompletePanel?.SetActive(true);
        CityOptions.BindOk(missionCompleteOkButton, missionCompletePanel);
        StopFreeze();
        currentVehiclePassengerRoots.Clear();
        lastInteractor = null;
        lastCar = null;
    }

    public static string CityToLabel(VGCityId city) => city switch
    {
        VGCityId.Adana => "Adana",
        VGCityId.Kayseri => "Kayseri",
        VGCityId.Maras => "Maraş",
        VGCityId.Nevsehir => "Nevşehir",
        _ => ((int)city).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>A city's pickup zone in single player; the router judges who entered.</summary>
public sealed class VG_PickupTrigger : Behaviour
{
    public VGCityId city;

    protected override void OnTriggerEnter(Collider other) => VG_MissionRouter.Instance?.OnEnterPickupZone(city, other);
}

/// <summary>A city's dropoff zone in single player.</summary>
public sealed class VG_DropoffTrigger : Behaviour
{
    public VGCityId city;
    Collider? _col;

    /// <summary>
    /// Runs whenever the router switches the zone on, since that activates the whole object; it
    /// makes the collider a trigger, so cars pass through and the entry is reported.
    /// </summary>
    protected override void OnEnable()
    {
        _col = GetComponent<Collider>();
        if (_col != null) _col.IsTrigger = true;
    }

    public void SetActive(bool active) => GameObject.SetActive(active);

    protected override void OnTriggerEnter(Collider other) => VG_MissionRouter.Instance?.OnEnterDropoffZone(city, other);
}

/// <summary>Waiting passengers of one city in single player: their objects (or the group's children) switch on and off.</summary>
public sealed class VG_PassengerGroup : Behaviour
{
    public VGCityId city;
    public List<GameObject?> passengers = new();
    public bool autoCollectChildrenIfEmpty = true;

    /// <summary>
    /// An empty list means the group's direct children are switched instead. A list holding just
    /// null entries is not empty, so it switches nothing.
    /// </summary>
    public void SetVisible(bool visible)
    {
        if (passengers.Count == 0)
        {
            foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(visible);
            return;
        }
        foreach (var p in passengers)
            if (p != null && p.IsAlive) p.SetActive(visible);
    }
}
