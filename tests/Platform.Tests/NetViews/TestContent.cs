/*
 * Supplies what the network tests put on each phone: object templates, two scenes, components that
 * store what the network hands them, and a callback recorder. Install registers the templates and
 * scenes in a world and then loads the Lobby. From there the networking calls the components'
 * marked methods and interface callbacks, which append to public lists or set fields that the
 * tests read. Recorder does the same for session callbacks, from the moment On attaches it.
 */
using System.Numerics;
using Platform.Net;
using Platform.Physics;

namespace Platform.Tests.NetViews;

/// <summary>Templates and scenes the network tests build on every phone, the same way everywhere.</summary>
static class TestContent
{
    public const string Car = "Car";
    public const string Streamer = "Streamer";
    /// <summary>A car with a body and a box: it brings physics to a phone that had none.</summary>
    public const string BodyCar = "BodyCar";

    public static void Install(World w)
    {
        // A car carries two views, one on the root and one on the trailer, so one spawn yields
        // two. TestCar is not listed as observed here, yet its Speed is expected to stream.
        w.Resources.RegisterTemplate(Car, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<TestCar>();
            var trailer = new GameObject("Trailer");
            trailer.Transform.SetParent(root.Transform);
            trailer.AddComponent<NetworkView>();
        });
        w.Resources.RegisterTemplate(BodyCar, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<TestCar>();
            root.AddComponent<Rigidbody>();
            root.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        });
        w.Resources.RegisterTemplate(Streamer, root =>
        {
            var view = root.AddComponent<NetworkView>();
            view.Synchronization = ViewSynchronization.Unreliable;
            var skimmer = root.AddComponent<Skimmer>();
            var tail = root.AddComponent<Tail>();
            // Skimmer is listed ahead of Tail, so the values it leaves unread come before Tail's;
            // reversed, the test would no longer show that leftovers are skipped.
            view.ObservedComponents.Add(skimmer);
            view.ObservedComponents.Add(tail);
        });
        // Each scene needs a Beacon with a view, since Sync sends its marker through one.
        w.Scenes.Register(0, "Lobby", _ => new GameObject("Beacon", typeof(NetworkView), typeof(TestBeacon)));
        w.Scenes.Register(1, "Arena", _ =>
        {
            new GameObject("Beacon", typeof(NetworkView), typeof(TestBeacon));
            var board = new GameObject("Board", typeof(NetworkView), typeof(TestBeacon));
            // The parent gives the board the path "Stands/Board", by which the scene test finds
            // it.
            board.Transform.SetParent(new GameObject("Stands").Transform);
        });
        // Must follow the registration of the Lobby; a phone without scene sync is expected to
        // remain here.
        w.Scenes.LoadNow("Lobby");
    }
}

/// <summary>A scene view's component: records marker RPCs and chat lines.</summary>
public sealed class TestBeacon : NetBehaviour
{
    public readonly List<int> Marks = new();
    public readonly List<string> Lines = new();

    /// <summary>
    /// Sync waits for its id in this list; ids come from a rising counter, so an older mark cannot
    /// satisfy a newer wait.
    /// </summary>
    [NetRpc] void Mark(int id) => Marks.Add(id);

    /// <summary>
    /// The caller passes only the line; info is filled in on arrival and supplies the sender,
    /// giving "1:race starts" for actor 1.
    /// </summary>
    [NetRpc] void Chat(string line, NetMessageInfo info) => Lines.Add($"{info.SenderActor}:{line}");
}

/// <summary>A car: RPCs it takes, one method it does not offer, its stream and its instantiation.</summary>
public sealed class TestCar : NetBehaviour, INetObservable, IOnNetworkInstantiate
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled by Honk alone, so its indexes match those of Calls only while no other call has been
    /// recorded.
    /// </summary>
    public readonly List<NetMessageInfo> Infos = new();
    public readonly List<(NetworkView view, int previous)> Transfers = new();
    public readonly List<int> Requests = new();
    public readonly List<Vector3> Pushes = new();
    public NetMessageInfo? InstantiatedWith;
    public bool ViewReadyInAwake;
    public bool SecretCalled;
    public float Speed;
    public int StreamsRead;

    /// <summary>
    /// True only if the view already had a non-zero id and non-null instantiation data when Awake
    /// ran; later assignment does not change it.
    /// </summary>
    protected internal override void Awake() => ViewReadyInAwake = View!.ViewId != 0 && View.InstantiationData != null;

    [NetRpc] void SetColor(string color) => Calls.Add("color:" + color);

    [NetRpc] void Honk(int times, NetMessageInfo info)
    {
        Calls.Add("honk:" + times);
        Infos.Add(info);
    }

    [NetRpc] void Push(Vector3 by) => Pushes.Add(by);

    /// <summary>
    /// The prefix in the recorded text tells which of the two overloads ran.
    /// </summary>
    [NetRpc] void Seat(int seat) => Calls.Add("seat-int:" + seat);

    [NetRpc] void Seat(string seat) => Calls.Add("seat-string:" + seat);

    /// <summary>
    /// Public but without the NetRpc mark, so a network call by this name must leave the flag
    /// false.
    /// </summary>
    public void Secret() => SecretCalled = true;

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        // Writer and reader must agree on one float. StreamsRead grows only on the reading side,
        // so it counts the streams that reached a copy.
        if (stream.IsWriting) stream.SendNext(Speed);
        else
        {
            Speed = stream.ReceiveNext<float>(Speed);
            StreamsRead++;
        }
    }

    public void OnNetworkInstantiate(NetMessageInfo info) => InstantiatedWith = info;

    public override void OnOwnershipTransfered(NetworkView view, NetPlayer? previousOwner)
    {
        // Notices about other views are filtered out. With no previous owner 0 is stored, as in
        // (view, 0).
        if (view == View) Transfers.Add((view, previousOwner?.ActorNumber ?? 0));
    }

    public override void OnOwnershipRequest(NetworkView view, NetPlayer requester)
    {
        if (view == View) Requests.Add(requester.ActorNumber);
    }
}

