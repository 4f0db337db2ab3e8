using Platform;
using Platform.Rendering;

namespace Game.Customization.Palette;

/// <summary>Puts the stored palette colour of its car model on its material when it starts.</summary>
public sealed class ColorLoader : Behaviour
{
    public const int MaxIndex = 7;

    public Color[] Colors = [];
    public Material? mat;
    public string CarID = "0";

    protected override void Start()
    {
        int value = PlayerPrefs.GetInt(ColorPicker.KeyPrefix + CarID, 0);
        if (value is >= 0 and <= MaxIndex && value < Colors.Length && mat != null) mat.Color = Colors[value];
    }
}
