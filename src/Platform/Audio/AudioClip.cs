namespace Platform.Audio;

/// <summary>
/// Sound data: interleaved float samples (-1..1) at a sample rate, made in code or decoded from WAV, Ogg Vorbis or
/// MP3 bytes; or a stream that a producer (radio, video) fills while it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[] _data;

    AudioClip(string name, int frames, int channels, int frequency, AudioStreamBuffer? stream) : base(World.Current)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be 1000..384000 Hz.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = Math.Max(0, frames);
        _data = stream == null ? new float[Samples * channels] : Array.Empty<float>();
        Stream = stream;
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }
    public float Length => Stream != null ? float.PositiveInfinity : Samples / (float)Frequency;
    /// <summary>Set for streaming clips: the buffer their producer writes into.</summary>
    public AudioStreamBuffer? Stream { get; }
    public bool IsStreaming => Stream != null;

    internal ReadOnlySpan<float> Data => _data;

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
        => new(name, lengthSamples, channels, frequency, null);

    /// <summary>A clip from interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency, null);
        Array.Copy(interleaved, c._data, c._data.Length);
        return c;
    }

    /// <summary>A mono clip whose samples a function of time (seconds) gives.</summary>
    public static AudioClip Generate(string name, float seconds, Func<float, float> wave, int frequency = 44100)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds * frequency));
        var c = new AudioClip(name, n, 1, frequency, null);
        for (int i = 0; i < n; i++) c._data[i] = Math.Clamp(wave(i / (float)frequency), -1f, 1f);
        return c;
    }

    /// <summary>A sine tone with short fades at both ends so it starts and stops without a click.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float amplitude = 0.5f, int frequency = 44100)
        => Generate(name, seconds, t =>
        {
            float fade = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.01f);
            return amplitude * fade * MathF.Sin(2f * MathF.PI * hertz * t);
        }, frequency);

    /// <summary>A clip that plays what a producer writes into its buffer (radio, video sound).</summary>
    public static AudioClip CreateStream(string name, int channels, int frequency, float bufferSeconds = 2f)
        => new(name, 0, channels, frequency, new AudioStreamBuffer(channels, Math.Max(1024, (int)(bufferSeconds * frequency))));

    /// <summary>A clip that plays a buffer its producer made already (a decoder that learnt the rate from its data).</summary>
    public static AudioClip CreateStream(string name, AudioStreamBuffer buffer, int frequency)
        => new(name, 0, buffer.Channels, frequency, buffer);

    /// <summary>Decodes WAV, Ogg Vorbis or MP3 bytes; the format is told by the data, not the name.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        var (samples, channels, rate) = AudioDecoder.Decode(data);
        return FromSamples(name, samples, channels, rate);
    }

    public static AudioClip Load(string path) => Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Copies samples out from a frame offset (wrapping round the clip's end).</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (Stream != null || _data.Length == 0) return false;
        int start = ((offsetSamples % Samples) + Samples) % Samples * Channels;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = _data[(start + i) % _data.Length];
        return true;
    }

    /// <summary>Copies samples in from a frame offset (wrapping round the clip's end).</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (Stream != null || _data.Length == 0) return false;
        int start = ((offsetSamples % Samples) + Samples) % Samples * Channels;
        for (int i = 0; i < data.Length; i++) _data[(start + i) % _data.Length] = data[i];
        return true;
    }
}

/// <summary>
/// A bounded queue of interleaved samples between a producer thread (a decoder) and the mixer. Writing more than
/// fits drops the oldest samples; reading from an empty buffer gives silence and counts an underrun.
/// </summary>
public sealed class AudioStreamBuffer
{
    readonly float[] _ring;
    readonly object _gate = new();
    int _read, _count;

    public AudioStreamBuffer(int channels, int capacityFrames)
    {
        Channels = channels;
        _ring = new float[capacityFrames * channels];
    }

    public int Channels { get; }
    public int CapacityFrames => _ring.Length / Channels;
    public int Underruns { get; private set; }
    /// <summary>The producer has no more to give; the source stops once the buffer is empty.</summary>
    public bool Completed { get; set; }

    public int AvailableFrames
    {
        get { lock (_gate) return _count / Channels; }
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        lock (_gate)
        {
            foreach (var s in interleaved)
            {
                int write = (_read + _count) % _ring.Length;
                _ring[write] = s;
                if (_count < _ring.Length) _count++;
                else _read = (_read + 1) % _ring.Length;
            }
        }
    }

    /// <summary>Reads whole frames; what is missing is filled with silence.</summary>
    internal int Read(Span<float> into)
    {
        lock (_gate)
        {
            int n = Math.Min(into.Length, _count);
            n -= n % Channels;
            for (int i = 0; i < n; i++) into[i] = _ring[(_read + i) % _ring.Length];
            _read = (_read + n) % _ring.Length;
            _count -= n;
            if (n < into.Length)
            {
                into[n..].Clear();
                if (!Completed) Underruns++;
            }
            return n / Channels;
        }
    }

    public void Clear()
    {
        lock (_gate) { _read = 0; _count = 0; }
    }
}
