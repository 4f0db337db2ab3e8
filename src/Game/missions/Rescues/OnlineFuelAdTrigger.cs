/*
 * Polls the fuel of one vehicle owned on this phone and raises a warning once per dip.
 * TryResolveLocalTruck fills localCar and localView; Update retries it about once a second while
 * there is no car, then compares the tank's fraction with two thresholds, with warningPanelShown
 * as the latch between them. The panel's accept button leads to OnAcceptFuelAd, whose reward
 * callback hands the car to an OnlineFuelAdManager; declining only hides the panel.
 */
using Game.Core.Ownership;
using Game.Missions.Ads;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Missions.Rescues;

/// <summary>
/// Watches this phone's car in the online scene: when the tank is at 1 % or less the online ad service's fuel
/// warning offers a refill paid by a rewarded ad; the warning comes back once the tank has been above 2 %.
/// </summary>
public sealed class OnlineFuelAdTrigger : Behaviour
{
    const string LogTag = "[FuelAdTrigger] ";
    /// <summary>
    /// The gap between the two thresholds keeps a tank hovering near 1 % from raising the warning
    /// again and again: at 0.015 neither branch of Update acts.
    /// </summary>
    public const float LowFraction = 0.01f;
    public const float RearmFraction = 0.02f;

    public bool preferActivePlayerVehicle = true;
    public string truckTag = OwnCar.Tag;
    public VehicleController? localCar;
    public NetworkView? localView;
    /// <summary>
    /// Stays true from a low reading until the tank is above RearmFraction; closing the panel does
    /// not clear it here.
    /// </summary>
    public bool warningPanelShown;
    public float retryTimer;

    protected override void Start() => TryResolveLocalTruck();

    protected override void Update()
    {
        if (localCar == null)
        {
            retryTimer += Time.DeltaTime;
            if (retryTimer > 1f)
            {
                retryTimer = 0f;
                TryResolveLocalTruck();
            }
            if (localCar == null) return;
        }
        float capacity = localCar.FuelTankCapacity;
        // A capacity of zero or less yields 0, which counts as low. The test below is inclusive,
        // so 3 left in a tank of 300 gives 0.01 and already warns.
        float fraction = capacity > 0f ? localCar.FuelTank / capacity : 0f;
        if (fraction <= LowFraction && !warningPanelShown)
        {
            warningPanelShown = true;
            var ads = OnlineAdManager.Instance;
            if (ads != null && AdPanel.Alive(ads.fuelWarningPanel) != null && !ads.IsAnyPanelOpen())
            {
                ads.fuelWarningPanel!.SetActive(true);
                Log.Info(LogTag + "Fuel low -> panel opened.");
            }
            else Log.Warn(LogTag + "Panel yok veya başka panel açık / AdManager yok.");
        }
        if (fraction > RearmFraction && warningPanelShown) warningPanelShown = false;
    }

    static NetworkView? ViewOf(GameObject go) => LocalAuthority.FindView(go, ViewLookup.SelfParent);

    /// <summary>This phone's car: the active player vehicle, else the tagged cars, else every car, each owned here.</summary>
    public void TryResolveLocalTruck()
    {
        var active = VehicleSceneManager.Instance?.ActivePlayerVehicle;
        if (preferActivePlayerVehicle && active != null)
        {
            var view = ViewOf(active.GameObject);
            // The active vehicle is accepted without a network view too. The two searches below
            // demand a view that is ours, as they can meet other players' cars.
            if (view == null || view.IsMine)
            {
                (localCar, localView) = (active, view);
                Log.Info(LogTag + "Found via activePlayerVehicle: " + active.GameObject.Name);
                return;
            }
        }
        if (!string.IsNullOrEmpty(truckTag))
            foreach (var go in GameObject.FindGameObjectsWithTag(truckTag))
            {
                var car = go.GetComponent<VehicleController>() ?? go.GetComponentInChildren<VehicleController>();
                if (car == null) continue;
                // The view is looked for on the tagged object and its parents first, then from the
                // controller's object, which covers a view sitting below the tagged one.
                var view = ViewOf(go) ?? ViewOf(car.GameObject);
                if (view != null && view.IsMine)
                {
                    (localCar, localView) = (car, view);
                    Log.Info(LogTag + "Found via tag '" + truckTag + "': " + go.Name);
                    return;
                }
            }
        foreach (var car in VehicleSceneManager.AllVehicles)
        {
            var view = ViewOf(car.GameObject);
            if (view != null && view.IsMine)
            {
                (localCar, localView) = (car, view);
                Log.Info(LogTag + "Found via car scan: " + car.GameObject.Name);
                return;
            }
        }
        Log.Info(LogTag + "Yerel tır bulunamadı, tekrar denenecek.");
    }

    /// <summary>The warning panel's accept button.</summary>
    public void OnAcceptFuelAd()
    {
        var ads = OnlineAdManager.Instance;
        if (ads == null)
        {
            Log.Warn(LogTag + "AdManager yok.");
            return;
        }
        // Hidden before the car is looked for, so the panel goes away even when the flow stops at
        // a missing car.
        AdPanel.Set(ads.fuelWarningPanel, false);
        if (localCar == null) TryResolveLocalTruck();
        if (localCar == null)
        {
            Log.Warn(LogTag + "Yerel araç bulunamadı, reklam akışına gidemiyorum.");
            return;
        }
        ads.ShowRewardedAd(OnlineAdPurpose.FuelRefill, () =>
        {
            // Checked again because the reward arrives after the ad, when the car may be gone.
            if (localCar == null) return;
            var refill = localCar.GetComponent<OnlineFuelAdManager>() ?? localCar.GameObject.AddComponent<OnlineFuelAdManager>();
            // The target goes in before the success call, so a component added just now already
            // knows its car.
            refill.SetTarget(localCar);
            refill.OnAdSuccessForFuel();
        });
    }

    /// <summary>The warning panel's decline button.</summary>
    public void OnDeclineFuelAd()
    {
        if (OnlineAdManager.Instance is { } ads) AdPanel.Set(ads.fuelWarningPanel, false);
    }
}
