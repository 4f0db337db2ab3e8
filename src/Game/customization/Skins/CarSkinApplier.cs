using System.Collections;
using Game.Core.Ownership;
using Game.Customization.Paint;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Services;

namespace Game.Customization.Skins;

/// <summary>
/// Skins by code on the root of every car: downloads the image named by the code once, keeps it in the "skins"
/// cache under the data folder, puts it on the car's paint slots and takes it off again, restoring what the
/// slots had before the first skin. The owner's choice reaches the room in the instantiation data (item 3) and
/// by the buffered "RPC_ForceSkin".
/// </summary>
public sealed class CarSkinApplier : Behaviour
{
    public const string PrefKeyStem = "CarSkinId_";
    public const string CacheFolderName = "skins";
    public const string ForceSkinRpc = "RPC_ForceSkin";
    /// <summary>Replace key of the buffered call: a late joiner gets the latest choice, and the room's buffer does not grow.</summary>
    const string ForceSkinReplaceKey = "skin";

    public const string NoSuchSkinText = "Bu araç için böyle bir skin yok!";
    public const string RemovingText = "Skin kaldırılıyor...";
    public const string RemovedText = "Skin kaldırıldı. Boya aktif.";
    public const string DownloadingText = "Skin indiriliyor...";
    public const string NullTextureText = "Skin yüklenemedi (texture null).";
    public const string AppliedText = "Skin uygulandı!";

    const string LogTag = "CarSkinApplier";

    /// <summary>Where skin images are served when a car sets no address of its own; empty leaves it to <see cref="SkinServer"/>.</summary>
    static readonly PerWorld<string> DefaultBaseUrlSlot = new(() => "");

    public static string DefaultBaseUrl
    {
        get => DefaultBaseUrlSlot.Value;
        set => DefaultBaseUrlSlot.Value = value ?? "";
    }

    public static void SetDefaultBaseUrl(World world, string url) => DefaultBaseUrlSlot.Set(world, url ?? "");

    /// <summary>The digit every skin code of this car model begins with; it also names the stored key.</summary>
    public int allowedPrefixDigit = 1;
    /// <summary>When set, the base address of this car's skin images.</summary>
    public string customBaseUrlOverride = "";
    public MeshRenderer?[] targetRenderers = [];
    public int[] targetMaterialIndices = [];
    public colorUygula? paintScript;
    public string currentSkinCode = "";
    public bool skinActive;
    public bool isApplyingSkin;
    public bool debugLogs = true;

    public static readonly int BaseMapID = Shader.PropertyToID(ShaderNames.BaseMap);
    public static readonly int MainTexID = Shader.PropertyToID(ShaderNames.MainTex);
    public static readonly int BaseColorMapID = Shader.PropertyToID(ShaderNames.BaseColorMap);
    public static readonly int BaseColorID = Shader.PropertyToID(ShaderNames.BaseColor);
    public static readonly int LegacyColorID = Shader.PropertyToID(ShaderNames.Color);

    /// <summary>What one paint slot held before the first skin.</summary>
    public sealed class SlotBackup
    {
        public MeshRenderer? rend;
        public int matIndex;
        public Texture? baseMap, baseColorMap, mainTex;
        public Color baseColor, legacyColor;
    }

    SlotBackup?[] preSkinSnapshot = [];
    bool hasSnapshot;
    /// <summary>Bumped by every apply or removal; a routine whose ticket is no longer the newest changes nothing.</summary>
    int _newestRequest;
    Texture2D? _skinTexture;

    public bool SkinIsActive => skinActive;
    public bool IsBusyApplyingSkin => isApplyingSkin;
    public string CurrentSkinCode => currentSkinCode;
    public bool HasSnapshot => hasSnapshot;

    NetworkView? View => LocalAuthority.FindView(GameObject);

    protected override void Awake() => SyncFromPaintScriptIfNeeded();

