using Platform;

namespace Game.Ambience.Video;

/// <summary>Behind the play button: plays the typed address on the control of the object tagged "youtubemanager".</summary>
public sealed class YoutubePlayerManager : Behaviour
{
    public const string ManagerTag = "youtubemanager";

    public void playrul()
    {
        var go = GameObject.FindWithTag(ManagerTag);
        var control = go?.GetComponent<YoutubeDemoScript>();
        if (control == null)
        {
            Log.Warn("[YoutubePlayerManager] \"" + ManagerTag + "\" etiketli video kontrolü bulunamadı.");
            return;
        }
        control.PlayFromUrlField();
    }
}
