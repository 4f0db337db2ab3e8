/*
 * Checks that each of the three car gates gives driving, camera and HUD to the phone that owns the
 * car and withholds them on the other phone. SpawnSeen sets up a two-phone room, spawns the car on
 * the first phone and returns it with its copy on the second. The copy is a separate object in
 * another world, so each side is examined inside its own world's Run. The last test puts one car
 * on each phone and also checks that the scene manager returns to the phone's own car.
 */
using Game.Content.Cars;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Tests.Ownership;

/// <summary>The three car gates as the catalogue carries them, on the owner's phone and on another phone of the room.</summary>
public class CarGateTests : IDisposable
{
    readonly RoomHarness _phones = new(GateScene.Install);

    public void Dispose() => _phones.Dispose();

    (World owner, World other, GameObject mine, GameObject copy) SpawnSeen(string model)
    {
        var ws = _phones.Room("gates", "owner", "other");
        var mine = GateScene.Spawn(ws[0], model);
        int id = GateScene.Id(mine);
        // The copy arrives over the network some frames after the spawn, and the three steps after
        // it let the gates act before anything is checked.
        _phones.Until(() => GateScene.Copy(ws[1], id) != null, "the copy arrives");
        _phones.Host.Step(3);
        return (ws[0], ws[1], mine, GateScene.Copy(ws[1], id)!);
    }

    /// <summary>
    /// Searches inactive children as well, so a camera that is switched off is still found; null
    /// means there is no such camera under the car.
    /// </summary>
    static Camera? Mirror(GameObject car) =>
        car.GetComponentsInChildren<Camera>(true).FirstOrDefault(c => c.Name == CarTemplateBuilder.MirrorCameraName);

    static GameObject Hud(GameObject car) => car.Transform.FindDeep(CarTemplateBuilder.HudName)!.GameObject;

    [Theory]
    [InlineData("Car")]      // NetVehicleOwnerSetup
    [InlineData("Minibus")]  // CustomCarNetworkController
    [InlineData("Bus")]      // LocalControl
    public void Only_the_owner_drives_and_sees_the_cars_camera_and_canvas(string model)
    {
        var (owner, other, mine, copy) = SpawnSeen(model);
        // The gate decides below what the other phone should show, because the gates do not all
        // treat the mirror camera alike.
        var gate = CarCatalogue.Find(model)!.Gate;

        owner.Run(() =>
        {
            Assert.True(mine.GetComponent<VehicleController>()!.CanControl);
            Assert.True(Mirror(mine)!.IsActiveAndEnabled, "the owner's mirror camera");
            Assert.True(Hud(mine).ActiveInHierarchy && Hud(mine).GetComponent<Canvas>()!.Enabled, "the owner's HUD canvas");
        });
        other.Run(() =>
        {
            Assert.False(copy.GetComponent<VehicleController>()!.CanControl);
            // Either an inactive object or a disabled canvas counts as hidden, so a gate may use
            // whichever it likes.
            Assert.False(Hud(copy).ActiveInHierarchy && Hud(copy).GetComponent<Canvas>()!.Enabled, "another player's HUD shows");
            var mirror = Mirror(copy);
            // Under LocalControl the copy has no mirror camera left at all; under the other two it
            // is still there but must not draw.
            if (gate == CarGate.LocalControl) Assert.Null(mirror);
            else Assert.False(mirror!.IsActiveAndEnabled, "another player's mirror camera draws");
            Assert.NotEqual(copy.GetComponent<VehicleController>(), VehicleSceneManager.Instance!.ActivePlayerVehicle);
        });
        // Only the custom controller is held to these messages, which say whether the car is one's
        // own or somebody else's.
        if (gate == CarGate.CustomController)
        {
            Assert.True(owner.Log.Contains("✅ Bu benim aracım."));
            Assert.True(other.Log.Contains("❌ Bu başkasının aracı."));
            Assert.False(owner.Log.Contains("❌ Bu başkasının aracı."));
        }
    }

    [Fact]
    public void With_two_cars_each_phone_gives_control_and_camera_to_its_own_and_takes_the_camera_back()
    {
        var ws = _phones.Room("two", "a", "b");
        // The cars start at x = -3 and x = 3, six units apart.
        var carA = GateScene.Spawn(ws[0], "Car", -3f);
        var carB = GateScene.Spawn(ws[1], "Car", 3f);
        int idA = GateScene.Id(carA), idB = GateScene.Id(carB);
        _phones.Until(() => GateScene.Copy(ws[0], idB) != null && GateScene.Copy(ws[1], idA) != null, "both copies arrive");
        _phones.Host.Step(3);

        // Runs the same checks on both phones with the roles swapped: what is the own car on one
        // is the copy on the other.
        foreach (var (w, own, otherId) in new[] { (ws[0], carA, idB), (ws[1], carB, idA) })
            w.Run(() =>
            {
                var manager = VehicleSceneManager.Instance!;
                var ownCar = own.GetComponent<VehicleController>()!;
                var copy = GateScene.Copy(w, otherId)!.GetComponent<VehicleController>()!;
                // Instance and PlayerVehicle are static yet give a different car on each phone, so
                // they must be read inside that phone's Run.
                Assert.Same(ownCar, manager.ActivePlayerVehicle);
                Assert.Same(ownCar, manager.ActivePlayerCamera!.CameraTarget);
                Assert.Same(ownCar, VehicleSceneManager.PlayerVehicle);
                Assert.True(ownCar.CanControl);
                Assert.False(copy.CanControl);
                Assert.Same(own, Game.Core.Ownership.OwnCar.Find());
            });

        // Something else takes the active-vehicle slot: after the next frame's updates the owner's car has it again.
        ws[0].Run(() => VehicleSceneManager.Instance!.ActivePlayerVehicle = GateScene.Copy(ws[0], idB)!.GetComponent<VehicleController>());
        // A single step is the whole allowance: the owner's car has to be back in the slot, and
        // the camera on it, after one frame.
        _phones.Host.Step(1);
        ws[0].Run(() =>
        {
            Assert.Same(carA.GetComponent<VehicleController>(), VehicleSceneManager.Instance!.ActivePlayerVehicle);
            Assert.Same(carA.GetComponent<VehicleController>(), VehicleSceneManager.Instance!.ActivePlayerCamera!.CameraTarget);
        });
    }
}
