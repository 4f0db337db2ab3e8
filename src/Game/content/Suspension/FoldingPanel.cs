using Platform;

namespace Game.Content.Suspension;

/// <summary>A button's panel that opens and closes with each press.</summary>
public sealed class FoldingPanel : Behaviour
{
    public GameObject? panel;

    public void Toggle()
    {
        if (panel != null) panel.SetActive(!panel.ActiveSelf);
    }
}
