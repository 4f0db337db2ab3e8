using Game.Core.Ownership;
using Game.Customization.Skins;
using Game.Content;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Game.Customization.Paint;

/// <summary>
/// The paint driver on the root of every car: body colour with its two fresnel tints, the weather look and the
/// dirt amount, written into the car's paint slots (renderer i, material index i). The colour comes from the car's
/// instantiation data (then locked for the car's life), else the scene's colour picker, else the stored colour.
/// Colour writes pause while the car's skin applier is busy or a skin is on.
/// </summary>
public sealed partial class colorUygula : Behaviour
{
    public enum PaintWeatherType { None = 0, RainN = 1, RainT = 2, Snow = 10 }

    /// <summary>Where the colour picker keeps its hex text (every picker of the game stores there).</summary>
    public const string HexPrefKey = "CarColor_";
    public const string PackedPrefKey = "color";

    public ColorPicker? colorPicker;
    /// <summary>The renderers that carry body paint.</summary>
    public MeshRenderer?[] colorMaterial = [];
    /// <summary>Paint material index per renderer of <see cref="colorMaterial"/>; a negative entry skips that renderer.</summary>
    public int[] materialIndices = [];
    public Color Selectedcolor;
    public string hex_Text = "";
    /// <summary>Set when the colour came from the instantiation data; neither the picker nor the stored colour changes it then.</summary>
    public bool renkKilitle;
    public CarSkinApplier? skinApplier;

    public static readonly int BaseColorID = Shader.PropertyToID(ShaderNames.BaseColor);
    public static readonly int LegacyColorID = Shader.PropertyToID(ShaderNames.Color);
    public static readonly int FresnelMidID = Shader.PropertyToID(CarPaint.FresnelColor);
    public static readonly int FresnelEndID = Shader.PropertyToID(CarPaint.FresnelColor2);

    public bool fresnelSameAsBase = true;
    public float midValueDelta = 0.1f;
    public float endValueDelta = 0.2f;

    public bool followMaterialAsset = true;
    public PaintWeatherType runtimeOverride = PaintWeatherType.None;
    public bool useOverride;

    public static readonly int WeatherTypeID = Shader.PropertyToID(CarPaint.WeatherType);
    public static readonly int RainyPropID = Shader.PropertyToID(CarPaint.RainySwitch);
    public static readonly int SnowyPropID = Shader.PropertyToID(CarPaint.SnowySwitch);
    public const string KW_WEATHER = CarPaint.WeatherKeyword;
    float _lastAppliedWeather = -999f;

    public bool followDirtFromAsset = true;
    public bool useOverrideDirt;
    public int dirtPercent;
    public float runtimeDirt01;
    public static readonly int DirtMapCutoffID = Shader.PropertyToID(CarPaint.DirtMapCutoff);
    public const string KW_DIRTBUMP = CarPaint.DirtBumpKeyword;
    float _lastAppliedDirt = -999f;

    public float LastAppliedWeather => _lastAppliedWeather;
    public float LastAppliedDirt => _lastAppliedDirt;

    bool SkinHoldsPaint => skinApplier != null && (skinApplier.SkinIsActive || skinApplier.IsBusyApplyingSkin);

    protected override void Awake()
    {
        if (skinApplier == null) skinApplier = GetComponent<CarSkinApplier>();
    }

    protected override void Start()
    {
        colorPicker = FindObjectOfType<ColorPicker>();
        var view = LocalAuthority.FindView(GameObject);
        if (view != null && TryReadDataColor(view.InstantiationData, out var c))
        {
            Selectedcolor = c;
            renkKilitle = true;
        }
        else
        {
            hex_Text = PlayerPrefs.GetString(HexPrefKey, "");
            Selectedcolor = StoredColor();
        }
        UpdateColors();
        ApplyWeather(ReadDesiredWeather());
        ApplyDirt(ReadDesiredDirt());
    }

    protected override void OnEnable()
    {
        TakeStoredColor();
        ApplyWeather(ReadDesiredWeather());
        ApplyDirt(ReadDesiredDirt());
    }

    protected override void OnDisable() => TakeStoredColor();

    void TakeStoredColor()
    {
        if (renkKilitle) return;
        Selectedcolor = GetPackedColor(PackedPrefKey, MissingColor);
        hex_Text = PlayerPrefs.GetString(HexPrefKey, "");
        UpdateColors();
    }

