/*
 * Sets up one simulated phone with an ad service, its panels and an ad card that finishes quickly,
 * for the mission and ad tests. A test creates the rig, calls Single or Online to build the
 * service, makes its requests, and then uses WatchAndClose or UntilNoCard to see the card off. The
 * panels are bare objects, as the tests look only at whether they are active.
 */
using Game.Content;
using Game.Missions.Ads;
using Game.Missions.Rescues;
using Platform;
using Platform.Services.Ads;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Missions;

/// <summary>A phone with the game's tags, a quick house ad and either ad service with four bare panels.</summary>
sealed class AdRig : IDisposable
{
    public TestHost Host { get; } = new();
    public World W { get; }
    public AdsService Ads => AdsService.Of(W);

    public AdRig(float cardSeconds = 0.5f)
    {
        W = Host.CreateWorld("phone");
        GameContent.Install(W);
        Ads.CardSeconds = cardSeconds;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The order matters: both services assign the panels by position, p[0] for fuel up to p[3] for
    /// the fall.
    /// </summary>
    public static GameObject[] Panels() =>
        new[] { "FuelWarning", "Transition", "AdConfirm", "FallAd" }.Select(n => { var p = new GameObject(n); p.SetActive(false); return p; }).ToArray();

    public AdManager Single(AdLoadResult load = AdLoadResult.Filled)
    {
        // Set before the service exists, because the service loads its first ad by itself during
        // the first frames.
        Ads.LoadResult = load;
        var m = W.Run(() =>
        {
            var go = new GameObject("AdManager");
            // The object stays inactive until its panels and fuel manager are assigned, so the
            // component does not wake with empty fields.
            go.SetActive(false);
            var ads = go.AddComponent<AdManager>();
            var p = Panels();
            foreach (var panel in p) panel.Transform.SetParent(go.Transform, false);
            (ads.fuelWarningPanel, ads.transitionPanel, ads.adConfirmPanel, ads.fallAdPanel) = (p[0], p[1], p[2], p[3]);
            ads.fuelManager = go.AddComponent<FuelAdManager>();
            go.SetActive(true);
            return ads;
        });
        Host.Step(3);
        return m;
    }

    public OnlineAdManager Online(AdLoadResult load = AdLoadResult.Filled)
    {
        Ads.LoadResult = load;
        // The online service is created before the binder, which hands it the panels during the
        // steps below.
        var m = W.Run(() => new GameObject("OnlineAdManager").AddComponent<OnlineAdManager>());
        W.Run(() =>
        {
            var p = Panels();
            var binder = new GameObject("Binder").AddComponent<OnlineAdUIBinder>();
            (binder.fuelWarningPanel, binder.transitionPanel, binder.adConfirmPanel, binder.fallAdPanel) = (p[0], p[1], p[2], p[3]);
        });
        Host.Step(3);
        return m;
    }

    /// <summary>Lets the card run to its reward and presses its close button.</summary>
    public void WatchAndClose()
    {
        // The card can be closed for a reward only after it has finished, hence the wait of up to
        // 600 frames.
        Assert.True(Host.StepUntil(() => Ads.OpenCard?.Finished == true, 600), "the ad ran to its end");
        W.Run(() => Ads.OpenCard!.CloseButton.OnClick.Invoke());
        Host.Step(3);
    }

    /// <summary>Steps until whatever card is on screen has gone.</summary>
    public void UntilNoCard() => Assert.True(Host.StepUntil(() => Ads.OpenCard == null, 600), "the card closed");

    public VehicleController Car(float fuel, float capacity = 60f, bool player = true) => W.Run(() =>
    {
        var root = new GameObject("Car") { Tag = "FM" };
        var car = VehicleBuilder.Build(root, new VehicleSpec());
        car.FuelTankCapacity = capacity;
        car.FuelTank = fuel;
        if (player) VehicleSceneManager.RegisterPlayerVehicle(car);
        return car;
    });
}
