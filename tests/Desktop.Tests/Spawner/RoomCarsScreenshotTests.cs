using Game.Content;
using Game.Content.Spawning;
using Platform;
using Platform.Net;
using Platform.Net.Server;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Testing;

namespace Desktop.Tests.Spawner;

/// <summary>
/// Two phones in one room: a headless phone whose bus is painted red, and the window's phone, whose car carries a
/// skin (a green and magenta stripe image from its skin cache). The window shows both: its own car from behind and
/// the red bus ahead of it.
/// </summary>
[Collection(WindowCollection.Name)]
public class RoomCarsScreenshotTests
{
    const string SkinCode = "1777";
    // Lit or in shade, the paint stays a strong red.
    static bool Red(Rgb c) => c.R > 0.2f && c.R > 2.2f * c.G && c.R > 2.2f * c.B;
    static bool SkinGreen(Rgb c) => c.G > 0.5f && c.R < 0.35f && c.B < 0.35f;
    static bool SkinMagenta(Rgb c) => c.R > 0.5f && c.B > 0.5f && c.G < 0.3f;

    static byte[] StripedSkin()
    {
        var t = new Texture2D(64, 64, TextureFormat.RGBA32, false);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, (x / 8) % 2 == 0 ? new Color(0.1f, 0.9f, 0.2f) : new Color(0.9f, 0.1f, 0.9f));
        t.Apply();
        return t.EncodeToPNG();
    }

    [Fact]
    public void The_window_phone_sees_the_other_phones_red_bus_ahead_of_its_own_skinned_car()
    {
        DesktopProcess.RequireDisplay();
        using var server = NetServer.StartLoopback(0);
        var dir = Directory.CreateTempSubdirectory("room-cars-").FullName;
        var profile = Path.Combine(dir, "cityroads", "profiles", "skinphone");
        Directory.CreateDirectory(Path.Combine(profile, "skins"));
        File.WriteAllBytes(Path.Combine(profile, "skins", SkinCode + ".png"), StripedSkin());
        using (var prefs = PrefsStore.Open(Path.Combine(profile, "prefs")))
        {
            prefs.SetString("CarSkinId_1", SkinCode);
            prefs.Save();
        }

        // The window runs in another process: this phone meets it over UDP, in real time.
        using var host = new TestHost(overUdp: true);
        var red = host.CreateWorld("red");
        GameContent.Install(red);
        red.Run(() =>
        {
            Assert.True(Multiplayer.Settings.TrySetServer($"127.0.0.1:{server.Port}"));
            PlayerPrefs.SetString("CarColor_", "#FF0000");
            // The bus: it stands taller than the window phone's car, so it shows above it from behind.
            PlayerPrefs.SetInt("CarID", 2);
            Multiplayer.NickName = "red";
            Multiplayer.ConnectUsingSettings();
        });
        Assert.True(host.StepUntilRealTime(() => red.Run(() => Multiplayer.IsConnectedAndReady), maxRealSeconds: 20, maxFrames: 3000), "the red phone connects");
        red.Run(() => Multiplayer.JoinLobby());

        var shot = Path.Combine(dir, "shot.png");
        var run = Task.Run(() => DesktopProcess.Run(
            ["--screenshot", shot, "--frames", "600", "--scene", OnlineScene.Name, "--profile", "skinphone", "--server", $"127.0.0.1:{server.Port}"],
            dir, env: null));

        // The red phone goes into the gameplay scene once the window's room is listed; its spawner joins that room.
        bool entered = false;
        while (!run.IsCompleted)
        {
            host.Step(1);
            if (!entered && red.Run(() => Multiplayer.InLobby && Multiplayer.RoomList.Count > 0))
            {
                red.Run(() => SceneManager.LoadScene(OnlineScene.Name));
                entered = true;
            }
            Thread.Sleep(5);
        }
        var (code, output) = run.Result;
        var redCar = red.Run(() => Platform.Vehicle.VehicleSceneManager.PlayerVehicle?.Transform.Position);
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "room-cars.log"),
            $"red phone's car at {redCar}\n{string.Join("\n", red.Log.Entries.Select(e => e.Message))}\n---\n{output}");
        Assert.True(code == 0 && File.Exists(shot), $"the program exited with {code}:\n{output}");
        Assert.True(entered, "the window's room was never listed");
        Assert.True(red.Run(() => Multiplayer.InRoom), "the red phone did not join the window's room");

        var keep = Path.Combine(AppContext.BaseDirectory, "room-cars.png");
        File.Copy(shot, keep, overwrite: true);
        var image = Screenshot.Load(shot);
        // The own car's red tail lamps are in the middle of the picture; the bus shows beside the car (when both phones
        // spawned at once, neither saw the other's car yet) or above its roof further along the lane.
        int redPixels = image.Count(Red, 0, 0, 0.37f, 1) + image.Count(Red, 0.63f, 0, 0.37f, 1) + image.Count(Red, 0.37f, 0, 0.26f, 0.5f);
        int green = image.Count(SkinGreen), magenta = image.Count(SkinMagenta);
        Assert.True(redPixels > 300, $"red car: {redPixels} red pixels, right side {image.Mean(0.88f, 0.2f, 0.1f, 0.25f)} (see {keep})\n{output}");
        Assert.True(green > 300 && magenta > 300, $"skinned car: {green} green and {magenta} magenta pixels (see {keep})");
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
