using Game.Customization.Shop;
using Platform;
using Platform.Net;

namespace Game.Customization.PartSync;

/// <summary>
/// The part components of one car, found once in the car's object and its children (inactive ones included), and
/// the rules both part-sync components share: show a value clamped into range, and accept a change only from the
/// phone that owns the car.
/// </summary>
public sealed class CarPartSet
{
    public T_Roof? Roof;
    public T_Spoiler? Spoiler;
    public T_Rings? Rings;
    public T_Speker? Speker;
    public T_Cakar? Cakar;
    public T_Sticker? Sticker;
    public T_Egzoz? Egzoz;
    public T_İcakse? Icakse;

    public static CarPartSet Of(GameObject car) => new()
    {
        Roof = car.GetComponentInChildren<T_Roof>(true),
        Spoiler = car.GetComponentInChildren<T_Spoiler>(true),
        Rings = car.GetComponentInChildren<T_Rings>(true),
        Speker = car.GetComponentInChildren<T_Speker>(true),
        Cakar = car.GetComponentInChildren<T_Cakar>(true),
        Sticker = car.GetComponentInChildren<T_Sticker>(true),
        Egzoz = car.GetComponentInChildren<T_Egzoz>(true),
        Icakse = car.GetComponentInChildren<T_İcakse>(true),
    };

    public IEnumerable<CarPart> All => new CarPart?[] { Roof, Spoiler, Rings, Speker, Cakar, Sticker, Egzoz, Icakse }
        .Where(p => p != null)!;

    /// <summary>The part's id field, or <paramref name="missing"/> without the part.</summary>
    public static int IdOf(CarPart? part, int missing = 0) => part != null ? part.Id : missing;

    /// <summary>Shows the clamped variant; a missing part or an empty list is skipped.</summary>
    public static void Show(CarPart? part, int value)
    {
        if (part != null) part.ShowClamped(value);
    }

    /// <summary>
    /// True when the call came from the phone that owns the car (for a car of the room, the master client). The sender
    /// is the connection the server stamped, never a payload field.
    /// </summary>
    public static bool SentByOwner(NetworkView? view, NetMessageInfo info)
    {
        if (view == null) return false;
        if (view.OwnerActorNr != 0) return info.SenderActor == view.OwnerActorNr;
        return info.Sender is { IsMasterClient: true };
    }
}
