/*
 * Holds two independent switches: Toggle reads the object's own active flag and Renkli reads the
 * image's current colour, so neither keeps a separate state that could drift from what is shown.
 */
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>A button that switches an object on and off, and (separately) a state image between two colours.</summary>
public sealed class ToggleObject : Behaviour
{
    public GameObject? targetObject;
    public Color activeColor = new(0f, 1f, 0f, 1f);
    public Color inactiveColor = new(1f, 1f, 1f, 1f);
    public Image? childImage;

    protected override void Start()
    {
        if (childImage != null) childImage.Color = inactiveColor;
    }

    public void Toggle()
    {
        if (targetObject != null) targetObject.SetActive(!targetObject.ActiveSelf);
    }

    public void Renkli()
    {
        if (childImage == null) return;
        childImage.Color = Near(childImage.Color, inactiveColor) ? activeColor : inactiveColor;
    }

    static bool Near(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        // Compares the squared distance, so colours count as equal when less than 0.00001 apart,
        // which absorbs float rounding.
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
