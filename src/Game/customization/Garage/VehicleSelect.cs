/*
 * Drives the garage screen from two indices: ID is the car being previewed, committedID the one
 * last chosen or bought. Start restores the choice from PlayerPrefs, then clicks go through
 * OnClickCarButton, which changes ID, respawns the preview and refreshes the panel. BuyCar and
 * SelectCar turn the previewed car into the committed one and store it, while OnBack returns from
 * an unowned preview to the committed car. Ownership is read from PlayerPrefs on each query, so a
 * change must be written there before the Refresh methods run.
 */
using System.Globalization;
using Game.Customization.Shop;
using Game.Customization.Wallet;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Game.Customization.Garage;

/// <summary>
/// The garage: the car list, the preview car at the preview point, buying models with in-game money, choosing the
/// model to drive (stored as "CarID" and "CarName", which the spawner reads) and the gate to the customize menu.
/// </summary>
public sealed partial class VehicleSelect : Behaviour
{
    public const string CarIdKey = "CarID";
    public const string CarNameKey = "CarName";
    public const string FirstRunKey = "FirstRun";
    public const string NotOwnedMessage = "Aracı önce satın almalısınız";

    /// <summary>One entry of the car list.</summary>
    public sealed class VehicleButtonUI
    {
        public Button? button;
        public Label? priceText;
        public Image? background;
        public GameObject? lockIcon;
        public GameObject? ownedBadge;
        public GameObject? selectedHighlight;
    }

    /// <summary>
    /// The index into this array identifies a car everywhere: Values holds its price,
    /// vehicleButtons its list entry and CarKey its ownership key. Reordering the array would
    /// reassign what players already own.
    /// </summary>
    public GameObject?[] vehicles = [];
    public Transform? point;
    public int[] Values = [];
    public int ID;
    public string currencySymbol = "₺";
    public string moneyKey = T_Money.WalletKey;
    /// <summary>
    /// Used when there is no wallet object: reading tries moneyKey first and then these in order,
    /// and writing updates those that already exist.
    /// </summary>
    public string[] moneyFallbackKeys = ["T_Money", "Money", "Coins", "Coin", "Balance"];
    public GameObject? Lock;
    public GameObject? Buy;
    public GameObject? aracFiyat;
    public Label? vehiclePriceText;
    public VehicleButtonUI[] vehicleButtons = [];
    public Button? customizeButton;
    public Label? toastText;
    public float toastDuration = 1.5f;
    public bool toastUseFade = true;
    public float toastFadeTime = 0.25f;
    public Color ownedColor = new(0.2f, 0.75f, 0.2f, 1f);
    public Color notOwnedColor = new(1f, 1f, 1f, 1f);
    public Color selectedOutlineTint = new(1f, 0.9f, 0.4f, 1f);
    public string fmTag = "FM";
    public bool killAllFMBeforeSpawn = true;
    public bool forceFMTagOnSpawn = true;
    public bool logSpawn;
    /// <summary>
    /// Changes in Start, Unlock and SelectCar but not on a mere preview, which lets OnBack undo
    /// browsing.
    /// </summary>
    public int committedID;
    public GameObject? _currentVehicle;
    /// <summary>
    /// True while SpawnPreview is at work; a nested call returns at once.
    /// </summary>
    public bool _spawning;
    public T_Money? tMoney;
    public GameObject? mainMenu;
    public GameObject? customizeMenu;
    public GameObject? selectButtons;

    int Count => vehicles.Length;

