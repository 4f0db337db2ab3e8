using System.Collections;
using Platform;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>
/// A button that opens a panel and then rests for <see cref="cooldownSeconds"/> of real time, with a growing fill
/// and a countdown. A button switched off mid-cooldown takes up the rest of it when it comes back.
/// </summary>
public sealed class CooldownPanelButton : Behaviour
{
    public Button? button;
    public GameObject? panelToOpen;
    public float cooldownSeconds = 6f;
    public bool startOnCooldown;
    public Image? fillImage;
    public Label? countdownText;
    public bool _cooling;
    public float _endTime;

    public bool IsCooling => _cooling;

    protected override void Awake()
    {
        if (button == null) button = GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnEnable()
    {
        if (startOnCooldown) BeginCooldown();
        // Routines end when the object goes off; one that was cut short goes on to its end time.
        else if (_cooling) StartCoroutine(Countdown());
        else ShowReady();
    }

    void OnClick()
    {
        if (_cooling) return;
        panelToOpen?.SetActive(true);
        BeginCooldown();
    }

    void BeginCooldown()
    {
        _cooling = true;
        _endTime = Time.UnscaledTime + MathF.Max(cooldownSeconds, 0.01f);
        if (button != null) button.Interactable = false;
        StopAllCoroutines();
        StartCoroutine(Countdown());
    }

    IEnumerator Countdown()
    {
        if (button != null) button.Interactable = false;
        while (Time.UnscaledTime < _endTime)
        {
            float r = _endTime - Time.UnscaledTime;
            if (fillImage != null) fillImage.FillAmount = 1f - Math.Clamp(r / cooldownSeconds, 0f, 1f);
            if (countdownText != null)
            {
                int whole = (int)MathF.Ceiling(r);
                countdownText.Text = whole > 0 ? whole.ToString(System.Globalization.CultureInfo.CurrentCulture) : "";
            }
            yield return null;
        }
        _cooling = false;
        if (button != null) button.Interactable = true;
        ShowReady();
    }

    public void ForceReady()
    {
        StopAllCoroutines();
        _cooling = false;
        if (button != null) button.Interactable = true;
        ShowReady();
    }

    void ShowReady()
    {
        if (fillImage != null) fillImage.FillAmount = 1f;
        if (countdownText != null) countdownText.Text = "";
    }
}
