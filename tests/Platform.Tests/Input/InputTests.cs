/*
 * Checks how raw device state turns into the keys, axes, touches and cursor settings a game sees.
 * Tests change a FakeInputDevice, call Step on the host so that the world takes a new snapshot,
 * and then read the static Input members inside the world through Read. That order matters: a
 * device change shows in the keys and touches only after the next step. The later tests use Frames
 * to record a key over several steps, for presses that begin and end between two of them.
 */
using System.Numerics;
using Platform.Input;
using Platform.Testing;
using In = Platform.Input.Input;

namespace Platform.Tests.Input;

public class InputTests : IDisposable
{
    /// <summary>
    /// The axis tests count on this step: a rate of 3 per second moves an axis by 0.3 in each
    /// frame.
    /// </summary>
    readonly TestHost _host = new() { FrameTime = 0.1f };
    readonly World _w;
    readonly FakeInputDevice _dev;

    public InputTests()
    {
        _w = _host.CreateWorld();
        // Puts the fake in as this world's device and keeps it, so that tests can script what the
        // next step will see.
        _dev = InputSystem.UseFake(_w);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The Input members are static and take no world, so the read has to run inside this one.
    /// </summary>
    T Read<T>(Func<T> f) => _w.Run(f);

    [Fact]
    public void Keys_are_pressed_and_released_for_exactly_one_frame()
    {
        _dev.Press(KeyCode.Space);
        _host.Step();
        Assert.True(Read(() => In.GetKeyDown(KeyCode.Space) && In.GetKey(KeyCode.Space)));
        _host.Step();
        Assert.False(Read(() => In.GetKeyDown(KeyCode.Space)));
        // With no release the key stays held; only the "down" signal has passed.
        Assert.True(Read(() => In.GetKey(KeyCode.Space)));
        _dev.Release(KeyCode.Space);
        _host.Step();
        Assert.True(Read(() => In.GetKeyUp(KeyCode.Space) && !In.GetKey(KeyCode.Space)));
        _host.Step();
        Assert.False(Read(() => In.GetKeyUp(KeyCode.Space)));
    }

    [Fact]
    public void Horizontal_axis_ramps_with_sensitivity_snaps_on_reversal_and_falls_back_with_gravity()
    {
        // Defaults: sensitivity 3 and gravity 3 units per second; frames are 0.1 s.
        _dev.Press(KeyCode.D);
        _host.Step();
        Assert.Equal(0.3f, Read(() => In.GetAxis("Horizontal")), 3);
        Assert.Equal(1f, Read(() => In.GetAxisRaw("Horizontal")));
        _host.Step(5);
        // Five more frames would bring 0.3 to 1.8; the axis stops at 1.
        Assert.Equal(1f, Read(() => In.GetAxis("Horizontal")), 3);

        // Reversing jumps through zero first.
        _dev.Release(KeyCode.D).Press(KeyCode.LeftArrow);
        _host.Step();
        // Without the snap, the axis would only have come down from 1 to 0.7; starting again from
        // 0 gives -0.3 in one frame.
        Assert.Equal(-0.3f, Read(() => In.GetAxis("Horizontal")), 3);

        _dev.Release(KeyCode.LeftArrow);
        _host.Step();
        // Gravity brings -0.3 back by 3 × 0.1, which lands on zero in a single frame.
        Assert.Equal(0f, Read(() => In.GetAxis("Horizontal")), 3);
        Assert.Equal(0f, Read(() => In.GetAxisRaw("Horizontal")));
    }

    [Fact]
    public void Vertical_reads_the_strongest_of_keys_gamepad_and_on_screen_controls()
    {
        var pad = _dev.Gamepad();
        pad.Axes[1] = -0.6f;
        _host.Step();
        // The range beyond the dead zone of 0.19 is stretched to 0..1 with the sign kept: 0.41 /
        // 0.81 gives about -0.506 for a stick at -0.6.
        float expected = -(0.6f - 0.19f) / (1f - 0.19f);
        Assert.Equal(expected, Read(() => In.GetAxis("Vertical")), 3);

        _w.Run(() => InputSystem.For(_w).SetVirtualAxis("Vertical", 0.9f));
        // The virtual value wins because 0.9 is larger in size than 0.506, though the signs
        // differ. It is read without a step in between, so it takes effect at once.
        Assert.Equal(0.9f, Read(() => In.GetAxis("Vertical")), 3);

        pad.Axes[1] = 0.1f; // inside the dead zone
        _w.Run(() => InputSystem.For(_w).SetVirtualAxis("Vertical", 0f));
        _host.Step();
        // The on-screen value must be cleared too, or its 0.9 would hide the stick's dead zone;
        // the result is then exactly 0.
        Assert.Equal(0f, Read(() => In.GetAxis("Vertical")));
    }

    [Fact]
    public void Undefined_names_read_as_idle_without_throwing_and_warn_once()
    {
        _dev.Press(KeyCode.LeftShift);
        _host.Step();
        Assert.True(Read(() => In.GetButton("Sprint")));
        Assert.False(Read(() => In.GetButton("NoSuchButton")));
        Assert.False(Read(() => In.GetButtonDown("NoSuchButton")));
        Assert.Equal(0f, Read(() => In.GetAxis("NoSuchAxis")));
        // The button was asked for twice, by GetButton and GetButtonDown, yet gave one warning.
        Assert.Equal(1, _w.Log.Count("\"NoSuchButton\" is not defined"));
    }

    [Fact]
    public void Mouse_axes_follow_movement_and_the_wheel()
    {
        _dev.MoveMouse(100, 100);
        // This step makes (100, 100) the starting point, so the next one measures only the move
        // from there.
        _host.Step();
        _dev.MoveMouse(130, 90).Scroll(2);
        _host.Step();
        // Movement and notches both count at 0.1: 30 pixels give 3, -10 give -1 and 2 notches give
        // 0.2.
        Assert.Equal(3f, Read(() => In.GetAxis("Mouse X")), 3);
        Assert.Equal(-1f, Read(() => In.GetAxis("Mouse Y")), 3);
        Assert.Equal(0.2f, Read(() => In.GetAxis("Mouse ScrollWheel")), 3);
        _host.Step();
        // The axis reports movement per frame, so a mouse at rest reads 0 wherever it stands.
        Assert.Equal(0f, Read(() => In.GetAxis("Mouse X")));
    }

    [Fact]
    public void The_mouse_is_finger_zero_through_its_phases()
    {
        _dev.MoveMouse(10, 10);
        _host.Step();
        // A mouse that moves with no button down is not a touch.
        Assert.Equal(0, Read(() => In.TouchCount));

        _dev.MouseDown();
        _host.Step();
        var t = Read(() => In.GetTouch(0));
        Assert.Equal((0, TouchPhase.Began), (t.FingerId, t.Phase));

        _dev.MoveMouse(20, 15);
        _host.Step();
        t = Read(() => In.GetTouch(0));
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // From (10, 10) to (20, 15) since the last frame.
        Assert.Equal(new Vector2(10, 5), t.DeltaPosition);

        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Read(() => In.GetTouch(0)).Phase);

        _dev.MouseUp();
        _host.Step();
        // The ended touch can still be read for one frame; after the next step the count is 0 and
        // index 0 is out of range.
        Assert.Equal(TouchPhase.Ended, Read(() => In.GetTouch(0)).Phase);
        _host.Step();
        Assert.Equal(0, Read(() => In.TouchCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => Read(() => In.GetTouch(0)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void The_wheel_is_a_second_finger_whose_pinch_follows_the_notches(float notches)
    {
        _dev.MoveMouse(300, 200);
        _host.Step();
        _dev.Scroll(notches);
        _host.Step();
        var (a, b) = Read(() => (In.GetTouch(0), In.GetTouch(1)));
        Assert.Equal(2, Read(() => In.TouchCount));
        // Taking each finger's delta from its position gives where it was a frame ago, so the two
        // distances show how far the pinch opened. Two notches down must bring the fingers closer
        // by twice the constant.
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        Assert.Equal(notches * InputSystem.PinchPixelsPerNotch, now - before, 3);
        // The second finger is not a UI pointer: only the mouse is.
        Assert.Single(Read(() => InputSystem.For(_w).UiPointers));
        _host.Step();
        Assert.Equal(0, Read(() => In.TouchCount));
    }

    [Fact]
    public void Real_touches_replace_the_mouse_and_end_when_lifted()
    {
        _dev.SetTouches(new RawTouch(3, new Vector2(5, 5)), new RawTouch(7, new Vector2(50, 50)));
        _host.Step();
        // The touches keep the device's own ids, and no finger 0 is added for the mouse.
        Assert.Equal(new[] { 3, 7 }, Read(() => In.Touches.Select(t => t.FingerId).ToArray()));
        Assert.Equal(new[] { 3, 7 }, Read(() => InputSystem.For(_w).UiPointers.Select(p => p.Id).ToArray()));

        // The new list replaces the old one: finger 3 is missing, which means lifted, and finger 7
        // has moved 10 pixels.
        _dev.SetTouches(new RawTouch(7, new Vector2(60, 50)));
        _host.Step();
        var phases = Read(() => In.Touches.ToDictionary(t => t.FingerId, t => t.Phase));
        Assert.Equal(TouchPhase.Moved, phases[7]);
        Assert.Equal(TouchPhase.Ended, phases[3]);
    }

    [Fact]
    public void Cursor_wishes_reach_the_device()
    {
        _w.Run(() =>
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
        });
        // No step is taken before this check: the cursor settings have reached the device by the
        // time Run returns.
        Assert.Equal(CursorLockMode.Locked, _dev.AppliedLockMode);
        Assert.False(_dev.AppliedCursorVisible);
        _dev.SetScreen(800, 600);
        _host.Step();
        Assert.Equal((800, 600), Read(() => (Screen.Width, Screen.Height)));
    }

    // ---- presses shorter than a frame: the device saw the key go down and up between two frames ----

    /// <summary>Per frame: (down, held, up) of the key, for the frames that follow a set-up.</summary>
    List<(bool down, bool held, bool up)> Frames(KeyCode key, int frames, Action<int>? beforeFrame = null)
    {
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            // Gets the frame's index, counted from 0, and runs before the step, so what it does to
            // the device is seen in that same entry.
            beforeFrame?.Invoke(i);
            _host.Step();
            seen.Add(_w.Run(() => (In.GetKeyDown(key), In.GetKey(key), In.GetKeyUp(key))));
        }
        return seen;
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.Mouse1)]
    public void A_press_and_release_inside_one_frame_is_seen_as_a_press_then_a_release(KeyCode key)
    {
        // Both changes come before the first step. The release is held back to the second frame,
        // so code that polls once a frame misses neither; the third frame is idle.
        var seen = Frames(key, 3, i => { if (i == 0) _dev.Press(key).Release(key); });
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void Two_taps_in_two_frames_are_two_presses()
    {
        var seen = Frames(KeyCode.Mouse0, 4, i => { if (i < 2) _dev.Click(); });
        // The second click arrives while the first one's release is still to be shown, so its
        // press waits until the third frame and its release until the fourth.
        Assert.Equal(new[] { (true, true, false), (false, false, true), (true, true, false), (false, false, true) }, seen);
    }

    [Fact]
    public void A_release_and_new_press_inside_one_frame_shows_the_release_then_the_press()
    {
        _dev.Press(KeyCode.E);
        _host.Step();
        // The key is already held from the step above. The release shows first with the key not
        // held, and the new press follows a frame later.
        var seen = Frames(KeyCode.E, 2, i => { if (i == 0) _dev.Release(KeyCode.E).Press(KeyCode.E); });
        Assert.Equal(new[] { (false, false, true), (true, true, false) }, seen);
    }

    [Fact]
    public void A_short_click_is_a_touch_that_begins_and_ends()
    {
        // Press and release both come before the step, yet the touch still lives for two frames:
        // one to begin, one to end.
        _dev.MoveMouse(50, 60).Click();
        _host.Step();
        Assert.Equal(TouchPhase.Began, _w.Run(() => In.GetTouch(0)).Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, _w.Run(() => In.GetTouch(0)).Phase);
        _host.Step();
        Assert.Equal(0, _w.Run(() => In.TouchCount));
    }
}
