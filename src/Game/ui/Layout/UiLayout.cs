using Platform;
using Platform.UI;

namespace Game.UI.Layout;

/// <summary>Small layout helpers the game's screens share.</summary>
public static class UiLayout
{
    /// <summary>Stacks the children of <paramref name="panel"/> from the top with padding and spacing.</summary>
    public static VerticalLayoutGroup Column(Component panel, int padding = 16, float spacing = 10)
    {
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(padding, padding, padding, padding);
        column.Spacing = spacing;
        column.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>A fixed height inside a layout group.</summary>
    public static T Height<T>(T c, float height) where T : Component
    {
        var e = c.GameObject.GetComponent<LayoutElement>() ?? c.GameObject.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        e.MinHeight = height;
        e.FlexibleHeight = 0;
        return c;
    }

    /// <summary>Takes the height left over inside a layout group.</summary>
    public static T Flexible<T>(T c) where T : Component
    {
        var e = c.GameObject.GetComponent<LayoutElement>() ?? c.GameObject.AddComponent<LayoutElement>();
        e.FlexibleHeight = 1;
        return c;
    }
}
