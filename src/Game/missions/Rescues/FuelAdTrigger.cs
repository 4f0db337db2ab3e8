using Game.Missions.Ads;
using Platform;
using Platform.Vehicle;

namespace Game.Missions.Rescues;

/// <summary>
/// Watches the single-player car's tank: at 1 % or less the ad service's fuel warning offers a refill paid by a
/// rewarded ad, once in the watcher's life and only when no other ad panel is open at that moment.
/// </summary>
public sealed class FuelAdTrigger : Behaviour
{
    public const float LowFraction = 0.01f;

    public VehicleController? car;
    public bool warningPanelShown;
    public bool vehicleFound;

    protected override void Update()
    {
        if (!vehicleFound)
        {
            var tagged = GameObject.FindWithTag(Core.Ownership.OwnCar.Tag);
            if (tagged == null) return;
            car = tagged.GetComponent<VehicleController>();
            vehicleFound = true;
            Log.Info("✅ FM taglı araç bulundu.");
        }
        if (car == null) return;
        // A tank of capacity 0 gives no number here and so never warns.
        float fraction = car.FuelTank / car.FuelTankCapacity;
        if (fraction <= LowFraction && !warningPanelShown)
        {
            warningPanelShown = true;
            var ads = AdManager.Instance;
            if (ads != null && !ads.IsAnyPanelOpen()) AdPanel.Set(ads.fuelWarningPanel, true);
        }
    }

    /// <summary>The warning panel's accept button.</summary>
    public void OnAcceptFuelAd()
    {
        var ads = AdManager.Instance;
        if (ads == null) return;
        AdPanel.Set(ads.fuelWarningPanel, false);
        ads.ShowRewardedAd(AdPurpose.FuelRefill, () =>
        {
            var fuel = AdManager.Instance?.fuelManager;
            if (fuel == null) return;
            fuel.car = car;
            fuel.OnAdSuccessForFuel();
        });
    }

    /// <summary>The warning panel's decline button.</summary>
    public void OnDeclineFuelAd()
    {
        if (AdManager.Instance is { } ads) AdPanel.Set(ads.fuelWarningPanel, false);
    }
}
