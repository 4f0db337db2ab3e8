/*
 * Plays one long scene between two game worlds joined to the same room and checks it in object
 * state, room properties and drawn pictures. World a is the driver's phone and world b the
 * passenger's. Each world has its own copies of the cars and pedestrians, so code reaches them
 * inside that world's Run and crosses over by view id, seat id or actor number. RoomHarness steps
 * the worlds: Until waits for a condition that has to travel over the network, Step lets frames
 * pass after a direct change. The stages build on each other and cannot be reordered.
 */
using System.Numerics;
using Game.Avatars.Props;
using Game.Content;
using Game.Content.OnFoot;
using Game.Content.Props;
using Game.Content.Seating;
using Game.Content.Spawning;
using Game.Core.Ownership;
using Game.Core.Shared;
using Platform;
using Platform.Net;
using Platform.Net.Server;
using Platform.Physics;
using Platform.Testing;
using Platform.UI;
using Tessaro.Strideon;
using VorsanGames.Seating.Online;

namespace Desktop.Tests.Avatars;

/// <summary>
/// Two phones in the online scene of one room, stepped frame by frame: Bülent gets out, sits down in Ayşe's car and
/// both windows show him there; then he places his five props in a square.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SeatPropScreenshotTests(WindowThread window) : IDisposable
{
    readonly WorldPicture _pictures = new(window);

    public void Dispose() => _pictures.Dispose();

    Screenshot Draw(World w, string name) => _pictures.Draw(w, name);

    /// <summary>A world point's place in a phone's picture, as fractions from the top left.</summary>
    static Vector2 OnPicture(World w, Platform.Rendering.Camera cam, Vector3 at) => w.Run(() =>
    {
        // Viewport y grows upwards while picture rows grow downwards, so y is flipped: viewport
        // (0.25, 0.75) becomes (0.25, 0.25).
        var v = cam.WorldToViewportPoint(at);
        return new Vector2(v.X, 1f - v.Y);
    });

    /// <summary>Pixels near a point of the picture in the colour of the pedestrian's blue shirt.</summary>
    static int Shirt(Screenshot s, Vector2 at, float half) => Count(s, at, half, c => c.B > 0.2f && c.B > 1.5f * c.R && c.B > 1.15f * c.G);

    /// <summary>
    /// Counts matching pixels in a box reaching half to each side of the point, as a fraction of
    /// width and of height, so it is only square in a square picture. In a picture 1000 wide, x 0.5
    /// with half 0.1 covers about columns 400 to 599. The box is cut at the edges, and a point far
    /// outside gives 0.
    /// </summary>
    static int Count(Screenshot s, Vector2 at, float half, Func<Rgb, bool> which)
    {
        int n = 0;
        for (int j = Math.Max(0, (int)((at.Y - half) * s.Height)); j < Math.Min(s.Height, (int)((at.Y + half) * s.Height)); j++)
            for (int i = Math.Max(0, (int)((at.X - half) * s.Width)); i < Math.Min(s.Width, (int)((at.X + half) * s.Width)); i++)
                if (which(s.At(i, j))) n++;
        return n;
    }

    static Platform.Rendering.Camera WalkerCamera(World w, GameObject ped) => w.Run(() => ped.GetComponentInChildren<Platform.Rendering.Camera>()!);

    /// <summary>
    /// Single throws unless exactly one pedestrian exists, so wait for it to appear before calling
    /// this.
    /// </summary>
    static GameObject Pedestrian(World w) => w.Run(() => GameObject.FindGameObjectsWithTag(PedestrianTemplates.PedestrianTag).Single());

    /// <summary>
    /// Calls the click handler directly and finds hidden buttons too. A press therefore proves
    /// nothing about visibility, which is why the test checks ActiveInHierarchy separately.
    /// </summary>
    static void Press(World w, GameObject root, string button) => w.Run(() =>
        root.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == button).OnClick.Invoke());

    /// <summary>
    /// Copies a picture out for a person to look at, only when SEAT_SHOTS names an existing folder.
    /// The copy throws when the picture is missing, so call it after Draw with the same name.
    /// </summary>
    static void Keep(string file)
    {
        var dir = Environment.GetEnvironmentVariable("SEAT_SHOTS");
        if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir)) File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(dir, file), true);
    }

    [Fact]
    public void A_pedestrian_seated_in_another_players_car_shows_on_both_phones_and_five_props_stand_in_a_square()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(w => GameContent.Install(w), new ServerSettings { PropertyRules = RoomRules.All });
        var ws = p.Room("seatshot", "Ayşe", "Bülent");
        var (a, b) = (ws[0], ws[1]);
        // Ayşe drives the bus, whose high windows show its passengers above the dark inside.
        a.Run(() => PlayerPrefs.SetInt("CarID", 2));
        // Loaded only now, so that the car choice above is already stored when the scene starts.
        foreach (var w in ws) w.Run(() => w.Scenes.LoadNow(OnlineScene.Name));
        p.Until(() => ws.All(w => w.Run(() => GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length) == 2), "two cars on both phones");
        var aCar = a.Run(() => OwnCar.Find()!);
        // The view id is the same in both worlds, so b can find its own copy of this car with it.
        int aView = a.Run(() => aCar.GetComponent<NetworkView>()!.ViewId);
        var bCar = b.Run(() => OwnCar.Find()!);
        p.Step(120);

        // Kept as the starting point for the later check that a seated passenger does not push the
        // car away.
        var carAt = a.Run(() => aCar.Transform.Position);
        // Bülent gets out and walks up to the passenger door of Ayşe's car.
        Press(b, bCar, OnFootCarParts.ExitButtonName);
        p.Until(() => ws.All(w => w.Run(() => GameObject.FindGameObjectsWithTag(PedestrianTemplates.PedestrianTag).Length == 1)), "Bülent on foot on both phones");
        var ped = Pedestrian(b);
        var seat = b.Run(() => Multiplayer.GetView(aView)!.GameObject.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>()[0]);
        b.Run(() =>
        {
            var stand = seat.standPoint!.Position;
            ped.Transform.Position = new Vector3(stand.X, 0.05f, stand.Z);
            // Looking against the car's right axis turns someone on that side towards the car.
            ped.Transform.Rotation = Rotation.LookRotation(-Multiplayer.GetView(aView)!.Transform.Right);
        });
        p.Step(30);
        var sit = b.Run(() => ped.GetComponentsInChildren<Button>(true).First(x => x.GameObject.Name == OnFootSeatsAndProps.SitButtonName));
        Assert.True(b.Run(() => sit.GameObject.ActiveInHierarchy), "the sit button shows beside the car");
        string beside = "seat-beside.png";
        Draw(b, beside);
        Keep(beside);
        Press(b, ped, OnFootSeatsAndProps.SitButtonName);
        var interactor = b.Run(() => ped.GetComponent<VGO_OnlinePlayerSeatInteractor_Net>()!);
        p.Until(() => b.Run(() => interactor.IsSeated), "Bülent sits in Ayşe's car");
        string id = b.Run(() => seat.seatId);
        int bActor = b.Run(() => Multiplayer.LocalPlayer.ActorNumber);
        // The seat's room property holds the actor number of whoever sits there. It is read on the
        // driver's phone, so this also shows that the change arrived there.
        p.Until(() => a.Run(() => Multiplayer.CurrentRoom!.Properties.GetValueOrDefault(VGO_SeatNetRouter_Net.Key(id)) is int o && o == bActor), "the room records the seat");
        // Ayşe's side view of her car, so that the passenger shows through the side windows.
        var aPed = a.Run(() => GameObject.FindGameObjectsWithTag(PedestrianTemplates.PedestrianTag).Single());
        // The room property can arrive before the pedestrian's copy has moved, so the picture
        // waits for the position as well.
        p.Until(() => a.Run(() => Vector3.Distance(aPed.Transform.Position, Multiplayer.GetView(aView)!.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>()[0].GetSitPoint().Position) < 0.15f), "Ayşe's copy sits on the seat");
        p.Step(40);
        a.Run(() =>
        {
            var cam = Platform.Rendering.Camera.Main!;
            var car = Multiplayer.GetView(aView)!.Transform;
            // Left enabled, the vehicle camera could move the view away from the place set below.
            cam.GetComponent<Platform.Vehicle.VehicleCamera>()!.Enabled = false;
            var seatAt = Multiplayer.GetView(aView)!.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>()[0].Transform.Position;
            // The offset is along world axes, not the car's, and b uses the same numbers below so
            // that both pictures have a like view.
            cam.Transform.Position = seatAt + new Vector3(4.5f, 1.6f, 2.5f);
            cam.Transform.LookAt(seatAt + new Vector3(0f, 0.8f, 0f));
        });
        p.Step(2);

        // The passenger's copy sits still in the car: the car stays upright where it stood.
        Assert.True(a.Run(() => Vector3.Dot(Multiplayer.GetView(aView)!.Transform.Up, Vector3.UnitY)) > 0.95f, "Ayşe's car keeps upright with a passenger");
        Assert.True(a.Run(() => Vector3.Distance(Multiplayer.GetView(aView)!.Transform.Position, carAt)) < 0.5f, "Ayşe's car stays put");
        var fromA = Draw(a, "seat-from-owner.png");
        Keep("seat-from-owner.png");
        // His own phone's picture from the same place beside the bus (his orbit camera sits above the roof).
        var orbitB = b.Run(() => ped.GetComponentInChildren<MobileThirdPersonCamera>()!);
        b.Run(() =>
        {
            orbitB.Enabled = false;
            var seatAt = seat.Transform.Position;
            orbitB.Transform.Position = seatAt + new Vector3(4.5f, 1.6f, 2.5f);
            orbitB.Transform.LookAt(seatAt + new Vector3(0f, 0.8f, 0f));
        });
        p.Step(2);
        var fromB = Draw(b, "seat-from-passenger.png");
        Keep("seat-from-passenger.png");
        var head = a.Run(() => aPed.Transform.Position + Vector3.UnitY * 0.8f);
        // The box covers a fifth of the width and height around a point 0.8 above the pedestrian's
        // position. The position comes from a's copy and the camera from a's world; the next line
        // does the same with b's own.
        int seenByA = Shirt(fromA, OnPicture(a, a.Run(() => Platform.Rendering.Camera.Main!), head), 0.1f);
        int seenByB = Shirt(fromB, OnPicture(b, WalkerCamera(b, ped), b.Run(() => ped.Transform.Position + Vector3.UnitY * 0.8f)), 0.1f);
        // Shirt only counts clearly blue pixels: (0.1, 0.2, 0.5) passes, while a grey with equal
        // parts fails because blue must exceed 1.5 times red.
        Assert.True(seenByA > 30, $"{seenByA} shirt pixels at {OnPicture(a, a.Run(() => Platform.Rendering.Camera.Main!), head)}:  pixels where Ayşe sees her passenger (see seat-from-owner.png)");
        Assert.True(seenByB > 30, $"{seenByB} shirt pixels where Bülent sees himself (see seat-from-passenger.png)");
        Assert.True(b.Run(() => ped.GetComponentsInChildren<Button>(true).First(x => x.GameObject.Name == OnFootSeatsAndProps.StandButtonName).GameObject.ActiveInHierarchy));

        // The orbit camera was switched off for the side view and is needed again for the walk and
        // the props.
        b.Run(() => orbitB.Enabled = true);
        // He stands up, walks to the first square and places his five props, turning between them.
        Press(b, ped, OnFootSeatsAndProps.StandButtonName);
        // Standing up must remove the key from the room, seen here from the other phone, before
        // the pedestrian is moved away.
        p.Until(() => a.Run(() => !Multiplayer.CurrentRoom!.Properties.ContainsKey(VGO_SeatNetRouter_Net.Key(id))), "the seat is free again");
        var square = Game.Content.City.City.BlockCenter(Game.Content.City.City.Squares[0].x, Game.Content.City.City.Squares[0].z);
        b.Run(() =>
        {
            ped.Transform.Position = square + new Vector3(-12f, 0.05f, 6f);
            ped.Transform.Rotation = Quaternion.Identity;
        });
        p.Step(10);
        var orbit = b.Run(() => ped.GetComponentInChildren<MobileThirdPersonCamera>()!);
        for (int n = 1; n <= 5; n++)
        {
            b.Run(() =>
            {
                // The heading grows by 20 degrees a turn, 50, 70, 90, 110 and 130, so no two props
                // are placed while looking the same way. The two steps that follow let the camera
                // take up the new angles before the press.
                orbit.currentVerticalAngle = 24f;
                orbit.cameraRoot!.Rotation = Rotation.Euler(0f, 50f + 20f * (n - 1), 0f);
            });
            p.Step(2);
            Press(b, ped, OnFootSeatsAndProps.PropButtonPrefix + n);
        }
        // Exactly five in each world: a lost prop or a doubled one keeps this waiting.
        p.Until(() => ws.All(w => w.Run(() => EngineObject.FindObjectsOfType<VG_NetPlacedObject>().Length == 5)), "the five props on both phones");
        b.Run(() =>
        {
            orbit.currentVerticalAngle = 18f;
            orbit.cameraRoot!.Rotation = Rotation.Euler(0f, 68f, 0f);
        });
        p.Step(20);
        var props = Draw(b, "props-in-square.png");
        Keep("props-in-square.png");
        var names = b.Run(() => EngineObject.FindObjectsOfType<VG_NetPlacedObject>().Select(o => o.GameObject.Name).Order().ToArray());
        // Both sides are sorted because only the set of names matters, not the order in which the
        // objects are found.
        Assert.Equal(PropTemplates.Names.Order(), names);
        var cone = b.Run(() => EngineObject.FindObjectsOfType<VG_NetPlacedObject>().Single(o => o.GameObject.Name == PropTemplates.Cone).Transform.Position);
        // Orange means red well above green and green well above blue: (0.9, 0.4, 0.1) passes,
        // while pure red such as (0.9, 0.1, 0.1) fails on the green test.
        int orange = Count(props, OnPicture(b, WalkerCamera(b, ped), cone + Vector3.UnitY * 0.35f), 0.05f, c => c.R > 0.5f && c.R > 1.6f * c.G && c.G > 1.5f * c.B);
        Assert.True(orange > 15, $"{orange} orange pixels at the cone (see props-in-square.png)");
    }
}
