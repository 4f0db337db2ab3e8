/*
 * Turns events from the showcase's controls into visible feedback. DemoUiScene adds it to the
 * canvas, fills in the public fields and registers the On... methods as listeners. Most handlers
 * write a sentence to the status line through Say, volume and colour have targets of their own,
 * and the joystick is polled in Update.
 */
using System.Globalization;
using Platform;
using Platform.UI;

namespace Game.Content.Demo;

/// <summary>What the UI showcase's controls do: they report into the status line and the readouts.</summary>
public sealed class DemoUiController : Behaviour
{
    /// <summary>
    /// These targets may stay null: every use checks first and then does nothing.
    /// </summary>
    public Label? Status;
    public Label? VolumeLabel;
    public Label? StickLabel;
    public OnScreenJoystick? Stick;
    public Image? Swatch;

    /// <summary>
    /// Looked up by the dropdown's index, so the order must match the options listed in
    /// DemoUiScene.
    /// </summary>
    static readonly string[] Resolutions = { "1280 x 720", "1600 x 900", "1920 x 1080", "2560 x 1440" };

    void Say(string text)
    {
        if (Status != null) Status.Text = text;
    }

    public void OnStart() => Say("Başla'ya basıldı.");
    public void OnSettings() => Say("Ayarlar açıldı.");
    public void OnRoomPicked(int room) => Say($"Oda {room} seçildi.");
    public void OnRain(bool on) => Say(on ? "Yağmur açık." : "Yağmur kapalı.");
    public void OnResolution(int index) => Say("Çözünürlük: " + Resolutions[Math.Clamp(index, 0, Resolutions.Length - 1)]);
    /// <summary>
    /// Escaped so that markup typed into the nickname shows as plain text.
    /// </summary>
    public void OnNickname(string nick) => Say("Merhaba, " + RichText.Escape(nick) + "!");

    public void OnVolume(float value)
    {
        if (VolumeLabel != null) VolumeLabel.Text = "Ses: %" + value.ToString("0", CultureInfo.InvariantCulture);
    }

    public void OnColor(Color c)
    {
        // Keeps a quarter of the picked colour plus a small offset, so the swatch stays dark
        // behind light text: white becomes 0.30, 0.31, 0.33.
        if (Swatch != null) Swatch.Color = new Color(c.r * 0.25f + 0.05f, c.g * 0.25f + 0.06f, c.b * 0.25f + 0.08f, 0.92f);
    }

    protected override void Update()
    {
        if (Stick != null && StickLabel != null)
            StickLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Joystick: {Stick.Horizontal:0.00}, {Stick.Vertical:0.00}");
    }
}
