/*
 * Builds two white sprites in code and keeps one of each per world. Rounded and Disc look in their
 * slot first and draw a new sprite only when the slot is empty or its sprite is no longer alive.
 * Both hand Make a coverage function, whose result becomes the alpha of a 64 by 64 white texture.
 */
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Plain white shapes made in code for panels, buttons and sticks: a rounded box (nine-sliced) and a disc.</summary>
public static class UiSprites
{
    const int Size = 64, Radius = 14;
    static readonly PerWorld<Sprite?> RoundedSlot = new();
    static readonly PerWorld<Sprite?> DiscSlot = new();

    /// <summary>A white box with rounded corners, nine-sliced so it stretches to any size.</summary>
    public static Sprite Rounded(World world)
    {
        if (RoundedSlot.Get(world) is { } s && s.IsAlive) return s;
        // The border of 16 is wider than the corner radius of 14, so the curves stay out of the
        // stretched middle.
        var sprite = world.Run(() => Sprite.Create(Make((x, y) => RoundedCoverage(x, y)), new System.Numerics.Vector4(Radius + 2)));
        RoundedSlot.Set(world, sprite);
        return sprite;
    }

    /// <summary>A white disc.</summary>
    public static Sprite Disc(World world)
    {
        if (DiscSlot.Get(world) is { } s && s.IsAlive) return s;
        var sprite = world.Run(() => Sprite.Create(Make((x, y) =>
        {
            float c = (Size - 1) * 0.5f;
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            return Mathf.Clamp01(c - d + 0.5f);
        })));
        DiscSlot.Set(world, sprite);
        return sprite;
    }

    static float RoundedCoverage(int x, int y)
    {
        // Distance runs from the pixel's centre to the nearest point of an inner box spanning 14
        // to 50. Pixel (0, 32) is 13.5 away and gets 1; pixel (0, 0) is about 19.1 away and gets
        // 0.
        float cx = Math.Clamp(x + 0.5f, Radius, Size - Radius), cy = Math.Clamp(y + 0.5f, Radius, Size - Radius);
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return Mathf.Clamp01(Radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
    }

    static Texture2D Make(Func<int, int, float> coverage)
    {
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, mipChain: false) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = new Color32(255, 255, 255, (byte)MathF.Round(coverage(x, y) * 255f));
        tex.SetPixels32(px);
        tex.Apply(false);
        return tex;
    }
}
