using Game.Content.Lobby;


namespace Desktop.Tests.Online;

[Collection(WindowCollection.Name)]
public class LobbyScreenshotTests
{
    [Fact]
    public void The_lobby_opens_on_the_nickname_panel_with_a_filled_field_and_the_status_line()
    {
        var run = DesktopProcess.Capture(LobbyScene.Name, frames: 20);
        var shot = run.RequireImage();
        Assert.Contains("[CarNetManager] Ready to connect", run.Output);
        // The nickname panel: a dark panel in the middle, holding the light field and the Connect button.
        var panel = shot.Mean(0.34f, 0.36f, 0.32f, 0.04f);
        var field = shot.Mean(0.36f, 0.45f, 0.28f, 0.03f);
        Assert.True(panel.Brightness < 0.2f, $"no panel ({panel})");
        Assert.True(field.Brightness > 0.8f, $"no nickname field ({field})");
        // Text in the field and on the status line: dark letters on the field, light letters bottom left.
        Assert.True(shot.Count(c => c.Brightness < 0.3f, 0.35f, 0.44f, 0.2f, 0.05f) > 150, "the field is empty");
        Assert.True(shot.Count(c => c.R > 0.8f && c.G > 0.75f && c.B < 0.7f, 0f, 0.93f, 0.2f, 0.06f) > 100, "no status line");
    }
}
