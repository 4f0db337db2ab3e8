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
    public T_Shop? tShop;

    /// <summary>The customize panel's button that leaves the preview; Roof and Color name their field differently.</summary>
    protected abstract Button? BackButton { get; }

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
        // Without a car of this category there is no car model to read ownership for: the icons stay as they are.
        if (Part == null || Prices is not { } p) return;
        int car = Part.carID;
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
        if (HasBackAction) BackButton?.OnClick.AddListener(() => Back(id));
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
