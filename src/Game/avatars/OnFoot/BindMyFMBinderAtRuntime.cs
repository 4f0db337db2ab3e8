/*
 * Keeps EnterExitNetwork.binderOverride pointing at the driver-presence binder of this phone's
 * car, so the get-out flow need not search for it. OnEnable starts one coroutine, which polls
 * TryBindOnce until it succeeds or the deadline passes and then, with keepWatching on, checks the
 * reference at a slower pace. TryBindOnce collects the tagged cars, lets PickBestFM choose one and
 * stores the binder found under it. The only state kept here is the running coroutine; the result
 * lives in the target.
 */
using System.Collections;
using System.Numerics;
using Game.Avatars.Gender;
using Game.Core.Ownership;
using Platform;
using Platform.Vehicle;

namespace Game.Avatars.OnFoot;

/// <summary>
/// Finds the own car's driver-presence binder for the get-out flow, within a deadline, and binds again whenever it
/// is lost. Only this phone's car is taken, so one phone never hides another player's driver.
/// </summary>
public sealed class BindMyFMBinderAtRuntime : Behaviour
{
    public EnterExitNetwork? target;
    public string fmTag = "FM";
    public bool preferCarThenClosest = true;
    public float timeoutSeconds = 12f;
    public float pollInterval = 0.25f;
    public bool keepWatching = true;
    public float watchInterval = 2f;
    public bool verbose;
    /// <summary>
    /// Stays set after the routine has ended by itself, so a new start needs OnDisable first.
    /// </summary>
    public Coroutine? _runner;

    protected override void Awake()
    {
        if (target == null) target = GetComponent<EnterExitNetwork>();
    }

    protected override void OnEnable()
    {
        _runner ??= StartCoroutine(BindRoutine());
    }

    protected override void OnDisable()
    {
        StopCoroutine(_runner);
        _runner = null;
    }

    IEnumerator BindRoutine()
    {
        // At least half a second is granted, so a timeoutSeconds of 0 still allows attempts until
        // 0.5 s. The defaults, 12 s at 0.25 s, give at most some 48.
        float deadline = Time.Now + MathF.Max(timeoutSeconds, 0.5f);
        while (Time.Now < deadline && !TryBindOnce()) yield return new WaitForSeconds(pollInterval);
        if (!keepWatching) yield break;
        while (true)
        {
            yield return new WaitForSeconds(watchInterval);
            if (target == null) yield break;
            if (target.binderOverride == null)
            {
                if (verbose) Log.Info("[BindMyFMBinder] Binder kopmuş görünüyor, yeniden bağlanıyor...");
                TryBindOnce();
            }
        }
    }

    public bool TryBindOnce()
    {
        if (target == null)
        {
            if (verbose) Log.Warn("[BindMyFMBinder] EnterExitNetwork yok.");
            return false;
        }
        // A set override counts as success and ends the polling; it is not replaced here,
        // whichever car it belongs to.
        if (target.binderOverride != null)
        {
            if (verbose) Log.Info("[BindMyFMBinder] binderOverride zaten atanmış.");
            return true;
        }
        if (!World.Tags.IsDefined(fmTag))
        {
            if (verbose) Log.Warn("[BindMyFMBinder] Tag bulunamadı: " + fmTag);
            return false;
        }
        var cars = GameObject.FindGameObjectsWithTag(fmTag);
        if (cars.Length == 0) return false;
        var fm = PickBestFM(cars);
        if (fm == null)
        {
            if (verbose) Log.Info("[BindMyFMBinder] Uygun FM bulunamadı.");
            return false;
        }
        var binder = fm.GetComponentInChildren<CarDriverOccupancyBinderNet>(true);
        if (binder == null)
        {
            if (verbose) Log.Info("[BindMyFMBinder] " + fm.Name + " altında CarDriverOccupancyBinderNet yok.");
            return false;
        }
        // The missing view is only reported: the binder is bound all the same, and
        // NotifyCarDriverPresence then sets it on this phone alone.
        if (LocalAuthority.FindView(binder.GameObject, ViewLookup.SelfParent) == null)
            Log.Error("[BindMyFMBinder] Binder üzerinde network view yok! RPC senkronu çalışmayabilir. Lütfen network view'ı binder ile AYNI objeye koy.");
        target.binderOverride = binder;
        if (verbose) Log.Info("[BindMyFMBinder] binderOverride -> " + binder.GameObject.Name + " (root: " + fm.Name + ")");
        return true;
    }

    /// <summary>
    /// This phone's car with a vehicle under it, else this phone's car. Another player's car is never chosen (the
    /// nearest-car fallbacks are kept for a car without a view, such as one offline).
    /// </summary>
    public GameObject? PickBestFM(GameObject[] cars)
    {
        var alive = cars.Where(c => c != null).ToList();
        bool HasVehicle(GameObject c) => c.GetComponentInChildren<VehicleController>(true) != null;
        bool Mine(GameObject c) => LocalAuthority.Owns(World, LocalAuthority.FindView(c));
        var own = alive.FirstOrDefault(c => Mine(c) && HasVehicle(c)) ?? alive.FirstOrDefault(Mine);
        if (own != null) return own;
        var viewless = alive.Where(c => LocalAuthority.FindView(c) == null).ToList();
        var pos = Transform.Position;
        // Squared distance gives the same order as distance. On a tie the lower index wins, so
        // squared distances 9, 4, 4 pick index 1.
        GameObject? Nearest(IEnumerable<GameObject> from) =>
            from.Select((c, i) => (c, i, d: Vector3.DistanceSquared(c.Transform.Position, pos))).OrderBy(x => x.d).ThenBy(x => x.i).Select(x => x.c).FirstOrDefault();
        // With the flag on, a viewless car with a vehicle 10 m away beats an empty one 2 m away;
        // with it off, or with no such vehicle, distance alone decides.
        return (preferCarThenClosest ? Nearest(viewless.Where(HasVehicle)) : null) ?? Nearest(viewless);
    }
}
