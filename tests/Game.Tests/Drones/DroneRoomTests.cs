using System.Numerics;
using Bramvik.Skyvane;
using Game.Drones;
using Game.Drones.Content;
using Game.Tests.Vehicle;
using Platform;
using Platform.CameraRig;
using Platform.Input;
using Platform.Net;
using Platform.Net.Server;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Drones;

public class DroneRoomTests
{
    static RoomHarness Phones() => new(DrivingArena.Install, new ServerSettings { OwnerOnlyResources = Game.Core.Shared.RoomRules.OwnerOnlyObjects });

    /// <summary>A drone of <paramref name="w"/>'s player on the arena floor; its view id.</summary>
    static int Launch(World w, float x = 0f) => w.Run(() =>
        Multiplayer.Instantiate(DroneTemplates.Drone, new Vector3(x, 0.3f, 0f), Rotation.Euler(0f, 70f, 0f))!.GetComponent<NetworkView>()!.ViewId);

    static GameObject? Drone(World w, int id) => DrivingArena.Copy(w, id);

    static Vector3 Pos(World w, int id) => w.Run(() => Drone(w, id)!.Transform.Position);

    [Fact]
    public void A_drone_flown_by_its_owner_is_followed_by_the_other_phone_as_a_kinematic_copy_without_its_camera_or_canvas()
    {
        using var p = Phones();
        var ws = p.Room("fly", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int id = Launch(a);
        p.Until(() => Drone(b, id) != null, "b has a's drone");
        p.Step(5);

        // The owner's drone flies with its own camera and canvas; the copy has neither and no controller.
        a.Run(() =>
        {
            var d = Drone(a, id)!;
            Assert.False(d.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(d.GetComponent<DroneController>()!.Enabled);
            Assert.True(d.GetComponent<KeyboardInputHandler>()!.Enabled);
            var cam = d.GetComponentInChildren<Camera>()!;
            Assert.True(cam.IsActiveAndEnabled);
            Assert.Equal("MainCamera", cam.Tag);
            Assert.True(d.GetComponentInChildren<VirtualCamera>()!.IsActiveAndEnabled);
            Assert.True(d.Transform.Find(DroneTemplates.CanvasName)!.GameObject.ActiveInHierarchy);
            // Launched turned, it is levelled and faces heading 0 at once.
            Assert.InRange(Rotation.Angle(d.Transform.Rotation, Quaternion.Identity), 0f, 1f);
        });
        b.Run(() =>
        {
            var d = Drone(b, id)!;
            Assert.True(d.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(d.GetComponent<DroneController>()!.Enabled);
            Assert.False(d.Transform.Find(DroneTemplates.CameraRigName)!.GameObject.ActiveSelf);
            Assert.False(d.Transform.Find(DroneTemplates.CanvasName)!.GameObject.ActiveSelf);
            Assert.Null(VirtualCamera.Live(b));
        });

        // Up and forward for two seconds: the drone climbs and moves; the copy stays close behind it.
        var keys = InputSystem.UseFake(a);
        keys.Press(KeyCode.UpArrow).Press(KeyCode.W);
        // b's own keys never fly the copy.
        InputSystem.UseFake(b).Press(KeyCode.S).Press(KeyCode.DownArrow);
        var start = Pos(a, id);
        float worst = 0f;
        for (int i = 0; i < 120; i++)
        {
            p.Step();
            if (i > 30) worst = MathF.Max(worst, Vector3.Distance(Pos(a, id), Pos(b, id)));
        }
        keys.Release(KeyCode.UpArrow).Release(KeyCode.W);
        var flown = Pos(a, id);
        Assert.True(flown.Y - start.Y > 3f, $"climbed only to {flown}");
        Assert.True(flown.Z - start.Z > 2f, $"went forward only to {flown}");
        // Climbing at tens of metres a second, the copy stays within its snap distance: it eases, it never jumps.
        Assert.True(worst < 6f, $"the copy trailed by {worst} m");
        p.Until(() => Vector3.Distance(Pos(a, id), Pos(b, id)) < 0.3f, "the copy settles on the hovering drone");
        Assert.Equal((0f, 0f), b.Run(() => Drone(b, id)!.GetComponent<KeyboardInputHandler>() is { } h ? (h.Pitch, h.Lift) : (-1f, -1f)));
    }

    static NetMessageInfo From(World w, int actor, int id) => w.Run(() => new NetMessageInfo(Multiplayer.CurrentRoom!.GetPlayer(actor), actor, Multiplayer.Time, Multiplayer.GetView(id)));

    [Theory]
    // what reaches b's copy of a's drone as a's stream, and must not move it
    [InlineData("short")]
    [InlineData("long")]
    [InlineData("rotation where the position goes")]
    [InlineData("not a number")]
    [InlineData("zero rotation")]
    [InlineData("from another player")]
    public void A_stream_packet_out_of_layout_not_finite_or_not_from_the_owner_is_refused(string kind)
    {
        using var p = Phones();
        var ws = p.Room("forge", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        int id = Launch(a);
        p.Until(() => Drone(b, id) != null, "b has a's drone");
        int owner = a.Run(() => Multiplayer.LocalPlayer.ActorNumber), other = c.Run(() => Multiplayer.LocalPlayer.ActorNumber);
        // b reads only what the test hands it from now on.
        b.Run(() => Multiplayer.IsMessageQueueRunning = false);
        var sync = b.Run(() => Drone(b, id)!.GetComponent<DroneSync>()!);
        b.Run(() => { sync.firstTake = true; sync.netPos = Vector3.Zero; });
        var far = new Vector3(50f, 10f, 50f);
        object?[] packet = kind switch
        {
            "short" => [far, Quaternion.Identity, Vector3.Zero],
            "long" => [far, Quaternion.Identity, Vector3.Zero, Vector3.Zero, Vector3.Zero],
            "rotation where the position goes" => [Quaternion.Identity, Quaternion.Identity, Vector3.Zero, Vector3.Zero],
            "not a number" => [new Vector3(float.NaN, 1f, 1f), Quaternion.Identity, Vector3.Zero, Vector3.Zero],
            "zero rotation" => [far, default(Quaternion), Vector3.Zero, Vector3.Zero],
            _ => [far, Quaternion.Identity, Vector3.Zero, Vector3.Zero],
        };
        var info = From(b, kind == "from another player" ? other : owner, id);
        var before = Pos(b, id);
        b.Run(() => sync.OnSerializeView(NetStream.ForReading(packet), info));
        p.Step(3);
        Assert.True(b.Run(() => sync.firstTake), "the refused packet counted as the first one");
        Assert.Equal(Vector3.Zero, sync.netPos);
        Assert.True(Vector3.Distance(before, Pos(b, id)) < 0.01f);

        // The owner's packet in the layout is taken at once, however far it is.
        b.Run(() => sync.OnSerializeView(NetStream.ForReading([far, Quaternion.Identity, Vector3.Zero, Vector3.Zero]), From(b, owner, id)));
        Assert.Equal(far, Pos(b, id));
        Assert.False(sync.firstTake);
    }

    [Fact]
    public void A_copy_jumps_beyond_six_metres_eases_a_quarter_a_step_within_and_extrapolates_at_most_a_quarter_second()
    {
        using var p = Phones();
        p.Host.FrameTime = 0.02f;
        var ws = p.Room("follow", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int id = Launch(a);
        p.Until(() => Drone(b, id) != null && b.Run(() => !Drone(b, id)!.GetComponent<DroneSync>()!.firstTake), "b has a's drone placed");
        b.Run(() => Multiplayer.IsMessageQueueRunning = false);
        var sync = b.Run(() => Drone(b, id)!.GetComponent<DroneSync>()!);

        Vector3 Aim(Vector3 offset, Vector3 velocity, double age) => b.Run(() =>
        {
            var here = Drone(b, id)!.Transform.Position;
            sync.netPos = here + offset;
            sync.netVel = velocity;
            sync.netAngVel = new Vector3(0f, 1f, 0f);
            sync.netRot = Quaternion.Identity;
            sync.lastPacketTime = Multiplayer.Time - age;
            return here;
        });

        // 6.1 m off: one step puts it there.
        var from = Aim(new Vector3(6.1f, 0f, 0f), Vector3.Zero, 0);
        p.Step();
        Assert.True(Vector3.Distance(from + new Vector3(6.1f, 0f, 0f), Pos(b, id)) < 1e-3f);

        // 6 m off: 12 × 0.02 of the error per step.
        from = Aim(new Vector3(0f, 0f, 6f), Vector3.Zero, 0);
        p.Step();
        Assert.Equal(6f * 0.24f, Pos(b, id).Z - from.Z, 2);

        // 0.4 s old at 4 m/s: only 0.25 s of it, 1 m ahead, then a quarter of that.
        from = Aim(Vector3.Zero, new Vector3(4f, 0f, 0f), 0.4);
        p.Step();
        Assert.Equal(0.24f, Pos(b, id).X - from.X, 2);

        // Stamped in the future: no extrapolation at all.
        from = Aim(Vector3.Zero, new Vector3(4f, 0f, 0f), -1.0);
        p.Step();
        Assert.Equal(0f, Pos(b, id).X - from.X, 3);
    }

    [Fact]
    public void Only_the_owner_closes_or_hands_over_a_drone_the_master_and_a_forger_are_refused_and_leaving_takes_it()
    {
        using var p = Phones();
        var ws = p.Room("close", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        int id = Launch(b);
        p.Until(() => Drone(a, id) != null && Drone(c, id) != null, "everyone has b's drone");
        int actorC = c.Run(() => Multiplayer.LocalPlayer.ActorNumber);

        // c goes around its own guard; a is the master, which may remove most things, but not this.
        c.Run(() => Multiplayer.Session.Client.Destroy(id));
        a.Run(() => Multiplayer.Session.Client.Destroy(id));
        a.Run(() => Multiplayer.Session.Client.TransferOwnership(id, actorC));
        c.Run(() => Multiplayer.Session.Client.SendStream(id, [new object?[] { new Vector3(90f, 9f, 9f), Quaternion.Identity, Vector3.Zero, Vector3.Zero }]));
        p.Step(30);
        foreach (var w in ws)
        {
            Assert.NotNull(Drone(w, id));
            Assert.Equal(b.Run(() => Multiplayer.LocalPlayer.ActorNumber), w.Run(() => Multiplayer.GetView(id)!.OwnerActorNr));
            Assert.True(Pos(w, id).X < 50f, $"{w.Name} took c's forged pose");
        }
        Assert.Contains(p.Server.Log.Lines, l => l.Contains($"destroy of view {id}"));

        // A launcher that did not launch it may not close it either.
        var launcher = c.Run(() => new GameObject("Launcher").AddComponent<DroneManagerNet>());
        c.Run(() => { launcher._spawnedDrone = Drone(c, id); launcher.DroneKapat(); });
        Assert.NotNull(c.Run(() => launcher.SpawnedDrone));

        b.Run(() => Multiplayer.LeaveRoom());
        p.Until(() => Drone(a, id) == null && Drone(c, id) == null, "b's drone goes with b");
    }
}
