namespace Platform.Services;

/// <summary>What a video file holds, as its decoder found it.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, bool HasAudio);

/// <summary>
/// A video file being decoded off the main thread. <see cref="Prepare"/> starts reading the file's shape; once
/// <see cref="Info"/> or <see cref="Error"/> is set, <see cref="Start"/> begins decoding frames (RGBA, top row
/// first) and, when given a buffer, sound. Every member but Prepare and Start may be read from the main thread at
/// any time.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    void Prepare(string path);
    VideoInfo? Info { get; }
    string? Error { get; }
    void Start(Audio.AudioStreamBuffer? audio, int sampleRate);
    /// <summary>The next decoded frame in order, or false when none is ready yet.</summary>
    bool TryTakeFrame(out byte[] rgba);
    /// <summary>Decoding ended and every frame has been taken.</summary>
    bool Finished { get; }
    /// <summary>Where <see cref="Start"/> begins, in seconds; a decoder that cannot seek starts from the beginning.</summary>
    void SetStartTime(double seconds) { }
}

/// <summary>Which decoder a world's video players use; tests put in their own.</summary>
public sealed class VideoBackend
{
    static readonly object Key = new();

    VideoBackend() => CreateDecoder = () => new FfmpegVideoDecoder(FfmpegProgram);

    public static VideoBackend Of(World world) => world.GetSlot(Key, () => new VideoBackend());

    /// <summary>The ffmpeg program the default decoder starts (a name on PATH or a full path).</summary>
    public string FfmpegProgram { get; set; } = "ffmpeg";

    public Func<IVideoDecoder> CreateDecoder { get; set; }
}
