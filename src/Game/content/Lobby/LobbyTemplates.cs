/*
 * Registers two builders with the world's resources, each under a string name, so that code
 * holding the name can ask for a room row or a chat line. A builder is given the root object and
 * adds the layout, the labels and one component that keeps references to those labels. The labels
 * start with blank text, to be filled through that component. Register has to run before either
 * name is used.
 */
using System.Numerics;
using Game.Flow.Lobby;
using Platform;
using Platform.UI;

namespace Game.Content.Lobby;

/// <summary>The lobby's row and line templates: a room-browser row that joins its room, and a chat line.</summary>
public static class LobbyTemplates
{
    public const string RoomRow = "LobbyRoomRow";
    public const string ChatLine = "LobbyChatLine";

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(RoomRow, BuildRoomRow);
        world.Resources.RegisterTemplate(ChatLine, BuildChatLine);
    }

    static void BuildRoomRow(GameObject root)
    {
        var theme = UiTheme.Default;
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(520, 44);
        var bg = root.AddComponent<Image>();
        bg.Color = theme.Control;
        bg.Sprite = UiSprites.Rounded(root.World);
        bg.Type = Image.ImageType.Sliced;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        // The preferred height repeats the 44 of SizeDelta, so a layout group that reads it gives
        // the row the same height.
        root.AddComponent<LayoutElement>().PreferredHeight = 44;
        var name = DefaultControls.CreateLabel(rt, "RoomName", "", theme.FontSize, theme.Text, TextAnchor.MiddleLeft);
        // The 120 inset leaves room for the count label, which is 100 wide and offset 14 from the
        // right edge; a wider count needs a larger inset here.
        name.RectTransform.Stretch(14, 0, 120, 0);
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        // A room name is free text, so any tags in it appear as typed instead of acting as markup.
        name.RichText = false;
        var count = DefaultControls.CreateLabel(rt, "PlayerCount", "", theme.FontSize, theme.Text, TextAnchor.MiddleRight);
        count.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(100, 40));
        var row = root.AddComponent<CarNetUIRoom>();
        row.roomName = name;
        row.playerCount = count;
        // The listener is bound to this row's own component, so a click joins the room that this
        // row shows.
        button.OnClick.AddPersistentListener(row.Join);
    }

    static void BuildChatLine(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(600, 26);
        root.AddComponent<LayoutElement>().PreferredHeight = 26;
        var text = DefaultControls.CreateLabel(rt, "Text", "", 17, UiTheme.Default.LightText, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(6, 0, 6, 0);
        text.WordWrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        root.AddComponent<CarNetUIChatLine>().lineText = text;
    }
}
