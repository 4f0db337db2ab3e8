/*
 * Carries eight part ids from a car's owner to the other phones, by a buffered call and by a room
 * property. Opening runs once, a frame after the start: the owner publishes its ids, while a copy
 * loads whatever the property holds. From then on the owner's Update polls the parts and publishes
 * on a difference, and copies change through RPC_ApplyAll or a property update. The arrays, the
 * call's parameters and Apply share one order: roof, spoiler, rings, speker, cakar, sticker,
 * egzoz, icakse. Changing it in one place puts ids on the wrong parts.
 */
using System.Collections;
using System.Globalization;
using Game.Core.Ownership;
using Game.Core.Shared;
using Game.Customization.Shop;
using Platform;
using Platform.Net;

namespace Game.Customization.PartSync;

/// <summary>
/// Keeps every phone's copy of a car showing its owner's parts: the owner checks its part choices four times a
/// second and sends a changed set to the others (buffered, each call replacing the last) and into the room property
/// "mod_" + view id, which later joiners read. Copies on other phones switch their part components off so only
/// received values show.
/// </summary>
public sealed class CarModificationSync_V6 : NetBehaviour
{
    public const string TAG = "[CarModSyncV5] ";
    public const string Rpc = "RPC_ApplyAll";
    const string ReplaceKey = "parts";

    public T_Roof? roofM;
    public T_Spoiler? spoilerM;
    public T_Rings? ringsM;
    public T_Speker? spekerM;
    public T_Cakar? cakarM;
    public T_Sticker? stickerM;
    public T_Egzoz? egzozM;
    public T_İcakse? icakseM;
    public NetworkView? pv;
    public float pollInterval = 0.25f;
    public bool verbose = true;
    public bool disableLocalPrefScriptsOnRemote = true;

    public int roofId, spoilerId, ringsId, spekerId, cakarId, stickerId, egzozId, icakseId;
    /// <summary>
    /// The baseline the poll compares against: the set last published by the owner, or last
    /// received on a copy.
    /// </summary>
    public int lastRoof, lastSpoiler, lastRings, lastSpeker, lastCakar, lastSticker, lastEgzoz, lastIcakse;
    public float nextPollAt;
    public bool ready;

    public string PropKey => RoomRules.CarParts + (pv != null ? pv.ViewId : 0).ToString(CultureInfo.InvariantCulture);

    bool IsOwner => LocalAuthority.Owns(World, pv);

    protected override void Awake()
    {
        // The view has to be found first, because IsOwner and PropKey below both read it.
        pv = GetComponent<NetworkView>();
        var set = CarPartSet.Of(GameObject);
        (roofM, spoilerM, ringsM, spekerM, cakarM, stickerM, egzozM, icakseM) =
            (set.Roof, set.Spoiler, set.Rings, set.Speker, set.Cakar, set.Sticker, set.Egzoz, set.Icakse);
        bool mine = IsOwner;
        if (!mine && disableLocalPrefScriptsOnRemote)
            foreach (var part in set.All) part.Enabled = false;
        Say($"{TAG}Awake pv.IsMine={mine} key={PropKey} obj={Name}");
    }

    protected override void Start() => StartCoroutine(Opening());

    IEnumerator Opening()
    {
        // The frame's wait lets the part components start before their ids are read.
        yield return null;
        ReadCurrent();
        // Without this baseline the first poll would compare against zeros and publish the same
        // set twice.
        RememberCurrent();
        if (IsOwner)
        {
            Send();
            WriteRoomProperty();
            Say("[CarModSyncV5] Initial publish by owner");
        }
        else
        {
            LoadFromRoomProperty();
        }
        // Set last, since Update and OnPlayerEnteredRoom stay idle until then; earlier, a newcomer
        // could be sent a baseline of zeros.
        ready = true;
        nextPollAt = Time.Now + pollInterval;
    }

    protected override void Update()
    {
        if (!ready || !IsOwner || Time.Now < nextPollAt) return;
        // Counted from now, not from the missed deadline, so a long frame causes one late poll and
        // no burst: at 10.4 with an interval of 0.25 the next is due at 10.65.
        nextPollAt = Time.Now + pollInterval;
        ReadCurrent();
        if (Current().SequenceEqual(Last())) return;
        Say($"{TAG}Δ -> roof:{lastRoof}->{roofId}, rings:{lastRings}->{ringsId}, icakse:{lastIcakse}->{icakseId}");
        Send();
        WriteRoomProperty();
        // Comes after the log line, which needs the old values beside the new ones.
        RememberCurrent();
    }

    [NetRpc]
    void RPC_ApplyAll(int roof, int spoiler, int rings, int speker, int cakar, int sticker, int egzoz, int icakse, NetMessageInfo info)
    {
        if (!CarPartSet.SentByOwner(pv, info))
        {
            Say($"{TAG}RPC from actor {info.SenderActor} ignored: not the car's owner");
            return;
        }
        int[] v = [roof, spoiler, rings, speker, cakar, sticker, egzoz, icakse];
        Apply(v);
        SetLast(v);
        Say($"{TAG}RPC RECEIVED -> roof={roof}, rings={rings}, icakse={icakse}");
    }

