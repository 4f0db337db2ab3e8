using System.Numerics;
using Game.Social.Emoji;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Emoji;

/// <summary>
/// What every car template carries for emoji reactions: the controller, a small world canvas with the sixteen
/// pictures over the roof (its anchor set, so no head lamp is taken for a head), and the owner's 4×4 panel on the HUD.
/// </summary>
public static class EmojiParts
{
    public const string ControllerName = "Emoji", AnchorName = "EmojiAnchor", CanvasName = "EmojiCanvas", PanelName = "EmojiPanel";
    /// <summary>Height of the emoji's centre over the roof: above the name plate.</summary>
    public const float OverRoof = 1.65f;
    const float CanvasPixels = 128f, WorldSize = 0.9f, ButtonSize = 46f, Gap = 4f;

    public static EmojiControllerNet Add(GameObject root, Transform hud, VehicleSpec design)
    {
        var sprites = EmojiImages.Sprites(root.World);
        var anchor = new GameObject(AnchorName) { Layer = root.Layer };
        anchor.Transform.SetParent(root.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0f, Cars.CarTemplateBuilder.RoofTop(design) + OverRoof, 0f);

        var canvasRt = DefaultControls.CreateRect(CanvasName, anchor.Transform);
        canvasRt.GameObject.Layer = root.Layer;
        canvasRt.SizeDelta = new Vector2(CanvasPixels, CanvasPixels);
        canvasRt.LocalScale = new Vector3(WorldSize / CanvasPixels);
        var canvas = canvasRt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var follow = canvasRt.GameObject.AddComponent<WorldCanvasFollow>();
        follow.target = anchor.Transform;
        follow.offset = Vector3.Zero;
        var items = new GameObject?[EmojiControllerNet.Slots];
        for (int i = 0; i < items.Length; i++)
        {
            var img = DefaultControls.CreateImage(canvasRt, EmojiImages.Names[i], Color.white, sprites[i]);
            img.RectTransform.Stretch();
            items[i] = img.GameObject;
        }

        var panel = DefaultControls.CreateRect(PanelName, hud);
        float side = 4 * ButtonSize + 5 * Gap;
        panel.Place(new Vector2(0, 0.5f), new Vector2(12, 40), new Vector2(side, side), new Vector2(0, 0.5f));
        var buttons = new Button?[EmojiControllerNet.Slots];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = DefaultControls.CreateButton(panel, "EmojiButton" + i, "");
            b.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(Gap + (i % 4) * (ButtonSize + Gap), -Gap - (i / 4) * (ButtonSize + Gap)), new Vector2(ButtonSize, ButtonSize), new Vector2(0, 1));
            DefaultControls.CreateImage(b.Transform, "Picture", Color.white, sprites[i]).RectTransform.Stretch(5f);
            buttons[i] = b;
        }

        var go = new GameObject(ControllerName) { Layer = root.Layer };
        go.Transform.SetParent(root.Transform, false);
        var controller = go.AddComponent<EmojiControllerNet>();
        controller.worldEmojiCanvas = canvas;
        controller.emojiItems = items;
        controller.emojiButtons = buttons;
        controller.emojiAnchorHint = anchor.Transform;
        // Late joiners see an emoji that is still showing; the room keeps one call per car for it.
        controller.UseBufferedRPC = true;
        return controller;
    }
}
