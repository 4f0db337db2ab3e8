/*
 * Ties the shared variant list to the Spoiler category; Spoilers is a view of the inherited
 * Variants that turns null into empty.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Spoiler : CarPartList
{
    public int spoilerId;
    public GameObject?[] Spoilers { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Spoiler;
    public override int Id { get => spoilerId; set => spoilerId = value; }
    public void SetSpoiler(int id, bool state) => Set(id, state);
}
