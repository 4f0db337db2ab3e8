/*
 * Plugs a T_Egzoz, its category and a back button into the shared selection base; SelectEgzoz
 * passes the variant number to Select unchecked.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_EgzozSelection : PartSelection<T_Egzoz>
{
    public Button? backButton;
    public T_Egzoz? egzozs;
    protected override T_Egzoz? Part { get => egzozs; set => egzozs = value; }
    protected override ItemType Category => ItemType.Egzoz;
    protected override Button? BackButton => backButton;
    public void SelectEgzoz(int id) => Select(id);
}
