/*
 * Runs the hosted game content on a headless host and checks how it opens, runs and ends. Each
 * test builds a host over the temporary data folder, calls Start, and goes on to RunFrame or
 * RunFrames. A refused start and a stop both make RunFrame return false. Dispose removes the
 * folder after the test.
 */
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
        // Removing the temporary folder is best effort: a locked or protected file must not turn a
        // passed test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A null scene leaves the choice to the content, which opens the intro; a named one is opened
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(null, Game.Content.Intro.IntroScene.Name)]
    [InlineData(OnlineScene.Name, OnlineScene.Name)]
    [InlineData(GarageScene.Name, GarageScene.Name)]
    public void The_game_opens_its_scene_and_runs_frames_without_a_callback_failing(string? scene, string opened)
    {
        using var host = new HeadlessHost(GameContent.Hosted(), new HostOptions { Name = "phone", DataPath = _dir, Scene = scene });
        // Set before Start, so a callback that throws while the scene opens also fails the test.
        host.World.ThrowOnCallbackException = true;

        Assert.Equal(HostStart.Ready, host.Start());
        Assert.Equal(120, host.RunFrames(120));

        Assert.Equal(opened, host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(120, host.World.Time.FrameCount);
        // 120 frames in 2 seconds means a fixed frame of 1/60 s, whatever the real running time.
        Assert.Equal(2f, host.World.Time.UnscaledTime, 3);
        Assert.NotEmpty(host.World.Scenes.ActiveScene!.GetRootGameObjects());
    }

    [Fact]
    public void The_spawners_quality_button_sets_the_engines_level_and_its_quit_button_ends_the_program_with_the_preferences_saved()
    {
        var host = new HeadlessHost(GameContent.Hosted(), new HostOptions { Name = "phone", DataPath = _dir, Scene = OnlineScene.Name });
        host.World.Prefs = Platform.Prefs.PrefsStore.Open(_dir);
        Assert.Equal(HostStart.Ready, host.Start());
        Assert.Equal(5, host.RunFrames(5));
        var spawner = host.World.Run(() => Platform.EngineObject.FindObjectOfType<Game.Flow.Spawning.CarNetDemo>()!);

        host.World.Run(() => spawner.SetQuality(3));
        Assert.Equal("Ultra", Platform.Rendering.QualitySettings.Of(host.World).LevelName);
        host.World.Run(() => spawner.SetQuality(0));
        Assert.Equal("Low", Platform.Rendering.QualitySettings.Of(host.World).LevelName);

        host.World.Run(() =>
        {
            Platform.PlayerPrefs.SetString("playerName", "Ayla");
            spawner.Quit();
        });
        // Asked between frames: no further frame runs.
        Assert.True(host.IsStopped);
        Assert.False(host.RunFrame());
        Assert.Equal(5, host.FrameCount);
        // The host is disposed by hand and not by a using, so the store is reopened after the host
        // is gone and the name has to come from the folder.
        host.Dispose();
        using var reopened = Platform.Prefs.PrefsStore.Open(_dir);
        Assert.Equal("Ayla", reopened.GetString("playerName"));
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
