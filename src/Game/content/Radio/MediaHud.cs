using Platform;

namespace Game.Content.Radio;

/// <summary>The media controls of the driving screen: the radio panel and the video address bar.</summary>
public static class MediaHud
{
    public static void Add(Transform hud)
    {
        RadioPanel.Add(hud);
        Video.VideoScreen.AddBar(hud);
    }
}
