using System.Numerics;
using Game.Missions.Ads;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Garage;

/// <summary>
/// The garage's reward ad: "Ödül" opens a yes/no panel, and a watched ad swaps the plain turntable rim for the show
/// rim with its coloured spotlights, for this visit of the garage.
/// </summary>
public static class GarageRewardContent
{
    public const string WatchButtonName = "RewardWatch";
    public const string PanelName = "RewardConfirmPanel";
    public const string ShowLightsName = "ShowLights";

    public static GarageRewardAd Add(Transform ui)
    {
        var theme = UiTheme.Default;
        // On the main menu, so it goes away with it while the customize menu is open.
        var watch = DefaultControls.CreateButton(ui.Find("MainMenu") ?? ui, WatchButtonName, "Ödül: reklam izle");
        watch.RectTransform.Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(200, 44), new Vector2(0, 0));

        var panel = DefaultControls.CreatePanel(ui, PanelName, theme.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 190));
        var text = DefaultControls.CreateLabel(panel.Transform, "Text", "Watch an ad to light up the showroom?", 22, theme.LightText, TextAnchor.MiddleCenter);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 60));
        var yes = DefaultControls.CreateButton(panel.Transform, "Yes", "Evet");
        yes.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-90, 30), new Vector2(150, 48), new Vector2(0.5f, 0f));
        var no = DefaultControls.CreateButton(panel.Transform, "No", "Hayır");
        no.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(90, 30), new Vector2(150, 48), new Vector2(0.5f, 0f));
        panel.GameObject.SetActive(false);

        var reward = ui.GameObject.AddComponent<GarageRewardAd>();
        (reward.rewardConfirmPanel, reward.rewardWatchButton, reward.yesButton, reward.noButton) = (panel.GameObject, watch, yes, no);
        var turntable = GameObject.Find("Turntable");
        reward.objectsToDisable = [turntable?.Transform.Find("Rim")?.GameObject];
        reward.objectToEnable = ShowLights(turntable?.Transform);
        return reward;
    }

    /// <summary>A glowing rim and two coloured spotlights on the car, off until the reward.</summary>
    static GameObject ShowLights(Transform? turntable)
    {
        var lights = new GameObject(ShowLightsName);
        if (turntable != null) lights.Transform.SetParent(turntable, false);
        var rim = Shapes.MeshChild(lights.Transform, "ShowRim", Primitives.Cylinder(3.8f, 0.12f, 48), Shapes.Lit("ShowRim", new Color(1f, 0.3f, 0.75f), 0.9f));
        rim.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        foreach (var (x, colour) in new[] { (-4f, new Color(0.3f, 0.6f, 1f)), (4f, new Color(1f, 0.35f, 0.6f)) })
        {
            var spot = new GameObject("Spot").AddComponent<Light>();
            spot.Transform.SetParent(lights.Transform, false);
            spot.Type = LightType.Spot;
            spot.Color = colour;
            spot.Intensity = 3f;
            spot.Range = 14f;
            spot.SpotAngle = 40f;
            spot.Transform.LocalPosition = new Vector3(x, 6f, 2f);
            spot.Transform.LookAt(turntable != null ? turntable.Position + new Vector3(0, 0.8f, 0) : Vector3.Zero);
        }
        lights.SetActive(false);
        return lights;
    }
}
