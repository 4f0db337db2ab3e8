using System.Globalization;
using System.Net;
using Platform.Audio;

namespace Platform.Services.Radio;

/// <summary>
/// One connection to a station, on its own thread: asks for ICY metadata, strips it from the audio, decodes the MP3
/// frames with NLayer and writes the samples into a ring buffer the mixer reads. It waits while the buffer is full
/// (a stream is never decoded faster than it is heard, beyond the buffer). Everything it learns is read by the main
/// thread from its volatile fields; it never calls into a world.
/// </summary>
public sealed class RadioStreamWorker : IDisposable
{
    /// <summary>Seconds of sound held ahead of the mixer.</summary>
    public const float BufferSeconds = 4f;

    readonly CancellationTokenSource _stop = new();
    readonly TimeSpan _connectTimeout, _readTimeout;
    readonly Uri _uri;
    readonly ManualResetEventSlim _space = new(true);
    volatile AudioStreamBuffer? _buffer;
    volatile string? _error, _title, _stationName;
    volatile bool _completed;
    int _rate;

    RadioStreamWorker(Uri uri, TimeSpan connectTimeout, TimeSpan readTimeout)
    {
        _uri = uri;
        _connectTimeout = connectTimeout;
        _readTimeout = readTimeout;
    }

    /// <summary>Starts reading a station; a worker for an address that is not http or https fails at once.</summary>
    public static RadioStreamWorker Start(string url, TimeSpan connectTimeout, TimeSpan readTimeout)
    {
        if (!WebDownloader.TryParseWebUrl(url, out var uri))
        {
            var refused = new RadioStreamWorker(new Uri("http://invalid/"), connectTimeout, readTimeout) { _error = "only http and https addresses are allowed" };
            refused._completed = true;
            return refused;
        }
        var w = new RadioStreamWorker(uri, connectTimeout, readTimeout);
        var thread = new Thread(w.Run) { IsBackground = true, Name = "Radio stream" };
        thread.Start();
        return w;
    }

    /// <summary>Set once the first frame told the sample rate and channels.</summary>
    public AudioStreamBuffer? Buffer => _buffer;
    public int SampleRate => Volatile.Read(ref _rate);
    public string? Error => _error;
    /// <summary>The last StreamTitle the station sent.</summary>
    public string? Title => _title;
    /// <summary>The station's own name (icy-name), when it sends one.</summary>
    public string? StationName => _stationName;
    /// <summary>The stream ended or failed: nothing more will be written.</summary>
    public bool Completed => _completed;

    /// <summary>The mixer took samples: room for the decoder again.</summary>
    public void Drained() => _space.Set();

    void Run()
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _uri);
            request.Headers.TryAddWithoutValidation("Icy-MetaData", "1");
            HttpResponseMessage response;
            using (var connect = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                connect.CancelAfter(_connectTimeout);
                try
                {
                    response = WebDownloader.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).GetAwaiter().GetResult();
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    _error = "the station did not answer within " + _connectTimeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
                    return;
                }
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode)
                {
                    _error = "HTTP " + (int)response.StatusCode;
                    return;
                }
                int metaInt = Header(response, "icy-metaint") is { } mi && int.TryParse(mi, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 0;
                if (Header(response, "icy-name") is { } name) _stationName = IcyStream.ParseTitle("StreamTitle='" + name + "';");
                var body = response.Content.ReadAsStream(_stop.Token);
                using var audio = new IcyStream(body, metaInt, _readTimeout, _stop.Token, t => _title = t);
                Decode(audio);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (TimeoutException ex) { _error = ex.Message; }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException or WebException)
        {
            _error = ex.Message;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A stream the decoder cannot make sense of ends the station, not the game.
            _error = "the stream could not be decoded (" + ex.GetType().Name + ")";
        }
        finally
        {
            _completed = true;
            if (_buffer is { } b) b.Completed = true;
        }
    }

    void Decode(Stream audio)
    {
        using var mpeg = new NLayer.MpegFile(audio);
        int channels = Math.Clamp(mpeg.Channels, 1, 2), rate = mpeg.SampleRate;
        if (rate is < 8000 or > 48000) throw new InvalidDataException("the stream could not be decoded as MP3");
        var buffer = new AudioStreamBuffer(channels, (int)(BufferSeconds * rate));
        Volatile.Write(ref _rate, rate);
        _buffer = buffer;
        var chunk = new float[1152 * channels];
        while (!_stop.IsCancellationRequested)
        {
            int n = mpeg.ReadSamples(chunk, 0, chunk.Length);
            if (n <= 0) return;
            n -= n % channels;
            int frames = n / channels;
            while (!_stop.IsCancellationRequested && buffer.CapacityFrames - buffer.AvailableFrames < frames)
            {
                _space.Reset();
                if (buffer.CapacityFrames - buffer.AvailableFrames >= frames) break;
                _space.Wait(50, _stop.Token);
            }
            buffer.Write(chunk.AsSpan(0, n));
        }
    }

    static string? Header(HttpResponseMessage r, string name)
        => r.Headers.TryGetValues(name, out var v) || r.Content.Headers.TryGetValues(name, out v) ? v.FirstOrDefault() : null;

    public void Dispose()
    {
        _stop.Cancel();
        _space.Set();
    }
}
