/*
 * Sends horn events for the local player and turns received ones into looping sound objects, one
 * entry per sounding player in _activeSources. The static Raise methods build the payloads, and
 * OnEvent checks form and sender before acting on them. A start goes through RemoteHornSource,
 * which HornButtonRPC uses too, and is attached to the sender's view at once or by BindRetry. An
 * entry leaves through StopRemoteHorn, on a stop, a new start or a departing player, or through
 * OnLeftRoom, which drops them all.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Core.Shared;
using Platform;
using Platform.Audio;
using Platform.Net;

namespace Game.Vehicle.Horn;

/// <summary>
/// Hears every other player's horn: raises the horn start (41) and stop (42) events for this phone's senders and
/// plays the horns it receives as looping 3D sounds on the sender's car, fading each out when it stops. One relay
/// per phone, for the whole run.
/// </summary>
public sealed class OnlineHornRelay : NetBehaviour
{
    public const byte HORN_START = 41;
    public const byte HORN_STOP = 42;
    public const string AutoName = "OnlineHornRelay(Auto)";
    const float BindRetrySeconds = 1f;

    static readonly PerWorld<OnlineHornRelay?> Slot = new();
    public static OnlineHornRelay? Instance => Slot.Value;

    public AudioClip? hornClip;
    public float volume = 0.9f;
    public float spatialBlend = 1f;
    public float minDistance = 5f;
    public float maxDistance = 70f;
    public float stopFadeTime = 0.12f;

    readonly Dictionary<int, AudioSource> _activeSources = new();

    /// <summary>The sounding horns by actor number, for whoever needs to see them (the report, tests).</summary>
    public IReadOnlyDictionary<int, AudioSource> ActiveSources => _activeSources;

    /// <summary>
    /// Types in the order in which RaiseHornStart packs them: actor number, position, pitch, view
    /// id. Change both together, or receivers will ignore the event.
    /// </summary>
    static readonly Type[] StartForm = [typeof(int), typeof(Vector3), typeof(float), typeof(int)];
    static readonly Type[] StopForm = [typeof(int)];

    protected override void Awake() => SingleInstance.Claim(this, Slot, persistent: true);

    protected override void OnDestroy() => SingleInstance.Release(this, Slot);

    /// <summary>The relay, made when there is none; a new relay takes <paramref name="clip"/>, an existing one keeps its own.</summary>
    public static OnlineHornRelay Ensure(AudioClip? clip)
    {
        if (Instance is { } relay) return relay;
        var go = new GameObject(AutoName);
        relay = go.AddComponent<OnlineHornRelay>();
        if (clip != null) relay.hornClip = clip;
        return relay;
    }

    /// <summary>
    /// Without a positive actor number the Raise methods send nothing, since receivers match that
    /// number against the sender.
    /// </summary>
    static bool HasLocalPlayer => Multiplayer.LocalPlayer.ActorNumber > 0;

    public static void RaiseHornStart(Vector3 position, int ownerViewId, float pitchJitter)
    {
        if (!HasLocalPlayer) return;
        // The sender draws the pitch and sends it, so all receivers play the same one. With a
        // jitter of 0.05 a draw of 0.25 gives 1 - 0.5 * 0.05 = 0.975.
        float pitch = 1f + (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * pitchJitter;
        Multiplayer.RaiseEvent(HORN_START, new object?[] { Multiplayer.LocalPlayer.ActorNumber, position, pitch, ownerViewId },
            new RaiseEventOptions { Receivers = ReceiverGroup.Others }, reliable: false);
    }

    public static void RaiseHornStop()
    {
        if (!HasLocalPlayer) return;
        Multiplayer.RaiseEvent(HORN_STOP, new object?[] { Multiplayer.LocalPlayer.ActorNumber },
            new RaiseEventOptions { Receivers = ReceiverGroup.Others }, reliable: false);
    }

    public override void OnEvent(byte code, object? payload, int sender)
    {
        if (code == HORN_STOP)
        {
            // The seat router shares this code with a string first: not ours.
            if (!PayloadForm.Is(payload, StopForm)) return;
            var stop = (object?[])payload!;
            if ((int)stop[0]! != sender) return;
            StopRemoteHorn(sender);
            return;
        }
        if (code != HORN_START || !PayloadForm.Is(payload, StartForm)) return;
        var items = (object?[])payload!;
        // A payload naming another actor than its sender is dropped, so nobody can start a horn in
        // another player's name.
        if ((int)items[0]! != sender) return;
        var position = (Vector3)items[1]!;
        float pitch = (float)items[2]!;
        int viewId = (int)items[3]!;

        // A new start may come without a stop before it, as the events are sent unreliably.
        // Without this call the old entry would be overwritten below and its loop would play on
        // with nothing left to end it.
        StopRemoteHorn(sender);
        var source = RemoteHornSource(sender, position, hornClip, volume, spatialBlend, minDistance, maxDistance);
        source.Pitch = pitch;
        source.DopplerLevel = 0.1f;
        var go = source.GameObject;
        // HornController_Net sends 0 when it found no view; the sound then stays at the position
        // sent.
        if (viewId != 0)
        {
            var view = SendersView(viewId, sender);
            if (view != null) go.Transform.SetParent(view.Transform, true);
            else StartCoroutine(BindRetry(go.Transform, viewId, sender));
        }
        source.Play();
        _activeSources[sender] = source;
    }

    /// <summary>The looping, not yet playing horn of another player, on its own object "RemoteHorn_" + actor number.</summary>
    internal static AudioSource RemoteHornSource(int actor, Vector3 position, AudioClip? clip, float volume, float blend, float min, float max)
    {
        var go = new GameObject("RemoteHorn_" + actor.ToString(CultureInfo.InvariantCulture));
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.PlayOnAwake = false;
        source.Volume = volume;
        source.SpatialBlend = blend;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.MinDistance = min;
        source.MaxDistance = max;
        return source;
    }

    /// <summary>A view the sender owns; a horn never sits on somebody else's car.</summary>
    static NetworkView? SendersView(int viewId, int sender) =>
        Multiplayer.GetView(viewId) is { } view && view.OwnerActorNr == sender ? view : null;

    /// <summary>
    /// Looks once per frame until the view turns up, the sound is destroyed or the second is over.
    /// If the view never appears, the horn goes on sounding where it was placed.
    /// </summary>
    IEnumerator BindRetry(Transform sound, int viewId, int sender)
    {
        float deadline = Time.Now + BindRetrySeconds;
        while (Time.Now < deadline && sound.IsAlive)
        {
            if (SendersView(viewId, sender) is { } view)
            {
                sound.SetParent(view.Transform, true);
                yield break;
            }
            yield return null;
        }
    }

    public void StopRemoteHorn(int actorNumber)
    {
        // The entry goes before the fade begins, so a horn started meanwhile gets its own source
        // and entry, and the fade touches only the old one.
        if (_activeSources.Remove(actorNumber, out var source) && source.IsAlive)
        {
            // With a fade time of zero, or a source already silent, there is nothing to fade and
            // the object goes at once.
            if (stopFadeTime > 0f && source.IsPlaying) StartCoroutine(FadeAndDestroy(source, stopFadeTime));
            else
            {
                source.Stop();
                Destroy(source.GameObject);
            }
        }
    }

    /// <summary>
    /// Counts in unscaled time, so the fade also finishes while the game's time scale is zero.
    /// </summary>
    static IEnumerator FadeAndDestroy(AudioSource source, float t)
    {
        float start = source.Volume, end = Time.UnscaledTime + t;
        while (source.IsAlive && Time.UnscaledTime < end)
        {
            // end - t is the moment the fade began. With t = 0.12 and 0.03 s gone, the fraction is
            // 0.25, so a volume of 0.9 has dropped to 0.675.
            source.Volume = start * (1f - Mathf.Clamp01((Time.UnscaledTime - (end - t)) / t));
            yield return null;
        }
        // The object may have been destroyed during a wait, for example together with the car it
        // hangs on.
        if (source.IsAlive)
        {
            source.Stop();
            Destroy(source.GameObject);
        }
    }

    public override void OnPlayerLeftRoom(NetPlayer player) => StopRemoteHorn(player.ActorNumber);

    public override void OnLeftRoom()
    {
        // Cuts the horns off without a fade. Those already fading are no longer in the dictionary
        // and end through their own routine.
        foreach (var source in _activeSources.Values)
            if (source.IsAlive) Destroy(source.GameObject);
        _activeSources.Clear();
    }
}
