using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Customization.Plates;

/// <summary>
/// Tints the own car's three glass kinds ("cam" slot 1, "yancam" and "sacam" slot 0) with one see-through colour,
/// kept under "CamColorR/G/B". Each glass material is copied once, so other cars keep theirs.
/// </summary>
public sealed class CamColor : Behaviour
{
    public const string RedKey = "CamColorR", GreenKey = "CamColorG", BlueKey = "CamColorB";

    public Slider? redSlider, greenSlider, blueSlider;
    public Material? camMaterial, yancamMaterial, sacamMaterial;
    public Color currentColor;
    public float fixedAlpha = 0.3839798f;
    public GameObject? car;

    /// <summary>The glass copies made on this phone, so each glass is copied once whoever tints it.</summary>
    static readonly PerWorld<HashSet<Material>> Copies = new(() => new HashSet<Material>(ReferenceEqualityComparer.Instance));

    bool AllFound => camMaterial != null && yancamMaterial != null && sacamMaterial != null;

    protected override void Start()
    {
        float r = PlayerPrefs.GetFloat(RedKey, 1f), g = PlayerPrefs.GetFloat(GreenKey, 1f), b = PlayerPrefs.GetFloat(BlueKey, 1f);
        currentColor = new Color(r, g, b, fixedAlpha);
        // Set before the handlers listen, so start-up stores nothing.
        if (redSlider != null) redSlider.Value = r;
        if (greenSlider != null) greenSlider.Value = g;
        if (blueSlider != null) blueSlider.Value = b;
        redSlider?.OnValueChanged.AddListener(_ => UpdateColor());
        greenSlider?.OnValueChanged.AddListener(_ => UpdateColor());
        blueSlider?.OnValueChanged.AddListener(_ => UpdateColor());
        TryFindMaterials();
        ApplyAllMaterials(currentColor);
    }

    protected override void Update()
    {
        if (AllFound) return;
        TryFindMaterials();
        ApplyAllMaterials(currentColor);
    }

    public void UpdateColor()
    {
        currentColor = new Color(redSlider?.Value ?? currentColor.r, greenSlider?.Value ?? currentColor.g, blueSlider?.Value ?? currentColor.b, fixedAlpha);
        ApplyAllMaterials(currentColor);
        PlayerPrefs.SetFloat(RedKey, currentColor.r);
        PlayerPrefs.SetFloat(GreenKey, currentColor.g);
        PlayerPrefs.SetFloat(BlueKey, currentColor.b);
    }

    public void TryFindMaterials()
    {
        camMaterial ??= CopyOf(LooksTags.Cam, 1);
        yancamMaterial ??= CopyOf(LooksTags.YanCam, 0);
        sacamMaterial ??= CopyOf(LooksTags.SaCam, 0);
    }

    /// <summary>The material at <paramref name="slot"/> of the tagged glass, replaced on its renderer by a copy of its own.</summary>
    Material? CopyOf(string tag, int slot)
    {
        foreach (var go in OwnCarLooks.Tagged(car, tag))
        {
            var r = go.GetComponent<Renderer>();
            if (r == null || r.MaterialCount <= slot) continue;
            var mats = r.SharedMaterials;
            // The car's component and the garage panel both tint the preview: the second takes the first's copy.
            if (Copies.Get(World).Contains(mats[slot])) return mats[slot];
            var copy = new Material(mats[slot]);
            Copies.Get(World).Add(copy);
            mats[slot] = copy;
            r.SharedMaterials = mats;
            return copy;
        }
        return null;
    }

    public void ApplyAllMaterials(Color color)
    {
        foreach (var m in new[] { camMaterial, yancamMaterial, sacamMaterial })
            if (m != null) ApplyColor(color, m);
    }

    public static void ApplyColor(Color color, Material mat)
    {
        if (mat.HasProperty(ShaderNames.BaseColor)) mat.SetColor(ShaderNames.BaseColor, color);
        else if (mat.HasProperty(ShaderNames.Color)) mat.SetColor(ShaderNames.Color, color);
        if (mat.HasProperty(ShaderNames.Surface)) mat.SetFloat(ShaderNames.Surface, 1f);
        mat.SetInt(ShaderNames.SrcBlend, (int)BlendFactor.SrcAlpha);
        mat.SetInt(ShaderNames.DstBlend, (int)BlendFactor.OneMinusSrcAlpha);
        mat.SetInt(ShaderNames.ZWrite, 0);
        mat.DisableKeyword("_ALPHATEST_ON");
        mat.EnableKeyword("_ALPHABLEND_ON");
        mat.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        mat.RenderQueue = RenderQueue.Transparent;
    }
}
