namespace Platform.Rendering;

/// <summary>
/// The dynamic-resolution scale of a world's scalable render buffers: the share of the full width and height that
/// cameras allowing dynamic resolution draw at (0.1 to 1).
/// </summary>
public static class ScalableBufferManager
{
    sealed class Scale { public float Width = 1f, Height = 1f; }

    static readonly PerWorld<Scale> Slot = new(() => new Scale());

    public static float WidthScaleFactor => Slot.Value.Width;
    public static float HeightScaleFactor => Slot.Value.Height;

    /// <summary>A world's width and height scale, read from outside its frame (the renderer).</summary>
    public static (float width, float height) Of(World world)
    {
        var s = Slot.Get(world);
        return (s.Width, s.Height);
    }

    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        var s = Slot.Value;
        s.Width = Clamp(widthScale);
        s.Height = Clamp(heightScale);
    }

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0.1f, 1f) : 1f;
}
