using Platform;
using Platform.UI;

namespace Game.Customization.Plates;

/// <summary>The own car's window strips: the front ("camon") and rear ("camar") texts, kept under "camonyazı" and "arkacam".</summary>
public sealed class camyazı : Behaviour
{
    public const string FrontKey = "camonyazı";
    public const string RearKey = "arkacam";
    public const int MaxChars = 24;

    public InputField? inputField;
    public Label? text;
    public InputField? inputField1;
    public Label? text1;
    public GameObject? car;

    Label? _front, _rear;

    public bool Applied { get; private set; }

    protected override void Start() => TryApply();

    protected override void Update()
    {
        if (!Applied || _front == null || !_front.IsAlive) TryApply();
    }

    void TryApply()
    {
        _front = OwnCarLooks.First<Label>(car, LooksTags.CamOn);
        _rear = OwnCarLooks.First<Label>(car, LooksTags.CamAr);
        if (_front == null || _rear == null) return;
        _front.Text = PlayerPrefs.GetString(FrontKey, "");
        _rear.Text = PlayerPrefs.GetString(RearKey, "");
        Applied = true;
    }

    public void Save()
    {
        if (!Applied) TryApply();
        if (_front == null || _rear == null) return;
        if (inputField != null)
        {
            _front.Text = Core.Shared.SafeText.Cut(inputField.Text, MaxChars);
            PlayerPrefs.SetString(FrontKey, _front.Text);
        }
        if (inputField1 != null)
        {
            _rear.Text = Core.Shared.SafeText.Cut(inputField1.Text, MaxChars);
            PlayerPrefs.SetString(RearKey, _rear.Text);
        }
        PlayerPrefs.Save();
    }
}
