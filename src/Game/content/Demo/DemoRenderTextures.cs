/*
 * Paints four images in code, one colour per pixel, so the demo needs no image files. Each method
 * follows the same path: create a square texture, work out the colours in an array indexed row by
 * row as y * size + x, then hand the array over with SetPixels and finish with Apply. The methods
 * share no state, and each call makes a new texture, so a caller that needs an image more than
 * once should keep the one it got.
 */
using Platform;
using Platform.Rendering;

namespace Game.Content.Demo;

/// <summary>Images the rendering demo paints in code: a car skin, asphalt with lane marks, and a dirt mask.</summary>
public static class DemoRenderTextures
{
    /// <summary>A race livery: diagonal stripes over a warm gradient, with a chequered band along the middle.</summary>
    public static Texture2D Skin(int size = 512)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, true) { Name = "DemoSkin", WrapMode = TextureWrapMode.Repeat, AnisoLevel = 4 };
        var px = new Color[size * size];
        var yellow = new Color(1f, 0.78f, 0.1f);
        var orange = new Color(0.95f, 0.32f, 0.05f);
        var navy = new Color(0.06f, 0.1f, 0.3f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                var c = Color.Lerp(yellow, orange, v);
                // Stripes run diagonally because u and v are summed. Six is a whole number, so
                // they join up where the texture repeats, and navy takes the first 18 % of each
                // period.
                float stripe = Mathf.Repeat((u + v) * 6f, 1f);
                if (stripe < 0.18f) c = navy;
                // Tested after the stripes so that the band covers them. The band splits into 24
                // columns and 24 rows, and the parity of column plus row picks the colour: at u =
                // v = 0.5 that is 12 + 12 = 24, even, so white.
                if (v > 0.45f && v < 0.55f)
                    c = ((int)(u * 24) + (int)((v - 0.45f) * 240)) % 2 == 0 ? Color.white : new Color(0.05f, 0.05f, 0.05f);
                px[y * size + x] = c;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>Asphalt grain with a dashed centre line (along U) and solid edge lines.</summary>
    public static Texture2D Road(int size = 256)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, true) { Name = "DemoRoad", WrapMode = TextureWrapMode.Repeat, AnisoLevel = 8 };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                // The weights add up to 1, so the grey stays at about 0.16 to 0.26.
                float grain = Mathf.PerlinNoise(u * 40f, v * 40f) * 0.5f + Mathf.PerlinNoise(u * 97f, v * 97f) * 0.5f;
                float g = 0.16f + grain * 0.1f;
                var c = new Color(g, g, g * 1.02f);
                // Four dashes per repeat, each filling 55 % of its period. At 256 pixels the line
                // is 7 rows thick (125 to 131).
                bool centre = MathF.Abs(v - 0.5f) < 0.012f && Mathf.Repeat(u * 4f, 1f) < 0.55f;
                bool edge = MathF.Abs(v - 0.06f) < 0.01f || MathF.Abs(v - 0.94f) < 0.01f;
                if (centre) c = new Color(0.9f, 0.75f, 0.2f);
                else if (edge) c = new Color(0.85f, 0.85f, 0.82f);
                px[y * size + x] = c;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A road-sign board for nine-slice drawing: a white rim of <paramref name="border"/> pixels round green.</summary>
    public static Texture2D SignBoard(int size = 64, int border = 10)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "DemoSign", WrapMode = TextureWrapMode.Clamp };
        var px = new Color[size * size];
        var green = new Color(0.05f, 0.45f, 0.25f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance to the nearest edge, 0 on the outermost pixels. With border 10,
                // distances 0 to 2 are grey, 3 to 6 white, and 7 upwards green. A border of 6 or
                // less leaves no white.
                int d = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                px[y * size + x] = d < 3 ? new Color(0.2f, 0.2f, 0.2f) : d < border - 3 ? Color.white : green;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>Blotches that vary the dirt's edge.</summary>
    public static Texture2D DirtMask(int size = 128)
    {
        // Linear because the values are a mask, not colours to be converted from sRGB.
        var t = new Texture2D(size, size, TextureFormat.RGBA32, true, linear: true) { Name = "DemoDirt" };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampled by pixel, not by u and v, so a larger size gives more blotches rather
                // than bigger ones.
                float n = Mathf.PerlinNoise(x * 0.09f, y * 0.09f) * 0.7f + Mathf.PerlinNoise(x * 0.31f, y * 0.31f) * 0.3f;
                px[y * size + x] = new Color(n, n, n);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
