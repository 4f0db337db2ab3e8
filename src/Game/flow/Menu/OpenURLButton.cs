/*
 * Start looks up each button by name and attaches the method that opens the URL of the same
 * position.
 */
using Platform;
using Platform.Services;
using Platform.UI;

namespace Game.Flow.Menu;

/// <summary>Binds the menu's three link buttons, found by their names, to the game's pages.</summary>
public sealed class OpenURLButton : Behaviour
{
    /// <summary>
    /// The order matters: entry i is paired with opens[i] in Start, so a new name needs a matching
    /// method there.
    /// </summary>
    public static readonly string[] ButtonNames = ["Button1", "Button2", "Button3"];

    public string url1 = "";
    public string url2 = "";
    public string url3 = "";

    protected override void Start()
    {
        Action[] opens = [OpenURL1, OpenURL2, OpenURL3];
        // A name that isn't found, or an object without a Button, is skipped.
        for (int i = 0; i < ButtonNames.Length; i++)
            if (GameObject.Find(ButtonNames[i])?.GetComponent<Button>() is { } b) b.OnClick.AddListener(opens[i]);
    }

    public void OpenURL1() => LinkOpener.Current.Open(url1);
    public void OpenURL2() => LinkOpener.Current.Open(url2);
    public void OpenURL3() => LinkOpener.Current.Open(url3);
}
