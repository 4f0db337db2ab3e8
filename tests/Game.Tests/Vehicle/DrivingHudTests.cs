/*
 * Loads the single-player city into a hosted world and checks the driving HUD by screen rectangles
 * and simulated clicks. The constructor installs the content, puts a fake input device on a 1280 x
 * 720 screen, loads the scene and steps five frames, so a test starts with the HUD in place. The
 * helpers find a HUD element by name and turn it into a screen rectangle; world objects are looked
 * up and changed inside _w.Run.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Driving;
using Game.Content.Leaving;
using Game.Content.SinglePlayer;
using Platform;
using Platform.Input;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>The driving controls of the single-player city on a 1280 x 720 screen, where a player sees and presses them.</summary>
public class DrivingHudTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;

    public DrivingHudTests()
    {
        _w = _host.CreateWorld();
        GameContent.Install(_w);
        _input = InputSystem.UseFake(_w);
        _input.SetScreen(1280, 720);
        _w.Scenes.LoadNow(SinglePlayerScenes.CityName);
        _host.Step(5);
    }

    public void Dispose() => _host.Dispose();

    Rect On(GameObject go) => _w.Run(() => RectTransformUtility.ScreenRect((RectTransform)go.Transform, null));

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle ending at x = 100 does not overlap one
    /// starting at 100.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// A name missing from the HUD canvas throws here, so a renamed element fails the test at the
    /// lookup.
    /// </summary>
    GameObject Hud(string name) => _w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform.Find(name)!.GameObject);

    [Fact]
    public void The_stop_tow_and_field_of_view_controls_and_the_map_cover_no_other_control()
    {
        var mine = new[] { Hud(RoadsideParts.StopButtonName), Hud(RoadsideParts.TowButtonName), Hud("Fov") };
        var dashboard = _w.Run(() => GameObject.Find(DashboardParts.DashboardName)!);
        // Children of the three tested controls are left out, or a control would be reported as
        // covering itself. The dashboard is appended by hand, so its whole area counts whether or
        // not it is a Selectable.
        var others = _w.Run(() => EngineObject.FindObjectsOfType<Selectable>()
            .Where(s => s.IsActiveAndEnabled && !mine.Any(m => s.Transform.IsChildOf(m.Transform)))
            .Select(s => s.GameObject).Append(dashboard).ToArray());
        // With too few controls found, the overlap loop would pass without proving much.
        Assert.True(others.Length > 5);
        foreach (var m in mine)
        {
            var r = On(m);
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= 1280f && r.yMax <= 720f, $"{m.Name} is on the screen: {r}");
            foreach (var o in others) Assert.False(Overlap(r, On(o)), $"{m.Name} {r} covers {o.Name} {On(o)}");
        }
        var gps = _w.Run(() => dashboard.Transform.Find("GPS")!);
        Assert.False(Overlap(On(_w.Run(() => gps.Find("Map")!.GameObject)), On(_w.Run(() => gps.Find("GpsHealthArc")!.GameObject))), "the map clears its health arc");
    }

    [Fact]
    public void A_click_on_Dur_stops_the_rolling_car_and_one_on_Cekici_asks_first()
    {
        var car = _w.Run(() => GameObject.FindWithTag(GameTags.FM)!.GetComponent<VehicleController>()!);
        // 10 m/s is 36 km/h, far above the 0.5 m/s that counts as standing below.
        _w.Run(() => car.Rigid!.Velocity = car.Transform.Forward * 10f);
        _host.ClickOn(_w, _input, Hud(RoadsideParts.StopButtonName));
        Assert.True(_w.Run(() => car.Rigid!.Velocity.Length()) < 0.5f, "the car stands");

        var confirm = Hud(RoadsideParts.TowConfirmName);
        Assert.False(_w.Run(() => confirm.ActiveSelf));
        _host.ClickOn(_w, _input, Hud(RoadsideParts.TowButtonName));
        Assert.True(_w.Run(() => confirm.ActiveSelf), "the tow asks first");
    }
}
