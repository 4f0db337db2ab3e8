/*
 * Drives an IVideoDecoder from frame callbacks and times its frames by the unscaled clock. Play
 * and Prepare only create the decoder and record what is wanted; Update polls it, raises
 * PrepareCompleted once Info appears, then runs BeginPlayback and, on each update, ShowDueFrames.
 * Holding a decoder is itself state: Prepare does nothing while there is one, so Url, Clip and
 * StartTime must be set before it, and Stop must come first to play something else. Event handlers
 * may call Stop or Play, so the code rechecks the decoder after an event or raises the event last.
 */
using Platform.Audio;
using Platform.Rendering;

namespace Platform.Services;

/// <summary>
/// With APIOnly, frames are still decoded, timed and counted and the events still come; only the
/// write to the texture is left out.
/// </summary>
public enum VideoRenderMode { RenderTexture, APIOnly }

public enum VideoAudioOutputMode { None, AudioSource }

/// <summary>A video file shipped with the game, played instead of a path when set.</summary>
public sealed class VideoClip(string path)
{
    public string OriginalPath { get; } = path;
}

/// <summary>
/// Plays a video file into a render texture and its sound through an audio source. Prepare reads the file's shape
/// off the main thread; Play decodes ahead and shows each frame when its time has come on the unscaled clock,
/// skipping late frames when asked. Every event is raised on the main thread in a frame callback.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    const string LogTag = "VideoPlayer";

    public string Url { get; set; } = "";
    public VideoClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool WaitForFirstFrame { get; set; } = true;
    public bool IsLooping { get; set; }
    public bool SkipOnDrop { get; set; } = true;
    /// <summary>The second playback begins at (read when the video is prepared).</summary>
    public double StartTime { get; set; }
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;
    public RenderTexture? TargetTexture { get; set; }
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.None;
    public ushort ControlledAudioTrackCount { get; set; }

    readonly Dictionary<ushort, AudioSource?> _audioTargets = new();
    readonly HashSet<ushort> _enabledTracks = new();

    public void SetTargetAudioSource(ushort track, AudioSource? source) => _audioTargets[track] = source;
    /// <summary>
    /// The enabled tracks and their targets are read in BeginPlayback, so a change made during
    /// playback waits for the next start. Only track 0 is looked up there.
    /// </summary>
    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (enabled) _enabledTracks.Add(track); else _enabledTracks.Remove(track);
    }

    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? Started;

    IVideoDecoder? _decoder;
    bool _preparing, _playRequested, _startedRaised, _ended;
    double _playStart;
    /// <summary>
    /// Frames taken from the decoder since playback began, skipped ones included. Time is built on
    /// it: with StartTime 10 and 25 frames per second, 50 frames give 12.
    /// </summary>
    long _framesShown;
    AudioClip? _soundClip;

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>
    /// The shape values are 0 until the decoder has read the file, and again after Stop or a
    /// failure, when there is no decoder.
    /// </summary>
    public int Width => _decoder?.Info?.Width ?? 0;
    public int Height => _decoder?.Info?.Height ?? 0;
    public double Length => _decoder?.Info?.Length ?? 0;
    public double FrameRate => _decoder?.Info?.FrameRate ?? 0;
    /// <summary>Seconds into the video of the frame shown last.</summary>
    public double Time => StartTime + (FrameRate > 0 ? _framesShown / FrameRate : 0);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Prepare()
    {
        if (_decoder != null) return;
        var path = Clip?.OriginalPath ?? Url;
        _decoder = VideoBackend.Of(World).CreateDecoder();
        // Must come before the decoder's Prepare; a later change of StartTime does not reach this
        // decoder.
        _decoder.SetStartTime(StartTime);
        _preparing = true;
        _decoder.Prepare(path);
    }

    /// <summary>
    /// Playback begins in a later Update, once the decoder has its Info. After a video has ended
    /// without looping, Stop is needed before it can play again, since it clears _ended and
    /// releases the old decoder.
    /// </summary>
    public void Play()
    {
        Prepare();
        _playRequested = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        _playRequested = false;
        ReleaseDecoder();
        IsPrepared = false;
        _startedRaised = false;
        _ended = false;
        _framesShown = 0;
    }

    protected internal override void Update()
    {
        var d = _decoder;
        if (d == null) return;
        // Checked ahead of Info, so a decoder that fails after preparing, even in mid-playback,
        // also ends in Fail.
        if (d.Error is { } error)
        {
            Fail(error);
            return;
        }
        if (_preparing && d.Info != null)
        {
            _preparing = false;
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
            // A PrepareCompleted handler may have stopped this player or started another video; d
            // is then released and must not be played.
            if (_decoder != d) return;
        }
        if (!IsPrepared || !_playRequested || _ended) return;
        if (!IsPlaying) BeginPlayback(d);
        ShowDueFrames(d);
    }

    void BeginPlayback(IVideoDecoder d)
    {
        IsPlaying = true;
        _playStart = World.Time.UnscaledTimeAsDouble;
        _framesShown = 0;
        AudioStreamBuffer? buffer = null;
        // Sound needs all three: the AudioSource mode, track 0 enabled and a target set for it.
        // Otherwise the decoder starts without a buffer and the video plays silently.
        var source = AudioOutputMode == VideoAudioOutputMode.AudioSource && _enabledTracks.Contains(0) && _audioTargets.TryGetValue(0, out var s) ? s : null;
        if (source != null && d.Info!.HasAudio)
        {
            const int rate = 48000;
            _soundClip = AudioClip.CreateStream("video sound", 2, rate, bufferSeconds: 2f);
            buffer = _soundClip.Stream;
            source.Clip = _soundClip;
            source.Loop = false;
            source.Play();
            d.Start(buffer, rate);
        }
        else d.Start(null, 0);
    }

    void ShowDueFrames(IVideoDecoder d)
    {
        var info = d.Info!;
        // Until the first frame is up the clock waits for it, so a slow decoder start costs no frames.
        if (!_startedRaised && WaitForFirstFrame) _playStart = World.Time.UnscaledTimeAsDouble;
        double elapsed = World.Time.UnscaledTimeAsDouble - _playStart;
        // The added 1 makes the first frame due at once. At 25 frames per second, 0.1 seconds
        // gives floor(2.5) + 1 = 3 frames due.
        long due = (long)Math.Floor(elapsed * info.FrameRate) + 1;
        byte[]? latest = null;
        while (_framesShown < due && d.TryTakeFrame(out var frame))
        {
            _framesShown++;
            latest = frame;
            // With skipping, all due frames that are ready are taken and only the newest is drawn.
            // Without it, one is taken per update, so a late video shows every frame but lags
            // behind the clock.
            if (!SkipOnDrop) break;
        }
        if (latest != null)
        {
            if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture != null)
                TargetTexture.WriteRgbaTopDown(latest, info.Width, info.Height);
            if (!_startedRaised)
            {
                _startedRaised = true;
                Started?.Invoke(this);
            }
        }
        // The Started handler may have replaced the decoder; the end of the old one must not end
        // the new playback.
        if (d.Finished && _decoder == d && !_ended)
        {
            if (IsLooping)
            {
                // A repeat uses a fresh decoder, so it begins at StartTime again and
                // PrepareCompleted is raised again. _startedRaised stays set, so Started is not.
                ReleaseDecoder();
                IsPrepared = false;
                IsPlaying = false;
                Prepare();
                _playRequested = true;
                LoopPointReached?.Invoke(this);
                return;
            }
            // State is settled before the event because a handler may start the next video at
            // once, as OnlineVideoPlayer does for its list; a write after the event would
            // overwrite the new playback's state.
            _ended = true;
            IsPlaying = false;
            LoopPointReached?.Invoke(this);
        }
    }

    void Fail(string error)
    {
        Log.Warn(LogTag, error);
        // Released before ErrorReceived, so a handler can call Play again and get a new decoder.
        ReleaseDecoder();
        _preparing = false;
        IsPlaying = false;
        IsPrepared = false;
        ErrorReceived?.Invoke(this, error);
    }

    void ReleaseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        // Marks the sound stream as complete, since the released decoder will add nothing more to
        // it.
        if (_soundClip?.Stream is { } stream) stream.Completed = true;
        _soundClip = null;
    }

    protected internal override void OnDestroy() => ReleaseDecoder();
}
