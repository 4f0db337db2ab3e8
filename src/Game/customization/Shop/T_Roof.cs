/*
 * Ties the shared variant list to the Roof category; a null array assigned to Roofs reaches
 * Variants as an empty one.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Roof : CarPartList
{
    public int roofId;
    public GameObject?[] Roofs { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Roof;
    public override int Id { get => roofId; set => roofId = value; }
    public void SetRoof(int id, bool state) => Set(id, state);
}
