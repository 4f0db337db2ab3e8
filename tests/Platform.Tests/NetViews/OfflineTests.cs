/*
 * Covers the multiplayer calls with no server behind them, in one world stepped by hand. The tests
 * go from no room at all, through offline mode with its room of one, to which callbacks a
 * component hears as it is switched off and on. Actions run inside the world, and the host is then
 * stepped before the recorded traces and remaining objects are checked.
 */
using System.Numerics;
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

/// <summary>No server: a phone that is not in a room acts alone.</summary>
public class OfflineTests
{
    [Fact]
    public void Not_in_a_room_every_view_is_mine_calls_to_all_run_at_once_and_instantiate_is_local()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        TestContent.Install(w);
        w.Run(() =>
        {
            var go = Multiplayer.Instantiate(TestContent.Car, new Vector3(0, 1, 0), Quaternion.Identity, data: [2, "x"])!;
            var view = go.GetComponent<NetworkView>()!;
            var car = go.GetComponent<TestCar>()!;
            Assert.True(view.IsMine);
            Assert.True(TestPhones.Beacon(w).View!.IsMine);
            Assert.NotEqual(0, view.ViewId);
            Assert.Equal(new object?[] { 2, "x" }, view.InstantiationData);
            Assert.NotNull(car.InstantiatedWith);
            // The view's id and data must be set before the car's Awake runs, just as for a copy
            // spawned over the network.
            Assert.True(car.ViewReadyInAwake);

            view.RPC("SetColor", RpcTarget.All, "red");
            view.RPC("SetColor", RpcTarget.Others, "never");
            view.RPC("SetColor", RpcTarget.AllBufferedViaServer, "green");
            view.RPC("SetColor", RpcTarget.MasterClient, "blue");
            // With no room this phone is both "all" and the master, so red, green and blue run
            // before RPC returns, even the call marked ViaServer. "never" is addressed to others
            // and runs nowhere.
            Assert.Equal(["color:red", "color:green", "color:blue"], car.Calls);
            // An argument of an unsupported type is rejected even though nothing would be sent, so
            // the mistake shows up offline too.
            Assert.Throws<ArgumentException>(() => view.RPC("SetColor", RpcTarget.All, new object()));
            Assert.False(Multiplayer.RaiseEvent(41, 1, new RaiseEventOptions { Receivers = ReceiverGroup.All }), "no room, no events");

            Multiplayer.Destroy(go);
        });
        // Destroy is given a frame to take effect before the search for a remaining car.
        host.Step();
        Assert.Null(w.Run(() => EngineObject.FindObjectOfType<TestCar>()));
    }

    [Fact]
    public void Offline_mode_makes_a_room_of_one_with_its_callbacks_and_local_events()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        TestContent.Install(w);
        // Must be listening before offline mode is switched on, or "ready" would be missing from
        // the trace.
        var r = Recorder.On(w);
        w.Run(() =>
        {
            Multiplayer.OfflineMode = true;
            Assert.True(Multiplayer.CreateRoom("solo"));
            Assert.True(Multiplayer.InRoom);
            Assert.True(Multiplayer.IsMasterClient);
            Assert.False(Multiplayer.IsOnline);
        });
        // The room exists as soon as CreateRoom returns, but the callbacks are checked only after
        // a frame.
        host.Step();
        Assert.Equal(["ready", "created", "joined"], r.Trace);

        w.Run(() =>
        {
            Assert.Equal(1, Multiplayer.LocalPlayer.ActorNumber);
            Multiplayer.RaiseEvent(41, 5, new RaiseEventOptions { Receivers = ReceiverGroup.All });
            Multiplayer.RaiseEvent(42, 6); // to the others: there are none
            Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { ["k"] = 1 });
            // Left in the room on purpose: leaving must remove it, as the last assertion checks.
            Assert.NotNull(Multiplayer.InstantiateRoomObject(TestContent.Car, Vector3.Zero, Quaternion.Identity));
            Assert.True(Multiplayer.LeaveRoom());
        });
        host.Step(2);
        Assert.Equal(new (int, object?, int)[] { (41, 5, 1) }, r.Events.Select(e => ((int)e.code, e.payload, e.sender)));
        // Event 41 includes its sender through ReceiverGroup.All, while 42 reaches nobody; the
        // property change names actor 1 and the key k.
        Assert.Equal(["ready", "created", "joined", "event:41", "room-props:1:k", "left"], r.Trace);
        Assert.Null(w.Run(() => EngineObject.FindObjectOfType<TestCar>()));
    }

    [Fact]
    public void A_net_behaviour_hears_callbacks_only_while_enabled_and_finds_the_view_above_it()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        TestContent.Install(w);
        var probe = w.Run(() =>
        {
            var root = new GameObject("root", typeof(NetworkView));
            var child = new GameObject("child", typeof(RoomProbe));
            // The child gets its parent only after its component exists, so View must resolve to
            // the root's view after the move.
            child.Transform.SetParent(root.Transform);
            Assert.Same(root.GetComponent<NetworkView>(), child.GetComponent<RoomProbe>()!.View);
            return child.GetComponent<RoomProbe>()!;
        });
        w.Run(() =>
        {
            Multiplayer.OfflineMode = true;
            Multiplayer.CreateRoom("x");
        });
        host.Step();
        w.Run(() =>
        {
            // Stays disabled through the next step as well, so "left" is missed whether it is
            // raised at once or during the frame.
            probe.Enabled = false;
            Multiplayer.LeaveRoom();
        });
        host.Step();
        w.Run(() =>
        {
            probe.Enabled = true;
            Multiplayer.JoinRoom("x");
        });
        host.Step();
        // One "ready", because offline mode stays on throughout, and one "joined" for each room
        // entered while enabled.
        Assert.Equal(["ready", "joined", "joined"], probe.Trace);
    }

    /// <summary>
    /// Records three callbacks and does not override the one for a created room, which is why
    /// "created" is absent from its trace.
    /// </summary>
    sealed class RoomProbe : NetBehaviour
    {
        public readonly List<string> Trace = new();
        public override void OnConnectedToMaster() => Trace.Add("ready");
        public override void OnJoinedRoom() => Trace.Add("joined");
        public override void OnLeftRoom() => Trace.Add("left");
    }
}
