using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The per-frame placement walks only where something changed; changes made outside the rectangle API
/// after the first frame must still be placed by the next one.</summary>
public class PlacementTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_plain_parent_turned_into_a_rectangle_places_its_children_by_the_next_frame()
    {
        var (holder, child) = _ui.Run(() =>
        {
            var h = new GameObject("Holder");
            h.Transform.SetParent(_ui.Root, false);
            var c = DefaultControls.CreateRect("Child", h.Transform);
            c.AnchorMin = c.AnchorMax = Vector2.Zero;
            c.AnchoredPosition = new Vector2(10, 0);
            return (h, c);
        });
        _ui.Step();
        Assert.Equal(new Vector3(10, 0, 0), child.LocalPosition);

        // The holder's new 100 x 100 rectangle puts the child's anchor at its lower-left corner.
        _ui.Run(() => holder.AddComponent<RectTransform>());
        _ui.Step();
        Assert.Equal(new Vector3(-40, -50, 0), _ui.Run(() => holder.Transform.GetChild(0).LocalPosition));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_that_changes_after_the_first_frame_lays_out_its_own_canvas(bool nested)
    {
        var label = _ui.Run(() =>
        {
            DefaultControls.CreateCanvas("Other", sortingOrder: 1);
            var parent = _ui.Root;
            if (nested) parent = new GameObject("Inner", typeof(RectTransform), typeof(Canvas)).Transform;
            if (nested) parent.SetParent(_ui.Root, false);
            var l = DefaultControls.CreateLabel(parent, "Grows", "a", 20);
            l.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            return l;
        });
        _ui.Step();
        float before = _ui.Run(() => label.RectTransform.Rect.width);

        _ui.Run(() => label.Text = "a much longer line of text");
        _ui.Step();
        Assert.True(_ui.Run(() => label.RectTransform.Rect.width) > before * 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_in_a_row_that_grows_after_the_first_frame_pushes_the_next_item_along(bool rowInsideColumn)
    {
        var (label, next) = _ui.Run(() =>
        {
            var row = DefaultControls.CreateRect("Row", _ui.Root);
            if (rowInsideColumn)
            {
                // The label's row is itself an item of a column: only the column's own parent has no group.
                var column = DefaultControls.CreateRect("Column", _ui.Root);
                column.GameObject.AddComponent<VerticalLayoutGroup>();
                row.SetParent(column, false);
            }
            var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            group.ChildForceExpandWidth = false;
            var l = DefaultControls.CreateLabel(row, "Grows", "a", 20);
            var n = DefaultControls.CreateRect("Next", row);
            n.GameObject.AddComponent<LayoutElement>().PreferredWidth = 10;
            return (l, n);
        });
        _ui.Step();
        float before = _ui.Run(() => next.LocalPosition.X - label.RectTransform.LocalPosition.X);

        _ui.Run(() => label.Text = "a much longer line");
        _ui.Step();
        Assert.True(_ui.Run(() => next.LocalPosition.X - label.RectTransform.LocalPosition.X) > before * 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_whose_panel_grows_or_whose_item_is_resized_after_the_first_frame_lays_its_items_out_anew(bool inOtherCanvas)
    {
        var (panel, item) = _ui.Run(() =>
        {
            var parent = _ui.Root;
            if (inOtherCanvas) parent = DefaultControls.CreateCanvas("Other", sortingOrder: 1).Transform;
            var p = DefaultControls.CreateRect("Panel", parent);
            p.SizeDelta = new Vector2(100, 40);
            var row = DefaultControls.CreateRect("Row", p).Stretch();
            row.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = true;
            var i = DefaultControls.CreateRect("Item", row);
            return (p, i);
        });
        _ui.Step();
        Assert.Equal(100f, _ui.Run(() => item.Rect.width), 0.01f);

        // The row only follows its panel by its anchors: no group reads the panel, the row's own group reads the row.
        _ui.Run(() => panel.SizeDelta = new Vector2(300, 40));
        _ui.Step();
        Assert.Equal(300f, _ui.Run(() => item.Rect.width), 0.01f);

        // An item resized by hand is given its place in the row back.
        _ui.Run(() => item.SizeDelta = new Vector2(20, 20));
        _ui.Step();
        Assert.Equal(300f, _ui.Run(() => item.Rect.width), 0.01f);
    }
}
