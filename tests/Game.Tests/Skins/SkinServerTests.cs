using Game.Customization.Skins;
using Game.Tests.Paint;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Skins;

public class SkinServerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly LocalHttpServer _http = new();
    readonly World _w;

    public SkinServerTests()
    {
        _w = _host.CreateWorld("phone");
        PaintCar.Install(_w);
    }

    public void Dispose()
    {
        _host.Dispose();
        _http.Dispose();
    }

    [Theory]
    [InlineData("http://skins.example:8080/skins", "http://skins.example:8080/skins/")]
    [InlineData(" https://cdn.example/a/ ", "https://cdn.example/a/")]
    [InlineData("ftp://skins.example/", null)]
    [InlineData("file:///etc/", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("http://user:secret@skins.example/", null)]
    [InlineData("http://skins.example/?code=", null)]
    [InlineData("skins.example/skins", null)]
    [InlineData("", null)]
    public void Only_http_and_https_addresses_are_skin_servers(string address, string? kept)
    {
        bool ok = SkinServer.TryNormalize(address, out var url);
        Assert.Equal((kept != null, kept ?? ""), (ok, url));
    }

    /// <summary>(explicit default, stored value, room server host) and the base address the world uses.</summary>
    [Theory]
    [InlineData("", "", null, "")]                                                     // embedded server, nothing set
    [InlineData("", "", "10.0.0.5", "http://10.0.0.5:7400/skins/")]                     // the room server's folder
    [InlineData("", "https://cdn.example/s", "10.0.0.5", "https://cdn.example/s/")]     // the stored setting wins
    [InlineData("", "ftp://bad.example/", "10.0.0.5", "http://10.0.0.5:7400/skins/")]   // a bad stored value is ignored
    [InlineData("http://set.example/", "https://cdn.example/s", "10.0.0.5", "http://set.example/")]
    public void The_base_address_is_the_set_one_else_the_stored_one_else_the_room_servers(string set, string stored, string? host, string expected)
    {
        var url = _w.Run(() =>
        {
            if (stored.Length > 0) PlayerPrefs.SetString(SkinServer.PrefKey, stored);
            Multiplayer.Settings.Host = host;
            Multiplayer.Settings.Port = 7400;
            return SkinServer.BaseUrl(set);
        });
        Assert.Equal(expected, url);
    }

    [Fact]
    public void Storing_refuses_what_is_not_http_and_keeps_the_last_good_address()
    {
        _w.Run(() =>
        {
            Assert.True(SkinServer.Store("http://a.example/skins"));
            Assert.False(SkinServer.Store("file:///tmp/"));
            Assert.Equal("http://a.example/skins/", PlayerPrefs.GetString(SkinServer.PrefKey));
        });
    }

    [Fact]
    public void A_car_fetches_its_skin_from_the_room_server_it_plays_on_when_no_address_is_set()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.red));
        _w.Run(() =>
        {
            Multiplayer.Settings.Host = "127.0.0.1";
            Multiplayer.Settings.Port = _http.Port;
        });
        var car = PaintCar.Spawn(_w, [0.2f, 0.4f, 0.6f, ""]);
        _host.Step(1);
        var skin = car.GetComponent<CarSkinApplier>()!;
        var status = new List<string>();
        _w.Run(() => skin.RequestApplySkinFromUI("145", status.Add));
        Assert.True(_host.StepUntil(() => status.Contains(CarSkinApplier.AppliedText) || status.Contains(CarSkinApplier.NoSuchSkinText),
            maxFrames: 2000, maxRealSeconds: 10), "the skin routine did not end");
        Assert.Equal(CarSkinApplier.AppliedText, status[^1]);
        var map = (Texture2D)PaintCar.PaintMaterial(car).GetTexture(ShaderNames.BaseMap)!;
        Assert.True(map.GetPixel(0, 0).r > 0.9f && map.GetPixel(0, 0).g < 0.1f);
    }
}