    protected override void Update()
    {
        if (!renkKilitle && colorPicker != null && !SkinHoldsPaint)
        {
            var field = colorPicker.HexField;
            hex_Text = field != null ? field.Text : ColorUtility.ToHtmlStringRGB(colorPicker.Color);
            Selectedcolor = colorPicker.Color;
            // The typed text wins over the widget's colour: it is what the player sees in the field.
            if (ColorUtility.TryParseHtmlString("#" + hex_Text.Trim('#'), out var typed)) Selectedcolor = typed;
            SetPackedColor(PackedPrefKey, Selectedcolor);
            UpdateColors();
        }
        float w = ReadDesiredWeather();
        if (!Mathf.Approximately(w, _lastAppliedWeather)) ApplyWeather(w);
        float d = ReadDesiredDirt();
        if (!Mathf.Approximately(d, _lastAppliedDirt)) ApplyDirt(d);
    }

    /// <summary>The colour of car instantiation data [r, g, b, skin code]: items 0..2 must be floats; alpha is 1.</summary>
    public static bool TryReadDataColor(object?[]? data, out Color color)
    {
        color = default;
        if (data is not { Length: >= 3 } || data[0] is not float r || data[1] is not float g || data[2] is not float b) return false;
        color = new Color(r, g, b, 1f);
        return true;
    }

    /// <summary>
    /// The colour of a profile that never chose one. The spawner sends white then, so the garage and the driver's
    /// own stored-colour reads show white too, rather than the transparent black of an absent value: a car looks
    /// the same in the garage and online from the first run on.
    /// </summary>
    public static readonly Color MissingColor = Color.white;

    /// <summary>
    /// The chosen colour as stored: the picker's hex text when it reads as an HTML colour, else the packed colour,
    /// else <see cref="MissingColor"/>. The spawner sends this and the unlocked driver starts from it.
    /// </summary>
    public static Color StoredColor()
    {
        var hex = PlayerPrefs.GetString(HexPrefKey, "");
        if (hex.Length > 0 && ColorUtility.TryParseHtmlString(hex, out var c)) return c;
        return GetPackedColor(PackedPrefKey, MissingColor);
    }

    // ---- operations ----

    public void SetWeatherType(PaintWeatherType type)
    {
        runtimeOverride = type;
        useOverride = true;
        ApplyWeather((float)type);
    }

    public void SetDirt01(float value01)
    {
        useOverrideDirt = true;
        ApplyDirt(Mathf.Clamp01(value01));
    }

    public void SetDirtPercent(int percent)
    {
        useOverrideDirt = true;
        ApplyDirt(Math.Clamp(percent, 0, 100) / 100f);
    }

    public void AddDirt01(float delta)
    {
        useOverrideDirt = true;
        ApplyDirt(Mathf.Clamp01(runtimeDirt01 + delta));
    }

    /// <summary>Paints the body colour unless a skin is on or being applied.</summary>
    public void UpdateColors()
    {
        if (SkinHoldsPaint) return;
        ApplyPaintLogic();
    }

    /// <summary>Paints the body colour whatever the skin flags say; the skin applier calls it right after removing a skin.</summary>
    public void ForcePaintNowAfterSkinClear() => ApplyPaintLogic();

    public void ApplyPaintLogic()
    {
        Color mid = Selectedcolor, end = Selectedcolor;
        if (fresnelSameAsBase)
        {
            mid = AdjustValue(Selectedcolor, midValueDelta);
            end = AdjustValue(Selectedcolor, endValueDelta);
        }
        foreach (var m in PaintMaterials(skipRootNameSlots: true))
        {
            m.SetColor(BaseColorID, Selectedcolor);
            m.SetColor(LegacyColorID, Selectedcolor);
            m.SetColor(FresnelMidID, mid);
            m.SetColor(FresnelEndID, end);
        }
    }

    public void ApplyWeather(float type)
    {
        foreach (var m in PaintMaterials())
        {
            m.SetFloat(WeatherTypeID, type);
            m.SetKeyword(KW_WEATHER, !Mathf.Approximately(type, 0f));
            m.SetFloat(RainyPropID, type is 1f or 2f ? 1f : 0f);
            m.SetFloat(SnowyPropID, type == 10f ? 1f : 0f);
        }
        _lastAppliedWeather = type;
    }

