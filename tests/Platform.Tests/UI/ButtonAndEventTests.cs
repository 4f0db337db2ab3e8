/*
 * Exercises clicks, listener lists, pointer events and the choice of event system through
 * UiFixture, which supplies the root, the simulated input and the frames. A test builds its scene
 * inside _ui.Run, drives the pointer with calls such as MoveTo, Click or Drag, and then reads
 * counters. Those counters are locals raised by lambdas or fields of the small Behaviours declared
 * first, whose handlers run when their object is hit. xUnit creates a new test class instance per
 * test case, so no scene or count carries over, and Dispose releases the fixture afterwards.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A scene component whose method a builder binds to a button.</summary>
public class ClickCounter : Behaviour
{
    public int Clicks;
    /// <summary>
    /// Starts at -1 so that the 7 passed by a bound listener cannot be confused with a call that
    /// never came.
    /// </summary>
    public int LastArg = -1;
    /// <summary>
    /// Raises the same counter as CountWith, so a button bound to both adds 2 per invoke.
    /// </summary>
    public void Count() => Clicks++;
    public void CountWith(int arg) { Clicks++; LastArg = arg; }
}

/// <summary>Takes pointer-down and marks it used (a touch blocker).</summary>
public class UsingDownHandler : Behaviour, IPointerDownHandler
{
    public int Downs;
    public void OnPointerDown(PointerEventData eventData) { Downs++; eventData.Use(); }
}

/// <summary>
/// Leaves the event unused, so when Downs stays 0 the cause is a handler that ran earlier and used
/// it.
/// </summary>
public class CountingDownHandler : Behaviour, IPointerDownHandler
{
    public int Downs;
    public void OnPointerDown(PointerEventData eventData) => Downs++;
}

/// <summary>Clicks only when released close to where it was pressed, like a button that ignores scroll drags.</summary>
public class ThresholdClick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>
    /// The limit is inclusive: a release exactly 30 away from the press still clicks.
    /// </summary>
    public float Threshold = 30f;
    public int Clicks, Drags;
    /// <summary>
    /// Set at pointer-down and compared only with the release position, so a pointer that wanders
    /// off and returns within the threshold still clicks.
    /// </summary>
    Vector2 _start;
    public void OnPointerDown(PointerEventData e) => _start = e.Position;
    public void OnDrag(PointerEventData e) => Drags++;
    public void OnPointerUp(PointerEventData e) { if (Vector2.Distance(e.Position, _start) <= Threshold) Clicks++; }
}

public class ButtonAndEventTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Also called from inside another _ui.Run, so Run has to accept nested calls. The default
    /// place puts the button under 400, 300, the point the tests press.
    /// </summary>
    Button MakeButton(float x = 400, float y = 300) => _ui.Run(() =>
    {
        var b = DefaultControls.CreateButton(_ui.Root, "Button", "OK");
        UiFixture.At(b, x, y, 160, 50);
        return b;
    });

    [Fact]
    public void Removing_all_listeners_keeps_the_scene_bound_ones_and_clones_call_their_own_components()
    {
        var (button, counter) = _ui.Run(() =>
        {
            var b = MakeButton();
            var c = b.GameObject.AddComponent<ClickCounter>();
            b.OnClick.AddPersistentListener(c.Count);
            b.OnClick.AddPersistentListener(c.CountWith, 7);
            return (b, c);
        });
        int runtime = 0;
        _ui.Run(() => button.OnClick.AddListener(() => runtime++));

        _ui.Run(() => button.OnClick.Invoke());
        // Count and CountWith add one each, CountWith stores its bound 7, and the run-time lambda
        // ran once.
        Assert.Equal((2, 7, 1), (counter.Clicks, counter.LastArg, runtime));

        _ui.Run(() => button.OnClick.RemoveAllListeners());
        _ui.Run(() => button.OnClick.Invoke());
        // The two bound listeners ran again, 2 + 2 = 4, while the removed run-time one leaves its
        // count at 1.
        Assert.Equal((4, 1), (counter.Clicks, runtime));
        Assert.Equal(2, button.OnClick.GetPersistentEventCount());

        // A copy's scene-bound listeners point at the copy's counter; its run-time listeners start empty.
        var copy = _ui.Run(() => EngineObject.Instantiate(button.GameObject, _ui.Root));
        var copyButton = _ui.Run(() => copy.GetComponent<Button>()!);
        var copyCounter = _ui.Run(() => copy.GetComponent<ClickCounter>()!);
        // Added to the source after copying: if both buttons shared one run-time list, invoking
        // the copy would raise runtime above 1.
        _ui.Run(() => button.OnClick.AddListener(() => runtime++));
        // Taken as a baseline because the copy may start with the source's count; only the growth
        // by 2 is checked.
        int copiedCount = copyCounter.Clicks;
        _ui.Run(() => copyButton.OnClick.Invoke());
        Assert.Equal(copiedCount + 2, copyCounter.Clicks);
        Assert.Equal(4, counter.Clicks);
        Assert.Equal(1, runtime);
        Assert.Equal(0, copyButton.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void A_scene_bound_listener_must_be_a_component_method()
    {
        var b = MakeButton();
        // The lambda does not belong to a component, so it is refused. Assert.Throws accepts
        // exactly ArgumentException, not a derived type, and Run must let it through unwrapped.
        Assert.Throws<ArgumentException>(() => _ui.Run(() => b.OnClick.AddPersistentListener(() => { })));
    }

    [Theory]
    [InlineData("ok", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("component off", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("released elsewhere", 0)]
    public void A_click_fires_only_on_a_live_interactable_button(string setup, int expected)
    {
        var b = MakeButton();
        int clicks = 0;
        _ui.Run(() =>
        {
            b.OnClick.AddListener(() => clicks++);
            // "ok" and "released elsewhere" match no case and keep the button live; the latter
            // differs only in how the pointer is driven below.
            switch (setup)
            {
                case "not interactable": b.Interactable = false; break;
                case "component off": b.Enabled = false; break;
                case "group not interactable": b.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            }
        });
        _ui.Step();
        if (setup == "released elsewhere")
        {
            _ui.MoveTo(400, 300);
            _ui.Down();
            // The release is fed to the input without a Step of its own, and the pointer then goes
            // to 700, 100. The expected 0 holds only if the release is judged there, off the
            // button.
            _ui.Input.MouseUp();
            _ui.MoveTo(700, 100);
        }
        else _ui.Click(400, 300);
        Assert.Equal(expected, clicks);
        // The substring picks both "not interactable" and "group not interactable", so the
        // button's own flag and a group's flag must lead to the same Disabled state. "component
        // off" is not checked for it.
        if (setup.Contains("interactable")) Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
    }

    [Fact]
    public void Pointer_over_the_ui_is_per_pointer_and_a_canvas_group_can_let_it_through()
    {
        var panel = _ui.Run(() =>
        {
            var p = DefaultControls.CreatePanel(_ui.Root, "Panel", Color.gray);
            UiFixture.At(p, 200, 200, 200, 200);
            return p;
        });
        var es = _ui.Run(() => EventSystem.Current!);
        _ui.MoveTo(200, 200);
        // The call without an argument and the one with id -1 must agree on the pointer just
        // moved; id 3 was never moved here and must not borrow that answer.
        Assert.True(_ui.Run(() => es.IsPointerOverGameObject()));
        Assert.True(_ui.Run(() => es.IsPointerOverGameObject(-1)));
        Assert.False(_ui.Run(() => es.IsPointerOverGameObject(3)));
        _ui.MoveTo(600, 500);
        Assert.False(_ui.Run(() => es.IsPointerOverGameObject()));

        // The panel keeps its place, so the false at 200, 200, where the answer was true before,
        // comes from the group alone.
        _ui.Run(() => panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false);
        _ui.MoveTo(200, 200);
        Assert.False(_ui.Run(() => es.IsPointerOverGameObject()));
    }

    [Fact]
    public void The_first_active_event_system_serves_and_sprite_swap_shows_the_pressed_sprite()
    {
        var b = MakeButton();
        var pressed = _ui.Run(() => Sprite.Create(Platform.Rendering.Texture2D.Solid(Color.red)));
        _ui.Run(() =>
        {
            // With this transition a press shows up as the image's OverrideSprite, which is the
            // pressed sprite while the button is held and null again after release.
            b.Transition = Transition.SpriteSwap;
            b.SpriteState = new SpriteState { PressedSprite = pressed };
            // A second event system made later waits while the first one is active.
            new GameObject("Second").AddComponent<EventSystem>();
        });
        var first = _ui.Run(() => EventSystem.Current!);
        Assert.Equal("EventSystem", first.Name);
        _ui.MoveTo(400, 300);
        _ui.Down();
        Assert.Same(pressed, b.Image!.OverrideSprite);
        _ui.Up();
        Assert.Null(b.Image!.OverrideSprite);

        int clicks = 0;
        // The listener is added after the earlier press and release, so the count of 1 comes only
        // from the click served by the second event system.
        _ui.Run(() => { b.OnClick.AddListener(() => clicks++); first.Enabled = false; });
        Assert.Equal("Second", _ui.Run(() => EventSystem.Current!.Name));
        _ui.Click(400, 300);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_the_camera()
    {
        var button = _ui.Run(() =>
        {
            // The tag is what lets Camera.Main find this camera when the test converts world
            // points to screen points.
            var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            var cam = camGo.AddComponent<Platform.Rendering.Camera>();
            camGo.Transform.Position = new Vector3(0, 0, -10);
            var canvasRt = DefaultControls.CreateRect("Sign", null);
            var canvas = canvasRt.GameObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            canvasRt.SizeDelta = new Vector2(400, 200);
            canvasRt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 4 x 2 m at the origin, facing the camera
            var b = DefaultControls.CreateButton(canvasRt, "Press", "Bas");
            // Anchor and pivot both sit at the middle of the right edge, so the button ends where
            // the sign ends, at x = 2 m. Its 150 units scale to 1.5 m, so it spans x 0.5 to 2.
            b.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 150), new Vector2(1, 0.5f));
            return b;
        });
        int clicks = 0;
        _ui.Run(() => button.OnClick.AddListener(() => clicks++));
        _ui.Step();
        // Transform.Position is the pivot on the right edge, x = 2; going back half the width,
        // 0.75, gives the button's centre at 1.25.
        var centre = _ui.Run(() => Platform.Rendering.Camera.Main!.WorldToScreenPoint(button.Transform.Position + new Vector3(-0.75f, 0, 0)));
        _ui.Click(centre.X, centre.Y);
        Assert.Equal(1, clicks);
        // x = -1.5 is still on the sign, which spans -2 to 2, but left of the button, so the miss
        // tests the button's bounds and not the canvas's.
        var miss = _ui.Run(() => Platform.Rendering.Camera.Main!.WorldToScreenPoint(new Vector3(-1.5f, 0, 0)));
        _ui.Click(miss.X, miss.Y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_used_event_stops_at_the_handler_that_used_it()
    {
        var (blocker, other) = _ui.Run(() =>
        {
            var img = DefaultControls.CreateImage(_ui.Root, "Blocker", Color.white);
            UiFixture.At(img, 400, 300, 300, 300);
            // The order of these two AddComponent calls matters: the using handler must get the
            // event first, or the counting one would see it before it is used.
            var u = img.GameObject.AddComponent<UsingDownHandler>();
            var c = img.GameObject.AddComponent<CountingDownHandler>();
            return (u, c);
        });
        var behind = _ui.Run(() => MakeButton());
        int clicks = 0;
        // The button was created after the blocker and would lie in front of it; as first sibling
        // it lies behind, so the click must not reach it.
        _ui.Run(() => { behind.OnClick.AddListener(() => clicks++); behind.Transform.SetAsFirstSibling(); });
        _ui.Click(400, 300);
        Assert.Equal(1, blocker.Downs);
        Assert.Equal(0, other.Downs);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(25f, 1)]
    [InlineData(31f, 0)]
    public void A_press_that_moves_further_than_the_threshold_does_not_click(float move, int clicks)
    {
        var h = _ui.Run(() =>
        {
            var img = DefaultControls.CreateImage(_ui.Root, "Flex", Color.white);
            UiFixture.At(img, 400, 300, 300, 300);
            return img.GameObject.AddComponent<ThresholdClick>();
        });
        // The distance between the ends equals move: 25 is within the default threshold of 30 and
        // clicks, 31 is beyond it and does not.
        _ui.Drag(new Vector2(400, 300), new Vector2(400 + move, 300));
        Assert.Equal(clicks, h.Clicks);
        // Drag events arrive in both rows, so the click count depends on the distance and not on
        // whether a drag happened.
        Assert.True(h.Drags > 0);
    }

    [Fact]
    public void Drags_begin_after_the_event_systems_threshold_and_end_the_press_of_a_button_inside_a_list()
    {
        // Needs a starting value because the compiler does not count the out assignment inside the
        // lambda as assigning it here.
        RectTransform content = null!;
        var (scroll, button) = _ui.Run(() =>
        {
            var s = DefaultControls.CreateScrollView(_ui.Root, "List", out content);
            UiFixture.At(s, 400, 300, 300, 300);
            var b = DefaultControls.CreateButton(content, "Row", "Row");
            // A row of 500 is taller than the list's 300, which gives the content room to scroll.
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 500;
            return (s, b);
        });
        int clicks = 0;
        _ui.Run(() => button.OnClick.AddListener(() => clicks++));
        _ui.Step();

        // 8 px is under the 10 px threshold: the press stays a click.
        _ui.Drag(new Vector2(400, 300), new Vector2(400, 308), steps: 2);
        Assert.Equal(1, clicks);
        Assert.False(scroll.IsDragging);

        // 60 px passes the threshold, so the press turns into a scroll: the count stays at the
        // earlier 1 and the content moves up.
        _ui.Drag(new Vector2(400, 300), new Vector2(400, 360), steps: 4);
        Assert.Equal(1, clicks);
        Assert.True(_ui.Run(() => content.AnchoredPosition.Y) > 0f);
    }
}

public class ShortClickTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_clicks_the_button()
    {
        var counter = _ui.Run(() =>
        {
            var b = DefaultControls.CreateButton(_ui.Root, "Button", "OK");
            UiFixture.At(b, 400, 300, 160, 50);
            var c = b.GameObject.AddComponent<ClickCounter>();
            b.OnClick.AddListener(c.Count);
            return c;
        });
        _ui.MoveTo(400, 300);
        // Press and release are both fed before a frame runs, so a button that only compared the
        // held state between frames would miss them.
        _ui.Input.Click();
        _ui.Step(2);
        // Exactly 1 after two frames: the click is neither lost in the first nor repeated in the
        // second.
        Assert.Equal(1, counter.Clicks);
    }
}
