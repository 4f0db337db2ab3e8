/*
 * Checks the flight input handlers and the on-screen stick against a fake input device, on frames
 * of fixed length. A handler test builds a Rig, adds handlers to its world, sets fake keys or a
 * pointer position, then calls Frame, which steps the host before HandleInputs runs by hand.
 * Expected values are therefore one frame's worth of movement, written as a rate over 60. The
 * stick tests bypass the handlers: they build a canvas in the same kind of world and pass pointer
 * events straight to MobileController.
 */
using System.Numerics;
using Bramvik.Skyvane;
using Platform;
using Platform.Input;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Drones;

public class FlightInputTests
{
    /// <summary>
    /// The expected values below spell out the same 60, as in 5f / 60f, so changing the frame
    /// length here breaks them.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Owns the host, and with it the world and fake device. A test takes it with using, so the
    /// host goes away even when an assertion throws.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly World W;
        public readonly FakeInputDevice Keys;

        public Rig()
        {
            W = Host.CreateWorld("pilot");
            // The 1280×720 screen puts the centre at (640, 360). The pointer and stick positions
            // in the tests are counted from that point.
            Keys = InputSystem.UseFake(W).SetScreen(1280, 720);
        }

        /// <summary>
        /// Puts each handler on a GameObject of its own, so two handlers in one test share the
        /// device but not their axis values.
        /// </summary>
        public T Add<T>() where T : BaseInputHandler => W.Run(() => new GameObject("Flier").AddComponent<T>());

