namespace Desktop;

/// <summary>The layers of the program in frame order.</summary>
public static class DesktopLayers
{
    public static List<IDesktopLayer> Create() => new()
    {
        new Input.DesktopInput(),
        new Rendering.WorldRenderer(),
        new UI.UiOverlay(),
        new Audio.DesktopAudio(),
    };
}
