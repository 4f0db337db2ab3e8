using System.Globalization;
using Game.Avatars.Props;
using Platform;
using Platform.Net;

namespace Game.Core.OwnerCleanup;

/// <summary>
/// Records on a network object the actor number of the player it belongs to. Props are room objects, so the service
/// does not count them as the placer's; this number is what the clean-up and the prop placer go by.
/// </summary>
public sealed class VG_AutoOwnerId : Behaviour
{
    public const string LOGPFX = "[VG AutoOwnerId] ";

    public int ownerActor;
    public string ownerDebugSource = "";
    public bool verboseLogs = true;
    public NetworkView? _pv;

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        TryAssignOwner("Awake");
    }

    protected override void OnEnable()
    {
        if (ownerActor <= 0) TryAssignOwner("OnEnable");
    }

    /// <summary>Takes the first source that yields an actor above 0; a recorded owner is never replaced here.</summary>
    public void TryAssignOwner(string phase)
    {
        if (ownerActor > 0)
        {
            Say($"{phase}: owner zaten atanmış → {ownerActor} ({ownerDebugSource})");
            return;
        }
        var (actor, source) = FindOwner();
        if (actor <= 0)
        {
            Say(phase + ": owner atanamadı → 0 (fallback'a kalır)");
            return;
        }
        ownerActor = actor;
        ownerDebugSource = source;
        Say($"{phase}: owner={actor} ({source})");
    }

    (int actor, string source) FindOwner()
    {
        if (GetComponent<VG_NetPlacedObject>() is { } placed && TryParseActorFromKey(placed.registryKey, out int fromKey) && fromKey > 0)
            return (fromKey, "registryKey");
        if (_pv == null) return (0, "");
        if (_pv.InstantiationData is { Length: > 2 } data && data[2] is int fromData && fromData > 0)
            return (fromData, "InstantiationData[2]");
        if (_pv.CreatorActorNr > 0) return (_pv.CreatorActorNr, "CreatorActorNr");
        if (_pv.Owner is { ActorNumber: > 0 } owner) return (owner.ActorNumber, "PV.Owner");
        return (0, "");
    }

    /// <summary>Forgets the owner and derives it again.</summary>
    public void ReassignOwnerNow()
    {
        ownerActor = 0;
        ownerDebugSource = "";
        TryAssignOwner("Manual");
    }

    /// <summary>
    /// The number after the last "_P" of <paramref name="key"/>: "Cone_P7" gives 7. Only plain decimal digits naming an
    /// actor count: no sign, no spaces, not 0.
    /// </summary>
    public static bool TryParseActorFromKey(string? key, out int actor)
    {
        actor = 0;
        if (string.IsNullOrEmpty(key)) return false;
        int at = key.LastIndexOf("_P", StringComparison.Ordinal);
        if (at < 0 || at + 2 >= key.Length) return false;
        if (!int.TryParse(key.AsSpan(at + 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) return false;
        actor = n;
        return true;
    }

    void Say(string message)
    {
        if (verboseLogs) Log.Info(LOGPFX + message);
    }
}
