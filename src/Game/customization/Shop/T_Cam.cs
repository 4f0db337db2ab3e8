/*
 * Ties the shared variant list to the Cam category, with camId as the backing store of the
 * inherited Id.
 */
using Platform;

namespace Game.Customization.Shop;

public sealed class T_Cam : CarPartList
{
    public int camId;
    public GameObject?[] Cams { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Cam;
    public override int Id { get => camId; set => camId = value; }
    public void SetCam(int id, bool state) => Set(id, state);
}
