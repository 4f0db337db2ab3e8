namespace Platform.UI;

/// <summary>
/// Runs layouts over a tree: sizes are gathered from the leaves up and set from the root down, first for widths,
/// then for heights (a wrapped label's height depends on the width it was given).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays the tree below <paramref name="root"/> out now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        RectTransform.SyncTree(root);
        Rebuild(root);
    }

    /// <summary>Asks for a layout pass before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UISystem.MarkLayoutDirty(rect.World);

    internal static void Rebuild(RectTransform root)
    {
        PostOrder(root, horizontal: true);
        PreOrder(root, horizontal: true);
        PostOrder(root, horizontal: false);
        PreOrder(root, horizontal: false);
    }

    static void PostOrder(Transform t, bool horizontal)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var c in t.Children) PostOrder(c, horizontal);
        if (t is not RectTransform) return;
        foreach (var comp in t.GameObject.Components)
            if (comp is ILayoutElement e && Live(comp))
            {
                try
                {
                    if (horizontal) e.CalculateLayoutInputHorizontal();
                    else e.CalculateLayoutInputVertical();
                }
                catch (Exception ex) { t.World.ReportException(ex); }
            }
    }

    static void PreOrder(Transform t, bool horizontal)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform)
        {
            // Self-sizing controllers go first: a group then lays children out in the size it was given.
            for (int pass = 0; pass < 2; pass++)
                foreach (var comp in t.GameObject.Components)
                {
                    if (comp is not ILayoutController lc || !Live(comp)) continue;
                    if ((comp is ILayoutSelfController) != (pass == 0)) continue;
                    try
                    {
                        if (horizontal) lc.SetLayoutHorizontal();
                        else lc.SetLayoutVertical();
                    }
                    catch (Exception ex) { t.World.ReportException(ex); }
                }
        }
        foreach (var c in t.Children) PreOrder(c, horizontal);
    }

    /// <summary>Whether a layout reads <paramref name="element"/>'s own size: a controller on its object (a fitter)
    /// or a group on its parent (which passes it on up through its own size). Disabled ones count: enabling marks anew.</summary>
    internal static bool SizeIsRead(Component element)
    {
        foreach (var c in element.GameObject.Components)
            if (c is ILayoutController && c.IsAlive) return true;
        if (element.Transform.Parent is { } parent)
            foreach (var c in parent.GameObject.Components)
                if (c is ILayoutGroup && c.IsAlive) return true;
        return false;
    }

    internal static bool Live(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}

/// <summary>Reads the layout sizes an element's components ask for; the highest priority wins, then the largest.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0f), GetLayoutProperty(rect, e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0f), GetLayoutProperty(rect, e => e.PreferredHeight, 0f));

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        foreach (var comp in rect.GameObject.Components)
        {
            if (comp is not ILayoutElement e || !LayoutRebuilder.Live(comp)) continue;
            float v = property(e);
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }
}
