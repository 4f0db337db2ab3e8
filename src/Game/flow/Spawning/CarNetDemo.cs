using System.Numerics;
using Game.Core.Ownership;
using Game.Customization.Paint;
using Game.Customization.Skins;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Flow.Spawning;

/// <summary>
/// The gameplay scene's car spawner: network-instantiates the player's chosen car once per room visit at a safe
/// pose on the ground, with the car instantiation data [red, green, blue, skin code], and gives it control and the
/// vehicle camera on this phone. Entered without a room, it runs the online flow itself (connect, lobby, random
/// room, else a new room) and shows each step on the loading panel.
/// </summary>
public sealed class CarNetDemo : NetBehaviour
{
    const string LogTag = "CarNetDemo";

    /// <summary>
    /// Set by a leave the player asked for (the leave flow sets it before it disconnects): the disconnection that
    /// follows is not answered with a reconnection. Cleared when a spawner starts in a new scene visit.
    /// </summary>
    static readonly PerWorld<bool> LeaveRequestedSlot = new(() => false);

    public static bool LeaveRequested
    {
        get => LeaveRequestedSlot.Value;
        set => LeaveRequestedSlot.Value = value;
    }

    public bool reconnectIfFails = true;
    public bool connectedWithThis;
    public int selectedCarIndex;
    public int selectedBehaviorIndex;
    public List<Transform?> spawnPoints = new();
    public float minSpawnSeparation = 8f;
    public float fallbackRandomRadius = 6f;
    public float groundRayDistance = 50f;
    public LayerMask groundMask = LayerMask.Everything;
    public GameObject? menu;
    public GameObject? loadingPanel;
    public Label? loadingLabel;
    public bool autoSpawnOnJoin = true;
    bool _hasSpawned;
    bool _isSpawning;
    /// <summary>Waiting for the spawner's own message to come back through the server (see <see cref="TryAutoSpawn"/>).</summary>
    bool _awaitingRoom;
    int _roomTicket;

    /// <summary>The event the spawner sends to itself after joining; codes of other features stay clear of it.</summary>
    public const byte RoomSettledEventCode = 190;

    /// <summary>The scatter's random source; tests may seed it.</summary>
    public Random random = new();

    public bool HasSpawned => _hasSpawned;

    /// <summary>The scene's spawner object, with the children of <paramref name="spawnPointsParent"/> as its spawn points.</summary>
    public static CarNetDemo Create(Transform? spawnPointsParent)
    {
        var spawner = new GameObject("CarNetDemo").AddComponent<CarNetDemo>();
        if (spawnPointsParent != null) spawner.spawnPoints = spawnPointsParent.Children.Select(t => (Transform?)t).ToList();
        return spawner;
    }
    public bool IsSpawning => _isSpawning;

    protected override void Start()
    {
        LeaveRequested = false;
        Multiplayer.AutomaticallySyncScene = true;
        SetLoading(true, "Connecting...");
        SafeSetActive(menu, false);
        if (reconnectIfFails && !Multiplayer.IsConnectedAndReady)
        {
            ConnectToNet();
            return;
        }
        if (!Multiplayer.IsConnectedAndReady) return;
        if (!Multiplayer.InRoom)
        {
            connectedWithThis = true;
            SetLoading(true, "Entering lobby...");
            // Already in the lobby, or playing alone without a lobby: no lobby callback will come, so go on at once.
            if (Multiplayer.InLobby || Multiplayer.OfflineMode) OnJoinedLobby();
            else Multiplayer.JoinLobby();
            return;
        }
        if (autoSpawnOnJoin) TryAutoSpawn();
        else SetLoading(false, "");
    }

    // ---- connection flow ----

    public void ConnectToNet()
    {
        SetLoading(true, "Connecting to server...");
        connectedWithThis = true;
        SetInfoLabel("Entering to lobby");
        // The name the player chose in the lobby stays; only a phone without one gets a generated name.
        if (string.IsNullOrWhiteSpace(Multiplayer.NickName))
            Multiplayer.NickName = "New Player " + random.Next(0, 99999);
        Multiplayer.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        if (!connectedWithThis) return;
        SetLoading(true, "Entering lobby...");
        SetInfoLabel("Entering to lobby");
        Multiplayer.JoinLobby();
    }

    public override void OnJoinedLobby()
    {
        if (!connectedWithThis) return;
        SetLoading(true, "Joining room...");
        SetInfoLabel("Creating / Joining Random Room");
        Multiplayer.JoinRandomRoom();
    }

    public override void OnJoinRandomFailed(NetErrorCode code, string message)
    {
        if (!connectedWithThis) return;
        SetLoading(true, "Creating room...");
        Multiplayer.JoinOrCreateRoom("New Room " + random.Next(0, 999),
            new RoomOptions { MaxPlayers = 4, IsVisible = true, IsOpen = true });
    }

    public override void OnJoinedRoom() => RoomReached();

    public override void OnCreatedRoom() => RoomReached();

