/*
 * Plugs a T_Speker, its category and a back button into the shared selection base, with
 * SelectSpeker as the public way into Select.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_SpekerSelection : PartSelection<T_Speker>
{
    public Button? backButton;
    public T_Speker? spekers;
    protected override T_Speker? Part { get => spekers; set => spekers = value; }
    protected override ItemType Category => ItemType.Speker;
    protected override Button? BackButton => backButton;
    public void SelectSpeker(int id) => Select(id);
}
