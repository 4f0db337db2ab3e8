using Platform;
using Platform.Input;
using Platform.Services;

namespace Game.Flow.Menu;

/// <summary>
/// The main menu controller: seeds a fresh profile, loads scenes behind the loading panel, flips the exit menu on
/// Escape, and carries the developers' keys (E adds coins; Ctrl+Shift+H wipes every preference, only for a
/// developer start, since H is the horn).
/// </summary>
public sealed class Main : Behaviour
{
    const string LogTag = "Main";
    public const string CoinsKey = "Coins";
    public const int CoinsPerPress = 14000;

    public GameObject? Loading;
    public GameObject? exitMenu;

    protected override void Awake() => FirstRunSeed.SeedIfFirstRun();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && exitMenu != null) exitMenu.SetActive(!exitMenu.ActiveSelf);
        if (Input.GetKeyDown(KeyCode.E)) PlayerPrefs.SetInt(CoinsKey, PlayerPrefs.GetInt(CoinsKey) + CoinsPerPress);
        if (Developer.DeveloperKeys.WipePressed(World))
        {
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            Log.Info(LogTag, "every stored preference deleted (developer key)");
        }
    }

    public void LoadLevel(string sceneName)
    {
        if (Loading != null) Loading.SetActive(true);
        SceneManager.LoadSceneAsync(sceneName).AllowSceneActivation = true;
    }

    public void Exit() => Application.Quit();
    public void SetTrue(GameObject? go) => go?.SetActive(true);
    public void SetFalse(GameObject? go) => go?.SetActive(false);
    public void ToggleObject(GameObject? go) => go?.SetActive(!go.ActiveSelf);
    public void OpenURL(string url) => LinkOpener.Current.Open(url);
}
