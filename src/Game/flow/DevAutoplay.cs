using Game.Core;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Flow;

/// <summary>
/// A developer-only test hook for window tests: with --developer and CITYROADS_DEV_AUTOPLAY set to
/// "create:ROOM:NICK" or "join:ROOM:NICK", it types the nickname, connects, creates the room (or joins it once it is
/// listed) through the lobby's own controls, and in the gameplay scene drives this phone's car straight ahead for
/// a moment once another player's car is there too.
/// </summary>
public sealed class DevAutoplay : WorldSystem
{
    public const string Variable = "CITYROADS_DEV_AUTOPLAY";
    public const double DriveSeconds = 2.5;

    readonly bool _create;
    readonly string _room;
    readonly string _nick;
    int _step;
    int _waitFrames;
    bool _drove;

    DevAutoplay(bool create, string room, string nick)
    {
        _create = create;
        _room = room;
        _nick = nick;
    }

    public static void InstallFromEnvironment(World world)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return;
        var parts = value.Split(':');
        if (parts.Length != 3 || parts[0] is not ("create" or "join") || parts[1].Length == 0 || parts[2].Length == 0)
        {
            world.Log.Add(LogLevel.Error, $"[DevAutoplay] {Variable} takes create:ROOM:NICK or join:ROOM:NICK");
            return;
        }
        world.AddSystem(new DevAutoplay(parts[0] == "create", parts[1], parts[2]));
        world.Log.Add(LogLevel.Info, $"[DevAutoplay] {parts[0]} room '{parts[1]}' as '{parts[2]}'");
    }

    protected override void EndFrame()
    {
        using var _ = World.Enter();
        var lobby = CarNetManager.Instance;
        if (lobby != null) Lobby(lobby);
        else if (!_drove) Drive();
    }

    void Lobby(CarNetManager m)
    {
        var net = NetSession.For(World);
        if (_waitFrames > 0) { _waitFrames--; return; }
        switch (_step)
        {
            case 0 when m.nickPanel != null && m.nickPanel.GameObject.ActiveInHierarchy:
                m.nickPanel.Text = _nick;
                m.Connect();
                _step = 1;
                break;
            case 1 when net.InLobby && !net.InRoom:
                if (_create)
                {
                    if (m.roomNameInput != null) m.roomNameInput.Text = _room;
                    m.CreateRoom();
                }
                else if (m.roomListEntries.TryGetValue(_room, out var row)) row.GetComponent<CarNetUIRoom>()!.Join();
                else break;
                _step = 2;
                _waitFrames = 180;
                break;
            case 2 when !net.InRoom:
                _step = 1; // refused or lost: try again
                break;
        }
    }

    void Drive()
    {
        var own = OwnCar.Find();
        if (own == null || GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length < 2) return;
        _drove = true;
        VehicleController.InputSource = new Straight(World.Time.TimeAsDouble + DriveSeconds);
        Log.Info("[DevAutoplay] driving");
    }

    /// <summary>Gas straight ahead until a time, then the handbrake.</summary>
    sealed class Straight(double until) : IVehicleInputSource
    {
        public VehicleInputFrame Read(World world) => world.Time.TimeAsDouble < until
            ? new VehicleInputFrame { Forward = 0.8f }
            : new VehicleInputFrame { Handbrake = 1f, Back = 0f };
    }
}
