/*
 * Runs the component that downloads an image onto a material against a local HTTP server, and
 * checks the material, the cache folder, the log and the number of requests. A test first
 * registers its routes, then builds a world, a component and a material through Phone, and then
 * runs the download coroutine through Apply, which steps the host until the coroutine ends. The
 * address test goes through the input field and the click handler instead, so it steps the host
 * itself. xUnit creates a new instance for each test case, so the request count starts from zero
 * every time.
 */
using System.Buffers.Binary;
using System.Net;
using Game.Customization.WebImage;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.WebImage;

public class RemoteTextureTests : IDisposable
{
    readonly TestHost _host = new();
    readonly LocalHttpServer _http = new();
    /// <summary>
    /// Awaited by the "slow" route and completed only in Dispose, so that response stays open for
    /// as long as the test runs.
    /// </summary>
    readonly TaskCompletionSource _never = new();

    public void Dispose()
    {
        // Completed before the server is disposed, so a handler still waiting on it can finish
        // instead of staying parked during the teardown.
        _never.TrySetResult();
        _host.Dispose();
        _http.Dispose();
    }

    (World w, RemoteTextureToMaterial_DirectAsset c, Material m) Phone(string name = "phone", string? dataPath = null, Shader? shader = null)
    {
        var w = _host.CreateWorld(name);
        // Passing another world's data path stands in for a restart: a new world over the same
        // files on disk.
        if (dataPath != null) w.DataPath = dataPath;
        return w.Run(() =>
        {
            var m = new Material(shader ?? Shaders.Lit) { Name = "Target" };
            // Alpha starts at 0 so that a test can tell the outcomes apart: a successful apply
            // raises it to 1, a refused one leaves it at 0. A shader without this property skips
            // the step.
            if (m.HasProperty(ShaderNames.BaseColor)) m.SetColor(ShaderNames.BaseColor, new Color(0.3f, 0.6f, 0.9f, 0f));
            var c = new GameObject("Panel").AddComponent<RemoteTextureToMaterial_DirectAsset>();
            c.targetMaterial = m;
            return (w, c, m);
        });
    }

