/*
 * These tests cover seats and placed props in a world that never connects, where the single-player
 * components do the work. The first test walks two pedestrians through reserving, refusing,
 * standing up and being destroyed while seated, watching both the walker's state and the seat's.
 * The second presses prop buttons and checks where the camera's look puts a prop, when nothing is
 * placed and which props a later placer takes over. Frames are stepped after a walker is made or
 * turned, because targets and camera are read only after that.
 */
using System.Numerics;
using Game.Avatars.Props;
using Game.Avatars.Seating;
using Game.Content.OnFoot;
using Game.Content.Props;
using Game.Content.Seating;
using Game.Tests.Vehicle;
using Platform;
using Platform.Testing;
using Tessaro.Strideon;

namespace Game.Tests.Seating;

/// <summary>The single-player twins: seats reserved on the seat, props made here.</summary>
public class OfflineSeatPropTests
{
    static World Arena(TestHost host)
    {
        var w = host.CreateWorld();
        w.Run(() => SeatArena.Install(w));
        return w;
    }

    /// <summary>
    /// Made with the engine's Instantiate and not the network one, though the template is the
    /// networked character.
    /// </summary>
    static GameObject Walker(World w, Vector3 at) => w.Run(() =>
        EngineObject.Instantiate(Resources.Load(PedestrianTemplates.NetCharacter)!, at, Quaternion.Identity));

    static SeatPoint Seat(World w, int i) => w.Run(() => GameObject.Find("Benches")!.Transform.Find($"Bench/Seat_{i}")!.GetComponent<SeatPoint>()!);

    [Fact]
    public void Offline_a_reserved_seat_is_refused_to_a_second_walker_and_a_walker_that_goes_while_seated_frees_it()
    {
        using var host = new TestHost();
        var w = Arena(host);
        var front = w.Run(() => Seat(w, 0).Transform.Position + new Vector3(0f, 0f, 1f));
        var first = Walker(w, front);
        // Stands 1.8 m out along Z and 0.3 m to the side, against 1 m for the first walker, so
        // both are near the bench but not on one spot.
        var second = Walker(w, front + new Vector3(0.3f, 0f, 0.8f));
        host.Step(3);
        var (one, two) = w.Run(() => (first.GetComponent<PlayerSeatInteractor>()!, second.GetComponent<PlayerSeatInteractor>()!));
        Assert.True(w.Run(() => one.Enabled && !first.GetComponent<VorsanGames.Seating.Online.VGO_OnlinePlayerSeatInteractor_Net>()!.Enabled), "offline the single-player pair runs");
        Assert.Same(Seat(w, 0), w.Run(() => one._targetSeat));

        w.Run(one.TrySit);
        // Checks both ends of the reservation: the walker's flag and the user the seat has
        // recorded.
        Assert.True(one.IsSeated && Seat(w, 0).currentUser == one);
        host.Step(2);
        var sit = w.Run(() => Seat(w, 0).GetSitPoint().Position);
        // The walker is set 2 cm above the sit point, give or take 1 cm.
        Assert.True(Vector3.Distance(w.Run(() => first.Transform.Position), sit + new Vector3(0f, 0.02f, 0f)) < 0.01f);
        Assert.True(w.Run(() => first.GetComponentInChildren<Platform.Animation.Animator>()!.GetBool("Sit")));
        // The second walker is offered the other seat, and the taken one refuses it.
        Assert.Same(Seat(w, 1), w.Run(() => two._targetSeat));
        // Asks the seat directly, since the second walker's own choice of target would already
        // steer it away from the taken one.
        Assert.False(w.Run(() => Seat(w, 0).TryReserve(two)));
        // A second TrySit by the walker already seated must leave the seat with the same user.
        w.Run(one.TrySit);
        Assert.Same(one, Seat(w, 0).currentUser);

        w.Run(one.StandUp);
        host.Step(1);
        var stood = w.Run(() => first.Transform.Position);
        Assert.False(one.IsSeated || Seat(w, 0).occupied);
        // Standing up has to bring the walker back to the ground and 0.7 to 0.9 m in front of the
        // sit point, not leave it inside the bench.
        Assert.InRange(stood.Y, -0.01f, 0.05f);
        Assert.InRange(stood.Z - sit.Z, 0.7f, 0.9f);

        w.Run(two.TrySit);
        Assert.True(two.IsSeated);
        // The walker is destroyed without StandUp, so the seat has to be released by the walker's
        // going.
        w.Run(() => EngineObject.Destroy(second));
        host.Step(1);
        Assert.False(Seat(w, 1).occupied, "a seat is not lost with the walker that sat on it");
    }

