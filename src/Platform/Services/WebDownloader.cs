using System.Diagnostics;
using System.Net;
using Platform.Rendering;
using StbImageSharp;

namespace Platform.Services;

/// <summary>What a download gave: the bytes, or why there are none.</summary>
public sealed record DownloadResult(byte[]? Data, int StatusCode, string? Error)
{
    public bool Ok => Data != null && Error == null;

    public static DownloadResult Fail(string error, int status = 0) => new(null, status, error);
}

/// <summary>
/// The one way the game fetches things from the web: http and https only, a time-out, a size cap, images checked
/// before anyone decodes them into a texture, and cache files written so a crash never leaves half a file.
/// </summary>
public static class WebDownloader
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxBytes = 8L * 1024 * 1024;
    public const int DefaultMaxImageSide = 4096;

    // One client for the process (downloads and radio streams): sockets are pooled across worlds.
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>An absolute http or https address; anything else (file:, ftp:, relative paths) is refused.</summary>
    public static bool TryParseWebUrl(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public static async Task<DownloadResult> GetBytesAsync(string url, long maxBytes = DefaultMaxBytes,
        TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        if (!TryParseWebUrl(url, out var uri)) return DownloadResult.Fail("only http and https addresses are allowed");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout ?? DefaultTimeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return DownloadResult.Fail($"HTTP {status}", status);
            if (response.Content.Headers.ContentLength is long len && len > maxBytes)
                return DownloadResult.Fail($"too large ({len} bytes)", status);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) return DownloadResult.Fail($"too large (over {maxBytes} bytes)", status);
                buffer.Write(chunk, 0, n);
            }
            return new DownloadResult(buffer.ToArray(), status, null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A server chooses what breaks (a redirect that does not parse, a body cut short, a reset): whatever it
            // is, the caller gets a failed result and ends its waiting state.
            return DownloadResult.Fail(Describe(ex, cancel));
        }
    }

    /// <summary>
    /// Whether a web page answers at all: true once a response opens (whatever its status), false for a refused,
    /// unreachable or silent address or a non-web address.
    /// </summary>
    public static async Task<bool> ProbeAsync(string url, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        if (!TryParseWebUrl(url, out var uri)) return false;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout ?? DefaultTimeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    static string Describe(Exception ex, CancellationToken cancel) => ex switch
    {
        OperationCanceledException when cancel.IsCancellationRequested => "cancelled",
        OperationCanceledException or TimeoutException => "timed out",
        _ => ex.Message,
    };

    /// <summary>
    /// Downloads an image and checks it is a PNG or JPEG of sane size before anyone decodes it; the check runs
    /// within what is left of the download's time, so damaged bytes never hold the caller past it.
    /// </summary>
    public static async Task<DownloadResult> GetImageAsync(string url, int maxSide = DefaultMaxImageSide,
        long maxBytes = DefaultMaxBytes, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        var r = await GetBytesAsync(url, maxBytes, limit, cancel).ConfigureAwait(false);
        if (!r.Ok) return r;
        var left = limit - deadline.Elapsed;
        if (left <= TimeSpan.Zero) return DownloadResult.Fail("timed out", r.StatusCode);
        try
        {
            var problem = await Task.Run(() => CheckImage(r.Data!, maxSide), cancel).WaitAsync(left, cancel).ConfigureAwait(false);
            return problem == null ? r : DownloadResult.Fail(problem, r.StatusCode);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return DownloadResult.Fail(ex is TimeoutException ? "timed out checking the image" : Describe(ex, cancel), r.StatusCode);
        }
    }

    /// <summary>Null when the bytes are a whole image no larger than <paramref name="maxSide"/> on each side and decode.</summary>
    public static string? CheckImage(byte[] data, int maxSide = DefaultMaxImageSide)
    {
        // The structure first: the decoder never sees what could stall it.
        if (ImageCheck.Problem(data, maxSide) is { } problem) return problem;
        try
        {
            ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); // must decode fully
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return "image does not decode: " + ex.Message;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so readers never see a partial file.</summary>
    public static void WriteFileAtomic(string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
