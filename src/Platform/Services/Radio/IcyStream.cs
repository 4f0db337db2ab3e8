using System.Text;

namespace Platform.Services.Radio;

/// <summary>
/// The audio bytes of a stream that interleaves ICY metadata: every <c>metaInt</c> audio bytes a length byte (times
/// 16) and that many bytes of "StreamTitle='...';" text. Reads hand on only the audio; each title is reported as it
/// passes. Every read of the underlying stream has its own deadline, so a server that stops sending ends the read
/// with <see cref="TimeoutException"/> rather than holding the reader forever.
/// </summary>
public sealed class IcyStream(Stream inner, int metaInt, TimeSpan readTimeout, CancellationToken cancel, Action<string>? onTitle = null) : Stream
{
    /// <summary>Titles longer than this are cut: the text comes from the station and only labels show it.</summary>
    public const int MaxTitleChars = 200;

    readonly int _metaInt = metaInt;
    int _untilMeta = metaInt;
    long _position;

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (count == 0) return 0;
        if (_metaInt > 0 && _untilMeta == 0)
        {
            ReadMetadata();
            _untilMeta = _metaInt;
        }
        int want = _metaInt > 0 ? Math.Min(count, _untilMeta) : count;
        int n = ReadSome(buffer, offset, want);
        if (_metaInt > 0) _untilMeta -= n;
        _position += n;
        return n;
    }

    void ReadMetadata()
    {
        var one = new byte[1];
        if (!Fill(one)) return;
        int length = one[0] * 16;
        if (length == 0) return;
        var meta = new byte[length];
        if (!Fill(meta)) return;
        var title = ParseTitle(Encoding.UTF8.GetString(meta).TrimEnd('\0'));
        if (title != null) onTitle?.Invoke(title);
    }

    bool Fill(byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = ReadSome(into, got, into.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    int ReadSome(byte[] buffer, int offset, int count)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(readTimeout);
        try
        {
            return inner.ReadAsync(buffer.AsMemory(offset, count), deadline.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("the stream sent nothing for " + readTimeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
    }

    /// <summary>The text of StreamTitle='...'; in a metadata block, control characters made spaces and cut to length.</summary>
    public static string? ParseTitle(string meta)
    {
        const string key = "StreamTitle='";
        int start = meta.IndexOf(key, StringComparison.Ordinal);
        if (start < 0) return null;
        start += key.Length;
        int end = meta.IndexOf("';", start, StringComparison.Ordinal);
        if (end < 0) end = meta.LastIndexOf('\'');
        if (end < start) end = meta.Length;
        var sb = new StringBuilder(end - start);
        foreach (var ch in meta.AsSpan(start, end - start)) sb.Append(char.IsControl(ch) ? ' ' : ch);
        var title = sb.ToString();
        if (title.Length <= MaxTitleChars) return title;
        int cut = char.IsHighSurrogate(title[MaxTitleChars - 1]) ? MaxTitleChars - 1 : MaxTitleChars;
        return title[..cut];
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    /// <summary>Audio bytes handed on so far (decoders ask; a live stream has no length).</summary>
    public override long Position { get => _position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
