using Game.Flow.Localization;
using Platform;
using Platform.UI;

namespace Game.Content.Localization;

/// <summary>
/// Gives a scene its localizer from a table of texts. A text names its label by the object's name, or by a path of
/// names ("ShopWindow/Title") when the name alone repeats; a button's name stands for the label inside it.
/// </summary>
public static class SceneTexts
{
    public static SceneLocalizer Attach(Transform root, IEnumerable<(string label, string en, string tr, string ar)> texts)
    {
        var go = new GameObject("SceneLocalizer");
        go.SetActive(false);
        var localizer = go.AddComponent<SceneLocalizer>();
        var all = root.GetComponentsInChildren<Transform>(true);
        foreach (var (path, en, tr, ar) in texts)
        {
            var label = FindLabel(all, path) ?? throw new InvalidOperationException($"The scene has no label \"{path}\".");
            localizer.items.Add(new LocalizedItem(label, en, tr, ar));
        }
        go.SetActive(true);
        return localizer;
    }

    static Label? FindLabel(Transform[] all, string path)
    {
        var names = path.Split('/');
        foreach (var t in all)
            if (Matches(t, names)) return t.GetComponent<Label>() ?? t.GetComponentInChildren<Label>(true);
        return null;
    }

    /// <summary>The object carries the last name, its parent the one before, and so on up the path.</summary>
    static bool Matches(Transform t, string[] names)
    {
        Transform? at = t;
        for (int i = names.Length - 1; i >= 0; i--)
        {
            if (at == null || at.GameObject.Name != names[i]) return false;
            at = at.Parent;
        }
        return true;
    }
}
