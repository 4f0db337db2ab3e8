using System.Collections;
using Platform;
using Platform.Services;

namespace Game.Flow.Menu;

/// <summary>
/// Shows the offline notice while a public page cannot be reached: probes every few seconds without holding up a
/// frame; any failure (no network, refused, time-out) counts as offline.
/// </summary>
public sealed class InternetConnectionCheck : Behaviour
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(4);

    public GameObject? targetObject;
    public float checkInterval = 5f;
    /// <summary>The page probed; a setting of the scene.</summary>
    public string probeUrl = "https://www.example.com/";

    /// <summary>The probe in flight, if any: its result shows in the frame after it completes.</summary>
    public Task<bool>? PendingProbe { get; private set; }

    protected override void OnEnable() => StartCoroutine(Loop());

    IEnumerator Loop()
    {
        while (true)
        {
            var probe = PendingProbe = WebDownloader.ProbeAsync(probeUrl, ProbeTimeout);
            while (!probe.IsCompleted) yield return null;
            PendingProbe = null;
            bool online = probe.IsCompletedSuccessfully && probe.Result;
            if (targetObject != null) targetObject.SetActive(!online);
            yield return new WaitForSecondsRealtime(checkInterval);
        }
    }
}
