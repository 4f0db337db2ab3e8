using Platform.Audio;
using Platform.Rendering;

namespace Platform.Services.Video;

/// <summary>
/// A player of already resolved media addresses (what <see cref="OnlineVideoPlayer.UrlReady"/> carries): plays
/// each address it is given through a video player of its own object.
/// </summary>
public sealed class OnlineVideoCustomPlayer : Behaviour
{
    public RenderTexture? TargetTexture { get; set; }
    public AudioSource? AudioSource { get; set; }
    public string? LastUrl { get; private set; }

    public void Play(string url)
    {
        if (!WebDownloader.TryParseWebUrl(url, out var uri))
        {
            Log.Warn("OnlineVideoCustomPlayer", "only http and https addresses are played: " + url);
            return;
        }
        LastUrl = uri.AbsoluteUri;
        var video = GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();
        video.Stop();
        video.PlayOnAwake = false;
        video.Url = LastUrl;
        video.TargetTexture = TargetTexture;
        if (AudioSource != null)
        {
            video.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            video.EnableAudioTrack(0, true);
            video.SetTargetAudioSource(0, AudioSource);
        }
        video.Play();
    }
}
