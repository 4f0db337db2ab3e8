/*
 * Gives the shared selection base its T_Roof, category and back button; the base can also assign
 * the roofs field through Part.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_RoofSelection : PartSelection<T_Roof>
{
    public Button? backButton_;
    public T_Roof? roofs;
    protected override T_Roof? Part { get => roofs; set => roofs = value; }
    protected override ItemType Category => ItemType.Roof;
    protected override Button? BackButton => backButton_;
    public void SelectRoof(int id) => Select(id);
}
