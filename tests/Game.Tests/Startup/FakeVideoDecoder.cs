using Platform.Audio;
using Platform.Services;

namespace Game.Tests.Startup;

/// <summary>A decoder the test drives: it prepares, fails, gives frames or stays silent when told.</summary>
sealed class FakeVideoDecoder : IVideoDecoder
{
    public VideoInfo? Info { get; set; }
    public string? Error { get; set; }
    public int FramesLeft { get; set; }
    public bool Started { get; private set; }
    /// <summary>Frames are held back while set (a player that plays but shows nothing).</summary>
    public bool Stall { get; set; }

    public void Prepare(string path) { }
    public void Start(AudioStreamBuffer? audio, int sampleRate) => Started = true;

    public bool TryTakeFrame(out byte[] rgba)
    {
        rgba = [];
        if (!Started || Stall || FramesLeft <= 0 || Info == null) return false;
        FramesLeft--;
        rgba = new byte[Info.Width * Info.Height * 4];
        return true;
    }

    public bool Finished => Started && !Stall && FramesLeft <= 0;
    public void Dispose() { }
}
