using Game.Content.Cars;
using Game.Content.Demo;
using Game.Content.Lobby;
using Game.Content.Spawning;
using Platform;
using Platform.Hosting;

namespace Game.Content;

/// <summary>How the program was started: a room server address (else the embedded one) and developer tools.</summary>
public sealed record GameStartOptions(string? Server = null, bool Developer = false);

/// <summary>Everything an editor would have set up: tags, scenes and templates of the game.</summary>
public static class GameContent
{
    /// <summary>Where the program opens: the intro, which leads to the main menu.</summary>
    public const string FirstScene = Intro.IntroScene.Name;

    // The scene registry, by build index:
    //   0 "Intro", 1 "test" (single player in the city), 2 "MainMenu", 3 "Highway"; 4 "Garage"
    //   5 "Lobby"        the lobby scene
    //   6 "OnlineScene"  the online gameplay scene
    //   100.. the demo and showcase scenes
    /// <summary>The game as a host runs it: the window program, or headless.</summary>
    public static HostedGame Hosted(GameStartOptions? options = null) => new(FirstScene, world => Install(world, options));

    /// <summary>What the server this game embeds enforces; one object, so every world of a process agrees.</summary>
    static readonly Platform.Net.Server.ServerSettings EmbeddedServerSettings = new() { PropertyRules = Core.Shared.RoomRules.All, OwnerOnlyResources = Core.Shared.RoomRules.OwnerOnlyObjects };

    public static void Install(World world, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        world.Tags.Define(GameTags.All);
        world.Tags.Define(Game.Missions.Ads.DevAdToggleRuntime.DefaultTag);
        GameLayers.Define(world);
        GameShaders.Register(world);
        Platform.UI.ColorPicker.SetDefaultPrefsKey(world, Customization.Paint.colorUygula.HexPrefKey);

        Intro.IntroScene.Register(world);
        Menu.MainMenuScene.Register(world);
        SinglePlayer.SinglePlayerScenes.Register(world);
        Flow.Menu.sahnege.LobbySceneName.Set(world, LobbyScene.Name);
        LobbyScene.Register(world);
        OnlineScene.Register(world);
        OnFoot.PedestrianTemplates.Register(world);
        Props.PropTemplates.Register(world);
        CarCatalogue.Register(world);
        Cities.FourCities.Register(world);
        Drones.Content.DroneTemplates.Register(world);
        Garage.GarageScene.Register(world);
        Platform.Net.NetNetwork.Of(world).Embedded.Settings = EmbeddedServerSettings;

        DemoScene.Register(world);
        Demo.DemoRenderScene.Register(world);
        Demo.DemoTrack.Register(world);
        Demo.DemoUiScene.Register(world);
        Demo.DemoNightCity.Register(world);
        Garage.GarageShowcase.Register(world);

        if (options.Developer) Flow.Developer.DevAutoplay.InstallFromEnvironment(world);
    }
}

public static class GameTags
{
    public const string FM = Core.Ownership.OwnCar.Tag;
    public const string Cam = Flow.Menu.camlar.SetTag;
    public const string Ramp = Flow.Menu.rampa.MarkerTag;
    /// <summary>The object of a car's wiper animator.</summary>
    public const string Wiper = "Wiper";
    public const string TowTarget = Driving.CityStops.TowTargetTag;
    public static readonly string[] All = [FM, Cam, Ramp, Wiper, TowTarget, Origin.FloatingOriginRuntime.DontShiftTag, Origin.FloatingOriginRuntime.UiTag, .. Customization.LooksTags.All, .. Weather.AmbienceTags.All, .. Doors.DoorParts.Tags, .. Lights.LampParts.Tags];
}

/// <summary>The game's layers. Numbers and names are project settings that content and saved state rely on.</summary>
public static class GameLayers
{
    public const int Road = 8;
    public const int Vehicle = 9;
    public const int Player = 10;
    public const int CarCharacter = 11;
    public const int Door = 12;
    public const int Ground = 13;
    public const int Building = 14;
    public const int Prop = 15;
    public const int Trigger = 16;
    public const int Preview = 17;
    public const int Object = 18;

    static readonly (int layer, string name)[] All =
    [
        (Road, "Road"), (Vehicle, "Vehicle"), (Player, "Player"), (CarCharacter, "carcharacter"), (Door, "door"),
        (Ground, "Ground"), (Building, "Building"), (Prop, "Prop"), (Trigger, "Trigger"), (Preview, "Preview"),
        (Object, "Object"),
    ];

    public static void Define(World world)
    {
        foreach (var (layer, name) in All) world.Layers.Define(layer, name);
    }
}
