using Platform;
using Platform.UI;

namespace Game.Flow.Lobby;

/// <summary>One line of the lobby chat.</summary>
public sealed class CarNetUIChatLine : Behaviour
{
    public Label? lineText;

    public void Line(string text)
    {
        if (lineText != null) lineText.Text = text;
    }
}
