/*
 * Checks that downloads and image checks report bad input as a failed result and do not throw or
 * hang. A local server supplies good files, damaged images, broken answers and handlers that wait
 * on _neverAnswers; connection resets need a raw socket listener instead. The helpers Jpeg,
 * Patched and Rescanned build the damaged images from one repeatable picture, so byte offsets
 * found in one copy hold for the next. The same images are given both to the checks directly and
 * to whole downloads.
 */
using System.Net;
using Platform.Rendering;
using Platform.Services;
using Platform.Testing;

namespace Platform.Tests.Services;

public class WebDownloaderTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    /// <summary>A server that keeps a request waiting until the test ends, so only the client's deadline or cancel ends it.</summary>
    readonly TaskCompletionSource _neverAnswers = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        // Waiting handlers are released before the server is closed, so none is left hanging on
        // the gate.
        _neverAnswers.TrySetResult();
        _server.Dispose();
    }

    /// <summary>
    /// The relative path and the empty text fail because they are not absolute; the others that
    /// fail are absolute but use a scheme other than http or https.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/a.png", true)]
    [InlineData("https://example.invalid/a.png", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://host/a.png", false)]
    [InlineData("../skins/a.png", false)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Only_absolute_web_addresses_are_accepted(string url, bool ok)
        => Assert.Equal(ok, WebDownloader.TryParseWebUrl(url, out _));

    [Fact]
    public async Task Images_are_checked_before_use()
    {
        _server.Serve("ok.png", LocalHttpServer.Png(4, 4));
        // One pixel high but 4097 wide: a single side over the limit is enough, however small the
        // area.
        _server.Serve("huge.png", LocalHttpServer.Png(4097, 1));
        _server.Serve("junk.png", "not a picture"u8.ToArray());
        // The PNG signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes keep a valid
        // header with the right size and cut off just inside the next chunk.
        _server.Serve("cut.png", LocalHttpServer.Png(64, 64)[..40]);

        Assert.True((await WebDownloader.GetImageAsync(_server.Url("ok.png"))).Ok);
        Assert.Contains("too large", (await WebDownloader.GetImageAsync(_server.Url("huge.png"))).Error);
        Assert.False((await WebDownloader.GetImageAsync(_server.Url("junk.png"))).Ok);
        Assert.False((await WebDownloader.GetImageAsync(_server.Url("cut.png"))).Ok);
        var missing = await WebDownloader.GetImageAsync(_server.Url("none.png"));
        // An HTTP error is not thrown; its status code is carried in the result.
        Assert.Equal(404, missing.StatusCode);
        Assert.False(missing.Ok);
    }

    [Fact]
    public async Task Size_cap_and_time_out_end_a_download_as_a_failure()
    {
        _server.Serve("big.bin", new byte[5000]);
        _server.Route("slow", async r => { await _neverAnswers.Task; r.StatusCode = 200; });
        // 5000 bytes against a cap of 4096.
        Assert.Contains("too large", (await WebDownloader.GetBytesAsync(_server.Url("big.bin"), maxBytes: 4096)).Error);
        var slow = await WebDownloader.GetBytesAsync(_server.Url("slow"), timeout: TimeSpan.FromMilliseconds(200));
        Assert.Equal("timed out", slow.Error);
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        // The "skins" folder does not exist yet, so the first write has to create it.
        var path = Path.Combine(dir, "skins", "a.png");
        WebDownloader.WriteFileAtomic(path, new byte[] { 1, 2 });
        WebDownloader.WriteFileAtomic(path, new byte[] { 3 });
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(path));
        // One file after two writes shows that the second replaced the first and that no temporary
        // file stayed beside it.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "skins")));
        Directory.Delete(dir, true);
    }

    /// <summary>A small noisy JPEG as an encoder writes it: a header segment at 2, one frame, one scan.</summary>
    static byte[] Jpeg()
    {
        const int side = 48;
        // The fixed seed makes each call return the same bytes. DamagedImages depends on this,
        // since it finds an offset in one call's result and patches another's.
        var rng = new Random(1);
        var pixels = new byte[side * side * 3];
        // Noise compresses badly, which makes the scan long enough for a cut of 300 bytes from the
        // end to land inside it.
        rng.NextBytes(pixels);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    static byte[] Patched(byte[] data, int at, byte value)
    {
        // The copy keeps the caller's array unchanged, so patches can be nested.
        var copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>The JPEG with its scan <paramref name="times"/> times.</summary>
    static byte[] Rescanned(int times)
    {
        var d = Jpeg();
        // FF DA marks the start of a scan. The slice runs from there up to the last two bytes,
        // which are the end marker FF D9.
        int sos = d.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        var scan = d[sos..^2];
        // The head already holds the first scan, so times - 1 copies are added and then the end
        // marker is put back. With times = 1 the result equals Jpeg(); times must be at least 1,
        // because Repeat throws on a negative count.
        return [.. d[..^2], .. Enumerable.Repeat(scan, times - 1).SelectMany(x => x), 0xFF, 0xD9];
    }

    /// <summary>
    /// Offsets used here: a JPEG's start marker takes bytes 0 and 1 and the first segment's marker
    /// 2 and 3, so byte 4 is the high byte of that segment's length, and 0xFF there claims at least
    /// 65280 bytes. In the frame segment the width is 6 and 7 bytes after the 0xC0, so 0x20 and
    /// 0x01 make it 0x2001 = 8193. In a PNG the second chunk's length starts at byte 33.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedImages => new()
    {
        // One byte of the first segment's length, found by mutating a small JPEG: the decoder then reads past the
        // end for ever, at 100 % of a core.
        { "a segment whose length runs past the end", Patched(Jpeg(), 4, 0xFF) },
        { "the same, cut short as well", Patched(Jpeg(), 4, 0x7F)[..1029] },
        { "cut short inside the scan", Jpeg()[..^300] },
        { "no end marker", Jpeg()[..^2] },
        { "more scans than any encoder writes", Rescanned(ImageCheck.MaxScans + 1) },
        { "a frame wider than allowed", Patched(Patched(Jpeg(), Array.IndexOf(Jpeg(), (byte)0xC0) + 6, 0x20), Array.IndexOf(Jpeg(), (byte)0xC0) + 7, 0x01) },
        { "a PNG chunk that runs past the end", Patched(LocalHttpServer.Png(8, 8), 33, 0x7F) },
        { "a PNG cut short", LocalHttpServer.Png(64, 64)[..40] },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void Damaged_images_are_refused_before_the_decoder_sees_them(string why, byte[] data)
    {
        // A check that hangs fails here rather than holding the test run.
        var check = Task.Run(() => WebDownloader.CheckImage(data));
        // LoadImage is given the raw bytes on its own, so it must refuse them without the caller
        // having run CheckImage first.
        var load = Task.Run(() => new Texture2D(2, 2).LoadImage(data));
        Assert.True(Task.WaitAll([check, load], TimeSpan.FromSeconds(10)), why + ": the checks came back");
        // CheckImage returns the reason for refusing, so a non-null result is the expected
        // outcome.
        Assert.NotNull(check.Result);
        Assert.False(load.Result, why);
    }

    [Fact]
    public async Task A_whole_jpeg_passes_and_a_damaged_one_fails_its_download_within_the_deadline()
    {
        _server.Serve("good.jpg", Jpeg());
        _server.Serve("spins.jpg", Patched(Jpeg(), 4, 0xFF));
        // Exactly MaxScans must pass, while DamagedImages uses one more and must fail; together
        // they fix the limit as inclusive.
        _server.Serve("scans.jpg", Rescanned(ImageCheck.MaxScans));
        Assert.True((await WebDownloader.GetImageAsync(_server.Url("good.jpg"))).Ok);
        Assert.True((await WebDownloader.GetImageAsync(_server.Url("scans.jpg"))).Ok); // as many scans as allowed still decode
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(Jpeg()));
        // 48 is the side length set in Jpeg.
        Assert.Equal(48, tex.Width);

        var spins = WebDownloader.GetImageAsync(_server.Url("spins.jpg"), timeout: TimeSpan.FromSeconds(3));
        // The download's own deadline ends it; a decoder that spun on would keep this await from returning.
        Assert.False((await spins).Ok);
    }

    /// <summary>
    /// Each entry is a server handler. The first three redirect to places that must not be
    /// followed: two file addresses and one that is not a valid address. The last promises 5000
    /// bytes, sends 100 and breaks off, so the failure appears while the body is being read, after
    /// a good status.
    /// </summary>
    public static TheoryData<string, Func<HttpListenerResponse, Task>> BrokenAnswers => new()
    {
        { "a redirect to a file", r => { r.StatusCode = 302; r.AddHeader("Location", "file:///etc/passwd"); return Task.CompletedTask; } },
        { "a redirect to a bare file scheme", r => { r.StatusCode = 302; r.AddHeader("Location", "file:"); return Task.CompletedTask; } },
        { "a redirect to an address that does not parse", r => { r.StatusCode = 302; r.AddHeader("Location", "http://[::1"); return Task.CompletedTask; } },
        { "a body shorter than its length", async r => { r.ContentLength64 = 5000; await r.OutputStream.WriteAsync(new byte[100]); await r.OutputStream.FlushAsync(); r.Abort(); } },
    };

    /// <summary>What a web server cannot be made to do: reset the connection, before the answer or inside it.</summary>
    public static TheoryData<string, string> Resets => new()
    {
        { "a reset before any answer", "" },
        { "a reset inside the headers", "HTTP/1.1 200 OK\r\nContent-Le" },
        { "a reset inside the body", "HTTP/1.1 200 OK\r\nContent-Length: 4000\r\n\r\n\u0089PNG" },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public async Task A_reset_connection_is_a_failed_result(string why, string sentFirst)
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            // Two rounds, because the test makes two requests, one for bytes and one for an image,
            // and each uses up one connection.
            for (int i = 0; i < 2; i++)
            {
                using var socket = await listener.AcceptSocketAsync();
                // The request is read first, so the reset reaches a client that has sent it and is
                // waiting for the answer.
                await socket.ReceiveAsync(new byte[4096]);
                if (sentFirst.Length > 0) await socket.SendAsync(System.Text.Encoding.Latin1.GetBytes(sentFirst));
                socket.LingerState = new System.Net.Sockets.LingerOption(true, 0); // close with a reset
                socket.Close();
            }
        });
        // The listener was opened on port 0, so the system chose a free port, and it can be read
        // only after Start.
        string url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/skin.png";
        Assert.False((await WebDownloader.GetBytesAsync(url)).Ok, why);
        Assert.False((await WebDownloader.GetImageAsync(url)).Ok, why);
        // Awaiting the server task brings any exception thrown inside it into the test.
        await serve;
    }

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task Every_broken_answer_is_a_failed_result_never_an_exception(string why, Func<HttpListenerResponse, Task> answer)
    {
        // The handler serves both requests below, so it must give the same answer each time it is
        // called.
        _server.Route("broken", answer);
        var bytes = await WebDownloader.GetBytesAsync(_server.Url("broken"));
        var image = await WebDownloader.GetImageAsync(_server.Url("broken"));
        Assert.False(bytes.Ok, why);
        Assert.False(image.Ok, why);
        Assert.NotNull(bytes.Error);
    }

    [Fact]
    public async Task A_download_the_caller_cancels_is_a_failed_result_too()
    {
        _server.Route("slow", async r => { await _neverAnswers.Task; r.StatusCode = 200; });
        // The caller's token fires after 100 ms. The result says "cancelled" and not "timed out",
        // so the two ways of ending a slow download stay distinct.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        var r = await WebDownloader.GetImageAsync(_server.Url("slow"), cancel: cancel.Token);
        Assert.Equal("cancelled", r.Error);
    }
}