        /// <summary>One frame of input, then one handler pass in it.</summary>
        public void Frame(BaseInputHandler h)
        {
            // The step must come first: it sets the frame time and key state that HandleInputs
            // then reads.
            Host.Step(1, Dt);
            W.Run(h.HandleInputs);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // keys held, start value, value after one frame: towards the held key at 5/s, back to rest at 10/s
    [InlineData("both", 0f, 5f / 60f)]
    [InlineData("positive", 0f, 5f / 60f)]
    [InlineData("negative", 0f, -5f / 60f)]
    [InlineData("none", 1f, 1f - 10f / 60f)]
    [InlineData("none", -0.5f, -0.5f + 0.5f * 10f / 60f)]
    public void Keyboard_and_mouse_handlers_ease_each_key_axis_with_the_positive_key_winning_and_a_faster_release(string held, float start, float expected)
    {
        using var r = new Rig();
        var keyboard = r.Add<KeyboardInputHandler>();
        var mouse = r.Add<MouseInputHandler>();
        var k = keyboard.keyInputs;
        // Order matters here: roll and pitch stand first because the loop checks the mouse handler
        // for i < 2 only. The keys come from the keyboard handler, so the mouse check also relies
        // on both handlers having the same roll and pitch keys.
        var axes = new (KeyCode pos, KeyCode neg, Func<BaseInputHandler, float> get, Action<BaseInputHandler, float> set)[]
        {
            (k.rollRight, k.rollLeft, h => h.Roll, (h, v) => h.Roll = v),
            (k.pitchForward, k.pitchBackward, h => h.Pitch, (h, v) => h.Pitch = v),
            (k.yawRight, k.yawLeft, h => h.Yaw, (h, v) => h.Yaw = v),
            (k.liftUp, k.liftDown, h => h.Lift, (h, v) => h.Lift = v),
        };
        for (int i = 0; i < axes.Length; i++)
        {
            // A release covers a share of the remaining distance, not a fixed amount: 10/60 is a
            // sixth, so 1 falls to 0.8333 and -0.5 rises to -0.4167. A held key moves 0 to
            // ±0.0833.
            var (pos, neg, get, set) = axes[i];
            if (held is "both" or "positive") r.Keys.Press(pos);
            if (held is "both" or "negative") r.Keys.Press(neg);
            set(keyboard, start);
            set(mouse, start);
            r.Frame(keyboard);
            Assert.Equal(expected, get(keyboard), 4);
            // The mouse handler shares the key rule on roll and pitch only.
            if (i < 2)
            {
                // Runs without another step, so the mouse handler sees the same frame time and
                // held keys as the keyboard handler just did.
                r.W.Run(mouse.HandleInputs);
                Assert.Equal(expected, get(mouse), 4);
            }
            // Keys stay down until released, so without this they would still be held while the
            // next axis is measured.
            r.Keys.Release(pos).Release(neg);
        }
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(-0.05f, true)]
    [InlineData(0.0501f, false)]
    [InlineData(-0.0501f, false)]
    public void Every_axis_within_a_twentieth_counts_as_no_input(float value, bool none)
    {
        using var r = new Rig();
        var h = r.Add<KeyboardInputHandler>();
        for (int axis = 0; axis < 4; axis++)
        {
            // The other three axes sit exactly on the limit, which still counts as no input, so
            // the axis under test alone decides the result.
            h.Pitch = h.Roll = h.Yaw = h.Lift = 0.05f;
            switch (axis)
            {
                case 0: h.Pitch = value; break;
                case 1: h.Roll = value; break;
                case 2: h.Yaw = value; break;
                default: h.Lift = value; break;
            }
            r.W.Run(h.EvaluateAnyKeyDown);
            // Despite its name, checkInputs is true when there is no input: 0.05 gives true,
            // 0.0501 gives false.
            Assert.Equal(none, h.checkInputs);
        }
    }

    [Fact]
    public void Full_mouse_look_reads_the_pointer_from_the_centre_with_a_dead_zone_and_keeps_its_keyboard_yaw_when_released()
    {
        using var r = new Rig();
        var h = r.Add<FullMouseLookInputHandler>();
        r.Keys.MoveMouse(640, 360);
        r.Frame(h);
        Assert.Equal((0f, 0f, 0f), (h.Pitch, h.Roll, h.Yaw));
        Assert.True(h.checkInputs);

        // 0.1 of the half height is inside the dead zone; 0.5 is not. Sideways moves roll and yaw together.
        r.Keys.MoveMouse(640 + 64, 360 + 36);
        r.Frame(h);
        Assert.Equal((0f, 0f, 0f), (h.Pitch, h.Roll, h.Yaw));
        r.Keys.MoveMouse(640 - 320, 360 + 180);
        r.Frame(h);
        // 320 of the 640 half width gives 0.5 to the left, and 180 of the 360 half height gives
        // 0.5 up. The values are exact after one frame, so the pointer is not eased.
        Assert.Equal((0.5f, -0.5f, -0.5f), (h.Pitch, h.Roll, h.Yaw));
        Assert.False(h.checkInputs);

        h.yawMode = FullMouseLookInputHandler.YawMode.Keyboard;
        r.Keys.MoveMouse(640, 360).Press(KeyCode.A).Press(KeyCode.D);
        // Clears what the pointer left behind, so that the key result is measured from zero.
        h.Roll = h.Yaw = 0f;
        r.Frame(h);
        // With both keys held the negative side wins, the reverse of KeyboardInputHandler, and one
        // frame moves 10/60 rather than 5/60.
        Assert.Equal(-10f / 60f, h.Roll, 4);
        Assert.Equal(-10f / 60f, h.Yaw, 4);
        r.Keys.Release(KeyCode.A).Release(KeyCode.D);
        r.Frame(h);
        // Unlike the keyboard handler, this one does not ease back after the release. A pointer
        // resting at the centre leaves the values alone too.
        Assert.Equal(-10f / 60f, h.Roll, 4);
        Assert.Equal(-10f / 60f, h.Yaw, 4);

        // Up lifts; there is no key down, so Down changes nothing.
        r.Keys.Press(KeyCode.DownArrow);
        r.Frame(h);
        Assert.Equal(0f, h.Lift);
    }

    [Fact]
    public void Mouse_movement_handler_steers_at_once_and_never_touches_the_no_input_flag()
    {
        using var r = new Rig();
        var h = r.Add<MouseMovementInputHandler>();
        h.liftInputType = MouseLiftInputType.Key;
        // The flag is tried both ways, true during full input and false during none. Each is the
        // opposite of what an evaluation would store, so a handler that wrote the flag would fail.
        h.checkInputs = true;
        r.Keys.MoveMouse(640 + 640, 360 - 360).Press(KeyCode.LeftArrow).Press(KeyCode.RightArrow).Press(KeyCode.DownArrow);
        r.Frame(h);
        // The pointer is in the bottom right corner, hence pitch -1 and roll 1. Full values after
        // a single frame show that nothing is eased.
        Assert.Equal((-1f, 1f, 1f, -1f), (h.Pitch, h.Roll, h.Yaw, h.Lift));
        Assert.True(h.checkInputs);
        // 60 of 640 is about 0.094, which still reads as zero.
        r.Keys.MoveMouse(640 + 60, 360).Release(KeyCode.LeftArrow).Release(KeyCode.RightArrow).Release(KeyCode.DownArrow);
        h.checkInputs = false;
        r.Frame(h);
        Assert.Equal((0f, 0f, 0f, 0f), (h.Pitch, h.Roll, h.Yaw, h.Lift));
        Assert.False(h.checkInputs);
    }

    [Fact]
    public void The_scroll_wheel_lift_aims_at_twenty_five_not_one()
    {
        using var r = new Rig();
        var mouse = r.Add<MouseInputHandler>();
        var movement = r.Add<MouseMovementInputHandler>();
        r.Keys.MoveMouse(640, 360).Scroll(1);
        // One step serves both handlers, so both read the same wheel notch. A Frame call for each
        // would step again, and the notch lasts a single frame, as the end of this test shows.
        r.Host.Step(1, Dt);
        r.W.Run(mouse.HandleInputs);
        r.W.Run(movement.HandleInputs);
        Assert.Equal(25f, mouse.targetScrollValue);
        Assert.Equal(25f, movement.targetScrollValue);
        // Lift eases from 0 towards 25 at 5/s, so one frame already gives about 2.08, well beyond
        // the range of a key axis.
        Assert.Equal(25f * 5f / 60f, mouse.Lift, 4);
        r.Keys.Scroll(-2);
        r.Frame(mouse);
        // Two notches back give -25, not -50: the direction of the scroll counts, not its size.
        Assert.Equal(-25f, mouse.targetScrollValue);
        r.Frame(mouse);
        Assert.Equal(0f, mouse.targetScrollValue);
    }

    [Fact]
    public void Gamepad_handler_turns_against_the_yaw_axis()
    {
        using var r = new Rig();
        var h = r.Add<GamePadInputHandler>();
        var pad = r.Keys.Gamepad();
        pad.Axes[0] = 1f;   // Horizontal
        pad.Axes[1] = -1f;  // Vertical
        pad.Axes[2] = 1f;   // Yaw
        pad.Axes[3] = 1f;   // Throttle
        r.Frame(h);
        // Only yaw changes sign: 1 on the pad's third axis becomes -1.
        Assert.Equal((1f, -1f, -1f, 1f), (h.Roll, h.Pitch, h.Yaw, h.Lift));
        pad.Axes[0] = pad.Axes[1] = pad.Axes[2] = pad.Axes[3] = 0.1f; // inside the pad's dead zone
        r.Frame(h);
        Assert.True(h.checkInputs);
    }

    /// <summary>
    /// Carries a position and nothing else. The tests hand it directly to the stick's methods, so
    /// no raycast decides who receives it.
    /// </summary>
    static PointerEventData At(Vector2 p) => new(null) { Position = p };

    [Theory]
    // drag from the centre in stick half sizes, the input it gives
    [InlineData(0.05f, 0f, 0f, 0f)]      // inside the 0.1 dead zone
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)] // inside the rim: the drag as it is
    [InlineData(3f, 4f, 0.6f, 0.8f)]     // beyond the rim: the unit direction
    public void Stick_drag_gives_zero_in_the_dead_zone_the_raw_vector_inside_and_a_unit_vector_beyond(float dx, float dy, float ex, float ey)
    {
        using var r = new Rig();
        var (stick, knob) = Stick(r);
        // 50 is half of the 100-unit stick. The row (3, 4) lands at (790, 560); its length is 5,
        // so the stick reports (0.6, 0.8) and the knob moves to (24, 32).
        r.W.Run(() => stick.OnDrag(At(new Vector2(640 + dx * 50f, 360 + dy * 50f))));
        Assert.Equal(ex, stick.Horizontal, 4);
        Assert.Equal(ey, stick.Vertical, 4);
        // The knob travels range × half size in that direction.
        Assert.Equal(new Vector2(ex, ey) * 50f * 0.8f, knob.AnchoredPosition);
        r.W.Run(() => stick.OnPointerUp(At(Vector2.Zero)));
        Assert.Equal(Vector2.Zero, stick.inputVector);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Theory]
    // degrees from straight up, snapped horizontal, snapped vertical
    [InlineData(10f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(45f, 1f, 1f)]
    [InlineData(170f, 0f, -1f)]
    [InlineData(-100f, -1f, 0f)]
    public void Snapping_a_two_axis_stick_goes_by_its_angle_from_straight_up(float degrees, float h, float v)
    {
        using var r = new Rig();
        var (stick, _) = Stick(r);
        stick.snapX = stick.snapY = true;
        // The angle runs clockwise from up, so sine gives x and cosine gives y. A 40-pixel drag is
        // 0.8 of the half size, past the dead zone and inside the rim.
        float a = degrees * Mathf.Deg2Rad;
        r.W.Run(() => stick.OnDrag(At(new Vector2(640 + MathF.Sin(a) * 40f, 360 + MathF.Cos(a) * 40f))));
        Assert.Equal((h, v), (stick.Horizontal, stick.Vertical));

        // A one-axis stick snaps by sign alone and keeps only its own axis.
        stick.axisTypes = AxisTypes.Horizontal;
        r.W.Run(() => stick.OnDrag(At(new Vector2(640 + MathF.Sin(a) * 40f, 360 + MathF.Cos(a) * 40f))));
        // At 10 degrees the sine is 0.17, so a one-axis stick snaps to 1 where the two-axis stick
        // above gave 0.
        Assert.Equal(MathF.Abs(MathF.Sin(a)) < 1e-4f ? 0f : MathF.Sign(MathF.Sin(a)), stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    /// <summary>A 100-unit stick at the centre of an unscaled 1280×720 overlay canvas, dead zone 0.1, range 0.8.</summary>
    static (MobileController stick, RectTransform knob) Stick(Rig r)
    {
        var (stick, knob) = r.W.Run(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var pad = DefaultControls.CreateImage(canvas.Transform, "Stick", Color.white);
            pad.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            var knob = DefaultControls.CreateImage(pad.Transform, "Knob", Color.white);
            var stick = pad.GameObject.AddComponent<MobileController>();
            // Both settings are given as negative numbers and read back positive below, so the
            // controller drops the sign as it starts.
            stick.allowedZone = -0.1f;
            stick.rangeValue = -0.8f;
            return (stick, knob.RectTransform);
        });
        // The controller needs frames to start before it can be dragged. The checks that follow
        // depend on that start, including the knob, which the controller finds among its children
        // without being given it.
        r.Host.Step(2, Dt);
        Assert.Equal(0.1f, stick.allowedZone);
        Assert.Equal(0.8f, stick.rangeValue);
        Assert.Same(knob, stick.knob);
        return (stick, knob);
    }
}
