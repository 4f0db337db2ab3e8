/*
 * Handles both ends of a horn press: the local player's button and the presses received from
 * others. Press and Release run the local side through isPressed, which Update and LocalBlink
 * read, and both finish by sending an RPC through Send. The receiving side is kept by actor
 * number: RPC_HornStart fills remoteSources and remoteBlinks, and EndRemote empties them on a stop
 * RPC or when the player leaves. Start has to run before the first press, because it prepares the
 * sound source and stores the pitch that Press varies.
 */
using System.Collections;
using System.Globalization;
using Game.Core.Ownership;
using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Vehicle.Horn;

/// <summary>
/// A horn button that carries its own scene network view: held, it plays a 2D horn, flashes the own car's headlights
/// and tells the other phones by RPC, which sound the horn at the sender's car and blink its lights until released.
/// </summary>
public sealed class HornButtonRPC : NetBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string LogTag = "[HornRPC] ";
    /// <summary>
    /// These strings equal the names of the two NetRpc methods below and are what Send passes on,
    /// so rename them together.
    /// </summary>
    public const string StartRpc = "RPC_HornStart";
    public const string StopRpc = "RPC_HornStop";

    public bool verbose = true;
    public AudioSource? localHornSource;
    public AudioClip? hornClip;
    public float localVolume = 0.9f;
    public bool randomizePitch = true;
    public float pitchJitter = 0.05f;
    public float blinkInterval = 0.2f;
    public float spatialBlend = 1f;
    public float minDistance = 5f;
    public float maxDistance = 70f;

    public NetworkView? pv;
    public VehicleController? myCar;
    public Transform? myTruckTr;
    Coroutine? localBlinkCo;
    public bool isPressed;
    public float originalPitch = 1f;
    /// <summary>
    /// Both dictionaries use the actor number as key, so one player has at most one horn sound and
    /// one blink routine here.
    /// </summary>
    readonly Dictionary<int, AudioSource> remoteSources = new();
    readonly Dictionary<int, Coroutine> remoteBlinks = new();

    public IReadOnlyDictionary<int, AudioSource> RemoteSources => remoteSources;

    void Say(string line)
    {
        if (verbose) Log.Info(line);
    }

    void Warn(string line)
    {
        if (verbose) Log.Warn(line);
    }

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        Say(LogTag + "Awake");
    }

    protected override void Start()
    {
        Say(LogTag + "Start");
        FindMyCar();
        // A source assigned beforehand keeps its own clip, loop and blend settings; only one made
        // here is set up as a 2D loop.
        if (localHornSource == null)
        {
            localHornSource = GameObject.AddComponent<AudioSource>();
            localHornSource.PlayOnAwake = false;
            localHornSource.Loop = true;
            localHornSource.SpatialBlend = 0f;
            if (hornClip != null) localHornSource.Clip = hornClip;
        }
        // Read once, before Press can change it, so each press varies the same base and the shifts
        // don't add up.
        originalPitch = localHornSource.Pitch;
    }

    static NetworkView? ViewOf(GameObject go) => LocalAuthority.FindView(go, ViewLookup.SelfParent);

    /// <summary>
    /// Tries the tagged objects first and then all controllers found, taking the first whose view
    /// is ours. When neither search succeeds, myCar keeps its old value.
    /// </summary>
    void FindMyCar()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(OwnCar.Tag))
            if (ViewOf(go) is { IsMine: true } && go.GetComponentInParent<VehicleController>() is { } found)
            {
                Bind(found);
                Say(LogTag + "FM ile yerel tır bulundu: " + found.Name);
                return;
            }
        foreach (var car in EngineObject.FindObjectsOfType<VehicleController>(true))
            if (ViewOf(car.GameObject) is { IsMine: true })
            {
                Bind(car);
                Say(LogTag + "Scan ile yerel tır bulundu: " + car.Name);
                return;
            }
        Warn(LogTag + "Yerel araç bulunamadı! (FM tag ve IsMine kontrol et)");
    }

    void Bind(VehicleController car)
    {
        myCar = car;
        myTruckTr = car.Transform;
    }

    /// <summary>
    /// Searches afresh on each call, so a car that spawned or changed owner since the last message
    /// is seen. Returns null when the actor owns no car here.
    /// </summary>
    static VehicleController? CarOf(int actor)
    {
        foreach (var car in EngineObject.FindObjectsOfType<VehicleController>(true))
            if (ViewOf(car.GameObject) is { } view && view.OwnerActorNr == actor) return car;
        return null;
    }

    void ForceHeadlights(VehicleController car, bool on)
    {
        car.LowBeamHeadLightsOn = on;
        car.HighBeamHeadLightsOn = on;
        Say(string.Format(CultureInfo.InvariantCulture, "{0}ForceHeadlights({1}) -> {2}", LogTag, on, car.Name));
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Press()
    {
        Say(LogTag + "PointerDown");
        // Set before the coroutine starts, because LocalBlink ends at its first check when this is
        // false.
        isPressed = true;
        // The button usually starts before the own car spawns: look again rather than never flash.
        if (myCar == null || !myCar.IsAlive) FindMyCar();
        if (localHornSource != null)
        {
            // The random factor runs from -1 up to 1. A draw of 0.75 gives 0.5, which with a
            // jitter of 0.05 turns a base pitch of 1 into 1.025.
            if (randomizePitch) localHornSource.Pitch = originalPitch + (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * pitchJitter;
            localHornSource.Volume = localVolume;
            if (!localHornSource.IsPlaying)
            {
                localHornSource.Play();
                Say(LogTag + "Local horn PLAY");
            }
        }
        if (myCar != null)
        {
            ForceHeadlights(myCar, true);
            // A second press without a release keeps the running routine instead of starting
            // another beside it.
            localBlinkCo ??= StartCoroutine(LocalBlink(myCar, blinkInterval));
        }
        else Warn(LogTag + "Yerel araç bulunamadı, far yakılamadı.");
        // Sent even when no own car was found, since receivers look the car up by actor number
        // themselves.
        Send(StartRpc);
    }

    public void Release()
    {
        Say(LogTag + "PointerUp");
        isPressed = false;
        if (localHornSource != null && localHornSource.IsPlaying)
        {
            localHornSource.Stop();
            localHornSource.Pitch = originalPitch;
            Say(LogTag + "Local horn STOP");
        }
        if (localBlinkCo != null)
        {
            // Stopped before the lights go off below, so the routine cannot switch them on again
            // afterwards.
            StopCoroutine(localBlinkCo);
            localBlinkCo = null;
        }
        if (myCar != null) ForceHeadlights(myCar, false);
        Send(StopRpc);
    }

    void Send(string rpc)
    {
        int actor = Multiplayer.LocalPlayer.ActorNumber;
        if (pv != null) pv.RPC(rpc, RpcTarget.Others, actor);
        Say(LogTag + string.Format(CultureInfo.InvariantCulture, "{0} -> Others (actor {1})", rpc, actor));
    }

    protected override void Update()
    {
        if (isPressed && myCar != null) ForceHeadlights(myCar, true);
    }

    IEnumerator LocalBlink(VehicleController car, float interval)
    {
        bool on = true;
        while (true)
        {
            // Lets the routine end by itself when the flag is cleared without Release. Clearing
            // the handle matters, as Press starts a new routine only when it is null.
            if (!isPressed)
            {
                if (car.IsAlive) ForceHeadlights(car, false);
                localBlinkCo = null;
                yield break;
            }
            if (car.IsAlive) ForceHeadlights(car, on);
            on = !on;
            yield return new WaitForSeconds(interval);
        }
    }

    [NetRpc]
    void RPC_HornStart(int actor, NetMessageInfo info)
    {
        // The number in the message must match the sender the network reports, so a player can
        // only sound the horn under their own number.
        if (actor != info.SenderActor) return;
        Say(LogTag + string.Format(CultureInfo.InvariantCulture, "RPC_HornStart RECEIVED (actor {0})", actor));
        var car = CarOf(actor);
        if (car == null)
        {
            Warn(LogTag + "Uzak araç bulunamadı (start).");
            return;
        }
        // A repeated start reuses the living source. An entry whose source has been destroyed is
        // replaced, as it can no longer play.
        if (!remoteSources.TryGetValue(actor, out var source) || !source.IsAlive)
        {
            source = OnlineHornRelay.RemoteHornSource(actor, car.Transform.Position, hornClip, localVolume, spatialBlend, minDistance, maxDistance);
            remoteSources[actor] = source;
        }
        // The sound is not attached to the car; it is placed here and then moved along by
        // FollowBlink.
        source.Transform.Position = car.Transform.Position;
        if (!source.IsPlaying) source.Play();
        if (!remoteBlinks.ContainsKey(actor)) remoteBlinks[actor] = StartCoroutine(FollowBlink(car, actor, blinkInterval));
    }

    /// <summary>
    /// One round takes two intervals: at 0.2 s the lights are on for 0.2 s and off for 0.2 s, and
    /// the sound catches up with the car every 0.4 s.
    /// </summary>
    IEnumerator FollowBlink(VehicleController car, int actor, float interval)
    {
        Say(LogTag + string.Format(CultureInfo.InvariantCulture, "BlinkLightsFollow START (actor {0})", actor));
        while (car.IsAlive)
        {
            if (remoteSources.TryGetValue(actor, out var source) && source.IsAlive) source.Transform.Position = car.Transform.Position;
            ForceHeadlights(car, true);
            yield return new WaitForSeconds(interval);
            // The car may have been destroyed during the wait, so it is checked again before its
            // lights are touched.
            if (!car.IsAlive) yield break;
            ForceHeadlights(car, false);
            yield return new WaitForSeconds(interval);
        }
    }

    [NetRpc]
    void RPC_HornStop(int actor, NetMessageInfo info)
    {
        if (actor != info.SenderActor) return;
        Say(LogTag + string.Format(CultureInfo.InvariantCulture, "RPC_HornStop RECEIVED (actor {0})", actor));
        if (CarOf(actor) is { } car) ForceHeadlights(car, false);
        // Runs even when the car is gone, so the sound and the blink routine still end.
        EndRemote(actor);
    }

    void EndRemote(int actor)
    {
        // Remove takes the entry out and hands it over in one step, so a second call for the same
        // actor finds nothing and does no harm.
        if (remoteSources.Remove(actor, out var source) && source.IsAlive)
        {
            source.Stop();
            Destroy(source.GameObject);
        }
        if (remoteBlinks.Remove(actor, out var blink)) StopCoroutine(blink);
    }

    /// <summary>
    /// A player who leaves while holding the horn may send no stop, so the departure has to end the
    /// sound.
    /// </summary>
    public override void OnPlayerLeftRoom(NetPlayer player) => EndRemote(player.ActorNumber);
}
