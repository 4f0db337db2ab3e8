/*
 * Runs two worlds as phones in one room and checks that a car driven on the first is followed on
 * the second. Install has to run on both before the car is spawned, because the spawn names a
 * template that each side builds from its own registry. The test then waits for the viewer's copy
 * to receive samples, drives the owner, and finally brakes it and compares where both stand.
 */
using System.Numerics;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;
using Platform.Tests.NetViews;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

/// <summary>The car sync through real network views and the real room server, on the test host's network.</summary>
public class NetworkedCarTests
{
    const string Template = "SyncCar";

    static void Install(World w) => w.Run(() =>
    {
        w.Resources.RegisterTemplate(Template, root =>
        {
            VehicleBuilder.Build(root, new VehicleSpec());
            var view = root.AddComponent<NetworkView>();
            view.Synchronization = ViewSynchronization.Unreliable;
            view.ObservedComponents.Add(root.AddComponent<VehicleNetSync>());
        });
        new GameObject("Ground").AddComponent<GroundPlaneCollider>();
    });

    [Fact]
    public void Another_phone_sees_the_car_driven_smoothly_and_stopping_where_the_owner_stopped()
    {
        using var p = TestPhones.Harness();
        var a = p.Add("owner");
        var b = p.Add("viewer");
        Install(a);
        Install(b);
        p.Connect(a);
        p.Connect(b);
        Assert.True(a.Run(() => Multiplayer.CreateRoom("cars", new RoomOptions { MaxPlayers = 4 })));
        p.Until(() => a.Run(() => Multiplayer.InRoom), "owner in room");
        p.Join(b, "cars");

        var spawned = a.Run(() => Multiplayer.Instantiate(Template, new Vector3(0, 0.4f, 0), Quaternion.Identity))!;
        // The view id is the shared key by which the viewer finds its own copy of the car.
        int id = spawned.GetComponent<NetworkView>()!.ViewId;
        var owner = spawned.GetComponent<VehicleController>()!;
        p.Until(() => b.Run(() => Multiplayer.GetView(id)) != null, "viewer has the car");
        var copy = b.Run(() => Multiplayer.GetView(id)!.GetComponent<VehicleNetSync>()!);
        var ownerSync = spawned.GetComponent<VehicleNetSync>()!;
        // Both conditions are awaited, since the view can exist before a first sample has come in.
        p.Until(() => copy.IsRemote && copy.Smoother.Count > 0, "viewer receives samples");
        Assert.False(ownerSync.IsRemote);
        // Only the owner's body is moved by physics; the copy's is kinematic and placed from
        // samples.
        Assert.True(copy.Car!.Rigid!.IsKinematic);
        Assert.False(owner.Rigid!.IsKinematic);

        a.Run(() => { owner.CanControl = false; owner.ThrottleInput = 0.8f; });
        float worstLag = 0f;
        for (int i = 0; i < 200; i++)
        {
            p.Host.Step();
            // The first 50 steps are left out, so pulling away from rest is not judged.
            if (i < 50) continue;
            float lag = Vector3.Distance(a.Run(() => owner.Rigid.Position), b.Run(() => copy.Car.Rigid.Position));
            // Behind by the smoothing delay plus transport time, at the owner's speed.
            worstLag = MathF.Max(worstLag, lag - owner.Speed / 3.6f * 0.35f);
        }
        Assert.True(owner.Speed > 30f, $"the owner drove ({owner.Speed:F0} km/h)");
        Assert.True(worstLag < 0.5f, $"copy trailed by {worstLag:F2} m beyond its delay");

        a.Run(() => { owner.ThrottleInput = 0f; owner.BrakeInput = 1f; });
        p.Until(() => owner.Speed < 0.1f, "owner stopped");
        // Gives the delayed copy time to play out the last of the braking before the gap is
        // measured.
        p.Host.StepSeconds(1.5f);
        float gap = Vector3.Distance(a.Run(() => owner.Rigid.Position), b.Run(() => copy.Car.Rigid.Position));
        Assert.True(gap < 0.1f, $"the copy stopped {gap:F2} m away");
        Assert.Equal(1f, copy.Car.BrakeInput, 3);
    }
}
