/*
 * Ties the shared variant list to the Cakar category; a null array assigned to Cakars is replaced
 * by an empty one.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Cakar : CarPartList
{
    public int cakarId;
    public GameObject?[] Cakars { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Cakar;
    public override int Id { get => cakarId; set => cakarId = value; }
    public void SetCakar(int id, bool state) => Set(id, state);
}
