/*
 * Toggles up to five placed props per key, through the master client in a room and locally outside
 * one. ToggleIndex sends RPC_ToggleSpawn, and the master looks the prop up itself, then destroys
 * it or creates it, registers it and maps its view id to the requesting actor. Those maps are
 * static per world and are not sent to anyone, so a client that becomes master must rebuild them
 * from the scene before sweeping. Room callbacks and the quit request then drive the clean-ups,
 * which search by map, by recorded owner and by view creator.
 */
using System.Globalization;
using System.Numerics;
using Game.Core.OwnerCleanup;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Avatars.Props;

/// <summary>
/// Up to five props placed where the player looks, one per button; the same button removes its prop. In a room the
/// placer only asks the master client, which creates each prop as a room object (it outlives its requester) or
/// destroys it, records whose it is and removes the props and objects of players who are gone. Outside a room the
/// props are made here.
/// </summary>
public sealed class LookPlaceSpawner4Buttons_Net : LookPlacerBase, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string LOGPFX = "[VG LookPlaceSpawner] ";
    public const string ToggleRpc = "RPC_ToggleSpawn";
    public const string CleanupRpc = "RPC_RequestCleanupForActor";

    public LookPlaceSpawner4Buttons_Net() => registryKey = "Global";

    public bool appendActorNumberToKey = true;
    public bool verboseLogs = true;

    /// <summary>The templates' names, taken at creation; the master spawns only these.</summary>
    public readonly string?[] _pName = new string?[Slots + 1];

    /// <summary>Whose props the master client knows of: actor -> view ids, and back.</summary>
    sealed class OwnerMaps
    {
        public readonly Dictionary<int, HashSet<int>> ActorToViewIds = new();
        public readonly Dictionary<int, int> ViewIdToActor = new();
    }

    static readonly PerWorld<OwnerMaps> Maps = new(() => new OwnerMaps());
    /// <summary>
    /// A per-world copy of verboseLogs for the static methods, which have no instance to ask; the
    /// placer that woke last decides it.
    /// </summary>
    static readonly PerWorld<bool> Verbose = new(() => true);

    /// <summary>"Global" alone, or "Global_P" and the local actor number in a room: each player's own five.</summary>
    public string EffectiveKey => KeyFor(Multiplayer.InRoom ? Multiplayer.LocalPlayer.ActorNumber : 0);

    /// <summary>The key this placer's settings give <paramref name="actor"/> (0: outside a room).</summary>
    public string KeyFor(int actor) =>
        appendActorNumberToKey && actor > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}_P{1}", registryKey, actor) : registryKey;

    public static bool TryParseActorFromKey(string? key, out int actor) => VG_AutoOwnerId.TryParseActorFromKey(key, out actor);

    protected override void Awake()
    {
        Verbose.Value = verboseLogs;
        playerCamera ??= GetComponentInChildren<Camera>(true);
        // With no root set, the player's own hierarchy is ignored, so the look ray cannot put a
        // prop on the player.
        ignoreRoot ??= Transform.Root;
        for (int n = 1; n <= Slots; n++) _pName[n] = Template(n)?.Name;
        if (!adoptExistingOnAwake) return;
        // The key depends on being in a room at this moment: actor 3 adopts "Global_P3" there, but
        // plain "Global" outside.
        string key = EffectiveKey;
        VG_NetPlacedRegistry.RegCleanupNulls(key);
        for (int n = 1; n <= Slots; n++) _inst[n] = VG_NetPlacedRegistry.RegGet(key, n);
        foreach (var placed in FindObjectsOfType<VG_NetPlacedObject>(true))
        {
            if (placed.registryKey != key) continue;
            if (placed.prefabIndex is >= 1 and <= Slots) _inst[placed.prefabIndex] = placed.GameObject;
            VG_NetPlacedRegistry.RegSet(key, placed.prefabIndex, placed.GameObject);
        }
    }

    /// <summary>
    /// The key is worked out afresh on each press, since joining or leaving a room changes it. n
    /// must be 1..5, as it indexes _inst.
    /// </summary>
    public override void ToggleIndex(int n)
    {
        string key = EffectiveKey;
        if (VG_NetPlacedRegistry.RegGet(key, n) is { } known) _inst[n] = known;
        bool exists = _inst[n] is { } cur && cur;
        if (Multiplayer.InRoom)
        {
            var view = View ?? GameObject.AddComponent<NetworkView>();
            if (exists)
            {
                Info($"Toggle{n}: destroy isteği → eKey:{key}");
                // The master decides between destroying and spawning by its own lookup, not by
                // this request. The null name matters: if the master finds no such prop, it stops
                // at the empty name instead of spawning one at the zero position.
                view.RPC(ToggleRpc, RpcTarget.MasterClient, n, Vector3.Zero, Quaternion.Identity, null, key, null);
                return;
            }
            if (!TryComputePlacement(n, out var pos, out var rot, out _))
            {
                Log.Warn(LOGPFX + $"Toggle{n}: yüzey bulunamadı.");
                return;
            }
            Info(string.Format(CultureInfo.InvariantCulture, "Toggle{0}: spawn isteği → Prefab:{1} Pos:{2} Rot:{3} eKey:{4}", n, _pName[n], pos, Rotation.ToEuler(rot), key));
            // _inst is not set here because the prop does not exist yet; the next press finds it
            // through the registry. Should the master already hold a prop for this key and index,
            // this request removes it.
            view.RPC(ToggleRpc, RpcTarget.MasterClient, n, pos, rot, _pName[n], key, null);
            return;
        }
        if (exists)
        {
            Destroy(_inst[n]);
            Info($"[OFFLINE] Destroy → eKey:{key} idx:{n}");
            _inst[n] = null;
            return;
        }
        LocalSpawn(n, key);
    }

    /// <summary>
    /// Makes the prop without the network. A template may already carry VG_NetPlacedObject, so one
    /// is added only when missing, and Init hands it the ground settings before the alignment is
    /// asked for.
    /// </summary>
    void LocalSpawn(int n, string key)
    {
        var template = Template(n);
        if (template == null || !TryComputePlacement(n, out var pos, out var rot, out _)) return;
        var prop = Instantiate(template, pos, rot, spawnParent);
        _inst[n] = prop;
        var placed = prop.GetComponent<VG_NetPlacedObject>() ?? prop.AddComponent<VG_NetPlacedObject>();
        placed.Init(key, n, groundRootName, fallbackToPivotIfNoRoot, groundEpsilon, FinalGroundMask, downSnap: true);
        placed.AlignGroundRootPrecise();
        VG_NetPlacedRegistry.RegSet(key, n, prop);
        Info("[OFFLINE] Spawn → " + template.Name);
    }

    /// <summary>
    /// The master client's side of a toggle. The key must be the one this placer's settings give the sender, and only
    /// a template this placer holds for index 1..5 is made, whatever name the request carries.
    /// </summary>
    [NetRpc]
    public void RPC_ToggleSpawn(int n, Vector3 pos, Quaternion rot, string? prefabName, string? key, object?[]? extra, NetMessageInfo info)
    {
        // The range check comes before n is used as an index into _pName.
        if (!Multiplayer.IsMasterClient || n is < 1 or > Slots || key == null) return;
        int sender = info.SenderActor;
        // With actor numbers appended, sender 3 may toggle only "Global_P3". With them off, KeyFor
        // gives every sender the same plain key, so all players share one set of five.
        if (key != KeyFor(sender)) return;
        var existing = FindExisting(key, n);
        if (existing != null)
        {
            int? viewId = existing.GetComponent<NetworkView>()?.ViewId;
            // Unmapping needs the prop's network view to find its id, so it comes before the
            // destruction.
            TryUnmap(existing);
            Multiplayer.Destroy(existing);
            MasterInfo($"[MASTER] Destroy (toggle-off) → eKey:{key} idx:{n} view:{viewId}");
            return;
        }
        string? name = _pName[n];
        if (string.IsNullOrEmpty(prefabName) || string.IsNullOrEmpty(name))
        {
            if (verboseLogs) Log.Warn(LOGPFX + "[MASTER] Prefab adı boş, spawn iptal.");
            return;
        }
        // The spawned name is the master's own _pName entry; the requested name only had to be
        // non-empty. Key, index and sender travel as instantiation data, from which
        // ExtractActorFrom can recover the owner after a change of master.
        var prop = Multiplayer.InstantiateRoomObject(name, pos, rot, 0, VG_NetPlacedObject.InstantiationData(key, n, sender));
        if (prop == null) return;
        if (prop.GetComponent<VG_AutoOwnerId>() is { } owner)
        {
            owner.ownerDebugSource = "Spawner(RPC)";
            owner.ownerActor = sender;
        }
        var placed = prop.GetComponent<VG_NetPlacedObject>() ?? prop.AddComponent<VG_NetPlacedObject>();
        placed.Init(key, n, groundRootName, fallbackToPivotIfNoRoot, groundEpsilon, FinalGroundMask, downSnap: true);
        placed.AlignGroundRootPrecise();
        VG_NetPlacedRegistry.RegSet(key, n, prop);
        TryMap(sender, prop);
        MasterInfo($"[MASTER] Spawned → Prefab:{name} idx:{n} actor:{sender} eKey:{key} view:{prop.GetComponent<NetworkView>()?.ViewId}");
    }

    /// <summary>
    /// The registry answers quickly; the scene scan, inactive props included, covers a prop that is
    /// present but not registered here.
    /// </summary>
    static GameObject? FindExisting(string key, int n) =>
        VG_NetPlacedRegistry.RegGet(key, n)
        ?? FindObjectsOfType<VG_NetPlacedObject>(true).FirstOrDefault(p => p.registryKey == key && p.prefabIndex == n)?.GameObject;

    // ---- owner maps (master client) ----

    public static void TryMap(int actor, GameObject? prop)
    {
        if (actor <= 0 || prop == null || !prop) return;
        if (prop.GetComponent<NetworkView>() is not { ViewId: not 0 } view)
        {
            Log.Warn(LOGPFX + "TryMap: network view yok veya ViewID=0");
            return;
        }
        var maps = Maps.Value;
        // A view has one owner at a time. If view 1001 moves from actor 3 to actor 5, it must
        // leave actor 3's set, or cleaning up after actor 3 would destroy actor 5's prop.
        if (maps.ViewIdToActor.TryGetValue(view.ViewId, out int before) && maps.ActorToViewIds.TryGetValue(before, out var old)) old.Remove(view.ViewId);
        maps.ViewIdToActor[view.ViewId] = actor;
        if (!maps.ActorToViewIds.TryGetValue(actor, out var set)) maps.ActorToViewIds[actor] = set = new HashSet<int>();
        set.Add(view.ViewId);
    }

    public static void TryUnmap(GameObject prop)
    {
        if (prop.GetComponent<NetworkView>() is not { } view) return;
        var maps = Maps.Value;
        if (!maps.ViewIdToActor.Remove(view.ViewId, out int actor)) return;
        if (maps.ActorToViewIds.TryGetValue(actor, out var set)) set.Remove(view.ViewId);
    }

    /// <summary>Whose prop this is: its recorded owner, else its data, else its key.</summary>
    public static int ExtractActorFrom(GameObject prop)
    {
        if (prop.GetComponent<VG_AutoOwnerId>() is { ownerActor: > 0 } owner) return owner.ownerActor;
        var data = prop.GetComponent<NetworkView>()?.InstantiationData;
        if (data is { Length: > 2 } && data[2] is int fromData && fromData > 0) return fromData;
        if (data is { Length: > 0 } && data[0] is string dataKey && TryParseActorFromKey(dataKey, out int fromDataKey)) return fromDataKey;
        if (prop.GetComponent<VG_NetPlacedObject>() is { } placed && TryParseActorFromKey(placed.registryKey, out int fromKey)) return fromKey;
        return 0;
    }

    /// <summary>
    /// Evaluated lazily, so callers that destroy props take a list first. Props without a view id,
    /// such as those made offline, are left out.
    /// </summary>
    static IEnumerable<VG_NetPlacedObject> NetworkedProps() =>
        FindObjectsOfType<VG_NetPlacedObject>(true).Where(p => p.GetComponent<NetworkView>() is { ViewId: not 0 });

    public static int CleanupOwnerObjects_Map(int actor)
    {
        var maps = Maps.Value;
        int n = 0;
        if (maps.ActorToViewIds.TryGetValue(actor, out var set) && set.Count > 0)
        {
            // The ids are copied and the set emptied before anything is destroyed, so the loop
            // does not depend on a set that may change. Ids whose view is already gone are still
            // dropped from the map, but not counted.
            var ids = set.ToList();
            set.Clear();
            foreach (int id in ids)
            {
                if (Multiplayer.GetView(id) is { } v)
                {
                    Multiplayer.Destroy(v.GameObject);
                    n++;
                }
                maps.ViewIdToActor.Remove(id);
            }
        }
        VerboseInfo($"MapCleanup → actor:{actor} destroyed:{n}");
        return n;
    }

    /// <summary>
    /// Finds the actor's props by scanning the scene, which also catches those the maps do not
    /// know.
    /// </summary>
    public static int CleanupOwnerObjectsDeep(int actor)
    {
        int n = 0;
        foreach (var p in NetworkedProps().Where(p => ExtractActorFrom(p.GameObject) == actor).ToList())
        {
            TryUnmap(p.GameObject);
            Multiplayer.Destroy(p.GameObject);
            n++;
        }
        VerboseInfo($"DeepCleanup → actor:{actor} destroyed:{n}");
        return n;
    }

    /// <summary>
    /// Goes by the view's creator alone, so it reaches any networked object that actor created, not
    /// just placed props. Numbers of 0 and below are refused, as they stand for no player.
    /// </summary>
    public static int CleanupByCreatorActorNr(int actor)
    {
        if (actor <= 0) return 0;
        int n = DestroyViews(v => v.CreatorActorNr == actor);
        VerboseInfo($"CreatorCleanup → actor:{actor} destroyed:{n}");
        return n;
    }

    /// <summary>
    /// Starts from empty maps so that ids of vanished props do not linger. Props whose owner cannot
    /// be determined stay unmapped and are not counted.
    /// </summary>
    public static int RebuildOwnerMapFromScene()
    {
        var maps = Maps.Value;
        maps.ActorToViewIds.Clear();
        maps.ViewIdToActor.Clear();
        int n = 0;
        foreach (var p in NetworkedProps())
        {
            int actor = ExtractActorFrom(p.GameObject);
            if (actor <= 0) continue;
            TryMap(actor, p.GameObject);
            n++;
        }
        VerboseInfo($"RebuildOwnerMapFromScene → mapped:{n}");
        return n;
    }

    /// <summary>
    /// Works through the maps first, then through the scene for props of absent actors that the
    /// maps missed. Calling it after a rebuild lets the first pass do most of the work.
    /// </summary>
    public static int SweepOrphanOwners()
    {
        var alive = VG_OwnerAutoCleanup.PlayersInRoom();
        int n = 0;
        foreach (int actor in Maps.Value.ActorToViewIds.Keys.ToList())
            if (!alive.Contains(actor)) n += CleanupOwnerObjects_Map(actor);
        foreach (var p in NetworkedProps().ToList())
        {
            int actor = ExtractActorFrom(p.GameObject);
            if (actor <= 0 || alive.Contains(actor)) continue;
            Multiplayer.Destroy(p.GameObject);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Views with a creator number of 0 or less are spared, since no player's absence can be
    /// concluded from them.
    /// </summary>
    public static int SweepByCreatorActorNr()
    {
        var alive = VG_OwnerAutoCleanup.PlayersInRoom();
        return DestroyViews(v => v.CreatorActorNr > 0 && !alive.Contains(v.CreatorActorNr));
    }

    static int DestroyViews(Func<NetworkView, bool> which)
    {
        int n = 0;
        foreach (var v in FindObjectsOfType<NetworkView>(true).Where(v => v.ViewId != 0 && which(v)).ToList())
        {
            // Destroying one object can take others in the list with it, for instance views on its
            // children, so each is checked again just before use.
            if (!v || !v.GameObject) continue;
            Multiplayer.Destroy(v.GameObject);
            n++;
        }
        return n;
    }

    // ---- when the master client cleans up ----

    /// <summary>Several pedestrians carry a placer; one of them speaks for this phone in the room's callbacks.</summary>
    bool Leads => FindObjectsOfType<LookPlaceSpawner4Buttons_Net>().FirstOrDefault() == this;

    (int map, int orphan, int creator) FullSweep() => (RebuildOwnerMapFromScene(), SweepOrphanOwners(), SweepByCreatorActorNr());

    /// <summary>The network view on this object, else on the nearest parent: requests go through it.</summary>
    public NetworkView? View => LocalAuthority.FindView(GameObject, ViewLookup.SelfParent);

    /// <summary>
    /// A placer enabled when the room is already joined has missed OnJoinedRoom, so it sweeps here.
    /// FullSweep's tuple is evaluated from left to right, which puts the map rebuild ahead of both
    /// sweeps.
    /// </summary>
    protected override void OnEnable()
    {
        Multiplayer.AddCallbackTarget(this);
        if (!Multiplayer.InRoom || !Multiplayer.IsMasterClient) return;
        var (m, o, c) = FullSweep();
        VerboseInfo($"OnEnable(Master) → Map:{m} OrphanSweep:{o} CreatorSweep:{c}");
    }

    protected override void OnDisable() => Multiplayer.RemoveCallbackTarget(this);

    public void OnJoinedRoom()
    {
        if (!Multiplayer.IsMasterClient || !Leads) return;
        var (m, o, c) = FullSweep();
        VerboseInfo($"OnJoinedRoom(Master) → mapped:{m} orphan:{o} creatorSweep:{c}");
    }

    /// <summary>
    /// The new master may have empty or outdated maps, so it runs the full sweep, which also
    /// removes props of players who left around the handover.
    /// </summary>
    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!Multiplayer.IsMasterClient || !Leads) return;
        var (m, o, c) = FullSweep();
        VerboseInfo($"OnMasterClientSwitched → mapped:{m} orphan:{o} creatorSweep:{c}");
    }

    public void OnPlayerLeftRoom(NetPlayer player)
    {
        if (!Multiplayer.IsMasterClient || !Leads) return;
        int actor = player.ActorNumber;
        // The initialisers run in this order: known view ids first, then props recognised by
        // owner, then anything the actor created. Each pass picks up what the one before could not
        // identify.
        int map = CleanupOwnerObjects_Map(actor), deep = CleanupOwnerObjectsDeep(actor), creator = CleanupByCreatorActorNr(actor);
        try { Multiplayer.DestroyPlayerObjects(actor); }
        catch (Exception) { /* the service may refuse; the clean-ups above did what they could */ }
        VerboseInfo($"OnPlayerLeftRoom → actor:{actor} map:{map} deep:{deep} creator:{creator}");
    }

    /// <summary>A player about to go asks the master to remove what it leaves; only for the sender's own actor number.</summary>
    [NetRpc]
    public void RPC_RequestCleanupForActor(int actor, NetMessageInfo info)
    {
        if (!Multiplayer.IsMasterClient || actor <= 0 || actor != info.SenderActor) return;
        int map = CleanupOwnerObjects_Map(actor), deep = CleanupOwnerObjectsDeep(actor), creator = CleanupByCreatorActorNr(actor);
        VerboseInfo($"RequestCleanup (from:{info.SenderActor}) → target:{actor} map:{map} deep:{deep} creator:{creator}");
    }

    /// <summary>
    /// Sent when the program quits: leaving the room already makes the master clean up, and a placer that is only
    /// switched off (its player got back in the car) must not have the player's car removed.
    /// </summary>
    protected override void OnApplicationQuit() => RequestMyCleanupBestEffort();

    /// <summary>
    /// Does nothing without a connection, a room or an existing view; unlike ToggleIndex, it adds
    /// no view. The local actor number is sent because the master accepts no other from this
    /// sender.
    /// </summary>
    public void RequestMyCleanupBestEffort()
    {
        if (!Multiplayer.IsConnected || !Multiplayer.InRoom || View == null) return;
        int me = Multiplayer.LocalPlayer.ActorNumber;
        VerboseInfo($"BestEffort cleanup RPC gönderiliyor → actor:{me}");
        View.RPC(CleanupRpc, RpcTarget.MasterClient, me);
    }

    void Info(string message)
    {
        if (Verbose.Value) Log.Info(LOGPFX + message);
    }

    /// <summary>
    /// Follows this placer's own verboseLogs, whereas Info and VerboseInfo follow the shared
    /// per-world flag.
    /// </summary>
    void MasterInfo(string message)
    {
        if (verboseLogs) Log.Info(LOGPFX + message);
    }

    static void VerboseInfo(string message)
    {
        if (Verbose.Value) Log.Info(LOGPFX + message);
    }
}
