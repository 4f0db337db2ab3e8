using Platform;
using Platform.Services;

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
        // The opener lets only web addresses out and logs what it refused.
        LinkOpener.Current.Open(urlToOpen);
    }
}
