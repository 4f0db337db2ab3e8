using System.Numerics;
using Platform;

namespace Game.Content;

/// <summary>A small stand-in scene shown until the game's own scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world)
    {
        world.Scenes.Register(100, Name, _ =>
        {
            var root = new GameObject("Demo");
            root.Transform.Position = Vector3.Zero;
        });
    }
}
