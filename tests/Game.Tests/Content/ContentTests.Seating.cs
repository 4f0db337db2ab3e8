/*
 * Loads the car, pedestrian and prop templates and the built online scene, and checks that the
 * seating and prop pieces are attached to them. Templates are read straight from Resources, so
 * they need the content the constructor installs but no scene. The scene checks need more: the
 * scene is loaded in one Run, the host steps two frames, and a second Run searches the live
 * objects.
 */
using Game.Avatars.Props;
using Game.Avatars.Seating;
using Game.Content.Cars;
using Game.Content.OnFoot;
using Game.Content.Props;
using Game.Content.Seating;
using Game.Content.Spawning;
using Game.Core.OwnerCleanup;
using Platform;
using Platform.Net;
using Platform.UI;
using VorsanGames.Seating.Online;

namespace Game.Tests.Content;

public partial class ContentTests
{
    [Fact]
    public void Cars_squares_and_the_pedestrian_carry_seats_the_sit_stand_and_prop_buttons_and_the_online_scene_its_router_and_assigner()
    {
        _w.Run(() =>
        {
            foreach (var model in CarCatalogue.Models)
            {
                var t = Resources.Load<GameObject>(model.Name)!;
                var seats = t.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>(true);
                Assert.True(seats.Length >= 1, $"{model.Name} has a passenger seat");
                var driver = t.Transform.Find(OnFootCarParts.DriverName)!.Position;
                // Half the widest body box, so a box 2 wide gives 1. The stand point's x is
                // compared by absolute value, which covers seats that let out on either side.
                var halfWidth = model.Spec().BodyBoxes.Max(b => b.size.X) / 2f;
                foreach (var s in seats)
                {
                    Assert.NotNull(s.GetComponent<SeatPoint>());
                    Assert.True(System.Numerics.Vector3.Distance(s.Transform.Position, driver) > 0.5f, "not on the driver's seat");
                    Assert.True(MathF.Abs(s.standPoint!.Position.X) > halfWidth, $"{model.Name} stands up beside the car");
                }
            }

            _w.Scenes.LoadNow(OnlineScene.Name);
        });
        _host.Step(2);
        _w.Run(() =>
        {
            Assert.Single(EngineObject.FindObjectsOfType<VGO_SeatNetRouter_Net>());
            var assigner = Assert.Single(EngineObject.FindObjectsOfType<VGO_SeatIdRuntimeAssigner>());
            Assert.True(assigner.GetComponent<NetworkView>()!.IsSceneView);
            var squares = GameObject.Find(Game.Content.City.City.RootName)!.Transform.Find("Squares")!;
            Assert.All(squares.Children, sq => Assert.Equal(6, sq.Find(SeatContent.BenchesName)!.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>().Length));

            var ped = Resources.Load<GameObject>(PedestrianTemplates.NetCharacter)!;
            var buttons = ped.GetComponentsInChildren<Button>(true).Select(b => b.GameObject.Name).ToHashSet();
            // Superset takes the required names first: sit, stand and the prefix with 1 to 5,
            // seven in all. Other buttons on the pedestrian are allowed.
            Assert.Superset(new[] { OnFootSeatsAndProps.SitButtonName, OnFootSeatsAndProps.StandButtonName }.Concat(Enumerable.Range(1, 5).Select(n => OnFootSeatsAndProps.PropButtonPrefix + n)).ToHashSet(), buttons);
            var placer = ped.GetComponent<LookPlaceSpawner4Buttons_Net>()!;
            // Order counts here: prefab1 must be the first name and prefab5 the fifth, so swapping
            // two slots fails even when all five props are present.
            Assert.Equal(PropTemplates.Names, new[] { placer.prefab1, placer.prefab2, placer.prefab3, placer.prefab4, placer.prefab5 }.Select(p => p!.Name));
            Assert.Same(ped.Transform, placer.ignoreRoot);
            Assert.Same(ped.Transform, ped.GetComponent<LookPlaceSpawner3Buttons>()!.ignoreRoot);
            foreach (var name in PropTemplates.Names)
            {
                var prop = Resources.Load<GameObject>(name)!;
                Assert.NotNull(prop.GetComponent<NetworkView>());
                Assert.NotNull(prop.GetComponent<VG_NetPlacedObject>());
                Assert.NotNull(prop.GetComponent<VG_AutoOwnerId>());
                // A null here means that placement finds no ground root of this name under the
                // prop.
                Assert.NotNull(LookPlacement.FindGroundRoot(prop.Transform, "ZeminRoot"));
            }
        });
    }
}
