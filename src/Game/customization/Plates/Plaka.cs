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

    Label? _front, _rear;

    /// <summary>Whether both plates have their stored text.</summary>
    public bool Applied { get; private set; }

    protected override void Start() => TryApply();

    // The own car may come a little after the panel (the garage builds its preview, a room spawns the car).
    protected override void Update()
    {
        if (!Applied || _front == null || !_front.IsAlive) TryApply();
    }

    void TryApply()
    {
        _front = OwnCarLooks.First<Label>(car, LooksTags.PlakaOn);
        _rear = OwnCarLooks.First<Label>(car, LooksTags.PlakaArka);
        if (_front == null || _rear == null) return;
        var stored = PlayerPrefs.GetString(Key, "");
        _front.Text = stored;
        _rear.Text = stored;
        Applied = true;
    }

    public void Save()
    {
        if (inputField == null) return;
        if (!Applied) TryApply();
        if (_front == null || _rear == null) return;
        var value = Core.Shared.SafeText.Cut(inputField.Text, MaxChars);
        _front.Text = value;
        PlayerPrefs.SetString(Key, _front.Text);
        _rear.Text = value;
        PlayerPrefs.Save();
    }
}
