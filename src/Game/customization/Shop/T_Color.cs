/*
 * Ties the shared variant list to the Color category; SetColor forwards to the inherited Set, and
 * null Colors become empty.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Color : CarPartList
{
    public int colorId;
    public GameObject?[] Colors { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Color;
    public override int Id { get => colorId; set => colorId = value; }
    public void SetColor(int id, bool state) => Set(id, state);
}
