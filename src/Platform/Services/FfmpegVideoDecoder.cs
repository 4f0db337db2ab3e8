using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Platform.Services;

/// <summary>
/// Decodes with the system's ffmpeg started as a process: one run reads the file's shape from its stream report,
/// one pipes raw RGBA frames and one pipes 32-bit float PCM. The source is a file or an http(s) address (read with
/// a time-out); nothing else is handed to the program. A missing program or a source it cannot read becomes
/// <see cref="Error"/>, never an exception on the caller.
/// </summary>
public sealed class FfmpegVideoDecoder(string program = "ffmpeg") : IVideoDecoder
{
    /// <summary>Frames decoded ahead of playback; the reader waits when this many are queued.</summary>
    const int FramesAhead = 8;

    readonly BlockingCollection<byte[]> _frames = new(FramesAhead);
    readonly CancellationTokenSource _stop = new();
    readonly List<Process> _processes = new();
    /// <summary>How long ffmpeg waits on a web source that sends nothing before it gives up.</summary>
    public static readonly TimeSpan WebReadTimeout = TimeSpan.FromSeconds(10);

    string _path = "";
    bool _web;
    double _start;
    volatile VideoInfo? _info;
    volatile string? _error;
    volatile bool _videoEnded;

    public VideoInfo? Info => _info;
    public string? Error => _error;
    public bool Finished => _videoEnded && _frames.Count == 0;

    public void SetStartTime(double seconds) => _start = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;

    public void Prepare(string path)
    {
        _path = path;
        _web = WebDownloader.TryParseWebUrl(path, out var uri);
        if (_web) _path = uri.AbsoluteUri;
        else if (path.Contains("://", StringComparison.Ordinal) || !File.Exists(path))
        {
            _error = "file not found: " + path;
            return;
        }
        // "-i" alone prints the stream report and fails for want of an output; that report is all we need.
        var probe = StartProcess(["-hide_banner", .. Input(seek: false)], stderr: true);
        if (probe == null) return;
        _ = Task.Run(() =>
        {
            try
            {
                var report = probe.StandardError.ReadToEnd();
                probe.WaitForExit();
                var info = ParseReport(report);
                if (info == null) _error = "no video stream in " + Path.GetFileName(path);
                else _info = info;
            }
            catch (Exception ex) { _error = ex.Message; }
        });
    }

    public void Start(Audio.AudioStreamBuffer? audio, int sampleRate)
    {
        var info = _info;
        if (info == null || _error != null) return;
        var video = StartProcess(["-v", "error", .. Input(seek: true), "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"], stderr: false);
        if (video == null) return;
        int frameBytes = info.Width * info.Height * 4;
        _ = Task.Run(() => ReadFrames(video.StandardOutput.BaseStream, frameBytes));
        if (audio == null || !info.HasAudio) return;
        var sound = StartProcess(["-v", "error", .. Input(seek: true), "-vn", "-f", "f32le", "-ac", audio.Channels.ToString(CultureInfo.InvariantCulture),
            "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"], stderr: false);
        if (sound != null) _ = Task.Run(() => ReadSound(sound.StandardOutput.BaseStream, audio));
    }

    public bool TryTakeFrame(out byte[] rgba) => _frames.TryTake(out rgba!);

    /// <summary>The input arguments: a time-out for web sources, the start second, and the source itself.</summary>
    IEnumerable<string> Input(bool seek)
    {
        if (_web)
        {
            yield return "-rw_timeout";
            yield return ((long)WebReadTimeout.TotalMicroseconds).ToString(CultureInfo.InvariantCulture);
        }
        if (seek && _start > 0)
        {
            yield return "-ss";
            yield return _start.ToString("0.###", CultureInfo.InvariantCulture);
        }
        yield return "-i";
        yield return _path;
    }

    void ReadFrames(Stream from, int frameBytes)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var frame = new byte[frameBytes];
                if (!ReadExactly(from, frame)) break;
                _frames.Add(frame, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) { _error ??= ex.Message; }
        finally { _videoEnded = true; }
    }

    void ReadSound(Stream from, Audio.AudioStreamBuffer into)
    {
        var bytes = new byte[4096 * 4];
        var samples = new float[4096];
        try
        {
            int n;
            while (!_stop.IsCancellationRequested && (n = from.Read(bytes, 0, bytes.Length)) > 0)
            {
                int count = n / 4;
                Buffer.BlockCopy(bytes, 0, samples, 0, count * 4);
                into.Write(samples.AsSpan(0, count));
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (Exception ex) { _error ??= ex.Message; }
        finally { into.Completed = true; }
    }

    static bool ReadExactly(Stream s, byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into, got, into.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    Process? StartProcess(string[] args, bool stderr)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = !stderr,
            RedirectStandardError = stderr,
            RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) { _error = program + " did not start"; return null; }
            lock (_processes) _processes.Add(p);
            return p;
        }
        catch (Exception ex)
        {
            _error = $"{program} could not be started ({ex.Message})";
            return null;
        }
    }

    /// <summary>Reads "Duration: 00:00:03.00", "Video: ... 320x180 ... 25 fps" and whether an "Audio:" stream exists.</summary>
    public static VideoInfo? ParseReport(string report)
    {
        double length = 0;
        int d = report.IndexOf("Duration: ", StringComparison.Ordinal);
        if (d >= 0 && TimeSpan.TryParse(report.AsSpan(d + 10, Math.Min(11, report.Length - d - 10)), CultureInfo.InvariantCulture, out var ts))
            length = ts.TotalSeconds;
        var videoLine = report.Split('\n').FirstOrDefault(l => l.Contains("Video: ", StringComparison.Ordinal));
        if (videoLine == null) return null;
        var size = System.Text.RegularExpressions.Regex.Match(videoLine, @"\b(\d{2,5})x(\d{2,5})\b");
        if (!size.Success) return null;
        var fps = System.Text.RegularExpressions.Regex.Match(videoLine, @"([\d.]+) fps");
        double rate = fps.Success && double.TryParse(fps.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 25;
        bool audio = report.Contains("Audio: ", StringComparison.Ordinal);
        return new VideoInfo(int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture),
            rate, length, audio);
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_processes)
        {
            foreach (var p in _processes)
            {
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            _processes.Clear();
        }
    }
}
