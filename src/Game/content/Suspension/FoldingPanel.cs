using Platform;

namespace Game.Content.Suspension;

/// <summary>A button's panel that opens and closes with each press; an opened panel comes to the front of its HUD.</summary>
public sealed class FoldingPanel : Behaviour
{
    public GameObject? panel;

    public void Toggle()
    {
        if (panel == null) return;
        bool open = !panel.ActiveSelf;
        // Over whatever else the HUD shows there, so its buttons take the clicks.
        if (open) panel.Transform.SetAsLastSibling();
        panel.SetActive(open);
    }
}
