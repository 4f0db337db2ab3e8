/*
 * Paints each picture by evaluating shape functions at the centre of every pixel. Sprites is the
 * cached way in: it runs Paint for each name, Paint asks Layers for a list of shapes with colours,
 * and blends that list from the first entry (bottom) to the last (top). Layers composes its shapes
 * from the distance helpers further down, where the smaller of two distances joins shapes and the
 * larger intersects them. The index into Names ties it together, since Paint, Layers and the
 * buttons in EmojiParts rely on the same order.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Emoji;

/// <summary>
/// The sixteen emoji pictures, painted in code from distance fields: twelve faces, a heart, a star, a lightning
/// bolt and a thumbs-up. Coordinates run from -1 to 1 with y up; each shape is a signed distance (negative inside).
/// </summary>
public static class EmojiImages
{
    /// <summary>
    /// A power of two, so the mip chain requested in Paint halves evenly down to one pixel.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The order matters: Layers draws a face disc for indices 0 to 11 and gives index 6, Angry,
    /// its own colour. Moving or inserting a name means changing those tests as well.
    /// </summary>
    public static readonly string[] Names =
    [
        "Smile", "Grin", "Laugh", "Wink", "Sad", "Cry", "Angry", "Surprised",
        "Cool", "Love", "Tongue", "Sleepy", "Heart", "Star", "Bolt", "ThumbsUp",
    ];

    static readonly Color Yellow = new(1f, 0.82f, 0.18f), Rim = new(0.85f, 0.55f, 0.05f), Ink = new(0.23f, 0.14f, 0.08f);
    static readonly Color Red = new(0.9f, 0.12f, 0.2f), Blue = new(0.35f, 0.65f, 1f), White = Color.white, Pink = new(1f, 0.45f, 0.55f);

    static readonly PerWorld<Sprite[]?> Cache = new();

    /// <summary>The sixteen sprites of this world, painted once.</summary>
    public static Sprite[] Sprites(World world)
    {
        // One destroyed sprite is enough to have the whole set painted again and the cache entry
        // replaced.
        if (Cache.Get(world) is { } s && s.All(x => x.IsAlive)) return s;
        // ToArray has to stay inside Run: Select is lazy, and without it the painting would happen
        // only after Run had returned.
        var made = world.Run(() => Names.Select((n, i) => Sprite.Create(Paint(i, n), new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), Size)).ToArray());
        Cache.Set(world, made);
        return made;
    }

    /// <summary>Picture <paramref name="index"/> as a texture.</summary>
    public static Texture2D Paint(int index, string name)
    {
        // The index alone picks the picture; the name only labels the texture.
        var layers = Layers(index);
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, mipChain: true) { Name = "Emoji" + name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = new Color[Size * Size];
        // Width of the soft edge. A pixel is 2 / Size wide in these coordinates, so the edge spans
        // 1.25 pixels.
        float aa = 2.5f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples the pixel's centre: x = 0 gives -0.992 and x = 127 gives 0.992. Row 0 is
                // the bottom of the picture.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f);
                var c = new Color(0f, 0f, 0f, 0f);
                foreach (var (shape, colour) in layers)
                {
                    // Turns distance into coverage: 0.5 exactly on the outline, 1 from half an
                    // edge width inside, 0 from half an edge width outside.
                    float cover = Math.Clamp(0.5f - shape(p) / aa, 0f, 1f) * colour.a;
                    if (cover <= 0f) continue;
                    float a = cover + c.a * (1f - cover);
                    // Blends over what is there with colour not multiplied by alpha, hence the
                    // division by a. Half coverage of Yellow on an empty pixel gives full Yellow
                    // at alpha 0.5, so the transparent black start does not darken the outline.
                    c = a <= 0f ? c : new Color(
                        (colour.r * cover + c.r * c.a * (1f - cover)) / a,
                        (colour.g * cover + c.g * c.a * (1f - cover)) / a,
                        (colour.b * cover + c.b * c.a * (1f - cover)) / a, a);
                }
                px[y * Size + x] = c;
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    delegate float Shape(Vector2 p);

    static List<(Shape, Color)> Layers(int index)
    {
        var l = new List<(Shape, Color)>();
        if (index < 12)
        {
            var face = index == 6 ? new Color(0.95f, 0.35f, 0.15f) : Yellow;
            // The rim is a full disc; the smaller face disc on top leaves a ring 0.08 wide, about
            // 5 pixels.
            l.Add((p => Circle(p, Vector2.Zero, 0.92f), Rim));
            l.Add((p => Circle(p, Vector2.Zero, 0.84f), face));
        }
        var eyeL = new Vector2(-0.3f, 0.22f);
        var eyeR = new Vector2(0.3f, 0.22f);
        Shape dotL = p => Ellipse(p, eyeL, new Vector2(0.09f, 0.14f)), dotR = p => Ellipse(p, eyeR, new Vector2(0.09f, 0.14f));
        // The angles lie evenly around -π/2, straight down, so the stroke is the lower part of the
        // circle. The frowns use angles around +π/2 instead and show the upper part.
        Shape smile = p => Arc(p, new Vector2(0f, 0.05f), 0.45f, -2.4f, -0.74f, 0.05f);
        // An index outside Names throws here. A name without its own case falls through to the
        // thumbs-up.
        switch (Names[index])
        {
            case "Smile": l.Add((dotL, Ink)); l.Add((dotR, Ink)); l.Add((smile, Ink)); break;
            case "Grin":
                l.Add((dotL, Ink)); l.Add((dotR, Ink));
                l.Add((p => MathF.Max(Circle(p, new Vector2(0f, -0.05f), 0.5f), p.Y + 0.12f), Ink));
                // The teeth are the part of a smaller circle between y = -0.33 and y = -0.17,
                // which keeps 0.05 of ink visible above them.
                l.Add((p => MathF.Max(Circle(p, new Vector2(0f, -0.05f), 0.43f), MathF.Max(p.Y + 0.17f, -p.Y - 0.33f)), White));
                break;
            case "Laugh":
                l.Add((p => Arc(p, eyeL + new Vector2(0, -0.05f), 0.13f, 0.3f, 2.84f, 0.045f), Ink));
                l.Add((p => Arc(p, eyeR + new Vector2(0, -0.05f), 0.13f, 0.3f, 2.84f, 0.045f), Ink));
                l.Add((p => MathF.Max(Circle(p, new Vector2(0f, -0.05f), 0.5f), p.Y + 0.08f), Ink));
                l.Add((p => Circle(p, new Vector2(0f, -0.45f), 0.16f), Pink));
                l.Add((p => Ellipse(p, new Vector2(-0.62f, 0.05f), new Vector2(0.08f, 0.14f)), Blue));
                l.Add((p => Ellipse(p, new Vector2(0.62f, 0.05f), new Vector2(0.08f, 0.14f)), Blue));
                break;
            case "Wink":
                l.Add((dotL, Ink));
                l.Add((p => Segment(p, eyeR + new Vector2(-0.12f, 0f), eyeR + new Vector2(0.12f, 0f), 0.045f), Ink));
                l.Add((smile, Ink));
                break;
            case "Sad":
                l.Add((dotL, Ink)); l.Add((dotR, Ink));
                l.Add((p => Arc(p, new Vector2(0f, -0.6f), 0.35f, 0.6f, 2.54f, 0.05f), Ink));
                break;
            case "Cry":
                l.Add((dotL, Ink)); l.Add((dotR, Ink));
                l.Add((p => Arc(p, new Vector2(0f, -0.6f), 0.35f, 0.6f, 2.54f, 0.05f), Ink));
                l.Add((p => Drop(p, new Vector2(-0.32f, -0.08f), 0.1f), Blue));
                break;
            case "Angry":
                l.Add((dotL, Ink)); l.Add((dotR, Ink));
                l.Add((p => Segment(p, new Vector2(-0.5f, 0.5f), new Vector2(-0.15f, 0.36f), 0.05f), Ink));
                l.Add((p => Segment(p, new Vector2(0.5f, 0.5f), new Vector2(0.15f, 0.36f), 0.05f), Ink));
                l.Add((p => Arc(p, new Vector2(0f, -0.62f), 0.32f, 0.7f, 2.44f, 0.05f), Ink));
                break;
            case "Surprised":
                l.Add((p => Circle(p, eyeL, 0.12f), Ink)); l.Add((p => Circle(p, eyeR, 0.12f), Ink));
                l.Add((p => Ellipse(p, new Vector2(0f, -0.35f), new Vector2(0.16f, 0.22f)), Ink));
                break;
            case "Cool":
                l.Add((p => MathF.Min(Ellipse(p, eyeL, new Vector2(0.26f, 0.17f)), Ellipse(p, eyeR, new Vector2(0.26f, 0.17f))), Ink));
                l.Add((p => Segment(p, new Vector2(-0.75f, 0.3f), new Vector2(0.75f, 0.3f), 0.04f), Ink));
                l.Add((smile, Ink));
                break;
            case "Love":
                // Dividing p shrinks the heart to 0.22, and multiplying the result brings the
                // distance back to picture units. Without that the soft edge would be about 4.5
                // times too narrow.
                l.Add((p => Heart((p - eyeL) / 0.22f) * 0.22f, Red)); l.Add((p => Heart((p - eyeR) / 0.22f) * 0.22f, Red));
                l.Add((smile, Ink));
                break;
            case "Tongue":
                l.Add((dotL, Ink)); l.Add((dotR, Ink));
                // Added before the mouth line, so the line, covering y -0.33 to -0.23, hides the
                // tongue's top at -0.23.
                l.Add((p => Ellipse(p, new Vector2(0.08f, -0.45f), new Vector2(0.16f, 0.22f)), Pink));
                l.Add((p => Segment(p, new Vector2(-0.35f, -0.28f), new Vector2(0.35f, -0.28f), 0.05f), Ink));
                break;
            case "Sleepy":
                l.Add((p => Arc(p, eyeL + new Vector2(0, 0.08f), 0.13f, -2.84f, -0.3f, 0.04f), Ink));
                l.Add((p => Arc(p, eyeR + new Vector2(0, 0.08f), 0.13f, -2.84f, -0.3f, 0.04f), Ink));
                l.Add((p => Ellipse(p, new Vector2(0f, -0.4f), new Vector2(0.1f, 0.08f)), Ink));
                l.Add((p => Zed(p, new Vector2(0.62f, 0.68f), 0.14f), Blue));
                break;
            case "Heart":
                l.Add((p => Heart(p / 0.9f) * 0.9f, new Color(0.6f, 0.05f, 0.1f)));
                l.Add((p => Heart(p / 0.8f) * 0.8f, Red));
                break;
            case "Star":
                l.Add((p => Star(p, 0.95f, 0.42f), Rim));
                l.Add((p => Star(p, 0.82f, 0.36f), Yellow));
                break;
            case "Bolt":
                // Subtracting 0.04 from a distance grows the shape by that much all round, which
                // makes the rim.
                l.Add((p => Polygon(p, Bolt) - 0.04f, Rim));
                l.Add((p => Polygon(p, Bolt), Yellow));
                break;
            default: // ThumbsUp
                l.Add((p => MathF.Min(RoundBox(p, new Vector2(0.1f, -0.3f), new Vector2(0.42f, 0.42f), 0.12f),
                    Segment(p, new Vector2(-0.05f, 0.05f), new Vector2(0.08f, 0.7f), 0.15f)) - 0.04f, Rim));
                l.Add((p => MathF.Min(RoundBox(p, new Vector2(0.1f, -0.3f), new Vector2(0.42f, 0.42f), 0.12f),
                    Segment(p, new Vector2(-0.05f, 0.05f), new Vector2(0.08f, 0.7f), 0.15f)), Yellow));
                l.Add((p => RoundBox(p, new Vector2(-0.6f, -0.3f), new Vector2(0.16f, 0.45f), 0.05f), Blue));
                break;
        }
        return l;
    }

    static readonly Vector2[] Bolt = [new(0.15f, 0.95f), new(-0.55f, -0.05f), new(-0.05f, -0.05f), new(-0.2f, -0.95f), new(0.55f, 0.15f), new(0.05f, 0.15f)];

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Exact on the outline but only approximate elsewhere, because it scales by the smaller
    /// radius. With radii 0.09 and 0.14, a point 0.28 above the centre gives 0.09 though the real
    /// gap is 0.14.
    /// </summary>
    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Position of the nearest point along the segment, clamped to its ends, which makes the
        // ends round. The points a and b must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    /// <summary>A stroke of width 2<paramref name="w"/> along a circle between two angles (radians, counter-clockwise).</summary>
    static float Arc(Vector2 p, Vector2 c, float r, float from, float to, float w)
    {
        var d = p - c;
        // Atan2 returns -π to π, so from and to must lie in that range with from below to; a
        // stroke cannot run across the left side, where the angle jumps.
        float ang = MathF.Atan2(d.Y, d.X);
        if (ang >= from && ang <= to) return MathF.Abs(d.Length() - r) - w;
        // Outside the angle range the nearer end point counts, which gives the stroke round caps.
        var a = c + r * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var b = c + r * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - w;
    }

    static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // The half size includes the corner radius: the box is shrunk by r here and grown again by
        // the final subtraction.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A heart about 2 wide, centred on the origin.</summary>
    static float Heart(Vector2 p)
    {
        // Taking the absolute x lets one lobe and one slanted side serve both halves. The shift by
        // 0.55 centres the heart, which reaches from y = -0.9 to 0.85.
        p = new Vector2(MathF.Abs(p.X), p.Y + 0.55f);
        float lobe = Vector2.Distance(p, new Vector2(0.45f, 0.9f)) - 0.5f;
        // The point: the region below the line from the lobe to the tip, mirrored.
        float tip = Vector2.Dot(p - new Vector2(0f, -0.35f), Vector2.Normalize(new Vector2(1f, -0.75f)));
        float wedge = MathF.Max(tip, p.Y - 1.0f);
        // The lower cut at -0.4 lies just below the tip at -0.35, both in shifted coordinates.
        return MathF.Min(lobe, MathF.Max(wedge, -p.Y - 0.4f));
    }

    static float Star(Vector2 p, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, so even points are the tips and odd ones
            // the notches between them.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, pts);
    }

    /// <summary>
    /// A circle joined with a triangle whose tip is 2.2 r above the centre.
    /// </summary>
    static float Drop(Vector2 p, Vector2 c, float r) =>
        MathF.Min(Circle(p, c, r), MathF.Max(Polygon(p, [c + new Vector2(-r, 0f), c + new Vector2(r, 0f), c + new Vector2(0f, 2.2f * r)]), -1f));

    static float Zed(Vector2 p, Vector2 c, float s) => MathF.Min(MathF.Min(
        Segment(p, c + new Vector2(-s, s), c + new Vector2(s, s), 0.03f),
        Segment(p, c + new Vector2(s, s), c + new Vector2(-s, -s), 0.03f)),
        Segment(p, c + new Vector2(-s, -s), c + new Vector2(s, -s), 0.03f));

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // Starting j at the last corner includes the closing edge, so the list must not repeat its
        // first point. Winding direction does not matter.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            // Squared distances are compared, so a single root at the end is enough.
            d = MathF.Min(d, b.LengthSquared());
            // Tests whether this edge crosses the horizontal ray going right from p. Pairing >=
            // with < counts a corner shared by two edges only once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each crossing flips the sign, so an odd number of crossings leaves it negative,
            // meaning inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
