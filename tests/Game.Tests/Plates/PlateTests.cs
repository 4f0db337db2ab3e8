/*
 * These tests check that plate, sign and window texts and the glass tint reach the phone's own
 * car, survive a restart and stay off other players' cars. The first test works the garage panels'
 * input fields and sliders, reads the result from the labels and materials of the spawned car,
 * then opens a second world on the same stored preferences. The second puts two phones with
 * different stored plates in one room and compares both copies of each car. The helpers find
 * things by panel name or by tag, so the parts under test must carry those names and tags.
 */
using System.Numerics;
using Game.Content.Plates;
using Game.Customization;
using Game.Customization.Plates;
using Game.Tests.Vehicle;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Plates;

public class PlateTests
{
    /// <summary>The arena with the garage's plate and glass panels on a canvas.</summary>
    static void Install(World w) => DrivingArena.Install(w, () =>
    {
        var canvas = DefaultControls.CreateCanvas("Garage");
        PlateParts.PlatePanel(canvas.Transform, UiTheme.Default);
        PlateParts.GlassPanel(canvas.Transform, UiTheme.Default);
    });

    /// <summary>
    /// The panel is found by its object name. Each panel object carries two of the components used
    /// here: Plaka and TabelaYonetici on the plate panel, camyazı and CamColor on the glass panel.
    /// </summary>
    static T Panel<T>(World w, string panel) where T : Component =>
        w.Run(() => GameObject.Find(panel)!.GetComponent<T>()!);

    /// <summary>
    /// Single throws when no label or more than one has the tag, so a doubled or missing label
    /// fails here and not as a wrong text.
    /// </summary>
    static string Text(World w, int car, string tag) => w.Run(() =>
        DrivingArena.Copy(w, car)!.GetComponentsInChildren<Label>().Single(l => l.GameObject.CompareTag(tag)).Text);

    /// <summary>
    /// Unlike the plate labels, the sign's text is found through its parent, which is the object
    /// that carries the tag.
    /// </summary>
    static string Sign(World w, int car) => w.Run(() => DrivingArena.Copy(w, car)!.GetComponentsInChildren<WorldText>().Single(t => t.Transform.Parent!.GameObject.CompareTag(LooksTags.Tabela)).Text);

    /// <summary>
    /// Takes the first renderer with the tag and the material in the given slot. The glass is not
    /// in the same slot everywhere: slot 1 under the Cam tag, slot 0 under YanCam and SaCam.
    /// </summary>
    static Color Tint(World w, int car, string tag, int slot) => w.Run(() =>
    {
        var r = DrivingArena.Copy(w, car)!.GetComponentsInChildren<Renderer>().First(x => x.GameObject.CompareTag(tag));
        return r.SharedMaterials[slot].GetColor(ShaderNames.BaseColor);
    });

