/*
 * Checks how TargetUI turns a world position into an icon and a distance text on a canvas. The
 * constructor builds the camera, canvas, car and target; the test then moves the target with Aim,
 * which runs one step, and reads the result with Shown. The current culture is shared state: it is
 * saved at construction and put back in Dispose.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Missions;

public sealed class TargetMarkerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly TargetUI _ui;
    readonly Transform _target;
    /// <summary>
    /// Field initialisers run before any test body, so this holds the culture from before the test
    /// changes it.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public TargetMarkerTests()
    {
        _w = _host.CreateWorld("marker");
        _ui = _w.Run(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            var canvas = DefaultControls.CreateCanvas("Canvas", 0, new Vector2(1280, 720));
            var holder = DefaultControls.CreateRect("Marker", canvas.Transform).Stretch();
            var icon = DefaultControls.CreateImage(holder, "Icon", Color.white);
            icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
            // Added after the icon, so the icon does not start as the last child and the sibling
            // index check proves that TargetUI moved it there.
            DefaultControls.CreateImage(holder, "Sibling", Color.white);
            var ui = holder.GameObject.AddComponent<TargetUI>();
            ui.iconUI = icon.RectTransform;
            ui.distanceText = DefaultControls.CreateLabel(holder, "Distance", "");
            ui.mainCamera = cam;
            ui.player = new GameObject("Car").Transform;
            ui.target = new GameObject("Target").Transform;
            return ui;
        });
        _target = _ui.target!;
        _host.Step(2);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    (bool icon, bool text, Vector2 at, string distance) Shown() => _w.Run(() =>
        (_ui.iconUI!.GameObject.ActiveSelf, _ui.distanceText!.GameObject.ActiveSelf, _ui.iconUI.AnchoredPosition, _ui.distanceText.Text));

    void Aim(Vector3 at)
    {
        _w.Run(() => { _target.Position = at; _ui.uiActive = true; });
        _host.Step();
    }

    [Fact]
    public void The_icon_sits_on_a_target_ahead_keeps_the_margin_off_screen_and_hides_behind_the_camera_while_the_distance_counts()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The car keeps its default position, so z is the distance: 1234.56 rounds to 1234.6 and
        // gets the German decimal comma but no group separator.
        Aim(new Vector3(0f, 0f, 1234.56f));
        var ahead = Shown();
        Assert.True(ahead.icon && ahead.text);
        Assert.True(Vector2.Distance(Vector2.Zero, ahead.at) < 1f, $"straight ahead is the canvas centre, not {ahead.at}");
        Assert.Equal("1234,6 m", ahead.distance);
        Assert.Equal(_w.Run(() => _ui.iconUI!.Parent!.ChildCount - 1), _w.Run(() => _ui.iconUI!.GetSiblingIndex()));

        // Fifty units sideways for each unit ahead is far outside the view, so x stops at half the
        // canvas width less the margin; y stays in the upper half because the target is higher.
        Aim(new Vector3(500f, 20f, 10f));
        var right = Shown();
        float half = _w.Run(() => ((RectTransform)_ui.canvas!.Transform).Rect.width / 2f);
        Assert.Equal(half - _ui.canvasMargin, right.at.X, 0.5f);
        Assert.InRange(right.at.Y, 0f, _w.Run(() => ((RectTransform)_ui.canvas!.Transform).Rect.height / 2f) - _ui.canvasMargin);

        // The distance is the square root of 9 + 1600, about 40.11, shown as 40,1.
        Aim(new Vector3(3f, 0f, -40f));
        var behind = Shown();
        Assert.False(behind.icon);
        Assert.True(behind.text);
        Assert.Equal("40,1 m", behind.distance);

        _w.Run(() => _ui.uiActive = false);
        _host.Step();
        Assert.Equal((false, false), (Shown().icon, Shown().text));
    }
}
