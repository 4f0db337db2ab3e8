using Platform;
using Platform.Net;

namespace Game.Core.OwnerCleanup;

/// <summary>
/// The master client's clean-up after players who are gone: objects recorded as theirs (<see cref="VG_AutoOwnerId"/>)
/// and objects they created are network-destroyed when a player leaves, when this phone becomes the master, when
/// the master joins, and on request. Props are room objects and have no creator, so only their recorded owner decides;
/// the room server removes every other object together with the player who created it.
/// </summary>
public sealed class VG_OwnerAutoCleanup : NetBehaviour
{
    public const string LOGPFX = "[VG OwnerAutoCleanup] ";

    public bool masterOnly = true;
    public bool cleanOnPlayerLeft = true;
    public bool cleanOnMasterSwitched = true;
    public bool cleanOnJoinedRoom = true;
    public bool alsoDestroyPlayerOwned = true;
    public bool verboseLogs = true;

    bool Acts => !masterOnly || Multiplayer.IsMasterClient;

    public void SweepNow()
    {
        if (!Acts)
        {
            Say("SweepNow: Master değilim, pas.");
            return;
        }
        Say($"SweepNow → AutoOwnerId:{SweepByAutoOwnerId()}  Creator:{SweepByCreatorActorNr()}");
    }

    public int SweepByAutoOwnerId()
    {
        if (!Multiplayer.InRoom) return 0;
        var alive = AliveActors();
        return DestroyEach(OwnerIds().Where(id => id.ownerActor > 0 && !alive.Contains(id.ownerActor)).Select(id => id.GetComponent<Platform.Net.NetworkView>()));
    }

    public int SweepByCreatorActorNr()
    {
        if (!Multiplayer.InRoom) return 0;
        var alive = AliveActors();
        return DestroyEach(Views().Where(v => v.CreatorActorNr > 0 && !alive.Contains(v.CreatorActorNr)));
    }

    public int CleanupAutoOwnerForActor(int actor) =>
        Multiplayer.InRoom ? DestroyEach(OwnerIds().Where(id => id.ownerActor == actor).Select(id => id.GetComponent<Platform.Net.NetworkView>())) : 0;

    public int CleanupCreatorForActor(int actor) =>
        Multiplayer.InRoom ? DestroyEach(Views().Where(v => v.CreatorActorNr == actor)) : 0;

    /// <summary>The actor numbers of the room's players, this phone's included; none outside a room.</summary>
    public HashSet<int> AliveActors() => PlayersInRoom();

    /// <summary>The actor numbers of the room's players, this phone's included; none outside a room.</summary>
    public static HashSet<int> PlayersInRoom() =>
        Multiplayer.InRoom ? Multiplayer.PlayerList.Select(p => p.ActorNumber).ToHashSet() : [];

    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        if (!cleanOnPlayerLeft) return;
        if (masterOnly && !Multiplayer.IsMasterClient)
        {
            Say("OnPlayerLeftRoom: Master değilim, pas.");
            return;
        }
        int actor = player.ActorNumber;
        int a = CleanupAutoOwnerForActor(actor);
        int b = CleanupCreatorForActor(actor);
        if (alsoDestroyPlayerOwned)
        {
            try { Multiplayer.DestroyPlayerObjects(actor); }
            catch (Exception) { /* the service may refuse; the sweeps above already did what they could */ }
        }
        Say($"OnPlayerLeftRoom → actor:{actor}  AutoOwnerId:{a}  Creator:{b}  (playerOwned:{(alsoDestroyPlayerOwned ? "try" : "skip")})");
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!cleanOnMasterSwitched || !Acts) return;
        Say($"OnMasterClientSwitched → AutoOwnerId:{SweepByAutoOwnerId()}  Creator:{SweepByCreatorActorNr()}");
    }

    public override void OnJoinedRoom()
    {
        if (!cleanOnJoinedRoom || !Acts) return;
        Say($"OnJoinedRoom(Master) → AutoOwnerId:{SweepByAutoOwnerId()}  Creator:{SweepByCreatorActorNr()}");
    }

    static VG_AutoOwnerId[] OwnerIds() => FindObjectsOfType<VG_AutoOwnerId>(true);

    static IEnumerable<Platform.Net.NetworkView> Views() => FindObjectsOfType<Platform.Net.NetworkView>(true).Where(v => v.ViewId != 0);

    static int DestroyEach(IEnumerable<Platform.Net.NetworkView?> views)
    {
        int n = 0;
        foreach (var v in views.ToList())
        {
            if (v == null || v.ViewId == 0) continue;
            Multiplayer.Destroy(v.GameObject);
            n++;
        }
        return n;
    }

    void Say(string message)
    {
        if (verboseLogs) Log.Info(LOGPFX + message);
    }
}
