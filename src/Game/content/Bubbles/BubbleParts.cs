using System.Numerics;
using Game.Social.Bubbles;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Bubbles;

/// <summary>What every car template carries for the room chat: a speech bubble over the driver that turns to the camera.</summary>
public static class BubbleParts
{
    public const string BubbleName = "ChatBubble";
    /// <summary>Metres per canvas unit: the bubble is laid out in centimetres.</summary>
    const float Scale = 0.01f;

    public static void Add(GameObject root, VehicleSpec design)
    {
        var cabin = design.BodyBoxes.MaxBy(b => b.center.Y + b.size.Y / 2f);
        float roof = cabin.center.Y + cabin.size.Y / 2f;

        var go = new GameObject(BubbleName);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        rt.LocalPosition = new Vector3(0f, roof + 0.9f, cabin.center.Z + cabin.size.Z * 0.15f);
        rt.LocalScale = new Vector3(Scale, Scale, Scale);
        rt.SizeDelta = new Vector2(240, 60);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;

        var bg = DefaultControls.CreatePanel(rt, "BG", new Color(1f, 1f, 1f, 0.92f));
        bg.RaycastTarget = false;
        bg.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240, 60), new Vector2(0.5f, 0f));
        var text = DefaultControls.CreateLabel(bg.Transform, "Text", "", 26, new Color(0.08f, 0.08f, 0.1f), TextAnchor.MiddleCenter);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 40));
        text.RaycastTarget = false;

        var sizer = go.AddComponent<TextBubbleAutoSizer>();
        sizer.text = text;
        sizer.background = bg.RectTransform;
        sizer.wrapAtWidth = 220f;
        sizer.minWidth = 60f;
        var bubble = go.AddComponent<HeadChatBubble>();
        bubble.bubbleText = text;
        // The canvas reads from its back: its other side faces the camera.
        go.AddComponent<HeadChatBillboardPro>().canvasForwardAxis = HeadChatBillboardPro.ForwardAxis.MinusZ;
    }
}
