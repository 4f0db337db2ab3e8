/*
 * Builds the chat's object tree in one call and wires it by hand. The input field is shared:
 * ChatUI gets it with the button and scroll view, and ChatEnterKey gets it too. The ticker is a
 * sibling of the panel, so hiding the panel leaves it in place.
 */
using System.Numerics;
using Game.Social.Chat;
using Platform;
using Platform.UI;

namespace Game.Content.Chat;

/// <summary>The room chat on the gameplay canvas: its manager, the panel bottom left and the ticker strip over it.</summary>
public static class ChatHud
{
    public const string ManagerName = "ChatManager";
    public const string PanelName = "ChatPanel";
    public const string FieldName = "ChatInput";
    public const string SendName = "ChatSend";
    public const string ScrollName = "ChatScroll";
    public const string TickerName = "ChatTicker";

    public static void Add(Transform ui)
    {
        // Stands outside the canvas tree, and a second call to Add would create a second manager.
        new GameObject(ManagerName).AddComponent<ChatManager>();

        var panel = DefaultControls.CreateRect(PanelName, ui);
        panel.Place(new Vector2(0, 0), new Vector2(12, 12), new Vector2(420, 250), new Vector2(0, 0));
        var scroll = DefaultControls.CreateScrollView(panel, ScrollName, out _, spacing: 6f);
        ((RectTransform)scroll.Transform).Stretch(0, 52, 0, 0);
        var field = DefaultControls.CreateInputField(panel, FieldName, "Enter: sohbet / chat");
        // Field 330 and button 82 leave a gap of 8 in the panel's 420; the scroll view's 52 clears
        // their height of 44 by the same 8.
        field.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(330, 44), new Vector2(0, 0));
        field.CharacterLimit = 200;
        var send = DefaultControls.CreateButton(panel, SendName, "➤");
        send.RectTransform.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(82, 44), new Vector2(1, 0));

        // The references are set only after AddComponent returns, so code running during the add
        // still sees them unset.
        var chat = panel.GameObject.AddComponent<ChatUI>();
        chat.input = field;
        chat.sendButton = send;
        chat.scrollRect = scroll;
        panel.GameObject.AddComponent<ChatEnterKey>().input = field;

        // Just over the panel: the top of the screen holds the mirror and the hints.
        var strip = DefaultControls.CreateRect("ChatTickerArea", ui);
        // The panel ends at 12 + 250 = 262, so 268 leaves a gap of 6.
        strip.Place(new Vector2(0, 0), new Vector2(12, 268), new Vector2(420, 36), new Vector2(0, 0));
        DefaultControls.CreateRect(TickerName, strip).GameObject.AddComponent<ChatTickerUI>();
    }
}
