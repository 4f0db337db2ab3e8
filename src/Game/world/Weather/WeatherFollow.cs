using Platform;
using Platform.Rendering;
using Platform.Services;

namespace Game.Ambience.Weather;

/// <summary>What the two precipitation tuners share: the point they measure from and their name test.</summary>
static class WeatherFollow
{
    /// <summary>The set target; else the manager's follow transform, its camera, or the manager; else the main camera or the tuner.</summary>
    public static Transform Resolve(Transform? set, WeatherManager? manager, Transform own)
    {
        if (set != null) return set;
        if (manager != null) return manager.FollowTransform ?? manager.Camera?.Transform ?? manager.Transform;
        return Camera.Main?.Transform ?? own;
    }

    /// <summary>
    /// Whether the lower-cased name contains one of the filters; with <paramref name="lowerFilters"/> the filters are
    /// lower-cased too, else they are compared as written.
    /// </summary>
    public static bool NameMatches(string name, string[] filters, bool lowerFilters)
    {
        var lower = name.ToLowerInvariant();
        foreach (var f in filters)
        {
            if (string.IsNullOrEmpty(f)) continue;
            if (lower.Contains(lowerFilters ? f.ToLowerInvariant() : f, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
