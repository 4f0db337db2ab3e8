using System.Globalization;
using Platform;
using Platform.UI;

namespace Game.Customization.Shop;

/// <summary>A category's lock icons, refreshed for the car the garage shows now.</summary>
public interface IPartLocks
{
    void UpdateLocks();
}

/// <summary>
/// The customize menu's buttons of one category: previews a variant on the garage's car, keeps an owned one as the
/// stored choice, offers an unowned one in the shop, and puts the stored choice back when the player leaves.
/// </summary>
public abstract class PartSelection<TPart> : Behaviour, IPartLocks where TPart : CarPart
{
    public Button? backButton;
    public T_Shop? tShop;

    protected abstract TPart? Part { get; set; }

    protected abstract ItemType Category { get; }

    /// <summary>False for categories whose preview stays shown until another variant is chosen.</summary>
    protected virtual bool HasBackAction => true;

    ShopPrices? Prices => tShop?.Prices(Category);

    protected override void Start()
    {
        tShop = T_Shop.Find();
        Part = FindObjectOfType<TPart>();
        if (Prices is { } p)
            for (int i = 0; i < p.priceTexts.Length && i < p.price.Length; i++)
                if (p.priceTexts[i] is { } label) label.Text = p.price[i].ToString(CultureInfo.CurrentCulture);
        UpdateLocks();
    }

    /// <summary>Refreshes the lock icons of the category for the current car.</summary>
    public void UpdateLocks()
    {
        tShop ??= T_Shop.Find(); // a menu tab not yet opened has not run its start
        Part = FindObjectOfType<TPart>();
        if (Prices is not { } p) return;
        int car = Part != null ? Part.carID : 0;
        for (int i = 0; i < p.price.Length && i < p.locks.Length; i++)
        {
            if (p.locks[i] is not { } lockIcon) continue;
            lockIcon.SetActive(true);
            if (PartKeys.IsOwned(car, Category, i)) lockIcon.SetActive(false);
        }
    }

    protected void Select(int id)
    {
        tShop ??= T_Shop.Find();
        var part = Part = FindObjectOfType<TPart>();
        if (part == null) return;
        int car = part.carID;
        Show(part, id);
        if (PartKeys.IsOwned(car, Category, id))
        {
            PlayerPrefs.SetInt(PartKeys.Choice(car, Category), id);
            tShop?.ShowWindow(false);
        }
        else
        {
            tShop?.Offer(car, Category, id);
        }
        if (HasBackAction) backButton?.OnClick.AddListener(() => Back(id));
    }

    protected virtual void Show(TPart part, int id) => part.Set(id, true);

    void Back(int id)
    {
        var part = Part;
        if (part == null || !part.IsAlive) return;
        if (PartKeys.IsOwned(part.carID, Category, id)) return;
        Restore(part, id);
    }

    /// <summary>Hides the preview and shows the stored choice (the preview itself when nothing is stored).</summary>
    protected virtual void Restore(TPart part, int previewed)
    {
        part.Set(previewed, false);
        part.Set(PartKeys.StoredChoice(part.carID, Category, previewed), true);
    }
}

public sealed class T_RingSelection : PartSelection<T_Rings>
{
    public T_Rings? rings;
    protected override T_Rings? Part { get => rings; set => rings = value; }
    protected override ItemType Category => ItemType.Ring;
    public void SelectRing(int id) => Select(id);

    protected override void Show(T_Rings part, int id) => part.Set(id, true);

    // Only the previewed set is hidden first; no stored choice means set 0.
    protected override void Restore(T_Rings part, int previewed)
    {
        part.SetRing(previewed, false);
        part.SetRing(PartKeys.StoredChoice(part.carID, Category), true);
    }
}

public sealed class T_RoofSelection : PartSelection<T_Roof>
{
    public T_Roof? roofs;
    protected override T_Roof? Part { get => roofs; set => roofs = value; }
    protected override ItemType Category => ItemType.Roof;
    public void SelectRoof(int id) => Select(id);
}

public sealed class T_SpoilerSelection : PartSelection<T_Spoiler>
{
    public T_Spoiler? spoilers;
    protected override T_Spoiler? Part { get => spoilers; set => spoilers = value; }
    protected override ItemType Category => ItemType.Spoiler;
    public void SelectSpoiler(int id) => Select(id);
}

public sealed class T_ColorSelection : PartSelection<T_Color>
{
    public T_Color? colors;
    protected override T_Color? Part { get => colors; set => colors = value; }
    protected override ItemType Category => ItemType.Color;
    protected override bool HasBackAction => false;
    public void SelectColor(int id) => Select(id);
}

public sealed class T_SpekerSelection : PartSelection<T_Speker>
{
    public T_Speker? spekers;
    protected override T_Speker? Part { get => spekers; set => spekers = value; }
    protected override ItemType Category => ItemType.Speker;
    public void SelectSpeker(int id) => Select(id);
}

public sealed class T_CakarSelection : PartSelection<T_Cakar>
{
    public T_Cakar? cakars;
    protected override T_Cakar? Part { get => cakars; set => cakars = value; }
    protected override ItemType Category => ItemType.Cakar;
    public void SelectCakar(int id) => Select(id);
}

public sealed class T_İcakseSelection : PartSelection<T_İcakse>
{
    public T_İcakse? icakses;
    protected override T_İcakse? Part { get => icakses; set => icakses = value; }
    protected override ItemType Category => ItemType.İcakse;
    public void Selectİcakse(int id) => Select(id);
}

public sealed class T_StickerSelection : PartSelection<T_Sticker>
{
    public T_Sticker? stickers;
    protected override T_Sticker? Part { get => stickers; set => stickers = value; }
    protected override ItemType Category => ItemType.Sticker;
    public void SelectSticker(int id) => Select(id);
}

public sealed class T_EgzozSelection : PartSelection<T_Egzoz>
{
    public T_Egzoz? egzozs;
    protected override T_Egzoz? Part { get => egzozs; set => egzozs = value; }
    protected override ItemType Category => ItemType.Egzoz;
    public void SelectEgzoz(int id) => Select(id);
}

public sealed class T_CamSelection : PartSelection<T_Cam>
{
    public T_Cam? cams;
    protected override T_Cam? Part { get => cams; set => cams = value; }
    protected override ItemType Category => ItemType.Cam;
    public void SelectCam(int id) => Select(id);
}
