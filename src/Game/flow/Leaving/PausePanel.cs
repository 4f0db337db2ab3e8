using Platform;

namespace Game.Flow.Leaving;

/// <summary>
/// The gameplay scene's pause panel: the two ways out of the room and the way back to the road. Online play goes on
/// behind it; only the panel comes and goes.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public GameObject? panel;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Toggle()
    {
        if (IsOpen) BackToRoad();
        else Open();
    }

    public void Open() => panel?.SetActive(true);

    public void BackToRoad() => panel?.SetActive(false);
}