    void RoomReached()
    {
        if (!connectedWithThis) return;
        if (autoSpawnOnJoin) TryAutoSpawn();
        else SetLoading(false, "");
        SafeSetActive(menu, false);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        _hasSpawned = false;
        _isSpawning = false;
        _awaitingRoom = false;
        SafeSetActive(menu, false);
        if (LeaveRequested)
        {
            Log.Info(LogTag, "disconnected on the player's request; not reconnecting");
            return;
        }
        SetLoading(true, "Disconnected. Reconnecting...");
        if (reconnectIfFails) ConnectToNet();
    }

    // ---- spawning ----

    public void TryAutoSpawn()
    {
        if (_hasSpawned || _awaitingRoom || !autoSpawnOnJoin || !Multiplayer.InRoom) return;
        SetLoading(true, "Spawning...");
        // The room's cars reach a joining phone just after the join itself. A message to this phone through the
        // server comes back after all of them, so the spawn pose is chosen with every car of the room in place.
        _awaitingRoom = true;
        int ticket = ++_roomTicket;
        var toSelf = new RaiseEventOptions { TargetActors = [Multiplayer.LocalPlayer.ActorNumber] };
        if (!Multiplayer.RaiseEvent(RoomSettledEventCode, ticket, toSelf) && _awaitingRoom)
        {
            _awaitingRoom = false;
            Spawn();
        }
    }

    public override void OnEvent(byte code, object? payload, int sender)
    {
        if (code != RoomSettledEventCode || !_awaitingRoom || payload is not int ticket || ticket != _roomTicket
            || sender != Multiplayer.LocalPlayer.ActorNumber) return;
        _awaitingRoom = false;
        Spawn();
    }

    public void Spawn()
    {
        if (_isSpawning) return;
        _isSpawning = true;
        selectedCarIndex = LoadSelectedCarIndex();
        var list = CarNetDemoVehicles.Instance?.vehicles;
        if (list == null || list.Count == 0)
        {
            Log.Error(LogTag, "Vehicle list empty!");
            _isSpawning = false;
            return;
        }
        selectedCarIndex = Math.Clamp(selectedCarIndex, 0, list.Count - 1);

        Vector3 pos;
        Quaternion rot;
        var mine = FindMyVehicle();
        if (mine != null) (pos, rot) = (mine.Transform.Position, mine.Transform.Rotation);
        else GetSafeSpawnPose(out pos, out rot);
        rot = YawOnly(rot);
        if (mine != null) Multiplayer.Destroy(mine.GameObject);

        var color = GetSelectedColorFromPrefs();
        var entry = list[selectedCarIndex];
        var path = CarNetDemoVehicles.ResourcePath(entry != null ? entry.GameObject.Name : "");
        var template = Resources.Load<GameObject>(path);
        var code = SkinCodeFor(template);
        object?[] data = [color.r, color.g, color.b, code];
        Log.Info(LogTag, $"Spawning idx={selectedCarIndex} path={path} | skin='{code}'");

        var go = Multiplayer.Instantiate(path, pos + Vector3.UnitY, rot, data: data);
        if (go == null)
        {
            _isSpawning = false;
            return;
        }
        if (go.GetComponent<VehicleController>() is { } car)
        {
            if (LocalAuthority.Owns(World, LocalAuthority.FindView(go)))
            {
                VehicleSceneManager.RegisterPlayerVehicle(car);
                VehicleSceneManager.SetControl(car, true);
                VehicleSceneManager.Instance?.ActivePlayerCamera?.SetTarget(car);
            }
            else VehicleSceneManager.SetControl(car, false);
        }
        _hasSpawned = true;
        _isSpawning = false;
        SetLoading(false, "");
        SafeSetActive(menu, false);
    }

    /// <summary>
    /// The stored skin code for the template's model ("CarSkinId_" + its digit), sent only when it is a valid code of
    /// that model; a template without a skin applier takes "CarSkinId".
    /// </summary>
    public static string SkinCodeFor(GameObject? template)
    {
        var applier = template != null ? template.GetComponent<CarSkinApplier>() : null;
        if (applier == null) return PlayerPrefs.GetString("CarSkinId", "");
        int digit = Math.Clamp(applier.allowedPrefixDigit, 0, 9);
        var code = PlayerPrefs.GetString(CarSkinApplier.PrefKeyFor(digit), "");
        return code.Length > 0 && code[0] == (char)('0' + digit) && applier.CodeMatchesThisVehicle(code) ? code : "";
    }

    public int LoadSelectedCarIndex() => SelectedCarIndex(CarNetDemoVehicles.Instance?.vehicles);

    /// <summary>The garage's choice in <paramref name="list"/>: the stored "CarID" when it names a car, else the stored "CarName".</summary>
    public static int SelectedCarIndex(List<VehicleController>? list)
    {
        if (list == null || list.Count == 0) return 0;
        int id = PlayerPrefs.GetInt("CarID", 0);
        if (id >= 0 && id < list.Count) return id;
        var name = PlayerPrefs.GetString("CarName", "");
        if (name.Length > 0)
        {
            int i = list.FindIndex(v => v != null && v.GameObject.Name == name);
            if (i >= 0) return i;
        }
        return Math.Clamp(id, 0, list.Count - 1);
    }

