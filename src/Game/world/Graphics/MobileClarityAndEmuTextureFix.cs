/*
 * Start calls ApplyNow, which asks IsProbablyEmulator which values apply, writes the world's
 * texture settings, then hands the chosen level, bias and filter flag to SharpTextures. That walks
 * renderers, their shared materials and a fixed list of texture slots, and TrySharpTex changes
 * each texture it finds. Textures are changed in place, so other materials using them are affected
 * too. A texture that first appears after a pass keeps its own values until ApplyNow runs again.
 */
using System.Globalization;
using Platform;
using Platform.Rendering;

namespace Game.Graphics;

/// <summary>
/// Sharpens the textures in use (anisotropic and trilinear filtering, a negative mip bias) and usually switches
/// texture streaming off; a device that looks like a desktop emulator gets stronger values.
/// </summary>
public sealed class MobileClarityAndEmuTextureFix : Behaviour
{
    public bool disableTextureStreaming = true;
    public int globalAniso = 8;
    public bool forceTrilinear = true;
    public float globalMipBias = -0.35f;
    public bool detectEmulator = true;
    public int emulatorAniso = 16;
    public float emulatorMipBias = -0.6f;
    public bool emulatorForceTrilinear = true;
    public bool emulatorDisableStreaming = true;
    public Transform? texturesRoot;
    public float renderScale = 1.5f;
    public int msaa = 4;
    public bool useFXAA = true;

    /// <summary>
    /// Matched as substrings, by ordinal comparison with lowercased device text, so an entry with a
    /// capital letter would not match.
    /// </summary>
    static readonly string[] EmulatorWords =
        ["bluestacks", "ldplayer", "nox", "mumu", "memu", "genymotion", "smartgaga", "virtualbox", "vmware", "android sdk built for x86", "intel hd graphics 4000"];

    static readonly string[] TextureProperties =
        ["_MainTex", "_BaseMap", "_BaseColorMap", "_BumpMap", "_MetallicGlossMap", "_SpecGlossMap", "_OcclusionMap", "_EmissionMap"];

    protected override void Start() => ApplyNow();

    public void ApplyNow()
    {
        bool emulator = detectEmulator && IsProbablyEmulator();
        var tex = TextureSettings.Of(World);
        // The emulator half matters only while disableTextureStreaming is false; when that is
        // true, streaming goes off on any device.
        if (disableTextureStreaming || (emulator && emulatorDisableStreaming))
        {
            tex.StreamingActive = false;
            tex.StreamingAddAllCameras = false;
            tex.StreamingMemoryBudget = 256f;
        }
        tex.Anisotropic = AnisotropicFiltering.ForceEnable;
        tex.Changed();
        int aniso = emulator ? emulatorAniso : globalAniso;
        float bias = emulator ? emulatorMipBias : globalMipBias;
        bool tri = emulator ? emulatorForceTrilinear : forceTrilinear;
        SharpTextures(aniso, bias, tri);
        World.Log.Add(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "[Vorsan] Clarity Applied | renderScale:{0:0.00} msaa:{1} FXAA:{2} | ", renderScale, msaa, useFXAA)
            + string.Format(CultureInfo.InvariantCulture, "Aniso:{0} MipBias:{1:0.00} Trilinear:{2} | Emulator:{3}", aniso, bias, tri, emulator));
    }

    public bool IsProbablyEmulator()
    {
        var info = SystemInfo.Of(World);
        string model = (info.DeviceModel ?? "").ToLowerInvariant();
        string name = (info.GraphicsDeviceName ?? "").ToLowerInvariant();
        string vendor = (info.GraphicsDeviceVendor ?? "").ToLowerInvariant();
        foreach (var word in EmulatorWords)
            if (model.Contains(word, StringComparison.Ordinal) || name.Contains(word, StringComparison.Ordinal) || vendor.Contains(word, StringComparison.Ordinal)) return true;
        // Desktop GPU names count only on Android, so a PC with such a card is not reported by
        // this test. The word list above counts on any platform.
        return info.IsAndroid && (name.Contains("nvidia", StringComparison.Ordinal) || name.Contains("geforce", StringComparison.Ordinal)
            || name.Contains("radeon", StringComparison.Ordinal) || vendor.Contains("intel", StringComparison.Ordinal));
    }

    public void SharpTextures(int aniso, float bias, bool trilinear)
    {
        IEnumerable<Renderer> renderers = texturesRoot != null
            ? texturesRoot.GetComponentsInChildren<Renderer>(true)
            : EngineObject.FindObjectsOfType<Renderer>();
        // One set serves the whole pass, so a texture shared by several materials is written once,
        // with the values of the slot where it is met first.
        var done = new HashSet<Texture>();
        foreach (var r in renderers)
            foreach (var m in r.SharedMaterials)
            {
                if (m == null || !m.IsAlive) continue;
                foreach (var prop in TextureProperties)
                {
                    // The _BumpMap slot gets half strength: with the emulator values, 16 / 2 = 8
                    // and -0.6 * 0.5 = -0.3. Math.Max holds the level at 1 when aniso is 0 or 1,
                    // where the integer division gives 0.
                    bool bump = prop == "_BumpMap";
                    TrySharpTex(m, prop, bump ? Math.Max(1, aniso / 2) : aniso, bump ? bias * 0.5f : bias, trilinear, done);
                }
            }
    }

    public static void TrySharpTex(Material m, string property, int level, float bias, bool trilinear, HashSet<Texture> done)
    {
        // done.Add stands last, so a missing or empty slot adds nothing to the set; it returns
        // false for a texture already handled.
        if (!m.HasProperty(property) || m.GetTexture(property) is not { } tex || !done.Add(tex)) return;
        tex.AnisoLevel = Math.Clamp(level, 0, 16);
        if (trilinear) tex.FilterMode = FilterMode.Trilinear;
        // A positive bias becomes 0 and one below -1 becomes -1; textures of other kinds keep the
        // bias they had.
        if (tex is Texture2D) tex.MipMapBias = Math.Clamp(bias, -1f, 0f);
    }
}
