using System.Diagnostics;
using System.Net;
using System.Text;

namespace Platform.Testing;

/// <summary>Small sound and video files made by the system's ffmpeg for tests, cached per process.</summary>
public static class TestMedia
{
    static readonly Dictionary<string, byte[]> Made = new();

    /// <summary>A mono MP3 of a sine tone.</summary>
    public static byte[] Mp3(float seconds, int hertz = 440) =>
        Make($"tone-{seconds}-{hertz}.mp3", ["-f", "lavfi", "-i", $"sine=f={hertz}:d={seconds}:sample_rate=22050", "-c:a", "libmp3lame", "-b:a", "32k", "-ac", "1"]);

    /// <summary>A tiny MP4 with picture (a colour test pattern) and sound.</summary>
    public static byte[] Mp4(float seconds, int width = 64, int height = 48) =>
        Make($"clip-{seconds}-{width}x{height}.mp4", ["-f", "lavfi", "-i", $"testsrc=s={width}x{height}:r=10:d={seconds}",
            "-f", "lavfi", "-i", $"sine=f=330:d={seconds}", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "32k", "-shortest", "-movflags", "+faststart"]);

    static byte[] Make(string name, string[] args)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var done)) return done;
            var path = Path.Combine(Path.GetTempPath(), "game-test-media-" + Environment.ProcessId + "-" + name);
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["-y", "-v", "error", .. args, path]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return Made[name] = bytes;
        }
    }

    /// <summary>
    /// Serves audio as a radio station does: with the ICY metadata asked for, a title block every
    /// <paramref name="metaInt"/> bytes (titles taken in turn, a new one at each block), optionally holding the
    /// stream after <paramref name="holdAfter"/> bytes until <paramref name="release"/> completes.
    /// </summary>
    public static Func<HttpListenerContext, Task> IcyStation(byte[] audio, string[] titles, int metaInt = 2048,
        int holdAfter = -1, Task? release = null, string stationName = "Test FM")
        => async ctx =>
        {
            var r = ctx.Response;
            bool meta = ctx.Request.Headers["Icy-MetaData"] == "1";
            r.StatusCode = 200;
            r.ContentType = "audio/mpeg";
            r.AddHeader("icy-name", stationName);
            if (meta) r.AddHeader("icy-metaint", metaInt.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var o = r.OutputStream;
            int block = 0;
            for (int pos = 0; pos < audio.Length; pos += metaInt)
            {
                if (holdAfter >= 0 && pos >= holdAfter && release != null) { await o.FlushAsync(); await release; release = null; }
                int n = Math.Min(metaInt, audio.Length - pos);
                await o.WriteAsync(audio.AsMemory(pos, n));
                if (meta && n == metaInt)
                {
                    var text = block < titles.Length ? $"StreamTitle='{titles[block]}';" : "";
                    block++;
                    var bytes = Encoding.UTF8.GetBytes(text);
                    int len = (bytes.Length + 15) / 16;
                    var padded = new byte[1 + len * 16];
                    padded[0] = (byte)len;
                    bytes.CopyTo(padded, 1);
                    await o.WriteAsync(padded);
                }
            }
        };
}
