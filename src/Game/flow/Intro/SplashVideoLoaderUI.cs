/*
 * Runs the intro as one coroutine, with callbacks from the video player running alongside it.
 * Awake configures the player, then Run starts the held-back scene load, prepares the video, binds
 * a render texture and plays. OnStarted sets videoStarted, which Run waits on and Update needs
 * before it accepts a tap. The video's end, an error, a tap and the timeouts in Run all finish in
 * GoNextScene, which releases the held load or, without one, loads the scene directly. OnDestroy
 * detaches the callbacks and frees the texture.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Game.Flow.Intro;

public enum FitMode { Fit = 0, Fill = 1, Stretch = 2 }

/// <summary>
/// The intro: plays the intro video while the main menu loads with its activation held back, then lets the menu in
/// when the video ends, on a tap once it runs, on a video error, or when preparing takes too long. A video that
/// plays but reports nothing also lets the menu in: no start within 2 s of play, or no end within its length + 2 s.
/// </summary>
public sealed class SplashVideoLoaderUI : Behaviour
{
    const string LogTag = "[SplashVideoLoaderUI] ";
    /// <summary>How long a started play may go without the player saying it started.</summary>
    public const float StartWait = 2f;
    /// <summary>Grace beyond the video's length for its end to be reported.</summary>
    public const float EndGrace = 2f;

    public string nextSceneName = "MainMenu";
    public RawImage? rawImage;
    public FitMode fitMode = FitMode.Fit;
    public string streamingAssetsFileName = "intro.mp4";
    public VideoClip? videoClip;
    public VideoPlayer? videoPlayer;
    public AudioSource? audioSource;
    public bool allowSkip = true;
    public KeyCode skipKey = KeyCode.Space;
    /// <summary>
    /// Seconds allowed for preparing only; once play is asked for, StartWait and EndGrace take
    /// over.
    /// </summary>
    public float failSafeTimeout = 8f;
    /// <summary>
    /// Holds back only the video's own end; a tap or an error leaves at once.
    /// </summary>
    public float minPlaySeconds = 1f;
    public bool preloadNextScene = true;
    public Slider? progressBar;
    /// <summary>
    /// Stays null when nothing is preloaded, and GoNextScene then loads the scene itself.
    /// </summary>
    public AsyncOperation? preloadOp;
    public RenderTexture? rt;
    public bool videoStarted;
    /// <summary>
    /// Holds a Clock reading taken in OnStarted, not an audio time; OnEnd subtracts it to get the
    /// time played.
    /// </summary>
    public double startDspTime;

    /// <summary>
    /// Set once Run has attached the handlers, so OnDestroy detaches only what was attached.
    /// </summary>
    bool _subscribed;

    /// <summary>Where the shipped streaming assets are; the content sets it for the program's folder.</summary>
    public static readonly PerWorld<string> StreamingAssetsPath = new(() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));

    /// <summary>
    /// Unscaled, so a changed time scale neither stretches nor freezes the intro's limits.
    /// </summary>
    double Clock => World.Time.UnscaledTimeAsDouble;

    protected override void Awake()
    {
        if (rawImage == null)
        {
            Log.Error(LogTag + "RawImage atanmadı.");
            Enabled = false;
            return;
        }
        // Takes the assigned player first, then one on this object, and adds one only when both
        // are missing.
        videoPlayer ??= GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();
        videoPlayer.PlayOnAwake = false;
        videoPlayer.WaitForFirstFrame = true;
        videoPlayer.IsLooping = false;
        videoPlayer.SkipOnDrop = true;
        videoPlayer.RenderMode = VideoRenderMode.RenderTexture;
        if (audioSource != null)
        {
            videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            videoPlayer.ControlledAudioTrackCount = 1;
            videoPlayer.EnableAudioTrack(0, true);
            videoPlayer.SetTargetAudioSource(0, audioSource);
        }
        else videoPlayer.AudioOutputMode = VideoAudioOutputMode.None;
        Time.TimeScale = 1f;
    }

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        var active = SceneManager.GetActiveScene()?.Name;
        // Skipped for an empty name or the scene already active.
        if (preloadNextScene && !string.IsNullOrEmpty(nextSceneName) && nextSceneName != active)
        {
            preloadOp = SceneManager.LoadSceneAsync(nextSceneName);
            // Keeps the loaded scene from replacing the intro until GoNextScene sets this to true.
            preloadOp.AllowSceneActivation = false;
        }
        var vp = videoPlayer!;
        // An assigned clip wins over the streamed file.
        if (videoClip != null) vp.Clip = videoClip;
        else vp.Url = Path.Combine(StreamingAssetsPath.Value, streamingAssetsFileName);
        // The handlers go on before Prepare, so a quick result or error is not missed.
        vp.ErrorReceived += OnError;
        vp.LoopPointReached += OnEnd;
        vp.PrepareCompleted += OnPrepared;
        vp.Started += OnStarted;
        _subscribed = true;
        vp.Prepare();

        double t0 = Clock;
        while (!vp.IsPrepared && Clock - t0 < failSafeTimeout)
        {
            UpdateProgress();
            yield return null;
        }
        if (!vp.IsPrepared)
        {
            Log.Warn(LogTag + "Prepare timeout, sahneye geçiliyor.");
            GoNextScene();
            yield break;
        }
        // Works whether or not OnPrepared has run already: a texture it made is released and
        // replaced, and the fit gives the same result again.
        CreateAndBindRenderTexture(vp.Width, vp.Height);
        ApplyFit(rawImage!.RectTransform, vp.Width, vp.Height, fitMode);
        vp.Play();

        // Both waits below count from this moment: with a 10 s video, no start by 2 s or still
        // being here at 12 s moves on to the next scene.
        double playAt = Clock;
        while (!videoStarted && Clock - playAt < StartWait) yield return null;
        if (!videoStarted)
        {
            Log.Warn(LogTag + "Video did not start, sahneye geçiliyor.");
            GoNextScene();
            yield break;
        }
        // A player that never reports its end must not keep the player here.
        double endBy = playAt + vp.Length + EndGrace;
        while (Clock < endBy) yield return null;
        Log.Warn(LogTag + "No end reported, sahneye geçiliyor.");
        GoNextScene();
    }

    void UpdateProgress()
    {
        // A load held back from activation stops at 0.9, so that counts as full: 0.45 shows 0.5,
        // 0.9 shows 1, and the clamp catches anything above.
        if (progressBar != null && preloadOp != null) progressBar.Value = Math.Clamp(preloadOp.Progress / 0.9f, 0f, 1f);
    }

    protected override void Update()
    {
        UpdateProgress();
        if (!allowSkip || !videoStarted) return;
        bool tapped = Input.GetKeyDown(skipKey) || Input.GetMouseButtonDown(0)
            || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        if (!tapped) return;
        Log.Info(LogTag + "Kullanıcı atladı.");
        GoNextScene();
    }

    void OnPrepared(VideoPlayer vp)
    {
        Log.Info(LogTag + string.Format(CultureInfo.InvariantCulture, "Prepared: {0}x{1}, len: {2:0.00}s", vp.Width, vp.Height, vp.Length));
        // Compares with the same floor of 16 that the texture is created with; otherwise an 8x8
        // video would never match its 16x16 texture and would get a new one here.
        if (rt == null || rt.Width != Math.Max(vp.Width, 16) || rt.Height != Math.Max(vp.Height, 16)) CreateAndBindRenderTexture(vp.Width, vp.Height);
        if (rawImage != null) ApplyFit(rawImage.RectTransform, vp.Width, vp.Height, fitMode);
    }

    void OnStarted(VideoPlayer vp)
    {
        videoStarted = true;
        startDspTime = Clock;
        Log.Info(LogTag + "Video started.");
    }

    void OnEnd(VideoPlayer vp)
    {
        double elapsed = Clock - startDspTime;
        // A very short video is topped up to the minimum: ending after 0.4 s with a minimum of 1 s
        // waits another 0.6 s.
        if (elapsed < minPlaySeconds)
        {
            StartCoroutine(DelayThenNext((float)(minPlaySeconds - elapsed)));
            return;
        }
        Log.Info(LogTag + "Video finished.");
        GoNextScene();
    }

    void OnError(VideoPlayer vp, string message)
    {
        Log.Error(LogTag + "Video hata: " + message + " -> Sahneye geçiliyor.");
        GoNextScene();
    }

    public IEnumerator DelayThenNext(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        GoNextScene();
    }

    /// <summary>The intro's one way out; safe to call again once the menu is on its way.</summary>
    public void GoNextScene()
    {
        // A held load only needs its activation allowed, and a repeated call sets the same flag
        // again. With no load, or one already done, the direct load below decides.
        if (preloadOp != null && !preloadOp.IsDone)
        {
            preloadOp.AllowSceneActivation = true;
            return;
        }
        if (!string.IsNullOrEmpty(nextSceneName) && nextSceneName != SceneManager.GetActiveScene()?.Name)
        {
            SceneManager.LoadScene(nextSceneName);
            return;
        }
        Log.Warn(LogTag + "nextSceneName boş ya da aynı sahne ismi.");
    }

    public void CreateAndBindRenderTexture(int w, int h)
    {
        // The old texture goes first, so replacing one does not leak it.
        ReleaseTexture();
        rt = new RenderTexture(Math.Max(w, 16), Math.Max(h, 16), 0, RenderTextureFormat.ARGB32) { UseMipMap = false, Name = "IntroVideo" };
        rt.Create();
        if (videoPlayer != null) videoPlayer.TargetTexture = rt;
        if (rawImage != null) rawImage.Texture = rt;
    }

    void ReleaseTexture()
    {
        if (rt == null) return;
        // Unbinds only where this texture is still the one in use; a texture set by other code
        // stays.
        if (videoPlayer != null && videoPlayer.TargetTexture == rt) videoPlayer.TargetTexture = null;
        if (rawImage != null && rawImage.Texture == rt) rawImage.Texture = null;
        rt.Release();
        Destroy(rt);
        rt = null;
    }

    /// <summary>Sizes the image inside its parent: all of the video (Fit), all of the parent (Fill) or the parent's shape (Stretch).</summary>
    public static void ApplyFit(RectTransform? target, float cw, float ch, FitMode mode)
    {
        // An empty video size or a parent that is not a rect leaves the target untouched.
        if (cw <= 0 || ch <= 0 || target == null || target.Parent is not RectTransform parent) return;
        // The floor of 1 keeps a parent not yet laid out from causing a division by zero.
        float pw = MathF.Max(parent.Rect.width, 1f), ph = MathF.Max(parent.Rect.height, 1f);
        float w = pw, h = ph;
        if (mode != FitMode.Stretch)
        {
            float a = cw / ch;
            bool wider = a > pw / ph;
            // For a 1600x900 video in a 1000x500 parent, the video's ratio 1.78 is below the
            // parent's 2. Fit keeps the height and gives about 889x500, with bars at the sides;
            // Fill keeps the width and gives 1000x562.5, cut at top and bottom.
            if (mode == FitMode.Fit) { if (wider) h = pw / a; else w = a * ph; }
            else { if (wider) w = a * ph; else h = pw / a; }
        }
        // With both anchors on one point, SizeDelta is the actual size and not an offset from the
        // parent's size.
        var mid = new Vector2(0.5f, 0.5f);
        target.Pivot = mid;
        target.AnchorMin = mid;
        target.AnchorMax = mid;
        target.SizeDelta = new Vector2(w, h);
        target.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null && _subscribed)
        {
            videoPlayer.ErrorReceived -= OnError;
            videoPlayer.LoopPointReached -= OnEnd;
            videoPlayer.PrepareCompleted -= OnPrepared;
            videoPlayer.Started -= OnStarted;
        }
        ReleaseTexture();
    }
}
