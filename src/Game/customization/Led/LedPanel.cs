using Platform;
using Platform.UI;

namespace Game.Customization.Led;

/// <summary>
/// The owner's LED panel on the car's HUD: each control goes to the scene's LED managers, which act on the own
/// car's group; the label shows that group's pattern.
/// </summary>
public sealed class LedPanel : Behaviour
{
    public static readonly string[] PatternNames = ["Birlikte", "Tek-çift", "Sıralı", "Dalga", "Rastgele", "Kalp atışı", "Grup"];

    public Label? patternLabel;

    static IEnumerable<RenderEmissionPatterns> Managers => RenderEmissionPatterns.AllManagers.ToArray();

    public void SetColor(int index) { foreach (var m in Managers) m.UI_SetColor(index); }
    public void NextPattern() { foreach (var m in Managers) m.UI_NextPattern(); }
    public void ToggleEmission() { foreach (var m in Managers) m.UI_ToggleEmission(); }
    public void SetIntensity(float v) { foreach (var m in Managers) m.UI_SetIntensity(v); }
    public void SetSpeed(float v) { foreach (var m in Managers) m.UI_SetSpeed(v); }
    public void SetPulseAmplitude(float v) { foreach (var m in Managers) m.UI_SetPulseAmplitude(v); }

    protected override void Update()
    {
        if (patternLabel == null) return;
        foreach (var m in RenderEmissionPatterns.AllManagers)
            if (m.Group(m.ActiveGroupId) is { } g)
            {
                var text = (g.emissionEnabled ? "" : "(kapalı) ") + PatternNames[(int)g.pattern];
                if (patternLabel.Text != text) patternLabel.Text = text;
                return;
            }
    }
}
