using System.Numerics;
using Bramvik.Skyvane;
using Platform;
using Platform.UI;

namespace Game.Drones.Content;

/// <summary>
/// The "Mobile Controls UI Holder" resource: a canvas with two sticks, the left one pitches and banks, the right
/// one turns and lifts; shown only to the drone's owner.
/// </summary>
public static class MobileSticks
{
    public const string LeftName = "PitchRollStick";
    public const string RightName = "LiftYawStick";
    const float Diameter = 200f;

    public static void Build(GameObject root)
    {
        var canvas = DefaultControls.CreateCanvas("SticksCanvas", 25, new Vector2(1280, 720));
        canvas.Transform.SetParent(root.Transform, false);
        Stick(canvas.Transform, LeftName, new Vector2(0, 0), new Vector2(40, 40), new Vector2(0, 0));
        Stick(canvas.Transform, RightName, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(1, 0));
        root.AddComponent<Game.Drones.OwnerScopedCanvasLS>();
    }

    static void Stick(Transform canvas, string name, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var pad = DefaultControls.CreateImage(canvas, name, new Color(1, 1, 1, 0.22f), UiSprites.Disc(canvas.World));
        pad.RectTransform.Place(anchor, position, new Vector2(Diameter, Diameter), pivot);
        var knob = DefaultControls.CreateImage(pad.Transform, "Knob", new Color(1, 1, 1, 0.8f), UiSprites.Disc(canvas.World));
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Diameter * 0.42f, Diameter * 0.42f));
        knob.RaycastTarget = false;
        var stick = pad.GameObject.AddComponent<MobileController>();
        stick.allowedZone = 0.08f;
    }
}
