using Platform;

namespace Game.Customization.Shop;

/// <summary>
/// A car component of one part category: hidden variant objects in the car, the stored choice shown when the car
/// first runs, and the choice mirrored into <see cref="Id"/> every frame.
/// </summary>
public abstract class CarPart : Behaviour
{
    public int carID;

    public abstract ItemType Category { get; }

    /// <summary>The chosen variant as stored (or, on other players' copies, as received).</summary>
    public abstract int Id { get; set; }

    /// <summary>How many variants there are (rims: the six sets).</summary>
    public abstract int Count { get; }

    /// <summary>Hides every variant and shows <paramref name="id"/> when <paramref name="state"/> is on.</summary>
    public abstract void Set(int id, bool state);

    /// <summary>Shows only variant <paramref name="id"/> clamped into range; the id field takes the clamped value.</summary>
    public abstract int ShowClamped(int id);

    /// <summary>The lowest variant shown in the scene, or -1.</summary>
    public abstract int FirstShown();

    protected override void Start() => ShowStored();

    protected override void Update() => Id = PartKeys.StoredChoice(carID, Category);

    protected virtual void ShowStored() => Set(PartKeys.StoredChoice(carID, Category), true);

    protected static void Switch(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}

/// <summary>A category whose variants are one list of objects, one per variant.</summary>
public abstract class CarPartList : CarPart
{
    protected GameObject?[] Variants = [];

    public override int Count => Variants.Length;

    public override void Set(int id, bool state)
    {
        foreach (var v in Variants) Switch(v, false);
        if (id >= 0 && id < Variants.Length) Switch(Variants[id], state);
    }

    public override int ShowClamped(int id)
    {
        if (Variants.Length == 0) return Id;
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

public sealed class T_Roof : CarPartList
{
    public int roofId;
    public GameObject?[] Roofs { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Roof;
    public override int Id { get => roofId; set => roofId = value; }
    public void SetRoof(int id, bool state) => Set(id, state);
}

public sealed class T_Spoiler : CarPartList
{
    public int spoilerId;
    public GameObject?[] Spoilers { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Spoiler;
    public override int Id { get => spoilerId; set => spoilerId = value; }
    public void SetSpoiler(int id, bool state) => Set(id, state);
}

public sealed class T_Color : CarPartList
{
    public int colorId;
    public GameObject?[] Colors { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Color;
    public override int Id { get => colorId; set => colorId = value; }
    public void SetColor(int id, bool state) => Set(id, state);
}

public sealed class T_Speker : CarPartList
{
    public int spekerId;
    public GameObject?[] Spekers { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Speker;
    public override int Id { get => spekerId; set => spekerId = value; }
    public void SetSpeker(int id, bool state) => Set(id, state);
}

public sealed class T_Cakar : CarPartList
{
    public int cakarId;
    public GameObject?[] Cakars { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Cakar;
    public override int Id { get => cakarId; set => cakarId = value; }
    public void SetCakar(int id, bool state) => Set(id, state);
}

public sealed class T_İcakse : CarPartList
{
    public int icakseId;
    public GameObject?[] İcakses { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.İcakse;
    public override int Id { get => icakseId; set => icakseId = value; }
    public void Setİcakse(int id, bool state) => Set(id, state);
}

public sealed class T_Sticker : CarPartList
{
    public int stickerId;
    public GameObject?[] Stickers { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Sticker;
    public override int Id { get => stickerId; set => stickerId = value; }
    public void SetSticker(int id, bool state) => Set(id, state);
}

public sealed class T_Egzoz : CarPartList
{
    public int egzozId;
    public GameObject?[] Egzozs { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Egzoz;
    public override int Id { get => egzozId; set => egzozId = value; }
    public void SetEgzoz(int id, bool state) => Set(id, state);
}

public sealed class T_Cam : CarPartList
{
    public int camId;
    public GameObject?[] Cams { get => Variants; set => Variants = value ?? []; }
    public override ItemType Category => ItemType.Cam;
    public override int Id { get => camId; set => camId = value; }
    public void SetCam(int id, bool state) => Set(id, state);
}
