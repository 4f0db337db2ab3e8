/*
 * Tests the Animator: states and transitions, curves that write to named objects and members,
 * events, layers, damping and root motion. Each test builds its controller in code, puts it on an
 * object, advances time and compares the resulting pose or state. Time moves either by host frames
 * of 0.05 s or by calling Update with a chosen step, and the expected values are worked out from
 * those steps. The first three tests share the door from MakeDoor; StepListener and Glow receive
 * events and property curves in later ones.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Testing;

namespace Platform.Tests.Animation;

public class StepListener : Behaviour
{
    public readonly List<int> Steps = new();
    /// <summary>
    /// Nothing calls this directly: the clip's events find it by the name "OnStep", so renaming it
    /// silently breaks the link.
    /// </summary>
    void OnStep(int foot) => Steps.Add(foot);
}

public class Glow : Behaviour
{
    /// <summary>
    /// A field here and a property below, so that curves are tested on both kinds of member; the
    /// bool is driven from a float curve.
    /// </summary>
    public float Level;
    public bool Lit { get; set; }
}

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// The frame counts in the tests rest on this value: 20 steps are one second.
    /// </summary>
    readonly TestHost _host = new() { FrameTime = 0.05f };
    readonly World _w;

    public AnimatorTests() => _w = _host.CreateWorld();
    public void Dispose() => _host.Dispose();

    /// <summary>A door that swings 0 → 90 degrees in one second when opened and back when closed.</summary>
    static AnimatorController DoorController()
    {
        var c = new AnimatorController("Door");
        c.AddParameter("open", AnimatorControllerParameterType.Trigger);
        c.AddParameter("close", AnimatorControllerParameterType.Trigger);
        var l = c.BaseLayer;
        // The path "Door" is relative to the object that carries the Animator, so the child's name
        // must match it.
        var closed = l.AddState("centerclose", new AnimationClip("Closed").SetCurve("Door", "localEulerAngles.y", AnimationCurve.Constant(0, 1, 0)));
        var opening = l.AddState("centerdoor", new AnimationClip("Open").SetCurve("Door", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90)));
        var closing = l.AddState("closing", new AnimationClip("Close").SetCurve("Door", "localEulerAngles.y", AnimationCurve.Linear(0, 90, 1, 0)));
        // The fade takes 0.2 s, or four frames; during it both clips contribute to the pose.
        closed.AddTransition(opening, duration: 0.2f).When("open");
        opening.AddTransition(closing, duration: 0.2f).When("close");
        // No condition here: reaching the end of the closing clip is enough, and a duration of 0
        // switches without a blend.
        closing.AddTransition(closed, duration: 0f, hasExitTime: true, exitTime: 1f);
        return c;
    }

    (Animator anim, Transform door) MakeDoor() => _w.Run(() =>
    {
        var car = new GameObject("Car");
        var door = new GameObject("Door");
        door.Transform.SetParent(car.Transform, false);
        var a = car.AddComponent<Animator>();
        a.Controller = DoorController();
        return (a, door.Transform);
    });

    /// <summary>
    /// Maps the angle into -180 to 180, so that a tiny negative yaw does not read as nearly 360.
    /// For example, 350 + 180 = 530 repeats to 170, and minus 180 gives -10.
    /// </summary>
    static float Yaw(Transform t) => Mathf.Repeat(t.LocalEulerAngles.Y + 180f, 360f) - 180f;

    [Fact]
    public void A_copy_animates_its_own_objects_and_leaves_the_original_alone()
    {
        var (anim, door) = MakeDoor();
        // Only the copy gets the trigger. If its curves were still bound to the source's child,
        // the first door would turn instead.
        var copyDoor = _w.Run(() =>
        {
            var copy = EngineObject.Instantiate(anim.GameObject);
            copy.GetComponent<Animator>()!.SetTrigger("open");
            return copy.Transform.Find("Door")!;
        });
        // Half a second: the fade is over and the door is about halfway, so the wide range does
        // not depend on exact frame timing.
        _host.Step(10);
        Assert.InRange(Yaw(copyDoor), 20f, 90f);
        Assert.Equal(0f, Yaw(door), 1);
    }

    [Fact]
    public void Triggers_drive_cross_fades_through_the_states()
    {
        var (anim, door) = MakeDoor();
        _host.Step();
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("centerclose"));
        // The full path is the layer name, a dot and the state name; IsName above also accepts the
        // bare state name.
        Assert.Equal(Animator.StringToHash("Base Layer.centerclose"), info.FullPathHash);

        _w.Run(() => anim.SetTrigger("open"));
        // This frame only starts the transition; the time in the new state begins to count with
        // the next one.
        _host.Step();
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("centerdoor"));
        Assert.False(anim.GetBool("open")); // the transition used the trigger up
        _host.Step();
        // 0.05 s into the fade, the open clip stands at 4.5 degrees with a weight of a quarter,
        // giving about 1.1 degrees.
        float midFade = Yaw(door);
        Assert.InRange(midFade, 0.1f, 5f);

        _host.Step(4); // 0.25 s: the 0.2 s fade is over
        Assert.False(anim.IsInTransition(0));
        var open = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(open.IsName("centerdoor"));
        Assert.Equal(0.25f, open.NormalizedTime, 2);
        // A quarter of the way along the 0 to 90 line: 0.25 * 90 = 22.5.
        Assert.Equal(22.5f, Yaw(door), 1);

        // Another second passes the end of the clip, which does not loop, so the door holds its
        // last value.
        _host.Step(20);
        Assert.Equal(90f, Yaw(door), 1);

        // Close, then the exit time at the end of closing returns to the closed state.
        _w.Run(() => anim.SetTrigger("close"));
        // 1.5 s covers the whole closing second and leaves room for the automatic return to the
        // closed state.
        _host.Step(30);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("centerclose"));
        Assert.Equal(0f, Yaw(door), 1);
    }

    [Fact]
    public void Play_with_an_update_of_zero_snaps_the_pose_and_cross_fade_blends()
    {
        var (anim, door) = MakeDoor();
        _w.Run(() =>
        {
            // Normalized time 1 is the end of the clip. Play only selects the position; the update
            // of zero writes the pose without moving time on.
            anim.Play("centerdoor", 0, 1f);
            anim.Update(0f);
        });
        Assert.Equal(90f, Yaw(door), 1);

        _w.Run(() =>
        {
            anim.CrossFade("centerclose", 0.5f, 0);   // half of the open state's second
            anim.Update(0.25f);
        });
        // Halfway through the fade: 90 * 0.5 + 0 * 0.5 = 45.
        Assert.True(anim.IsInTransition(0));
        Assert.Equal(45f, Yaw(door), 1);
        // 0.25 + 0.3 = 0.55 s passes the 0.5 s fade, so only the closed pose is left.
        _w.Run(() => anim.Update(0.3f));
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(0f, Yaw(door), 1);

        // Fixed-time fade with an offset into the destination.
        _w.Run(() =>
        {
            anim.CrossFadeInFixedTime("centerdoor", 0.1f, 0, fixedTimeOffset: 0.5f);
            // The fade ends exactly with this step. The destination started at 0.5 and moved on by
            // 0.1, so it stands at 0.6 and the yaw is 54.
            anim.Update(0.1f);
        });
        Assert.Equal(0.6f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        Assert.Equal(54f, Yaw(door), 1);
    }

    [Fact]
    public void Animation_events_call_the_named_method_with_its_int_each_cycle()
    {
        var (anim, listener) = _w.Run(() =>
        {
            var go = new GameObject("Walker");
            var l = go.AddComponent<StepListener>();
            var c = new AnimatorController();
            // The clip has no curves to take a length from, so the length is set by hand.
            var clip = new AnimationClip("Walk") { Loop = true, Length = 1f };
            // Added out of time order on purpose of the check: they must fire by their time, not
            // by the order of adding.
            clip.AddEvent(0.25f, "OnStep", 1).AddEvent(0.75f, "OnStep", 2).AddEvent(0.5f, "NobodyListens");
            c.BaseLayer.AddState("Walk", clip);
            var a = go.AddComponent<Animator>();
            a.Controller = c;
            return (a, l);
        });
        // 2.1 s holds two full cycles with steps at 0.25, 0.75, 1.25 and 1.75; the next would come
        // at 2.25. The event without a receiver passes twice, yet is logged once.
        _host.StepSeconds(2.1f);
        Assert.Equal(new[] { 1, 2, 1, 2 }, listener.Steps);
        Assert.Equal(1, _w.Log.Count("\"NobodyListens\" has no receiver"));
        Assert.Equal(2.1f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1);
    }

    [Fact]
    public void Parameters_layers_speed_and_damping()
    {
        var (anim, target) = _w.Run(() =>
        {
            var go = new GameObject("Arm");
            var c = new AnimatorController();
            c.AddParameter("Speed", AnimatorControllerParameterType.Float);
            c.AddParameter("Gear", AnimatorControllerParameterType.Int);
            // An empty path addresses the Animator's own object.
            var idle = c.BaseLayer.AddState("Idle", new AnimationClip("Low").SetCurve("", "localPosition.y", AnimationCurve.Constant(0, 1, 0)));
            var high = c.BaseLayer.AddState("High", new AnimationClip("High").SetCurve("", "localPosition.y", AnimationCurve.Constant(0, 1, 10)));
            // Greater is strict: a Gear of 2 stays in Idle, and 3 is the first value that
            // switches.
            idle.AddTransition(high, 0f).When("Gear", AnimatorConditionMode.Greater, 2);
            var top = c.AddLayer("Top", 0.5f);
            top.AddState("Lift", new AnimationClip("Lift").SetCurve("", "localPosition.y", AnimationCurve.Constant(0, 1, 20)));
            var a = go.AddComponent<Animator>();
            a.Controller = c;
            return (a, go.Transform);
        });
        _host.Step();
        Assert.Equal(10f, target.LocalPosition.Y, 3); // 0 blended halfway to 20 by the top layer
        // Layer 1 is "Top"; at weight 0 the base layer's value comes through unchanged.
        _w.Run(() => anim.SetLayerWeight(1, 0f));
        _host.Step();
        Assert.Equal(0f, target.LocalPosition.Y, 3);

        _w.Run(() => anim.SetInteger("Gear", 2));
        _host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        _w.Run(() => anim.SetInteger("Gear", 3));
        _host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("High"));

        // A damped float moves part-way per call and gets there in time; an unknown name does nothing but warn.
        _w.Run(() => anim.SetFloat("Speed", 1f, 0.2f, 0.05f));
        float first = anim.GetFloat("Speed");
        Assert.InRange(first, 0.01f, 0.5f);
        // The hash reaches the same parameter as the name. Forty calls of 0.05 s are 2 s, ten
        // times the damping time, enough to come within rounding of the target.
        for (int i = 0; i < 40; i++) _w.Run(() => anim.SetFloat(Animator.StringToHash("Speed"), 1f, 0.2f, 0.05f));
        Assert.Equal(1f, anim.GetFloat("Speed"), 2);
        _w.Run(() => anim.SetFloat("Missing", 3f));
        Assert.True(_w.Log.Contains("parameter \"Missing\" does not exist"));

        float before = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        // At speed 0 frames still run, but the state's time must not move.
        _w.Run(() => anim.Speed = 0f);
        _host.Step(5);
        Assert.Equal(before, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Property_curves_drive_component_members_and_active_state_of_children()
    {
        var (glow, lamp) = _w.Run(() =>
        {
            var root = new GameObject("Beacon");
            var g = root.AddComponent<Glow>();
            var child = new GameObject("Lamp");
            child.Transform.SetParent(root.Transform, false);
            // The two on/off curves change between 0.5 and 0.5001, which makes them practically a
            // step, and they run opposite to each other. Members are addressed as type name, dot,
            // member name.
            var clip = new AnimationClip("Blink") { Loop = true, Length = 1f }
                .SetCurve("", "Glow.Level", AnimationCurve.Linear(0, 0, 1, 2))
                .SetCurve("", "Glow.Lit", AnimationCurve.Polyline((0, 1), (0.5f, 1), (0.5001f, 0), (1, 0)))
                .SetCurve("Lamp", "active", AnimationCurve.Polyline((0, 0), (0.5f, 0), (0.5001f, 1), (1, 1)));
            var c = new AnimatorController();
            c.BaseLayer.AddState("Blink", clip);
            root.AddComponent<Animator>().Controller = c;
            return (g, child);
        });
        // At 0.25 s the level is 2 * 0.25 = 0.5, and both switches are still in their first half.
        _host.StepSeconds(0.25f);
        Assert.Equal(0.5f, glow.Level, 2);
        Assert.True(glow.Lit);
        Assert.False(lamp.ActiveSelf);
        // Now at 0.75 s: the level is 1.5 and both switches have flipped.
        _host.StepSeconds(0.5f);
        Assert.Equal(1.5f, glow.Level, 2);
        Assert.False(glow.Lit);
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void Root_motion_moves_the_object_along_its_facing()
    {
        var go = _w.Run(() =>
        {
            var g = new GameObject("Walker");
            g.Transform.Rotation = Rotation.Euler(0, 90, 0); // facing +X
            var c = new AnimatorController();
            c.BaseLayer.AddState("Walk", new AnimationClip("Walk") { Loop = true }.SetCurve("", "localPosition.z", AnimationCurve.Linear(0, 0, 1, 1.5f)));
            var a = g.AddComponent<Animator>();
            a.Controller = c;
            // With root motion the curve's change is added to the position along the object's
            // facing, so a looping clip keeps moving on instead of jumping back to 0.
            a.ApplyRootMotion = true;
            return g;
        });
        _host.StepSeconds(2f);
        // Two cycles of 1.5 along local Z, which the 90 degree turn points at world X: 3 on X and
        // nothing on Z.
        Assert.Equal(3f, go.Transform.Position.X, 1);
        Assert.Equal(0f, go.Transform.Position.Z, 2);
    }
}
