using Platform;
using Platform.UI;

namespace Game.Missions.Passengers;

/// <summary>Destination buttons and mission helpers that both routers share.</summary>
public static class CityOptions
{
    /// <summary>The three cities offered at a pickup: the route order without the pickup city.</summary>
    public static List<T> Choices<T>(IEnumerable<T> order, T atCity) where T : struct, Enum =>
        order.Where(c => !EqualityComparer<T>.Default.Equals(c, atCity)).ToList();

    /// <summary>
    /// Points <paramref name="button"/> at one city: only this choice is bound (a button set up again for a new
    /// pickup calls only the new one), the city's sprites go where the button shows them, and it becomes pressable.
    /// </summary>
    public static void Setup(Button button, Action choose, Sprite? normal, Sprite? highlighted, Sprite? pressed, Sprite? selected, Sprite? disabled, bool hasEntry)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(choose);
        if (button.GameObject.GetComponent<VGO_CityButtonImage>() is { } art)
            art.ApplySprites(normal, highlighted, pressed, selected, disabled);
        else
        {
            var image = button.TargetGraphic as Image ?? button.GameObject.GetComponent<Image>();
            if (image != null && hasEntry && normal != null) image.Sprite = normal;
            if (hasEntry && button.Transition == Transition.SpriteSwap) Swap(button, highlighted, pressed, selected, disabled);
        }
        button.Interactable = true;
    }

    /// <summary>The button's sprite-swap state with each given sprite in place of its own.</summary>
    public static void Swap(Button button, Sprite? highlighted, Sprite? pressed, Sprite? selected, Sprite? disabled)
    {
        var s = button.SpriteState;
        if (highlighted != null) s.HighlightedSprite = highlighted;
        if (pressed != null) s.PressedSprite = pressed;
        if (selected != null) s.SelectedSprite = selected;
        if (disabled != null) s.DisabledSprite = disabled;
        button.SpriteState = s;
    }

    /// <summary>Shows <paramref name="panel"/>; its OK button hides it again, with one listener however often it is bound.</summary>
    public static void BindOk(Button? ok, GameObject? panel)
    {
        if (ok == null) return;
        ok.OnClick.RemoveAllListeners();
        ok.OnClick.AddListener(() => panel?.SetActive(false));
    }

    /// <summary>Switches the direct children of each live root; the roots stay active so that they can be found again.</summary>
    public static void SetChildrenActive(IEnumerable<GameObject?> roots, bool visible)
    {
        foreach (var root in roots)
        {
            if (root == null || !root.IsAlive) continue;
            foreach (var child in root.Transform.Children.ToArray()) child.GameObject.SetActive(visible);
        }
    }
}

