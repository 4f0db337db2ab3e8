/*
 * Builds the world that the shop tests drive: the objects are created in the constructor, wired to
 * each other by hand, and then given one host step so that their start-up code runs. Stored values
 * that must exist before that first run are written by the `before` callback. Tests then act
 * inside `W.Run` and read results through the small helpers, which look at stored preferences,
 * played sounds and active objects. Disposing the fixture disposes the host that owns the world.
 */
using Game.Customization.Shop;
using Game.Customization.Wallet;
using Platform;
using Platform.Audio;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Shop;

/// <summary>A garage in miniature: a wallet, a shop, a car of model 1 with exhausts, colours and rims, and their selections.</summary>
sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// Also the leading number of the stored keys, as in `1Egzoz2` for variant 2 of this car's
    /// exhausts.
    /// </summary>
    public const int Car = 1;
    public readonly TestHost Host = new();
    public readonly World W;
    public T_Money Money = null!;
    public T_Shop Shop = null!;
    public T_Egzoz Egzoz = null!;
    public T_Color Colors = null!;
    public T_Rings Rings = null!;
    public T_EgzozSelection EgzozSelection = null!;
    public T_ColorSelection ColorSelection = null!;
    public T_RingSelection RingSelection = null!;
    public Button Back = null!;
    public GameObject Window = null!;

    public ShopFixture(Action? before = null)
    {
        W = Host.CreateWorld("garage");
        W.Run(() =>
        {
            // Runs before any component is created, so stored choices and ownership are in place
            // when the components first read them.
            before?.Invoke();
            Money = new GameObject("Wallet", typeof(AudioSource)).AddComponent<T_Money>();
            Money.buyClip = AudioClip.Tone("buy", 880, 0.1f);
            Money.errorClip = AudioClip.Tone("error", 220, 0.1f);
            Window = new GameObject("ShopWindow");
            // Starts closed, so an open window in a test is the result of something the test did.
            Window.SetActive(false);
            Shop = new GameObject("Shop").AddComponent<T_Shop>();
            Shop.shopWindow = Window;
            // The position in each list is the variant's index: exhaust 2 costs 300, and colour 0
            // is free.
            Prices(ItemType.Egzoz, 100, 200, 300);
            Prices(ItemType.Color, 0, 50, 500);
            Prices(ItemType.Ring, 0, 10, 20, 30, 40, 50);

            var car = new GameObject("Car");
            Egzoz = car.AddComponent<T_Egzoz>();
            Egzoz.carID = Car;
            Egzoz.Egzozs = Variants(car, "Exhaust", 3);
            Colors = car.AddComponent<T_Color>();
            Colors.carID = Car;
            Colors.Colors = Variants(car, "Colour", 3);
            Rings = car.AddComponent<T_Rings>();
            Rings.carID = Car;
            // The rim sets are separate fields rather than an array, so each index has to be
            // matched to its field by hand. Every index above 4 ends up in `Ring_5`.
            for (int n = 0; n < T_Rings.Sets; n++)
            {
                var set = Variants(car, "Rim" + n, 4);
                switch (n)
                {
                    case 0: Rings.Ring_0 = set; break;
                    case 1: Rings.Ring_1 = set; break;
                    case 2: Rings.Ring_2 = set; break;
                    case 3: Rings.Ring_3 = set; break;
                    case 4: Rings.Ring_4 = set; break;
                    default: Rings.Ring_5 = set; break;
                }
            }

            var menu = new GameObject("Customize");
            Back = new GameObject("Back", typeof(RectTransform)).AddComponent<Button>();
            EgzozSelection = menu.AddComponent<T_EgzozSelection>();
            // All three selections share this one button, so a test clicks the same `Back`
            // whichever category it previews.
            EgzozSelection.backButton = Back;
            ColorSelection = menu.AddComponent<T_ColorSelection>();
            ColorSelection.backButton_ = Back;
            RingSelection = menu.AddComponent<T_RingSelection>();
            RingSelection.backButton = Back;
        });
        // Lets the new components run their first frame; labels, locks and stored variants are
        // settled before a test begins.
        Host.Step();
    }

    void Prices(ItemType type, params int[] prices)
    {
        // Assigning to the returned view changes the shop's own arrays for that category. An
        // unknown category gives null, so call this with known ones.
        var p = Shop.Prices(type)!;
        p.price = prices;
        // One lock and one label per price keeps the three arrays equal in length. New objects are
        // active, so every lock starts visible.
        p.locks = prices.Select((_, i) => new GameObject("Lock" + i)).ToArray();
        p.priceTexts = prices.Select((_, i) => new GameObject("Price" + i, typeof(RectTransform)).AddComponent<Label>()).ToArray();
    }

    /// <summary>
    /// Variants start hidden, so whichever is visible later was switched on by a car component.
    /// </summary>
    static GameObject?[] Variants(GameObject car, string name, int count) => Enumerable.Range(0, count).Select(i =>
    {
        var go = new GameObject(name + i);
        go.Transform.SetParent(car.Transform);
        go.SetActive(false);
        return (GameObject?)go;
    }).ToArray();

    /// <summary>The wallet sounds played so far.</summary>
    public string[] Sounds => W.Run(() => Money.audioSource!.OneShots.Select(v => v.Clip!.Name).ToArray());

    public int Balance => W.Run(() => PlayerPrefs.GetInt(T_Money.WalletKey, 0));

    public void SetBalance(int value) => W.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, value));

    /// <summary>
    /// The fallback of -1 keeps "nothing stored" apart from a stored 0, which is a valid variant
    /// index.
    /// </summary>
    public int Stored(string key, int fallback = -1) => W.Run(() => PlayerPrefs.GetInt(key, fallback));

    public bool Has(string key) => W.Run(() => PlayerPrefs.HasKey(key));

    /// <summary>
    /// Returns the indices of the active variants: off, off, on gives [2]. A null entry would
    /// throw.
    /// </summary>
    public static int[] Shown(GameObject?[] variants) =>
        variants.Select((v, i) => (v, i)).Where(x => x.v!.ActiveSelf).Select(x => x.i).ToArray();

    public void Dispose() => Host.Dispose();
}