    protected override void Start()
    {
        SyncFromPaintScriptIfNeeded();
        var view = View;
        if (view != null)
        {
            bool mine = LocalAuthority.Owns(World, view);
            var data = view.InstantiationData;
            if (data is { Length: >= 4 } && data[3] is string code && code.Length > 0 && CodeMatchesThisVehicle(code))
            {
                StartCoroutine(LoadAndApplySkinRoutine(code, null, false));
                return;
            }
            // Another phone's car without a usable code shows its paint, whatever this phone stored.
            if (!mine) return;
        }
        var stored = PlayerPrefs.GetString(GetPrefKey(), "");
        if (stored.Length > 0 && CodeMatchesThisVehicle(stored)) StartCoroutine(LoadAndApplySkinRoutine(stored, null, false));
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; what they were doing is abandoned, so the paint is free again.
        if (!isApplyingSkin) return;
        isApplyingSkin = false;
        _newestRequest++;
    }

    // ---- codes and addresses ----

    /// <summary>
    /// The code belongs to this car model and is a plain file name: it starts with the model's digit and has only
    /// ASCII letters, digits, '-' and '_'.
    /// </summary>
    public bool CodeMatchesThisVehicle(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        if (code[0] != allowedPrefixDigit.ToString(System.Globalization.CultureInfo.InvariantCulture)[0]) return false;
        return PlainFileName.IsPlain(code);
    }

    public string GetPrefKey() => PrefKeyFor(allowedPrefixDigit);

    public static string PrefKeyFor(int digit) => PrefKeyStem + digit.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The base address of the skin images ("" when none is set: nothing is fetched then).</summary>
    public string GetBaseSkinURL()
    {
        var b = !string.IsNullOrWhiteSpace(customBaseUrlOverride) ? customBaseUrlOverride.Trim() : SkinServer.BaseUrl(DefaultBaseUrlSlot.Get(World));
        if (b.Length == 0) return "";
        return b.EndsWith('/') ? b : b + "/";
    }

    public bool IsMineCar()
    {
        return LocalAuthority.Owns(World, View, missingViewIsOwner: true);
    }

    // ---- requests ----

    public void RequestApplySkinFromUI(string? skinCode, Action<string>? statusCallback)
    {
        if (string.IsNullOrWhiteSpace(skinCode) || !CodeMatchesThisVehicle(skinCode))
        {
            statusCallback?.Invoke(NoSuchSkinText);
            return;
        }
        StartCoroutine(LoadAndApplySkinRoutine(skinCode, statusCallback, true));
        SendForceSkin(skinCode);
    }

    public void RequestRemoveSkinFromUI(Action<string>? statusCallback)
    {
        StartCoroutine(LoadAndApplySkinRoutine("", statusCallback, true));
        SendForceSkin("");
    }

    void SendForceSkin(string code)
    {
        var v = View;
        if (v == null || !LocalAuthority.Owns(World, v)) return;
        v.RPCReplacing(ForceSkinRpc, RpcTarget.AllBuffered, ForceSkinReplaceKey, code);
    }

    /// <summary>Another phone's apply or removal of this car's skin; only the car's owner is listened to.</summary>
    [NetRpc]
    void RPC_ForceSkin(string skinCode, NetMessageInfo info)
    {
        // This phone's own call: the request that sent it already runs here with its status line.
        if (info.Sender is { IsLocal: true }) return;
        var v = View;
        if (v == null || info.SenderActor != v.ControllerActorNr)
        {
            Log.WarnFrom(info.SenderActor, LogTag, "skin of another's car", $"skin '{skinCode}' from actor {info.SenderActor} ignored: that player does not own {Name}");
            return;
        }
        if (skinCode.Length == 0 || CodeMatchesThisVehicle(skinCode))
            StartCoroutine(LoadAndApplySkinRoutine(skinCode, null, false));
    }

    // ---- the routine ----

