/*
 * Loads the stored plate text and colour, finds a UI label under the own car's tagged objects and
 * writes both to it. Start reads the store, hooks the save button and sliders, then searches once.
 * Update repeats the search while there is no live label, so the car may appear or be replaced
 * later. SavePlate and UpdateColor write to the label and to the store, and do nothing until a
 * label is held.
 */
using Platform;
using Platform.UI;

namespace Game.Customization.Plates;

/// <summary>
/// The plate text on a UI label inside the own car's first active "Tabela" object that holds one, and its colour,
/// kept under "PlateText" and "PlateColorR/G/B".
/// </summary>
public sealed class PlateManager : Behaviour
{
    public const string TextKey = "PlateText";
    public const string RedKey = "PlateColorR", GreenKey = "PlateColorG", BlueKey = "PlateColorB";
    public const int MaxChars = 16;

    public InputField? inputField;
    public Button? saveButton;
    public Slider? redSlider, greenSlider, blueSlider;
    public Label? plateText;
    public Color savedColor = Color.white;
    public GameObject? car;

    protected override void Start()
    {
        var text = PlayerPrefs.GetString(TextKey, "");
        float r = PlayerPrefs.GetFloat(RedKey, 1f), g = PlayerPrefs.GetFloat(GreenKey, 1f), b = PlayerPrefs.GetFloat(BlueKey, 1f);
        savedColor = new Color(r, g, b, 1f);
        saveButton?.OnClick.AddListener(SavePlate);
        redSlider?.OnValueChanged.AddListener(_ => UpdateColor());
        greenSlider?.OnValueChanged.AddListener(_ => UpdateColor());
        blueSlider?.OnValueChanged.AddListener(_ => UpdateColor());
        // The handlers already listen here, but while plateText is null UpdateColor returns at
        // once and writes no key.
        if (redSlider != null) redSlider.Value = r;
        if (greenSlider != null) greenSlider.Value = g;
        if (blueSlider != null) blueSlider.Value = b;
        TryFindPlateText();
        if (plateText != null)
        {
            if (text.Length > 0) plateText.Text = text;
            plateText.Color = savedColor;
        }
    }

    protected override void Update()
    {
        // A destroyed label must be dropped first, because a search that finds nothing leaves
        // plateText as it was.
        if (plateText == null || !plateText.IsAlive) { plateText = null; TryFindPlateText(); }
    }

    public void TryFindPlateText()
    {
        foreach (var go in OwnCarLooks.Tagged(car, LooksTags.Tabela))
        {
            var label = go.GetComponentInChildren<Label>();
            // A tagged object without a UI label, such as one holding only a 3D text, is passed
            // over and the next one is tried.
            if (label == null) continue;
            plateText = label;
            Log.Info("Aktif Tabela yazısı bulundu: " + label.Name);
            label.Color = savedColor;
            var stored = PlayerPrefs.GetString(TextKey, "");
            // With nothing stored, the label keeps the text it came with.
            if (stored.Length > 0) label.Text = stored;
            return;
        }
    }

    public void SavePlate()
    {
        if (inputField == null || plateText == null) return;
        plateText.Text = Core.Shared.SafeText.Cut(inputField.Text, MaxChars);
        PlayerPrefs.SetString(TextKey, plateText.Text);
        Log.Info("Plaka yazısı kaydedildi: " + plateText.Text);
    }

    public void UpdateColor()
    {
        if (plateText == null) return;
        // A missing slider counts as 1, full strength for its channel.
        var c = new Color(redSlider?.Value ?? 1f, greenSlider?.Value ?? 1f, blueSlider?.Value ?? 1f, 1f);
        plateText.Color = c;
        PlayerPrefs.SetFloat(RedKey, c.r);
        PlayerPrefs.SetFloat(GreenKey, c.g);
        PlayerPrefs.SetFloat(BlueKey, c.b);
    }
}
