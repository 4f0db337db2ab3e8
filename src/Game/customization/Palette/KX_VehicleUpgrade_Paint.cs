using System.Globalization;
using Game.Customization.Paint;
using Platform;
using Platform.Rendering;

namespace Game.Customization.Palette;

/// <summary>A paint slot keyed by its car root's name: one material of a body renderer, in the colour stored under that name.</summary>
public sealed class KX_VehicleUpgrade_Paint : Behaviour
{
    public const string Suffix = "SelectedColor";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public MeshRenderer? bodyRenderer;
    public int index;
    public Color color = Grey;

    public string Key => Transform.Root.Name + Suffix;

    protected override void OnEnable()
    {
        color = colorUygula.GetPackedColor(Key, Grey);
        if (bodyRenderer != null && index >= 0 && index < bodyRenderer.MaterialCount)
            bodyRenderer.Materials[index].Color = color * 0.7f;
    }

    public void UpdatePaint(Color newColor)
    {
        if (bodyRenderer != null && index >= 0 && index < bodyRenderer.MaterialCount)
            bodyRenderer.Materials[index].Color = newColor * 0.75f;
        colorUygula.SetPackedColor(Key, newColor);
        PlayerPrefs.SetInt(Key + ColorText(newColor), 1);
    }

    /// <summary>The colour as the engine writes it: RGBA with three decimals, invariant.</summary>
    public static string ColorText(Color c) => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.r, c.g, c.b, c.a);
}
