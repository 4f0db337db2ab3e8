using System.Numerics;
using Game.UI.Controls;
using Platform;
using Platform.Physics;
using Platform.UI;

namespace Game.Content.Hints;

/// <summary>
/// A first-drive hint on the HUD pointing to the ramp in the city's first square; it goes away once the player's
/// car drives into the square.
/// </summary>
public static class RampHint
{
    public const string HintName = "RampHint";
    public const string ZoneName = "RampHintZone";

    public static FMTriggerController Add(Transform hud)
    {
        var hint = DefaultControls.CreateLabel(hud, HintName, "A ramp waits in the square: find it!", 20, new Color(1f, 0.95f, 0.7f), TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(520, 30), new Vector2(0.5f, 1));
        hint.RaycastTarget = false;

        var (bx, bz) = City.City.Squares[0];
        var zone = new GameObject(ZoneName);
        zone.Transform.Position = City.City.BlockCenter(bx, bz) + new Vector3(0f, 2f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        float inner = City.City.BlockSize - City.City.RoadWidth;
        box.Size = new Vector3(inner, 4f, inner);
        var trigger = zone.AddComponent<FMTriggerController>();
        trigger.fmObject = hint.GameObject;
        return trigger;
    }
}
