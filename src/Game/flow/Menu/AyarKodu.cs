/*
 * Start binds the three buttons to quality levels 0, 1 and 2, Update feeds the slider to the
 * music, and camon and camof switch the tagged camera set.
 */
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.UI;

namespace Game.Flow.Menu;

/// <summary>The settings panel: three quality buttons (not stored), the music volume slider and the camera switches.</summary>
public sealed class AyarKodu : Behaviour
{
    public Button? lowButton;
    public Button? mediumButton;
    public Button? highButton;
    public AudioSource? Music;
    public Slider? sl;

    protected override void Start()
    {
        lowButton?.OnClick.AddListener(SetLowQuality);
        mediumButton?.OnClick.AddListener(SetMediumQuality);
        highButton?.OnClick.AddListener(SetHighQuality);
    }

    protected override void Update()
    {
        // Copied every frame, so a volume set elsewhere lasts only until the next Update.
        if (Music != null && sl != null) Music.Volume = sl.Value;
    }

    public void SetLowQuality() => QualitySettings.Of(World).SetLevel(0);
    public void SetMediumQuality() => QualitySettings.Of(World).SetLevel(1);
    public void SetHighQuality() => QualitySettings.Of(World).SetLevel(2);

    public void camon() => CameraSet()?.oncam();
    public void camof() => CameraSet()?.falsecam();

    /// <summary>
    /// Searched anew on each call; if the tagged object or its camlar is missing, the result is
    /// null and the switch does nothing.
    /// </summary>
    static camlar? CameraSet() => GameObject.FindWithTag(camlar.SetTag)?.GetComponent<camlar>();
}
