using System.Numerics;
using Platform.Input;
using Platform.UI;

namespace Platform.Testing;

/// <summary>A player's click on a UI element: the pointer moves to the element's screen centre, goes down and up, a frame each.</summary>
public static class PointerClicks
{
    public static void ClickOn(this TestHost host, World world, FakeInputDevice input, GameObject target)
    {
        // A canvas drawn by a camera (a UI camera stack) is on screen where that camera shows it.
        var r = world.Run(() => RectTransformUtility.ScreenRect((RectTransform)target.Transform, target.GetComponentInParent<Canvas>(true)?.RootCanvas.EventCamera));
        input.MoveMouse(new Vector2(r.center.X, r.center.Y));
        host.Step();
        input.MouseDown();
        host.Step();
        input.MouseUp();
        host.Step();
    }
}
