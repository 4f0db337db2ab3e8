/*
 * Gives the shared selection base its T_İcakse, category and back button, both references being
 * nullable; Selectİcakse forwards the variant number to Select.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_İcakseSelection : PartSelection<T_İcakse>
{
    public Button? backButton;
    public T_İcakse? icakses;
    protected override T_İcakse? Part { get => icakses; set => icakses = value; }
    protected override ItemType Category => ItemType.İcakse;
    protected override Button? BackButton => backButton;
    public void Selectİcakse(int id) => Select(id);
}
