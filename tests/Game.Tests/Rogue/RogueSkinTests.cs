/*
 * This test checks that a player who does not own a car cannot remove its skin for people who join
 * later. The owner applies skin 145, a third phone sends an empty skin under the same replace key,
 * and the phones already present must refuse it. A newcomer then joins and must still show the
 * skin. The picture comes from a local HTTP server that lives as long as the test object.
 */
using Game.Customization.Skins;
using Game.Tests.Paint;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Rogue;

/// <summary>A rogue phone beside two honest ones tries to take a car's skin from the room's lasting state.</summary>
public class RogueSkinTests : IDisposable
{
    /// <summary>
    /// Created and disposed with the test object; the phones' base address points at it, so it must
    /// outlive them.
    /// </summary>
    readonly LocalHttpServer _http = new();

    public void Dispose() => _http.Dispose();

    RoomHarness Phones() => new(w =>
    {
        PaintCar.Install(w);
        CarSkinApplier.SetDefaultBaseUrl(w, _http.BaseUrl("skins"));
    }) { WaitsInRealTime = true };

    /// <summary>
    /// Both the active flag and the code must match. A missing view or component gives false and
    /// not an exception, so it can be polled before the car has arrived.
    /// </summary>
    static bool ShowsSkin(World w, int car) =>
        w.Run(() => Multiplayer.GetView(car)?.GetComponent<CarSkinApplier>() is { SkinIsActive: true, CurrentSkinCode: "145" });

    [Fact]
    public void A_removal_buffered_by_another_player_under_the_owners_skin_key_leaves_a_later_joiner_the_owners_skin()
    {
        // The path joins the "skins" base given to each phone with the code 145 and must match it,
        // or no skin would ever load.
        _http.Serve("skins/145.png", LocalHttpServer.Png(Color.blue));
        using var p = Phones();
        var ws = p.Room("skins", "a", "b", "r");
        var (a, b, r) = (ws[0], ws[1], ws[2]);
        int car = PaintCar.Spawn(a, [1f, 0f, 0f, ""]).GetComponent<NetworkView>()!.ViewId;
        p.Until(() => ws.All(w => w.Run(() => Multiplayer.GetView(car)) != null), "every phone has a's car");
        a.Run(() => Multiplayer.GetView(car)!.GetComponent<CarSkinApplier>()!.RequestApplySkinFromUI("145", null));
        p.Until(() => ShowsSkin(a, car) && ShowsSkin(b, car), "a and b show a's skin");

        // The skin applier's own replace key, from a player who does not own the car.
        r.Run(() => Multiplayer.GetView(car)!.RPCReplacing(CarSkinApplier.ForceSkinRpc, RpcTarget.AllBuffered, "skin", ""));
        // Waiting for both refusals proves the call has passed through the server before c joins.
        p.Until(() => a.Log.Contains($"from actor {r.Run(() => Multiplayer.LocalPlayer.ActorNumber)} ignored")
            && b.Log.Contains("ignored: that player does not own"), "the honest phones refuse the call");

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "skins");
        // a and b heard the calls live, but c has only what the room kept. Had the empty skin
        // replaced the owner's call there, c would never show 145 and this wait would time out.
        p.Until(() => ShowsSkin(c, car), "the later joiner shows a's skin");
        Assert.True(ShowsSkin(a, car) && ShowsSkin(b, car));
    }
}
