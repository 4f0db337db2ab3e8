using Platform;
using Platform.UI;

namespace Game.Customization.Plates;

/// <summary>The own car's number plates: one text on the front ("plakaon") and rear ("plakaarka") labels, kept under "tsew".</summary>
public sealed class Plaka : Behaviour
{
    public const string Key = "tsew";
    public const int MaxChars = 12;

    public InputField? inputField;
    public Label? text;
    public GameObject? car;

    TaggedLabels _plates = new(LooksTags.PlakaOn, LooksTags.PlakaArka);

    protected override void Start() => TryApply();

    // The own car may come a little after the panel (the garage builds its preview, a room spawns the car).
    protected override void Update()
    {
        if (!_plates.Ready) TryApply();
    }

    void TryApply()
    {
        if (!_plates.Find(car)) return;
        var stored = PlayerPrefs.GetString(Key, "");
        _plates.Front!.Text = stored;
        _plates.Rear!.Text = stored;
    }

    public void Save()
    {
        if (inputField == null) return;
        if (!_plates.Ready) TryApply();
        if (!_plates.Ready) return;
        var value = Core.Shared.SafeText.Cut(inputField.Text, MaxChars);
        _plates.Front!.Text = value;
        PlayerPrefs.SetString(Key, value);
        _plates.Rear!.Text = value;
        PlayerPrefs.Save();
    }
}
