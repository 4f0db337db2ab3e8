/*
 * Checks layout groups, canvas placement and the colour picker by comparing the resulting
 * rectangles and stored text with numbers worked out by hand. Objects are built and changed inside
 * _ui.Run, then _ui.Step lets a frame lay them out before sizes are read; a forced rebuild is the
 * way to get sizes without a frame. Pointer tests turn a control's corners or centre into screen
 * pixels and click there. ResizeProbe serves the grid test, which counts how often a cell is told
 * of a new size.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// Counts the size-change callbacks of the object it sits on, so a test can tell a layout pass that
/// resized the object from one that left it alone.
/// </summary>
public class ResizeProbe : Behaviour
{
    public int Changes;
    protected internal override void OnRectTransformDimensionsChange() => Changes++;
}

public class LayoutAndPickerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world, its stored
    /// preferences and the mouse state do not carry over.
    /// </summary>
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_vertical_group_with_a_size_fitter_stacks_children_and_grows_to_fit()
    {
        RectTransform panel = null!;
        var rows = _ui.Run(() =>
        {
            panel = DefaultControls.CreateRect("Panel", _ui.Root);
            // Anchor and pivot are both the top-left corner, so the panel keeps its top edge and
            // grows downwards from the starting height of 0.
            panel.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 0), new Vector2(0, 1));
            var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
            // The order is left, right, top, bottom: the sides take 10 + 10 off the width, while 8
            // comes above the first row and 12 below the last.
            group.Padding = new RectOffset(10, 10, 8, 12);
            group.Spacing = 5;
            group.ChildForceExpandHeight = false;
            panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var list = new List<RectTransform>();
            foreach (var h in new[] { 30f, 50f, 20f })
            {
                var r = DefaultControls.CreateRect("Row" + h, panel);
                r.GameObject.AddComponent<LayoutElement>().PreferredHeight = h;
                list.Add(r);
            }
            // Inactive children and ones that ignore layout take no room.
            DefaultControls.CreateRect("Hidden", panel).GameObject.SetActive(false);
            DefaultControls.CreateRect("Free", panel).GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            return list;
        });
        _ui.Step();

        // Comes to 130. Three rows have two gaps, so the hidden and the free child must add
        // neither height nor a gap of their own.
        Assert.Equal(8 + 30 + 5 + 50 + 5 + 20 + 12, panel.Rect.height, 3);
        // Distance of each row's top edge below the panel's top edge.
        Assert.Equal(new[] { 8f, 43f, 98f }, rows.Select(r => MathF.Round(-(r.AnchoredPosition.Y + r.Rect.height * (1 - r.Pivot.Y)))).ToArray());
        // The group also sets the width: 300 less 10 of padding on either side.
        Assert.All(rows, r => Assert.Equal(280f, r.Rect.width, 3));

        // A new row makes the panel grow at the next layout; a forced rebuild applies it at once.
        _ui.Run(() =>
        {
            DefaultControls.CreateRect("Row4", panel).GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            // Runs in the same call as the change and no Step follows, so the height read below
            // can only come from this rebuild.
            LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        });
        Assert.Equal(130f + 5f + 40f, panel.Rect.height, 3);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_rectangles_report_their_size_changes()
    {
        var (grid, cells, probe) = _ui.Run(() =>
        {
            var g = DefaultControls.CreateRect("Grid", _ui.Root);
            g.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(230, 300), new Vector2(0, 1));
            var layout = g.GameObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(100, 40);
            layout.Spacing = new Vector2(10, 5);
            layout.Padding = new RectOffset(10, 10, 10, 10);
            var list = Enumerable.Range(0, 5).Select(i => DefaultControls.CreateRect("Cell" + i, g)).ToList();
            // Added before the first layout, so the resize from the starting size to 100 x 40 is
            // the first change it counts.
            var p = list[0].GameObject.AddComponent<ResizeProbe>();
            return (g, list, p);
        });
        _ui.Step();
        // Two columns fit in 230 (10 + 100 + 10 + 100 + 10); five cells make three rows.
        var corners = cells.Select(c => c.GetWorldCorners()[1]).ToArray();   // top-left corners
        // Positions are taken relative to the grid's own top-left corner, which keeps the expected
        // numbers free of where the grid lies on the screen.
        var origin = grid.GetWorldCorners()[1];
        Assert.Equal(new Vector2(10, -10), new Vector2(corners[0].X - origin.X, corners[0].Y - origin.Y));
        // Second column: 10 padding + 100 cell + 10 spacing = 120.
        Assert.Equal(new Vector2(120, -10), new Vector2(corners[1].X - origin.X, corners[1].Y - origin.Y));
        // The third cell wraps to the second row: 10 padding + 40 cell + 5 spacing = 55 down, with
        // y negative because it points up.
        Assert.Equal(new Vector2(10, -55), new Vector2(corners[2].X - origin.X, corners[2].Y - origin.Y));
        // The fifth cell starts the third row: 10 + 2 * (40 + 5) = 100 down.
        Assert.Equal(new Vector2(10, -100), new Vector2(corners[4].X - origin.X, corners[4].Y - origin.Y));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 40), c.Rect.size));
        Assert.Equal(1, probe.Changes);
        _ui.Run(() => ((GridLayoutGroup)grid.GetComponent<GridLayoutGroup>()!).CellSize = new Vector2(50, 50));
        _ui.Step();
        // Kept as the baseline for the rebuild below; the exact count does not matter, only that
        // the new cell size raised it.
        int changes = probe.Changes;
        Assert.True(changes > 1);
        Assert.Equal(new Vector2(50, 50), cells[0].Rect.size);
        // Layout passes that change nothing do not call it.
        _ui.Run(() => LayoutRebuilder.ForceRebuildLayoutImmediate(grid));
        _ui.Step(2);
        Assert.Equal(changes, probe.Changes);
    }

    [Fact]
    public void A_root_canvas_under_a_moving_turned_scaled_object_still_covers_the_screen_and_takes_clicks()
    {
        var (holder, canvas, button) = _ui.Run(() =>
        {
            var h = new GameObject("Vehicle");
            var c = DefaultControls.CreateCanvas("Hud");
            // With false the canvas keeps its local values under the new parent instead of its
            // place in the world.
            c.Transform.SetParent(h.Transform, false);
            var b = DefaultControls.CreateButton(c.Transform, "Horn", "Horn");
            UiFixture.At(b, 100, 80, 120, 40);
            return (h, c, b);
        });
        int clicks = 0;
        _ui.Run(() => button.OnClick.AddListener(() => clicks++));
        // The first pose only moves the holder; the second also turns it by 130 degrees and scales
        // it by 2.5.
        foreach (var (position, yaw, scale) in new[] { (new Vector3(350f, 2f, -90f), 0f, 1f), (new Vector3(-40f, 0f, 700f), 130f, 2.5f) })
        {
            _ui.Run(() =>
            {
                holder.Transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
                holder.Transform.LocalScale = Vector3.One * scale;
            });
            _ui.Step();
            var screen = RectTransformUtility.ScreenRect(canvas.RectTransform, null);
            // Rounded to two decimals because passing through a distant, turned and scaled parent
            // leaves small float errors.
            Assert.Equal((0f, 0f, 800f, 600f), (MathF.Round(screen.x, 2), MathF.Round(screen.y, 2), MathF.Round(screen.width, 2), MathF.Round(screen.height, 2)));
            var horn = RectTransformUtility.ScreenRect((RectTransform)button.Transform, null);
            // The button was placed by its centre, so its corner is at 100 - 120 / 2 = 40 and 80 -
            // 40 / 2 = 60.
            Assert.Equal((40f, 60f, 120f, 40f), (MathF.Round(horn.x, 2), MathF.Round(horn.y, 2), MathF.Round(horn.width, 2), MathF.Round(horn.height, 2)));
        }
        // The second pose still holds here, so the hit test has to work through the turn and the
        // scale.
        _ui.Click(100, 80);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Labels_give_the_layout_their_wrapped_height()
    {
        var (panel, label) = _ui.Run(() =>
        {
            var p = DefaultControls.CreateRect("Panel", _ui.Root);
            // The width is fixed at 200 and the height starts at 0, so the text has to wrap and
            // the fitter has to supply the height.
            p.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 0));
            var g = p.GameObject.AddComponent<VerticalLayoutGroup>();
            g.ChildForceExpandHeight = false;
            p.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var l = DefaultControls.CreateLabel(p, "Text", "Bir iki üç dört beş altı yedi sekiz dokuz on", 20);
            return (p, l);
        });
        _ui.Step();
        // Without this the height checks could pass on a single line and prove nothing about
        // wrapping.
        Assert.True(label.Layout.Lines.Count >= 2);
        // The group has no padding and one child, so the panel must be exactly as tall as the
        // text.
        Assert.Equal(label.Layout.Height, panel.Rect.height, 2);
        Assert.Equal(label.PreferredHeight, panel.Rect.height, 2);
    }

    [Fact]
    public void Colour_picker_writes_and_stores_its_hex_and_follows_typing_without_storing()
    {
        // Pickers store under their world's key unless given their own.
        ColorPicker.SetDefaultPrefsKey(_ui.World, "PickedColour");
        var picker = _ui.Run(() =>
        {
            var p = DefaultControls.CreateColorPicker(_ui.Root, "Picker");
            UiFixture.At(p, 400, 300, 260, 250);
            return p;
        });
        _ui.Step();
        // Reads the preferences anew on each call and gives "missing" for an unset key, so a
        // colour that was not saved cannot look saved.
        string Stored() => _ui.World.Prefs.GetString("PickedColour", "missing");

        _ui.Run(() => picker.Color = new Color(1f, 0.5f, 0f));
        // Green 0.5 is 127.5 of 255 and is written as 128, hex 80.
        Assert.Equal("#FF8000", picker.HexField!.Text);
        Assert.Equal("#FF8000", Stored());

        // A third of the circle is 120 degrees: orange at 30 goes to 150, which is full green with
        // half blue.
        _ui.Run(() => picker.ShiftHue(1f / 3f));
        Assert.Equal("#00FF80", picker.HexField.Text);
        Assert.Equal("#00FF80", Stored());

        // Typed hex (extra '#' characters are dropped) changes the colour but neither rewrites the field nor stores it.
        _ui.Run(() => picker.HexField.Text = "##0000FF#");
        Assert.Equal(new Color(0, 0, 1), picker.Color);
        Assert.Equal("##0000FF#", picker.HexField.Text);
        Assert.Equal("#00FF80", Stored());

        // With the hex field's object inactive nothing is written or stored.
        _ui.Run(() => { picker.HexField.GameObject.SetActive(false); picker.Color = Color.red; });
        Assert.Equal("#00FF80", Stored());
        _ui.Run(() => picker.HexField.GameObject.SetActive(true));

        // Enabling again stores its own colour first, then puts the stored text into the field with notification.
        _ui.Run(() => { picker.Enabled = false; picker.Enabled = true; });
        // The colour has been red since the field was inactive. Reading the stored text first
        // would have brought #00FF80 back instead.
        Assert.Equal("#FF0000", Stored());
        Assert.Equal("#FF0000", picker.HexField.Text);

        // Its own key wins over the world's.
        _ui.Run(() => { picker.PrefsKey = "MyColour"; picker.Color = Color.blue; });
        Assert.Equal("#0000FF", _ui.World.Prefs.GetString("MyColour", "missing"));
        // The world's key keeps red, so blue went to the picker's own key alone.
        Assert.Equal("#FF0000", Stored());
    }

    [Fact]
    public void Colour_picker_follows_the_pointer_on_its_square_and_bar()
    {
        var picker = _ui.Run(() =>
        {
            var p = DefaultControls.CreateColorPicker(_ui.Root, "Picker");
            UiFixture.At(p, 400, 300, 260, 250);
            return p;
        });
        _ui.Step();
        // Corners are in the order bottom-left, top-left, top-right, bottom-right; on this overlay
        // canvas they serve directly as pointer positions.
        var sv = picker.SaturationValueArea!.RectTransform.GetWorldCorners();
        // Top-right corner of the square: full saturation and value of the current hue (red).
        _ui.Click(sv[2].X - 1f, sv[2].Y - 1f);
        // The click lands one pixel inside the corner, hence limits just short of 1 and 0.
        Assert.True(picker.Saturation > 0.98f && picker.Value > 0.98f && picker.Color.r > 0.98f && picker.Color.g < 0.03f);
        Assert.Equal("#" + ColorUtility.ToHtmlStringRGB(picker.Color), picker.HexField!.Text);
        var hue = picker.HueArea!.RectTransform.GetWorldCorners();
        // Hue rises from the bottom of the bar to the top, so a third of the way up is 1/3, pure
        // green.
        _ui.Click((hue[0].X + hue[2].X) / 2, hue[0].Y + (hue[2].Y - hue[0].Y) / 3f);
        Assert.Equal(1f / 3f, picker.Hue, 2);
        Assert.True(picker.Color.g > 0.97f && picker.Color.r < 0.05f);
    }
}
