/*
 * Passes languageToSet to the LocalizationManager found at the moment of the click; without one it
 * logs a warning and the language stays as it is.
 */
using Platform;

namespace Game.Flow.Localization;

/// <summary>A menu button that switches to one language.</summary>
public sealed class LanguageButton : Behaviour
{
    public Language languageToSet;

    public void OnClick_SetLanguage()
    {
        var manager = LocalizationManager.Instance;
        if (manager == null)
        {
            Log.Warn("[LanguageButton] LocalizationManager.Instance yok!");
            return;
        }
        Log.Info($"[LanguageButton] Click -> {languageToSet}");
        manager.SetLanguage(languageToSet);
    }
}
