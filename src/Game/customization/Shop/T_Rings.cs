using Platform;

namespace Game.Customization.Shop;

/// <summary>Rim sets: exactly six, each a set of objects (one per wheel) switched together.</summary>
public sealed class T_Rings : CarPart
{
    public const int Sets = 6;

    public int ringId;
    public GameObject?[] Ring_0 = [], Ring_1 = [], Ring_2 = [], Ring_3 = [], Ring_4 = [], Ring_5 = [];

    public override ItemType Category => ItemType.Ring;
    public override int Id { get => ringId; set => ringId = value; }
    public override int Count => Sets;

    public GameObject?[] SetObjects(int n) => n switch
    {
        0 => Ring_0, 1 => Ring_1, 2 => Ring_2, 3 => Ring_3, 4 => Ring_4, 5 => Ring_5,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>Switches one set to <paramref name="state"/>; the other sets are left alone; any other id does nothing.</summary>
    public void SetRing(int id, bool state)
    {
        if (id < 0 || id >= Sets) return;
        foreach (var go in SetObjects(id)) Switch(go, state);
    }

    public void HideAll()
    {
        for (int n = 0; n < Sets; n++) SetRing(n, false);
    }

    public override void Set(int id, bool state)
    {
        HideAll();
        SetRing(id, state);
    }

    protected override void ShowStored() => Set(PartKeys.StoredChoice(carID, Category), true);

    public override int ShowClamped(int id)
    {
        int k = Math.Clamp(id, 0, Sets - 1);
        Set(k, true);
        ringId = k;
        return k;
    }

    public override int FirstShown()
    {
        for (int n = 0; n < Sets; n++)
            if (SetObjects(n).Any(g => g is { ActiveSelf: true })) return n;
        return -1;
    }
}
