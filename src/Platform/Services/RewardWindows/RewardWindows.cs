using System.Numerics;
using Platform.Audio;
using Platform.UI;

namespace Platform.Services.RewardWindows;

/// <summary>One window of the reward-window kit; <see cref="OnShown"/> runs each time the switcher shows it.</summary>
public sealed class RewardWindow : Behaviour
{
    public UiEvent OnShown { get; } = new();
}

/// <summary>
/// The reward-window kit's switcher: one window at a time over the kit's main menu. Showing a window hides the
/// others and the menu and plays the kit's open sound; hiding it brings the menu back.
/// </summary>
public sealed class RewardWindowSwitcher : Behaviour
{
    public const string OpenSound = "window_open";
    public const string CloseSound = "window_close";

    public List<RewardWindow> windows = new();
    /// <summary>The kit's main menu, shown while no window is.</summary>
    public GameObject? mainMenu;

    public RewardWindow? Current { get; private set; }

    public void Show(RewardWindow? window)
    {
        if (window == null) return;
        foreach (var w in windows)
            if (w != null && w != window) w.GameObject.SetActive(false);
        if (mainMenu != null) mainMenu.SetActive(false);
        window.GameObject.SetActive(true);
        Current = window;
        RewardSoundController.PlayIfAny(OpenSound);
        window.OnShown.Invoke();
    }

    public void Hide(RewardWindow? window)
    {
        if (window == null) return;
        window.GameObject.SetActive(false);
        if (Current == window) Current = null;
        if (mainMenu != null) mainMenu.SetActive(true);
        RewardSoundController.PlayIfAny(CloseSound);
    }

    /// <summary>The switcher above a window's object, or the scene's first.</summary>
    public static RewardWindowSwitcher? For(Component c) => c.GetComponentInParent<RewardWindowSwitcher>(true) ?? FindObjectOfType<RewardWindowSwitcher>(true);
}

/// <summary>The kit's sound effects: named clips played once at full volume.</summary>
public sealed class RewardSoundController : Behaviour
{
    static readonly PerWorld<RewardSoundController?> InstanceSlot = new(() => null);

    public List<AudioClip> clips = new();
    public AudioSource? source;

    public static RewardSoundController? Instance => InstanceSlot.Value is { IsAlive: true } s ? s : null;

    public int Played { get; private set; }
    public string? LastPlayed { get; private set; }

    protected internal override void Awake()
    {
        if (InstanceSlot.Value is not { IsAlive: true }) InstanceSlot.Value = this;
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
    }

    protected internal override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    public void Play(string clipName)
    {
        var clip = clips.FirstOrDefault(c => c != null && c.Name == clipName);
        Played++;
        LastPlayed = clipName;
        if (clip != null && source != null) source.PlayOneShot(clip, 1f);
    }

    internal static void PlayIfAny(string clipName) => Instance?.Play(clipName);
}

/// <summary>The kit's list animation: each time the list shows, its rows slide in from the side one after another.</summary>
public sealed class ListAnimation : Behaviour
{
    public float slideDistance = 120f;
    public float rowSeconds = 0.25f;
    public float stagger = 0.06f;

    readonly List<(RectTransform row, Vector2 home)> _rows = new();
    float _t;
    bool _running;

    protected internal override void OnEnable()
    {
        if (_rows.Count == 0)
            foreach (var child in Transform.Children)
                if (child is RectTransform rt) _rows.Add((rt, rt.AnchoredPosition));
        _t = 0f;
        _running = true;
        Apply();
    }

    protected internal override void Update()
    {
        if (!_running) return;
        _t += Time.UnscaledDeltaTime;
        Apply();
        if (_t >= rowSeconds + stagger * _rows.Count) _running = false;
    }

    void Apply()
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            float p = Math.Clamp((_t - i * stagger) / MathF.Max(rowSeconds, 1e-3f), 0f, 1f);
            float ease = 1f - (1f - p) * (1f - p);
            _rows[i].row.AnchoredPosition = _rows[i].home + new Vector2((1f - ease) * slideDistance, 0f);
        }
    }
}
