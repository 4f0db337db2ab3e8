/*
 * Runs a wash station on each phone: Update polls the gates, finds this phone's car and opens the
 * question panel. The answer arrives in OnNo, which releases the car, or in OnYes, which in a room
 * sends RPC_BeginWashAnim to all phones and offline starts the wash directly. Both routes lead to
 * WashRoutineLocal, which fades the paint, settles the dirt level through DirtAutoIncrease and
 * gives control back. _washing marks the station busy until that coroutine ends, and
 * _suppressUntilExit keeps the panel shut after an answer until the car has left both gates.
 */
using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Game.Customization.Paint;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Physics;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Customization.Dirt;

/// <summary>
/// A wash station with two box gates. When the own car stands in both, it is stopped and a yes/no panel asks
/// whether to wash; yes plays the station's animation and fades that car's dirt to 0 on every phone of the room,
/// and the phone that keeps the car's dirt stores the new level.
/// </summary>
public sealed class CarWashZoneTwoColliders : Behaviour
{
    const string LogTag = "CarWash";

    public BoxCollider? gateA;
    public BoxCollider? gateB;
    public string carRootTag = OwnCar.Tag;
    public GameObject? panel;
    public Button? yesButton;
    public Button? noButton;
    public float washDuration = 2.5f;
    public AnimationCurve? washCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Animator? washAnimator;
    public string openTriggerName = "Open";
    public string idleStateName = "Idle";
    public float idleCrossfade = 0.15f;
    public int animatorLayer;
    public bool lockControlWhenReady = true;
    public bool hardStopOnLock = true;
    public float unlockDelayAfterWash = 0.1f;
    public float pollInterval = 0.06f;

    NetworkView? _zonePv;
    Transform? _carRoot;
    /// <summary>
    /// View of the car in _carRoot; ResolveLocalCar sets it together with _carRoot and
    /// _carController, so the three describe the same car.
    /// </summary>
    NetworkView? _carPv;
    VehicleController? _carController;
    /// <summary>
    /// _prevAnyInside holds the last poll's result so that leaving is handled once, and
    /// _locallyLocked records that this station took control away, so it gives back just what it
    /// took.
    /// </summary>
    bool _inA, _inB, _prevAnyInside, _panelOpen, _suppressUntilExit, _locallyLocked;
    Coroutine? _washing;
    float _nextPoll;

    /// <summary>One query buffer for every station of a phone; queries never allocate.</summary>
    static readonly PerWorld<Collider[]> _hits = new(() => new Collider[48]);

    public bool PanelOpen => _panelOpen;
    public bool IsWashing => _washing != null;
    public bool IsLocallyLocked => _locallyLocked;

    protected override void Awake()
    {
        _zonePv = GetComponent<NetworkView>();
        if (yesButton != null) { yesButton.OnClick.RemoveAllListeners(); yesButton.OnClick.AddListener(OnYes); }
        if (noButton != null) { noButton.OnClick.RemoveAllListeners(); noButton.OnClick.AddListener(OnNo); }
        ClosePanel();
    }

    protected override void Update()
    {
        // Physics queries run once per pollInterval, not each frame; at 0.06 s that is about 16
        // polls a second.
        if (Time.Now < _nextPoll) return;
        _nextPoll = Time.Now + pollInterval;
        if (_carRoot == null || !_carRoot.IsAlive) ResolveLocalCar();
        if (_carRoot == null) return;
        _inA = OverlapsGate(gateA, _carRoot);
        _inB = OverlapsGate(gateB, _carRoot);
        if (!_inA && !_inB)
        {
            // Runs on the first poll with the car outside both gates. Standing in one gate still
            // counts as inside, so rolling from both gates into one neither closes the panel nor
            // allows a new question.
            if (_prevAnyInside)
            {
                ClosePanel();
                _suppressUntilExit = false;
                if (_locallyLocked) UnlockVehicle();
            }
            _prevAnyInside = false;
        }
        else _prevAnyInside = true;

        // After a yes or no the car is usually still in both gates; without the suppress flag the
        // next poll would ask again at once.
        if (_inA && _inB && !_panelOpen && !_suppressUntilExit && _washing == null)
        {
            if (lockControlWhenReady && !_locallyLocked) LockVehicle();
            OpenPanel();
        }
    }

    public void ResolveLocalCar()
    {
        var cars = GameObject.FindGameObjectsWithTag(carRootTag);
        if (cars.Length == 0) return;
        GameObject? chosen = null;
        if (Multiplayer.InRoom)
            chosen = cars.FirstOrDefault(c => LocalAuthority.FindView(c, ViewLookup.SelfParent) is { IsMine: true });
        // Online with no car of this phone's yet, nothing is chosen: another player's car is never this station's.
        if (chosen == null && !Multiplayer.InRoom) chosen = cars[0];
        // When nothing is chosen the fields stay as they were, and a later poll tries again.
        if (chosen == null) return;
        _carRoot = chosen.Transform;
        _carPv = LocalAuthority.FindView(chosen, ViewLookup.SelfParent);
        _carController = chosen.GetComponent<VehicleController>();
    }

