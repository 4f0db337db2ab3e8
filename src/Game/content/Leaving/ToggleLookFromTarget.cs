using Game.UI.Controls;
using Platform;

namespace Game.Content.Leaving;

/// <summary>
/// Sits after a <see cref="ToggleObject"/> on the same button: the toggle starts white, so once it has started the
/// button is lit when its target already shows (a stored setting switched it on before the panel first opened).
/// </summary>
public sealed class ToggleLookFromTarget : Behaviour
{
    public ToggleObject? toggle;

    protected override void Start()
    {
        if (toggle?.childImage == null || toggle.targetObject == null) return;
        toggle.childImage.Color = toggle.targetObject.ActiveSelf ? toggle.activeColor : toggle.inactiveColor;
    }
}
