/*
 * Plugs a T_Cakar, its category and a back button into the shared selection base, which
 * SelectCakar calls with the variant number.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_CakarSelection : PartSelection<T_Cakar>
{
    public Button? backButton;
    public T_Cakar? cakars;
    protected override T_Cakar? Part { get => cakars; set => cakars = value; }
    protected override ItemType Category => ItemType.Cakar;
    protected override Button? BackButton => backButton;
    public void SelectCakar(int id) => Select(id);
}
