using Platform.Services;
using Platform.Testing;

namespace Platform.Tests.Services;

public class WebDownloaderTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    public void Dispose() => _server.Dispose();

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
        _server.Serve("huge.png", LocalHttpServer.Png(4097, 1));
        _server.Serve("junk.png", "not a picture"u8.ToArray());
        _server.Serve("cut.png", LocalHttpServer.Png(64, 64)[..40]);

        Assert.True((await WebDownloader.GetImageAsync(_server.Url("ok.png"))).Ok);
        Assert.Contains("too large", (await WebDownloader.GetImageAsync(_server.Url("huge.png"))).Error);
        Assert.False((await WebDownloader.GetImageAsync(_server.Url("junk.png"))).Ok);
        Assert.False((await WebDownloader.GetImageAsync(_server.Url("cut.png"))).Ok);
        var missing = await WebDownloader.GetImageAsync(_server.Url("none.png"));
        Assert.Equal(404, missing.StatusCode);
        Assert.False(missing.Ok);
    }

    [Fact]
    public async Task Size_cap_and_time_out_end_a_download_as_a_failure()
    {
        _server.Serve("big.bin", new byte[5000]);
        _server.Route("slow", async r => { await Task.Delay(3000); r.StatusCode = 200; });
        Assert.Contains("too large", (await WebDownloader.GetBytesAsync(_server.Url("big.bin"), maxBytes: 4096)).Error);
        var slow = await WebDownloader.GetBytesAsync(_server.Url("slow"), timeout: TimeSpan.FromMilliseconds(200));
        Assert.Equal("timed out", slow.Error);
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "skins", "a.png");
        WebDownloader.WriteFileAtomic(path, new byte[] { 1, 2 });
        WebDownloader.WriteFileAtomic(path, new byte[] { 3 });
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "skins")));
        Directory.Delete(dir, true);
    }
}
