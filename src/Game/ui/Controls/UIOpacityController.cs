using Platform;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>A slider that sets the alpha of a list of images, keeping their colour.</summary>
public sealed class UIOpacityController : Behaviour
{
    public Slider? opacitySlider;
    public List<Image?> imagesToAffect = new();

    protected override void Start()
    {
        if (opacitySlider == null) return;
        opacitySlider.OnValueChanged.AddListener(Apply);
        Apply(opacitySlider.Value);
    }

    void Apply(float alpha)
    {
        foreach (var img in imagesToAffect)
            if (img != null) img.Color = img.Color with { a = alpha };
    }
}
