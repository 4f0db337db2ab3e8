using System.Globalization;
using Platform;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>The frame rate, smoothed over about ten frames of real time, so a paused game still shows its true rate.</summary>
public sealed class FPSDisplay : Behaviour
{
    public Label? fpsText;
    public float deltaTime;

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (fpsText == null || deltaTime <= 0f) return;
        // Rounded up, but a float's last bit above 60 is still 60.
        fpsText.Text = ((int)MathF.Ceiling(1f / deltaTime - 0.01f)).ToString(CultureInfo.CurrentCulture) + " FPS";
    }
}
