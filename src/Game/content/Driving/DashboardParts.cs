/*
 * Builds the dashboard plate on a car's HUD and hands its moving pieces to the controllers that
 * drive them. Add creates the plate and its SpeedometerController, then fills that controller's
 * fields with the speed, gear, fuel and health graphics as it makes them. Gps does the same for a
 * GPSController under the same plate, and a SpeedometerGPS added last ties the two together. The
 * graphics come from small helpers that place each piece from its parent's bottom left corner, and
 * the ring and map pictures are computed pixel by pixel.
 */
using System.Numerics;
using Korvel;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Driving;

/// <summary>
/// The dashboard at the bottom of the car's HUD: a dial with the speed and gear, the fuel arc under it, the health
/// bar, and the map display with its health arc. Readable at a glance: big digits on a dark plate.
/// </summary>
public static class DashboardParts
{
    public const string DashboardName = "Dashboard";
    public const string SpeedTextName = "SpeedText";
    public const string GearTextName = "GearText";
    /// <summary>
    /// Texture pixels, not layout units: the arcs draw this one picture at 134, 110 and 82 units,
    /// so it is scaled for each.
    /// </summary>
    const int RingSize = 128;

    static readonly Color Plate = new(0.05f, 0.07f, 0.1f, 0.78f);
    static readonly Color Track = new(1f, 1f, 1f, 0.14f);
    static readonly Color SpeedColor = new(0.35f, 0.8f, 1f, 1f);
    static readonly Color FuelColor = new(1f, 0.75f, 0.2f, 1f);
    static readonly Color HealthColor = new(0.4f, 0.95f, 0.45f, 1f);

    public static void Add(Transform hud)
    {
        // One ring sprite serves every arc, here and in Gps; RingSprite keeps no cache, so each
        // call to Add makes new textures.
        var ring = RingSprite();
        var plate = DefaultControls.CreatePanel(hud, DashboardName, Plate);
        // Bottom centre, clear of the chat panel on the left and the horn and wiper buttons on the right.
        plate.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(130f, 8f), new Vector2(560f, 150f), new Vector2(0.5f, 0f));
        plate.RaycastTarget = false;
        // The sections share the plate's 560 units by hand-set numbers: dial 14 to 148, gear and
        // health 160 to 236, fuel 236 to 346, map 358 to 548. Widening one means moving its
        // neighbours.
        var p = plate.Transform;

        var speedo = plate.GameObject.AddComponent<SpeedometerController>();
        // The controller receives the same constants that colour the images below, so a colour is
        // changed in one place for both.
        speedo.speedometerSliderColor = SpeedColor;
        speedo.gasSliderColor = FuelColor;
        speedo.damageSliderColor = HealthColor;

        // The dial: a track ring and the speed arc over it, opening at the bottom.
        Arc(p, "SpeedTrack", ring, new Vector2(14, 8), 134, Track, SpeedometerController.SpeedArcShare);
        // Same place and size as the track, and created after it so that it draws on top. It
        // starts empty, while the track is filled to the controller's own share and so shows the
        // arc's full range.
        speedo.speedometerSliderImage = Arc(p, "SpeedArc", ring, new Vector2(14, 8), 134, SpeedColor, 0f);
        // The box is as wide as the dial and starts at the same x, so centred digits stay in the
        // ring's middle whatever their count.
        speedo.currentSpeedText = Text(p, SpeedTextName, "0", 46, new Vector2(14, 52), new Vector2(134, 54), Color.white);
        speedo.currentSpeedText.FontStyle = FontStyle.Bold;
        Text(p, "SpeedUnit", "km/h", 16, new Vector2(14, 34), new Vector2(134, 20), new Color(0.8f, 0.88f, 1f, 0.9f));
        Text(p, "GearLabel", "Vites", 15, new Vector2(160, 104), new Vector2(70, 20), new Color(0.8f, 0.88f, 1f, 0.9f));
        speedo.currentGearText = Text(p, GearTextName, "N", 40, new Vector2(160, 54), new Vector2(70, 50), Color.white);
        speedo.currentGearText.FontStyle = FontStyle.Bold;

