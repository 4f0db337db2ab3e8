using Platform;
using Platform.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays a world's sound on the machine's sound device: the platform mixes all its sources in managed code into
/// one stereo float stream, which this layer hands to the device as it drains. Without a device the game runs
/// silent (mixing and keeping time all the same) and says so once.
/// </summary>
public sealed unsafe class DesktopAudio : IDesktopLayer, IAudioOutput
{
    const int Rate = 48000;
    const int BufferFrames = 2048;

    AudioStream _stream;
    bool _open;
    NullAudioOutput? _silent;
    readonly float[] _buffer = new float[BufferFrames * 2];

    public void Init(World world, DesktopOptions options)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Add(LogLevel.Warning, "[Audio] No sound device could be opened; the game runs silent.");
            _silent = new NullAudioOutput(Rate);
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            world.Log.Add(LogLevel.Warning, "[Audio] The sound device refused a stream; the game runs silent.");
            Raylib.CloseAudioDevice();
            _silent = new NullAudioOutput(Rate);
            return;
        }
        _open = true;
        // Start with silence queued so the device does not starve before the first frame's mix.
        fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Called by the world at the end of each frame: refill every buffer the device has played.</summary>
    public void Render(AudioSystem system, float deltaSeconds)
    {
        if (_silent != null) { _silent.Render(system, deltaSeconds); return; }
        if (!_open) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            system.Mix(_buffer, Rate);
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = Math.Clamp(_buffer[i], -1f, 1f);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
