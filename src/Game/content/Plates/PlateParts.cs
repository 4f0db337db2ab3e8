/*
 * Dresses a car with its plates, window strips, roof sign and sunroof, and builds the two garage
 * panels where their texts and colours are entered. AddToCar measures the car from the boxes of
 * its shape, hangs the new objects under one holder and tags the ones that carry text or tint. It
 * then adds the look components and hands them the car root. PlatePanel and GlassPanel use the
 * same component types with input fields and sliders in place of a car. The car parts draw with
 * one set of materials per world, made on first use by Of.
 */
using System.Numerics;
using Game.Customization;
using Game.Customization.Plates;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Plates;

/// <summary>
/// Plates, window strips, the roof sign and the glass every car carries, with the components that put the stored
/// texts and tint on the own car when it starts; and the garage's plate and glass panels.
/// </summary>
public static class PlateParts
{
    public const string LooksName = "PlateLooks";
    public const string PlatePanelName = "PanelPlates", GlassPanelName = "PanelGlass";
    /// <summary>
    /// Canvas units per world unit. A 0.52 by 0.12 plate gets a canvas of 104 by 24, which a scale
    /// of 1/200 brings back to plate size, so font sizes can be given in ordinary canvas units.
    /// </summary>
    const float Pixels = 200f;

    /// <summary>
    /// Handed out by reference to each car of a world, so a change made to one of these objects
    /// itself shows on all the cars still drawing with it.
    /// </summary>
    sealed class Mats { public required Material Board, Sign, Frame, Shade, Roof; }
    static readonly PerWorld<Mats?> Shared = new(() => null);

    /// <summary>
    /// Returns the world's material set, building it on the first call and again once the stored
    /// one has died.
    /// </summary>
    static Mats Of(World world)
    {
        var m = Shared.Get(world);
        // Board stands for the whole set here: the five are made together and replaced together,
        // so its life is the only one tested.
        if (m != null && m.Board.IsAlive) return m;
        using (world.Enter())
        {
            var shade = new Material(Shaders.Glass) { Name = "CarVisor", Color = new Color(0.1f, 0.12f, 0.16f, 0.75f) };
            var roof = new Material(Shaders.Glass) { Name = "CarSunroof", Color = new Color(0.2f, 0.26f, 0.32f, 0.6f) };
            m = new Mats
            {
                Board = Shapes.Lit("CarPlate", new Color(0.95f, 0.95f, 0.92f), 0.4f),
                Sign = Shapes.Lit("CarSign", new Color(0.08f, 0.08f, 0.1f), 0.4f),
                Frame = Shapes.Lit("CarSunroofFrame", new Color(0.07f, 0.07f, 0.08f), 0.4f),
                Shade = shade,
                Roof = roof,
            };
        }
        Shared.Set(world, m);
        return m;
    }