    /// <summary>
    /// The coroutine reports nothing back, so Wrap sets the flag once it has ended. The wait is
    /// bounded in real seconds because the HTTP exchange does not follow simulated time.
    /// </summary>
    void Apply(World w, RemoteTextureToMaterial_DirectAsset c, string url)
    {
        bool done = false;
        w.Run(() => c.StartCoroutine(Wrap(c.ApplyToMaterial(url), () => done = true)));
        Assert.True(_host.StepUntilRealTime(() => done, maxRealSeconds: 30), "apply did not end: " + url);
    }

    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action end)
    {
        // Yielding the inner enumerator runs it to its end before end() is called; calling end()
        // directly would report completion at once.
        yield return inner;
        end();
    }

    static Color Pixel(Texture? t) => ((Texture2D)t!).GetPixel(0, 0);

    [Fact]
    public void A_good_image_lands_on_the_material_and_is_cached_by_the_sha1_of_the_exact_address()
    {
        _http.Serve("img/a.png", LocalHttpServer.Png(Color.red));
        var (w, c, m) = Phone();
        var url = _http.Url("img/a.png");
        Apply(w, c, url);
        Assert.Equal(Color.red, Pixel(m.GetTexture(ShaderNames.BaseMap)));
        Assert.Same(m.GetTexture(ShaderNames.BaseMap), m.GetTexture(ShaderNames.MainTex));
        Assert.Equal(1f, m.GetColor(ShaderNames.BaseColor).a); // made visible, colour kept
        Assert.Equal(0.6f, m.GetColor(ShaderNames.BaseColor).g, 3);
        // The file name depends on the address text alone, so a second world can find the file
        // without any index.
        var file = Path.Combine(w.DataPath, "RemoteTextures", RemoteTextureToMaterial_DirectAsset.Sha1(url) + ".png");
        Assert.True(File.Exists(file));
        Assert.Matches("^[0-9a-f]{40}$", RemoteTextureToMaterial_DirectAsset.Sha1(url));
        Assert.Equal(url, c.CurrentUrl);

        // The same address again: memory answers. After a restart, the disk does; another spelling is fetched.
        Apply(w, c, url);
        Assert.Equal(1, _http.Requests);
        var (w2, c2, m2) = Phone("restarted", w.DataPath);
        Apply(w2, c2, url);
        Assert.Equal(1, _http.Requests);
        Assert.Equal(Color.red, Pixel(m2.GetTexture(ShaderNames.BaseMap)));
        Apply(w2, c2, url + "?");
        Assert.Equal(2, _http.Requests);

        w.Run(() => c.OnClearClicked());
        Assert.Null(m.GetTexture(ShaderNames.BaseMap));
        Assert.Null(m.GetTexture(ShaderNames.MainTex));
    }

    /// <summary>The first bytes of a PNG that claims a size; the rest never needs to exist.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 25 for the IHDR chunk (4 length, 4 type, 13 data, 4 checksum) and
        // 12 for an empty IEND: 45 in all. The checksums stay zero.
        var b = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        // Width sits at 16, after the signature (8), the length (4) and the type (4); PNG stores
        // its integers big-endian.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // 8 bits per channel, colour type 6, which is RGBA.
        b[24] = 8; b[25] = 6;
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(33), 0);
        "IEND"u8.CopyTo(b.AsSpan(37));
        return b;
    }

    /// <summary>
    /// Each entry is both the test case and the route name that is requested.
    /// </summary>
    public static TheoryData<string> Refused => new() { "to-file", "huge-body", "huge-header", "slow", "not-an-image" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_answer_leaves_the_material_as_it_was_and_caches_nothing(string route)
    {
        _http.Route("to-file", r => { r.StatusCode = 302; r.RedirectLocation = "file:///etc/passwd"; return Task.CompletedTask; });
        _http.Route("huge-body", async r =>
        {
            r.StatusCode = 200;
            r.SendChunked = true; // no length up front: the cap has to count what arrives
            // 50 chunks of 1 MiB make 50 MiB if the client reads everything.
            var chunk = new byte[1 << 20];
            for (int i = 0; i < 50; i++) await r.OutputStream.WriteAsync(chunk);
        });
        // Only 45 bytes travel, but the header claims 10,000,000,000 pixels, so a limit on the
        // body size alone would not catch it.
        _http.Serve("huge-header", PngHeader(100000, 100000));
        // Sends the status and ten bytes, then stalls: the time limit has to cover reading the
        // body, not just waiting for the first answer.
        _http.Route("slow", async r => { r.StatusCode = 200; r.SendChunked = true; await r.OutputStream.WriteAsync(PngHeader(4, 4).AsMemory(0, 10)); await r.OutputStream.FlushAsync(); await _never.Task; });
        _http.Serve("not-an-image", "<html>hello</html>"u8.ToArray());
        var (w, c, m) = Phone();
        // One second keeps the timeout well inside the 30 seconds that Apply waits.
        if (route == "slow") c.downloadTimeoutSeconds = 1f;
        var before = Texture2D.Solid(Color.blue);
        w.Run(() => m.SetTexture(ShaderNames.BaseMap, before));
        Apply(w, c, _http.Url(route));
        Assert.Same(before, m.GetTexture(ShaderNames.BaseMap));
        Assert.Equal(0f, m.GetColor(ShaderNames.BaseColor).a);
        // Existence is tested first because enumerating a missing directory throws; an empty
        // folder is accepted as well as none.
        Assert.False(Directory.Exists(Path.Combine(w.DataPath, "RemoteTextures")) &&
            Directory.EnumerateFiles(Path.Combine(w.DataPath, "RemoteTextures")).Any());
        Assert.True(w.Log.Contains("[RemoteMatDirect] Texture yüklenemedi: ", LogLevel.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("   ")]
    public void Addresses_that_are_not_web_addresses_are_never_fetched(string typed)
    {
        var (w, c, m) = Phone();
        w.Run(() =>
        {
            c.urlInput = Platform.UI.DefaultControls.CreateInputField(new GameObject("Canvas", typeof(Platform.UI.RectTransform)).Transform, "Url", "");
            c.urlInput.Text = typed;
            c.OnApplyClicked();
        });
        // A few frames give a wrongly started download the chance to reach the server before the
        // requests are counted.
        _host.Step(3);
        Assert.Equal(0, _http.Requests);
        // Fails only if the base map is a Texture2D named "RemoteTexture"; null or another texture
        // passes.
        Assert.Null(m.GetTexture(ShaderNames.BaseMap) is Texture2D t && t.Name == "RemoteTexture" ? t : null);
    }

    /// <summary>
    /// One factor serves both sides: 1024x512 with a limit of 256 is scaled by 0.25 to 256x128, and
    /// 10x1000 with 100 by 0.1 to 1x100. 300x200 is below its limit of 512 and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 256, 256, 128)]
    [InlineData(300, 200, 512, 300, 200)]
    [InlineData(10, 1000, 100, 1, 100)]
    public void Large_images_are_scaled_to_the_longest_side(int w0, int h0, int max, int w1, int h1)
    {
        _http.Serve("big.png", LocalHttpServer.Png(w0, h0));
        var (w, c, m) = Phone();
        c.maxSize = max;
        Apply(w, c, _http.Url("big.png"));
        var t = (Texture2D)m.GetTexture(ShaderNames.BaseMap)!;
        Assert.Equal((w1, h1), (t.Width, t.Height));
        AssertRed(t.GetPixel(t.Width / 2, t.Height / 2));
    }

    /// <summary>
    /// Leaves 5 percent per channel for rounding in the scaling, and ignores alpha.
    /// </summary>
    static void AssertRed(Color c) => Assert.True(c.r > 0.95f && c.g < 0.05f && c.b < 0.05f, c.ToString());

    [Fact]
    public void A_material_without_a_base_map_gets_the_image_as_main_texture()
    {
        _http.Serve("a.png", LocalHttpServer.Png(Color.green));
        var (w, c, m) = Phone(shader: Shaders.Sprite);
        Apply(w, c, _http.Url("a.png"));
        Assert.Equal(Color.green, Pixel(m.MainTexture));
    }
}
