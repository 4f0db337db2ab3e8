using Platform.Audio;

namespace Platform.Services.Radio;

public enum RadioAudioFormat { MP3 }

/// <summary>A station: what it is called, where its stream is, how it is encoded. The address may be changed in place.</summary>
public sealed class RadioStation(string name, string url, RadioAudioFormat format = RadioAudioFormat.MP3)
{
    public string Name { get; set; } = name;
    public string Url { get; set; } = url;
    public RadioAudioFormat Format { get; set; } = format;
}

/// <summary>What the station says is playing now.</summary>
public sealed record RadioRecord(string Info, string? StationName);

/// <summary>
/// Plays internet radio: an HTTP MP3 stream of the current station, decoded on a worker thread into a streaming
/// clip on this object's audio source. Playback starts once <see cref="PrebufferSeconds"/> of sound are held;
/// when the buffer runs dry it pauses and says so (buffering started) and carries on when it has refilled
/// (buffering ended). A connection that takes longer than <see cref="ConnectTimeout"/>, or a stream that sends
/// nothing for <see cref="ReadTimeout"/>, ends playback with <see cref="Error"/> set. Every event is raised on
/// the main thread, from the frame callback.
/// </summary>
public sealed class InternetRadioPlayer : Behaviour
{
    const string LogTag = "InternetRadio";

    enum State { Stopped, Connecting, Buffering, Playing, Rebuffering }

    public RadioStation? Station { get; set; }
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(8);
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public float PrebufferSeconds { get; set; } = 0.5f;

    /// <summary>Station name and the buffer's fill in percent.</summary>
    public event Action<string, int>? BufferingStarted;
    public event Action<string, int>? BufferingEnded;
    public event Action<string, int>? AudioStarted;
    /// <summary>The stream ended (the station closed it) or failed; <see cref="Error"/> tells which.</summary>
    public event Action<string, string?>? PlaybackEnded;

    RadioStreamWorker? _worker;
    AudioSource? _source;
    State _state;
    float _volume = 1f;
    string _playingName = "";

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (_source != null) _source.Volume = _volume;
        }
    }

    /// <summary>Sound of the station is being heard (not while connecting or buffering).</summary>
    public bool IsPlaying => _state == State.Playing;
    public bool IsBuffering => _state is State.Connecting or State.Buffering or State.Rebuffering;
    /// <summary>The current record, once the station has named one; null before and while stopped.</summary>
    public RadioRecord? CurrentRecord { get; private set; }
    public string? Error { get; private set; }
    public AudioSource? Source => _source;

    public void Play()
    {
        Stop();
        if (Station == null) { Log.Warn(LogTag, "no station set"); return; }
        Error = null;
        _playingName = Station.Name;
        _worker = RadioStreamWorker.Start(Station.Url, ConnectTimeout, ReadTimeout);
        _state = State.Connecting;
    }

    public void Stop()
    {
        _worker?.Dispose();
        _worker = null;
        if (_source != null)
        {
            _source.Stop();
            _source.Clip = null;
        }
        _state = State.Stopped;
        CurrentRecord = null;
    }

    protected internal override void Update()
    {
        var w = _worker;
        if (w == null) return;
        w.Drained();
        if (w.Title is { } title && CurrentRecord?.Info != title) CurrentRecord = new RadioRecord(title, w.StationName);
        var buffer = w.Buffer;
        switch (_state)
        {
            case State.Connecting:
                if (buffer != null)
                {
                    AttachSource(buffer, w.SampleRate);
                    _state = State.Buffering;
                    BufferingStarted?.Invoke(_playingName, Percent(buffer, w));
                }
                break;
            case State.Buffering:
            case State.Rebuffering:
                if (buffer != null && (buffer.AvailableFrames >= PrebufferSeconds * w.SampleRate || (w.Completed && buffer.AvailableFrames > 0)))
                {
                    bool first = _state == State.Buffering;
                    _state = State.Playing;
                    if (first) _source!.Play(); else _source!.UnPause();
                    if (first) AudioStarted?.Invoke(_playingName, 100);
                    else BufferingEnded?.Invoke(_playingName, 100);
                }
                break;
            case State.Playing:
                if (buffer!.AvailableFrames == 0 && !w.Completed)
                {
                    _state = State.Rebuffering;
                    _source!.Pause();
                    BufferingStarted?.Invoke(_playingName, 0);
                }
                break;
        }
        if (w.Completed && (buffer == null || buffer.AvailableFrames == 0)) End(w);
    }

    void End(RadioStreamWorker w)
    {
        Error = w.Error;
        if (Error != null) Log.Warn(LogTag, $"{_playingName}: {Error}");
        else Log.Info(LogTag, $"{_playingName}: the stream ended");
        Stop();
        PlaybackEnded?.Invoke(_playingName, Error);
    }

    void AttachSource(AudioStreamBuffer buffer, int rate)
    {
        // Its own source: others on the object (a noise between stations) are left to their owners.
        _source ??= GameObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.SpatialBlend = 0f;
        _source.Loop = false;
        _source.Volume = _volume;
        _source.Clip = AudioClip.CreateStream("radio " + _playingName, buffer, rate);
    }

    int Percent(AudioStreamBuffer b, RadioStreamWorker w)
        => (int)Math.Clamp(100f * b.AvailableFrames / Math.Max(1f, w.SampleRate * PrebufferSeconds), 0, 100);

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
