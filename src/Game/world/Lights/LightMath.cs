using Platform;

namespace Game.Ambience.Lights;

/// <summary>The shared shapes of the light effects: the triangle wave, the wrapped fraction and a colour times a factor.</summary>
static class LightMath
{
    /// <summary>0 at 0, 1 at 1, 0 at 2, repeating.</summary>
    public static float PingPong(float x)
    {
        float r = Mathf.Clamp(x - 2f * MathF.Floor(x / 2f), 0f, 2f);
        return 1f - MathF.Abs(r - 1f);
    }

    public static float Frac(float x) => Mathf.Clamp01(x - MathF.Floor(x));

    /// <summary>All four channels times <paramref name="k"/>.</summary>
    public static Color Times(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    public static Color Lerp4(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static float Hue(Color c)
    {
        Color.RGBToHSV(c, out var h, out _, out _);
        return h;
    }
}
