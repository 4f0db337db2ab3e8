using Game.Content;
using Game.Content.Lobby;
using Game.Content.Spawning;
using Game.Content.Garage;
using Platform.Hosting;

namespace Game.Tests.Content;

/// <summary>The game runs on the headless host the way the window program runs it, minus the window.</summary>
public class HeadlessGameTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("headless-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(null, LobbyScene.Name)]
    [InlineData(OnlineScene.Name, OnlineScene.Name)]
    [InlineData(GarageScene.Name, GarageScene.Name)]
    public void The_game_opens_its_scene_and_runs_frames_without_a_callback_failing(string? scene, string opened)
    {
        using var host = new HeadlessHost(GameContent.Hosted(), new HostOptions { Name = "phone", DataPath = _dir, Scene = scene });
        host.World.ThrowOnCallbackException = true;

        Assert.Equal(HostStart.Ready, host.Start());
        Assert.Equal(120, host.RunFrames(120));

        Assert.Equal(opened, host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(120, host.World.Time.FrameCount);
        Assert.Equal(2f, host.World.Time.UnscaledTime, 3);
        Assert.NotEmpty(host.World.Scenes.ActiveScene!.GetRootGameObjects());
    }

    [Fact]
    public void An_unknown_scene_is_refused_after_the_content_is_installed()
    {
        using var host = new HeadlessHost(GameContent.Hosted(), new HostOptions { DataPath = _dir, Scene = "Nowhere" });
        Assert.Equal(HostStart.UnknownScene, host.Start());
        Assert.True(host.World.Scenes.IsRegistered(LobbyScene.Name));
        Assert.False(host.RunFrame());
    }
}
