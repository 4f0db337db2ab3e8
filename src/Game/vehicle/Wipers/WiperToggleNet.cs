/*
 * Turns a button press into the next wiper command and runs it on the blades that WiperBlades
 * drives. A press passes the ownership check, picks its command from the current state, then goes
 * out through the view or straight to Run. A networked press changes nothing at once: the call
 * also comes back to this phone, and RPC_WiperCmd runs it there.
 */
using Game.Core.Ownership;
using Platform;
using Platform.Animation;
using Platform.Net;

namespace Game.Vehicle.Wipers;

/// <summary>
/// Wipers pressed straight from a button on the car: through the car's view to every phone when there is one,
/// else on this phone alone, so they work offline too. A press while the blades park is ignored.
/// </summary>
public sealed class WiperToggleNet : WiperBlades
{
    public bool autoFindByTag = true;
    public string wiperTag = "Wiper";
    public int layerIndex;
    public bool useNetIfAvailable = true;
    NetworkView? _pv;

    /// <summary>
    /// Depends on the view and the switch, not on being online.
    /// </summary>
    bool Networked => useNetIfAvailable && _pv != null;

    public bool IsOwner => !Networked || LocalAuthority.Owns(World, _pv);

    public bool IsOwnerSafe() => IsOwner;

    protected override int Layer => layerIndex;
    /// <summary>
    /// Silent only when all three hold: local-only sound, a networked car, and another owner.
    /// Without a view the sound is allowed.
    /// </summary>
    protected override bool SoundAllowed => !(playAudioLocallyOnly && Networked && !LocalAuthority.Owns(World, _pv));
    protected override bool PitchStepReady => wiperAudio != null;

    protected override bool FindAnimator()
    {
        if (wiperAnimator != null) return true;
        if (!autoFindByTag) return false;
        wiperAnimator = FindBelow(GameObject, wiperTag);
        // The scene-wide search is left to the owner, because the nearest tagged animator need not
        // belong to this car.
        if (wiperAnimator == null && IsOwner) wiperAnimator = NearestTagged();
        return wiperAnimator != null;
    }

    /// <summary>The scene's tagged animator nearest to this component; the first of equal distances wins.</summary>
    Animator? NearestTagged()
    {
        Animator? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var go in GameObject.FindGameObjectsWithTag(wiperTag))
        {
            var a = go.GetComponent<Animator>();
            if (a == null) continue;
            float d = System.Numerics.Vector3.DistanceSquared(go.Transform.Position, Transform.Position);
            // Squared distances keep the order without a root: 3 and 4 compare as 9 and 16.
            if (d < bestD) (best, bestD) = (a, d);
        }
        return best;
    }

    protected override void Awake()
    {
        // Must come first, since FindAnimator and SoundAllowed both ask who owns the view.
        _pv = LocalAuthority.FindView(GameObject, ViewLookup.SelfParent);
        FindAnimator();
        Park();
        if (SoundAllowed && wiperAudio == null && wiperAnimator != null)
            wiperAudio = wiperAnimator.GetComponent<Platform.Audio.AudioSource>() ?? NewSource(wiperAnimator.GameObject);
        // Drops even a source that was assigned beforehand, so the sound steps in WiperBlades do
        // nothing on this copy.
        if (!SoundAllowed) wiperAudio = null;
        if (wiperAudio != null)
        {
            Settle(wiperAudio);
            wiperAudio.Volume = 0f;
            wiperAudio.Stop();
        }
    }

    protected override void OnEnable()
    {
        if (wiperAnimator == null && autoFindByTag) StartCoroutine(RetryFind());
    }

    public void OnWiperButtonPressed()
    {
        if (!IsOwner) return;
        if (wiperAnimator == null)
        {
            World.Log.Add(LogLevel.Warning, "[WiperToggle] Wiper Animator yok.");
            return;
        }
        // From Off, successive presses give Low, Fast, then ParkStop; while Stopping the result is
        // null and the press ends here.
        var cmd = state switch
        {
            WiperState.Off => NetCmd.Low,
            WiperState.Low => NetCmd.Fast,
            WiperState.Fast => NetCmd.ParkStop,
            _ => (NetCmd?)null,
        };
        if (cmd == null) return;
        if (Networked) _pv!.RPCReplacing(WiperRpc, RpcTarget.AllBuffered, WiperReplaceKey, (int)cmd);
        else Run((int)cmd);
    }

    [NetRpc]
    void RPC_WiperCmd(int cmd, NetMessageInfo info)
    {
        // The sender is compared with the owner only when networked and online; otherwise the
        // command runs unchecked by sender.
        if (Networked && LocalAuthority.IsOnline(World) && info.SenderActor != _pv!.OwnerActorNr) return;
        Run(cmd);
    }
}
