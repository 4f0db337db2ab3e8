/*
 * Gives the shared selection base its T_Color and category, and differs from a plain selection by
 * answering false for HasBackAction while still supplying a back button.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_ColorSelection : PartSelection<T_Color>
{
    public Button? backButton_;
    public T_Color? colors;
    protected override T_Color? Part { get => colors; set => colors = value; }
    protected override ItemType Category => ItemType.Color;
    protected override Button? BackButton => backButton_;
    protected override bool HasBackAction => false;
    public void SelectColor(int id) => Select(id);
}
