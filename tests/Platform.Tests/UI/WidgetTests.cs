/*
 * Drives the ready-made controls as a user would, with the fake mouse and keyboard, and checks
 * their values and events. A control is built inside _ui.Run, placed by its centre in screen
 * pixels, and given a Step so that it is laid out before the pointer reaches it. MoveTo, Down, Up,
 * Click and Drag step frames themselves, but Input.Type, Press, Release and Scroll only queue
 * input and need a Step after them. Listeners add to local lists, which show how often an event
 * fired as well as with what.
 */
using System.Numerics;
using Platform.Input;
using Platform.UI;

namespace Platform.Tests.UI;

public class WidgetTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Slider_notifies_on_every_change_by_code_or_drag_but_not_without_notify()
    {
        var slider = _ui.Run(() =>
        {
            var s = DefaultControls.CreateSlider(_ui.Root, "Slider", 0, 10, 0);
            // Spans x 288 to 512, so the points 500 and 300 used below are 12 inside its two ends.
            UiFixture.At(s, 400, 300, 224, 30);
            return s;
        });
        var seen = new List<float>();
        _ui.Run(() => slider.OnValueChanged.AddListener(seen.Add));

        _ui.Run(() => slider.Value = 4f);
        _ui.Run(() => slider.Value = 4f);
        _ui.Run(() => slider.SetValueWithoutNotify(6f));
        _ui.Run(() => slider.Value = 25f);
        // Setting 4 again and the silent 6 leave no entry; 25 is clamped to the maximum and
        // reported as 10.
        Assert.Equal(new[] { 4f, 10f }, seen);

        _ui.Run(() => slider.MaxValue = 5f);
        // Lowering the maximum pulls the value down from 10 to 5, and that counts as a change.
        Assert.Equal(5f, seen[^1]);

        _ui.Run(() => { slider.WholeNumbers = true; slider.SetValueWithoutNotify(2.4f); });
        // Rounding to whole numbers applies to the silent setter too: 2.4 becomes 2.
        Assert.Equal(2f, slider.Value);
        seen.Clear();

        // A press on the track moves the value to the pointer at once (no drag threshold for sliders).
        _ui.Step();
        _ui.Click(400 + 100, 300);
        // The value goes from 2 to 5 on the press; the release at the same point must not notify
        // again.
        Assert.Single(seen);
        Assert.Equal(5f, slider.Value);
        _ui.Drag(new Vector2(500, 300), new Vector2(300, 300), steps: 2);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var (group, a, b) = _ui.Run(() =>
        {
            var g = _ui.Root.GameObject.AddComponent<ToggleGroup>();
            // A starts on, so the click on B has to switch it off through the group.
            var ta = DefaultControls.CreateToggle(_ui.Root, "A", "A", isOn: true);
            var tb = DefaultControls.CreateToggle(_ui.Root, "B", "B");
            ta.Group = g;
            tb.Group = g;
            UiFixture.At(ta, 200, 300, 200, 32);
            UiFixture.At(tb, 500, 300, 200, 32);
            return (g, ta, tb);
        });
        var changes = new List<(string, bool)>();
        _ui.Run(() =>
        {
            a.OnValueChanged.AddListener(v => changes.Add(("A", v)));
            b.OnValueChanged.AddListener(v => changes.Add(("B", v)));
        });
        _ui.Step();
        // B spans x 400 to 600, so this is 20 inside its left edge.
        _ui.Click(420, 300);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The toggle that is switched off by the group also notifies.
        Assert.Contains(("A", false), changes);
        // Clicking the only one on does not turn it off.
        _ui.Click(420, 300);
        Assert.True(b.IsOn);
        // Lifts the rule just checked: the same click now turns the last one off.
        _ui.Run(() => group.AllowSwitchOff = true);
        _ui.Click(420, 300);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Dropdown_opens_over_everything_and_sets_the_picked_value()
    {
        var dd = _ui.Run(() =>
        {
            var d = DefaultControls.CreateDropdown(_ui.Root, "Res", new[] { "1280 x 720", "1600 x 900", "1920 x 1080" });
            // Centred at y 400 and 40 tall, which puts its bottom edge at 380.
            UiFixture.At(d, 400, 400, 220, 40);
            return d;
        });
        var picked = new List<int>();
        _ui.Run(() => dd.OnValueChanged.AddListener(picked.Add));
        _ui.Step();
        Assert.Equal("1280 x 720", dd.CaptionText!.Text);
        _ui.Click(400, 400);
        Assert.True(dd.IsExpanded);
        // Rows of 36 hang below the control's bottom edge (380), after a 4 unit inset.
        _ui.Click(400, 380 - 4 - 36 - 18);
        Assert.False(dd.IsExpanded);
        // The click was at 380 - 4 - 36 - 18 = 322, the middle of the second row (340 down to
        // 304), hence index 1.
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal("1600 x 900", dd.CaptionText.Text);
        _ui.Run(() => dd.SetValueWithoutNotify(2));
        // Still the one entry from the click, so the silent setter did not notify.
        Assert.Single(picked);
    }

    [Fact]
    public void Input_field_takes_unicode_by_user_characters_and_submits_on_enter()
    {
        var field = _ui.Run(() =>
        {
            var f = DefaultControls.CreateInputField(_ui.Root, "Name", "Adın");
            UiFixture.At(f, 400, 300, 300, 44);
            // Counted in characters as read, not in UTF-16 units; the typing below depends on the
            // difference.
            f.CharacterLimit = 12;
            return f;
        });
        var changes = new List<string>();
        string? submitted = null, ended = null;
        _ui.Run(() =>
        {
            field.OnValueChanged.AddListener(changes.Add);
            field.OnSubmit.AddListener(t => submitted = t);
            field.OnEndEdit.AddListener(t => ended = t);
        });
        _ui.Step();
        // Typed text goes to the focused field, so it is clicked first.
        _ui.Click(400, 300);
        Assert.True(field.IsFocused);

        // Nine characters and one emoji make 10 as read, within the limit of 12. In UTF-16 units
        // it would be 9 + 4 = 13 and be cut.
        _ui.Input.Type("Çağrı İş 👍🏽");
        _ui.Step();
        Assert.Equal("Çağrı İş 👍🏽", field.Text);
        Assert.Equal("Çağrı İş 👍🏽", field.TextComponent!.Text);

        // Backspace removes the whole emoji with its skin tone, not half a surrogate pair.
        _ui.Input.Press(KeyCode.Backspace);
        _ui.Step();
        _ui.Input.Release(KeyCode.Backspace);
        Assert.Equal("Çağrı İş ", field.Text);

        // The limit counts characters as read: 9 so far, 3 more fit.
        _ui.Input.Type("ğüşöç");
        _ui.Step();
        // The last two typed letters are dropped: 9 + 3 = 12 is the limit.
        Assert.Equal("Çağrı İş ğüş", field.Text);

        _ui.Input.Press(KeyCode.Return);
        _ui.Step();
        _ui.Input.Release(KeyCode.Return);
        _ui.Step();
        // Enter raises both the submit and the end-of-edit event, and the field lets go of the
        // focus.
        Assert.Equal("Çağrı İş ğüş", submitted);
        Assert.Equal("Çağrı İş ğüş", ended);
        Assert.False(field.IsFocused);
        // No reported text may end in the first half of a surrogate pair. The Any test comes
        // first, so an empty text is not indexed.
        Assert.DoesNotContain(changes, c => c.Any(char.IsSurrogate) && char.IsHighSurrogate(c[^1]));
    }

    [Fact]
    public void Input_field_validates_content_and_escape_restores_the_text()
    {
        var field = _ui.Run(() =>
        {
            var f = DefaultControls.CreateInputField(_ui.Root, "Age", "");
            UiFixture.At(f, 400, 300, 300, 44);
            f.ContentType = InputField.ContentKind.IntegerNumber;
            f.Text = "12";
            return f;
        });
        _ui.Step();
        // Focuses the field by code instead of a click; "12" is the text that Escape will bring
        // back.
        _ui.Run(() => field.ActivateInputField());
        _ui.Input.Type("3a-4");
        _ui.Step();
        // Typing continues after "12": the letter is refused, and so is the minus sign, which
        // would land behind digits.
        Assert.Equal("1234", field.Text);
        _ui.Input.Press(KeyCode.Escape);
        _ui.Step();
        Assert.Equal("12", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_vertical_list_stays_within_its_ends_when_dragged_or_scrolled()
    {
        RectTransform content = null!;
        var scroll = _ui.Run(() =>
        {
            // Spacing 0 keeps the content at rows * 50, here 10 * 50 = 500.
            var s = DefaultControls.CreateScrollView(_ui.Root, "List", out content, spacing: 0);
            UiFixture.At(s, 400, 300, 300, 212); // 200 tall viewport after the 6 unit inset
            for (int i = 0; i < 10; i++)
            {
                var row = DefaultControls.CreateLabel(content, "Row" + i, "Row " + i);
                row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            }
            return s;
        });
        _ui.Step(2);
        Assert.Equal(500f, content.Rect.height, 2);
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Pulling down at the top end: clamped, nothing moves.
        _ui.Drag(new Vector2(400, 300), new Vector2(400, 200));
        // Extra frames give leftover movement a chance to show before the position is read.
        _ui.Step(5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // Pushing up far beyond the bottom end stops at the last row: 500 - 200.
        _ui.Drag(new Vector2(400, 200), new Vector2(400, 1000), steps: 8);
        // Thirty frames let a glide after the release run out against the end.
        _ui.Step(30);
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The wheel moves by the sensitivity and is clamped too.
        _ui.MoveTo(400, 300);
        // The pointer had been left at y 1000, off the 600 tall screen, so it was moved back over
        // the list for the wheel to reach it. Scrolling by a positive amount goes towards the top.
        _ui.Input.Scroll(2);
        _ui.Step();
        Assert.Equal(300f - 2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
        // Far more than the distance left, so only the clamp can give exactly 0.
        _ui.Input.Scroll(50);
        _ui.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_list_shorter_than_its_view_stays_at_the_top_however_it_is_pushed()
    {
        RectTransform content = null!;
        _ui.Run(() =>
        {
            var s = DefaultControls.CreateScrollView(_ui.Root, "List", out content, spacing: 0);
            UiFixture.At(s, 400, 300, 300, 212);
            // Two rows are 100 tall in a 200 tall view, so there is nothing to scroll.
            for (int i = 0; i < 2; i++)
                DefaultControls.CreateLabel(content, "Row" + i, "Row " + i).GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            return s;
        });
        _ui.Step(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        _ui.Drag(new Vector2(400, 200), new Vector2(400, 400), steps: 4);
        // Waits as long as a glide might take, so a slow drift away from the top would be caught
        // as well.
        _ui.Step(30);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        _ui.Drag(new Vector2(400, 300), new Vector2(400, 150), steps: 4);
        _ui.Step(30);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_down()
    {
        RectTransform content = null!;
        var scroll = _ui.Run(() =>
        {
            var s = DefaultControls.CreateScrollView(_ui.Root, "List", out content, spacing: 0);
            UiFixture.At(s, 400, 300, 300, 212);
            // 40 rows are 2000 tall, which leaves 1800 to scroll, so the glide is not stopped by
            // the end of the list.
            for (int i = 0; i < 40; i++) DefaultControls.CreateLabel(content, "Row" + i, "Row " + i).GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            return s;
        });
        _ui.Step(2);
        // 120 pixels in three steps is 40 a frame, fast enough to leave a speed at release.
        _ui.Drag(new Vector2(400, 200), new Vector2(400, 320), steps: 3);
        float atRelease = content.AnchoredPosition.Y;
        // Read after the frame that handled the release, as the value the later speed has to fall
        // below.
        float v0 = scroll.Velocity.Y;
        Assert.True(v0 > 0f);
        _ui.Step(10);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        Assert.True(scroll.Velocity.Y < v0);
    }

    [Fact]
    public void Joystick_reads_the_drag_in_its_base_and_feeds_the_axes()
    {
        var stick = _ui.Run(() =>
        {
            // A base 200 wide has a radius of 100, the distance that counts as full deflection.
            var j = DefaultControls.CreateJoystick(_ui.Root, "Stick", 200);
            UiFixture.At(j, 200, 200, 200, 200);
            j.DeadZone = 0.1f;
            return j;
        });
        _ui.Step();
        _ui.MoveTo(200, 200);
        _ui.Down();
        _ui.MoveTo(250, 200);
        // 50 of 100 gives 0.5. The dead zone of 0.1 only cuts off small drags; it does not rescale
        // larger ones.
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        _ui.Step();
        // Written in full because inside the Platform namespace the plain name Input means the
        // namespace Platform.Input, not the class.
        Assert.Equal(0.5f, _ui.Run(() => Platform.Input.Input.GetAxis("Horizontal")), 3);
        _ui.MoveTo(200, 500);
        // The pointer is 300 above the centre, three times the radius, yet the value stops at 1
        // and the handle at 100.
        Assert.Equal(1f, stick.Vertical, 3);
        Assert.Equal(100f, stick.Handle!.AnchoredPosition.Y, 2);
        _ui.MoveTo(205, 205);
        // An offset of (5, 5) is about 0.07 of the radius, inside the dead zone, so both axes read
        // 0.
        Assert.Equal(Vector2.Zero, stick.Direction);
        _ui.Up();
        _ui.Step();
        Assert.Equal(0f, _ui.Run(() => Platform.Input.Input.GetAxis("Vertical")));
    }

    [Fact]
    public void Touch_field_reports_the_drag_of_each_frame()
    {
        var field = _ui.Run(() => DefaultControls.CreateTouchField(_ui.Root, "Look"));
        _ui.Step();
        _ui.MoveTo(400, 300);
        _ui.Down();
        _ui.MoveTo(430, 290);
        // The distance since the previous frame's pointer position: 430 - 400 and 290 - 300.
        Assert.Equal(new Vector2(30, -10), field.TouchDist);
        _ui.Step();
        // The button is still held, but the pointer did not move in this frame, so the distance
        // does not linger.
        Assert.Equal(Vector2.Zero, field.TouchDist);
        _ui.Up();
        Assert.False(field.Pressed);
    }
}
