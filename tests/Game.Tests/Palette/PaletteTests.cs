/*
 * Covers three ways of colouring a car apart from the paint driver's own frame loop: palette
 * buttons that store an index, a paint manager that stores a colour under the root's name, and a
 * set-up tool that fills the driver's lists. Each test makes its own host and world and disposes
 * them at its end. The prefs are the link between a choice and a later spawn, so they are written
 * before the car that should read them.
 */
using Game.Content.Palette;
using Game.Customization;
using Game.Customization.Paint;
using Game.Customization.Palette;
using Game.Tests.Vehicle;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Palette;

public class PaletteTests
{
    /// <summary>
    /// Looks the material up again on each call, so a check sees the current one even if the
    /// renderer was given another in between.
    /// </summary>
    static Material Mirrors(World w, int car) => w.Run(() =>
        DrivingArena.Copy(w, car)!.Transform.Find(PaletteParts.MirrorsName + "/MirrorL")!.GetComponent<Renderer>()!.SharedMaterial!);

    [Fact]
    public void Palette_buttons_store_an_index_per_car_model_tint_the_TS_loader_and_ignore_indices_off_the_palette()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        w.Run(() =>
        {
            PlayerPrefs.SetInt("CarID", 4);
            // Written before the spawn, because the loader reads its stored index when it starts.
            PlayerPrefs.SetInt(ColorPicker.Key(0), 8); // stored out of the loader's range
        });
        int car = DrivingArena.Spawn(w);
        host.Step(2);
        Assert.Equal(PaletteParts.Unset, Mirrors(w, car).Color); // 8 leaves the material as it was

        var picker = w.Run(() => new GameObject("Palette").AddComponent<ColorPicker>());
        picker.Colors = PaletteParts.Colors;
        // The index is saved under the model in CarID, hence CarColor4, and the car already in the
        // arena is tinted in the same call; no frame is stepped before the check.
        w.Run(() => picker.SetColor(2));
        Assert.Equal(2, w.Run(() => PlayerPrefs.GetInt("CarColor4", -1)));
        Assert.Equal(PaletteParts.Colors[2], Mirrors(w, car).Color);
        // One index below the palette, the first one refused above it and one far beyond; neither
        // the stored 2 nor the tint may change.
        foreach (var bad in new[] { -1, 8, 99 })
            w.Run(() => picker.SetColor(bad));
        Assert.Equal(2, w.Run(() => PlayerPrefs.GetInt("CarColor4", -1)));
        Assert.Equal(PaletteParts.Colors[2], Mirrors(w, car).Color);

        // A loader of the model whose choice is stored puts it on when it starts.
        w.Run(() => PlayerPrefs.SetInt(ColorPicker.Key(0), 5));
        int second = DrivingArena.Spawn(w, 10f);
        host.Step(2);
        Assert.Equal(PaletteParts.Colors[5], Mirrors(w, second).Color);
    }

    [Fact]
    public void Root_name_slots_paint_grey_at_first_then_store_the_colour_and_its_text()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (slot, renderer, manager) = w.Run(() =>
        {
            var root = new GameObject("Car_A");
            // Kept inactive while it is put together, so the manager does not start before its
            // slot has a renderer and a material index.
            root.SetActive(false);
            var m = root.AddComponent<KX_VehicleUpgrade_PaintManager>();
            // Called directly to create the one slot that Single() picks up below.
            m.Reset();
            var r = root.AddComponent<MeshRenderer>();
            r.SharedMaterials = [new Material(Shaders.Lit), new Material(Shaders.Lit)];
            var s = m.paints.Single();
            (s.bodyRenderer, s.index) = (r, 1);
            root.SetActive(true);
            return (s, r, m);
        });
        Assert.Equal(KX_VehicleUpgrade_PaintManager.SlotName, slot.Name);
        Assert.Equal(new Color(0.35f, 0.35f, 0.35f, 0.7f), renderer.SharedMaterials[1].Color);
        w.Run(() => manager.Paint(new Color(1f, 0f, 0f, 1f)));
        // The material gets a toned-down colour, 0.75 for both red and alpha, while the prefs keep
        // the full colour that was passed in.
        Assert.Equal(new Color(0.75f, 0f, 0f, 0.75f), renderer.SharedMaterials[1].Color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), w.Run(() => colorUygula.GetPackedColor("Car_ASelectedColor", Color.white)));
        // A second key joins the root's name, SelectedColor and the colour's text with three
        // decimals, and holds 1 as a mark.
        Assert.Equal(1, w.Run(() => PlayerPrefs.GetInt("Car_ASelectedColorRGBA(1.000, 0.000, 0.000, 1.000)", 0)));
    }

    [Fact]
    public void The_set_up_tool_fills_the_drivers_slots_in_path_then_slot_order_and_warns_without_its_material()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var paint = new Material(Shaders.Lit) { Name = "Paint" };
            var other = new Material(Shaders.Lit) { Name = "Other" };
            var root = new GameObject("Car");
            var driver = root.AddComponent<colorUygula>();
            MeshRenderer Part(string name, Transform parent, params Material[] mats)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(parent, false);
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterials = mats;
                return r;
            }
            // Paint sits in slots 0 and 2, so this renderer must be listed twice, once for each
            // matching slot.
            var b = Part("B", root.Transform, paint, other, paint);
            var a = Part("A", root.Transform, other);
            // A different material object whose name carries the instance suffix, so only matching
            // by name can find it. Its object is switched off below, so the scan must also reach
            // inactive parts.
            var hidden = Part("C", root.Transform, new Material(paint) { Name = "Paint (Instance)" });
            hidden.GameObject.SetActive(false);
            var binder = root.AddComponent<ColorUygulaAutoBinder>();
            binder.ScanAndFill(); // no material: a warning, nothing filled
            Assert.Empty(driver.colorMaterial);
            (binder.arananMaterial, binder.matchByName) = (paint, true);
            binder.ScanAndFill();
            // The two lists run in parallel: entry i of materialIndices is the slot on entry i of
            // colorMaterial. Part A has no paint and is left out.
            Assert.Equal([b, b, hidden], driver.colorMaterial);
            Assert.Equal([0, 2, 0], driver.materialIndices);
            Assert.Equal("Car/B", ColorUygulaAutoBinder.GetHierarchyPath(b.Transform));
        });
    }
}
