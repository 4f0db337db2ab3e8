/*
 * Finds the media address behind a web address. ResolveAsync fetches the address and lets IsMedia
 * judge the answer; when that is not media, ReadCapped reads the start of the body and FindInPage
 * picks an address out of its tags with the regular expressions at the end. Timeouts, HTTP errors
 * and network failures come back as a VideoResolveResult with an error text, so a caller such as
 * OnlineVideoPlayer checks Ok instead of catching them. No state is kept between calls.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Platform.Services.Video;

/// <summary>What resolving an address gave: the media address, or why there is none.</summary>
public sealed record VideoResolveResult(string? MediaUrl, string? Error)
{
    public bool Ok => MediaUrl != null;
}

/// <summary>
/// Turns a video page address into the address of its media: the page's og:video (or its url and secure_url
/// forms), else the first &lt;video&gt; src or &lt;source&gt; src; an address that answers with video or audio is the media
/// itself. Relative addresses are taken against the page's; only http and https results are given back.
/// </summary>
public static partial class VideoPageResolver
{
    /// <summary>Most of a page that is read for its media address.</summary>
    public const int MaxPageBytes = 1024 * 1024;
    /// <summary>
    /// One limit for the whole resolve: the headers and the page body share these ten seconds.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    static readonly string[] MediaExtensions = [".mp4", ".webm", ".mkv", ".mov", ".m4v", ".ogv", ".avi", ".m3u8", ".mpd"];

    /// <summary>
    /// A timeout becomes a result, but a cancel by the caller leaves as OperationCanceledException,
    /// because the filter on the first catch lets it pass.
    /// </summary>
    public static async Task<VideoResolveResult> ResolveAsync(string url, CancellationToken cancel = default)
    {
        if (!WebDownloader.TryParseWebUrl(url, out var uri)) return new(null, "only http and https addresses are allowed");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            // Returning at the headers keeps a large media file from being downloaded just to
            // learn its type.
            using var response = await WebDownloader.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new(null, "HTTP " + (int)response.StatusCode);
            // After redirects this is the address that answered, and the page's relative addresses
            // are taken against it.
            var final = response.RequestMessage?.RequestUri ?? uri;
            var type = response.Content.Headers.ContentType?.MediaType ?? "";
            if (IsMedia(type, final)) return new(final.AbsoluteUri, null);
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var page = await ReadCapped(body, cts.Token).ConfigureAwait(false);
            var found = FindInPage(page, final);
            return found != null ? new(found, null) : new(null, "no video found on the page");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return new(null, "timed out"); }
        catch (Exception ex) when (ex is HttpRequestException or IOException or WebException or InvalidOperationException)
        {
            return new(null, ex.Message);
        }
    }

    /// <summary>
    /// The extension counts only when the server gives no type or the generic octet-stream;
    /// text/html at /clip.mp4 is still read as a page. AbsolutePath leaves out the query, so
    /// /clip.mp4?id=1 matches.
    /// </summary>
    static bool IsMedia(string contentType, Uri at) =>
        contentType.StartsWith("video/", StringComparison.OrdinalIgnoreCase) || contentType.StartsWith("audio/", StringComparison.OrdinalIgnoreCase)
        || contentType.Equals("application/vnd.apple.mpegurl", StringComparison.OrdinalIgnoreCase)
        || ((contentType.Length == 0 || contentType.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase))
            && MediaExtensions.Any(e => at.AbsolutePath.EndsWith(e, StringComparison.OrdinalIgnoreCase)));

    static async Task<string> ReadCapped(Stream body, CancellationToken cancel)
    {
        var buffer = new byte[MaxPageBytes];
        // A read may return fewer bytes than asked for, so reading goes on until the buffer is
        // full or a read gives 0, the end of the body.
        int got = 0, n;
        while (got < buffer.Length && (n = await body.ReadAsync(buffer.AsMemory(got), cancel).ConfigureAwait(false)) > 0) got += n;
        return Encoding.UTF8.GetString(buffer, 0, got);
    }

    /// <summary>The media address a page names, made absolute against <paramref name="page"/>; null when none is usable.</summary>
    public static string? FindInPage(string html, Uri page)
    {
        // Order is preference: meta tags first, then each video tag's own src ahead of its source
        // tags. The first candidate that gives a web address wins.
        var candidates = new List<string>();
        foreach (Match m in MetaTag().Matches(html))
        {
            var attrs = Attributes(m.Value);
            var key = attrs.GetValueOrDefault("property") ?? attrs.GetValueOrDefault("name") ?? "";
            if (key is "og:video" or "og:video:url" or "og:video:secure_url" && attrs.TryGetValue("content", out var c)) candidates.Add(c);
        }
        foreach (Match m in VideoBlock().Matches(html))
        {
            var open = Attributes(m.Groups["open"].Value);
            if (open.TryGetValue("src", out var src)) candidates.Add(src);
            foreach (Match s in SourceTag().Matches(m.Groups["inner"].Value))
                if (Attributes(s.Value).TryGetValue("src", out var ss)) candidates.Add(ss);
        }
        foreach (var c in candidates)
        {
            var text = WebUtility.HtmlDecode(c).Trim();
            // On a page at /watch/1, "v/a.mp4" becomes /watch/v/a.mp4. Candidates with another
            // scheme, such as blob: or data:, are passed over and the next one is tried.
            if (Uri.TryCreate(page, text, out var abs) && WebDownloader.TryParseWebUrl(abs.AbsoluteUri, out var ok)) return ok.AbsoluteUri;
        }
        return null;
    }

    static Dictionary<string, string> Attributes(string tag)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // TryAdd keeps the first of a repeated attribute. Only one of v1, v2 and v3 matches,
        // depending on the quoting.
        foreach (Match a in Attribute().Matches(tag))
            d.TryAdd(a.Groups["k"].Value.ToLowerInvariant(), a.Groups["v1"].Success ? a.Groups["v1"].Value : a.Groups["v2"].Success ? a.Groups["v2"].Value : a.Groups["v3"].Value);
        return d;
    }

    [GeneratedRegex(@"<meta\b[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex MetaTag();

    /// <summary>
    /// The end-of-text branch still matches a video tag that is never closed, as happens when the
    /// page is cut at MaxPageBytes.
    /// </summary>
    [GeneratedRegex(@"(?<open><video\b[^>]*>)(?<inner>.*?)(</video\s*>|$)", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex VideoBlock();

    [GeneratedRegex(@"<source\b[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex SourceTag();

    /// <summary>
    /// Names may contain hyphens and colons, so data-src is read as its own attribute and not taken
    /// for src.
    /// </summary>
    [GeneratedRegex(@"(?<k>[a-zA-Z_:][-a-zA-Z0-9_:.]*)\s*=\s*(?:""(?<v1>[^""]*)""|'(?<v2>[^']*)'|(?<v3>[^\s>]+))")]
    private static partial Regex Attribute();
}
