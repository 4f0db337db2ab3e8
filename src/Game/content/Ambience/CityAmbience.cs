/*
 * Places the weather, a police car, a video screen, the lights and a music zone under the city
 * object, each through its own builder. Positions are offsets from the centres of the first two
 * entries of City.Squares, so that list needs at least two.
 */
using Game.Content.Weather;
using Platform;
using Platform.Rendering;

namespace Game.Content.Ambience;

/// <summary>What makes the city feel alive beyond its roads and blocks: weather, media, lights.</summary>
public static class CityAmbience
{
    public static void Build(GameObject city, Material road)
    {
        WeatherRig.Build(city.Transform, road);
        var square = City.City.BlockCenter(City.City.Squares[0].x, City.City.Squares[0].z);
        PoliceCar.Build(city.Transform, square + new System.Numerics.Vector3(-12f, 0f, -6f), 30f);
        Video.VideoScreen.Build(city.Transform, square + new System.Numerics.Vector3(-10f, 0f, 30f), 0f);
        Lights.CityLights.Build(city.Transform, square);
        var fountainSquare = City.City.BlockCenter(City.City.Squares[1].x, City.City.Squares[1].z);
        Music.MusicZone.Build(city.Transform, fountainSquare + new System.Numerics.Vector3(6f, 0f, 6f), City.City.BlockSize - City.City.RoadWidth);
    }
}
