/*
 * Runs ring selection on the shared base, overriding how a choice is shown and undone because
 * T_Rings switches whole sets of objects.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_RingSelection : PartSelection<T_Rings>
{
    public Button? backButton;
    public T_Rings? rings;
    protected override T_Rings? Part { get => rings; set => rings = value; }
    protected override ItemType Category => ItemType.Ring;
    protected override Button? BackButton => backButton;
    public void SelectRing(int id) => Select(id);

    /// <summary>
    /// Set hides all six sets first, so an id outside 0 to 5 leaves none showing.
    /// </summary>
    protected override void Show(T_Rings part, int id) => part.Set(id, true);

    // Only the previewed set is hidden first; no stored choice means set 0.
    protected override void Restore(T_Rings part, int previewed)
    {
        part.SetRing(previewed, false);
        // Runs after the hide, so when previewed and stored are both 2, set 2 ends visible.
        part.SetRing(PartKeys.StoredChoice(part.carID, Category), true);
    }
}
