/*
 * Shows one of an avatar's two mesh lists and keeps it matched to the owner's gender property.
 * Awake hides both lists, then Start takes the first source that applies: the stored choice
 * offline, the instantiation data, the owner's property for a remote avatar, or the stored choice
 * again for the local player's own. Later property changes come in through
 * OnPlayerPropertiesUpdate while enabled. Apply does the switch for all of them, and
 * SetOwnerGenderAndBroadcast adds saving and publishing.
 */
using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Avatars.Gender;

/// <summary>
/// An avatar's male and female object lists, one shown: from the instantiation data, the owner's "gender" player
/// property or the stored choice, and again whenever the owner changes the property.
/// </summary>
public sealed class GenderMeshControllerNet : Behaviour, IInRoomCallbacks
{
    public const string PROP_GENDER = VG_GenderPrefs.PROP_GENDER;

    public List<GameObject?> maleObjects = new();
    public List<GameObject?> femaleObjects = new();
    public VG_Gender fallbackIfNoSave = VG_Gender.Male;
    public bool debugLogs;
    public NetworkView? _pv;
    public VG_Gender _current;
    public bool _initialized;

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        // Keeps both bodies from showing together before Start has chosen one.
        HideAll();
    }

    protected override void OnEnable() => Multiplayer.AddCallbackTarget(this);
    protected override void OnDisable() => Multiplayer.RemoveCallbackTarget(this);

    protected override void Start()
    {
        if (_pv == null || !LocalAuthority.IsOnline(World))
        {
            var g = VG_GenderPrefs.StoredOr(fallbackIfNoSave);
            Say($"[GenderMesh] SINGLE applies {g}");
            Apply(g);
            return;
        }
        // Instantiation data wins over player properties. Only its first element is read, and an
        // unreadable one counts as 0, not as fallbackIfNoSave.
        if (_pv.InstantiationData is { Length: > 0 } data)
        {
            int g = VG_GenderPrefs.TryRead(data[0], out var v) ? v : 0;
            Say($"[GenderMesh] InstantiationData gender = {g}");
            Apply((VG_Gender)g);
            // Every client applies the data, but only the owner publishes it; the stored choice is
            // left as it was.
            if (_pv.IsMine)
            {
                VG_GenderPrefs.Publish(g);
                Say($"[GenderMesh] Set CustomProperty '{PROP_GENDER}' = {g}");
            }
            return;
        }
        if (!_pv.IsMine)
        {
            Say("[GenderMesh] Remote; try apply from owner props or wait.");
            var owner = _pv.Owner;
            // Without an owner there are no properties to read, so the fallback stands in.
            if (owner == null)
            {
                if (debugLogs) Log.Warn("[GenderMesh] Owner null; using fallback.");
                Apply(fallbackIfNoSave);
            }
            else if (owner.Properties.TryGetValue(PROP_GENDER, out var p) && VG_GenderPrefs.TryRead(p, out var og))
            {
                Say($"[GenderMesh] Read owner props -> {og}");
                Apply((VG_Gender)og);
            }
            else
            {
                Say("[GenderMesh] Owner props missing; apply fallback until update arrives.");
                Apply(fallbackIfNoSave);
            }
            return;
        }
        // Only the owner of an avatar without instantiation data gets here. If nothing was stored,
        // the fallback is not just shown but also saved and published by the call below.
        var mine = VG_GenderPrefs.StoredOr(fallbackIfNoSave);
        Say($"[GenderMesh] No InstData; owner applies {mine} and broadcast.");
        SetOwnerGenderAndBroadcast(mine);
    }

    public void SetOwnerGenderAndBroadcast(VG_Gender g)
    {
        VG_GenderPrefs.Save((int)g);
        // Applied directly, so the owner's view does not wait for the property to come back from
        // the network.
        Apply(g);
        VG_GenderPrefs.Publish((int)g);
    }

    /// <summary>Shows <paramref name="g"/>; the owner's own pedestrian online also stores and publishes it.</summary>
    public void ForceSetLocal(VG_Gender g)
    {
        // A preview figure without a network view only switches meshes, which is why
        // GenderChoicePanel saves and publishes the choice itself.
        if (_pv != null && LocalAuthority.IsOnline(World) && _pv.IsMine) SetOwnerGenderAndBroadcast(g);
        else Apply(g);
    }

    public void Apply(VG_Gender g)
    {
        VG_GenderPrefs.ApplyLists(maleObjects, femaleObjects, (int)g);
        _current = g;
        // Set by the first Apply and not cleared by HideAll, which also leaves _current at the
        // last value applied.
        _initialized = true;
        Say($"[GenderMesh] Apply -> {g} (male:{VG_GenderPrefs.IsMale((int)g)}) on {GameObject.Name}");
    }

    public void HideAll()
    {
        foreach (var go in maleObjects.Concat(femaleObjects))
            if (go != null && go.ActiveSelf) go.SetActive(false);
    }

    /// <summary>
    /// Changes the display only; nothing is published, even for the owner.
    /// </summary>
    public void RefreshFromPrefs() => Apply(VG_GenderPrefs.StoredOr(fallbackIfNoSave));

    public bool HasSaved() => VG_GenderPrefs.Has();

    public void OnPlayerPropertiesUpdate(NetPlayer player, NetTable changed)
    {
        // Filters by actor number, since other players' changes arrive here too; updates without a
        // readable gender leave the meshes as they are.
        if (_pv == null || player.ActorNumber != _pv.OwnerActorNr) return;
        if (!changed.TryGetValue(PROP_GENDER, out var v) || !VG_GenderPrefs.TryRead(v, out var g)) return;
        Say($"[GenderMesh] OnPlayerPropertiesUpdate -> {g}");
        Apply((VG_Gender)g);
    }

    void Say(string line)
    {
        if (debugLogs) Log.Info(line);
    }
}
