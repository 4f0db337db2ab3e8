using Platform;

namespace Game.Flow.Menu;

/// <summary>The plain menu controller some scenes carry instead of <see cref="Main"/>: a synchronous load and quit.</summary>
public sealed class MainMenu : Behaviour
{
    public GameObject? Loading;

    public void LoadLevel(string sceneName)
    {
        if (Loading != null) Loading.SetActive(true);
        SceneManager.LoadScene(sceneName);
    }

    public void Exit() => Application.Quit();
}