    /// <summary>
    /// Needs at least one painted piece and one glass pane, because the extremes below are taken
    /// without a check for an empty list. Positions are in the car's own space, with +Z towards the
    /// front.
    /// </summary>
    public static void AddToCar(GameObject root, Cars.CarShape shape)
    {
        var mats = Of(root.World);
        var body = shape.Paint.SelectMany(p => p.Pieces).Concat(shape.Trim).ToArray();
        // The ends come from box faces, centre plus or minus half the size: a piece centred at Z
        // 1.5 and 1 long puts the front at 2.0. Trim is counted with the paint, so a bumper that
        // is only trim still pushes the plate out.
        float front = body.Max(p => p.Center.Z + p.Size.Z / 2f), rear = body.Min(p => p.Center.Z - p.Size.Z / 2f);
        float bottom = body.Min(p => p.Center.Y - p.Size.Y / 2f);
        // The roof is the painted piece with the highest top face. Trim is left out, so a part
        // standing above the paint does not lift the sign and sunroof.
        var roofPiece = shape.Paint.SelectMany(p => p.Pieces).MaxBy(p => p.Center.Y + p.Size.Y / 2f);
        float top = roofPiece.Center.Y + roofPiece.Size.Y / 2f;
        // The windscreen is the pane reaching furthest forward and the back window the one
        // reaching furthest back; with a single pane both are the same one.
        var screen = shape.Glass.MaxBy(g => g.Center.Z + g.Size.Z / 2f);
        var back = shape.Glass.MinBy(g => g.Center.Z - g.Size.Z / 2f);
        var looks = new GameObject(LooksName) { Layer = root.Layer };
        looks.Transform.SetParent(root.Transform, false);

        // Plates on the bumpers' faces, read from in front and from behind.
        Board(looks.Transform, "FrontPlate", new Vector3(0f, bottom + 0.2f, front + 0.012f), new Vector2(0.52f, 0.12f), mats.Board, LooksTags.PlakaOn, faceForward: true, Color.black);
        // The 0.012 offset clears the body: the board is 0.015 thick, so its inner face stays
        // 0.0045 away from the bumper instead of sharing its surface.
        Board(looks.Transform, "RearPlate", new Vector3(0f, bottom + 0.2f, rear - 0.012f), new Vector2(0.52f, 0.12f), mats.Board, LooksTags.PlakaArka, faceForward: false, Color.black);

        // A tinted visor across the top of the windscreen carries the front text; the rear strip sits on the back window.
        var visor = Board(looks.Transform, "FrontStrip", new Vector3(0f, screen.Center.Y + screen.Size.Y / 2f - 0.08f, screen.Center.Z + screen.Size.Z / 2f + 0.015f),
            new Vector2(screen.Size.X * 0.85f, 0.13f), mats.Shade, LooksTags.CamOn, faceForward: true, Color.white);
        // Board returns null only when given no material, and the visor has one. This tag goes on
        // the tinted board, while its label carries the front text's tag.
        visor!.Tag = LooksTags.SaCam;
        // No material means no board: the rear strip is bare text just outside the back window.
        Board(looks.Transform, "RearStrip", new Vector3(0f, back.Center.Y + back.Size.Y / 2f - 0.08f, back.Center.Z - back.Size.Z / 2f - 0.015f),
            new Vector2(back.Size.X * 0.85f, 0.13f), null, LooksTags.CamAr, faceForward: false, Color.white);

        // The roof sign: a dark board over the roof's rear edge with its text towards the car behind.
        var sign = new GameObject("Tabela") { Layer = root.Layer, Tag = LooksTags.Tabela };
        sign.Transform.SetParent(looks.Transform, false);
        // The board is 0.26 high, so raising its centre by 0.15 leaves a gap of 0.02 above the
        // roof. Going back 0.3 of the roof piece's length stops a fifth of that length short of
        // its rear edge.
        sign.Transform.LocalPosition = new Vector3(0f, top + 0.15f, roofPiece.Center.Z - roofPiece.Size.Z * 0.3f);
        Shapes.Box(sign.Transform, "Board", Vector3.Zero, new Vector3(0.8f, 0.26f, 0.06f), mats.Sign);
        var text = new GameObject("SignText") { Layer = root.Layer };
        text.Transform.SetParent(sign.Transform, false);
        // Half the board's thickness is 0.03, so the letters float 0.005 behind its rear face and
        // are not buried in it.
        text.Transform.LocalPosition = new Vector3(0f, 0f, -0.035f);
        var world = text.AddComponent<WorldText>();
        (world.FontSize, world.RichText, world.WrapWidth) = (0.16f, false, 0f);
        text.AddComponent<ReadableSideOnly>().text = world;

        // A sunroof: its frame is the first material, its pane the second.
        var b = new MeshBuilder();
        // The pane takes 45% of the roof piece's width and 30% of its length, so it follows the
        // size of the car. The frame adds 0.08 to both, a rim of 0.04 on each side.
        var size = new Vector3(roofPiece.Size.X * 0.45f, 0.02f, roofPiece.Size.Z * 0.3f);
        b.SubMesh(0).Append(Primitives.RoundedBox(size + new Vector3(0.08f, 0f, 0.08f), 0.01f, 1), Matrix4x4.Identity);
        // The pane spans 0.007 to 0.017 in height and the frame ends at 0.01, so the glass stands
        // above the frame and is not hidden inside it.
        b.SubMesh(1).Append(Primitives.RoundedBox(size with { Y = 0.01f }, 0.005f, 1), Matrix4x4.CreateTranslation(0f, 0.012f, 0f));
        var roof = new GameObject("Sunroof") { Layer = root.Layer, Tag = LooksTags.Cam };
        roof.Transform.SetParent(looks.Transform, false);
        // With a frame 0.02 thick, lifting the centre by 0.012 keeps its underside 0.002 off the
        // roof.
        roof.Transform.LocalPosition = new Vector3(0f, top + 0.012f, roofPiece.Center.Z + roofPiece.Size.Z * 0.1f);
        roof.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("CarSunroof");
        roof.AddComponent<MeshRenderer>().SharedMaterials = [mats.Frame, mats.Roof];

        // The side and rear glass is the body's window mesh.
        var glass = root.Transform.Find(Cars.CarBody.GlassName);
        // A car without that child just goes without the tag.
        if (glass != null) glass.GameObject.Tag = LooksTags.YanCam;

        // Added last, when the tagged labels, visor, sign and sunroof are already in place under
        // the car. Setting the car is what sets these apart from the panels' copies, which get
        // input controls and no car.
        looks.AddComponent<Plaka>().car = root;
        looks.AddComponent<camyazı>().car = root;
        looks.AddComponent<TabelaYonetici>().car = root;
        looks.AddComponent<CamColor>().car = root;
    }

