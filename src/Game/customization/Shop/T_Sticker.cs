/*
 * Ties the shared variant list to the Sticker category; SetSticker adds no check of its own before
 * calling the inherited Set.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Sticker : CarPartList
{
    public int stickerId;
    public GameObject?[] Stickers { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Sticker;
    public override int Id { get => stickerId; set => stickerId = value; }
    public void SetSticker(int id, bool state) => Set(id, state);
}