    /// <summary>"CarColor_" when it reads as an HTML colour, else the packed "color", white when neither is stored.</summary>
    public static Color GetSelectedColorFromPrefs() => colorUygula.StoredColor();

    public VehicleController? FindMyVehicle()
    {
        foreach (var car in FindObjectsOfType<VehicleController>())
            if (car.GameObject.GetComponent<NetworkView>() is { IsMine: true }) return car;
        return null;
    }

    public List<Transform> GetAllVehicleTransforms() =>
        FindObjectsOfType<VehicleController>().Select(v => v.Transform).ToList();

    // ---- spawn poses ----

    /// <summary>
    /// Actor n starts at point n-1 (wrapping) and takes the first point on from there that is clear of cars; when
    /// none is, a scatter around its own point, then the point itself; with no points, near the world origin.
    /// </summary>
    public void GetSafeSpawnPose(out Vector3 position, out Quaternion rotation) =>
        GetSafeSpawnPose(Multiplayer.LocalPlayer.ActorNumber, out position, out rotation);

    public void GetSafeSpawnPose(int actor, out Vector3 position, out Quaternion rotation)
    {
        int n = spawnPoints?.Count ?? 0;
        int s = Math.Max(actor - 1, 0) % Math.Max(n, 1);
        var others = GetAllVehicleTransforms();
        for (int i = 0; i < n; i++)
        {
            var point = spawnPoints![(s + i) % n];
            if (point == null) continue;
            var candidate = ProjectToGround(point.Position + new Vector3(0, 2, 0));
            if (!IsPositionSafe(candidate, others, minSpawnSeparation)) continue;
            position = candidate;
            rotation = point.Rotation;
            return;
        }
        var own = n > 0 ? spawnPoints![s] : null;
        if (own != null)
        {
            rotation = own.Rotation;
            for (int tries = 0; tries < 8; tries++)
            {
                var u = InsideUnitCircle(random);
                var candidate = ProjectToGround(own.Position + new Vector3(u.X * fallbackRandomRadius, 2, u.Y * fallbackRandomRadius));
                if (!IsPositionSafe(candidate, others, minSpawnSeparation * 0.75f)) continue;
                position = candidate;
                return;
            }
            position = ProjectToGround(own.Position + new Vector3(0, 2, 0));
            return;
        }
        position = ProjectToGround(new Vector3(0, 2, 0));
        rotation = Quaternion.Identity;
    }

    public Vector3 ProjectToGround(Vector3 p) => ProjectToGround(p, groundRayDistance, groundMask);

    /// <summary>The ground below <paramref name="p"/> (a ray from half the distance above it), or p itself when the ray hits nothing.</summary>
    public static Vector3 ProjectToGround(Vector3 p, float rayDistance, int mask)
    {
        var origin = p + new Vector3(0, rayDistance * 0.5f, 0);
        return Platform.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit, rayDistance, mask, QueryTriggerInteraction.Ignore)
            ? hit.Point : p;
    }

    /// <summary>No car closer than <paramref name="minDistance"/>, and no body (a collider with a rigid body) within 2 m.</summary>
    public static bool IsPositionSafe(Vector3 c, IEnumerable<Transform?> others, float minDistance)
    {
        foreach (var t in others)
            if (t != null && Vector3.Distance(t.Position, c) < minDistance) return false;
        foreach (var col in Platform.Physics.Physics.OverlapSphere(c, 2f, Platform.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore))
            if (col.AttachedRigidbody != null) return false;
        return true;
    }

    /// <summary>The rotation about the vertical axis by the heading of <paramref name="q"/>: pitch and roll dropped.</summary>
    public static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return Quaternion.Identity;
        return Rotation.Euler(0, MathF.Atan2(f.X, f.Z) * (180f / MathF.PI), 0);
    }

    static Vector2 InsideUnitCircle(Random r)
    {
        double angle = r.NextDouble() * Math.PI * 2, radius = Math.Sqrt(r.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
    }

    // ---- scene buttons ----

    public void SelectVehicle(int index) => selectedCarIndex = index;
    public void SetBehavior(int index) => selectedBehaviorIndex = index;
    public void InitBehavior() => VehicleSceneManager.SetBehavior(selectedBehaviorIndex);
    public void SetMobileController(int index) => VehicleSceneManager.SetMobileController(index);
    /// <summary>The engine's quality level by index: 0 "Low" to 3 "Ultra".</summary>
    public void SetQuality(int index) => QualitySettings.Current.SetLevel(index);
    public void RestartScene()
    {
        if (SceneManager.GetActiveScene() is { } s) SceneManager.LoadScene(s.BuildIndex);
    }
    public void Quit() => Application.Quit();

    // ---- panel ----

    public void SetLoading(bool on, string message)
    {
        SafeSetActive(loadingPanel, on);
        if (loadingLabel != null) loadingLabel.Text = message;
    }

    public static void SafeSetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    static void SetInfoLabel(string text)
    {
        if (VehicleSceneManager.Instance is { } m) m.InfoLabel = text;
    }
}
