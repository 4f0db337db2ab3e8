using System.Numerics;
using Game.Customization.Wallet;
using Game.Missions.Ads;
using Game.Missions.Income;
using Game.Missions.Rescues;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.UI;

namespace Game.Content.Missions;

/// <summary>
/// What the gameplay scenes carry of the ads and rewards: the ad service with its panels, the refuel watcher,
/// the fall volumes under the world with the respawn points, and the wallet on the HUD with its passive income.
/// </summary>
public static class RescueContent
{
    public const string AdServiceName = "AdManager";
    public const string OnlineAdServiceName = "OnlineAdManager";
    public const string FallVolumeName = "FallVolume";
    public const string WalletName = "Wallet";
    /// <summary>How far under the ground the fall volume's top lies.</summary>
    public const float FallDepth = 15f;

    /// <summary>The single-player scenes: the persistent service carries its panels on a canvas of its own.</summary>
    public static void SinglePlayer(Transform? spawnPoints)
    {
        var canvas = DefaultControls.CreateCanvas(AdServiceName, 40, new Vector2(1280, 720));
        var go = canvas.GameObject;
        go.SetActive(false);
        var ads = go.AddComponent<AdManager>();
        var panels = AdPanelSet.Build(canvas.Transform, out var confirm, out var fall);
        (ads.fuelWarningPanel, ads.transitionPanel, ads.adConfirmPanel, ads.fallAdPanel) = (panels.Fuel, panels.Transition, panels.Confirm, panels.Fall);
        confirm.watch.OnClick.AddPersistentListener(ads.ConfirmAd);
        confirm.cancel.OnClick.AddPersistentListener(ads.CancelAd);
        fall.watch.OnClick.AddPersistentListener(ads.ConfirmFallAd);
        fall.cancel.OnClick.AddPersistentListener(ads.CancelFallAd);
        var fuel = go.AddComponent<FuelAdManager>();
        fuel.transitionPanel = panels.Transition;
        fuel.fuelSound = FuelSoundSource(go);
        ads.fuelManager = fuel;
        go.SetActive(true);

        new GameObject("FuelAdTrigger").AddComponent<FuelAdTrigger>();

        var respawn = new GameObject("FallRespawnManager").AddComponent<FallRespawnManager>();
        respawn.respawnPoints = spawnPoints?.Children.ToArray() ?? [];
        respawn.transitionPanel = panels.Transition;
        FallVolume();
        Income();
    }

    /// <summary>The online scene: the persistent service gets this scene's panels through the binder.</summary>
    public static void Online()
    {
        var service = new GameObject(OnlineAdServiceName);
        service.AddComponent<OnlineAdManager>();
        var canvas = DefaultControls.CreateCanvas("Online Ad Panels", 40, new Vector2(1280, 720));
        var panels = AdPanelSet.Build(canvas.Transform, out var confirm, out var fall);
        var binder = canvas.GameObject.AddComponent<OnlineAdUIBinder>();
        (binder.fuelWarningPanel, binder.transitionPanel, binder.adConfirmPanel, binder.fallAdPanel) = (panels.Fuel, panels.Transition, panels.Confirm, panels.Fall);
        // The service outlives this scene, so the buttons find it when pressed.
        var relay = canvas.GameObject.AddComponent<OnlineAdButtons>();
        confirm.watch.OnClick.AddPersistentListener(relay.Confirm);
        confirm.cancel.OnClick.AddPersistentListener(relay.Cancel);
        fall.watch.OnClick.AddPersistentListener(relay.HideFall);
        fall.cancel.OnClick.AddPersistentListener(relay.HideFall);
        new GameObject("OnlineFuelAdTrigger").AddComponent<OnlineFuelAdTrigger>();
        Income();
    }

    /// <summary>A wide trigger under the ground: whatever falls off the world lands in it.</summary>
    static void FallVolume()
    {
        var volume = new GameObject(FallVolumeName) { Layer = GameLayers.Trigger };
        volume.Transform.Position = new Vector3(0f, -FallDepth - 10f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(9000f, 20f, 9000f);
        volume.AddComponent<FallTriggerZone>();
    }

    /// <summary>The balance in the HUD's top right corner, fed by the passive income.</summary>
    static void Income()
    {
        var hud = GameObject.Find(Leaving.GameplayHud.CanvasName)?.Transform;
        if (hud == null) return;
        var label = DefaultControls.CreateLabel(hud, WalletName, "", 24, new Color(0.7f, 1f, 0.7f), TextAnchor.MiddleRight);
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -10), new Vector2(260, 32), new Vector2(1, 1));
        var wallet = label.GameObject.AddComponent<T_Money>();
        wallet.totalMoneyText = label;
        label.GameObject.AddComponent<MoneyKazanma>().tc = wallet;
    }

    static AudioSource FuelSoundSource(GameObject go)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.Generate("fuel pump", 4f, t => 0.08f * MathF.Sin(2 * MathF.PI * 140f * t) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 6f * t)));
        source.Loop = true;
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        return source;
    }
}

/// <summary>The online panels' buttons, which reach the service that outlives their scene.</summary>
public sealed class OnlineAdButtons : Behaviour
{
    public void Confirm() => OnlineAdManager.Instance?.ConfirmAd();
    public void Cancel() => OnlineAdManager.Instance?.CancelAd();
    public void HideFall() => AdPanel.Set(OnlineAdManager.Instance?.fallAdPanel, false);
}