        // Fuel: a quarter-ring gauge with its label.
        var fuel = DefaultControls.CreateRect("Fuel", p);
        fuel.Place(new Vector2(0, 0), new Vector2(236, 10), new Vector2(110, 130), new Vector2(0, 0));
        // The controller gets the whole group: track, arc, icon and label are its children and
        // follow its active state.
        speedo.gasSlider = fuel.GameObject;
        Arc(fuel, "FuelTrack", ring, new Vector2(0, 14), 110, Track, SpeedometerController.FuelArcShare);
        speedo.gasSliderImage = Arc(fuel, "FuelArc", ring, new Vector2(0, 14), 110, FuelColor, 0f);
        speedo.gasIcon = Icon(fuel, "FuelIcon", new Vector2(40, 44), FuelColor);
        Text(fuel, "FuelLabel", "Yakıt", 15, new Vector2(0, 0), new Vector2(110, 20), FuelColor, TextAnchor.MiddleCenter);

        // Health: a bar across the middle.
        var health = DefaultControls.CreateRect("Health", p);
        health.Place(new Vector2(0, 0), new Vector2(160, 14), new Vector2(76, 34), new Vector2(0, 0));
        speedo.damageSlider = health.GameObject;
        var back = DefaultControls.CreateImage(health, "HealthTrack", Track);
        back.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(70, 12), new Vector2(0, 0));
        back.RaycastTarget = false;
        var bar = DefaultControls.CreateImage(health, "HealthBar", HealthColor);
        bar.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(70, 12), new Vector2(0, 0));
        // The horizontal fill cuts the bar short over a track of equal size, so the track shows
        // where health is missing. Unlike the arcs, its fill amount is not set here.
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        bar.RaycastTarget = false;
        speedo.damageSliderImage = bar;
        speedo.damageIcon = Icon(health, "HealthIcon", new Vector2(0, 16), HealthColor);
        Text(health, "HealthLabel", "Hasar", 14, new Vector2(18, 14), new Vector2(60, 20), HealthColor);

        Gps(p, ring);
        plate.GameObject.AddComponent<SpeedometerGPS>().speedometerController = speedo;
        // Gps must have run by now, because this searches the plate's children for the
        // GPSController it adds; true includes inactive objects in the search.
        plate.GameObject.GetComponent<SpeedometerGPS>()!.gpsController = plate.GetComponentInChildren<GPSController>(true);
    }

    /// <summary>The map display: the city's street grid, and beside it the health arc with its label.</summary>
    static void Gps(Transform p, Sprite ring)
    {
        var gps = DefaultControls.CreateRect("GPS", p);
        gps.Place(new Vector2(1, 0), new Vector2(-12, 10), new Vector2(190, 130), new Vector2(1, 0));
        var map = DefaultControls.CreateImage(gps, "Map", Color.white, MapSprite());
        map.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 4), new Vector2(100, 100), new Vector2(0, 0));
        map.RaycastTarget = false;
        Text(gps, "GpsLabel", "GPS", 16, new Vector2(0, 106), new Vector2(100, 22), new Color(0.8f, 0.88f, 1f, 0.9f));
        var controller = gps.GameObject.AddComponent<GPSController>();
        controller.damageSliderColor = HealthColor;
        // The arc beside the map, never over it: the ring's hole is too small to hold a readable map.
        Arc(gps, "GpsHealthTrack", ring, new Vector2(108, 28), 82, Track, GPSController.ArcShare);
        controller.damageSliderImage = Arc(gps, "GpsHealthArc", ring, new Vector2(108, 28), 82, HealthColor, 0f);
        // Here the slider is the arc's own object, not a group as on the speedometer, so the
        // track, icon and label do not follow its active state.
        controller.damageSlider = controller.damageSliderImage.GameObject;
        // The ring's centre: 108 + 82 / 2 = 149 and 28 + 41 = 69, less half of the 12-unit icon.
        controller.damageIcon = Icon(gps, "GpsIcon", new Vector2(143, 63), HealthColor);
        Text(gps, "GpsHealth", "Sağlık", 14, new Vector2(108, 4), new Vector2(82, 20), HealthColor);
    }

    static Image Arc(Transform parent, string name, Sprite ring, Vector2 at, float size, Color color, float fill)
    {
        var img = DefaultControls.CreateImage(parent, name, color, ring);
        img.RectTransform.Place(new Vector2(0, 0), at, new Vector2(size, size), new Vector2(0, 0));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodKind.Radial360;
        // Filling runs clockwise from the bottom, so 0.25 covers the lower left quarter and 0.5
        // the left half.
        img.FillOrigin = (int)Image.Origin360.Bottom;
        img.FillClockwise = true;
        img.FillAmount = fill;
        img.RaycastTarget = false;
        return img;
    }

    static Image Icon(Transform parent, string name, Vector2 at, Color color)
    {
        var img = DefaultControls.CreateImage(parent, name, color, UiSprites.Disc(parent.World));
        img.RectTransform.Place(new Vector2(0, 0), at, new Vector2(12, 12), new Vector2(0, 0));
        img.RaycastTarget = false;
        return img;
    }

    static Label Text(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = DefaultControls.CreateLabel(parent, name, text, size, color, align);
        label.RectTransform.Place(new Vector2(0, 0), at, box, new Vector2(0, 0));
        return label;
    }

    /// <summary>A white ring, 14 % of its size thick, smooth at both edges.</summary>
    static Sprite RingSprite()
    {
        var tex = new Texture2D(RingSize, RingSize, mipChain: false);
        var px = new Color[RingSize * RingSize];
        float c = (RingSize - 1) * 0.5f, outer = c, inner = c * 0.72f;
        for (int y = 0; y < RingSize; y++)
            for (int x = 0; x < RingSize; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Each factor fades over one pixel around its edge. With outer 63.5, a distance of
                // 63 gives 1, 63.5 gives 0.5 and 64 gives 0; the inner edge at 45.72 mirrors this.
                // The product is opaque only between the two.
                float a = Mathf.Clamp01(outer - d + 0.5f) * Mathf.Clamp01(d - inner + 0.5f);
                px[y * RingSize + x] = new Color(1f, 1f, 1f, a);
            }
        tex.SetPixels(px);
        // SetPixels changes only the copy in memory; Apply sends it to the graphics card.
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, RingSize, RingSize), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The city's street grid, light lines on a dark ground, as the map display shows it.</summary>
    static Sprite MapSprite()
    {
        const int n = 96;
        var tex = new Texture2D(n, n, mipChain: false);
        var px = new Color[n * n];
        int blocks = City.City.Blocks;
        // Dividing n - 1 puts the last pixel, 95, on a grid line too, so the map is closed on all
        // four sides.
        float cell = (n - 1f) / blocks;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool road = IsLine(x, cell) || IsLine(y, cell);
                px[y * n + x] = road ? new Color(0.85f, 0.9f, 1f, 0.95f) : new Color(0.12f, 0.2f, 0.16f, 0.9f);
            }
        tex.SetPixels(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));

        static bool IsLine(int v, float cell)
        {
            float r = v % cell;
            // Takes pixels just after a line and just before the next. With a cell of 23.75,
            // pixels 23, 24 and 25 leave 23, 0.25 and 1.25 and count as road, while 26 leaves 2.25
            // and does not. The second test also catches a multiple that rounding leaves just
            // short of the cell.
            return r < 2f || r > cell - 1f;
        }
    }
}
