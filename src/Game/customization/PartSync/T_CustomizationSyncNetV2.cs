using System.Collections;
using Game.Core.Ownership;
using Game.Customization.Shop;
using Platform;
using Platform.Net;

namespace Game.Customization.PartSync;

/// <summary>
/// The other part sync a car may carry: seven categories, no room property. The owner reads the shown variants (or
/// the stored choices), sends them to every phone (buffered, each call replacing the last), re-applies them over the
/// first frames and offers one setter per category for buttons.
/// </summary>
public sealed class T_CustomizationSyncNetV2 : NetBehaviour
{
    public const string Rpc = "RPC_ApplyAll";
    const string ReplaceKey = "parts";

    public int carID = -1;
    public bool watchPrefs = true;
    public bool watchActiveState = true;
    public float pollInterval = 0.25f;
    public int initialReapplyFrames = 5;

    T_Egzoz? _egzoz;
    T_Roof? _roof;
    T_Rings? _rings;
    T_Spoiler? _spoiler;
    T_Speker? _speker;
    T_Cakar? _cakar;
    T_İcakse? _icakse;
    NetworkView? _pv;
    int _egzozId, _roofId, _ringId, _spoilerId, _spekerId, _cakarId, _icakseId;
    float _nextPoll;

    bool IsOwner => LocalAuthority.Owns(World, _pv);

    /// <summary>The current values in the wire order: exhaust, roof, rims, spoiler, speaker, beacon, interior.</summary>
    public int[] Values => [_egzozId, _roofId, _ringId, _spoilerId, _spekerId, _cakarId, _icakseId];

    CarPart?[] Parts => [_egzoz, _roof, _rings, _spoiler, _speker, _cakar, _icakse];

    static readonly ItemType[] Order =
        [ItemType.Egzoz, ItemType.Roof, ItemType.Ring, ItemType.Spoiler, ItemType.Speker, ItemType.Cakar, ItemType.İcakse];

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        var set = CarPartSet.Of(GameObject);
        (_egzoz, _roof, _rings, _spoiler, _speker, _cakar, _icakse) = (set.Egzoz, set.Roof, set.Rings, set.Spoiler, set.Speker, set.Cakar, set.Icakse);
        if (carID < 0) carID = Parts.FirstOrDefault(p => p != null && p.carID >= 0)?.carID ?? 0;
    }

    protected override void Start()
    {
        if (!IsOwner) return;
        var v = ReadScene();
        if (v.All(x => x < 0)) v = ReadStored();
        SetValues(v.Select(x => Math.Max(x, 0)).ToArray());
        Apply();
        Send();
        StartCoroutine(Reapply());
    }

    IEnumerator Reapply()
    {
        for (int i = 0; i < initialReapplyFrames; i++)
        {
            Apply();
            yield return null;
        }
    }

    protected override void Update()
    {
        if (!IsOwner || Time.Now < _nextPoll) return;
        _nextPoll = Time.Now + pollInterval;
        var candidate = watchActiveState ? ReadScene() : watchPrefs ? ReadStored() : Values;
        if (candidate.SequenceEqual(Values)) return;
        SetValues(candidate);
        Apply();
        Send();
    }

    [NetRpc]
    void RPC_ApplyAll(int egzoz, int roof, int ring, int spoiler, int speker, int cakar, int icakse, NetMessageInfo info)
    {
        if (!CarPartSet.SentByOwner(_pv, info)) return;
        SetValues([egzoz, roof, ring, spoiler, speker, cakar, icakse]);
        // A copy's part components are left on and show this phone's own stored choice when they first run, which
        // may come after a call that arrived with the copy: apply over the next frames too, so the owner's parts stay.
        Apply();
        if (_reapply != null) StopCoroutine(_reapply);
        _reapply = StartCoroutine(Reapply());
    }

    Coroutine? _reapply;

    public override void OnPlayerEnteredRoom(NetPlayer player)
    {
        if (IsOwner && _pv != null) _pv.RPC(Rpc, player, Values.Cast<object?>().ToArray());
    }

    public void SetEgzozNet(int index) => SetNet(0, index);
    public void SetRoofNet(int index) => SetNet(1, index);
    public void SetRingNet(int index) => SetNet(2, index);
    public void SetSpoilerNet(int index) => SetNet(3, index);
    public void SetSpekerNet(int index) => SetNet(4, index);
    public void SetCakarNet(int index) => SetNet(5, index);
    public void SetIcakseNet(int index) => SetNet(6, index);

    void SetNet(int slot, int index)
    {
        if (!IsOwner) return;
        var v = Values;
        v[slot] = index;
        SetValues(v);
        Apply();
        Send();
    }

    int[] ReadScene() => Parts.Select(p => p != null ? p.FirstShown() : -1).ToArray();

    int[] ReadStored() => Order.Select(t => PartKeys.StoredChoice(carID, t)).ToArray();

    void SetValues(int[] v) =>
        (_egzozId, _roofId, _ringId, _spoilerId, _spekerId, _cakarId, _icakseId) = (v[0], v[1], v[2], v[3], v[4], v[5], v[6]);

    void Apply()
    {
        var v = Values;
        var parts = Parts;
        for (int i = 0; i < parts.Length; i++) CarPartSet.Show(parts[i], v[i]);
    }

    void Send()
    {
        if (_pv != null && Multiplayer.InRoom)
            _pv.RPCReplacing(Rpc, RpcTarget.AllBuffered, ReplaceKey, Values.Cast<object?>().ToArray());
    }
}