    public override void OnRoomPropertiesUpdate(NetTable changed, int writer)
    {
        // A removed property also arrives here with its key, but its null value fails the type
        // test in LoadFromRoomProperty, so the shown parts stay.
        if (changed.ContainsKey(PropKey)) LoadFromRoomProperty();
    }

    public override void OnPlayerEnteredRoom(NetPlayer player)
    {
        if (!IsOwner || !ready) return;
        // Sends the baseline, not a fresh reading, so the newcomer gets the set the others already
        // have. The call goes to all the others and replaces the buffered one.
        SendValues(Last());
        Say("[CarModSyncV5] Pushed current state to new player for " + PropKey);
    }

    // The car's room property leaves with the car: its owner removes it, or the master once the owner has gone.
    protected override void OnDestroy()
    {
        if (pv == null || pv.ViewId == 0 || !Multiplayer.InRoom) return;
        var room = Multiplayer.CurrentRoom;
        if (room == null || !room.Properties.ContainsKey(PropKey)) return;
        // Owner number 0 never counts as gone. With owner 3, the test is true once the room has no
        // player 3.
        bool ownerGone = pv.OwnerActorNr != 0 && room.GetPlayer(pv.OwnerActorNr) == null;
        if (pv.IsMine || (Multiplayer.IsMasterClient && ownerGone))
            room.SetCustomProperties(new NetTable { [PropKey] = null });
    }

    void ReadCurrent()
    {
        // A missing part reads as 0, and Show skips it on the receiving side, so cars lacking some
        // parts still send eight values.
        roofId = CarPartSet.IdOf(roofM);
        spoilerId = CarPartSet.IdOf(spoilerM);
        ringsId = CarPartSet.IdOf(ringsM);
        spekerId = CarPartSet.IdOf(spekerM);
        cakarId = CarPartSet.IdOf(cakarM);
        stickerId = CarPartSet.IdOf(stickerM);
        egzozId = CarPartSet.IdOf(egzozM);
        icakseId = CarPartSet.IdOf(icakseM);
    }

    int[] Current() => [roofId, spoilerId, ringsId, spekerId, cakarId, stickerId, egzozId, icakseId];

    int[] Last() => [lastRoof, lastSpoiler, lastRings, lastSpeker, lastCakar, lastSticker, lastEgzoz, lastIcakse];

    void RememberCurrent() => SetLast(Current());

    void SetLast(int[] v) =>
        (lastRoof, lastSpoiler, lastRings, lastSpeker, lastCakar, lastSticker, lastEgzoz, lastIcakse) = (v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]);

    void Send() => SendValues(Current());

    void SendValues(int[] v)
    {
        if (pv == null || !Multiplayer.InRoom) return;
        // The array is spread into eight separate arguments that must match RPC_ApplyAll's
        // parameters in number, type and order.
        pv.RPCReplacing(Rpc, RpcTarget.OthersBuffered, ReplaceKey, v.Cast<object?>().ToArray());
        Say($"{TAG}RPC OthersBuffered -> roof={v[0]}, rings={v[2]}, icakse={v[7]}");
    }

    void WriteRoomProperty()
    {
        var room = Multiplayer.InRoom ? Multiplayer.CurrentRoom : null;
        if (room == null || pv == null || pv.ViewId == 0) return;
        // Takes the id fields, not the baseline, because Update calls this before RememberCurrent.
        var v = Current();
        room.SetCustomProperties(new NetTable { [PropKey] = v });
        Say("[CarModSyncV5] RoomProp set " + PropKey + " -> [" + string.Join(",", v) + "]");
    }

    void LoadFromRoomProperty()
    {
        var room = Multiplayer.InRoom ? Multiplayer.CurrentRoom : null;
        // An absent key, a value of another type or fewer than eight ids leaves both parts and
        // baseline untouched.
        if (room == null || !room.Properties.TryGetValue(PropKey, out var value) || value is not int[] { Length: >= 8 } v) return;
        // Extra entries are dropped: from ten ids only the first eight are used.
        var eight = v[..8];
        Apply(eight);
        SetLast(eight);
        Say("[CarModSyncV5] Loaded from RoomProp " + PropKey);
    }

    /// <summary>
    /// Clamping happens inside Show and only affects what is displayed; the baseline keeps the
    /// number as received.
    /// </summary>
    void Apply(int[] v)
    {
        CarPartSet.Show(roofM, v[0]);
        CarPartSet.Show(spoilerM, v[1]);
        CarPartSet.Show(ringsM, v[2]);
        CarPartSet.Show(spekerM, v[3]);
        CarPartSet.Show(cakarM, v[4]);
        CarPartSet.Show(stickerM, v[5]);
        CarPartSet.Show(egzozM, v[6]);
        CarPartSet.Show(icakseM, v[7]);
    }

    void Say(string line)
    {
        if (verbose) Log.Info(line);
    }
}
