using System.Globalization;
using Platform;

namespace Game.Customization.Garage;

public sealed partial class VehicleSelect
{
    /// <summary>The balance through the wallet, else from the stored keys (an int, or text holding digits).</summary>
    public int ReadBalance()
    {
        if (tMoney != null)
        {
            int balance = PlayerPrefs.GetInt(tMoney.totalMoneyKey, tMoney.totalMoney);
            tMoney.totalMoney = balance;
            return balance;
        }
        foreach (var key in moneyFallbackKeys.Prepend(moneyKey))
            if (TryReadKey(key, out int value)) return value;
        return 0;
    }

    public void WriteBalance(int amount)
    {
        amount = Math.Max(amount, 0);
        if (tMoney != null)
        {
            tMoney.totalMoney = amount;
            PlayerPrefs.SetInt(tMoney.totalMoneyKey, amount);
            tMoney.UpdateDisplay();
            return;
        }
        PlayerPrefs.SetInt(moneyKey, amount);
        foreach (var key in moneyFallbackKeys)
            if (!string.IsNullOrEmpty(key) && key != moneyKey && PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, amount);
        PlayerPrefs.Save();
    }

    static bool TryReadKey(string key, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(key) || !PlayerPrefs.HasKey(key)) return false;
        // The store is typed: an int key answers the same whatever the default, a text key answers the default.
        int a = PlayerPrefs.GetInt(key, int.MinValue), b = PlayerPrefs.GetInt(key, int.MaxValue);
        if (a == b)
        {
            value = Math.Max(a, 0);
            return true;
        }
        return TryParseDigits(PlayerPrefs.GetString(key, ""), out value);
    }

    /// <summary>Reads a balance stored as text ("12.500 TL"): only digits and minus signs count; floored at 0.</summary>
    public static bool TryParseDigits(string text, out int value)
    {
        value = 0;
        var digits = new string(text.Where(c => c is (>= '0' and <= '9') or '-').ToArray());
        if (digits.Length == 0) return false;
        if (int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) value = n;
        else if (long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) value = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        else return false;
        value = Math.Max(value, 0);
        return true;
    }
}
