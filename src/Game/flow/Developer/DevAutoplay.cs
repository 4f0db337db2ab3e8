using Game.Core.Ownership;
using Game.Flow.Lobby;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Flow.Developer;

/// <summary>
/// A developer-only test hook for window tests: with --developer and CITYROADS_DEV_AUTOPLAY set to
/// "create:ROOM:NICK:RRGGBB" or "join:ROOM:NICK:RRGGBB", it stores the paint colour, types the nickname, connects,
/// creates the room (or joins it once it is listed) through the lobby's own controls, and in the gameplay scene
/// switches to the top view and drives this phone's car straight ahead for a moment once another player's car is
/// there too. With CITYROADS_DEV_HOLD set to "FRAME:FOLDER" it stops at that frame, writes NICK.held into the
/// folder and waits (at most a minute) for a file "go" there; from then on it dispatches nothing that arrives, so
/// that two windows' last frames show the same room even while the other one is closing.
/// </summary>
public sealed class DevAutoplay : WorldSystem
{
    public const string Variable = "CITYROADS_DEV_AUTOPLAY";
    public const string HoldVariable = "CITYROADS_DEV_HOLD";
    public const double DriveSeconds = 2.5;

    readonly bool _create;
    readonly string _room;
    readonly string _nick;
    int _step;
    int _waitFrames;
    bool _drove;
    int _holdFrame = -1;
    string? _holdFolder;
    bool _held;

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
        if (parts.Length != 4 || parts[0] is not ("create" or "join") || parts[1].Length == 0 || parts[2].Length == 0
            || !ColorUtility.TryParseHtmlString("#" + parts[3], out _))
        {
            world.Log.Add(LogLevel.Error, $"[DevAutoplay] {Variable} takes create:ROOM:NICK:RRGGBB or join:ROOM:NICK:RRGGBB");
            return;
        }
        var hook = new DevAutoplay(parts[0] == "create", parts[1], parts[2]);
        var hold = Environment.GetEnvironmentVariable(HoldVariable)?.Split(':', 2);
        if (hold is [var frame, var folder] && int.TryParse(frame, out var f) && Directory.Exists(folder))
        {
            hook._holdFrame = f;
            hook._holdFolder = folder;
        }
        // The colour a player would pick in the garage; the spawner sends it with the car.
        world.Prefs.SetString(Customization.Paint.colorUygula.HexPrefKey, "#" + parts[3].ToUpperInvariant());
        world.AddSystem(hook);
        world.Log.Add(LogLevel.Info, $"[DevAutoplay] {parts[0]} room '{parts[1]}' as '{parts[2]}'");
    }

    protected override void EndFrame()
    {
        using var _ = World.Enter();
        var lobby = CarNetManager.Instance;
        if (lobby != null) Lobby(lobby);
        else if (!_drove) Drive();
        if (_holdFolder != null && !_held && World.Time.FrameCount >= _holdFrame) Hold(_holdFolder);
    }

    void Hold(string folder)
    {
        _held = true;
        File.WriteAllText(Path.Combine(folder, _nick + ".held"), World.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var until = DateTime.UtcNow.AddMinutes(1);
        while (!File.Exists(Path.Combine(folder, "go")) && DateTime.UtcNow < until) Thread.Sleep(5);
        NetSession.For(World).IsMessageQueueRunning = false;
        var own = OwnCar.Find();
        var z = own != null ? own.Transform.Position.Z.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "none";
        Log.Info($"[DevAutoplay] released with {GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length} cars; own car at z {z}");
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
        var cam = VehicleSceneManager.Instance?.ActivePlayerCamera;
        if (cam != null)
        {
            cam.TopCameraDistance = 32f;
            cam.ChangeCamera(CameraMode.TOP);
        }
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
