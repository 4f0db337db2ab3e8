/*
 * Applies the stored switches once, in Start; a preference changed later has no effect here until
 * Start runs on a new instance.
 */
using Platform;
using Platform.Audio;
using Platform.Rendering;

namespace Game.Flow.Menu;

/// <summary>A gameplay scene's start: the ambient loop and the main camera's sun shafts and bloom from the stored switches.</summary>
public sealed class SettingsLoaders : Behaviour
{
    public const string AmbientKey = "AmbientSound";
    public const string ShaftKey = "Shaft";
    public const string BloomKey = "amplifyColor";
    /// <summary>
    /// Any other stored number counts as off.
    /// </summary>
    const int On = 3;

    public AudioSource? AmbiantSound;
    public Camera? mainCamera;

    protected override void Start()
    {
        if (AmbiantSound != null)
        {
            if (PlayerPrefs.GetInt(AmbientKey) == On) AmbiantSound.Play();
            else AmbiantSound.Stop();
        }
        // A camera assigned in the scene wins over the tag search. The ambient sound is handled
        // before this, so it works without a camera.
        if (mainCamera == null) mainCamera = GameObject.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        if (mainCamera == null) return;
        if (mainCamera.GetComponent<SunShafts>() is { } shafts) shafts.Enabled = PlayerPrefs.GetInt(ShaftKey) == On;
        if (mainCamera.GetComponent<Bloom>() is { } bloom) bloom.Enabled = PlayerPrefs.GetInt(BloomKey) == On;
    }
}
