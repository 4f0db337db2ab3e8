using Platform;
using Platform.UI;

namespace Bramvik.Skyvane;

/// <summary>A drawn cursor that sits where the pointer is.</summary>
[ExecutionOrder(100)]
public sealed class MouseCursor : Behaviour
{
    public RectTransform? cursor;

    protected override void LateUpdate()
    {
        if (cursor == null) return;
        var p = Platform.Input.Input.MousePosition;
        cursor.Position = new System.Numerics.Vector3(p.X, p.Y, cursor.Position.Z);
    }
}
