using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>Turns its object the way the main camera looks.</summary>
public sealed class BillBoard : Behaviour
{
    protected override void Update()
    {
        if (Camera.Main is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}
