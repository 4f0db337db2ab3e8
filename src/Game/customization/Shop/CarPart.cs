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

    protected override void Update() => Id = _storedChoice.Get(World.Prefs, ChoiceKey());

    // Every part of every car mirrors its choice each frame: the key is built once per car id and the store is read
    // again only after a change.
    readonly Platform.Prefs.CachedIntPref _storedChoice = new();
    string? _choiceKey;
    int _choiceKeyCar;

    string ChoiceKey()
    {
        if (_choiceKey == null || _choiceKeyCar != carID)
        {
            _choiceKey = PartKeys.Choice(carID, Category);
            _choiceKeyCar = carID;
        }
        return _choiceKey;
    }

    protected virtual void ShowStored() => Set(PartKeys.StoredChoice(carID, Category), true);

    protected static void Switch(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
