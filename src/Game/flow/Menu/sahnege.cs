using Platform;

namespace Game.Flow.Menu;

// Scenes bind these buttons by the component's own name.
#pragma warning disable CS8981

/// <summary>The menu's scene buttons: the single-player maps by build index, the lobby by name, quit.</summary>
public sealed class sahnege : Behaviour
#pragma warning restore CS8981
{
    public const string SceneIndexKey = "scene_index";
    public const int CityIndex = 1;
    public const int HighwayIndex = 3;
    /// <summary>The lobby scene's name; the content sets it.</summary>
    public static readonly PerWorld<string> LobbySceneName = new(() => "Lobby");

    public void single() => Open(CityIndex);

    /// <summary>Leads where "single" does: the garage of this menu is the city's build index.</summary>
    public void garage() => Open(CityIndex);

    public void high() => Open(HighwayIndex);

    void Open(int index)
    {
        PlayerPrefs.SetInt(SceneIndexKey, index);
        OpenScene();
    }

    public void OpenScene() => SceneManager.LoadScene(PlayerPrefs.GetInt(SceneIndexKey));

    public void multiplayer() => SceneManager.LoadScene(LobbySceneName.Value);

    public void ExitGame() => Application.Quit();
}
