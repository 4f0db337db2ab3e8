/*
 * Takes hold of one tagged car when its first collider enters the trigger and starts the Freeze
 * coroutine, which locks the controls and runs the countdown. currentVehicleRoot marks the zone as
 * occupied, and insideCols counts that car's colliders so that a car made of several parts counts
 * as gone only when the last one leaves. The hold outlasts the countdown: a car that waits inside
 * after its release is not frozen again until it has left.
 */
using System.Collections;
using System.Globalization;
using Game.Core.Ownership;
using Platform;
using Platform.Physics;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Vehicle.Stops;

/// <summary>
/// A zone that freezes a car tagged "FM" driving into it: no control for a countdown shown on a panel, or until the
/// car leaves again. It acts on the phone where the trigger fires, on any car, and sends nothing. A car is frozen
/// once per visit; a second car is not taken while one is handled.
/// </summary>
public sealed class CarFreezeSimple : Behaviour
{
    public string fmTag = OwnCar.Tag;
    public GameObject? countdownPanel;
    public Slider? countdownSlider;
    public Label? countdownText;
    public float countdownSeconds = 4f;
    public bool cancelIfExit = true;

    /// <summary>
    /// The countdown in progress; Freeze clears it when time runs out, and the exit handler when it
    /// cancels.
    /// </summary>
    public Coroutine? running;
    public GameObject? currentVehicleRoot;
    public VehicleController? currentCar;
    public readonly HashSet<Collider> insideCols = new();

    protected override void Awake()
    {
        var col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        countdownPanel?.SetActive(false);
    }

    GameObject? CarRootOf(Collider other)
    {
        // Starts at the rigidbody, when there is one, and climbs to the nearest ancestor carrying
        // the tag; null means the collider belongs to no such car.
        Transform? t = other.AttachedRigidbody != null ? other.AttachedRigidbody.Transform : other.Transform;
        for (; t != null; t = t.Parent)
            if (t.GameObject.CompareTag(fmTag)) return t.GameObject;
        return null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var root = CarRootOf(other);
        if (root == null) return;
        var car = root.GetComponentInChildren<VehicleController>(true);
        if (car == null) return;
        if (currentVehicleRoot != null && currentVehicleRoot != root) return;
        // Further colliders of the held car are counted and go no further. With three colliders,
        // the first starts the countdown and the third exit ends the visit.
        insideCols.Add(other);
        if (currentVehicleRoot != null) return;
        currentVehicleRoot = root;
        currentCar = car;
        running ??= StartCoroutine(Freeze(car));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (currentVehicleRoot == null) return;
        // Exits are matched by hierarchy against the held car, so other objects leaving the zone
        // do not touch its count.
        if (other.Transform != currentVehicleRoot.Transform && !other.Transform.IsChildOf(currentVehicleRoot.Transform)) return;
        insideCols.Remove(other);
        if (insideCols.Count > 0) return;
        // Stopping the coroutine skips its own ending, so control and panel have to be restored
        // here.
        if (cancelIfExit && running != null)
        {
            StopCoroutine(running);
            running = null;
            ControlOn(currentCar);
            countdownPanel?.SetActive(false);
        }
        currentVehicleRoot = null;
        currentCar = null;
    }

    IEnumerator Freeze(VehicleController car)
    {
        countdownPanel?.SetActive(true);
        if (countdownSlider != null)
        {
            countdownSlider.MinValue = 0f;
            countdownSlider.MaxValue = countdownSeconds;
            countdownSlider.Value = countdownSeconds;
            countdownSlider.Interactable = false;
        }
        Show(countdownSeconds);
        ControlOff(car);
        float remain = countdownSeconds;
        while (true)
        {
            // Tested before the subtraction, so the frame that reaches zero still shows 0 and the
            // release follows on the next one. With 0.01 left and a frame of 0.02, the slider is
            // held at 0 rather than -0.01.
            if (remain <= 0f)
            {
                ControlOn(car);
                countdownPanel?.SetActive(false);
                running = null;
                yield break;
            }
            remain -= World.Time.DeltaTime;
            if (countdownSlider != null) countdownSlider.Value = MathF.Max(remain, 0f);
            Show(MathF.Max(remain, 0f));
            yield return null;
        }
    }

    void Show(float seconds)
    {
        // Rounds up, so 3.2 seconds reads 4 and 0.3 reads 1; 0 appears only when the time is used
        // up.
        if (countdownText != null) countdownText.Text = ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
    }

    static void ControlOff(VehicleController? car)
    {
        // The car may have been destroyed during the countdown, hence the liveness check here and
        // in ControlOn.
        if (car == null || !car.IsAlive) return;
        car.CanControl = false;
        car.SteerInput = 0f;
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        car.HandbrakeInput = 1f;
    }

    static void ControlOn(VehicleController? car)
    {
        if (car == null || !car.IsAlive) return;
        car.CanControl = true;
        // Releases both brakes that ControlOff applied; steering and throttle are not written and
        // keep their current values.
        car.BrakeInput = 0f;
        car.HandbrakeInput = 0f;
    }
}