    [Fact]
    public void Plates_window_texts_sign_and_tint_are_written_on_the_own_car_cut_to_their_fields_and_kept_across_a_restart()
    {
        using var host = new TestHost();
        // The world's name together with filePrefs ties it to stored preferences; the restart
        // below has to use the same name to find them again.
        var w = host.CreateWorld("phone", filePrefs: true);
        Install(w);
        int car = DrivingArena.Spawn(w);
        host.Step(3);
        // First start: empty plates and sign, white glass at the fixed alpha.
        Assert.Equal(("", "", ""), (Text(w, car, LooksTags.PlakaOn), Text(w, car, LooksTags.PlakaArka), Sign(w, car)));
        Assert.Equal(new Color(1f, 1f, 1f, 0.3839798f), Tint(w, car, LooksTags.YanCam, 0));

        w.Run(() =>
        {
            var plate = Panel<Plaka>(w, PlateParts.PlatePanelName);
            // The twelfth character is the E of EXTRA, spaces counted, hence "34 TR 2027 E" below.
            plate.inputField!.Text = "34 TR 2027 EXTRA LONG";
            plate.Save();
            var sign = Panel<TabelaYonetici>(w, PlateParts.PlatePanelName);
            sign.inputField!.Text = "Kadıköy – Üsküdar";
            sign.Kaydet();
            // Moved after Kaydet and with no save call of its own, so the slider itself has to
            // store the value. The sign's colour is not looked at until after the restart.
            sign.greenSlider!.Value = 0.5f;
            var texts = Panel<camyazı>(w, PlateParts.GlassPanelName);
            (texts.inputField!.Text, texts.inputField1!.Text) = ("ŞOFÖR", "<b>bold</b>");
            texts.Save();
            var tint = Panel<CamColor>(w, PlateParts.GlassPanelName);
            // Only red is moved; green and blue must still be stored as 1, or the restarted car
            // would not get its white channels back.
            tint.redSlider!.Value = 0.2f;
            PlayerPrefs.Save(); // as on quit
        });
        // The plate field holds twelve letters: what is shown and stored is cut to them; the same text front and rear.
        Assert.Equal(("34 TR 2027 E", "34 TR 2027 E"), (Text(w, car, LooksTags.PlakaOn), Text(w, car, LooksTags.PlakaArka)));
        // Compares the first fifteen characters, which include Turkish letters and a long dash. A
        // sign shorter than fifteen would throw here.
        Assert.Equal("Kadıköy – Üsküd", Sign(w, car)[..15]);
        // The tags typed by the player must come back as plain characters in the label's text.
        Assert.Equal(("ŞOFÖR", "<b>bold</b>"), (Text(w, car, LooksTags.CamOn), Text(w, car, LooksTags.CamAr)));
        // All three channels stored at once; the alpha never moves; the car's own copies, not the shared glass.
        Assert.Equal(new Color(0.2f, 1f, 1f, 0.3839798f), Tint(w, car, LooksTags.YanCam, 0));
        Assert.Equal(new Color(0.2f, 1f, 1f, 0.3839798f), Tint(w, car, LooksTags.Cam, 1));
        Assert.Equal(new Color(0.2f, 1f, 1f, 0.3839798f), Tint(w, car, LooksTags.SaCam, 0));
        Assert.Equal((0.2f, 1f, 1f), w.Run(() => (PlayerPrefs.GetFloat(CamColor.RedKey), PlayerPrefs.GetFloat(CamColor.GreenKey), PlayerPrefs.GetFloat(CamColor.BlueKey))));
        // The template's glass, which every later car starts from, is untouched.
        Assert.Equal(new Color(0.22f, 0.29f, 0.35f, 0.6f), w.Run(() => ((GameObject)Resources.Load(Game.Content.Cars.CarCatalogue.First.Name)!)
            .Transform.Find(Game.Content.Cars.CarBody.GlassName)!.GetComponent<Renderer>()!.SharedMaterial!.Color));

        // The phone starts again on its folder: a new car shows everything without the panels.
        var again = host.CreateWorld("phone", filePrefs: true);
        // Calls the arena's own install and not the one above, so no input field exists that could
        // supply the texts; they can come only from the preferences.
        DrivingArena.Install(again);
        int second = DrivingArena.Spawn(again);
        host.Step(3);
        Assert.Equal(("34 TR 2027 E", "34 TR 2027 E"), (Text(again, second, LooksTags.PlakaOn), Text(again, second, LooksTags.PlakaArka)));
        Assert.Equal(("ŞOFÖR", "<b>bold</b>"), (Text(again, second, LooksTags.CamOn), Text(again, second, LooksTags.CamAr)));
        Assert.StartsWith("Kadıköy", Sign(again, second));
        Assert.Equal(new Color(0.2f, 1f, 1f, 0.3839798f), Tint(again, second, LooksTags.YanCam, 0));
        Assert.Equal(0.5f, again.Run(() => PlayerPrefs.GetFloat(TabelaYonetici.GreenKey)));
        // Green 0.5 with the other channels at 1 is the slider's value from the first run, now
        // applied to a car that was spawned later.
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), again.Run(() => DrivingArena.Copy(again, second)!.GetComponentsInChildren<WorldText>()
            .Single(t => t.Transform.Parent!.GameObject.CompareTag(LooksTags.Tabela)).Color));
    }

    [Fact]
    public void In_a_room_only_the_own_car_gets_this_phones_plate()
    {
        using var p = new RoomHarness(w =>
        {
            DrivingArena.Install(w);
            // Runs for each world as it is set up, before any car exists, so every phone starts
            // with its own plate already stored.
            w.Run(() => { PlayerPrefs.SetString(Plaka.Key, w.Name == "a" ? "AAA 1" : "BBB 2"); });
        });
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "plates");
        int bCar = DrivingArena.Spawn(b, 10f);
        p.Until(() => DrivingArena.Copy(a, bCar) != null, "a has b's car");
        // The next checks include two for an empty plate. The extra frames give a wrongly written
        // one time to appear before they run.
        p.Step(5);
        Assert.Equal("AAA 1", Text(a, car, LooksTags.PlakaOn));
        Assert.Equal("BBB 2", Text(b, bCar, LooksTags.PlakaOn));
        // Each phone leaves the other's car with its blank plate.
        Assert.Equal("", Text(b, car, LooksTags.PlakaOn));
        // The rear plate is read here and the front one above, so between them both labels are
        // seen blank on a foreign car.
        Assert.Equal("", Text(a, bCar, LooksTags.PlakaArka));
    }
}
