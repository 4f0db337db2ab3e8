using Platform;

namespace Game.Flow.Localization;

/// <summary>
/// The one language holder: restores the language from the preferences, keeps it across scene loads and tells
/// listeners when it really changes.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    const string LogTag = "LocalizationManager";
    public const string PrefsKey = "GAME_LANGUAGE";

    static readonly PerWorld<LocalizationManager?> InstanceSlot = new(() => null);

    public static LocalizationManager? Instance
    {
        get
        {
            var m = InstanceSlot.Value;
            return m != null ? m : null;
        }
    }

    public Language defaultLanguage = Language.English;
    public bool usePrefs = true;
    public bool debugLog = true;

    public Language CurrentLanguage { get; private set; }

    public event Action? OnLanguageChanged;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, InstanceSlot, persistent: true)) return;
        // Taken as stored, even outside the enum: the items show English for what they do not know.
        CurrentLanguage = usePrefs && PlayerPrefs.HasKey(PrefsKey) ? (Language)PlayerPrefs.GetInt(PrefsKey) : defaultLanguage;
        if (debugLog) Log.Info($"[{LogTag}] Awake -> CurrentLanguage = {CurrentLanguage}");
    }

    protected override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    public void SetLanguage(Language lang)
    {
        if (debugLog) Log.Info($"[{LogTag}] SetLanguage called: {lang}");
        if (lang == CurrentLanguage)
        {
            if (debugLog) Log.Info($"[{LogTag}] Same language, skipping.");
            return;
        }
        CurrentLanguage = lang;
        if (usePrefs)
        {
            PlayerPrefs.SetInt(PrefsKey, (int)lang);
            PlayerPrefs.Save();
        }
        if (debugLog) Log.Info($"[{LogTag}] Language changed -> notify listeners");
        OnLanguageChanged?.Invoke();
    }
}