    public bool OverlapsGate(BoxCollider? gate, Transform? carRoot)
    {
        if (gate == null || carRoot == null) return false;
        var t = gate.Transform;
        var center = t.TransformPoint(gate.Center);
        var scale = t.LossyScale;
        // The query wants half extents in world units, so the size is scaled and halved. Mirrored
        // objects have negative scale, hence the absolute value: size 4 at scale -2 gives 4 * 2 /
        // 2 = 4.
        var half = new Vector3(gate.Size.X * MathF.Abs(scale.X), gate.Size.Y * MathF.Abs(scale.Y), gate.Size.Z * MathF.Abs(scale.Z)) / 2f;
        var hits = _hits.Get(World);
        // Fills at most the buffer's 48 slots and returns how many were used. All layers and
        // trigger colliders take part, so the gate's own collider can be among the hits; the root
        // comparison sorts it out.
        int n = Physics.OverlapBoxNonAlloc(center, half, hits, t.Rotation, Layers.AllLayers, QueryTriggerInteraction.Collide);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i];
            if (!found && c != null && c.IsAlive)
            {
                // A car can have several colliders on child objects, so each hit is traced to the
                // top of its hierarchy. This matches only if the tagged car object is itself a
                // hierarchy root.
                var root = c.AttachedRigidbody != null ? c.AttachedRigidbody.Transform.Root : c.Transform.Root;
                found = root == carRoot;
            }
            // The loop runs on after a match so that every used slot is emptied; otherwise the
            // shared buffer would keep references to colliders of destroyed objects.
            hits[i] = null!;
        }
        return found;
    }

    void OpenPanel()
    {
        panel?.SetActive(true);
        _panelOpen = true;
    }

    void ClosePanel()
    {
        panel?.SetActive(false);
        _panelOpen = false;
    }

    bool OwnsZoneCar => !Multiplayer.InRoom || (_carPv != null && _carPv.IsMine);

    void LockVehicle()
    {
        // In a room, control is taken only from a car whose view is this phone's. If the test
        // fails, _locallyLocked stays false and no unlock follows.
        if (_carController == null || !OwnsZoneCar) return;
        _carController.CanControl = false;
        _locallyLocked = true;
        if (hardStopOnLock && _carController.Rigid is { } rb)
        {
            // Taking control away does not remove momentum, so both velocities are zeroed to keep
            // the car from rolling out of the gates.
            rb.LinearVelocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    void UnlockVehicle()
    {
        // Looser than the lock test: a car without a view gets control back in a room too. The
        // flag is cleared even when there is no controller to act on.
        if (_carController != null && (!Multiplayer.InRoom || _carPv == null || _carPv.IsMine)) _carController.CanControl = true;
        _locallyLocked = false;
    }

    public void OnNo()
    {
        _suppressUntilExit = true;
        ClosePanel();
        if (_locallyLocked) UnlockVehicle();
    }

    public void OnYes()
    {
        _suppressUntilExit = true;
        ClosePanel();
        // -1 stands for a car without a view. In a room receivers find no view for it and ignore
        // the message, while offline the routine uses the local car instead.
        int carViewId = _carPv != null ? _carPv.ViewId : -1;
        if (Multiplayer.InRoom && _zonePv != null)
        {
            // RpcTarget.All includes the sender, so this phone also starts its wash on receiving
            // the call; starting it here as well would run it twice. The vehicle stays locked
            // meanwhile.
            _zonePv.RPC(nameof(RPC_BeginWashAnim), RpcTarget.All, carViewId, washDuration);
            return;
        }
        FireOpenAnimation();
        if (_washing == null) _washing = StartCoroutine(WashRoutineLocal(carViewId, washDuration));
    }

    [NetRpc]
    void RPC_BeginWashAnim(int carViewId, float duration, NetMessageInfo info)
    {
        if (_washing != null) return;
        // Only a car's owner starts its wash; the length is the station's at most.
        if (!float.IsFinite(duration) || duration < 0f) { Log.WarnFrom(info.SenderActor, LogTag, "wash duration", $"wash of view {carViewId} with duration {duration} ignored"); return; }
        if (Multiplayer.InRoom)
        {
            var view = carViewId >= 0 ? Multiplayer.GetView(carViewId) : null;
            if (view == null || view.OwnerActorNr != info.SenderActor)
            {
                Log.WarnFrom(info.SenderActor, LogTag, "wash of another's car", $"wash of view {carViewId} from actor {info.SenderActor} ignored");
                return;
            }
        }
        // A shorter duration is kept and a longer one cut: with washDuration 2.5, a received 10
        // becomes 2.5 and a received 1 stays 1.
        duration = MathF.Min(duration, washDuration);
        FireOpenAnimation();
        _washing = StartCoroutine(WashRoutineLocal(carViewId, duration));
    }

    [NetRpc]
    void RPC_PersistOnMaster(int carViewId, NetMessageInfo info)
    {
        if (!Multiplayer.IsMasterClient) return;
        var view = Multiplayer.GetView(carViewId);
        if (view == null) return;
        var dirt = view.GetComponent<DirtAutoIncrease>() ?? view.GetComponentInParent<DirtAutoIncrease>(true);
        if (dirt == null) return;
        // Growth is stopped before the level is set, so the car stays at 0 until something sets
        // running again. SetDirt also saves, provided this phone has authority over the level.
        dirt.running = false;
        dirt.SetDirt(0f);
    }

    void FireOpenAnimation()
    {
        if (washAnimator != null && !string.IsNullOrEmpty(openTriggerName)) washAnimator.SetTrigger(openTriggerName);
    }

    void StopAnimation()
    {
        if (washAnimator == null) return;
        if (!string.IsNullOrEmpty(idleStateName)) washAnimator.CrossFadeInFixedTime(idleStateName, MathF.Max(0f, idleCrossfade), animatorLayer);
        // A trigger that no transition has consumed stays set, and would replay the opening once
        // the animator is back in idle.
        if (!string.IsNullOrEmpty(openTriggerName)) washAnimator.ResetTrigger(openTriggerName);
    }

    IEnumerator WashRoutineLocal(int carViewId, float duration)
    {
        GameObject? car = null;
        if (Multiplayer.InRoom && carViewId >= 0) car = Multiplayer.GetView(carViewId)?.GameObject;
        else car = _carRoot != null ? _carRoot.GameObject : GameObject.FindWithTag(carRootTag);
        if (car == null)
        {
            StopAnimation();
            // Clearing the handle on this early exit matters: left set, it would block all later
            // washes at this station.
            _washing = null;
            yield break;
        }
        var carRoot = car.Transform.Root;
        // Other phones run this routine for the same car as well; ownCar limits locking and
        // unlocking to the phone whose car is being washed.
        bool ownCar = _carRoot != null && carRoot == _carRoot;
        if (ownCar)
        {
            if (_carController == null || _carController.Transform.Root != carRoot) _carController = carRoot.GetComponent<VehicleController>();
            if (lockControlWhenReady && !_locallyLocked) LockVehicle();
        }
        var paint = carRoot.GetComponent<colorUygula>();
        var dirt = carRoot.GetComponent<DirtAutoIncrease>();
        float start = paint != null ? Mathf.Clamp01(paint.runtimeDirt01) : 0f;
        // Growth and the stream leave the paint alone while it is being washed.
        if (dirt != null) dirt.holdPaint = true;
        try
        {
            for (float t = 0f; t < duration; t += Time.DeltaTime)
            {
                float p = Mathf.Clamp01(t / MathF.Max(duration, 0.0001f));
                if (washCurve != null) p = washCurve.Evaluate(p);
                // Fades from the level at the start, not from 1: start 0.8 with a curve value of
                // 0.5 shows 0.8 * (1 - 0.5) = 0.4.
                if (paint != null) paint.SetDirt01(start * (1f - Mathf.Clamp01(p)));
                yield return null;
            }
            // The loop ends before t reaches duration, so its last frame can leave a little dirt.
            // This also covers a duration of 0, where the loop body never runs.
            if (paint != null) paint.SetDirt01(0f);
        }
        finally
        {
            // In a finally block so that an exception in the fade cannot leave the paint held,
            // which would hide later growth and received levels.
            if (dirt != null && dirt.IsAlive) dirt.holdPaint = false;
        }

        var carPv = carRoot.GetComponent<NetworkView>();
        if (Multiplayer.InRoom)
        {
            // Three cases: the master sets the level itself, an owner with Owner authority does
            // the same, and any other phone shows 0 and asks the master. The order matters, since
            // a master that also owns the car must take the first branch.
            if (Multiplayer.IsMasterClient && dirt != null) { dirt.running = false; dirt.SetDirt(0f); }
            else if (carPv != null && carPv.IsMine && dirt != null && dirt.authority == DirtAutoIncrease.Authority.Owner) { dirt.running = false; dirt.SetDirt(0f); }
            else
            {
                // This copy shows the clean car at once; the keeper's stream confirms it.
                dirt?.ShowLevel(0f);
                if (_zonePv != null && carViewId >= 0) _zonePv.RPC(nameof(RPC_PersistOnMaster), RpcTarget.MasterClient, carViewId);
            }
        }
        else if (dirt != null) { dirt.running = false; dirt.SetDirt(0f); }

        yield return new WaitForSeconds(unlockDelayAfterWash);
        StopAnimation();
        if (ownCar && _locallyLocked) UnlockVehicle();
        // Cleared last, so new wash calls are refused during the unlock delay too.
        _washing = null;
    }
}
