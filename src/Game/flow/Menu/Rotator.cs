using System.Numerics;
using Platform;

namespace Game.Flow.Menu;

/// <summary>Turns an object about its own axes: <see cref="dir"/> weights the axes, <see cref="speed"/> degrees per second.</summary>
public sealed class Rotator : Behaviour
{
    public Transform? target;
    public Vector3 dir;
    public float speed = 100f;

    protected override void Start() => target = Transform;

    protected override void Update()
    {
        if (target == null) return;
        var e = dir * speed * Time.DeltaTime;
        target.Rotation *= Rotation.Euler(e.X, e.Y, e.Z);
    }
}
