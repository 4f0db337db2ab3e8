/*
 * Dresses a destination button in its city's sprites, leaving the current sprite wherever the
 * given one is null. The normal sprite goes to both background and target graphic; the state
 * sprites apply only when the button's transition is sprite swap.
 */
using Game.Missions.Passengers;
using Platform;
using Platform.UI;

/// <summary>The background and button of one destination, dressed with its city's sprites.</summary>
public sealed class VGO_CityButtonImage : Behaviour
{
    public Image? backgroundImage;
    public Button? button;

    public void ApplySprites(Sprite? normal, Sprite? highlighted, Sprite? pressed, Sprite? selected, Sprite? disabled)
    {
        if (backgroundImage != null && normal != null) backgroundImage.Sprite = normal;
        var b = button ?? GetComponent<Button>();
        if (b == null) return;
        if (b.TargetGraphic is Image target && normal != null) target.Sprite = normal;
        if (b.Transition == Transition.SpriteSwap) CityOptions.Swap(b, highlighted, pressed, selected, disabled);
    }
}
