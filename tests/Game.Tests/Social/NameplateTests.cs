using System.Numerics;
using Game.Social.Nameplates;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Testing;

namespace Game.Tests.Social;

public class NameplateTests
{
    static CarNameplateBillboard Plate(World w, int car) => DrivingArena.Part<CarNameplateBillboard>(w, car);

    static (bool shown, string text) Shown(World w, int car) => w.Run(() =>
    {
        var p = Plate(w, car);
        return (p._plateRoot!.GameObject.ActiveInHierarchy, p._text!.Text);
    });

    [Fact]
    public void Other_phones_read_the_owners_room_nickname_the_own_car_shows_none_and_an_override_shows_everywhere()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "plates");
        p.Step(2);
        Assert.Equal((true, "a"), Shown(b, car));
        Assert.Equal((false, ""), Shown(a, car));
        // One plate per car even though the template brings its own.
        Assert.Single(a.Run(() => DrivingArena.Copy(a, car)!.Transform.Children.Where(c => c.Name == CarNameplateBillboard.PlateName).ToList()));

        a.Run(() => Plate(a, car).showOnMine = true);
        p.Step();
        Assert.Equal((true, "a"), Shown(a, car));

        foreach (var w in new[] { a, b }) w.Run(() => Plate(w, car).SetText("<b>Taksi</b>", true));
        p.Step();
        Assert.Equal([(true, "<b>Taksi</b>"), (true, "<b>Taksi</b>")], new[] { a, b }.Select(w => Shown(w, car)));
        Assert.False(b.Run(() => Plate(b, car)._text!.RichText), "a name's markup is shown as typed");
    }

    [Fact]
    public void The_plate_turns_to_the_camera_without_its_background_breathing()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int car = DrivingArena.Spawn(w);
        w.Run(() => Plate(w, car).overrideText = "Gezgin");
        host.Step(2);
        var sizes = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            w.Run(() =>
            {
                var cam = Platform.Rendering.Camera.Main!.Transform;
                float a = i * MathF.PI / 4f;
                cam.Position = new Vector3(MathF.Sin(a) * 8f, 3f, MathF.Cos(a) * 8f);
            });
            host.Step();
            sizes.Add(w.Run(() => Plate(w, car)._bgSR!.Size));
            // The text reads the right way: the plate's forward points away from the camera.
            w.Run(() =>
            {
                var plate = Plate(w, car)._plateRoot!;
                var away = Vector3.Normalize(plate.Position - Platform.Rendering.Camera.Main!.Transform.Position);
                Assert.True(Vector3.Dot(plate.Forward, away) > 0.99f, $"plate faces the camera at step {i}");
            });
        }
        Assert.All(sizes, s => Assert.Equal(sizes[0], s));
        Assert.True(sizes[0].X > 0.8f, "a six-letter name is wider than the smallest board");
    }

    public static TheoryData<float, float, bool, float, float, float> Layouts => new()
    {
        // text width, height, icon, background width, height, icon x
        { 1.0f, 0.2f, false, 1.3f, 0.36f, 0f },
        { 0.3f, 0.1f, false, 0.8f, 0.32f, 0f },
        { 1.0f, 0.2f, true, 1.76f, 0.56f, -0.76f },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void The_background_is_laid_out_from_the_text_and_icon(float tw, float th, bool icon, float bw, float bh, float iconX)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var plate = new GameObject("Car").AddComponent<CarNameplateBillboard>();
            plate.alwaysFaceCamera = false;
            plate.iconSprite = icon ? Platform.UI.UiSprites.Disc(w) : null;
            plate.backgroundSprite = Platform.UI.UiSprites.Rounded(w);
            plate.SetText("x", false);
            // Scale the text block so its local size is exactly the case's.
            var size = plate._text!.Size;
            plate.textLocalScale = new Vector3(tw / size.X, th / size.Y, 1f);
            plate.RefreshStyle();
        });
        host.Step();
        w.Run(() =>
        {
            var plate = EngineObject.FindObjectsOfType<CarNameplateBillboard>()[0];
            var bg = plate._bgSR!.Size;
            Assert.Equal(bw, bg.X, 3);
            Assert.Equal(bh, bg.Y, 3);
            Assert.Equal(icon, plate._iconSR!.Enabled);
            if (icon) Assert.Equal(iconX, plate._iconSR.Transform.LocalPosition.X, 3);

            // A transparent icon switches off and the board shrinks back to the text.
            plate.iconColor = new Color(1f, 1f, 1f, 0f);
            plate.RefreshStyle();
            Assert.False(plate._iconSR.Enabled);
            Assert.Equal(MathF.Max(0.8f, tw + 0.3f), plate._bgSR.Size.X, 3);

            // With nothing to show the plate goes off, unless told to keep an empty board.
            plate.SetText("", true);
            Assert.False(plate._plateRoot!.GameObject.ActiveSelf);
            plate.hideWhenEmpty = false;
            plate.RefreshStyle();
            Assert.True(plate._plateRoot.GameObject.ActiveSelf);
            Assert.Equal(plate.backgroundMinSize, plate._bgSR.Size);
        });
    }
}
