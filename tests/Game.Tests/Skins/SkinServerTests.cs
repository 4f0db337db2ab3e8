using Game.Customization.Skins;
using Platform;
using Platform.Net;
using Platform.Testing;

namespace Game.Tests.Skins;

public class SkinServerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public SkinServerTests() => _w = _host.CreateWorld("phone");

    public void Dispose() => _host.Dispose();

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
}
