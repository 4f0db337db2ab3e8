/*
 * Plays the single-player mission loop in a simulated offline world: a car enters a city's pickup
 * zone, the player picks one of three destinations, and reaching that dropoff ends the mission.
 * xUnit builds a new instance for each test case, so the constructor gives each its own host,
 * world, car and event list, and Dispose ends the host. Enter moves the car, the host is then
 * stepped so that zones and timers can react, and the assertions read the router, the panels and
 * the recorded events.
 */
using System.Numerics;
using Game.Content.Cities;
using Game.Tests.Vehicle;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Testing;
using Platform.UI;
using VorsanGames.Missions;

namespace Game.Tests.Missions;

public sealed class SinglePlayerMissionTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;
    readonly GameObject _car;
    /// <summary>
    /// Router events as text in arrival order, so one list comparison checks content, order and
    /// count together.
    /// </summary>
    readonly List<string> _events = new();

    public SinglePlayerMissionTests()
    {
        _w = _host.CreateWorld("single");
        _w.Run(() => Multiplayer.OfflineMode = true);
        MissionWorld.Offline(_w);
        _input = InputSystem.UseFake(_w);
        _car = DrivingArena.Copy(_w, DrivingArena.Spawn(_w, 20f))!;
        _w.Run(() =>
        {
            VG_MissionRouter.OnMissionStarted += (a, b, t) => _events.Add($"started {a}>{b} at {t?.Name}");
            VG_MissionRouter.OnMissionCompleted += (a, b) => _events.Add($"completed {a}>{b}");
        });
        // The first steps run after the handlers are attached, so an event raised while the world
        // settles would land in _events and break the exact comparisons below.
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    VG_MissionRouter Router => _w.Run(() => VG_MissionRouter.Instance!);

    /// <summary>The panels as the player sees them.</summary>
    sealed class HudView(World w)
    {
        /// <summary>
        /// Each property makes its own w.Run call, and the tests also read them inside _w.Run, so
        /// Run has to allow nested calls on the same world.
        /// </summary>
        public GameObject Select => w.Run(() => VG_MissionRouter.Instance!.destinationSelectPanel!);
        public Button[] Options => w.Run(() => new[] { VG_MissionRouter.Instance!.optionButtonA!, VG_MissionRouter.Instance.optionButtonB!, VG_MissionRouter.Instance.optionButtonC! });
        public GameObject Complete => w.Run(() => VG_MissionRouter.Instance!.missionCompletePanel!);
        public Button Ok => w.Run(() => VG_MissionRouter.Instance!.missionCompleteOkButton!);
        public TargetUI Marker => w.Run(() => EngineObject.FindObjectOfType<TargetUI>()!);
        /// <summary>
        /// The caption is found by child name, so an option button needs a child called exactly
        /// "Text" that holds a Label.
        /// </summary>
        public string Label(int option) => w.Run(() => Options[option].Transform.Find("Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Any kind other than "Pickup" means the dropoff, so a misspelt kind moves the car there
    /// without an error. The city number follows VGCityId: 0 Adana, 1 Kayseri, 2 Maras, 3 Nevsehir.
    /// </summary>
    void Enter(int city, string kind) => MissionWorld.Teleport(_w, _car, kind == "Pickup" ? MissionWorld.Place(city).Pickup : MissionWorld.Place(city).Dropoff);

    [Fact]
    public void A_whole_mission_freezes_the_car_after_the_delay_offers_the_other_cities_moves_the_passengers_and_completes_once()
    {
        var hud = new HudView(_w);
        var car = MissionWorld.Controller(_w, _car);
        Assert.Equal([false, false, false, false], MissionWorld.DropoffsActive(_w));
        Assert.False(_w.Run(() => hud.Select.ActiveSelf));

        Enter(0, "Pickup");
        _host.Step(3);
        Assert.True(_w.Run(() => hud.Select.ActiveSelf), "the choice opens at the pickup");
        Assert.Equal(["Kayseri", "Maraş", "Nevşehir"], Enumerable.Range(0, 3).Select(hud.Label));
        // The freeze is bracketed: the car still drives after three steps plus 1.2 s and is
        // stopped 0.5 s later, so the delay must lie between about 1.2 and 1.7 s.
        _host.StepSeconds(1.2f);
        Assert.True(_w.Run(() => car.CanControl), "not frozen before the delay");
        _host.StepSeconds(0.5f);
        _w.Run(() =>
        {
            Assert.False(car.CanControl);
            Assert.Equal((1f, 1f, 0f, true), (car.BrakeInput, car.HandbrakeInput, car.SteerInput, car.CutGas));
        });

        // The options leave out the pickup city, so from Adana (0) option 1 is Maras, city 2. The
        // label has the Turkish spelling "Maraş", while the event text has "Maras".
        _host.ClickOn(_w, _input, _w.Run(() => hud.Options[1].GameObject));
        _w.Run(() => Assert.True(car.CanControl && car.BrakeInput == 0f && !car.CutGas, "the choice gives the car back"));
        Assert.Equal(["started Adana>Maras at MarasDropoff"], _events);
        Assert.Equal([false, false, true, false], MissionWorld.DropoffsActive(_w));
        Assert.False(MissionWorld.Waiting(_w, 0), "Adana's passengers got in");
        Assert.True(MissionWorld.Seated(_w, _car));
        Assert.False(_w.Run(() => hud.Select.ActiveSelf));
        _w.Run(() => Assert.True(hud.Marker.uiActive && hud.Marker.target == MissionWorld.Zone(_w, 2, "Dropoff").Transform));
        Assert.Contains(_w.Log.Entries, e => e.Message == "Görev başladı: Adana ➜ Maraş");

        // Another city's pickup during the mission does nothing.
        Enter(1, "Pickup");
        _host.Step(3);
        Assert.False(_w.Run(() => hud.Select.ActiveSelf));

        Enter(2, "Dropoff");
        _host.Step(3);
        // Comparing the whole list rules out a second completion, and shows that the visit to
        // Kayseri's pickup raised no event.
        Assert.Equal(["started Adana>Maras at MarasDropoff", "completed Adana>Maras"], _events);
        Assert.Equal([false, false, false, false], MissionWorld.DropoffsActive(_w));
        Assert.True(MissionWorld.Waiting(_w, 0));
        Assert.False(MissionWorld.Seated(_w, _car));
        Assert.False(_w.Run(() => hud.Marker.uiActive));
        Assert.True(_w.Run(() => hud.Complete.ActiveSelf));
        _host.ClickOn(_w, _input, _w.Run(() => hud.Ok.GameObject));
        Assert.False(_w.Run(() => hud.Complete.ActiveSelf));
        // One listener after a full round shows that opening the panel did not stack another,
        // which would run the handler twice for one click.
        Assert.Equal(1, _w.Run(() => hud.Ok.OnClick.RuntimeListenerCount));
    }

    [Theory]
    [InlineData(0, "Kayseri,Maras,Nevsehir")]
    [InlineData(1, "Adana,Maras,Nevsehir")]
    [InlineData(2, "Adana,Kayseri,Nevsehir")]
    [InlineData(3, "Adana,Kayseri,Maras")]
    public void Each_pickup_offers_the_three_other_cities_in_route_order_and_each_button_starts_its_own(int pickup, string offered)
    {
        var hud = new HudView(_w);
        var expected = offered.Split(',');
        for (int option = 0; option < 3; option++)
        {
            Enter(pickup, "Pickup");
            _host.Step(3);
            // A choice within the delay: the car is never frozen.
            _host.ClickOn(_w, _input, _w.Run(() => hud.Options[option].GameObject));
            Assert.Equal(expected[option], _w.Run(() => Router.CurrentTargetCity.ToString()));
            // Two seconds is longer than the stop delay, so a freeze still pending from the pickup
            // would have struck by now; the choice has to cancel it.
            _host.StepSeconds(2f);
            Assert.True(_w.Run(() => MissionWorld.Controller(_w, _car).CanControl));
            // The offered name parses to the enum, whose number is the city index: for pickup 0,
            // option 2 is Nevsehir, so the car goes to dropoff 3.
            Enter((int)Enum.Parse<VGCityId>(expected[option]), "Dropoff");
            _host.Step(3);
            Assert.False(_w.Run(() => Router.MissionActive));
            Enter(pickup, "Dropoff"); // leave the pickup zone before entering it again
            _host.Step(2);
        }
        Assert.Equal(3, _events.Count(e => e.StartsWith("completed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_pickup_before_the_choice_restarts_the_delay_and_a_zero_delay_freezes_at_once()
    {
        Enter(0, "Pickup");
        _host.StepSeconds(1f);
        Enter(1, "Pickup");
        // Two seconds have now passed since Adana's pickup but only one since Kayseri's, so a
        // timer left from the first would have frozen the car. After 0.6 s more the second timer
        // stands at 1.6 s and does so.
        _host.StepSeconds(1f);
        Assert.True(_w.Run(() => MissionWorld.Controller(_w, _car).CanControl), "the delay started again at the second pickup");
        Assert.Equal(VGCityId.Kayseri, _w.Run(() => Router.CurrentPickupCity));
        _host.StepSeconds(0.6f);
        Assert.False(_w.Run(() => MissionWorld.Controller(_w, _car).CanControl));

        // An active mission ignores pickups, so this one is started and completed at Adana before
        // the zero delay is tried at city 3.
        _w.Run(() => Router.ChooseDestination(VGCityId.Adana));
        Enter(0, "Dropoff");
        _host.Step(3);
        _w.Run(() => Router.stopDelayOnPickup = 0f);
        Enter(3, "Pickup");
        _host.Step(3);
        Assert.False(_w.Run(() => MissionWorld.Controller(_w, _car).CanControl));
    }

    [Fact]
    public void Only_colliders_tagged_on_their_own_object_count_unless_the_tag_list_is_empty()
    {
        var stranger = _w.Run(() =>
        {
            var go = new GameObject("Stranger");
            go.AddComponent<Platform.Physics.BoxCollider>();
            return go.GetComponent<Platform.Physics.Collider>()!;
        });
        _w.Run(() => Router.OnEnterPickupZone(VGCityId.Maras, stranger));
        Assert.False(_w.Run(() => Router.destinationSelectPanel!.ActiveSelf));
        _w.Run(() => stranger.GameObject.Tag = FourCities.PlayerTag);
        _w.Run(() => Router.OnEnterPickupZone(VGCityId.Maras, stranger));
        // Not in a car: the nearest car tagged "FM" is the one frozen and freed.
        Assert.Same(MissionWorld.Controller(_w, _car), _w.Run(() => Router.LastCar));
        _w.Run(() =>
        {
            // The choice closes the panel and the dropoff ends the mission, so an open panel at
            // the end can come only from the last call, made with an untagged object and an empty
            // list.
            Router.ChooseDestination(VGCityId.Kayseri);
            Router.OnEnterDropoffZone(VGCityId.Kayseri, stranger);
            stranger.GameObject.Tag = "Untagged";
            Router.allowedTags = [];
            Router.OnEnterPickupZone(VGCityId.Adana, stranger);
        });
        Assert.True(_w.Run(() => Router.destinationSelectPanel!.ActiveSelf));
    }
}
