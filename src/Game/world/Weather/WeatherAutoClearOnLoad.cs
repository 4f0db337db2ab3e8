/*
 * Awake decides whether this helper is a newcomer, which then stays passive, or the one in charge,
 * which picks a manager and removes the others. The one in charge listens for scene loads while
 * enabled; enabling and each load both start ApplyClearNextFrame, which waits and then calls
 * ForceClearWeather. That step looks the manager up again if it has gone, chooses the clear type
 * by name and ends with the particle objects.
 */
using System.Collections;
using Platform;
using Platform.Rendering;
using Platform.Services;

namespace Game.Ambience.Weather;

/// <summary>
/// Every scene begins clear: after each load (and when first enabled) the clear weather type is forced, the
/// weather system's saved entry is forgotten and the precipitation objects are switched off. Keeps one manager.
/// </summary>
public sealed class WeatherAutoClearOnLoad : Behaviour
{
    const string LogTag = "[WeatherAutoClearOnLoad] ";

    public string clearWeatherName = "Clear";
    public int fallbackClearIndex;
    public bool forceDontDestroy = true;
    public bool enforceSingleWeather = true;
    public bool deleteSavedWeatherKey = true;
    public bool cleanupPrecipitations = true;
    public string[] precipKeywords = ["rain", "snow", "hail", "sleet", "drizzle", "mist", "fog"];
    public bool logInfo = true;

    WeatherManager? mgr;
    /// <summary>
    /// Set once in Awake; OnEnable and OnDisable both test it, so a newcomer neither subscribes nor
    /// unsubscribes.
    /// </summary>
    bool _newcomer;

    protected override void Awake()
    {
        // A scene that brings its own weather set meets the helper kept from an earlier scene. Two helpers would
        // each keep their own manager and destroy the other's, leaving none: the kept one decides alone.
        _newcomer = FindObjectsOfType<WeatherAutoClearOnLoad>(includeInactive: true)
            .Any(o => !ReferenceEquals(o, this) && o.IsAlive && ReferenceEquals(o.GameObject.Scene, World.Scenes.PersistentScene));
        if (_newcomer) return;
        mgr = GetComponent<WeatherManager>() ?? WeatherManager.Instance;
        if (forceDontDestroy)
        {
            // Moves the object to the persistent scene, which is where a helper in a later scene
            // looks for one already kept.
            DontDestroyOnLoad(GameObject);
            if (mgr != null) mgr.DontDestroyManager = true;
        }
        if (enforceSingleWeather) EnsureSingleWeather();
    }

    protected override void OnEnable()
    {
        if (_newcomer) return;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        StartCoroutine(ApplyClearNextFrame());
    }

    protected override void OnDisable()
    {
        if (!_newcomer) World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    void EnsureSingleWeather()
    {
        var all = FindObjectsOfType<WeatherManager>(includeInactive: true).Where(m => m.IsAlive).ToArray();
        if (all.Length < 2) return;
        // Prefers the manager already held, so one carried over wins against one the new scene
        // brings; without it the first found stays.
        var keep = mgr != null && mgr.IsAlive ? mgr : all[0];
        foreach (var m in all)
            if (!ReferenceEquals(m, keep)) Destroy(m.GameObject);
        if (logInfo) Log.Info(string.Format(LogTag + "Birden çok Weather bulundu, teke düşürüldü ({0} -> 1).", all.Length));
    }

    void OnSceneLoaded(Scene scene, Platform.LoadSceneMode mode)
    {
        if (enforceSingleWeather) EnsureSingleWeather();
        StartCoroutine(ApplyClearNextFrame());
    }

    IEnumerator ApplyClearNextFrame()
    {
        // Lets a whole frame pass and then waits for the end of the next, so start-up code of the
        // new scene running in that time cannot overwrite the clear weather.
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        ForceClearWeather();
    }

    void ForceClearWeather()
    {
        if (mgr == null || !mgr.IsAlive) mgr = WeatherManager.Instance;
        if (mgr == null) return;
        if (deleteSavedWeatherKey) PlayerPrefs.DeleteKey(WeatherManager.SavedWeatherKey);
        int index = FindClearIndex();
        // No type matched or the list is not available, so the configured index is used as it
        // stands, without a range check here.
        if (index < 0) index = fallbackClearIndex;
        if (mgr.Weather != null)
        {
            mgr.Weather.ChangeWeatherInstant(index);
            if (logInfo) Log.Info(string.Format(LogTag + "Weather -> CLEAR (index {0}).", index));
        }
        if (cleanupPrecipitations) KillPrecipitations();
    }

    int FindClearIndex()
    {
        var types = mgr?.Weather?.Settings?.WeatherTypes;
        if (types == null) return -1;
        string want = clearWeatherName.ToLowerInvariant();
        for (int i = 0; i < types.Count; i++)
        {
            var t = types[i];
            if (t == null) continue;
            string name = string.IsNullOrEmpty(t.Name) ? t.ToString() : t.Name;
            // A part of the name is enough and case is ignored: "Clear" also matches "Partly
            // clear", and the first match in the list wins.
            if (name.ToLowerInvariant().Contains(want, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    void KillPrecipitations()
    {
        if (mgr == null) return;
        // Searches only below the manager's object, inactive children included, and switches off
        // the whole object, so anything nested under it goes too.
        foreach (var ps in mgr.GetComponentsInChildren<ParticleSystem>(true))
            if (WeatherFollow.NameMatches(ps.GameObject.Name, precipKeywords, lowerFilters: false)) ps.GameObject.SetActive(false);
        if (logInfo) Log.Info(LogTag + "Precipitation PS'leri kapatıldı.");
    }
}
