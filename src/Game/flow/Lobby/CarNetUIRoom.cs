using Platform;
using Platform.UI;

namespace Game.Flow.Lobby;

/// <summary>One row of the lobby's room browser: the room's name and its player count; its button joins the room.</summary>
public sealed class CarNetUIRoom : Behaviour
{
    public Label? roomName;
    public Label? playerCount;

    public void Check(string name, string count)
    {
        if (roomName != null) roomName.Text = name;
        if (playerCount != null) playerCount.Text = count;
    }

    /// <summary>Bound to the row's button.</summary>
    public void Join()
    {
        var manager = CarNetManager.Instance;
        if (manager != null && roomName != null) manager.JoinSelectedRoom(this);
    }
}
