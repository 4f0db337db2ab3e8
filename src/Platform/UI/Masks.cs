namespace Platform.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
}

/// <summary>Clips the children to the rectangle of the graphic on the same object (shown or not).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the masking graphic itself is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
}
