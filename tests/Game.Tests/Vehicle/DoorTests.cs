/*
 * Checks how car, bus and minibus doors open, sound and stay in step between the players of a
 * room. Three kinds of door sync are covered: by door id, by one buffered call per door, and by
 * events that the door animations raise. Room tests give each player a world in a RoomHarness, act
 * in one world and wait with Until for the effect in another, finding each world's copy of a
 * vehicle by the view id that Spawn returns. The stream tests feed hand-made blocks straight into
 * OnSerializeView. The gaze tests place the camera before a door and step before reading the
 * button, since the gaze needs frames to notice a door. The last test binds a window to a door
 * without any network.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Content.Doors;
using Game.Vehicle.Doors;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Testing;
using Platform.UI;
using VorsanGames.Networking;
using static DoorNetSync_MultiAnimatorTriggers;

namespace Game.Tests.Vehicle;

public class DoorTests
{
    /// <summary>
    /// Returns the view id rather than the object because the id is the same in every world of the
    /// room, while each world has its own copy.
    /// </summary>
    static int Spawn(World w, string model, float x = 0f) => w.Run(() =>
        Multiplayer.Instantiate(model, new Vector3(x, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!.GetComponent<NetworkView>()!.ViewId);

    /// <summary>
    /// The animator must sit on the door object itself. Ids follow the vehicle: LF and RF on the
    /// car and minibus, Left and Right on the bus.
    /// </summary>
    static Animator DoorOf(World w, int car, string id) => w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find("Door" + id)!.GameObject.GetComponent<Animator>()!);

    /// <summary>
    /// Looks at layer 0 only. The name of the resting state depends on the vehicle: OpenState and
    /// ClosedState for the car, MultiOpen and MultiClosed for the bus and minibus.
    /// </summary>
    static bool In(World w, Animator a, string state) => w.Run(() => a.GetCurrentAnimatorStateInfo(0).IsName(state));

    /// <summary>
    /// Returns as soon as the joiner has its copy, so callers can look up its parts at once and
    /// watch the first frames after the car appears.
    /// </summary>
    static void Join(RoomHarness p, World c, string room, int car)
    {
        p.Connect(c);
        p.Join(c, room);
        p.Until(() => DrivingArena.Copy(c, car) != null, "the joiner has the car");
    }

    [Fact]
    public void Doors_by_id_swing_on_every_phone_a_forged_call_is_ignored_sensed_changes_pass_on_and_a_late_joiner_snaps()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "doorsbyid");
        p.Step(5);
        var syncA = DrivingArena.Part<VehicleDoorSync_Trigger>(a, car);
        var syncB = DrivingArena.Part<VehicleDoorSync_Trigger>(b, car);
        // These indices are the door numbers used from here on, in the forged call and in
        // doorStates: 0 is LF and 1 is RF.
        Assert.Equal(new Dictionary<string, int> { ["LF"] = 0, ["RF"] = 1 }, b.Run(() => syncB.IdToIndex.ToDictionary()));

        a.Run(() => syncA.UI_ToggleDoorById("LF"));
        var lfB = DoorOf(b, car, "LF");
        // Waiting for the swing before the resting state proves that b animates the door; a copy
        // that jumped straight to open would run out this wait.
        p.Until(() => In(b, lfB, DoorParts.Opening), "b's copy swings the door open");
        p.Until(() => In(b, lfB, DoorParts.OpenState), "and it stays open");

        // b forges a close and works a's doors on its copy: nobody takes either.
        b.Run(() =>
        {
            // Door 0, closed: sent past the sync's own methods, as a client that does not own the
            // car could do.
            DrivingArena.Copy(b, car)!.GetComponent<NetworkView>()!.RPC(VehicleDoorSync_Trigger.Rpc, RpcTarget.Others, 0, false);
            syncB.UI_ToggleDoorById("RF");
        });
        // Nothing is supposed to happen, so there is no condition to wait for; 60 frames give a
        // wrongly accepted call time to arrive and move a door.
        p.Step(60);
        Assert.True(In(a, DoorOf(a, car, "LF"), DoorParts.OpenState));
        Assert.True(In(b, DoorOf(b, car, "RF"), DoorParts.ClosedState));
        Assert.Equal([true, false], a.Run(() => syncA.doorStates.ToArray()));

        // Anything that animates the owner's door is sensed once the door has held its state for the delay.
        var rfA = DoorOf(a, car, "RF");
        // Fires the animator's trigger directly, so the sync gets no call and has to notice the
        // change by watching the animator.
        a.Run(() => rfA.SetTrigger("open"));
        p.Until(() => In(a, rfA, DoorParts.OpenState), "a's door opens by itself");
        float reached = a.Run(() => a.Time.Time);
        p.Until(() => a.Run(() => syncA.doorStates[1]), "the owner takes the sensed state");
        // The clock is read once the door is seen at rest, and the state must not be taken before
        // stableDelay has passed from there; the millisecond allows for float rounding.
        Assert.True(a.Run(() => a.Time.Time) - reached >= syncA.stableDelay - 1e-3f);
        p.Until(() => In(b, DoorOf(b, car, "RF"), DoorParts.OpenState), "b's copy follows the sensed door");

        // The late joiner's copy is open from its first stream on, without swinging.
        var c = p.Add("c");
        Join(p, c, "doorsbyid", car);
        var lfC = DoorOf(c, car, "LF");
        var states = new List<bool>();
        // Looks at every frame, since a swing seen only at the end would already have settled into
        // the open state and pass unnoticed.
        for (int i = 0; i < 20; i++)
        {
            p.Step();
            states.Add(In(c, lfC, DoorParts.Opening));
        }
        Assert.True(In(c, lfC, DoorParts.OpenState));
        Assert.DoesNotContain(true, states);
    }

    [Fact]
    public void Doors_by_call_keep_one_buffered_call_per_door_and_a_late_joiner_ends_with_the_last()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("doorsbycall", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int bus = Spawn(a, "Bus");
        p.Until(() => DrivingArena.Copy(b, bus) != null, "b has a's bus");
        p.Step(5);
        var netA = DrivingArena.Part<NetVehicleController_Net>(a, bus);
        // Counted before the first toggle, so that whatever the room already buffers is left out
        // of the difference taken later.
        int cachedBefore = p.Server.FindRoom("doorsbycall")!.Value.CachedItems;
        // The wanted states run true, false, true: three calls that leave the door open. If older
        // calls stayed in the buffer it would grow by three, while the check below allows one.
        for (int i = 0; i < 3; i++)
        {
            bool want = i % 2 == 0;
            a.Run(() => netA.ToggleLeftDoor());
            // The sender's own door changes only when its call comes back.
            p.Until(() => a.Run(() => netA.leftOpen) == want, "a's call comes back");
        }
        var netB = DrivingArena.Part<NetVehicleController_Net>(b, bus);
        p.Until(() => b.Run(() => netB.leftOpen), "b's bus has the left door open");
        Assert.True(b.Run(() => DoorOf(b, bus, "Left").GetBool("isOpen")));
        Assert.True(p.Server.FindRoom("doorsbycall")!.Value.CachedItems - cachedBefore <= 1, "one buffered call for the door");

        // b's forged close, buffered, is ignored by the owner and by a later joiner.
        b.Run(() => DrivingArena.Copy(b, bus)!.GetComponent<NetworkView>()!.RPC(NetVehicleController_Net.Rpc, RpcTarget.AllBuffered, 0, false));
        // Goes through the ordinary method instead of a raw call: b does not own the bus, so this
        // must change nothing on a either.
        b.Run(() => netB.ToggleRearDoor());
        p.Step(20);
        Assert.True(a.Run(() => netA.leftOpen));
        Assert.False(a.Run(() => netA.rearOpen));

        var c = p.Add("c");
        Join(p, c, "doorsbycall", bus);
        p.Step(10);
        var netC = DrivingArena.Part<NetVehicleController_Net>(c, bus);
        // Left open shows that the owner's last call is the one replayed and b's buffered close
        // was refused; rear shut shows that b's toggle left nothing behind for a joiner.
        Assert.Equal((true, false, false), c.Run(() => (netC.leftOpen, netC.rightOpen, netC.rearOpen)));
        p.Until(() => In(c, DoorOf(c, bus, "Left"), DoorParts.MultiOpen), "the joiner's door is open");
    }

    [Fact]
    public void Doors_by_announced_animation_reach_the_room_and_a_late_joiner_snaps_only_on_its_first_stream()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("doorsbyevent", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int van = Spawn(a, "Minibus");
        p.Until(() => DrivingArena.Copy(b, van) != null, "b has a's minibus");
        p.Step(5);
        var key = DrivingArena.Part<DoorKey>(a, van);
        a.Run(() => key.Press());
        var multiA = DrivingArena.Part<DoorNetSync_MultiAnimatorTriggers>(a, van);
        // The press only starts the animation; lastDoorState changes when the clip raises its
        // event, which is why the test waits instead of reading it straight away.
        p.Until(() => a.Run(() => multiA.doors[0].lastDoorState) == DoorState.Open, "the owner's clip announces the opening");
        var lfB = DoorOf(b, van, "LF");
        p.Until(() => In(b, lfB, DoorParts.Opening), "b's copy swings open");
        p.Until(() => In(b, lfB, DoorParts.MultiOpen), "and rests open");
        // The clip played on b raised the same event; b did not send it back.
        Assert.True(In(a, DoorOf(a, van, "LF"), DoorParts.MultiOpen));

        var c = p.Add("c");
        Join(p, c, "doorsbyevent", van);
        var lfC = DoorOf(c, van, "LF");
        // Only the resting state is awaited here, in contrast to b, which had to be seen swinging:
        // the joiner gets the state from the stream, not the announcement.
        p.Until(() => In(c, lfC, DoorParts.MultiOpen), "the joiner's first stream snaps the door open");

        // Closing: the joiner sees the swing, which later streams do not cut short.
        a.Run(() => key.Press());
        var seen = new List<string>();
        // 90 frames are 1.5 s, enough for the whole closing swing while streams keep arriving.
        // Collecting each frame's state name lets the test check both that the swing was shown and
        // where it ended.
        for (int i = 0; i < 90; i++)
        {
            p.Step();
            seen.Add(c.Run(() => lfC.GetCurrentAnimatorStateInfo(0).Name));
        }
        // A later stream that snapped the door shut would still end in the right state, so the
        // swing itself has to be found among the frames.
        Assert.Contains(DoorParts.Closing, seen);
        Assert.Equal(DoorParts.MultiClosed, seen[^1]);
        var multiC = DrivingArena.Part<DoorNetSync_MultiAnimatorTriggers>(c, van);
        Assert.Equal(DoorState.Closed, c.Run(() => multiC.doors[0].lastDoorState));
    }

    /// <summary>One block of a door stream as a reader gets it.</summary>
    static NetStream Block(params object?[] values) => NetStream.ForReading(values);

    /// <summary>
    /// Shared by the three stream tests, so that the block's contents are what differs between
    /// their cases.
    /// </summary>
    static readonly NetMessageInfo Info = new(null, 2, 0, null);

    /// <summary>
    /// A block starts with the number of doors, followed by one bool for each. Reading is all or
    /// nothing: { 3, true } announces three and carries one, so even the valid first value is
    /// dropped and both doors stay false. A count of -4 is read as no doors and leaves an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 2, true, true }, new[] { true, true })]
    [InlineData(new object[] { 3, true }, new[] { false, false })]                 // more doors announced than sent: refused
    [InlineData(new object[] { 2, true, 7 }, new[] { false, false })]              // a value of another form: refused
    [InlineData(new object[] { 1, true, "extra", 5 }, new[] { true })]             // the rest of a long block is left alone
    [InlineData(new object[] { 3, false, true, true }, new[] { false, true, true })] // a state beyond the doors is kept, not shown
    [InlineData(new object[] { -4 }, new bool[0])]
    public void The_door_stream_by_id_is_read_whole(object[] block, bool[] expected)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int car = DrivingArena.Spawn(w);
        host.Step(3);
        var sync = DrivingArena.Part<VehicleDoorSync_Trigger>(w, car);
        // Calls the reader directly with a block made for reading, which allows malformed blocks
        // that a regular sender would not produce.
        w.Run(() => sync.OnSerializeView(Block(block), Info));
        Assert.Equal(expected, w.Run(() => sync.doorStates.ToArray()));
        host.Step(2);
        // The pattern matches a list of two or more whose second entry, RF, is true. [true] and
        // the empty list do not match, so there RF must not be open. Two frames are too short for
        // a swing, so an open door here has snapped.
        Assert.Equal(expected is [_, true, ..], In(w, DoorOf(w, car, "RF"), DoorParts.OpenState));
    }

    /// <summary>
    /// This stream has no leading count: it is three bools in the order left, right, rear. { true,
    /// true } leaves even left false, so no flag is applied until all three have been read and
    /// found to be bools.
    /// </summary>
    [Theory]
    [InlineData(new object[] { true, false, true }, true, false, true)]
    [InlineData(new object[] { true, true }, false, false, false)]               // short: refused
    [InlineData(new object[] { false, true, true, 99, "x" }, false, true, true)]  // long: the three flags are taken
    [InlineData(new object[] { true, 1, true }, false, false, false)]            // another form: refused
    public void The_door_stream_by_call_is_read_whole(object[] block, bool left, bool right, bool rear)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int bus = Spawn(w, "Bus");
        host.Step(3);
        var net = DrivingArena.Part<NetVehicleController_Net>(w, bus);
        w.Run(() => net.OnSerializeView(Block(block), Info));
        Assert.Equal((left, right, rear), w.Run(() => (net.leftOpen, net.rightOpen, net.rearOpen)));
        // The flag alone would not move anything, so the animator's own parameter is checked too.
        Assert.Equal(right, w.Run(() => DoorOf(w, bus, "Right").GetBool("isOpen")));
    }

    /// <summary>
    /// The leading count decides how much is read: { 2, 1, 1, 0, 0 } sets two doors and leaves the
    /// third at 0. Five states for three doors apply the first three, whereas a count higher than
    /// the values sent changes nothing, not even the first door.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 3, 1, 0, 1 }, new[] { 1, 0, 1 })]
    [InlineData(new object[] { 5, 1, 1, 1, 1, 1 }, new[] { 1, 1, 1 })] // more states than doors: those within are applied
    [InlineData(new object[] { 4, 1 }, new[] { 0, 0, 0 })]             // more announced than sent: refused
    [InlineData(new object[] { 2, 1, 1, 0, 0 }, new[] { 1, 1, 0 })]
    public void The_door_stream_by_announcement_is_read_whole(object[] block, int[] expected)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int van = Spawn(w, "Minibus");
        host.Step(3);
        var multi = DrivingArena.Part<DoorNetSync_MultiAnimatorTriggers>(w, van);
        w.Run(() => multi.OnSerializeView(Block(block), Info));
        Assert.Equal(expected, w.Run(() => multi.doors.Select(d => (int)d.lastDoorState).ToArray()));
    }

    /// <summary>The arena with the driving screen's door gaze; the camera is moved by the tests.</summary>
    static void GazeArena(World w) => DrivingArena.Install(w, () =>
    {
        // The gaze's button lives in the interface, so the canvas and event system are made before
        // the gaze parts are added to them.
        var canvas = DefaultControls.CreateCanvas("HUD");
        DefaultControls.CreateEventSystem();
        var gaze = DoorGazeParts.Add(canvas.Transform);
        // The reach of a player on foot.
        (gaze.showButtonDistance, gaze.hideButtonDistance, gaze.rayDistance) = (4f, 4.5f, 6f);
    });

    /// <summary>
    /// Takes the first interactor found in the given world, which suits the arena because it adds
    /// just one.
    /// </summary>
    static GazeDoorInteractor_IgnoreSelf_VehicleAware Gaze(World w) => w.Run(() => EngineObject.FindObjectOfType<GazeDoorInteractor_IgnoreSelf_VehicleAware>()!);

    /// <summary>The camera level with the car's left front door, <paramref name="metres"/> out from its panel, looking at it.</summary>
    static void LookAtLeftDoor(World w, int car, float metres) => w.Run(() =>
    {
        var door = DrivingArena.Copy(w, car)!.Transform.Find("DoorLF/Panel")!;
        var cam = Platform.Rendering.Camera.Main!.Transform;
        // Steps out along the car's own left side, so it works for any heading of the car. The
        // panel is a child of the door and moves with it, so the position holds for the moment of
        // the call.
        cam.Position = door.Position - DrivingArena.Copy(w, car)!.Transform.Right * metres;
        cam.LookAt(door.Position);
    });

    /// <summary>One phone in the gaze arena with its own car, stepped <paramref name="frames"/> frames.</summary>
    static (TestHost host, World w, int car) OwnCarInGazeArena(int frames)
    {
        // The host is returned undisposed; every caller takes it into a using variable.
        var host = new TestHost();
        var w = host.CreateWorld();
        GazeArena(w);
        int car = DrivingArena.Spawn(w);
        host.Step(frames);
        return (host, w, car);
    }

    /// <summary>
    /// The label names what a press would do, in Turkish: "Aç" means open and is shown for a shut
    /// door, "Kapat" means close and is shown for an open one.
    /// </summary>
    static string Label(World w) => w.Run(() => Gaze(w).interactText!.Text);

    [Fact]
    public void Looking_at_the_own_doors_shows_the_button_within_reach_and_a_press_opens_the_door_with_its_sound()
    {
        var (host, w, car) = OwnCarInGazeArena(30);
        using var owned = host;
        var gaze = Gaze(w);
        // Asks for both the gaze's own flag and the button object being active, so a flag that
        // changes without the button following it counts as not visible.
        bool Visible() => w.Run(() => gaze.ButtonVisible && gaze.interactButton!.GameObject.ActiveSelf);
        var visibility = new List<bool>();
        // The hit lies 45 cm nearer than the panel: the body's collider stands out of it and the ray starts 15 cm
        // ahead of the camera. Hits at 3, 4.3, 4.8, 4.3 and 3.8 m.
        foreach (var d in new[] { 3.45f, 4.75f, 5.25f, 4.75f, 4.25f })
        {
            // The order of the distances matters: 4.3 m comes up twice, first while the button is
            // shown, where it stays, and then while it is hidden, where it does not come back.
            LookAtLeftDoor(w, car, d);
            host.Step(2);
            visibility.Add(Visible());
        }
        // Shown within 4 m, kept to 4.5 m, and once hidden shown again only within 4 m.
        Assert.Equal([true, true, false, false, true], visibility);
        Assert.Equal("Aç", Label(w));
        Assert.Equal("DoorLF", w.Run(() => gaze.CurrentAnimator!.GameObject.Name));

        // Goes through the button's click event, which also proves that the button is wired to the
        // gaze; other tests call OnPress directly.
        w.Run(() => gaze.interactButton!.OnClick.Invoke());
        // No frame has run since the press, so the label has to change with the press itself and
        // not when the door has finished moving.
        Assert.Equal("Kapat", Label(w));
        Assert.Equal("BUTTON -> OPEN (anim=DoorLF)", w.Run(() => gaze.LogLines[^1]));
        var sfx = w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find("DoorLF")!.GameObject.GetComponent<DoorSfx>()!);
        // Comparing the whole list shows that the sound was played exactly once.
        Assert.Equal([sfx.openClip], w.Run(() => sfx.source!.OneShots.Select(v => v.Clip).ToList()));
        var lf = DoorOf(w, car, "LF");
        Assert.True(host.StepUntil(() => In(w, lf, DoorParts.OpenState), 120));
        host.Step(2);
        // Checked again with the door at rest, when the label must agree with the animator's
        // actual state and not just with the last press.
        Assert.Equal("Kapat", Label(w));
        // The car's door sync takes the gaze's door as sensed.
        Assert.True(host.StepUntil(() => w.Run(() => DrivingArena.Part<VehicleDoorSync_Trigger>(w, car).doorStates[0]), 60));
    }

    [Fact]
    public void A_door_that_loses_its_tag_after_the_first_look_is_passed_over_for_the_nearest_other()
    {
        var (host, w, car) = OwnCarInGazeArena(30);
        using var owned = host;
        var gaze = Gaze(w);
        LookAtLeftDoor(w, car, 3.45f);
        host.Step(2);
        // Makes sure the front door really was the target before its tag is taken away, so any
        // lookup the gaze keeps from its first look already includes it.
        Assert.Equal("DoorLF", w.Run(() => gaze.CurrentAnimator!.GameObject.Name));

        // The front door loses its door tag: the body's hit now goes to the nearest tagged door.
        w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find("DoorLF")!.GameObject.Tag = Tags.Untagged);
        host.Step(2);
        // The null-conditional lets a gaze that finds no door fail the comparison with a clear
        // message instead of throwing.
        Assert.Equal("DoorRF", w.Run(() => gaze.CurrentAnimator?.GameObject.Name));
    }

    [Fact]
    public void On_another_players_car_the_label_follows_the_door_the_button_stays_hidden_and_a_press_is_ignored()
    {
        using var p = new RoomHarness(GazeArena);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "gazeothers");
        p.Step(20);
        // At 2 m the door is well within the 4 m reach, so distance cannot be what hides the
        // button; the car belonging to a is.
        LookAtLeftDoor(b, car, 2f);
        p.Step(3);
        var gaze = Gaze(b);
        Assert.False(b.Run(() => gaze.ButtonVisible));
        Assert.Equal("Aç", Label(b));
        a.Run(() => DrivingArena.Part<VehicleDoorSync_Trigger>(a, car).UI_ToggleDoorById("LF"));
        p.Until(() => Label(b) == "Kapat", "b's label follows a's door");
        // Calls the handler directly because the button is hidden; the ownership check must
        // therefore hold in the press itself and not rest on the button being out of sight.
        b.Run(() => gaze.OnPress());
        Assert.Contains("IGNORED: not owner", b.Run(() => gaze.LogLines.ToList()));
        // a opened this door, so a press from b that got through would have closed it again.
        p.Until(() => In(a, DoorOf(a, car, "LF"), DoorParts.OpenState), "a's door stays open");
        Assert.False(b.Run(() => gaze.ButtonVisible));
    }

    [Fact]
    public void A_gaze_press_on_a_bus_door_calls_the_room_so_the_other_phone_sees_it()
    {
        using var p = new RoomHarness(GazeArena);
        var ws = p.Room("gazebus", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int bus = Spawn(a, "Bus");
        p.Until(() => DrivingArena.Copy(b, bus) != null, "b has a's bus");
        p.Step(20);
        // Places the camera by hand because LookAtLeftDoor looks for DoorLF, while the bus calls
        // its door DoorLeft.
        a.Run(() =>
        {
            var door = DrivingArena.Copy(a, bus)!.Transform.Find("DoorLeft/Panel")!;
            var cam = Platform.Rendering.Camera.Main!.Transform;
            cam.Position = door.Position - DrivingArena.Copy(a, bus)!.Transform.Right * 2f;
            cam.LookAt(door.Position);
        });
        p.Step(3);
        var gaze = Gaze(a);
        Assert.True(a.Run(() => gaze.ButtonVisible));
        a.Run(() => gaze.OnPress());
        // leftOpen on b can change only through the room, since nothing is pressed there; this
        // shows that the gaze uses the bus's networked door call and does not just play a local
        // animation.
        p.Until(() => b.Run(() => DrivingArena.Part<NetVehicleController_Net>(b, bus).leftOpen), "b's bus opens its left door");
        Assert.True(a.Run(() => DrivingArena.Part<NetVehicleController_Net>(a, bus).leftOpen));
    }

    [Fact]
    public void A_door_with_a_state_bool_opens_and_closes_with_labels_sounds_and_events()
    {
        var (host, w, car) = OwnCarInGazeArena(5);
        using var owned = host;
        // The counters are handed out as functions because they are raised later by the listeners;
        // returning the numbers themselves would fix them at 0.
        var (door, opened, closed) = w.Run(() =>
        {
            var go = DrivingArena.Copy(w, car)!.Transform.Find("DoorLF")!.GameObject;
            // Switched off while the component is added, so that it first becomes active with
            // isOpenBoolParam already set.
            go.SetActive(false);
            var d = go.AddComponent<DoorInteractable>();
            d.isOpenBoolParam = "isOpen";
            go.SetActive(true);
            int o = 0, c = 0;
            d.onOpened.AddListener(() => o++);
            d.onClosed.AddListener(() => c++);
            return (d, (Func<int>)(() => o), (Func<int>)(() => c));
        });
        LookAtLeftDoor(w, car, 2f);
        host.Step(2);
        var gaze = Gaze(w);
        var sfx = w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find("DoorLF")!.GameObject.GetComponent<DoorSfx>()!);
        var labels = new List<string>();
        var sounds = new List<Platform.Audio.AudioClip?>();
        // The first pass opens the door and the second closes it. Label and sound are read right
        // after the press, then 60 frames let the swing finish before the door is pressed again.
        for (int i = 0; i < 2; i++)
        {
            w.Run(() => gaze.OnPress());
            labels.Add(Label(w));
            sounds.Add(w.Run(() => sfx.source!.OneShots[^1].Clip));
            host.Step(60);
        }
        Assert.Equal(["Kapat", "Aç"], labels);
        Assert.Equal([sfx.openClip, sfx.closeClip], sounds);
        // One event of each kind for two presses: neither is raised twice, and opening does not
        // raise the closing event.
        Assert.Equal((1, 1), w.Run(() => (opened(), closed())));
        Assert.False(w.Run(() => door.GetState()));
    }

    [Fact]
    public void A_window_binds_into_its_door_once_with_the_doors_scale_undone()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var car = new GameObject("Car");
            var door = new GameObject("Door");
            door.Transform.SetParent(car.Transform, false);
            // The zero is deliberate: its reciprocal is infinite, so the y axis tests how undoing
            // the scale copes with a flat door.
            door.Transform.LocalScale = new Vector3(2f, 0f, 1f);
            var window = new GameObject("Glass");
            window.Transform.SetParent(car.Transform, false);
            var bind = car.AddComponent<DoorWindowHardBind>();
            // Leaves binding to the explicit calls below, so that the number of binds and the log
            // lines are known.
            bind.bindOnStart = false;
            bind.left.door = door.Transform;
            bind.left.window = window.Transform;
            bind.left.neutralizeParentScale = true;
            // Only the left side has been filled in, so this one call covers a successful bind on
            // the left and the warning about a missing door or window on the right.
            bind.BindBothNow();
            var holder = window.Transform.Parent!;
            Assert.Equal("__WindowHolder_Glass", holder.GameObject.Name);
            Assert.Same(door.Transform, holder.Parent);
            // Each axis is the reciprocal of the door's scale: 1 / 2 = 0.5 and 1 / 1 = 1. For the
            // zero axis the result is the finite 10000, which is 1 / 0.0001, in place of infinity.
            Assert.Equal(new Vector3(0.5f, 10000f, 1f), holder.LocalScale);
            bind.left.BindNow(true);
            // The second bind must not wrap the window in another holder: the door keeps its
            // single child, and the log says that the left side is already bound.
            Assert.Single(door.Transform.Children);
            Assert.True(w.Log.Contains("'Left' zaten bağlı."));
            Assert.True(w.Log.Contains("[DoorWindowHardBind] 'Right' kapı veya cam atanmadı.", LogLevel.Warning));
            bind.UnbindBoth();
            // Unbinding returns the window to the parent it had before the bind, the car, and does
            // not leave it at the scene's root.
            Assert.Same(car.Transform, window.Transform.Parent);
        });
    }
}
