using Game.Customization.Paint;
using Game.Customization.Skins;
using Game.Tests.Paint;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Skins;

public class SkinRoomTests : IDisposable
{
    static readonly Color Paint = new(1f, 0f, 0f, 1f);
    readonly LocalHttpServer _http = new();

    public void Dispose() => _http.Dispose();

    // Skins come from a local HTTP server, which answers in real time.
    RoomHarness Phones() => new(w =>
    {
        PaintCar.Install(w);
        CarSkinApplier.SetDefaultBaseUrl(w, _http.BaseUrl("skins"));
    }) { WaitsInRealTime = true };

    static GameObject? Copy(World w, int viewId) => w.Run(() => Multiplayer.GetView(viewId)?.GameObject);

    static Color MapPixel(World w, int viewId) => w.Run(() =>
        PaintCar.PaintMaterial(Copy(w, viewId)!).GetTexture(ShaderNames.BaseMap) is Texture2D t ? t.GetPixel(0, 0) : Color.clear);

    static CarSkinApplier Skin(World w, int viewId) => w.Run(() => Copy(w, viewId)!.GetComponent<CarSkinApplier>()!);

    [Fact]
    public void Second_phone_and_a_later_joiner_see_the_owners_skin_and_its_removal()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.blue));
        using var p = Phones();
        var ws = p.Room("skins", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        // B stored a code for this model; A's car carries none, so B's copy must not show it.
        b.Run(() => PlayerPrefs.SetString("CarSkinId_1", "145"));
        int car = PaintCar.Spawn(a, [Paint.r, Paint.g, Paint.b, ""]).GetComponent<NetworkView>()!.ViewId;
        p.Until(() => Copy(b, car) != null, "b has a's car");
        p.Host.Step(5);
        Assert.False(Skin(b, car).SkinIsActive);
        Assert.Equal(Paint, b.Run(() => PaintCar.PaintMaterial(Copy(b, car)!).GetColor(ShaderNames.BaseColor)));

        var status = new List<string>();
        a.Run(() => Skin(a, car).RequestApplySkinFromUI("145", status.Add));
        p.Until(() => Skin(a, car).SkinIsActive && Skin(b, car).SkinIsActive, "both phones show the skin");
        Assert.Equal(CarSkinApplier.AppliedText, status[^1]);
        Assert.Equal(Color.blue, MapPixel(b, car));

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "skins");
        p.Until(() => Copy(c, car) is { } x && c.Run(() => x.GetComponent<CarSkinApplier>()!.SkinIsActive), "the later joiner shows the skin");
        Assert.Equal(Color.blue, MapPixel(c, car));
        Assert.Equal(Color.white, c.Run(() => PaintCar.PaintMaterial(Copy(c, car)!).GetColor(ShaderNames.BaseColor)));

        a.Run(() => Skin(a, car).RequestRemoveSkinFromUI(null));
        p.Until(() => new[] { a, b, c }.All(w => !Skin(w, car).SkinIsActive), "every phone drops the skin");
        p.Host.Step(2);
        foreach (var w in new[] { a, b, c })
        {
            Assert.Equal(Paint, w.Run(() => PaintCar.PaintMaterial(Copy(w, car)!).GetColor(ShaderNames.BaseColor)));
            Assert.Same(PaintCar.OriginalMap, w.Run(() => PaintCar.PaintMaterial(Copy(w, car)!).GetTexture(ShaderNames.BaseMap)));
        }

        // A phone that joins after the removal gets only the latest choice: no skin.
        var d = p.Add("d");
        p.Connect(d);
        p.Join(d, "skins");
        p.Until(() => Copy(d, car) != null, "d has the car");
        p.Host.Step(10);
        Assert.False(Skin(d, car).SkinIsActive);
    }

    [Fact]
    public void A_skin_call_from_a_player_who_does_not_own_the_car_changes_nothing()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.blue));
        using var p = Phones();
        var ws = p.Room("forged", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int car = PaintCar.Spawn(a, [Paint.r, Paint.g, Paint.b, ""]).GetComponent<NetworkView>()!.ViewId;
        p.Until(() => Copy(b, car) != null, "b has a's car");

        b.Run(() => Multiplayer.GetView(car)!.RPC(CarSkinApplier.ForceSkinRpc, RpcTarget.AllBuffered, "145"));
        p.Until(() => a.Log.Contains("from actor 2 ignored"), "a refuses b's call");
        p.Host.Step(10);
        Assert.False(Skin(a, car).SkinIsActive);
        Assert.False(Skin(b, car).SkinIsActive);
        Assert.Equal(0, _http.Requests);
    }

    [Fact]
    public void A_removal_buffered_by_another_player_under_the_owners_skin_key_leaves_a_later_joiner_the_owners_skin()
    {
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.blue));
        using var p = Phones();
        var ws = p.Room("keys", "a", "b", "r");
        var (a, b, r) = (ws[0], ws[1], ws[2]);
        int car = PaintCar.Spawn(a, [Paint.r, Paint.g, Paint.b, ""]).GetComponent<NetworkView>()!.ViewId;
        p.Until(() => ws.All(w => Copy(w, car) != null), "every phone has a's car");
        a.Run(() => Skin(a, car).RequestApplySkinFromUI("145", null));
        bool Shows(World w) => Copy(w, car) != null && Skin(w, car) is { SkinIsActive: true, CurrentSkinCode: "145" };
        p.Until(() => Shows(a) && Shows(b), "a and b show a's skin");

        // The applier's own replace key, from a player who does not own the car.
        r.Run(() => Multiplayer.GetView(car)!.RPCReplacing(CarSkinApplier.ForceSkinRpc, RpcTarget.AllBuffered, "skin", ""));
        p.Until(() => a.Log.Contains("from actor 3 ignored") && b.Log.Contains("from actor 3 ignored"), "the honest phones refuse the call");

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "keys");
        p.Until(() => Shows(c), "the later joiner shows a's skin");
        Assert.True(Shows(a) && Shows(b));
    }

    [Fact]
    public void Instantiation_data_code_shows_on_every_phone()
    {
        _http.Serve("skins/188.png", LocalHttpServer.Png(Color.green));
        using var p = Phones();
        var ws = p.Room("data", "a", "b");
        int car = PaintCar.Spawn(ws[0], [Paint.r, Paint.g, Paint.b, "188"]).GetComponent<NetworkView>()!.ViewId;
        p.Until(() => ws.All(w => Copy(w, car) is { } x && w.Run(() => x.GetComponent<CarSkinApplier>()!.SkinIsActive)), "both show 188");
        Assert.All(ws, w => Assert.Equal(Color.green, MapPixel(w, car)));
        Assert.Equal(1, ws[1].Run(() => Copy(ws[1], car)!.GetComponent<colorUygula>()!.renkKilitle ? 1 : 0));
    }
}
