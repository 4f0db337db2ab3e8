/*
 * Attaches the suspension components to a car's root and builds the HUD controls that drive them.
 * Add walks the Settings table, where a row holds a label, a range, a reader for the start value
 * and a function giving the setter, so another slider needs only another row. Slider moves go to
 * the sync component, dance presses to the panel's own dance component. The panel starts closed,
 * and a separate button folds it open.
 */
using System.Numerics;
using Game.Vehicle.Suspension;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Suspension;

/// <summary>
/// What every car template carries for its air suspension: the settings sync and the dance on the root, and on the
/// HUD a folding panel with a slider per setting and the three dance buttons.
/// </summary>
public static class SuspensionParts
{
    public const string PanelName = "SuspensionPanel";
    public const string ToggleName = "SuspensionButton";

    /// <summary>Slider label, range, and the setter it drives; the start value is the car's own.</summary>
    static readonly (string name, string label, float min, float max, Func<VehicleController, float> now, Func<CarSuspensionSync, Action<float>> set)[] Settings =
    [
        ("FrontSuspensionDistance", "Ön yay boyu", 0.05f, 0.5f, c => c.FrontLeftWheel!.WheelCollider!.SuspensionDistance, s => s.SetFrontSuspensionDistance),
        ("RearSuspensionDistance", "Arka yay boyu", 0.05f, 0.5f, c => c.RearLeftWheel!.WheelCollider!.SuspensionDistance, s => s.SetRearSuspensionDistance),
        ("FrontSpringDamper", "Ön amortisör", 500f, 12000f, c => c.FrontLeftWheel!.WheelCollider!.SuspensionSpring.Damper, s => s.SetFrontSpringDamper),
        ("RearSpringDamper", "Arka amortisör", 500f, 12000f, c => c.RearLeftWheel!.WheelCollider!.SuspensionSpring.Damper, s => s.SetRearSpringDamper),
        ("FrontSpringForce", "Ön yay gücü", 5000f, 120000f, c => c.FrontLeftWheel!.WheelCollider!.SuspensionSpring.Spring, s => s.SetFrontSpringForce),
        ("RearSpringForce", "Arka yay gücü", 5000f, 120000f, c => c.RearLeftWheel!.WheelCollider!.SuspensionSpring.Spring, s => s.SetRearSpringForce),
        ("FrontTargetPos", "Ön yükseklik", 0f, 1f, c => c.FrontLeftWheel!.WheelCollider!.SuspensionSpring.TargetPosition, s => s.SetFrontTargetPos),
        ("RearTargetPos", "Arka yükseklik", 0f, 1f, c => c.RearLeftWheel!.WheelCollider!.SuspensionSpring.TargetPosition, s => s.SetRearTargetPos),
        ("AllTargetPos", "Yükseklik", 0f, 1f, c => c.FrontLeftWheel!.WheelCollider!.SuspensionSpring.TargetPosition, s => s.SetAllTargetPos),
        ("FrontCamber", "Ön kamber", -15f, 15f, c => c.FrontLeftWheel!.Camber, s => s.SetFrontCamber),
        ("RearCamber", "Arka kamber", -15f, 15f, c => c.RearLeftWheel!.Camber, s => s.SetRearCamber),
    ];

    /// <summary>
    /// The car must arrive with its left wheels and their wheel colliders assigned, because the
    /// table reads the start values through them; the right wheels are not read.
    /// </summary>
    public static void Add(GameObject root, Transform hud, VehicleController car)
    {
        var sync = root.AddComponent<CarSuspensionSync>();
        sync.car = car;
        root.AddComponent<CarSuspensionDance>().car = car;

        var panel = DefaultControls.CreatePanel(hud, PanelName, new Color(0f, 0f, 0f, 0.6f));
        // Height follows the table: 11 rows give 36 + 11 * 34 + 50 = 460, so added rows stretch
        // the panel by themselves.
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(16, -60), new Vector2(330, 36 + Settings.Length * 34 + 50), new Vector2(0, 1));
        float y = -12f;
        foreach (var (name, label, min, max, now, set) in Settings)
        {
            var text = DefaultControls.CreateLabel(panel.Transform, name + "Label", label, 16, null, TextAnchor.MiddleLeft);
            text.RectTransform.Place(new Vector2(0, 1), new Vector2(10, y), new Vector2(120, 28), new Vector2(0, 1));
            // Clamping keeps the handle within its range: a damper of 15000 shows as 12000. The
            // listener is added only afterwards, so the car keeps its own 15000 until someone
            // moves the slider.
            var slider = DefaultControls.CreateSlider(panel.Transform, name, min, max, Math.Clamp(now(car), min, max));
            slider.RectTransform.Place(new Vector2(0, 1), new Vector2(135, y), new Vector2(180, 28), new Vector2(0, 1));
            // Calling set(sync) returns the setter as a delegate bound to this car's sync
            // component, not a closure, so the listener has a component as its target.
            slider.OnValueChanged.AddPersistentListener(set(sync));
            y -= 34f;
        }
        var dance = panel.GameObject.AddComponent<CarSuspensionDanceUI>();
        var pressed = new Action[] { dance.ToggleDance1, dance.ToggleDance2, dance.ToggleDance3 };
        // Persistent listeners, so every copy made from the template calls its own components.
        for (int i = 0; i < pressed.Length; i++)
        {
            // After 11 rows y is -386, so the buttons span -390 to -430, inside the 460 panel; the
            // last one ends at 222 + 100 = 322 of 330.
            var button = DefaultControls.CreateButton(panel.Transform, "Dance" + (i + 1), "Dans " + (i + 1));
            button.RectTransform.Place(new Vector2(0, 1), new Vector2(10 + i * 106, y - 4), new Vector2(100, 40), new Vector2(0, 1));
            button.OnClick.AddPersistentListener(pressed[i]);
        }
        panel.GameObject.SetActive(false);

        var toggle = DefaultControls.CreateButton(hud, ToggleName, "Süspansiyon");
        toggle.RectTransform.Place(new Vector2(0, 1), new Vector2(16, -12), new Vector2(170, 40), new Vector2(0, 1));
        // The folding component sits on the toggle button, which stays active while the panel is
        // hidden; on the panel it would go inactive with it.
        var fold = toggle.GameObject.AddComponent<FoldingPanel>();
        fold.panel = panel.GameObject;
        toggle.OnClick.AddPersistentListener(fold.Toggle);
    }
}
