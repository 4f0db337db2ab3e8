/*
 * Ties the shared variant list to the Egzoz category; Egzozs holds no array itself but reads and
 * writes the inherited Variants.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Egzoz : CarPartList
{
    public int egzozId;
    public GameObject?[] Egzozs { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Egzoz;
    public override int Id { get => egzozId; set => egzozId = value; }
    public void SetEgzoz(int id, bool state) => Set(id, state);
}
