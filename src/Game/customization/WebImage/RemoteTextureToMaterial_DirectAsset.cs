using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Game.Customization.WebImage;

/// <summary>
/// Puts the image at a typed web address on one material (the shared one: every object drawing it shows the image
/// on this phone), and takes it off again. Images are kept for the phone's run in memory and on disk under the
/// SHA-1 of the exact address. Only http and https addresses are fetched, through the game's one download helper,
/// which caps the time, the bytes and the picture size and decodes the image before anything uses it.
/// </summary>
public sealed class RemoteTextureToMaterial_DirectAsset : Behaviour
{
    const string LogTag = "RemoteMatDirect";

    public InputField? urlInput;
    public Button? applyButton;
    public Button? clearButton;
    public Material? targetMaterial;
    public string basePropRender = ShaderNames.BaseMap;
    public string basePropStd = ShaderNames.MainTex;
    public bool cacheToDisk = true;
    public string cacheFolder = "RemoteTextures";
    public int maxSize;
    public bool generateMipMaps = true;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public bool verboseLogs = true;

    /// <summary>The download's limits; a picture larger than this on either side is refused before decoding.</summary>
    public int maxDownloadSide = WebDownloader.DefaultMaxImageSide;
    public long maxDownloadBytes = WebDownloader.DefaultMaxBytes;
    public float downloadTimeoutSeconds = (float)WebDownloader.DefaultTimeout.TotalSeconds;

    Texture2D? _currentTex;
    string _currentUrl = "";

    /// <summary>Images by address for the phone's whole run, shared by every instance.</summary>
    static readonly PerWorld<Dictionary<string, Texture2D>> s_memCache = new(() => new(StringComparer.Ordinal));

    public Texture2D? CurrentTexture => _currentTex;
    public string CurrentUrl => _currentUrl;

    protected override void Awake()
    {
        applyButton?.OnClick.AddListener(OnApplyClicked);
        clearButton?.OnClick.AddListener(OnClearClicked);
        Log($"persistent data: {World.DataPath}");
    }

    public void OnApplyClicked()
    {
        var url = urlInput != null ? urlInput.Text.Trim() : _currentUrl;
        if (url.Length == 0) { Warn("URL boş."); return; }
        if (targetMaterial == null) { Error("Target Material atanmadı."); return; }
        StartCoroutine(ApplyToMaterial(url));
    }

    public IEnumerator ApplyToMaterial(string url)
    {
        Texture2D? tex = null;
        yield return LoadTexture(url, t => tex = t);
        if (tex == null) { Error("Texture yüklenemedi: " + url); yield break; }
        // The material may have gone with its scene while the image was on its way.
        if (targetMaterial == null || !targetMaterial.IsAlive) yield break;
        tex.FilterMode = filterMode;
        tex.WrapMode = wrapMode;
        AssignToMaterial(targetMaterial, tex);
        _currentTex = tex;
        _currentUrl = url;
        var prop = targetMaterial.HasProperty(basePropRender) ? basePropRender
            : targetMaterial.HasProperty(basePropStd) ? basePropStd : "main";
        bool has = prop == "main" ? targetMaterial.MainTexture != null : targetMaterial.GetTexture(prop) != null;
        Log($"APPLY OK → mat={targetMaterial.Name}, prop={prop}, hasTex={has}, size={tex.Width}x{tex.Height}");
    }

