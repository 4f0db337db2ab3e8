/*
 * Ties the shared variant list to the İcakse category, so writing Id changes icakseId and null
 * İcakses become empty.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_İcakse : CarPartList
{
    public int icakseId;
    public GameObject?[] İcakses { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.İcakse;
    public override int Id { get => icakseId; set => icakseId = value; }
    public void Setİcakse(int id, bool state) => Set(id, state);
}
