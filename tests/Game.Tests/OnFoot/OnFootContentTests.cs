/*
 * Checks that the installed templates hold the wiring that leaving a car and walking need, and
 * that two small pieces of avatar logic behave. The first test installs the game content in a
 * fresh world, loads both pedestrian templates and every catalogue car, and follows the references
 * between their components. The second sorts mesh names by gender without a world. The third keeps
 * one walker alive across frames and serialises it by hand, so its result hangs on the order of
 * setting the grounded flag, moving the walker, stepping a frame and writing the stream.
 */
using System.Numerics;
using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.Avatars.PedestrianSync;
using Game.Content;
using Game.Content.Cars;
using Game.Content.OnFoot;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Testing;
using Platform.UI;
using Tessaro.Strideon;
using CharSync = Game.Avatars.PedestrianSync.Char;

namespace Game.Tests.OnFoot;

public class OnFootContentTests
{
    /// <summary>
    /// The null-forgiving marks check nothing at run time, so a missing object or component shows
    /// up as a null reference exception at its next use, not as a failed assert.
    /// </summary>
    [Fact]
    public void The_pedestrians_and_every_car_carry_what_getting_out_needs()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            GameContent.Install(w);
            foreach (var tag in PedestrianTemplates.Tags) Assert.True(w.Tags.IsDefined(tag), tag);

            var net = Resources.Load(PedestrianTemplates.NetCharacter)!;
            Assert.Equal(PedestrianTemplates.PedestrianTag, net.Tag);
            // It is not enough for the sync to sit on the same object as the view: the view must
            // also list it among its observed components.
            var view = net.GetComponent<NetworkView>()!;
            Assert.Contains(net.GetComponent<NetCharacterFullSync>()!, view.ObservedComponents);
            Assert.NotNull(net.GetComponent<Game.Core.Ownership.OwnerOnlyLocalUI>());
            var walker = net.GetComponent<MobileThirdPersonController>()!;
            // The walker names its own camera and stick, so a copy switches off only its own.
            Assert.True(walker.mobileThirdPersonCamera!.Transform.IsChildOf(net.Transform));
            Assert.True(walker.joystick!.Transform.IsChildOf(net.Transform));
            Assert.Equal(PedestrianTemplates.JoyTag, walker.joystick.GameObject.Tag);
            Assert.NotNull(OnFootGeometry.ButtonNamed(net, "enter"));
            var looks = net.GetComponent<GenderMeshControllerNet>()!;
            Assert.NotEmpty(looks.maleObjects);
            Assert.NotEmpty(looks.femaleObjects);
            var controller = net.GetComponentInChildren<Animator>()!.Controller!;
            // The sequences are compared element by element, so a state that is renamed, added or
            // merely reordered in the controller fails here.
            Assert.Equal(PedestrianFigure.States, controller.BaseLayer.States.Select(s => s.Name));

            var foot = Resources.Load(PedestrianTemplates.FootCharacter)!;
            Assert.Contains(foot.GetComponent<Game.Avatars.Walking.NetOnFootController>()!, foot.GetComponent<NetworkView>()!.ObservedComponents);
            Assert.NotNull(foot.GetComponent<CharacterSetup>()!.enterButton);