    public IEnumerator LoadTexture(string url, Action<Texture2D?> onDone)
    {
        var mem = s_memCache.Get(World);
        if (mem.TryGetValue(url, out var cached) && cached.IsAlive)
        {
            Log("LoadTexture: RAM cache → " + url);
            onDone(cached);
            yield break;
        }
        var path = cacheToDisk ? GetCachePath(url) : null;
        if (path != null && File.Exists(path))
        {
            Texture2D? fromDisk = null;
            try
            {
                var bytes = File.ReadAllBytes(path);
                // The file may have been changed since it was written: it is checked like a download.
                if (WebDownloader.CheckImage(bytes, maxDownloadSide) == null)
                {
                    var t = new Texture2D(2, 2, TextureFormat.RGBA32, generateMipMaps) { Name = "RemoteTexture" };
                    if (t.LoadImage(bytes)) fromDisk = t;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Warn("Disk cache okunamadı: " + ex.Message);
            }
            if (fromDisk != null)
            {
                if (maxSize > 0) fromDisk = MaybeResize(fromDisk, maxSize);
                mem[url] = fromDisk;
                Log("LoadTexture: DISK cache → " + path);
                onDone(fromDisk);
                yield break;
            }
        }

        Log("LoadTexture: downloading… " + url);
        var download = WebDownloader.GetImageAsync(url, maxDownloadSide, maxDownloadBytes, TimeSpan.FromSeconds(downloadTimeoutSeconds));
        yield return download;
        var result = download.Result;
        if (!result.Ok)
        {
            Error("Download error: " + result.Error + " | " + url);
            onDone(null);
            yield break;
        }
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, generateMipMaps) { Name = "RemoteTexture" };
        if (!tex.LoadImage(result.Data!))
        {
            Error("Download handler returned no texture | " + url);
            onDone(null);
            yield break;
        }
        if (maxSize > 0) tex = MaybeResize(tex, maxSize);
        mem[url] = tex;
        if (path != null)
        {
            try
            {
                WebDownloader.WriteFileAtomic(path, tex.EncodeToPNG());
                Log("LoadTexture: saved cache → " + path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Warn("Cache yazılamadı: " + ex.Message);
            }
        }
        onDone(tex);
    }

    /// <summary>The image scaled so its longer side is <paramref name="maxSide"/>, through one render target and one read-back.</summary>
    public static Texture2D MaybeResize(Texture2D src, int maxSide)
    {
        if (maxSide <= 0 || (src.Width <= maxSide && src.Height <= maxSide)) return src;
        float scale = maxSide / (float)Math.Max(src.Width, src.Height);
        int w = Math.Max(1, (int)MathF.Round(src.Width * scale, MidpointRounding.ToEven));
        int h = Math.Max(1, (int)MathF.Round(src.Height * scale, MidpointRounding.ToEven));
        var rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
        var previous = RenderTexture.Active;
        try
        {
            Platform.Rendering.Graphics.Blit(src, rt);
            RenderTexture.Active = rt;
            var dst = new Texture2D(w, h, TextureFormat.RGBA32, src.MipmapCount > 1) { Name = src.Name };
            dst.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            dst.Apply(true);
            return dst;
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    public void AssignToMaterial(Material m, Texture tex)
    {
        bool hasRender = m.HasProperty(basePropRender);
        if (hasRender) m.SetTexture(basePropRender, tex);
        if (m.HasProperty(basePropStd)) m.SetTexture(basePropStd, tex);
        if (!hasRender) m.MainTexture = tex;
        if (m.HasProperty(ShaderNames.BaseColor))
        {
            var c = m.GetColor(ShaderNames.BaseColor);
            if (c.a == 0f) m.SetColor(ShaderNames.BaseColor, new Color(c.r, c.g, c.b, 1f));
        }
    }

    public void OnClearClicked()
    {
        if (targetMaterial == null) { Warn("Target Material yok."); return; }
        ClearTextureOnMaterial(targetMaterial);
        Log("CLEAR OK.");
    }

    public void ClearTextureOnMaterial(Material m)
    {
        if (m.HasProperty(basePropRender)) m.SetTexture(basePropRender, null);
        if (m.HasProperty(basePropStd)) m.SetTexture(basePropStd, null);
        m.MainTexture = null;
    }

    public string GetCachePath(string url) => Path.Combine(World.DataPath, cacheFolder, Sha1(url) + ".png");

    /// <summary>The lower-case hexadecimal SHA-1 of the text's UTF-8 bytes.</summary>
    public static string Sha1(string s) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(s)));

    void Log(string msg)
    {
        if (verboseLogs) Platform.Log.Info(LogTag, msg);
    }

    static void Warn(string msg) => Platform.Log.Warn(LogTag, msg);
    static void Error(string msg) => Platform.Log.Error(LogTag, msg);
}