    public IEnumerator LoadAndApplySkinRoutine(string skinCode, Action<string>? uiStatus, bool saveToPrefs)
    {
        int ticket = ++_newestRequest;
        void Report(string s) => uiStatus?.Invoke(s);
        bool Stale() => ticket != _newestRequest;

        yield return null;
        if (Stale()) yield break;
        isApplyingSkin = true;
        // However the routine ends (a failure, an exception thrown on the way), the newest request lets the paint
        // driver write again.
        try
        {
            if (string.IsNullOrWhiteSpace(skinCode))
            {
                Report(RemovingText);
                ClearSkinInternal();
                if (saveToPrefs)
                {
                    PlayerPrefs.DeleteKey(GetPrefKey());
                    PlayerPrefs.Save();
                }
                isApplyingSkin = false;
                Report(RemovedText);
                yield break;
            }
            if (!CodeMatchesThisVehicle(skinCode))
            {
                Report(NoSuchSkinText);
                isApplyingSkin = false;
                yield break;
            }
            if (!skinActive && !hasSnapshot) CaptureSnapshot();

            // The code passed the check above, so it is a plain file name inside the cache folder.
            var path = Path.Combine(World.DataPath, CacheFolderName, skinCode + ".png");
            var tex = LoadCached(path);
            if (tex == null)
            {
                Report(DownloadingText);
                var download = WebDownloader.GetImageAsync(GetBaseSkinURL() + skinCode + ".png");
                yield return download;
                if (Stale())
                {
                    if (debugLogs) Log.Info(LogTag, $"'{skinCode}' arrived after a newer choice on {Name}; dropped");
                    yield break;
                }
                var result = download.Result;
                if (!result.Ok)
                {
                    if (debugLogs) Log.Warn(LogTag, $"'{skinCode}' not fetched: {result.Error}");
                    Report(NoSuchSkinText);
                    isApplyingSkin = false;
                    yield break;
                }
                tex = NewTexture();
                if (!tex.LoadImage(result.Data!)) tex = null;
                else StoreCached(path, tex);
            }
            if (tex == null)
            {
                Report(NullTextureText);
                isApplyingSkin = false;
                yield break;
            }

            ApplyTextureToCar(tex);
            currentSkinCode = skinCode;
            skinActive = true;
            if (saveToPrefs)
            {
                PlayerPrefs.SetString(GetPrefKey(), skinCode);
                PlayerPrefs.Save();
            }
            isApplyingSkin = false;
            Report(AppliedText);
        }
        finally
        {
            if (!Stale()) isApplyingSkin = false;
        }
    }

    static Texture2D NewTexture() => new(2, 2, TextureFormat.RGBA32, false) { Name = "Skin" };

