using Platform;

namespace Game.Content.Radio;

/// <summary>The media and light controls of the driving screen: the radio panel, the video address bar, the light strip.</summary>
public static class MediaHud
{
    public static void Add(Transform hud)
    {
        RadioPanel.Add(hud);
        Video.VideoScreen.AddBar(hud);
        Lights.CityLights.AddStrip(hud);
    }
}
