/*
 * Ties the shared variant list to the Speker category, keeping the inherited Id in the public
 * field spekerId.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Speker : CarPartList
{
    public int spekerId;
    public GameObject?[] Spekers { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Speker;
    public override int Id { get => spekerId; set => spekerId = value; }
    public void SetSpeker(int id, bool state) => Set(id, state);
}
