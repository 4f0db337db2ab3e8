using Platform;

namespace Game.Content;

/// <summary>How the program was started: a room server address (else the embedded one) and developer tools.</summary>
public sealed record GameStartOptions(string? Server = null, bool Developer = false);

/// <summary>Everything an editor would have set up: tags, scenes and templates of the game.</summary>
public static class GameContent
{
    public const string FirstScene = "Demo";

    public static void Install(World world, GameStartOptions? options = null)
    {
        world.Tags.Define(GameTags.All);
        DemoScene.Register(world);
        Demo.DemoRenderScene.Register(world);
        Demo.DemoTrack.Register(world);
        Demo.DemoUiScene.Register(world);
    }
}

public static class GameTags
{
    public const string FM = "FM";
    public static readonly string[] All = { FM };
}
