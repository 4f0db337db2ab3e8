using Platform.Audio;
using Platform.Rendering;

namespace Platform.Services.Video;

/// <summary>
/// Plays online videos: a page address is resolved to its media address (<see cref="VideoPageResolver"/>) off the
/// main thread, then played through the intro's video player (ffmpeg) on this object into
/// <see cref="TargetTexture"/>, its sound through <see cref="AudioSource"/>. It can start at a second, play a list
/// (the next one when a video ends, with <see cref="AutoPlayNext"/>), preload, or only resolve an address
/// (<see cref="LoadUrlsOnly"/>). <see cref="UrlReady"/> carries each resolved address; every event comes on the
/// main thread.
/// </summary>
public sealed class OnlineVideoPlayer : Behaviour
{
    const string LogTag = "OnlineVideo";

    public RenderTexture? TargetTexture { get; set; }
    public AudioSource? AudioSource { get; set; }
    public bool AutoPlayNext { get; set; }
    /// <summary>Resolve addresses and raise <see cref="UrlReady"/> without playing them.</summary>
    public bool LoadUrlsOnly { get; set; }

    public event Action<string>? UrlReady;
    /// <summary>The address that failed and why (not resolvable, not reachable, not playable).</summary>
    public event Action<string, string>? ErrorOccurred;
    public event Action? VideoStarted;
    public event Action? VideoEnded;

    VideoPlayer? _video;
    Task<VideoResolveResult>? _resolving;
    string _requested = "";
    bool _playWhenReady, _onlyResolve;
    double _startSecond;
    readonly List<string> _list = new();
    int _listIndex = -1;

    public VideoPlayer? Video => _video;
    /// <summary>The address last asked for, as it was given.</summary>
    public string? RequestedUrl => _requested.Length > 0 ? _requested : null;
    /// <summary>The media address in use, once resolved.</summary>
    public string? MediaUrl { get; private set; }
    public string? Error { get; private set; }
    public bool IsResolving => _resolving != null;
    public bool IsPlaying => _video is { IsPlaying: true };

    public void Play(string url) => Begin(url, 0, play: true, keepList: false);

    public void Play(string url, float startSecond) => Begin(url, startSecond, play: true, keepList: false);

    /// <summary>Plays the first of the list; with <see cref="AutoPlayNext"/> each end starts the next one.</summary>
    public void Play(IReadOnlyList<string> urls)
    {
        _list.Clear();
        _list.AddRange(urls);
        _listIndex = -1;
        PlayNextInList();
    }

    /// <summary>Resolves and prepares the video so that a later play starts at once; nothing is shown yet.</summary>
    public void PreLoadVideo(string url) => Begin(url, 0, play: false, keepList: false);

    /// <summary>Resolves the address only: <see cref="UrlReady"/> tells the media address, nothing plays.</summary>
    public void LoadUrl(string url)
    {
        Begin(url, 0, play: false, keepList: false);
        _onlyResolve = true;
    }

    /// <summary>Stops the video; an address still being resolved is forgotten.</summary>
    public void Stop()
    {
        _resolving = null;
        _video?.Stop();
    }

    void Begin(string url, double startSecond, bool play, bool keepList)
    {
        Stop();
        if (!keepList) { _list.Clear(); _listIndex = -1; }
        _requested = url;
        _startSecond = startSecond;
        _playWhenReady = play;
        _onlyResolve = false;
        Error = null;
        MediaUrl = null;
        _resolving = Task.Run(() => VideoPageResolver.ResolveAsync(url));
    }

    void PlayNextInList()
    {
        if (_list.Count == 0 || _listIndex + 1 >= _list.Count) return;
        _listIndex++;
        Begin(_list[_listIndex], 0, play: true, keepList: true);
    }

    protected internal override void Update()
    {
        if (_resolving is { IsCompleted: true } done)
        {
            _resolving = null;
            var result = done.Result;
            if (!result.Ok)
            {
                Fail(_requested, result.Error ?? "not resolvable");
                return;
            }
            MediaUrl = result.MediaUrl;
            UrlReady?.Invoke(MediaUrl!);
            if (LoadUrlsOnly || _onlyResolve || !IsAlive) return;
            StartVideo(MediaUrl!);
        }
    }

    void StartVideo(string media)
    {
        if (_video == null)
        {
            _video = GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();
            _video.PlayOnAwake = false;
            _video.ErrorReceived += (_, error) => Fail(MediaUrl ?? _requested, error);
            _video.Started += _ => VideoStarted?.Invoke();
            _video.LoopPointReached += _ => OnEnded();
        }
        _video.Stop();
        _video.Url = media;
        _video.StartTime = _startSecond;
        _video.RenderMode = VideoRenderMode.RenderTexture;
        _video.TargetTexture = TargetTexture;
        if (AudioSource != null)
        {
            _video.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            _video.ControlledAudioTrackCount = 1;
            _video.EnableAudioTrack(0, true);
            _video.SetTargetAudioSource(0, AudioSource);
        }
        else _video.AudioOutputMode = VideoAudioOutputMode.None;
        if (_playWhenReady) _video.Play();
        else _video.Prepare();
    }

    void OnEnded()
    {
        VideoEnded?.Invoke();
        if (AutoPlayNext) PlayNextInList();
    }

    void Fail(string url, string error)
    {
        Error = error;
        Log.Warn(LogTag, $"{url}: {error}");
        ErrorOccurred?.Invoke(url, error);
    }

    protected internal override void OnDestroy() => Stop();
}
