/*
 * Implements the showing, clamping and lookup of CarPart over one array, where a variant's id is
 * its index; subclasses fill Variants.
 */
using Platform;

namespace Game.Customization.Shop;

/// <summary>A category whose variants are one list of objects, one per variant.</summary>
public abstract class CarPartList : CarPart
{
    protected GameObject?[] Variants = [];

    public override int Count => Variants.Length;

    public override void Set(int id, bool state)
    {
        foreach (var v in Variants) Switch(v, false);
        // An id outside the array leaves all variants hidden.
        if (id >= 0 && id < Variants.Length) Switch(Variants[id], state);
    }

    public override int ShowClamped(int id)
    {
        if (Variants.Length == 0) return Id;
        // With four variants, id 9 shows index 3 and -1 shows index 0.
        int k = Math.Clamp(id, 0, Variants.Length - 1);
        for (int i = 0; i < Variants.Length; i++) Switch(Variants[i], i == k);
        Id = k;
        return k;
    }

    public override int FirstShown()
    {
        for (int i = 0; i < Variants.Length; i++)
            if (Variants[i] is { ActiveSelf: true }) return i;
        return -1;
    }
}
