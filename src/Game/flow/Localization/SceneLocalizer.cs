using Platform;
using Platform.UI;

namespace Game.Flow.Localization;

/// <summary>
/// A scene's list of labelled texts with their translations; shows the current language and follows changes while
/// enabled. A localizer enabled before the language holder exists shows English and does not follow.
/// </summary>
public sealed class SceneLocalizer : Behaviour
{
    public bool autoCollectIfListEmpty = true;
    public bool autoUpdateOnLanguageChange = true;
    public List<LocalizedItem?> items = new();

    /// <summary>The holder this localizer listens to; kept so that disabling unsubscribes from the same one.</summary>
    LocalizationManager? _listeningTo;

    protected override void OnEnable()
    {
        if (autoCollectIfListEmpty && items.Count == 0) CollectAllTexts(false);
        var manager = LocalizationManager.Instance;
        if (autoUpdateOnLanguageChange && manager != null)
        {
            manager.OnLanguageChanged += UpdateAll;
            _listeningTo = manager;
        }
        UpdateAll();
    }

    protected override void OnDisable()
    {
        if (_listeningTo != null) _listeningTo.OnLanguageChanged -= UpdateAll;
        _listeningTo = null;
    }

    public void UpdateAll()
    {
        var lang = LocalizationManager.Instance?.CurrentLanguage ?? Language.English;
        foreach (var item in items) item?.Apply(lang);
    }

    public void CollectAllTexts(bool includeInactive)
    {
        var driven = new HashSet<Label>();
        foreach (var item in items)
        {
            if (item?.uiText != null) driven.Add(item.uiText);
            if (item?.tmpText != null) driven.Add(item.tmpText);
        }
        foreach (var label in FindObjectsOfType<Label>(includeInactive: true))
        {
            if (!includeInactive && !label.GameObject.ActiveInHierarchy) continue;
            if (!IsInThisScene(label.GameObject) || !IsUsefulText(label.Text) || !driven.Add(label)) continue;
            items.Add(new LocalizedItem { uiText = label, english = label.Text });
        }
    }

    public bool IsInThisScene(GameObject? go) => go != null && go.Scene != null && go.Scene == GameObject.Scene;

    /// <summary>Blank, placeholder and letterless texts (numbers, symbols) are not worth translating.</summary>
    public static bool IsUsefulText(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return false;
        var t = raw.Trim();
        if (t.StartsWith("New Text", StringComparison.OrdinalIgnoreCase) || t.Equals("Text", StringComparison.OrdinalIgnoreCase))
            return false;
        return t.Any(char.IsLetter);
    }
}
