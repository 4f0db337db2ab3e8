namespace Platform.Rendering;

/// <summary>A camera's sun-shafts effect; switched by enabling the component. The renderer draws it where it can.</summary>
public sealed class SunShafts : Behaviour
{
    public float Intensity { get; set; } = 1f;
}

/// <summary>A camera's bloom effect; switched by enabling the component.</summary>
public sealed class Bloom : Behaviour
{
    public float Intensity { get; set; } = 1f;
    public float Threshold { get; set; } = 0.9f;
}
