using Game.Customization.Paint;
using Platform;

namespace Game.Customization.Palette;

/// <summary>Follows the stored packed colour "color" and the paint drivers under it; it paints nothing itself.</summary>
public sealed class KX_UIModificationColor : Behaviour
{
    public colorUygula[] paints = [];
    public Color Selectedcolor;

    protected override void Start() => Selectedcolor = colorUygula.GetPackedColor(colorUygula.PackedPrefKey, new Color(0f, 0f, 0f, 0f));

    protected override void Update() => Paint(Selectedcolor);

    public void Paint(Color current)
    {
        Selectedcolor = colorUygula.GetPackedColor(colorUygula.PackedPrefKey, current);
        paints = GetComponentsInChildren<colorUygula>(true);
    }
}
