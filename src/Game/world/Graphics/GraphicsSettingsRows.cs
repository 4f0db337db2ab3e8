/*
 * Lays out the extra settings controls on an existing panel and hands them to two components it
 * adds there. MobileGraphicsManager receives the caller's three buttons and a new label, while Set
 * receives the preset and texture rows, the resolution dropdown and the field of view slider. No
 * click handlers are attached here, only references. Call it once per panel, since a second call
 * would add the height, the components and the rows again.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Graphics;

/// <summary>
/// The main menu's settings panel grows the graphics rows: presets, texture quality, resolution and field of view
/// (the preset panel), and the stored quality level behind the panel's own Low, Medium and High buttons.
/// </summary>
public static class GraphicsSettingsRows
{
    public const float ExtraHeight = 220f;
    public const string PresetRow = "Preset", TextureRow = "Texture";

    public static Set AddTo(Image panel, Button low, Button medium, Button high)
    {
        var theme = UiTheme.Default;
        var p = panel.Transform;
        // Makes room for the rows below, which hang from the panel's top edge at fixed offsets
        // from -328 down to -514. Another row needs a larger ExtraHeight.
        panel.RectTransform.SizeDelta += new Vector2(0f, ExtraHeight);
        var quality = panel.GameObject.AddComponent<MobileGraphicsManager>();
        (quality.lowButton, quality.mediumButton, quality.highButton) = (low, medium, high);
        var qualityLabel = DefaultControls.CreateLabel(p, "GraphicsQualityLabel", "", 18, theme.LightText);
        qualityLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(240, -80), new Vector2(290, 30));
        quality.graphicsText = qualityLabel;

        var set = panel.GameObject.AddComponent<Set>();
        Label RowLabel(string name, string text, float y)
        {
            var l = DefaultControls.CreateLabel(p, name, text, 18, theme.LightText);
            l.RectTransform.Place(new Vector2(0, 1), new Vector2(30, y), new Vector2(500, 26));
            return l;
        }
        // Returns the buttons in the order of the names, and the assignments below pick them by
        // index, so the two orders must match.
        Button[] Row(string prefix, float y)
        {
            var names = new[] { "Low", "Medium", "High", "Ultra" };
            var buttons = new Button[4];
            for (int i = 0; i < 4; i++)
            {
                buttons[i] = DefaultControls.CreateButton(p, prefix + names[i] + "Button", names[i]);
                // Buttons start 127 apart and are 119 wide, which leaves gaps of 8: x is 30, 157,
                // 284 and 411.
                buttons[i].RectTransform.Place(new Vector2(0, 1), new Vector2(30 + i * 127, y), new Vector2(119, 40));
            }
            return buttons;
        }
        set.presetLabel = RowLabel("PresetLabel", "Graphics", -328);
        var pr = Row(PresetRow, -356);
        (set.lowButton, set.mediumButton, set.highButton, set.ultraButton) = (pr[0], pr[1], pr[2], pr[3]);
        set.textureLabel = RowLabel("TextureLabel", "Texture", -404);
        var tr = Row(TextureRow, -432);
        (set.lowTexButton, set.mediumTexButton, set.highTexButton, set.ultraTexButton) = (tr[0], tr[1], tr[2], tr[3]);
        set.resolutionLabel = RowLabel("ResolutionLabel", "Resolution", -480);
        var dropdown = DefaultControls.CreateDropdown(p, "ResolutionDropdown", []);
        dropdown.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -508), new Vector2(240, 40));
        set.resolutionDropdown = dropdown;
        set.fovLabel = DefaultControls.CreateLabel(p, "FovLabel", "FOV", 18, theme.LightText);
        set.fovLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(290, -480), new Vector2(240, 26));
        // Takes its range and start value from Set, so that component has to exist first.
        var fov = DefaultControls.CreateSlider(p, "FovSlider", set.fovMin, set.fovMax, set.fovDefault);
        fov.RectTransform.Place(new Vector2(0, 1), new Vector2(290, -514), new Vector2(240, 30));
        set.fovSlider = fov;
        return set;
    }
}
