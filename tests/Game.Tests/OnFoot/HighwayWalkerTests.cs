/*
 * Runs the highway scene offline through one full trip: out of the car with F, a walk, and back in
 * with F. Three objects take turns, the driving camera, the walker and the orbit camera, and the
 * test checks each handover in both directions. Input is faked and steps are counted, so keys must
 * be released and frames stepped before a result is read.
 */
using System.Numerics;
using Game.Avatars.OnFootCamera;
using Game.Avatars.Walking;
using Game.Content;
using Game.Content.OnFoot;
using Game.Content.SinglePlayer;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Testing;
using static Game.Tests.OnFoot.OnFootArena;

namespace Game.Tests.OnFoot;

public class HighwayWalkerTests
{
    [Fact]
    public void On_the_highway_F_gets_out_as_the_stick_walker_the_orbit_camera_follows_it_and_F_brings_the_driving_camera_back()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        GameContent.Install(w);
        var keys = InputSystem.UseFake(w);
        keys.SetScreen(1280, 720);
        w.Scenes.LoadNow(SinglePlayerScenes.HighwayName);
        host.Step(5);
        var (orbit, orbitCam, driving) = w.Run(() =>
        {
            var o = GameObject.Find(OnFootSceneParts.OrbitCameraName)!;
            return (o.GetComponent<NetLocalOrbitCamera>()!, o.GetComponent<Camera>()!, GameObject.Find("Main Camera")!);
        });
        Assert.False(w.Run(() => orbitCam.Enabled), "no second camera draws while driving");

        // The same key switches both ways, so it is held for one step only and then given two more
        // to take effect.
        void PressF()
        {
            keys.Press(KeyCode.F);
            host.Step(1);
            keys.Release(KeyCode.F);
            host.Step(2);
        }

        PressF();
        var walker = Assert.Single(Pedestrians(w));
        Assert.NotNull(w.Run(() => walker.GetComponent<Movement>()));
        Assert.False(w.Run(() => driving.ActiveSelf));
        Assert.True(w.Run(() => orbitCam.Enabled), "the orbit camera takes over");
        // The orbit camera is allowed a short time to find the walker and take it as its anchor.
        host.StepSeconds(0.4f);
        Assert.Same(walker.Transform, w.Run(() => orbit.Anchor));

        // The stick (and the keys through it) walk on the world axes, whichever way the walker faced: away from
        // the car's side, east or west.
        var start = w.Run(() => walker.Transform.Position);
        // Gives 1 or -1 for the side of the car the walker stands on. With the walker at x = -2
        // and the car at 0 it is -1, so A is pressed and the car is not in the way.
        float away = MathF.Sign(start.X - w.Run(() => GameObject.FindWithTag(GameTags.FM)!.Transform.Position.X));
        var key = away > 0 ? KeyCode.D : KeyCode.A;
        keys.Press(key);
        host.StepSeconds(1f);
        keys.Release(key);
        var moved = w.Run(() => walker.Transform.Position) - start;
        // Multiplying by the sign makes the check work for both sides: -3 times -1 is 3.
        Assert.True(moved.X * away > 2.5f && MathF.Abs(moved.Z) < 0.3f, $"along the world's x at walking pace: {moved}");
        Assert.True(w.Run(() => Vector3.Dot(walker.Transform.Forward, Vector3.UnitX * away)) > 0.95f, "turned to face the way it walks");
        host.StepSeconds(1f);
        // The distance is measured to a point heightOffset above the walker, not to its feet.
        float d = w.Run(() => Vector3.Distance(orbit.Transform.Position, walker.Transform.Position + Vector3.UnitY * orbit.heightOffset));
        Assert.True(MathF.Abs(d - orbit.distance) < 0.2f, $"the orbit camera keeps its distance: {d}");

        PressF();
        Assert.Empty(Pedestrians(w));
        Assert.True(w.Run(() => driving.ActiveSelf));
        host.Step(1);
        Assert.False(w.Run(() => orbitCam.Enabled));
        Assert.Same(w.Run(() => driving.GetComponent<Camera>()), w.Run(() => Camera.Main));
    }
}