    public void ApplyDirt(float value01)
    {
        float v = Mathf.Clamp01(value01);
        foreach (var m in PaintMaterials())
        {
            m.SetFloat(DirtMapCutoffID, v);
            m.EnableKeyword(KW_DIRTBUMP);
        }
        _lastAppliedDirt = v;
        runtimeDirt01 = v;
        dirtPercent = (int)Math.Round(v * 100.0, MidpointRounding.ToEven);
    }

    public float ReadDesiredWeather()
    {
        if (useOverride) return (float)runtimeOverride;
        if (!followMaterialAsset) return _lastAppliedWeather;
        return FirstSlotMaterial() is { } m ? m.GetFloat(WeatherTypeID) : _lastAppliedWeather;
    }

    public float ReadDesiredDirt()
    {
        if (useOverrideDirt) return Mathf.Clamp01(runtimeDirt01);
        if (!followDirtFromAsset) return _lastAppliedDirt;
        return FirstSlotMaterial() is { } m ? m.GetFloat(DirtMapCutoffID) : _lastAppliedDirt;
    }

    /// <summary>The value raised by <paramref name="vDelta"/> in HSV (clamped to 0..1), alpha kept.</summary>
    public static Color AdjustValue(Color c, float vDelta)
    {
        Color.RGBToHSV(c, out var h, out var s, out var v);
        var r = Color.HSVToRGB(h, s, Mathf.Clamp01(v + vDelta), true);
        r.a = c.a;
        return r;
    }

    // ---- set-up ----

    /// <summary>
    /// Makes a car template paintable: each body renderer gets a car-paint material of <paramref name="paint"/> in
    /// slot 0, and the root gets the skin applier (codes beginning with <paramref name="skinDigit"/>) and the paint
    /// driver over those slots. Template builders call it once per car.
    /// </summary>
    public static colorUygula AddToCar(GameObject root, IReadOnlyList<MeshRenderer> body, Color paint, int skinDigit)
    {
        var material = new Material(GameShaders.CarPaintShader) { Name = root.Name + "CarPaint" };
        material.SetColor(ShaderNames.BaseColor, paint);
        material.SetColor(ShaderNames.Color, paint);
        foreach (var r in body)
        {
            var mats = r.SharedMaterials;
            if (mats.Length == 0) mats = [material];
            else mats[0] = material;
            r.SharedMaterials = mats;
        }
        var skin = root.AddComponent<CarSkinApplier>();
        skin.allowedPrefixDigit = Math.Clamp(skinDigit, 0, 9);
        var driver = root.AddComponent<colorUygula>();
        driver.colorMaterial = body.ToArray<MeshRenderer?>();
        driver.materialIndices = new int[body.Count];
        driver.skinApplier = skin;
        skin.paintScript = driver;
        skin.SyncFromPaintScriptIfNeeded();
        return driver;
    }

    // ---- slots ----

    /// <summary>
    /// The renderer's own copy of each usable paint slot's material, in slot order. A slot that a root-name paint
    /// slot of this car also paints keeps that colour: the colour writes pass it by, weather and dirt still reach it.
    /// </summary>
    IEnumerable<Material> PaintMaterials(bool skipRootNameSlots = false)
    {
        var held = skipRootNameSlots ? GetComponentsInChildren<Palette.KX_VehicleUpgrade_Paint>(true) : [];
        for (int i = 0; i < colorMaterial.Length; i++)
        {
            var r = colorMaterial[i];
            if (r == null || i >= materialIndices.Length) continue;
            int idx = materialIndices[i];
            if (idx < 0 || idx >= r.MaterialCount) continue;
            if (Holds(held, r, idx)) continue;
            var own = r.OwnMaterial(idx);
            if (own != null) yield return own;
        }
    }

    // A loop, not a lambda: dirt is painted every frame it grows, and a captured slot would allocate per slot.
    static bool Holds(Palette.KX_VehicleUpgrade_Paint[] held, Renderer r, int idx)
    {
        foreach (var p in held)
            if (p.bodyRenderer == r && p.index == idx) return true;
        return false;
    }

    /// <summary>The material the read-backs look at: first renderer, first index clamped into its list.</summary>
    Material? FirstSlotMaterial()
    {
        if (colorMaterial.Length == 0) return null;
        var r = colorMaterial[0];
        if (r == null || r.MaterialCount == 0) return null;
        int idx = Math.Clamp(materialIndices.Length > 0 ? materialIndices[0] : 0, 0, r.MaterialCount - 1);
        return r.GetSharedMaterial(idx);
    }
}
