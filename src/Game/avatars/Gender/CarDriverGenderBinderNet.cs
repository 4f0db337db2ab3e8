/*
 * Picks which driver meshes a car shows and keeps them in step with its owner's gender property.
 * Awake fills empty lists by name and hides the meshes, then Start chooses the first value: the
 * stored choice for the owner or offline, the owner's published property for a remote car. Later
 * changes arrive through OnPlayerPropertiesUpdate while the component is enabled. Every path ends
 * in Apply, which also passes the value to the look controllers below the car.
 */
using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Avatars.Gender;

/// <summary>
/// A car's driver meshes follow its owner's look: the lists are found by name under the driver dummies (tagged
/// "carcharacter") unless set, and every avatar look controller under the car is told too.
/// </summary>
public sealed class CarDriverGenderBinderNet : Behaviour, IInRoomCallbacks
{
    public const string PROP_GENDER = VG_GenderPrefs.PROP_GENDER;

    public List<GameObject?> maleDriverObjects = new();
    public List<GameObject?> femaleDriverObjects = new();
    public string carCharacterTag = "carcharacter";
    public bool autoFindByName = true;
    public VG_Gender fallbackIfNoSave = VG_Gender.Male;
    public bool debugLogs;
    public NetworkView? _pv;

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        // One empty list is enough to start the search, but FindByName replaces only the empty
        // ones, so a list set by hand survives. It has to run before the loop below, which hides
        // what it found.
        if (maleDriverObjects.Count == 0 || femaleDriverObjects.Count == 0) FindByName();
        foreach (var go in maleDriverObjects.Concat(femaleDriverObjects))
            if (go != null && go.ActiveSelf) go.SetActive(false);
    }

    protected override void OnEnable() => Multiplayer.AddCallbackTarget(this);
    protected override void OnDisable() => Multiplayer.RemoveCallbackTarget(this);

    /// <summary>Female words are tested first, so "woman" never lands in the male list.</summary>
    public static bool IsFemaleName(string name)
    {
        var n = name.ToLowerInvariant();
        return n.Contains("women") || n.Contains("woman") || n.Contains("female");
    }

    /// <summary>
    /// The female test comes first because "woman" contains "man": "Woman_01" is rejected here
    /// while "Man_01" passes.
    /// </summary>
    public static bool IsMaleName(string name) => !IsFemaleName(name) && name.ToLowerInvariant().Contains("man");

    void FindByName()
    {
        // Passing true includes inactive objects, so drivers that start hidden are still found.
        var tagged = GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.CompareTag(carCharacterTag)).ToList();
        if (!autoFindByName || tagged.Count == 0) return;
        var male = new List<GameObject?>();
        var female = new List<GameObject?>();
        foreach (var root in tagged)
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
            {
                if (IsFemaleName(t.GameObject.Name)) female.Add(t.GameObject);
                else if (IsMaleName(t.GameObject.Name)) male.Add(t.GameObject);
            }
        if (maleDriverObjects.Count == 0) maleDriverObjects = male;
        if (femaleDriverObjects.Count == 0) femaleDriverObjects = female;
        Say($"[CarDriverGender] AutoFound male:{male.Count} female:{female.Count}");
    }

    protected override void Start()
    {
        bool online = LocalAuthority.IsOnline(World);
        if (online && _pv != null && _pv.IsMine)
        {
            var g = VG_GenderPrefs.StoredOr(fallbackIfNoSave);
            Apply(g);
            // The owner publishes only when no gender property exists yet, so a value already in
            // the room is not overwritten from here.
            if (!Multiplayer.LocalPlayer.Properties.ContainsKey(PROP_GENDER))
            {
                VG_GenderPrefs.Publish((int)g);
                Say($"[CarDriverGender] Owner set prop {(int)g}");
            }
        }
        else if (online && _pv != null)
        {
            // Needs a known owner and a readable value; otherwise the fallback is shown until a
            // property update brings one.
            if (_pv.Owner is { } owner && owner.Properties.TryGetValue(PROP_GENDER, out var p) && VG_GenderPrefs.TryRead(p, out var og))
            {
                Say($"[CarDriverGender] Remote read prop {og}");
                Apply((VG_Gender)og);
            }
            else
            {
                Say("[CarDriverGender] Remote no prop yet, apply fallback.");
                Apply(fallbackIfNoSave);
            }
        }
        else
        {
            // Reached offline or without a network view, where nothing is published.
            var g = VG_GenderPrefs.StoredOr(fallbackIfNoSave);
            Say($"[CarDriverGender] SINGLE apply {g}");
            Apply(g);
        }
    }

    public void Apply(VG_Gender g)
    {
        VG_GenderPrefs.ApplyLists(maleDriverObjects, femaleDriverObjects, (int)g);
        // ForceSetLocal does more than switch meshes for a controller whose own view belongs to
        // the local player online: it also saves and publishes the value. Inactive controllers are
        // included.
        foreach (var c in GetComponentsInChildren<GenderMeshControllerNet>(true)) c.ForceSetLocal(g);
        Say($"[CarDriverGender] Apply {g} (male:{VG_GenderPrefs.IsMale((int)g)}) on {GameObject.Name}");
    }

    public void OnPlayerPropertiesUpdate(NetPlayer player, NetTable changed)
    {
        // The callback concerns any player in the room, so changes by anyone but this car's owner
        // are skipped, as are changes that carry no readable gender.
        if (_pv == null || player.ActorNumber != _pv.OwnerActorNr) return;
        if (!changed.TryGetValue(PROP_GENDER, out var v) || !VG_GenderPrefs.TryRead(v, out var g)) return;
        Say($"[CarDriverGender] Prop update -> {g}");
        Apply((VG_Gender)g);
    }

    /// <summary>
    /// Callers build the text before this check, so formatting happens even with logging off.
    /// </summary>
    void Say(string line)
    {
        if (debugLogs) Log.Info(line);
    }
}
