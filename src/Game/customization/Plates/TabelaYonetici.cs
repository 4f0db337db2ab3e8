/*
 * Keeps the sign text and colour in fields and copies them to the car's 3D label whenever a new
 * one is found. Start only loads the fields and hooks the controls; Update does the searching and
 * the first write. Kaydet and RenkGuncelle change field and store first and the label only if it
 * is alive, so an edit made without a car reaches the label once Update finds one.
 */
using Platform;
using Platform.UI;

namespace Game.Customization.Plates;

/// <summary>
/// The sign board text (a 3D label on the first active object tagged "Tabela" of the own car) and its colour,
/// kept under "PlakaYazisi" and "PlakaRenkR/G/B".
/// </summary>
public sealed class TabelaYonetici : Behaviour
{
    public const string TextKey = "PlakaYazisi";
    public const string RedKey = "PlakaRenkR", GreenKey = "PlakaRenkG", BlueKey = "PlakaRenkB";
    public const int MaxChars = 16;

    public InputField? inputField;
    public Button? saveButton;
    public Slider? redSlider, greenSlider, blueSlider;
    public string savedText = "";
    public Color savedColor = Color.white;
    public WorldText? tabelaText;
    /// <summary>The car this sits on; empty for a panel that writes the own car.</summary>
    public GameObject? car;

    protected override void Start()
    {
        savedText = PlayerPrefs.GetString(TextKey, "");
        savedColor = new Color(PlayerPrefs.GetFloat(RedKey, 1f), PlayerPrefs.GetFloat(GreenKey, 1f), PlayerPrefs.GetFloat(BlueKey, 1f), 1f);
        saveButton?.OnClick.AddListener(Kaydet);
        redSlider?.OnValueChanged.AddListener(_ => RenkGuncelle());
        greenSlider?.OnValueChanged.AddListener(_ => RenkGuncelle());
        blueSlider?.OnValueChanged.AddListener(_ => RenkGuncelle());
    }

    protected override void Update()
    {
        // Costs only this check while the label lives; once it is destroyed, the search runs each
        // frame until another is found.
        if (tabelaText != null && tabelaText.IsAlive) return;
        tabelaText = null;
        // Only the first tagged object is examined: if it holds no 3D text, the search ends for
        // this frame.
        var sign = OwnCarLooks.Tagged(car, LooksTags.Tabela).FirstOrDefault();
        var label = sign?.GetComponentInChildren<WorldText>();
        if (label == null) return;
        tabelaText = label;
        label.Text = savedText;
        label.Color = savedColor;
    }

    public void Kaydet()
    {
        if (inputField == null) return;
        savedText = Core.Shared.SafeText.Cut(inputField.Text, MaxChars);
        PlayerPrefs.SetString(TextKey, savedText);
        PlayerPrefs.Save();
        if (tabelaText != null && tabelaText.IsAlive) tabelaText.Text = savedText;
    }

    public void RenkGuncelle()
    {
        // A missing slider keeps its channel: from (1, 0.5, 0) with only a red slider at 0.2, the
        // result is (0.2, 0.5, 0).
        savedColor = new Color(redSlider?.Value ?? savedColor.r, greenSlider?.Value ?? savedColor.g, blueSlider?.Value ?? savedColor.b, 1f);
        PlayerPrefs.SetFloat(RedKey, savedColor.r);
        PlayerPrefs.SetFloat(GreenKey, savedColor.g);
        PlayerPrefs.SetFloat(BlueKey, savedColor.b);
        if (tabelaText != null && tabelaText.IsAlive) tabelaText.Color = savedColor;
    }
}
