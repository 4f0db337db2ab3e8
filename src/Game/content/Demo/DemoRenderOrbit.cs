using System.Numerics;
using Platform;

namespace Game.Content.Demo;

/// <summary>Moves its object round a circle with a gentle bob, so the demo's trail has something to follow.</summary>
public sealed class DemoRenderOrbit : Behaviour
{
    public Vector3 Centre;
    public float Radius = 2f;
    public float DegreesPerSecond = 90f;
    public float StartAngle;
    float _angle;
    bool _placed;

    /// <summary>Puts the object at its start on the circle.</summary>
    public void Place()
    {
        _angle = StartAngle;
        _placed = true;
        Apply();
    }

    protected override void Update()
    {
        if (!_placed) Place();
        _angle += DegreesPerSecond * Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float a = _angle * Mathf.Deg2Rad;
        Transform.Position = Centre + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a * 2f) * 0.3f, MathF.Sin(a) * Radius);
    }
}
