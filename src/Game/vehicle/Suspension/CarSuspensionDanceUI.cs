/*
 * Binds the panel to one dance component when it is enabled, and if no car is found yet, retries
 * in a coroutine until Bind succeeds, the tries run out or the panel is disabled. The buttons pass
 * their pattern number through Toggle to the bound dance.
 */
using System.Collections;
using Game.Core.Ownership;
using Platform;
using Platform.Vehicle;

namespace Game.Vehicle.Suspension;

/// <summary>The dance panel's three buttons: finds the own car's dance (adding one when the car has none) and toggles a pattern.</summary>
public sealed class CarSuspensionDanceUI : Behaviour
{
    public string fmTag = OwnCar.Tag;
    public bool autoAddDanceIfMissing = true;
    public float retryInterval = 0.5f;
    public bool retryForever = true;
    /// <summary>
    /// Counts only when retryForever is off; 20 tries at 0.5 seconds give up after about 10
    /// seconds.
    /// </summary>
    public int maxRetries = 20;
    public CarSuspensionDance? dance;
    Coroutine? _bindRoutine;

    protected override void OnEnable()
    {
        if (!Bind()) _bindRoutine = StartCoroutine(BindLoop());
    }

    protected override void OnDisable()
    {
        if (_bindRoutine != null) StopCoroutine(_bindRoutine);
        _bindRoutine = null;
    }

    IEnumerator BindLoop()
    {
        for (int tries = 0; dance == null && (retryForever || tries < maxRetries); tries++)
        {
            yield return new WaitForSeconds(retryInterval);
            if (Bind()) break;
        }
        _bindRoutine = null;
    }

    public void ForceRebind() => Bind();

    /// <summary>
    /// Returns true once a dance is held. With no car found it returns early and leaves the
    /// previous binding as it was.
    /// </summary>
    bool Bind()
    {
        var go = CarObject();
        if (go == null) return false;
        dance = go.GetComponent<CarSuspensionDance>() ?? go.GetComponentInChildren<CarSuspensionDance>(true) ?? go.GetComponentInParent<CarSuspensionDance>(true);
        if (dance == null && autoAddDanceIfMissing) dance = go.AddComponent<CarSuspensionDance>();
        // The dance's own Awake looks for a controller only on its own object; this search also
        // covers parents and children.
        if (dance != null && dance.car == null)
        {
            dance.car = go.GetComponent<VehicleController>() ?? go.GetComponentInParent<VehicleController>(true) ?? go.GetComponentInChildren<VehicleController>(true);
            if (dance.car == null) Log.Warn("[CarSuspensionDanceUI] FM taglı objede araç kontrolcüsü bulunamadı.");
        }
        return dance != null;
    }

    GameObject? CarObject()
    {
        var tagged = GameObject.FindGameObjectsWithTag(fmTag);
        // A car whose view belongs to this phone wins over everything else. Offline, the first
        // active tagged car will do.
        foreach (var go in tagged)
            if (LocalAuthority.FindView(go, ViewLookup.SelfParent) is { IsMine: true }) return go;
        // Online, another player's car is never this panel's.
        if (!LocalAuthority.IsOnline(World))
            foreach (var go in tagged)
                if (go.ActiveInHierarchy) return go;
        // Last resort, online too; null here makes Bind fail and the retry go on.
        return VehicleSceneManager.Instance?.ActivePlayerVehicle?.GameObject;
    }

    void Toggle(int mode)
    {
        if (dance == null) Bind();
        else dance.ToggleDance(mode);
    }

    public void ToggleDance1() => Toggle(1);
    public void ToggleDance2() => Toggle(2);
    public void ToggleDance3() => Toggle(3);
}
