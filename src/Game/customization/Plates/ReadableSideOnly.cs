using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Customization.Plates;

/// <summary>
/// Shows a text in the world only from the side it is read from: texts are drawn over the scene, so a plate
/// would otherwise show through the car, mirrored, from the other end.
/// </summary>
public sealed class ReadableSideOnly : Behaviour
{
    public Behaviour? text;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (text == null || cam == null) return;
        // Read along its forward: the camera stands behind it, looking the way it faces.
        bool readable = Vector3.Dot(Transform.Position - cam.Transform.Position, Transform.Forward) > 0f;
        if (text.Enabled != readable) text.Enabled = readable;
    }
}
