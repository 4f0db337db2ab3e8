using Game.Core.Shared;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Flow.Lobby;

/// <summary>The lobby chat: "RPCChat" to everyone, buffered for later joiners, at most 50 lines shown.</summary>
public sealed partial class CarNetManager
{
    /// <summary>Bound to the chat field's submit.</summary>
    public void Chat(InputField field)
    {
        if (field == null) return;
        var text = (field.Text ?? "").Trim();
        field.Text = "";
        if (text.Length == 0) return;
        var view = View;
        if (view == null)
        {
            Log.Warn("[CarNetManager] lobby chat needs a network view on the manager");
            return;
        }
        view.RPC(nameof(RPCChat), RpcTarget.AllBuffered, Net.NickName, SafeText.Cut(text, MaxChatChars));
    }

    [NetRpc]
    public void RPCChat(string? nickname, string? text, NetMessageInfo info)
    {
        if (chatLinePrefab == null || chatLinesContent == null) return;
        // The room's name for the sender, never what the payload claims; typed markup is shown as typed.
        var nick = info.Sender?.NickName ?? ("Player " + info.SenderActor);
        var line = SafeText.EscapeRichText(SafeText.SingleLine(nick)) + " : "
                   + SafeText.EscapeRichText(SafeText.SingleLine(SafeText.Cut(text, MaxChatChars)));
        var go = Instantiate(chatLinePrefab.GameObject, chatLinesContent.Transform);
        if (!go.ActiveSelf) go.SetActive(true);
        go.GetComponent<CarNetUIChatLine>()!.Line(line);
        var content = chatLinesContent.Transform;
        while (content.ChildCount > MaxChatLines)
        {
            var oldest = content.GetChild(0).GameObject;
            oldest.Transform.SetParent(null, false);
            Destroy(oldest);
        }
    }
}
