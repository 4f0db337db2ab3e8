using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Vehicle.Wipers;

/// <summary>
/// The wipers of a networked car: the owner's press goes to every phone (the owner's included) as one buffered
/// command that replaces the car's last, and every copy runs it on its blades. Commands count only from the car's
/// owner.
/// </summary>
public sealed class WiperNetAgent : WiperBlades
{
    public string wiperChildTag = "Wiper";
    public int animatorLayerIndex;
    NetworkView? pv;

    public bool IsMine => pv != null && LocalAuthority.Owns(World, pv);

    protected override int Layer => animatorLayerIndex;
    protected override bool SoundAllowed => !playAudioLocallyOnly || IsMine;
    protected override bool PitchStepReady => wiperAnimator != null;

    protected override bool FindAnimator() => (wiperAnimator = FindBelow(GameObject, wiperChildTag)) != null;

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        FindAnimator();
        Park();
        // Settled once: an animator found later by the retry runs silently.
        if (SoundAllowed && wiperAnimator != null) wiperAudio = wiperAnimator.GetComponent<Platform.Audio.AudioSource>() ?? NewSource(wiperAnimator.GameObject);
        if (wiperAudio != null)
        {
            Settle(wiperAudio);
            wiperAudio.Volume = 0f;
            wiperAudio.Stop();
        }
    }

    protected override void OnEnable()
    {
        if (wiperAnimator == null) StartCoroutine(RetryFind());
    }

    /// <summary>The command a press sends now.</summary>
    public int NextCmdForState() => (int)(state switch
    {
        WiperState.Off => NetCmd.Low,
        WiperState.Low => NetCmd.Fast,
        _ => NetCmd.ParkStop,
    });

    public void OnWiperButtonPressedByLocal()
    {
        if (pv == null || !LocalAuthority.Owns(World, pv)) return;
        pv.RPCReplacing(WiperRpc, RpcTarget.AllBuffered, WiperReplaceKey, NextCmdForState());
    }

    [NetRpc]
    void RPC_WiperCmd(int cmd, NetMessageInfo info)
    {
        if (pv == null || (LocalAuthority.IsOnline(World) && info.SenderActor != pv.OwnerActorNr)) return;
        Run(cmd);
    }
}
