using System.Collections;
using Game.Ambience.Media;
using Platform;
using Platform.Services.Video;
using Platform.UI;

namespace Game.Ambience.Video;

/// <summary>
/// The control over the online video player: finds the address field by tag (retrying while the field is not
/// there yet) and plays what is typed, from the start or from second 10; preloads, resolves for a custom player,
/// or plays the two demo videos as a list.
/// </summary>
public sealed class YoutubeDemoScript : Behaviour
{
    const string LogTag = "[YoutubeDemoScript] ";
    public const float StartSecond = 10f;

    public OnlineVideoPlayer? player;
    public OnlineVideoCustomPlayer? customPlayer;
    public string urlTag = "urltag";
    public bool autoFindUrlInput = true;
    public float retryIntervalSeconds = 0.25f;
    public int maxRetries = 40;
    public InputField? urlInput;
    /// <summary>The second kind of field the control accepts; read only when <see cref="urlInput"/> is not set.</summary>
    public InputField? textUrlInput;

    /// <summary>The demo video pages (stored settings).</summary>
    public static string DemoAddress1 => MediaAddresses.DemoVideo(1);
    public static string DemoAddress2 => MediaAddresses.DemoVideo(2);

    protected override void Awake()
    {
        TryAutoWireUrlInputOnce();
        player ??= GetComponentInChildren<OnlineVideoPlayer>(includeInactive: true);
        customPlayer ??= GetComponentInChildren<OnlineVideoCustomPlayer>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (autoFindUrlInput && urlInput == null && textUrlInput == null && maxRetries > 0) StartCoroutine(Co_FindUrlInputWhenReady());
    }

    IEnumerator Co_FindUrlInputWhenReady()
    {
        int tries = 0;
        while (urlInput == null && textUrlInput == null && tries < maxRetries)
        {
            TryAutoWireUrlInputOnce();
            if (urlInput != null || textUrlInput != null)
            {
                Log.Info(LogTag + "URL input bulundu.");
                yield break;
            }
            tries++;
            yield return new WaitForSeconds(retryIntervalSeconds);
        }
        if (urlInput == null && textUrlInput == null)
            Log.Warn(LogTag + "URL input bulunamadı. Tag: " + urlTag + ". Objenin sahnede olduğundan ve tag'in doğru olduğundan emin ol.");
    }

    void TryAutoWireUrlInputOnce()
    {
        if (!autoFindUrlInput || urlInput != null || textUrlInput != null) return;
        var go = FindWithTagIncludingInactive(urlTag);
        if (go == null) return;
        var field = go.GetComponent<InputField>();
        if (field != null) urlInput = field;
    }

    /// <summary>The first object of a loaded scene with the tag, inactive ones included; templates are not searched.</summary>
    public static GameObject? FindWithTagIncludingInactive(string tag)
    {
        if (string.IsNullOrEmpty(tag) || !World.Require().Tags.IsDefined(tag)) return null;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag, includeInactive: true))
            if (go.IsAlive && !go.IsAsset && go.Scene != null) return go;
        return null;
    }

    string GetUrlText() => urlInput != null ? urlInput.Text : textUrlInput != null ? textUrlInput.Text : "";

    /// <summary>Back to plain playing; false (with a warning) when there is no player to control.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(player))]
    bool Reset()
    {
        if (player == null)
        {
            Log.Warn(LogTag + "Video oynatıcısı yok.");
            return false;
        }
        player.LoadUrlsOnly = false;
        if (customPlayer != null) player.UrlReady -= customPlayer.Play;
        return true;
    }

    public void PlayFromUrlField()
    {
        if (!Reset()) return;
        var url = GetUrlText();
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warn(LogTag + "URL boş, oynatılmadı.");
            return;
        }
        player.Play(url);
    }

    public void PlayFromUrlFieldStartingAt()
    {
        if (!Reset()) return;
        var url = GetUrlText();
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warn(LogTag + "URL boş, baştan başlatılamadı.");
            return;
        }
        player.Play(url, StartSecond);
    }

    public void PreLoadTheVideoOnly()
    {
        if (!Reset()) return;
        player.PreLoadVideo(DemoAddress1);
    }

    public void LoadUrlForACustomPlayer()
    {
        if (!Reset()) return;
        if (customPlayer != null) player.UrlReady += customPlayer.Play;
        player.LoadUrl(DemoAddress1);
    }

    public void PlayCustomPlaylist()
    {
        if (!Reset()) return;
        player.AutoPlayNext = true;
        player.Play([DemoAddress1, DemoAddress2]);
    }
}
