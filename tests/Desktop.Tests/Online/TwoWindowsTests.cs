using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Game.Flow.Developer;
using Platform.Net.Server;

namespace Desktop.Tests.Online;

/// <summary>
/// Two game windows in one room: one creates it in the lobby, the other joins it from the room list; both drive a
/// little in the city (through the developer autoplay hook) and each window's last frame shows both cars.
/// </summary>
[Collection(WindowCollection.Name)]
public class TwoWindowsTests
{
    const int HoldFrame = 600;

    // The paints the two players chose: a red and a blue car.
    static bool Red(Rgb c) => c.R > 0.4f && c.G < 0.22f && c.B < 0.22f && c.R > 2.5f * MathF.Max(c.G, c.B);
    static bool Blue(Rgb c) => c.B > 0.4f && c.R < 0.25f && c.B > 2f * c.R && c.B > c.G + 0.2f;

    [Fact]
    public void Two_windows_in_one_room_each_show_their_own_car_and_the_other_players_car_on_the_road()
    {
        DesktopProcess.RequireDisplay();
        using var server = NetServer.StartLoopback(0);
        var dir = Directory.CreateTempSubdirectory("two-windows-").FullName;
        try
        {
            var room = "Test" + Guid.NewGuid().ToString("N")[..6];
            var host = Task.Run(() => Play(dir, "one", $"create:{room}:Ana:D01818", server.Port));
            var joiner = Task.Run(() => Play(dir, "two", $"join:{room}:Banu:1850D8", server.Port));

            var deadline = DateTime.UtcNow.AddSeconds(110);
            while (!(File.Exists(Path.Combine(dir, "Ana.held")) && File.Exists(Path.Combine(dir, "Banu.held")))
                   && DateTime.UtcNow < deadline && !host.IsCompleted && !joiner.IsCompleted)
                Thread.Sleep(20);
            File.WriteAllText(Path.Combine(dir, "go"), "");
            var (hostRun, joinerRun) = (host.Result, joiner.Result);

            foreach (var (run, ownColour, otherColour, who) in new[] { (hostRun, (Func<Rgb, bool>)Red, (Func<Rgb, bool>)Blue, "host"), (joinerRun, Blue, Red, "joiner") })
            {
                var shot = run.RequireImage();
                Assert.Contains("[CarNetManager] " + (who == "host" ? "Created room" : "Joined room"), run.Output);
                var released = Regex.Match(run.Output, @"released with (\d+) cars; own car at z (-?[\d.]+)");
                Assert.True(released.Success, $"{who} never reached the end of the drive:\n{run.Output}");
                Assert.Equal("2", released.Groups[1].Value);
                // Spawned at z -160 on the main avenue; driven forward since.
                Assert.True(float.Parse(released.Groups[2].Value, CultureInfo.InvariantCulture) > -155f, $"{who}'s car did not drive: {released.Value}");

                int own = shot.Count(ownColour), other = shot.Count(otherColour);
                Assert.True(own > 800, $"{who}: own car shows {own} pixels");
                Assert.True(other > 800, $"{who}: the other player's car shows {other} pixels");
                // The top view looks at the own car: it is near the middle of the picture.
                var centre = shot.Centroid(ownColour)!.Value;
                Assert.InRange(centre.X, 0.3f * shot.Width, 0.7f * shot.Width);
                Assert.InRange(centre.Y, 0.25f * shot.Height, 0.75f * shot.Height);
                // Around the cars, the asphalt of the road.
                var road = shot.Mean(0.42f, 0.75f, 0.16f, 0.1f);
                Assert.True(road.Brightness < 0.4f, $"{who}: no road under the cars ({road})");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static DesktopRun Play(string dir, string profile, string autoplay, int port)
    {
        var png = Path.Combine(dir, profile + ".png");
        var data = Path.Combine(dir, profile);
        Directory.CreateDirectory(data);
        var (code, output) = DesktopProcess.Run(
            ["--developer", "--scene", "Lobby", "--profile", profile, "--server", $"127.0.0.1:{port}", "--screenshot", png, "--frames", (HoldFrame + 3).ToString()],
            data,
            new Dictionary<string, string?> { [DevAutoplay.Variable] = autoplay, [DevAutoplay.HoldVariable] = $"{HoldFrame}:{dir}" });
        return new DesktopRun(code, output, File.Exists(png) ? Screenshot.Load(png) : null);
    }
}
