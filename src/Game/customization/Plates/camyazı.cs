/*
 * Writes two stored texts to the front and rear window labels, which are handled as a pair:
 * nothing is shown or saved until both are found. Start tries once and Update retries while either
 * is missing or destroyed. Save takes new texts from the input fields, cut to MaxChars, to the
 * labels and the store.
 */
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

    TaggedLabels _strips = new(LooksTags.CamOn, LooksTags.CamAr);

    protected override void Start() => TryApply();

    protected override void Update()
    {
        if (!_strips.Ready) TryApply();
    }

    void TryApply()
    {
        if (!_strips.Find(car)) return;
        _strips.Front!.Text = PlayerPrefs.GetString(FrontKey, "");
        _strips.Rear!.Text = PlayerPrefs.GetString(RearKey, "");
    }

    public void Save()
    {
        // TryApply puts the stored texts on newly found labels, so it has to run before the new
        // texts are written.
        if (!_strips.Ready) TryApply();
        if (!_strips.Ready) return;
        // Each side is saved on its own; without its input field, its text and key stay unchanged.
        if (inputField != null)
        {
            _strips.Front!.Text = Core.Shared.SafeText.Cut(inputField.Text, MaxChars);
            PlayerPrefs.SetString(FrontKey, _strips.Front.Text);
        }
        if (inputField1 != null)
        {
            _strips.Rear!.Text = Core.Shared.SafeText.Cut(inputField1.Text, MaxChars);
            PlayerPrefs.SetString(RearKey, _strips.Rear.Text);
        }
        PlayerPrefs.Save();
    }
}
