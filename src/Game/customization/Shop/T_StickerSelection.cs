/*
 * Plugs a T_Sticker, its category and a back button into the shared selection base; SelectSticker
 * hands the variant number to Select.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_StickerSelection : PartSelection<T_Sticker>
{
    public Button? backButton;
    public T_Sticker? stickers;
    protected override T_Sticker? Part { get => stickers; set => stickers = value; }
    protected override ItemType Category => ItemType.Sticker;
    protected override Button? BackButton => backButton;
    public void SelectSticker(int id) => Select(id);
}
