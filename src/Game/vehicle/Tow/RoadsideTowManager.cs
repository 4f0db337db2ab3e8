/*
 * Runs the tow from button to arrival. Awake wires the buttons, and Yes starts the TowFlow
 * coroutine, which reads the target's pose, finds and stops the car, waits, and then moves it
 * through TowTeleportable. The waiting panel is open for the whole flow, so each way out has to
 * close it.
 */
using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.UI;

namespace Game.Vehicle.Tow;

/// <summary>
/// The tow button: after a Yes the own car is stopped and, a moment later, put at the scene's tow point on every
/// phone (a buffered call on the car's view, so later joiners see it there too); offline only here.
/// </summary>
public sealed class RoadsideTowManager : Behaviour
{
    public string vehicleTag = OwnCar.Tag;
    public string towTargetTag = "TowTarget";
    public Button? openTowButton;
    public GameObject? confirmPanel;
    public Button? yesButton, noButton;
    public GameObject? waitingPanel;
    public float freezeSeconds = 0.15f;
    public float waitingSeconds = 1.5f;

    protected override void Awake()
    {
        openTowButton?.OnClick.AddListener(() => confirmPanel?.SetActive(true));
        yesButton?.OnClick.AddListener(() =>
        {
            confirmPanel?.SetActive(false);
            StartCoroutine(TowFlow());
        });
        noButton?.OnClick.AddListener(() => confirmPanel?.SetActive(false));
        confirmPanel?.SetActive(false);
        waitingPanel?.SetActive(false);
    }

    /// <summary>
    /// A car whose view this phone owns comes first. If none qualifies, the first tagged car is
    /// used, so one without a view can still be towed; null means the tag found nothing.
    /// </summary>
    GameObject? FindOwnCar()
    {
        var cars = GameObject.FindGameObjectsWithTag(vehicleTag);
        foreach (var car in cars)
            if (car.GetComponent<NetworkView>() is { } v && LocalAuthority.Owns(World, v)) return car;
        return cars.Length > 0 ? cars[0] : null;
    }

    IEnumerator TowFlow()
    {
        waitingPanel?.SetActive(true);
        var target = GameObject.FindGameObjectWithTag(towTargetTag);
        if (target == null)
        {
            Log.Warn("[RoadsideTow] Tag '" + towTargetTag + "' ile hedef yok.");
            waitingPanel?.SetActive(false);
            yield break;
        }
        // Copied before the wait, so the tow still has its destination if the target object goes
        // away meanwhile.
        Vector3 position = target.Transform.Position;
        Quaternion rotation = target.Transform.Rotation;
        var car = FindOwnCar();
        if (car == null)
        {
            Log.Warn("[RoadsideTow] Yerel ara\uFFFD tag '" + vehicleTag + "' ile yok.");
            waitingPanel?.SetActive(false);
            yield break;
        }
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Sleep();
        }
        yield return new WaitForSeconds(freezeSeconds);
        // The car may have been destroyed during the wait; the move is then skipped, but the panel
        // below still closes.
        if (car != null && car.IsAlive)
        {
            var view = car.GetComponent<NetworkView>();
            if (view != null && LocalAuthority.IsOnline(World) && view.IsMine)
            {
                // The component holds the RPC's handler, so it must be on the car before the call
                // goes out.
                if (car.GetComponent<TowTeleportable>() == null) car.AddComponent<TowTeleportable>();
                // Reaches this phone as well, which is why ApplyTeleport is not called directly in
                // this branch.
                view.RPCReplacing(TowTeleportable.TeleportRpc, RpcTarget.AllBuffered, TowTeleportable.ReplaceKey, position, rotation);
            }
            else (car.GetComponent<TowTeleportable>() ?? car.AddComponent<TowTeleportable>()).ApplyTeleport(position, rotation);
        }
        // With the defaults the panel shows for about 0.15 + 1.5 = 1.65 seconds in total.
        yield return new WaitForSeconds(waitingSeconds);
        waitingPanel?.SetActive(false);
    }
}