/// <summary>Added to a car at run time: RPCs reach it too.</summary>
public sealed class LateAddon : Behaviour
{
    public readonly List<Vector3> Got = new();
    /// <summary>
    /// Sits on a plain Behaviour: the mark alone makes the method callable from the network.
    /// </summary>
    [NetRpc] void Nudge(Vector3 by) => Got.Add(by);
}

/// <summary>Writes three values and reads back only the first one.</summary>
public sealed class Skimmer : Behaviour, INetObservable
{
    public int Count = 3;
    /// <summary>
    /// Kept as object so that a test can check the type that arrived, not just the value.
    /// </summary>
    public object? First;

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The first value is an int and the second a float, so a read from the wrong position
            // shows up as a wrong type.
            stream.SendNext(Count);
            stream.SendNext(2.5f);
            stream.SendNext("left over");
        }
        else First = stream.ReceiveNext();
    }
}

/// <summary>Reads everything it wrote, by position and type.</summary>
public sealed class Tail : Behaviour, INetObservable
{
    public Vector3 Position = new(4, 5, 6);
    public string Label = "tail";
    /// <summary>
    /// Gains one entry per stream read, newest last. Reading does not touch Position or Label, so a
    /// copy keeps its defaults there.
    /// </summary>
    public readonly List<(object? a, object? b, int remaining, NetMessageInfo info)> Reads = new();

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Position);
            stream.SendNext(Label);
        }
        else
        {
            // Reads must follow the order of the writes. Remaining is taken after both, so 0 means
            // that the block was used up.
            var a = stream.ReceiveNext();
            var b = stream.ReceiveNext();
            Reads.Add((a, b, stream.Remaining, info));
        }
    }
}

/// <summary>Records the callbacks a phone receives, and on which thread.</summary>
public sealed class Recorder : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback
{
    public readonly List<string> Trace = new();
    public readonly List<(byte code, object? payload, int sender)> Events = new();
    /// <summary>
    /// Accumulates over updates, so a room may occur more than once.
    /// </summary>
    public readonly List<RoomInfo> Rooms = new();
    public readonly HashSet<int> Threads = new();

    /// <summary>
    /// Every callback passes through here, so Threads covers them all; as a set, it holds one id if
    /// they share a thread.
    /// </summary>
    void T(string s)
    {
        Trace.Add(s);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    public void OnConnectedToMaster() => T("ready");
    public void OnDisconnected(DisconnectCause cause) => T("disconnected:" + cause);
    public void OnJoinedLobby() => T("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { T("rooms"); Rooms.AddRange(rooms); }
    public void OnCreatedRoom() => T("created");
    public void OnCreateRoomFailed(NetErrorCode code, string message) => T("create-failed:" + code);
    public void OnJoinedRoom() => T("joined");
    public void OnJoinRoomFailed(NetErrorCode code, string message) => T("join-failed:" + code);
    public void OnJoinRandomFailed(NetErrorCode code, string message) => T("random-failed:" + code);
    public void OnLeftRoom() => T("left");
    public void OnPlayerEnteredRoom(NetPlayer player) => T("entered:" + player.ActorNumber);
    public void OnPlayerLeftRoom(NetPlayer player) => T("player-left:" + player.ActorNumber);
    /// <summary>
    /// Records the writer and the changed keys but not the values: writer 1 and key "SEAT:s1" give
    /// "room-props:1:SEAT:s1".
    /// </summary>
    public void OnRoomPropertiesUpdate(NetTable changed, int writer) => T($"room-props:{writer}:" + string.Join(",", changed.Keys));
    public void OnPlayerPropertiesUpdate(NetPlayer player, NetTable changed) => T($"player-props:{player.ActorNumber}:{string.Join(",", changed.Keys)}");
    public void OnMasterClientSwitched(NetPlayer newMaster) => T("master:" + newMaster.ActorNumber);

    public void OnEvent(byte code, object? payload, int sender)
    {
        // Events also enter Trace, so a test comparing a full trace would see them there.
        T("event:" + code);
        Events.Add((code, payload, sender));
    }

    public static Recorder On(World w)
    {
        var r = new Recorder();
        // Multiplayer is static and acts for the phone being run, so the target has to be added
        // inside w. Callbacks raised earlier are not recorded.
        w.Run(() => Multiplayer.AddCallbackTarget(r));
        return r;
    }
}
