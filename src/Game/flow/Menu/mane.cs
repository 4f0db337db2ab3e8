using Platform;

namespace Game.Flow.Menu;

#pragma warning disable CS8981

/// <summary>Shows the first-entry panel on the menu's very first start, and remembers at once that it did.</summary>
public sealed class mane : Behaviour
#pragma warning restore CS8981
{
    public const string ShownKey = "ilkGiris";

    public GameObject? ilkGirisPaneli;

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(ShownKey, 0) != 0) return;
        if (ilkGirisPaneli != null) ilkGirisPaneli.SetActive(true);
        PlayerPrefs.SetInt(ShownKey, 1);
        PlayerPrefs.Save();
    }
}