    [Fact]
    public void Offline_a_button_makes_its_prop_where_the_player_looks_and_takes_it_away_and_nothing_is_placed_on_thin_air()
    {
        using var host = new TestHost();
        var w = Arena(host);
        var ped = Walker(w, new Vector3(0f, 0f, -20f));
        // A positive angle looks down at the ground ahead, a negative one up at the sky. The two
        // frames after it let the camera take the new angle before a button reads it.
        w.Run(() => ped.GetComponentInChildren<MobileThirdPersonCamera>()!.currentVerticalAngle = 30f);
        host.Step(2);
        var placer = w.Run(() => ped.GetComponent<LookPlaceSpawner3Buttons>()!);
        Assert.True(w.Run(() => placer.Enabled && ped.GetComponent<OnFootSeatPropMode>()!.Online == false));
        // Counts props by their marker component, so other objects in the arena do not disturb the
        // numbers.
        GameObject[] Props() => w.Run(() => EngineObject.FindObjectsOfType<LookPlaceSpawner3Buttons.LookPlacedObjectMarker>().Select(m => m.GameObject).ToArray());

        SeatArena.Press(w, ped, OnFootSeatsAndProps.PropButtonPrefix + 4);
        var crate = Assert.Single(Props());
        Assert.Equal(PropTemplates.Crate, crate.Name);
        var at = w.Run(() => crate.Transform.Position);
        Assert.InRange(at.Y, -0.01f, 0.02f);
        // The walker stands at Z -20, so the crate must land 1 to 8 m ahead of it.
        Assert.InRange(at.Z, -19f, -12f);
        SeatArena.Press(w, ped, OnFootSeatsAndProps.PropButtonPrefix + 4);
        host.Step(1);
        Assert.Empty(Props());

        // Looking up at the sky, with no sphere to fall back on, places nothing.
        w.Run(() => ped.GetComponentInChildren<MobileThirdPersonCamera>()!.currentVerticalAngle = -30f);
        // Both changes are needed: with the sphere fallback on, a look at the sky might still find
        // a place.
        w.Run(() => placer.useSphereCastFallback = false);
        host.Step(2);
        SeatArena.Press(w, ped, OnFootSeatsAndProps.PropButtonPrefix + 1);
        host.Step(1);
        Assert.Empty(Props());

        // A placer made later adopts the props of its own key only.
        w.Run(() => ped.GetComponentInChildren<MobileThirdPersonCamera>()!.currentVerticalAngle = 30f);
        w.Run(() => placer.useSphereCastFallback = true);
        host.Step(2);
        SeatArena.Press(w, ped, OnFootSeatsAndProps.PropButtonPrefix + 2);
        w.Run(() =>
        {
            // Index 3 is a valid button number but the key is foreign, so only the key can keep
            // this prop out of the later placer's third slot.
            var m = new GameObject("OtherKeyProp").AddComponent<LookPlaceSpawner3Buttons.LookPlacedObjectMarker>();
            (m.registryKey, m.prefabIndex) = ("Elsewhere", 3);
        });
        var later = w.Run(() => Walker(w, new Vector3(5f, 0f, -20f)).GetComponent<LookPlaceSpawner3Buttons>()!);
        // Button 2 made the barrier, and slots are numbered like the buttons, so the adopted prop
        // sits at index 2.
        Assert.Equal(PropTemplates.Barrier, w.Run(() => later._inst[2]!.Name));
        Assert.Null(w.Run(() => later._inst[3]));
    }
}
