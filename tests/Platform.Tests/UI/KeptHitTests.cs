/*
 * Checks when the UI may reuse the pointer's last hits and when it must search again. Tests place
 * the pointer, let frames pass, change the scene without moving the pointer, and then read two
 * probes: Over, the object now hit, and Walks, a running count of searches. An equal Walks shows
 * that kept hits served, while Over shows that the answer is still right. Overlay-style, nested,
 * camera and world canvases are covered, the last two with moving cameras, where the geometry
 * shifts although the pointer stands still.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A still pointer keeps its hits while the UI under it stays; whatever changes under it is seen on the
/// next frame.</summary>
public class KeptHitTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads what the event system last stored for pointer 0 and does no raycast itself, so a
    /// change shows here only after a Step. Null means no pointer data or nothing hit.
    /// </summary>
    GameObject? Over => _ui.Run(() => EventSystem.Current!.GetPointerData(0)?.PointerCurrentRaycast.GameObject);
    /// <summary>
    /// The counter only has meaning as a difference, so tests store a reading and compare it with a
    /// later one.
    /// </summary>
    long Walks => _ui.Run(() => UISystem.Of(_ui.World).HitWalks);

    Button MakeButton(Transform parent, float x, float y) => _ui.Run(() =>
    {
        var b = DefaultControls.CreateButton(parent, "Button", "OK");
        UiFixture.At(b, x, y, 160, 50);
        return b;
    });

    [Fact]
    public void A_still_pointer_over_an_unchanged_ui_walks_no_canvas_again_and_a_moved_one_does()
    {
        var button = MakeButton(_ui.Root, 400, 300);
        _ui.MoveTo(400, 300);
        _ui.Step();
        Assert.Equal(button.GameObject, Over);

        // Read after the frames that found the button; five more frames must then add nothing to
        // it.
        long walks = Walks;
        _ui.Step(5);
        Assert.Equal(walks, Walks);
        Assert.Equal(button.GameObject, Over);

        // Ten pixels keep the pointer on the 160-wide button, so the hit object stays the same and
        // only the count shows that a new search was made.
        _ui.MoveTo(410, 300);
        Assert.True(Walks > walks);
        Assert.Equal(button.GameObject, Over);
        walks = Walks;
        // Pressing without moving must also search again; the earlier hit is not reused while the
        // button is held.
        _ui.Input.MouseDown();
        _ui.Step();
        Assert.True(Walks > walks, "a pressed button asks again");
    }

    /// <summary>
    /// Each string has to match a case in the switch below. A name without a case would change
    /// nothing, leave the button hit while null is expected, and so fail.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "deactivated", "graphic disabled", "raycast target off", "moved away", "parent moved away", "shrunk",
        "parent resized", "group blocks no rays", "clipped by a new mask", "mask switched on", "destroyed",
        "covered by a new button", "covered after a sibling reorder", "covered by a canvas sorted in front",
        "raycaster switched off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_under_a_still_pointer_is_seen_on_the_next_frame(string change)
    {
        var (holder, button, other, front) = _ui.Run(() =>
        {
            var h = DefaultControls.CreateRect("Holder", _ui.Root);
            // Centred on the pointer at 400, 300, the holder spans x 200 to 600 and y 150 to 450,
            // with the button in its middle.
            h.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(400, 300), new Vector2(0.5f, 0.5f));
            var b = DefaultControls.CreateButton(h, "Button", "OK");
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 50));
            var o = DefaultControls.CreateButton(h, "Other", "Other");
            // Starts 120 below the button, at y 180, so it is clear of the pointer until the
            // reorder case moves it.
            o.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(160, 50));
            // Sorted in front from the start, but its button begins at 100, 100, away from the
            // pointer, and covers nothing until its case moves it.
            var f = DefaultControls.CreateCanvas("Front", sortingOrder: 5);
            var fb = DefaultControls.CreateButton(f.Transform, "FrontButton", "F");
            UiFixture.At(fb, 100, 100, 50, 50);
            return (h, b, o, fb);
        });
        _ui.MoveTo(400, 300);
        _ui.Step(2);
        Assert.Equal(button.GameObject, Over);

        // Stays null for changes that take the button away, as nothing else hittable is expected
        // under the pointer; the covering cases replace it with the object that should win.
        GameObject? expected = null;
        _ui.Run(() =>
        {
            var rt = button.GetComponent<RectTransform>()!;
            var image = button.GetComponent<Image>()!;
            switch (change)
            {
                case "deactivated": button.GameObject.SetActive(false); break;
                case "graphic disabled": image.Enabled = false; break;
                case "raycast target off": image.RaycastTarget = false; break;
                // The button is 50 high, so at y 400 it spans 375 to 425 and leaves the pointer at
                // 300.
                case "moved away": rt.AnchoredPosition = new Vector2(0, 100); break;
                case "parent moved away": holder.AnchoredPosition += new Vector2(300, 0); break;
                // Shrinking alone would keep the centre under the pointer, so the button also
                // shifts by 40 and then spans only x 438 to 442.
                case "shrunk": rt.SizeDelta = new Vector2(4, 4); rt.AnchoredPosition = new Vector2(40, 0); break;
                case "parent resized":
                    // The button hangs from the holder's right edge: a narrower holder takes it off the pointer.
                    rt.Place(new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(160, 50));
                    // The holder's right edge goes from x 600 to 500, and the button anchored to
                    // it moves left by the same 100 though its own values stay put.
                    holder.SizeDelta = new Vector2(200, 300);
                    break;
                case "group blocks no rays": holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case "clipped by a new mask":
                    holder.GameObject.AddComponent<RectMask2D>();
                    // The holder becomes a strip spanning y 390 to 410. The next lines move it up
                    // by 100 and the button down by 100, so the button stays under the pointer and
                    // only the clipping can remove the hit.
                    holder.SizeDelta = new Vector2(400, 20);
                    holder.AnchoredPosition += new Vector2(0, 100);
                    rt.AnchoredPosition = new Vector2(0, -100);
                    break;
                case "mask switched on":
                    // Added switched off, so that the new geometry can be shown to keep the hit
                    // before the mask is turned on further down.
                    var mask = holder.GameObject.AddComponent<RectMask2D>();
                    mask.Enabled = false;
                    // The holder now spans x 420..520; the button at its centre still covers the pointer at 400.
                    holder.Pivot = new Vector2(0f, 0.5f);
                    // With the pivot on the left edge, position 400 plus 20 puts that edge at 420.
                    // The button's centre is then 470 and it spans x 390 to 550, which still holds
                    // 400, while the mask's area does not.
                    holder.SizeDelta = new Vector2(100, 300);
                    holder.AnchoredPosition += new Vector2(20, 0);
                    break;
                case "destroyed": EngineObject.Destroy(button.GameObject); break;
                case "covered by a new button":
                    var cover = DefaultControls.CreateButton(holder, "Cover", "C");
                    cover.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
                    expected = cover.GameObject;
                    break;
                case "covered after a sibling reorder":
                    // Both buttons now lie on the pointer, so sibling order alone decides which
                    // one is hit.
                    other.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
                    button.Transform.SetAsLastSibling();
                    break;
                case "covered by a canvas sorted in front": UiFixture.At(front, 400, 300, 50, 50); expected = front.GameObject; break;
                // The button remains visible and in place; with its canvas's raycaster off,
                // nothing on that canvas may be reported.
                case "raycaster switched off": _ui.Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            }
        });
        // This case and the reorder case need a frame in between: the first change must leave the
        // hit as it was, and a second change must then replace it.
        if (change == "mask switched on")
        {
            // A mask still off changes nothing; on, it clips the button's centre away.
            _ui.Step();
            Assert.Equal(button.GameObject, Over);
            _ui.Run(() => holder.GetComponent<RectMask2D>()!.Enabled = true);
        }
        if (change == "covered after a sibling reorder")
        {
            // The button is drawn last and so stays in front; the other one goes in front of it now.
            _ui.Step();
            Assert.Equal(button.GameObject, Over);
            _ui.Run(() => other.Transform.SetAsLastSibling());
            expected = other.GameObject;
        }
        // A destroy takes effect at the end of the frame it was asked in.
        if (change == "destroyed") _ui.Step();
        _ui.Step();
        Assert.Equal(expected, Over);
    }

    /// <summary>A camera canvas in front of a camera that moves, hung under an object that moves too (a car's HUD).</summary>
    (Camera cam, GameObject carrier, Button button, Vector2 centre) CameraCanvas() => _ui.Run(() =>
    {
        var cam = new GameObject("UICam").AddComponent<Camera>();
        var carrier = new GameObject("Car");
        var rt = DefaultControls.CreateRect("Hud", carrier.Transform);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The hit distance checked by the tests comes from this value, since the pointer's ray
        // runs straight ahead from the camera.
        canvas.PlaneDistance = 10f;
        var b = DefaultControls.CreateButton(rt, "HudButton", "H");
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 50));
        // The centre is taken from the camera's own pixel rectangle, which puts the pointer on the
        // button at the middle of the canvas whatever the view size.
        var pr = cam.PixelRect;
        return (cam, carrier, b, new Vector2(pr.x + pr.width / 2, pr.y + pr.height / 2));
    });

    [Fact]
    public void A_camera_canvas_keeps_its_hits_while_camera_and_carrier_move_and_reports_where_the_ray_meets_it_now()
    {
        var (cam, carrier, button, centre) = CameraCanvas();
        _ui.MoveTo(centre.X, centre.Y);
        _ui.Step();
        Assert.Equal(button.GameObject, Over);

        long walks = Walks;
        for (int i = 1; i <= 5; i++)
        {
            _ui.Run(() =>
            {
                // Camera and carrier go different ways in each round, so the canvas must follow
                // its camera and not the object it hangs under.
                cam.Transform.SetPositionAndRotation(new Vector3(i * 3f, 1f, -i), Rotation.Euler(0, i * 20f, 0));
                carrier.Transform.Position = new Vector3(-i * 7f, 0, i * 2f);
            });
            _ui.Step();
            Assert.Equal(button.GameObject, Over);
            var hit = _ui.Run(() => EventSystem.Current!.GetPointerData(0)!.PointerCurrentRaycast);
            // The pointer is at the centre of the view, so its ray is the camera's forward axis
            // and meets the canvas 10 units along it. A world position kept from an earlier frame
            // would miss this point.
            var expected = _ui.Run(() => cam.Transform.Position + cam.Transform.Forward * 10f);
            Assert.True(Vector3.Distance(expected, hit.WorldPosition) < 1e-3f, $"{hit.WorldPosition} vs {expected}");
            Assert.Equal(10f, hit.Distance, 3);
        }
        // Five rounds of movement cost no search: the hit object is kept while its world position
        // and distance are worked out anew.
        Assert.Equal(walks, Walks);

        // Half the viewport: the canvas is half as wide and its centre, the button, moves off the pointer.
        _ui.Run(() => cam.Rect = new Rect(0, 0, 0.5f, 1));
        _ui.Step();
        Assert.Null(Over);
    }

    [Fact]
    public void A_canvas_left_behind_by_its_camera_in_the_same_frame_is_hit_where_it_stands()
    {
        var (cam, _, button, centre) = CameraCanvas();
        _ui.MoveTo(centre.X, centre.Y);
        _ui.Step();
        Assert.Equal(button.GameObject, Over);

        // The canvas follows the camera only at the next refresh: until then the camera looks past it.
        var results = new List<RaycastResult>();
        _ui.Run(() =>
        {
            // A first raycast finds the button, so any kept result exists before the camera jumps.
            // Both raycasts stay in one Run with no Step between them, because a frame would let
            // the canvas catch up.
            UISystem.Of(_ui.World).Raycast(centre, results);
            Assert.Contains(results, r => r.GameObject == button.GameObject);
            cam.Transform.Position += new Vector3(50, 0, 0);
            // Uses the same list again, so the later check also needs this call to drop the first
            // call's entries.
            UISystem.Of(_ui.World).Raycast(centre, results);
        });
        Assert.DoesNotContain(results, r => r.GameObject == button.GameObject);
        _ui.Step();
        Assert.Equal(button.GameObject, Over);
    }

    [Fact]
    public void A_copied_canvas_hit_under_the_same_pointer_reports_its_own_objects()
    {
        var sub = _ui.Run(() =>
        {
            var rt = DefaultControls.CreateRect("Sub", _ui.Root);
            rt.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(400, 300), new Vector2(0.5f, 0.5f));
            var c = rt.GameObject.AddComponent<Canvas>();
            // Gives the nested canvas its own sorting order, so the copy made later can be placed
            // in front with 2 against 1.
            c.OverrideSorting = true;
            c.SortingOrder = 1;
            var b = DefaultControls.CreateButton(rt, "SubButton", "S");
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 50));
            return c;
        });
        _ui.MoveTo(400, 300);
        _ui.Step();
        Assert.Equal("SubButton", Over?.Name);

        var copy = _ui.Run(() =>
        {
            var c = EngineObject.Instantiate(sub.GameObject, _ui.Root).GetComponent<Canvas>()!;
            c.SortingOrder = 2;
            return c;
        });
        _ui.Step();
        // Source and copy lie at the same spot, so the hit is identified by its parent: it must be
        // the copy's canvas and not the source's.
        Assert.Equal(copy.Transform, _ui.Run(() => Over!.Transform.Parent));
    }

    /// <summary>A 4 x 2 m sign in the world at the origin with a button on its right half, and a camera 10 m in
    /// front of it at <paramref name="x"/>.</summary>
    (Camera cam, Button button, Vector2 centre) WorldSign(float x) => _ui.Run(() =>
    {
        var cam = new GameObject("SignCam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(x, 0, -10);
        var rt = DefaultControls.CreateRect("Sign", null);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        rt.SizeDelta = new Vector2(400, 200);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var b = DefaultControls.CreateButton(rt, "SignButton", "S");
        b.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 150), new Vector2(1, 0.5f));
        var pr = cam.PixelRect;
        return (cam, b, new Vector2(pr.x + pr.width / 2, pr.y + pr.height / 2));
    });

    [Fact]
    public void A_world_button_under_a_still_pointer_is_hit_once_the_camera_moves_onto_it_and_not_once_it_moves_off()
    {
        var (cam, button, centre) = WorldSign(8f);
        _ui.MoveTo(centre.X, centre.Y);
        _ui.Step();
        Assert.Null(Over);

        // Moves the camera and runs the frame in which the change has to be noticed; the pointer
        // is left alone.
        void CameraAt(float x) { _ui.Run(() => cam.Transform.Position = new Vector3(x, 0, -10)); _ui.Step(); }
        long walks = Walks;
        CameraAt(6f);
        Assert.Null(Over);
        Assert.Equal(walks, Walks); // the pointer's line passes by the sign: its tree is not walked

        CameraAt(1.25f);
        Assert.Equal(button.GameObject, Over);
        walks = Walks;
        _ui.Step(3);
        Assert.Equal(walks, Walks); // camera and sign stand still: the kept hit serves
        Assert.Equal(button.GameObject, Over);

        // x = -1.25 is on the sign but left of the button, so a line that meets the canvas must
        // still give no hit.
        CameraAt(-1.25f);
        Assert.Null(Over);
        CameraAt(1.25f);
        Assert.Equal(button.GameObject, Over);
        CameraAt(8f);
        Assert.Null(Over);

        // The sign carried to where the camera now looks brings the button under the pointer again.
        _ui.Run(() => cam.Transform.Position = new Vector3(30, 0, -10));
        _ui.Step();
        Assert.Null(Over);
        _ui.Run(() =>
        {
            var sign = button.Transform.Parent!;
            // A sign centred at 28.75 puts the button's centre, 1.25 to the right, at x = 30,
            // straight ahead of the camera.
            sign.Position = new Vector3(30 - 1.25f, 0, 0);
        });
        _ui.Step();
        Assert.Equal(button.GameObject, Over);
    }

    [Fact]
    public void A_world_button_moved_or_grown_under_a_still_pointer_beyond_the_signs_old_bounds_is_hit()
    {
        // Camera beyond the sign's right edge: nothing under the pointer.
        var (cam, button, centre) = WorldSign(3f);
        _ui.MoveTo(centre.X, centre.Y);
        _ui.Step();
        Assert.Null(Over);

        // The button sticks out of the sign's right edge by 1.5 m: now under the pointer.
        _ui.Run(() => button.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(150, 0), new Vector2(300, 150), new Vector2(1, 0.5f)));
        _ui.Step();
        Assert.Equal(button.GameObject, Over);
        // Back at 0.5 to 2 the button no longer reaches x = 3, so bounds that had only grown must
        // not leave a hit behind.
        _ui.Run(() => button.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 150), new Vector2(1, 0.5f)));
        _ui.Step();
        Assert.Null(Over);
    }
}
