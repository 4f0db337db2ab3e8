using System.Numerics;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;

namespace Platform.Tests.NetViews;

/// <summary>
/// A rogue phone beside two honest ones: whatever it sends, the honest phones' frames run to their end (the
/// harness's worlds rethrow any callback's exception), they go on seeing each other and keep their cars' poses.
/// </summary>
public class HostilePhoneTests
{
    [Fact]
    public void A_car_with_a_body_built_by_a_message_before_any_physics_brings_physics_and_breaks_no_frame()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("lobby-car", "a", "b", "rogue");
        var (a, b, rogue) = (ws[0], ws[1], ws[2]);
        Assert.All(ws, w => Assert.Null(w.GetSystem<PhysicsWorld>())); // the lobby has no body

        int id = p.SpawnSeen(rogue, ws, TestContent.BodyCar);
        p.Sync(a, ws);
        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "lobby-car");
        p.Until(() => c.Run(() => Multiplayer.GetView(id)) != null, "c builds the car");
        p.Host.StepSeconds(0.5f);

        foreach (var w in new[] { a, b, c })
        {
            Assert.NotNull(w.GetSystem<PhysicsWorld>());
            // The body is simulated: it fell from where it was made.
            Assert.True(w.Run(() => Multiplayer.GetView(id)!.Transform.Position.Y) < 2f, w.Name);
        }
        p.Sync(b, a, b, c);
    }
}
