using Platform;
using Platform.Services;

namespace Game.Content.Weather;

/// <summary>The dropdown's scene binding to the weather system: the manager alive at the time of the pick.</summary>
public sealed class WeatherPicker : Behaviour
{
    public void Pick(int index) => WeatherManager.Instance?.Weather?.ChangeWeatherInstant(index);
}
