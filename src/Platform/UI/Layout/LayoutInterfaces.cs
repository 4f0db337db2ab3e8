namespace Platform.UI;

/// <summary>Something that has a minimum, preferred and flexible size for layouts. Negative values mean "no say".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: of children (layout groups) or of its own rectangle (size fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

public interface ILayoutGroup : ILayoutController { }

public interface ILayoutSelfController : ILayoutController { }

public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding of a layout group: left, right, top, bottom.</summary>
public struct RectOffset(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
    public static RectOffset All(int n) => new(n, n, n, n);
}
