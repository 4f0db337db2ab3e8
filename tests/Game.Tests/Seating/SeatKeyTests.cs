using Platform;
using Platform.Testing;
using VorsanGames.Seating.Online;

namespace Game.Tests.Seating;

public class SeatKeyTests
{
    /// <summary>
    /// A car's parts move their own children away after the car is made (a door takes its window), at a different
    /// frame on each phone: the seat's key must not move with them, nor with scene objects that come and go.
    /// </summary>
    [Fact]
    public void A_seats_key_stays_when_other_children_leave_or_arrive_and_namesakes_stay_apart()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var extra = new GameObject("Extra");
            var car = new GameObject("Car");
            var window = new GameObject("Window");
            window.Transform.SetParent(car.Transform, false);
            var door = new GameObject("Door");
            door.Transform.SetParent(car.Transform, false);
            var holder = new GameObject("Seats");
            holder.Transform.SetParent(car.Transform, false);
            var seats = Enumerable.Range(0, 2).Select(_ =>
            {
                var s = new GameObject("Seat");
                s.Transform.SetParent(holder.Transform, false);
                return s.AddComponent<VGO_OnlineSeatPoint_Net>();
            }).ToArray();

            string[] Keys() => seats.Select(s => VGO_SeatIdRuntimeAssigner.BuildStableSeatKey(s, out _)).ToArray();
            var before = Keys();
            Assert.Equal(2, before.Distinct().Count());

            window.Transform.SetParent(door.Transform, false);
            new GameObject("Lamp").Transform.SetParent(car.Transform, false);
            new GameObject("Later");
            EngineObject.DestroyImmediate(extra);
            Assert.Equal(before, Keys());
        });
    }
}
