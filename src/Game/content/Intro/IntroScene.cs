using System.Numerics;
using Game.Flow.Intro;
using Game.Flow.Localization;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Intro;

/// <summary>
/// Scene 0: a black screen with the video image fitted inside it, the menu's load progress along the bottom, the
/// video's sound source, and the language holder that every later scene's localizer finds.
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";
    public const int BuildIndex = 0;
    public const string ClipFile = "intro.mp4";

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    static void Build()
    {
        new GameObject("LocalizationManager").AddComponent<LocalizationManager>();

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        camGo.AddComponent<AudioListener>();

        var canvas = DefaultControls.CreateCanvas("Intro Canvas", 0, new Vector2(1280, 720));
        var ui = canvas.Transform;
        var frame = DefaultControls.CreateRect("VideoFrame", ui).Stretch();
        var image = DefaultControls.CreateRect("RawImage", frame).GameObject.AddComponent<RawImage>();
        image.RaycastTarget = false;

        var progress = DefaultControls.CreateSlider(ui, "Progress", 0f, 1f, 0f);
        progress.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(480, 18));
        progress.Interactable = false;

        var introGo = new GameObject("Intro");
        var sound = introGo.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 0f;
        // The loader reads its references when it is created, so they are set before it is added.
        introGo.SetActive(false);
        var loader = introGo.AddComponent<SplashVideoLoaderUI>();
        loader.rawImage = image;
        loader.audioSource = sound;
        loader.progressBar = progress;
        loader.streamingAssetsFileName = ClipFile;
        introGo.SetActive(true);
    }
}
