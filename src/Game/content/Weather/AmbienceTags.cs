namespace Game.Content.Weather;

/// <summary>Tags the weather, media and light content looks objects up by.</summary>
public static class AmbienceTags
{
    public const string RainFx = WeatherRig.RainFxTag;
    public const string UrlField = "urltag";
    public const string VideoManager = "youtubemanager";
    public const string Spotlights = "Spotlights";
    public static readonly string[] All = [RainFx, UrlField, VideoManager, Spotlights];
}