    /// <summary>
    /// A board (or none) with a world-space label tagged <paramref name="tag"/> before it, its text read along its
    /// forward; the board itself is returned (null without one).
    /// </summary>
    static GameObject? Board(Transform parent, string name, Vector3 at, Vector2 size, Material? mat, string tag, bool faceForward, Color textColour)
    {
        // The board is a scaled cube; the label hangs from an unscaled holder so its letters keep their shape.
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        // The label sits 0.01 out from the holder's centre and half the board is 0.0075, so the
        // text clears the board by 0.0025.
        var board = mat != null ? Shapes.Box(go.Transform, "Board", Vector3.Zero, new Vector3(size.X, size.Y, 0.015f), mat) : null;
        var rt = DefaultControls.CreateRect(name + "Canvas", go.Transform);
        rt.GameObject.Layer = go.Layer;
        rt.SizeDelta = new Vector2(size.X, size.Y) * Pixels;
        rt.LocalScale = new Vector3(1f / Pixels);
        // Readable along its forward: a front plate is read by someone looking back at the car.
        rt.LocalPosition = new Vector3(0f, 0f, faceForward ? 0.01f : -0.01f);
        rt.LocalRotation = faceForward ? Rotation.Euler(0f, 180f, 0f) : Quaternion.Identity;
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        rt.GameObject.AddComponent<ReadableSideOnly>().text = canvas;
        // The letters take 70% of the board's height: a 0.12 plate gives 0.12 * 200 * 0.7 = 16.8
        // canvas units.
        var label = DefaultControls.CreateLabel(rt, "Text", "", size.Y * Pixels * 0.7f, textColour, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        // Players type this text, so it is shown as written and not read as markup.
        label.RichText = false;
        // The tag belongs on the object holding the text, not on the holder or the board.
        label.GameObject.Tag = tag;
        return board;
    }

    /// <summary>The garage's plate panel: the plate text, and the roof sign's text and colour.</summary>
    public static GameObject PlatePanel(Transform menu, UiTheme theme)
    {
        var panel = Panel(menu, PlatePanelName, "Plaka ve tabela");
        var plate = DefaultControls.CreateInputField(panel.Transform, "PlateInput", "34 ABC 123", theme);
        plate.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -34), new Vector2(290, 40), new Vector2(0, 1));
        // The limit comes from the component that stores the text, so the field and the stored
        // plate keep to one length.
        plate.CharacterLimit = Plaka.MaxChars;
        var savePlate = Button(panel.Transform, "SavePlate", "Kaydet", new Vector2(312, -34), theme);
        var sign = DefaultControls.CreateInputField(panel.Transform, "SignInput", "Tabela yazısı", theme);
        sign.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -82), new Vector2(290, 40), new Vector2(0, 1));
        sign.CharacterLimit = TabelaYonetici.MaxChars;
        var saveSign = Button(panel.Transform, "SaveSign", "Kaydet", new Vector2(312, -82), theme);
        var (r, g, bl) = Rgb(panel.Transform, -130f, 1f);

        bool was = panel.ActiveSelf;
        // Components wake as they are added to an active object. With the panel off, their fields
        // and listeners are set first, and they wake with everything in place.
        panel.SetActive(false);
        var plaka = panel.AddComponent<Plaka>();
        plaka.inputField = plate;
        savePlate.OnClick.AddPersistentListener(plaka.Save);
        // The sign's component is given its save button as a field, whereas the plate's button is
        // wired to Save above.
        var tabela = panel.AddComponent<TabelaYonetici>();
        (tabela.inputField, tabela.saveButton, tabela.redSlider, tabela.greenSlider, tabela.blueSlider) = (sign, saveSign, r, g, bl);
        // Puts back the state found before, so a panel that was hidden is not opened by being
        // built.
        panel.SetActive(was);
        return panel;
    }

    /// <summary>The garage's glass panel: the two window texts and the tint.</summary>
    public static GameObject GlassPanel(Transform menu, UiTheme theme)
    {
        var panel = Panel(menu, GlassPanelName, "Cam yazısı ve renk");
        var front = DefaultControls.CreateInputField(panel.Transform, "FrontText", "Ön cam", theme);
        front.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -34), new Vector2(290, 40), new Vector2(0, 1));
        front.CharacterLimit = camyazı.MaxChars;
        var rearText = DefaultControls.CreateInputField(panel.Transform, "RearText", "Arka cam", theme);
        rearText.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -82), new Vector2(290, 40), new Vector2(0, 1));
        rearText.CharacterLimit = camyazı.MaxChars;
        // At -58 the button sits midway between the fields at -34 and -82, since one press saves
        // both texts.
        var save = Button(panel.Transform, "SaveWindowTexts", "Kaydet", new Vector2(312, -58), theme);
        var (r, g, bl) = Rgb(panel.Transform, -130f, 1f);

        bool was = panel.ActiveSelf;
        // Switched off for the same reason as in PlatePanel: both components must have their
        // fields before they wake.
        panel.SetActive(false);
        var texts = panel.AddComponent<camyazı>();
        (texts.inputField, texts.inputField1) = (front, rearText);
        save.OnClick.AddPersistentListener(texts.Save);
        var tint = panel.AddComponent<CamColor>();
        (tint.redSlider, tint.greenSlider, tint.blueSlider) = (r, g, bl);
        panel.SetActive(was);
        return panel;
    }

    /// <summary>In the lower right corner, clear of the turntable's buttons and the skin panel above.</summary>
    static GameObject Panel(Transform menu, string name, string title)
    {
        var panel = DefaultControls.CreatePanel(menu, name, new Color(0f, 0f, 0f, 0.55f));
        panel.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(420, 236), new Vector2(1, 0));
        DefaultControls.CreateLabel(panel.Transform, "Title", title, 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 24), new Vector2(0.5f, 1));
        return panel.GameObject;
    }

    static Button Button(Transform parent, string name, string text, Vector2 at, UiTheme theme)
    {
        var b = DefaultControls.CreateButton(parent, name, text, theme);
        b.RectTransform.Place(new Vector2(0, 1), at, new Vector2(96, 40), new Vector2(0, 1));
        return b;
    }

    /// <summary>
    /// Three labelled sliders from 0 to 1, one row each, starting at y and going down by 36. From
    /// -130 the rows begin at -130, -166 and -202, and the last ends at -230, just inside the 236
    /// high panel.
    /// </summary>
    static (Slider, Slider, Slider) Rgb(Transform parent, float y, float start)
    {
        var sliders = new Slider[3];
        string[] names = ["Red", "Green", "Blue"], labels = ["Kırmızı", "Yeşil", "Mavi"];
        for (int i = 0; i < 3; i++)
        {
            DefaultControls.CreateLabel(parent, names[i] + "Label", labels[i], 16, null, TextAnchor.MiddleLeft)
                .RectTransform.Place(new Vector2(0, 1), new Vector2(12, y - i * 36), new Vector2(90, 28), new Vector2(0, 1));
            sliders[i] = DefaultControls.CreateSlider(parent, names[i], 0f, 1f, start);
            sliders[i].RectTransform.Place(new Vector2(0, 1), new Vector2(110, y - i * 36), new Vector2(290, 28), new Vector2(0, 1));
        }
        // The order is red, green, blue. All three have the same type, so the compiler would not
        // catch a swap.
        return (sliders[0], sliders[1], sliders[2]);
    }
}
