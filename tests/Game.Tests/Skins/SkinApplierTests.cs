using Game.Customization.Skins;
using Game.Tests.Paint;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Skins;

public class SkinApplierTests : IDisposable
{
    static readonly Color Paint = new(0.2f, 0.4f, 0.6f, 1f);
    readonly TestHost _host = new();
    readonly LocalHttpServer _http = new();
    readonly World _w;

    public SkinApplierTests()
    {
        _w = _host.CreateWorld("phone");
        PaintCar.Install(_w);
        CarSkinApplier.SetDefaultBaseUrl(_w, _http.BaseUrl("skins"));
    }

    public void Dispose()
    {
        _host.Dispose();
        _http.Dispose();
    }

    (GameObject car, CarSkinApplier skin) Car(string code = "")
    {
        var car = PaintCar.Spawn(_w, [Paint.r, Paint.g, Paint.b, code]);
        _host.Step(1);
        return (car, car.GetComponent<CarSkinApplier>()!);
    }

    void Until(Func<bool> done, string what) =>
        Assert.True(_host.StepUntilRealTime(done, maxRealSeconds: 30), "timed out waiting for " + what);

    static Color Pixel(Texture? t) => ((Texture2D)t!).GetPixel(0, 0);

    static void AssertNear(Color e, Color a) =>
        Assert.True(MathF.Abs(e.r - a.r) < 0.01f && MathF.Abs(e.g - a.g) < 0.01f && MathF.Abs(e.b - a.b) < 0.01f, $"expected {e}, got {a}");

    List<string> Apply(CarSkinApplier skin, string code)
    {
        var status = new List<string>();
        _w.Run(() => skin.RequestApplySkinFromUI(code, status.Add));
        Until(() => status.Count > 0 && !skin.IsBusyApplyingSkin && status[^1] != CarSkinApplier.DownloadingText, "apply " + code);
        return status;
    }

    [Theory]
    [InlineData(1, "145", true)]
    [InlineData(1, "1aZ-_9", true)]
    [InlineData(1, "245", false)]
    [InlineData(1, "", false)]
    [InlineData(1, "1/45", false)]
    [InlineData(1, "1.png", false)]
    [InlineData(1, "1..", false)]
    [InlineData(1, "1 4", false)]
    [InlineData(1, "1é", false)]
    [InlineData(1, "1\\x", false)]
    [InlineData(3, "37", true)]
    [InlineData(3, "17", false)]
    public void Codes_are_checked_for_model_digit_and_plain_file_name(int digit, string code, bool ok)
    {
        var (_, skin) = Car();
        skin.allowedPrefixDigit = digit;
        Assert.Equal(ok, skin.CodeMatchesThisVehicle(code));
        Assert.Equal("CarSkinId_" + digit, skin.GetPrefKey());
    }

    [Fact]
    public void A_refused_code_reports_and_touches_no_file_or_server()
    {
        var (_, skin) = Car();
        var status = new List<string>();
        _w.Run(() => skin.RequestApplySkinFromUI("1/../../x", status.Add));
        _host.Step(3);
        Assert.Equal([CarSkinApplier.NoSuchSkinText], status);
        Assert.Equal(0, _http.Requests);
        Assert.False(Directory.Exists(Path.Combine(_w.DataPath, "skins")));
    }