    /// <summary>The cached image, or null when it is missing, unreadable or does not decode (then it is fetched again).</summary>
    Texture2D? LoadCached(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn(LogTag, $"cached skin {Path.GetFileName(path)} unreadable: {ex.Message}");
            return null;
        }
        if (WebDownloader.CheckImage(bytes) != null) return null;
        var tex = NewTexture();
        return tex.LoadImage(bytes) ? tex : null;
    }

    void StoreCached(string path, Texture2D tex)
    {
        try { WebDownloader.WriteFileAtomic(path, tex.EncodeToPNG()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The skin still goes on; it is fetched again next time.
            Log.Warn(LogTag, $"skin {Path.GetFileName(path)} not cached: {ex.Message}");
        }
    }

    // ---- slots ----

    /// <summary>Takes the paint driver's slots unless this applier already has a matching list of its own.</summary>
    public void SyncFromPaintScriptIfNeeded()
    {
        if (paintScript == null) paintScript = GetComponent<colorUygula>();
        if (paintScript == null) return;
        var rs = paintScript.colorMaterial;
        var ix = paintScript.materialIndices;
        if (rs is not { Length: > 0 } || ix is not { Length: > 0 }) return;
        if (targetRenderers.Length > 0 && targetMaterialIndices.Length > 0
            && targetRenderers.Length == rs.Length && targetMaterialIndices.Length == ix.Length) return;
        int n = Math.Min(rs.Length, ix.Length);
        targetRenderers = rs[..n];
        targetMaterialIndices = ix[..n];
    }

    int SlotIndex(int i) => i < targetMaterialIndices.Length ? targetMaterialIndices[i] : 0;

    public void CaptureSnapshot()
    {
        SyncFromPaintScriptIfNeeded();
        if (targetRenderers.Length == 0) return;
        preSkinSnapshot = new SlotBackup?[targetRenderers.Length];
        for (int i = 0; i < targetRenderers.Length; i++)
        {
            var r = targetRenderers[i];
            if (r == null) continue;
            int idx = SlotIndex(i);
            var mats = r.Materials;
            if (idx < 0 || idx >= mats.Length || mats[idx] is not { } m) continue;
            preSkinSnapshot[i] = new SlotBackup
            {
                rend = r,
                matIndex = idx,
                baseMap = m.HasProperty(BaseMapID) ? m.GetTexture(BaseMapID) : null,
                baseColorMap = m.HasProperty(BaseColorMapID) ? m.GetTexture(BaseColorMapID) : null,
                mainTex = m.HasProperty(MainTexID) ? m.GetTexture(MainTexID) : null,
                baseColor = m.HasProperty(BaseColorID) ? m.GetColor(BaseColorID) : default,
                legacyColor = m.HasProperty(LegacyColorID) ? m.GetColor(LegacyColorID) : default,
            };
        }
        hasSnapshot = true;
    }

    public void ApplyTextureToCar(Texture2D tex)
    {
        SyncFromPaintScriptIfNeeded();
        for (int i = 0; i < targetRenderers.Length; i++)
        {
            var r = targetRenderers[i];
            if (r == null) continue;
            int idx = SlotIndex(i);
            var mats = r.Materials;
            if (idx < 0 || idx >= mats.Length || mats[idx] is not { } m) continue;
            foreach (var id in (ReadOnlySpan<int>)[BaseMapID, BaseColorMapID, MainTexID])
                if (m.HasProperty(id)) m.SetTexture(id, tex);
            foreach (var id in (ReadOnlySpan<int>)[BaseColorID, LegacyColorID])
                if (m.HasProperty(id)) m.SetColor(id, Color.white);
            r.Materials = mats;
        }
        if (_skinTexture != null && !ReferenceEquals(_skinTexture, tex)) Destroy(_skinTexture);
        _skinTexture = tex;
    }

    public void ClearSkinInternal()
    {
        SyncFromPaintScriptIfNeeded();
        if (hasSnapshot)
        {
            foreach (var e in preSkinSnapshot)
            {
                if (e?.rend is not { } r || !r.IsAlive || e.matIndex < 0 || e.matIndex >= r.MaterialCount) continue;
                var mats = r.Materials;
                var m = mats[e.matIndex];
                if (m == null) continue;
                if (m.HasProperty(BaseMapID)) m.SetTexture(BaseMapID, e.baseMap);
                if (m.HasProperty(BaseColorMapID)) m.SetTexture(BaseColorMapID, e.baseColorMap);
                if (m.HasProperty(MainTexID)) m.SetTexture(MainTexID, e.mainTex);
                if (m.HasProperty(BaseColorID)) m.SetColor(BaseColorID, e.baseColor);
                if (m.HasProperty(LegacyColorID)) m.SetColor(LegacyColorID, e.legacyColor);
                r.Materials = mats;
            }
        }
        currentSkinCode = "";
        skinActive = false;
        if (_skinTexture != null) Destroy(_skinTexture);
        _skinTexture = null;
        if (paintScript != null) paintScript.ForcePaintNowAfterSkinClear();
    }
}
