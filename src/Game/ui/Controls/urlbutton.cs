using Platform;

namespace Game.UI.Controls;

/// <summary>A button that opens a web address in the system's browser or the app that handles it.</summary>
// The scenes bind this type by its name.
#pragma warning disable CS8981
public sealed class urlbutton : Behaviour
#pragma warning restore CS8981
{
    public string? urlToOpen;

    public void OpenURL()
    {
        if (string.IsNullOrEmpty(urlToOpen))
        {
            Log.Warn("URL boş! Editörden tanımla.");
            return;
        }
        if (!UrlOpener.Open(urlToOpen)) Log.Warn("[urlbutton] not a web address: " + urlToOpen);
    }
}