            // The loop follows the catalogue, so a model added there is tested without touching
            // this test.
            foreach (var model in CarCatalogue.Models)
            {
                var car = Resources.Load(model.Name)!;
                var driver = car.Transform.Find(OnFootCarParts.DriverName)!.GameObject;
                Assert.Equal(OnFootCarParts.DriverTag, driver.Tag);
                Assert.Same(driver, car.GetComponent<CarDriverOccupancyBinderNet>()!.driverObject);
                Assert.Equal(OnFootCarParts.DoorTag, car.Transform.Find(OnFootCarParts.DoorName)!.GameObject.Tag);
                // Single throws when no button or more than one has this name, so it also proves
                // that the exit button is unique within the car.
                var exit = car.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == OnFootCarParts.ExitButtonName);
                Assert.NotNull(car.GetComponent<CarViewWhileOnFoot>());
                // Each car has exactly one way out behind its exit button.
                int flows = (car.GetComponent<EnterExitNetwork>() != null ? 1 : 0) + (car.GetComponent<EnterExit>() != null ? 1 : 0)
                    + (car.GetComponent<EnterExitOnline>() != null ? 1 : 0);
                Assert.Equal(1, flows);
                switch (model.Name)
                {
                    case OnFootCarParts.TruckFlowModel:
                        var truck = car.GetComponent<EnterExit>()!;
                        // This flow refers to the button's game object, while the exit point flow
                        // below refers to the Button component, hence the different comparisons.
                        Assert.Same(exit.GameObject, truck.ExitButton);
                        Assert.Same(car.Transform.Find(Game.Content.Cars.CarTemplateBuilder.HudName)!.GameObject, truck.CarCanvas);
                        Assert.Equal(OnFootCarParts.TruckDoorTag, car.Transform.Find(OnFootCarVariants.TruckDoorName)!.GameObject.Tag);
                        break;
                    case OnFootCarParts.ExitPointFlowModel:
                        var point = car.GetComponent<EnterExitOnline>()!;
                        Assert.Same(exit, point.exitButton);
                        Assert.NotNull(point.exitPoint);
                        // The get-in button stays out of the driving canvas that getting out hides.
                        Assert.False(point.enterButton!.Transform.IsChildOf(point.carCanvasGO!.Transform));
                        Assert.NotNull(OnFootGeometry.ButtonNamed(point.carCanvasGO, "drivertoggle")!.GetComponent<CharacterToggle>());
                        break;
                    // Models that are not named above must use the networked flow, so a new car
                    // with another flow needs its own case.
                    default:
                        var flow = car.GetComponent<EnterExitNetwork>()!;
                        Assert.Contains(flow, car.GetComponent<NetworkView>()!.ObservedComponents);
                        // The exit button found by searching the whole car must be the very one
                        // found under the flow's own canvas.
                        Assert.Same(exit, OnFootGeometry.ButtonNamed(flow.carCanvasGO, "exit"));
                        Assert.NotNull(car.GetComponent<BindMyFMBinderAtRuntime>());
                        Assert.NotNull(car.GetComponent<CarCharacterAgent>());
                        break;
                }
            }
        });
    }

    /// <summary>
    /// The male words hide inside the female ones: WomanTop contains "man", FemaleHat "male" and
    /// Women "men". A bare substring test would put those in both lists, so the male check has to
    /// give way to the female one. Hips matches neither.
    /// </summary>
    [Theory]
    [InlineData("ManShirt", false, true)]
    [InlineData("WomanTop", true, false)]
    [InlineData("FemaleHat", true, false)]
    [InlineData("Women", true, false)]
    [InlineData("Hips", false, false)]
    public void Driver_meshes_go_to_the_female_list_before_the_male_one_by_name(string name, bool female, bool male)
    {
        Assert.Equal(female, CarDriverGenderBinderNet.IsFemaleName(name));
        Assert.Equal(male, CarDriverGenderBinderNet.IsMaleName(name));
    }

    [Fact]
    public void The_owner_of_the_simple_sync_sends_one_jump_for_a_jump_and_none_for_walking_off_a_ledge()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        GameContent.Install(w);
        // Without a view the pedestrian is this phone's own, so it writes.
        var sync = w.Run(() =>
        {
            var go = new GameObject("Walker");
            // The animator sits on a child, not on the object that carries the sync.
            var figure = new GameObject("Figure");
            figure.Transform.SetParent(go.Transform, false);
            figure.AddComponent<Animator>().Controller = PedestrianFigure.Controller();
            return go.AddComponent<CharSync>();
        });
        host.Step(2);
        // Writes the stream three times with no frame between and counts the writes whose jump
        // flag is set. A flag that stayed set would give 3, so a result of 1 shows that writing it
        // once uses it up.
        int Jumps()
        {
            int n = 0;
            for (int i = 0; i < 3; i++)
            {
                var written = w.Run(() =>
                {
                    var st = NetStream.ForWriting();
                    sync.OnSerializeView(st, new NetMessageInfo(null, 1, 0, null));
                    return st.ToArray();
                });
                // The eighth value, at index 7, is the jump flag, so the length is checked before
                // it is indexed.
                Assert.Equal(8, written.Length);
                if (written[7] is true) n++;
            }
            return n;
        }
        // There is no ground here, so each frame below counts as leaving it: falling sends nothing, rising fast one jump.
        w.Run(() => sync.lastGrounded = true);
        w.Run(() => sync.Transform.Position += new Vector3(0f, -0.05f, 0f));
        host.Step(1);
        Assert.Equal(0, Jumps());
        // The frame before has already counted as leaving the ground, so the flag must be set
        // again for a second departure to be seen.
        w.Run(() => sync.lastGrounded = true);
        // The sync is given no jump call, only a position, so the 0.1 m rise within one frame is
        // what has to tell a jump from the 0.05 m drop above.
        w.Run(() => sync.Transform.Position += new Vector3(0f, 0.1f, 0f));
        host.Step(1);
        Assert.Equal(1, Jumps());
    }
}
