using Platform;
using Platform.Services;

namespace Game.Ambience.Media;

/// <summary>
/// Where the radio stations and the demo videos are: stored settings, each with a default that points at a stream
/// server on this machine (none is built in for the wider web). An address that is not http or https is ignored
/// in favour of its default.
/// </summary>
public static class MediaAddresses
{
    public const int StreamCount = 8;
    public const string StreamKeyPrefix = "RadioStream";
    public const string DemoVideoKeyPrefix = "DemoVideo";
    public const string DefaultServer = "http://127.0.0.1:8000/";

    /// <summary>Stream address n (1 to 8).</summary>
    public static string Stream(int n) => Read(StreamKeyPrefix + n, DefaultServer + "radio" + n);

    /// <summary>Demo video page n (1 or 2).</summary>
    public static string DemoVideo(int n) => Read(DemoVideoKeyPrefix + n, DefaultServer + "video" + n + ".html");

    /// <summary>Stores stream addresses from the first on; false (and nothing stored) when one is not http or https.</summary>
    public static bool StoreStreams(IReadOnlyList<string> urls) => Store(StreamKeyPrefix, urls, StreamCount);

    public static bool StoreDemoVideos(IReadOnlyList<string> urls) => Store(DemoVideoKeyPrefix, urls, 2);

    static bool Store(string prefix, IReadOnlyList<string> urls, int max)
    {
        if (urls.Count > max || urls.Any(u => !WebDownloader.TryParseWebUrl(u, out _))) return false;
        for (int i = 0; i < urls.Count; i++) PlayerPrefs.SetString(prefix + (i + 1), urls[i].Trim());
        PlayerPrefs.Save();
        return true;
    }

    static string Read(string key, string fallback)
    {
        var stored = PlayerPrefs.GetString(key, "");
        return WebDownloader.TryParseWebUrl(stored, out _) ? stored : fallback;
    }
}
