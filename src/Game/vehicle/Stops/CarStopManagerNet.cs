using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Vehicle.Stops;

/// <summary>
/// The stop-my-car button: the own car is braked to a dead stop on every phone of the room, held for a few physics
/// steps with heavy damping, and given back. The stop goes through this manager's own view, via the server, and
/// counts only when its sender owns the car.
/// </summary>
public sealed class CarStopManagerNet : Behaviour
{
    public const string StopRpc = "RPC_InstantStop";
    /// <summary>A hold longer than this many physics steps is a forged or broken stop, not a button press.</summary>
    public const int MaxStickFrames = 50;

    public string carTag = OwnCar.Tag;
    public int stickFrames = 2;
    public float extraBrakeMul = 1000f;
    public float tempDamping = 10f;

    // The dampings a running hold must give back, per car: a second stop during the hold restores these, not the hold's.
    readonly Dictionary<VehicleController, (float linear, float angular, int runs)> _holding = new();

    NetworkView? _view;

    protected override void Awake() => _view = GetComponent<NetworkView>();

    /// <summary>The root of the own car's view hierarchy, or null.</summary>
    public GameObject? GetMyCarByTagAndOwnership()
    {
        foreach (var car in GameObject.FindGameObjectsWithTag(carTag))
        {
            var view = car.GetComponent<NetworkView>() ?? car.GetComponentInParent<NetworkView>(true) ?? car.GetComponentInChildren<NetworkView>(true);
            if (view != null && LocalAuthority.Owns(World, view)) return view.Transform.Root.GameObject;
        }
        return null;
    }

    public void StopMyCar()
    {
        var car = GetMyCarByTagAndOwnership();
        if (car == null)
        {
            Log.Warn("[CarStopManagerNet] Tag/ownership ile aracın bulunamadı.");
            return;
        }
        var carView = car.GetComponentInChildren<NetworkView>(false);
        if (carView == null)
        {
            Log.Warn("[CarStopManagerNet] Aracında network view yok.");
            return;
        }
        _view ??= GetComponent<NetworkView>();
        _view?.RPC(StopRpc, RpcTarget.AllViaServer, carView.ViewId, stickFrames, extraBrakeMul, tempDamping);
    }

    [NetRpc]
    void RPC_InstantStop(int viewId, int n, float mul, float damping, NetMessageInfo info)
    {
        // Negative or non-finite values would push the car or poison its body for good.
        if (!float.IsFinite(mul) || !float.IsFinite(damping) || mul < 0f || damping < 0f) return;
        var view = NetworkView.Find(viewId);
        if (view == null)
        {
            Log.Warn("[CarStopManagerNet] Target network view bulunamadı.");
            return;
        }
        if (LocalAuthority.IsOnline(World) && info.SenderActor != view.OwnerActorNr) return;
        var car = view.GetComponentInChildren<VehicleController>(false);
        if (car == null)
        {
            Log.Warn("[CarStopManagerNet] Hedefte araç kontrolcüsü yok.");
            return;
        }
        StartCoroutine(InstantStop(car, Math.Clamp(n, 1, MaxStickFrames), mul, damping));
    }

    IEnumerator InstantStop(VehicleController car, int steps, float mul, float damping)
    {
        car.CanControl = false;
        car.CutGas = true;
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        car.ClutchInput = 1f;
        car.HandbrakeInput = 1f;
        foreach (var w in car.AllWheels)
        {
            if (w == null || w.WheelCollider == null) continue;
            w.ApplyMotorTorque(0f);
            w.ApplyBrakeTorque(car.BrakeTorque * mul);
        }
        var rb = car.Rigid;
        if (rb != null)
        {
            var saved = _holding.TryGetValue(car, out var held) ? (held.linear, held.angular, held.runs + 1) : (rb.LinearDamping, rb.AngularDamping, 1);
            _holding[car] = saved;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.LinearDamping = damping;
            rb.AngularDamping = damping;
        }
        for (int counter = 0; counter < steps; counter++) yield return new WaitForFixedUpdate();

        if (car == null || !car.IsAlive) yield break;
        if (rb != null && rb.IsAlive && _holding.TryGetValue(car, out var mine))
        {
            if (mine.runs <= 1)
            {
                rb.LinearDamping = mine.linear;
                rb.AngularDamping = mine.angular;
                _holding.Remove(car);
            }
            else _holding[car] = (mine.linear, mine.angular, mine.runs - 1);
        }
        car.BrakeInput = 0f;
        car.HandbrakeInput = 0f;
        car.CutGas = false;
        car.CanControl = true;
    }
}
