using System.Globalization;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.UI;

namespace Game.Customization.Wallet;

/// <summary>
/// The player's wallet: one int balance in the preferences store, a cached copy, a balance label and two short
/// sounds. Every scene that shows or changes money carries one; others find it by a scene search (no instance slot).
/// </summary>
public sealed class T_Money : Behaviour
{
    /// <summary>The key every scene's wallet stores the balance under.</summary>
    public const string WalletKey = "T_Money";

    public int totalMoney;
    public string totalMoneyKey = WalletKey;
    public Label? totalMoneyText;
    public AudioSource? audioSource;
    public AudioClip? buyClip;
    public AudioClip? errorClip;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? audioSource;
        totalMoney = PlayerPrefs.GetInt(totalMoneyKey, 0);
        UpdateDisplay();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.E))
        {
            Store(Saturate((long)PlayerPrefs.GetInt(totalMoneyKey, 0) + 1_000_000));
            UpdateDisplay();
            Log.Info("[MONEY] DEBUG add 1.000.000");
        }
        if (Flow.Developer.DeveloperKeys.WipePressed(World))
        {
            PlayerPrefs.DeleteAll();
            Store(0);
            UpdateDisplay();
            Log.Info("[MONEY] DEBUG reset -> 0");
        }
    }

    public void UpdateDisplay()
    {
        totalMoney = PlayerPrefs.GetInt(totalMoneyKey, totalMoney);
        if (totalMoneyText != null) totalMoneyText.Text = Format(totalMoney, CultureInfo.CurrentCulture);
    }

    /// <summary>The balance label: digits grouped by the culture from 51 up, plain below, then " $".</summary>
    /// <summary>What a purchase the balance cannot pay says, in the log and on screen.</summary>
    public static string NotEnoughMoneyText(int price, int balance) =>
        string.Format(CultureInfo.InvariantCulture, "Yetersiz bakiye. Gerekli: {0}, sende: {1}", price, balance);

    public static string Format(int money, CultureInfo culture) =>
        (money >= 51 ? money.ToString("###,###,###,###", culture) : money.ToString(culture)) + " $";

    public int GetMoney()
    {
        totalMoney = PlayerPrefs.GetInt(totalMoneyKey, totalMoney);
        return totalMoney;
    }

    public void SetMoney(int amount)
    {
        Store(Math.Max(amount, 0));
        UpdateDisplay();
    }

    /// <summary>Adds a signed amount to the balance as stored now (never below 0, never past the int range).</summary>
    public void ChangeMoney(int delta)
    {
        long sum = (long)PlayerPrefs.GetInt(totalMoneyKey, totalMoney) + delta;
        Store(Math.Max(Saturate(sum), 0));
        UpdateDisplay();
    }

    public void PlayAudio(int kind)
    {
        if (audioSource != null) audioSource.PlayOneShot(kind == 0 ? buyClip : errorClip);
    }

    /// <summary>Passive income step.</summary>
    public void gameready() => Reward(10);

    public void reklam() => Reward(2500);

    public void giris() => Reward(5000);

    public void deve() => Reward(500_000);

    public void DebugLogBalance() => Log.Info("[MONEY] totalMoney şu an = " + totalMoney.ToString(CultureInfo.InvariantCulture));

    // Rewards add to the balance as stored, so a purchase made through another component meanwhile is kept.
    void Reward(int amount)
    {
        Store(Saturate((long)PlayerPrefs.GetInt(totalMoneyKey, totalMoney) + amount));
        UpdateDisplay();
    }

    void Store(int value)
    {
        totalMoney = value;
        PlayerPrefs.SetInt(totalMoneyKey, value);
    }

    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>The scene's wallet, or null.</summary>
    public static T_Money? Find() => FindObjectOfType<T_Money>();
}
