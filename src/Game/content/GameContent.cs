using Game.Content.Cars;
using Game.Content.Scenes;
using Platform;
using Platform.Hosting;

namespace Game.Content;

/// <summary>How the program was started: a room server address (else the embedded one) and developer tools.</summary>
public sealed record GameStartOptions(string? Server = null, bool Developer = false);

/// <summary>Everything an editor would have set up: tags, scenes and templates of the game.</summary>
public static class GameContent
{
    /// <summary>Where the program opens until the intro and the main menu exist.</summary>
    public const string FirstScene = LobbyScene.Name;

    // The scene registry, by build index:
    //   0 "Intro", 1 "test", 2 "MainMenu", 3 "Highway"   (not built yet); 4 "Garage"
    //   5 "Lobby"        the lobby scene
    //   6 "OnlineScene"  the online gameplay scene
    //   100.. the demo and showcase scenes
    /// <summary>The game as a host runs it: the window program, or headless.</summary>
    public static HostedGame Hosted(GameStartOptions? options = null) => new(FirstScene, world => Install(world, options));

    public static void Install(World world, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        world.Tags.Define(GameTags.All);

        LobbyScene.Register(world);
        OnlineScene.Register(world);
        CarCatalogue.Register(world);
        Garage.GarageScene.Register(world);

        DemoScene.Register(world);
        Demo.DemoRenderScene.Register(world);
        Demo.DemoTrack.Register(world);
        Demo.DemoUiScene.Register(world);
        Garage.GarageShowcase.Register(world);

        if (options.Developer) Flow.DevAutoplay.InstallFromEnvironment(world);
    }
}

public static class GameTags
{
    public const string FM = Core.OwnCar.Tag;
    public static readonly string[] All = { FM };
}