    protected override void Awake()
    {
        for (int i = 0; i < vehicleButtons.Length; i++)
        {
            if (vehicleButtons[i]?.button is not { } b) continue;
            // The lambda needs its own copy: it would otherwise capture the loop variable, and
            // each button would pass the final value, vehicleButtons.Length.
            int index = i;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => OnClickCarButton(index));
        }
    }

    protected override void Start()
    {
        tMoney = T_Money.Find();
        // Runs until the marker is stored: grants car 0 and makes it the choice, so that a new
        // player has something to drive.
        if (PlayerPrefs.GetInt(FirstRunKey, 0) != PartKeys.Owned)
        {
            PlayerPrefs.SetInt(CarKey(0), PartKeys.Owned);
            PlayerPrefs.SetInt(FirstRunKey, PartKeys.Owned);
            if (Count > 0)
            {
                PlayerPrefs.SetInt(CarIdKey, 0);
                if (vehicles[0] is { } first) PlayerPrefs.SetString(CarNameKey, first.Name);
            }
            PlayerPrefs.Save();
        }
        // A stored index can exceed a list that has become shorter: 9 with 4 cars becomes 3. With
        // an empty list the upper bound is held at 0, because Clamp throws when the maximum is
        // below the minimum.
        int index = Math.Clamp(PlayerPrefs.GetInt(CarIdKey, 0), 0, Math.Max(Count - 1, 0));
        // A stored choice that is not owned falls back to the first owned car. The stored CarID
        // itself is left unchanged here.
        committedID = IsOwned(index) ? index : FirstOwned();
        ID = committedID;
        // Clears cars already in the scene before the preview is made.
        if (killAllFMBeforeSpawn) DestroyTagged(null);
        SpawnPreview();
        tMoney?.UpdateDisplay();
        SetUpToast();
        RefreshAll();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBack();
    }

    // ---- ownership and prices ----

    public static string CarKey(int index) => "Car" + index.ToString(CultureInfo.InvariantCulture);

    public static bool IsOwned(int index) => PlayerPrefs.GetInt(CarKey(index), 0) == PartKeys.Owned;

    /// <summary>
    /// An index without an entry in Values costs 0, as does a negative price, and BuyCar unlocks a
    /// car with price 0 without touching the balance.
    /// </summary>
    public int Price(int index) => index >= 0 && index < Values.Length ? Math.Max(Values[index], 0) : 0;

    public string PriceText(int index)
    {
        // Ownership is tested first, so car 0 reads "Free" only while it is not owned. Other
        // prices use the player's number format: 12500 shows as "12,500 ₺" in an English culture.
        if (IsOwned(index)) return "Owned";
        if (index == 0) return "Free";
        return string.Format(CultureInfo.CurrentCulture, "{0:N0} {1}", Price(index), currencySymbol);
    }

    int FirstOwned()
    {
        for (int i = 0; i < Count; i++)
            if (IsOwned(i)) return i;
        // With an empty list 0 is returned and nothing is stored; otherwise owning no car at all
        // is repaired by granting car 0.
        if (Count == 0) return 0;
        PlayerPrefs.SetInt(CarKey(0), PartKeys.Owned);
        PlayerPrefs.Save();
        return 0;
    }

    // ---- the preview car ----

    /// <summary>The car shown at the preview point.</summary>
    public GameObject? CurrentVehicle => _currentVehicle != null ? _currentVehicle : null;

    void SpawnPreview()
    {
        // Instantiating can run other components' code; a call back into this method would remove
        // or duplicate the half-finished preview.
        if (_spawning) return;
        _spawning = true;
        try
        {
            if (_currentVehicle != null) Remove(_currentVehicle);
            _currentVehicle = null;
            if (killAllFMBeforeSpawn) DestroyTagged(null);
            // An index out of range or an empty slot leaves the garage without a preview, after
            // the old one has been removed.
            if (ID >= 0 && ID < Count && vehicles[ID] is { } template)
            {
                var at = point != null ? point : Transform;
                _currentVehicle = Instantiate(template, at.Position, at.Rotation);
                if (forceFMTagOnSpawn && World.Tags.IsDefined(fmTag)) _currentVehicle.Tag = fmTag;
                // Runs whatever killAllFMBeforeSpawn says, so the new preview ends up as the one
                // active object with the tag. It is passed as the one to keep because it may carry
                // the tag itself.
                DestroyTagged(_currentVehicle);
            }
            if (logSpawn) Log.Info(string.Format(CultureInfo.InvariantCulture, "[VehicleSelect] Preview spawn ID={0}", ID));
        }
        finally
        {
            // Reset even if spawning throws; otherwise no preview could be spawned again.
            _spawning = false;
        }
    }

    // Hidden at once and destroyed at the end of the frame: the part menus' scene searches (active objects only)
    // then find only the new car, even within the same frame.
    static void Remove(GameObject go)
    {
        go.SetActive(false);
        Destroy(go);
    }

    /// <summary>
    /// Passing null removes every tagged object found. An undefined tag ends the method before the
    /// search.
    /// </summary>
    void DestroyTagged(GameObject? keep)
    {
        if (!World.Tags.IsDefined(fmTag)) return;
        foreach (var go in GameObject.FindGameObjectsWithTag(fmTag))
            if (go != keep) Remove(go);
    }

    // ---- operations bound to the garage's buttons ----

    public void OnClickCarButton(int newID)
    {
        if (Count == 0) return;
        // Previews without committing: an unowned car may be looked at, and the stored choice
        // stays as it is.
        ID = Math.Clamp(newID, 0, Count - 1);
        SpawnPreview();
        RefreshPanel();
        RefreshHighlight();
    }

    public void BuyCar()
    {
        if (IsOwned(ID))
        {
            RefreshPanel();
            return;
        }
        int price = Price(ID);
        // Car 0 and cars priced 0 skip the payment. Otherwise the balance must cover the price,
        // equality included: 20000 for a car at 12500 leaves 7500, while 5000 is refused with
        // nothing written.
        if (ID != 0 && price > 0)
        {
            int balance = ReadBalance();
            if (balance < price)
            {
                var refused = T_Money.NotEnoughMoneyText(price, balance);
                Log.Warn(refused);
                // The player sees it too, not only the console.
                if (toastText != null) ShowToast(refused);
                return;
            }
            WriteBalance(balance - price);
        }
        Unlock();
    }

    void Unlock()
    {
        // Ownership must be written before RefreshAll, which reads it back for the list, panel and
        // colours. StoreChoice then saves this key along with the choice.
        PlayerPrefs.SetInt(CarKey(ID), PartKeys.Owned);
        committedID = ID;
        StoreChoice();
        RefreshAll();
        tMoney?.UpdateDisplay();
        Buy?.SetActive(false);
    }

    public void SelectCar()
    {
        if (!IsOwned(ID)) return;
        committedID = ID;
        StoreChoice();
    }

    void StoreChoice()
    {
        PlayerPrefs.SetInt(CarIdKey, ID);
        if (ID >= 0 && ID < Count && vehicles[ID] is { } template) PlayerPrefs.SetString(CarNameKey, template.Name);
        PlayerPrefs.Save();
    }

    public void OnCustomizeButton()
    {
        if (IsOwned(ID)) OpenCustomizeMenu();
        else ShowToast(NotOwnedMessage);
    }

    public void OpenCustomizeMenu()
    {
        // Repeats the ownership test of OnCustomizeButton because this method is public and can be
        // called directly.
        if (!IsOwned(ID)) return;
        Switch(mainMenu, false);
        Switch(customizeMenu, true);
        Switch(selectButtons, false);
    }

    public void GoToCustomize(GameObject? target)
    {
        if (IsOwned(ID) && target != null) target.SetActive(false);
    }

    public void OnBack()
    {
        // Leaving an unowned preview brings back the committed car. An owned car stays on show
        // even if SelectCar was not called for it, so ID and committedID may differ afterwards.
        if (!IsOwned(ID))
        {
            ID = committedID;
            SpawnPreview();
            Buy?.SetActive(false);
            RefreshPanel();
            RefreshHighlight();
            return;
        }
        Buy?.SetActive(false);
        RefreshPanel();
    }

    static void Switch(GameObject? go, bool on)
    {
        // Acts only on a real change, so an object already in the wanted state gets no further
        // SetActive call.
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    // ---- list and panel ----

    void RefreshAll()
    {
        // Entries come first because they reset each background to its plain colour, from which
        // RefreshHighlight then blends.
        RefreshEntries();
        RefreshPanel();
        RefreshHighlight();
    }

    void RefreshEntries()
    {
        for (int i = 0; i < vehicleButtons.Length; i++)
        {
            if (vehicleButtons[i] is not { } e) continue;
            bool owned = IsOwned(i);
            if (e.priceText != null) e.priceText.Text = PriceText(i);
            if (e.background != null) e.background.Color = owned ? ownedColor : notOwnedColor;
            e.lockIcon?.SetActive(!owned);
            e.ownedBadge?.SetActive(owned);
        }
    }

    void RefreshPanel()
    {
        bool owned = IsOwned(ID);
        Switch(Lock, !owned);
        Switch(aracFiyat, !owned);
        Switch(Buy, !owned);
        if (vehiclePriceText != null) vehiclePriceText.Text = PriceText(ID);
        if (customizeButton != null)
        {
            // The button is disabled for an unowned car; the dimming to half opacity needs a
            // CanvasGroup on it and is skipped without one.
            customizeButton.Interactable = owned;
            if (customizeButton.GetComponent<CanvasGroup>() is { } group) group.Alpha = owned ? 1f : 0.5f;
        }
    }

    void RefreshHighlight()
    {
        for (int i = 0; i < vehicleButtons.Length; i++)
        {
            if (vehicleButtons[i] is not { } e) continue;
            e.selectedHighlight?.SetActive(i == ID);
            if (e.background == null) continue;
            // The selected entry moves a quarter of the way from its present colour to the tint:
            // the default owned green (0.2, 0.75, 0.2) becomes (0.4, 0.7875, 0.25). Other entries
            // return to their plain colour, which removes the tint from the previous selection.
            e.background.Color = i == ID
                ? Color.Lerp(e.background.Color, selectedOutlineTint, 0.25f)
                : IsOwned(i) ? ownedColor : notOwnedColor;
        }
    }
}
