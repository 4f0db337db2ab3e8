using System.Collections;
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Ambience.Music;

/// <summary>
/// A playlist heard from one point: full volume within the inner radius, silent at the outer one, one track after
/// another in a loop. With a zone collider the music fades in while the listener is inside it and out when it leaves.
/// A track's end is timed on the real clock by its nominal length, whatever the pitch.
/// </summary>
public sealed class MobileMusicZonePlaylist : Behaviour
{
    public AudioClip?[] tracks = [];
    public bool playOnStart = true;
    public float baseVolume = 1f;
    public float pitch = 1f;
    public float innerRadius = 2f;
    public float maxRadius = 10f;
    public AudioRolloffMode rolloff = AudioRolloffMode.Linear;
    public bool useZoneCollider;
    public Collider? zoneCollider;
    public Transform? listenerOverride;
    public float zoneFadeTime = 0.2f;
    public Color innerColor = new(0f, 1f, 0f, 0.08f);
    public Color outerColor = new(1f, 0f, 0f, 0.08f);
    public Color ringColor = new(1f, 1f, 1f, 0.35f);

    AudioSource? _source;
    int _index;
    Coroutine? _advance;
    float _targetVolume;
    Transform? _listener;

    public int TrackIndex => _index;
    public AudioSource? Source => _source;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        ApplyAudio3D();
    }

    /// <summary>What the editor does when the component is first added: the source waits for the playlist.</summary>
    public void Reset()
    {
        var s = GetComponent<AudioSource>();
        if (s == null) return;
        s.PlayOnAwake = false;
        s.Loop = false;
    }

    /// <summary>Also what a settings change in the editor re-runs.</summary>
    public void ApplyAudio3D()
    {
        if (_source == null) return;
        _source.SpatialBlend = 1f;
        _source.RolloffMode = rolloff;
        _source.MinDistance = MathF.Max(0f, innerRadius);
        _source.MaxDistance = MathF.Max(_source.MinDistance + 0.01f, maxRadius);
        _source.DopplerLevel = 0f;
    }

    protected override void Start()
    {
        _listener = listenerOverride != null ? listenerOverride : FindObjectOfType<AudioListener>()?.Transform;
        _targetVolume = baseVolume;
        if (playOnStart && tracks.Length > 0) StartPlaylist();
    }

    public void StartPlaylist()
    {
        if (tracks.Length == 0) return;
        _index = Math.Clamp(_index, 0, tracks.Length - 1);
        PlayIndex(_index);
    }

    public void Next()
    {
        if (tracks.Length == 0) return;
        _index = (_index + 1) % tracks.Length;
        PlayIndex(_index);
    }

    void PlayIndex(int i)
    {
        if (_advance != null) StopCoroutine(_advance);
        _advance = null;
        var clip = tracks[i];
        if (_source == null) return;
        _source.Clip = clip;
        _source.Volume = _targetVolume;
        _source.Pitch = pitch;
        _source.Loop = false;
        _source.Play();
        _advance = StartCoroutine(AdvanceWhenDone(clip?.Length ?? 0f));
    }

    IEnumerator AdvanceWhenDone(float length)
    {
        float t = 0f;
        while (t < length)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
        }
        Next();
    }

    protected override void Update()
    {
        if (useZoneCollider && zoneCollider != null)
        {
            var point = _listener != null && _listener.IsAlive ? _listener.Position
                : Camera.Main?.Transform.Position ?? Transform.Position;
            float wanted = IsPointInside(zoneCollider, point) ? baseVolume : 0f;
            float k = zoneFadeTime <= 0f ? 1f : Mathf.Clamp01(Time.DeltaTime / zoneFadeTime);
            _targetVolume += (wanted - _targetVolume) * k;
        }
        else _targetVolume = baseVolume;
        if (_source != null) _source.Volume = _targetVolume;
    }

    static bool IsPointInside(Collider c, Vector3 p) => Vector3.DistanceSquared(c.ClosestPoint(p), p) < 0.0001f;
}
