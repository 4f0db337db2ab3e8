/*
 * Builds the passenger missions' canvas and hands its parts to whichever router runs the missions.
 * FourCities.Build calls Build first, then the Wire overload for its router, and
 * LoadMissionContent later adds its own controls through Canvas and Marker. One array of city
 * pictures ties it together: Wire gives the sprites to the router, and CityButtonLabel looks up
 * the sprite a button shows in that same array to find the city's name. The array order, the order
 * of FourCities.Places and the numeric city ids must therefore stay the same.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Online = VorsanGames.OnlineMissions;
using Single = VorsanGames.Missions;

namespace Game.Content.Cities;

/// <summary>
/// The passenger missions' overlay: the destination choice (three city pictures), the completion panel and the
/// target marker that points at the chosen city's dropoff.
/// </summary>
public sealed class MissionHud
{
    public const string CanvasName = "Mission Canvas";
    public const string SelectPanelName = "DestinationSelectPanel";
    public const string CompletePanelName = "MissionCompletePanel";
    public const string OkButtonName = "MissionCompleteOk";
    public const string MarkerName = "TargetMarker";
    public static readonly string[] OptionNames = ["OptionA", "OptionB", "OptionC"];

    public GameObject SelectPanel { get; }
    public Button[] Options { get; }
    public GameObject CompletePanel { get; }
    public Button Ok { get; }
    public TargetUI Marker { get; }
    /// <summary>
    /// Build makes the marker a direct child of the canvas, and this property relies on that.
    /// Moving the marker under another object would send the load panel and the buttons of
    /// LoadMissionContent there too.
    /// </summary>
    public Transform Canvas => Marker.Transform.Parent!;
    /// <summary>Each city's picture for the destination buttons, in mission order.</summary>
    public Sprite[] CityPictures { get; }

    /// <summary>
    /// Wire reads Options[0] to Options[2], so the array must hold at least three buttons.
    /// </summary>
    MissionHud(GameObject select, Button[] options, GameObject complete, Button ok, TargetUI marker, Sprite[] pictures) =>
        (SelectPanel, Options, CompletePanel, Ok, Marker, CityPictures) = (select, options, complete, ok, marker, pictures);

    public static MissionHud Build(bool online)
    {
        var canvas = DefaultControls.CreateCanvas(CanvasName, 12, new Vector2(1280, 720));
        var ui = canvas.Transform;
        var theme = UiTheme.Default;
        // Index i here is the city with Id i, which is what lets Wire and CityButtonLabel cast an
        // index straight to a city id.
        var pictures = FourCities.Places.Select(CityPicture).ToArray();

        // The choice is drawn over the completion panel: a player may reach the next pickup before pressing OK.
        var complete = DefaultControls.CreatePanel(ui, CompletePanelName, theme.Panel);
        complete.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(460, 200));
        var done = DefaultControls.CreateLabel(complete.Transform, "Title", "Passengers delivered!", 28, theme.LightText, TextAnchor.MiddleCenter);
        done.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 50));
        var ok = DefaultControls.CreateButton(complete.Transform, OkButtonName, "OK");
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(160, 50));

        var select = DefaultControls.CreatePanel(ui, SelectPanelName, theme.Panel);
        select.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(720, 300));
        var title = DefaultControls.CreateLabel(select.Transform, "Title", "Passengers are waiting. Where to?", 26, theme.LightText, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(680, 40));
        var options = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var b = DefaultControls.CreateButton(select.Transform, OptionNames[i], "");
            // Centres fall at -230, 0 and 230. Buttons 210 wide leave gaps of 20, and the outer
            // edges at 335 stay inside the panel's half width of 360.
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-230 + i * 230, -30), new Vector2(210, 170));
            var picture = DefaultControls.CreateImage(b.Transform, "Picture", Color.white);
            picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(196, 110));
            // The picture covers much of the button, so it is kept out of pointer hits and leaves
            // them to the button itself.
            picture.RaycastTarget = false;
            var art = b.GameObject.AddComponent<VGO_CityButtonImage>();
            art.backgroundImage = picture;
            art.button = b;
            var label = b.Transform.Find("Text")!.GetComponent<Label>()!;
            label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(196, 40));
            label.FontSize = 24;
            // This must come after art.backgroundImage is set: CityButtonLabel reads that field
            // once, in its Awake, and a null read there would leave the button without a city
            // name.
            var names = b.GameObject.AddComponent<CityButtonLabel>();
            (names.label, names.pictures) = (label, pictures);
            options[i] = b;
        }

        var marker = TargetMarker(ui, online);
        return new MissionHud(select.GameObject, options, complete.GameObject, ok, marker, pictures);
    }

    /// <summary>The icon and distance of the target marker, its anchor on the canvas's pivot (the centre).</summary>
    static TargetUI TargetMarker(Transform ui, bool online)
    {
        var holder = DefaultControls.CreateRect(MarkerName, ui);
        holder.Stretch();
        var icon = DefaultControls.CreateImage(holder, "Icon", new Color(0.2f, 1f, 0.4f, 0.95f), UiSprites.Rounded(ui.World));
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        icon.RaycastTarget = false;
        var arrow = DefaultControls.CreateLabel(icon.Transform, "Mark", "▼", 22, new Color(0.05f, 0.2f, 0.08f), TextAnchor.MiddleCenter);
        arrow.RectTransform.Stretch();
        var distance = DefaultControls.CreateLabel(holder, "Distance", "", 22, Color.white, TextAnchor.MiddleCenter);
        distance.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -125), new Vector2(260, 34));
        var target = holder.GameObject.AddComponent<TargetUI>();
        target.iconUI = icon.RectTransform;
        target.distanceText = distance;
        // The two modes need different binders because each has its own router type; both drive
        // the same TargetUI.
        if (online) holder.GameObject.AddComponent<Online.VGO_TargetUIBinder_Net>().targetUI = target;
        else holder.GameObject.AddComponent<VG_TargetUIBinder>().targetUI = target;
        // Only the icon and the distance are hidden. The holder stays active, so the TargetUI and
        // the binder on it can keep running and show them later.
        icon.GameObject.SetActive(false);
        distance.GameObject.SetActive(false);
        return target;
    }

    /// <summary>
    /// Each call appends to the router's citySprites, so wiring the same router twice would list
    /// every city twice.
    /// </summary>
    public void Wire(Online.VGO_MissionRouter_Net r)
    {
        (r.destinationSelectPanel, r.optionButtonA, r.optionButtonB, r.optionButtonC) = (SelectPanel, Options[0], Options[1], Options[2]);
        (r.missionCompletePanel, r.missionCompleteOkButton) = (CompletePanel, Ok);
        for (int i = 0; i < CityPictures.Length; i++)
            r.citySprites.Add(new Online.VGO_MissionRouter_Net.CitySprites { city = (Online.VGCityId)i, normal = CityPictures[i] });
    }

    /// <summary>
    /// Same steps as the online overload. The routers have separate CitySprites types and city
    /// enums, so a change to one overload usually has to be made in the other.
    /// </summary>
    public void Wire(Single.VG_MissionRouter r)
    {
        (r.destinationSelectPanel, r.optionButtonA, r.optionButtonB, r.optionButtonC) = (SelectPanel, Options[0], Options[1], Options[2]);
        (r.missionCompletePanel, r.missionCompleteOkButton) = (CompletePanel, Ok);
        for (int i = 0; i < CityPictures.Length; i++)
            r.citySprites.Add(new Single.VG_MissionRouter.CitySprites { city = (Single.VGCityId)i, normal = CityPictures[i] });
    }

    /// <summary>A small skyline picture in the city's colour: sky, hills and the city's landmark shape.</summary>
    static Sprite CityPicture(FourCities.CityPlace place)
    {
        const int w = 96, h = 54;
        var tex = new Texture2D(w, h, mipChain: false) { Name = place.Label + "Picture" };
        var px = new Color[w * h];
        var c = place.Colour;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Half a pixel is added to sample at pixel centres: x = 0 gives u = 0.5 / 96,
                // about 0.005, and x = 95 gives about 0.995. Neither u nor v reaches 0 or 1.
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                var sky = Color.Lerp(new Color(0.95f, 0.85f, 0.7f), new Color(0.35f, 0.55f, 0.85f), v);
                // The hill line swings between 0.17 and 0.33 of the height. The city id shifts the
                // wave, so each city gets a different outline.
                float hill = 0.25f + 0.08f * MathF.Sin(u * 9f + place.Id);
                // Subtracting 0.5 measures u from the picture's middle. For city 1 at v = 0.4 the
                // half width is (0.8 - 0.4) * 0.45 = 0.18, so an offset of 0.1 is inside the
                // mountain; at v = 0.7 it shrinks to 0.045 and the same offset is outside.
                bool landmark = Landmark(place.Id, u - 0.5f, v);
                // The order of the tests sets the layers: the landmark covers the hills, and the
                // hills cover the sky.
                px[y * w + x] = landmark ? c * 0.75f : v < hill ? Color.Lerp(c * 0.5f, new Color(0.25f, 0.4f, 0.2f), 0.5f) : sky;
            }
        tex.SetPixels(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The city's shape (tower, mountain, column, chimney rock) in the picture's lower middle.</summary>
    static bool Landmark(int city, float du, float v) => city switch
    {
        0 => MathF.Abs(du) < 0.06f && v < 0.85f,
        1 => v < 0.8f && MathF.Abs(du) < (0.8f - v) * 0.45f,
        2 => MathF.Abs(du) < 0.09f && v < 0.65f,
        _ => (MathF.Abs(du) < 0.07f && v < 0.6f) || (v < 0.72f && MathF.Abs(du) < (0.72f - v) * 0.9f),
    };
}

/// <summary>Names the city a destination button stands for, from the picture the router gave it.</summary>
public sealed class CityButtonLabel : Behaviour
{
    public Label? label;
    /// <summary>The cities' pictures in mission order.</summary>
    public Sprite[] pictures = [];
    Image? _picture;
    /// <summary>
    /// The last sprite handled, kept so that the lookup runs only when the router changes the
    /// picture.
    /// </summary>
    Sprite? _shown;

    /// <summary>
    /// Without a VGO_CityButtonImage on the same object this stays null, and Update then leaves the
    /// label alone.
    /// </summary>
    protected override void Awake() => _picture = GetComponent<VGO_CityButtonImage>()?.backgroundImage;

    protected override void Update()
    {
        var s = _picture?.Sprite;
        if (label == null || s == null || ReferenceEquals(s, _shown)) return;
        // Stored before the lookup, so a sprite missing from pictures is searched for once and not
        // again on each frame.
        _shown = s;
        int i = Array.IndexOf(pictures, s);
        // A sprite at index 2 becomes (VGCityId)2, which is Maras in FourCities.Places. A sprite
        // that is not found gives -1 and the old text stays. Online buttons also take their names
        // from the single-player router's CityToLabel.
        if (i >= 0) label.Text = Single.VG_MissionRouter.CityToLabel((Single.VGCityId)i);
    }
}
