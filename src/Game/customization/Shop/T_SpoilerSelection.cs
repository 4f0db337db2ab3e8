/*
 * Gives the shared selection base its T_Spoiler, category and back button; Part reads and writes
 * the spoilers field, which may be null.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_SpoilerSelection : PartSelection<T_Spoiler>
{
    public Button? backButton;
    public T_Spoiler? spoilers;
    protected override T_Spoiler? Part { get => spoilers; set => spoilers = value; }
    protected override ItemType Category => ItemType.Spoiler;
    protected override Button? BackButton => backButton;
    public void SelectSpoiler(int id) => Select(id);
}
