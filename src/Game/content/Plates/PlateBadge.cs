using System.Numerics;
using Game.Content.Suspension;
using Game.Customization;
using Game.Customization.Plates;
using Platform;
using Platform.UI;

namespace Game.Content.Plates;

/// <summary>
/// The own plate on the owner's HUD: a dark plate card (tagged "Tabela") beside the LED button showing the stored
/// plate text in its colour; pressing it folds open the colour sliders.
/// </summary>
public static class PlateBadge
{
    public const string BadgeName = "PlateBadge";
    public const string PanelName = "PlateColourPanel";

    public static void AddToHud(Transform hud, GameObject car)
    {
        var badge = DefaultControls.CreateButton(hud, BadgeName, "Plaka");
        badge.GameObject.Tag = LooksTags.Tabela;
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(296, -12), new Vector2(150, 40), new Vector2(0, 1));
        ((Image)badge.TargetGraphic!).Color = new Color(0.08f, 0.09f, 0.12f, 0.9f);

        var panel = DefaultControls.CreatePanel(hud, PanelName, new Color(0f, 0f, 0f, 0.6f));
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(296, -60), new Vector2(224, 136), new Vector2(0, 1));
        DefaultControls.CreateLabel(panel.Transform, "Title", "Plaka rengi", 16, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(210, 22), new Vector2(0.5f, 1));
        var (r, g, b) = PlateParts.Rgb(panel.Transform, -30f, 1f, 34f, 224f);
        panel.GameObject.SetActive(false);

        // On the card, not on the folded panel: the stored text and colour go on when the car starts.
        var manager = badge.GameObject.AddComponent<PlateManager>();
        (manager.car, manager.redSlider, manager.greenSlider, manager.blueSlider) = (car, r, g, b);
        var fold = badge.GameObject.AddComponent<FoldingPanel>();
        fold.panel = panel.GameObject;
        badge.OnClick.AddPersistentListener(fold.Toggle);
    }
}
