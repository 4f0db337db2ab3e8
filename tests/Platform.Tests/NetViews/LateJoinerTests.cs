/*
 * Checks what a phone that joins a room late ends up with, compared with phones that were there
 * from the start. The first test has one phone spawn a car, send calls and events with different
 * buffering, and sync the room; only then does a third phone connect, so all it knows comes from
 * the server's replay. The second test compares scene view ids between two phones and tries to
 * spawn an unknown resource.
 */
using System.Numerics;
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class LateJoinerTests
{
    [Fact]
    public void A_late_joiner_builds_the_rooms_objects_and_gets_buffered_calls_in_order_and_cached_events()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("late", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        object?[] data = [1f, 0.5f, 0f, "skin-7"];
        var carObject = TestPhones.Spawn(a, data: data)!;
        // The id is the key by which the other phones look up their own copy of this car.
        int car = carObject.GetComponent<NetworkView>()!.ViewId;
        a.Run(() =>
        {
            var view = Multiplayer.GetView(car)!;
            view.RPCReplacing("SetColor", RpcTarget.AllBuffered, "paint", "red");
            view.RPC("Honk", RpcTarget.AllBuffered, 1);
            // Replaces the buffered red under the key "paint" and takes its place after honk 1, so
            // a later joiner gets honk:1, color:blue, honk:2.
            view.RPCReplacing("SetColor", RpcTarget.AllBuffered, "paint", "blue");
            view.RPC("Honk", RpcTarget.OthersBuffered, 2);
            view.RPC("Honk", RpcTarget.Others, 99); // not kept for later joiners
            TestPhones.Beacon(a).View!.RPC("Chat", RpcTarget.AllBuffered, "hello");
            Multiplayer.RaiseEvent(101, "cached line", new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
            Multiplayer.RaiseEvent(102, "passing line");
        });
        p.Sync(a, ws);
        // The sender runs its AllBuffered calls itself, including the red that is later replaced,
        // but not honk 2 or 99, which go to others.
        Assert.Equal(["color:red", "honk:1", "color:blue"], TestPhones.Car(a, car)!.Calls);

        var c = p.Add("c");
        // Attached before connecting, so that the cached event replayed during the join is
        // recorded.
        var rc = Recorder.On(c);
        p.Connect(c);
        p.Join(c, "late");
        p.Until(() => TestPhones.Car(c, car) is { Calls.Count: 3 } && rc.Events.Count == 1, "c replays the room");

        var copy = TestPhones.Car(c, car)!;
        Assert.Equal(["honk:1", "color:blue", "honk:2"], copy.Calls);
        Assert.Equal(["1:hello"], TestPhones.Beacon(c).Lines);
        // Event 102 was raised without caching, so 101 is the one event replayed, still carrying
        // actor 1 as its sender.
        Assert.Equal((101, (object?)"cached line", 1), ((int)rc.Events[0].code, rc.Events[0].payload, rc.Events[0].sender));

        c.Run(() =>
        {
            var views = copy.GameObject.GetComponentsInChildren<NetworkView>(true);
            // The car holds two views with consecutive ids, and both must arrive with the same
            // owner, creator and data.
            Assert.Equal([car, car + 1], views.Select(v => v.ViewId));
            Assert.All(views, v => Assert.Equal((1, 1, false), (v.OwnerActorNr, v.CreatorActorNr, v.IsMine)));
            Assert.Equal(data, views[1].InstantiationData);
            // A number must come back as the float it was sent as, not as another numeric type.
            Assert.IsType<float>(views[0].InstantiationData![0]);
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        });
        Assert.True(copy.ViewReadyInAwake, "id and data are there when the copy wakes");
        Assert.Equal(1, copy.InstantiatedWith!.SenderActor);
        Assert.Equal(car, copy.InstantiatedWith.View!.ViewId);
        Assert.True(a.Run(() => Multiplayer.GetView(car)!.IsMine));
        Assert.Equal(1, TestPhones.Car(a, car)!.InstantiatedWith!.SenderActor);
    }

    [Fact]
    public void Scene_views_have_the_same_ids_on_every_phone_and_an_unknown_template_is_refused()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("scene-ids", "a", "b");
        Assert.Equal(999, ws[0].Run(() => TestPhones.Beacon(ws[0]).View!.ViewId));
        Assert.Equal(999, ws[1].Run(() => TestPhones.Beacon(ws[1]).View!.ViewId));
        Assert.True(ws[0].Run(() => TestPhones.Beacon(ws[0]).View!.IsSceneView));
        // A refused spawn returns null and leaves a log line; it does not throw.
        Assert.Null(ws[0].Run(() => Multiplayer.Instantiate("NoSuchThing", Vector3.Zero, Quaternion.Identity)));
        Assert.True(ws[0].Log.Contains("cannot instantiate 'NoSuchThing'"));
    }
}
