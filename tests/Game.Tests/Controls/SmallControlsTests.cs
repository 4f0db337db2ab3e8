/*
 * Exercises the small UI controls one at a time in a test world, driving them through pointer
 * events, click events and direct calls. A test puts a control on a canvas, usually with Make,
 * changes state inside Run and lets time pass with Step or StepSeconds. Several tests set
 * Time.TimeScale to 0, so a control that counts in scaled time would stand still and fail.
 */
using System.Numerics;
using Game.UI.Controls;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Controls;

public class SmallControlsTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public SmallControlsTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call makes its own canvas. The component is added to an active object, so its fields
    /// can be filled only afterwards; a test that needs them earlier builds its object itself.
    /// </summary>
    T Make<T>() where T : Component => _w.Run(() =>
    {
        var canvas = DefaultControls.CreateCanvas("Canvas", 0, new Vector2(1280, 720));
        return DefaultControls.CreateRect(typeof(T).Name, canvas.Transform).GameObject.AddComponent<T>();
    });

    [Theory]
    [InlineData("https://example.com/rate", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_url_button_hands_only_web_addresses_to_the_opener(string url, bool opened)
    {
        var got = new List<string>();
        // Replaces the launcher before the click, so nothing is opened for real and the list holds
        // exactly what got through.
        Platform.Services.LinkOpener.Of(_w).Launcher = u => got.Add(u.AbsoluteUri);
        var button = Make<urlbutton>();
        _w.Run(() => { button.urlToOpen = url; button.OpenURL(); });
        Assert.Equal(opened ? [url] : Array.Empty<string>(), got);
    }

    [Fact]
    public void The_cooldown_counts_down_in_real_time_while_the_game_is_paused_and_resumes_after_a_disable()
    {
        var (cd, panel, label, fill) = _w.Run(() =>
        {
            var button = DefaultControls.CreateButton(DefaultControls.CreateCanvas().Transform, "Spin", "Spin");
            var c = button.GameObject.AddComponent<CooldownPanelButton>();
            var p = new GameObject("Panel");
            p.SetActive(false);
            c.panelToOpen = p;
            c.countdownText = DefaultControls.CreateLabel(button.Transform, "Count", "");
            c.fillImage = DefaultControls.CreateImage(button.Transform, "Fill", Color.white);
            Time.TimeScale = 0f;
            return (c, p, c.countdownText, c.fillImage);
        });
        _host.Step();
        _w.Run(() => cd.button!.OnClick.Invoke());
        _host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("6", label.Text);
        Assert.False(cd.button!.Interactable);
        _w.Run(() => cd.button!.OnClick.Invoke());

        _host.StepSeconds(2.5f);
        // About 3.48 s are left, and the label rounds up to 4. The fill shows the share already
        // waited instead: 2.52 of 6 s gives 0.42.
        Assert.Equal("4", label.Text);
        Assert.InRange(fill.FillAmount, 0.40f, 0.45f);
        // Switched off and on again mid-cooldown: it takes up the rest, not a fresh 6 s, and is never left locked.
        _w.Run(() => cd.GameObject.SetActive(false));
        _host.StepSeconds(1f);
        _w.Run(() => cd.GameObject.SetActive(true));
        _host.Step();
        // The second spent disabled counts too: about 2.47 s are left, shown as 3. Had the clock
        // stood still, 3.47 s would show 4, and the 3 s below would not be enough to unlock the
        // button.
        Assert.Equal("3", label.Text);
        Assert.False(cd.button!.Interactable);
        _host.StepSeconds(3f);
        Assert.True(cd.button!.Interactable);
        Assert.False(cd.IsCooling);
        Assert.Equal(("", 1f), (label.Text, fill.FillAmount));
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(-1f, -10f)]
    public void A_held_button_ticks_its_rate_in_real_time_and_lets_go_when_it_is_disabled(float direction, float expected)
    {
        var hold = Make<PressHoldButton>();
        float sum = 0;
        int released = 0;
        _w.Run(() =>
        {
            hold.unitsPerSecond = 5f;
            hold.direction = direction;
            hold.onHoldTick.AddListener(v => sum += v);
            hold.onReleased.AddListener(() => released++);
            Time.TimeScale = 0f;
            hold.OnPointerDown(new PointerEventData(null));
        });
        _host.StepSeconds(2f);
        // 5 units a second for 2 s sum to 10 in the given direction. The window runs from 0.3
        // below to 0.1 above that, and one tick at 60 frames a second is about 0.083, so a sum off
        // by one tick still passes.
        Assert.InRange(sum, expected - 0.2f * MathF.Abs(expected) / 10f - 0.1f, expected + 0.1f);
        _w.Run(() => hold.Enabled = false);
        Assert.Equal((false, 1), (hold.IsHolding, released));
        // Disabling has already released the hold, so the late pointer up must not raise
        // onReleased again. Enabling afterwards does not take the old hold up either; that needs a
        // new press.
        _w.Run(() => hold.OnPointerUp(new PointerEventData(null)));
        Assert.Equal(1, released);
        float before = sum;
        _w.Run(() => hold.Enabled = true);
        _host.StepSeconds(0.5f);
        Assert.Equal(before, sum);
    }

    [Fact]
    public void The_sequential_switch_shows_one_object_at_a_time_and_wraps()
    {
        var seq = Make<ToggleObjectsSequential>();
        var objs = _w.Run(() => Enumerable.Range(0, 3).Select(i => new GameObject("O" + i)).ToArray());
        _w.Run(() => seq.objects = objs);
        // New objects start active, so the first toggle must show 0 and also hide 1 and 2; the
        // fourth wraps from 2 back to 0.
        foreach (int expect in new[] { 0, 1, 2, 0 })
        {
            _w.Run(seq.ToggleNext);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expect), objs.Select(o => o.ActiveSelf));
        }
    }

    [Fact]
    public void Renkli_flips_between_the_two_colours_and_a_foreign_colour_turns_white()
    {
        var t = Make<ToggleObject>();
        var img = _w.Run(() => t.childImage = t.GameObject.AddComponent<Image>());
        _host.Step();
        _w.Run(t.Renkli);
        Assert.Equal(t.activeColor, img.Color);
        _w.Run(t.Renkli);
        Assert.Equal(t.inactiveColor, img.Color);
        // Red is neither of the two colours, and the flip then lands on inactiveColor, not on
        // activeColor.
        _w.Run(() => img.Color = Color.red);
        _w.Run(t.Renkli);
        Assert.Equal(t.inactiveColor, img.Color);
    }

    /// <summary>
    /// The touch moves along x alone, so the distance equals moved: from 100 to 125 still clicks
    /// and to 131 does not, which puts the threshold between 25 and 31.
    /// </summary>
    [Theory]
    [InlineData(25f, 1)]
    [InlineData(31f, 0)]
    public void A_flexible_button_clicks_only_when_the_touch_stays_within_the_threshold(float moved, int clicks)
    {
        var flex = Make<FlexibleButton>();
        int n = 0;
        _w.Run(() =>
        {
            flex.targetButton = flex.GameObject.AddComponent<Button>();
            flex.targetButton.OnClick.AddListener(() => n++);
            flex.OnPointerDown(new PointerEventData(null) { Position = new Vector2(100, 100) });
            flex.OnPointerUp(new PointerEventData(null) { Position = new Vector2(100 + moved, 100) });
        });
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void A_slider_moved_in_small_steps_clicks_on_every_third()
    {
        var sound = Make<SliderClickSound>();
        var slider = _w.Run(() => DefaultControls.CreateSlider(sound.Transform, "S", 0f, 1f, 0f));
        _w.Run(() => sound.sliders = [slider]);
        _host.Step();
        var clicks = new List<int>();
        for (int i = 1; i <= 9; i++)
        {
            _w.Run(() => slider.Value = i * 0.004f);
            // A click is recognised by lastValues taking the slider's value. From 0, the moves to
            // 0.004 and 0.008 are too small and 0.012 counts; the next distance is measured from
            // there, so 0.024 and 0.036 follow.
            clicks.Add(sound.lastValues[0] == slider.Value ? i : 0);
        }
        Assert.Equal([3, 6, 9], clicks.Where(i => i > 0));
    }

    [Fact]
    public void The_frame_rate_reads_real_time_even_while_the_game_is_paused()
    {
        var fps = Make<FPSDisplay>();
        var label = _w.Run(() => fps.fpsText = fps.GameObject.AddComponent<Label>());
        _w.Run(() => Time.TimeScale = 0f);
        _host.StepSeconds(2f);
        // Scaled time stands still here, so a reading of 60 has to come from unscaled time at 1/60
        // s a frame.
        Assert.Equal("60 FPS", label.Text);
    }

    [Fact]
    public void A_wide_picture_covers_a_square_parent_centred()
    {
        var cover = _w.Run(() =>
        {
            var parent = DefaultControls.CreateRect("Parent", DefaultControls.CreateCanvas().Transform);
            parent.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1000));
            var child = DefaultControls.CreateRect("Picture", parent);
            // Switched off while it is assembled, so the cover component first wakes with its
            // texture already in place.
            child.GameObject.SetActive(false);
            child.GameObject.AddComponent<RawImage>().Texture = new Platform.Rendering.Texture2D(1920, 1080);
            var c = child.GameObject.AddComponent<UICoverBackground>();
            child.GameObject.SetActive(true);
            return c;
        });
        var rect = _w.Run(() => cover.rt!.Rect);
        // Covering keeps the picture's shape and lets it overflow: height 1000 needs width 1000 ×
        // 1920 / 1080 = 1777.8, rounded to 1778. Fitting it inside would give 1000 by 562.5.
        Assert.Equal(1778f, rect.width, 0);
        Assert.Equal(1000f, rect.height, 0);
        Assert.Equal(Vector2.Zero, _w.Run(() => cover.rt!.AnchoredPosition));
    }
}