    [Fact]
    public void Apply_apply_again_and_remove_restore_the_original_textures_and_repaint()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.red));
        _http.Serve("skins/146.png", LocalHttpServer.Png(Color.blue));
        var (car, skin) = Car();
        var m = PaintCar.PaintMaterial(car);
        Assert.Same(PaintCar.OriginalMap, m.GetTexture(ShaderNames.BaseMap));

        var status = Apply(skin, "145");
        Assert.Equal([CarSkinApplier.DownloadingText, CarSkinApplier.AppliedText], status);
        Assert.True(skin.SkinIsActive);
        AssertNear(Color.red, Pixel(m.GetTexture(ShaderNames.BaseMap)));
        AssertNear(Color.red, Pixel(m.GetTexture(ShaderNames.MainTex)));
        Assert.Equal(Color.white, m.GetColor(ShaderNames.BaseColor));
        Assert.Equal("145", _w.Run(() => PlayerPrefs.GetString("CarSkinId_1")));
        Assert.True(File.Exists(Path.Combine(_w.DataPath, "skins", "145.png")));

        _host.Step(2); // the paint driver keeps off while the skin is on
        Assert.Equal(Color.white, m.GetColor(ShaderNames.BaseColor));

        Apply(skin, "146");
        AssertNear(Color.blue, Pixel(m.GetTexture(ShaderNames.BaseMap)));
        Assert.Equal("146", skin.CurrentSkinCode);

        var removal = new List<string>();
        _w.Run(() => skin.RequestRemoveSkinFromUI(removal.Add));
        Until(() => removal.Count == 2, "removal");
        Assert.Equal([CarSkinApplier.RemovingText, CarSkinApplier.RemovedText], removal);
        Assert.False(skin.SkinIsActive);
        Assert.Same(PaintCar.OriginalMap, m.GetTexture(ShaderNames.BaseMap));
        Assert.Null(m.GetTexture(ShaderNames.MainTex));
        Assert.Equal(Paint, m.GetColor(ShaderNames.BaseColor));
        Assert.False(_w.Run(() => PlayerPrefs.HasKey("CarSkinId_1")));
    }

    [Fact]
    public void Removing_when_no_skin_was_ever_on_only_repaints()
    {
        var (car, skin) = Car();
        var m = PaintCar.PaintMaterial(car);
        m.SetColor(ShaderNames.BaseColor, Color.black);
        var removal = new List<string>();
        _w.Run(() => skin.RequestRemoveSkinFromUI(removal.Add));
        Until(() => removal.Count == 2, "removal");
        Assert.Equal(Paint, m.GetColor(ShaderNames.BaseColor));
        Assert.False(skin.HasSnapshot);
    }

    [Fact]
    public void A_cached_skin_is_applied_without_a_request()
    {
        Directory.CreateDirectory(Path.Combine(_w.DataPath, "skins"));
        File.WriteAllBytes(Path.Combine(_w.DataPath, "skins", "177.png"), LocalHttpServer.Png(Color.green));
        var (car, skin) = Car();
        var status = Apply(skin, "177");
        Assert.Equal([CarSkinApplier.AppliedText], status);
        Assert.Equal(0, _http.Requests);
        AssertNear(Color.green, Pixel(PaintCar.PaintMaterial(car).GetTexture(ShaderNames.BaseMap)));
    }

    [Fact]
    public void A_corrupt_cached_file_is_fetched_again_and_replaced()
    {
        var file = Path.Combine(_w.DataPath, "skins", "178.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, "broken"u8.ToArray());
        _http.Serve("skins/178.png", LocalHttpServer.Png(Color.blue));
        var (car, skin) = Car();
        Apply(skin, "178");
        Assert.Equal(1, _http.Requests);
        Assert.Null(Platform.Services.WebDownloader.CheckImage(File.ReadAllBytes(file)));
        AssertNear(Color.blue, Pixel(PaintCar.PaintMaterial(car).GetTexture(ShaderNames.BaseMap)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("no-server")]
    [InlineData("redirect-to-file")]
    [InlineData("short-body")]
    public void A_failed_download_keeps_the_paint(string kind)
    {
        if (kind == "corrupt") _http.Serve("skins/150.png", LocalHttpServer.Png(Color.red, 32)[..60]);
        if (kind == "redirect-to-file") _http.Route("skins/150.png", r => { r.StatusCode = 302; r.AddHeader("Location", "file:///etc/passwd"); return Task.CompletedTask; });
        if (kind == "short-body") _http.Route("skins/150.png", async r => { r.ContentLength64 = 5000; await r.OutputStream.WriteAsync(new byte[100]); r.Abort(); });
        var (car, skin) = Car();
        if (kind == "no-server") CarSkinApplier.SetDefaultBaseUrl(_w, "");
        var m = PaintCar.PaintMaterial(car);
        var status = Apply(skin, "150");
        Assert.Equal(CarSkinApplier.NoSuchSkinText, status[^1]);
        Assert.False(skin.SkinIsActive);
        Assert.Same(PaintCar.OriginalMap, m.GetTexture(ShaderNames.BaseMap));
        Assert.Equal(Paint, m.GetColor(ShaderNames.BaseColor));
        Assert.False(File.Exists(Path.Combine(_w.DataPath, "skins", "150.png")));
        Assert.False(_w.Run(() => PlayerPrefs.HasKey("CarSkinId_1")));
        if (kind == "no-server") Assert.Equal(0, _http.Requests);
    }

    [Fact]
    public void A_failed_download_keeps_the_previous_skin()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.red));
        var (car, skin) = Car();
        Apply(skin, "145");
        Apply(skin, "199");
        Assert.Equal("145", skin.CurrentSkinCode);
        AssertNear(Color.red, Pixel(PaintCar.PaintMaterial(car).GetTexture(ShaderNames.BaseMap)));
    }

    [Theory]
    [InlineData("apply")]
    [InlineData("remove")]
    public void A_slow_older_download_never_overrides_a_newer_choice(string newer)
    {
        var release = new TaskCompletionSource();
        var slowPng = LocalHttpServer.Png(Color.red);
        _http.Route("skins/160.png", async r => { await release.Task; await r.OutputStream.WriteAsync(slowPng); });
        _http.Serve("skins/161.png", LocalHttpServer.Png(Color.blue));
        var (car, skin) = Car();
        var m = PaintCar.PaintMaterial(car);

        _w.Run(() => skin.RequestApplySkinFromUI("160", null));
        Until(() => _http.Requests == 1, "the slow request");
        if (newer == "apply") Apply(skin, "161");
        else
        {
            var done = new List<string>();
            _w.Run(() => skin.RequestRemoveSkinFromUI(done.Add));
            Until(() => done.Count == 2, "removal");
        }
        release.SetResult();
        Until(() => _w.Log.Contains("'160' arrived after a newer choice"), "the slow download to end");
        _host.Step(2);

        Assert.False(skin.IsBusyApplyingSkin);
        if (newer == "apply")
        {
            Assert.Equal("161", skin.CurrentSkinCode);
            AssertNear(Color.blue, Pixel(m.GetTexture(ShaderNames.BaseMap)));
        }
        else
        {
            Assert.False(skin.SkinIsActive);
            Assert.Same(PaintCar.OriginalMap, m.GetTexture(ShaderNames.BaseMap));
            Assert.Equal(Paint, m.GetColor(ShaderNames.BaseColor));
        }
    }

    [Fact]
    public void Own_car_without_a_code_in_its_data_applies_the_stored_code_and_data_code_wins_over_it()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.red));
        _http.Serve("skins/146.png", LocalHttpServer.Png(Color.blue));
        _w.Run(() => PlayerPrefs.SetString("CarSkinId_1", "146"));
        var (plain, plainSkin) = Car();
        var (coded, codedSkin) = Car("145");
        Until(() => plainSkin.SkinIsActive && codedSkin.SkinIsActive, "both skins");
        Assert.Equal("146", plainSkin.CurrentSkinCode);
        Assert.Equal("145", codedSkin.CurrentSkinCode);
        AssertNear(Color.red, Pixel(PaintCar.PaintMaterial(coded).GetTexture(ShaderNames.BaseMap)));
        Assert.Equal("146", _w.Run(() => PlayerPrefs.GetString("CarSkinId_1"))); // starting a car never writes the key
    }

    [Fact]
    public void A_car_fetches_its_skin_from_the_room_server_it_plays_on_when_no_address_is_set()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.red));
        _w.Run(() =>
        {
            CarSkinApplier.SetDefaultBaseUrl(_w, "");
            Platform.Net.Multiplayer.Settings.Host = "127.0.0.1";
            Platform.Net.Multiplayer.Settings.Port = _http.Port;
        });
        var (car, skin) = Car();
        Assert.Equal(CarSkinApplier.AppliedText, Apply(skin, "145")[^1]);
        AssertNear(Color.red, Pixel(PaintCar.PaintMaterial(car).GetTexture(ShaderNames.BaseMap)));
    }
}
