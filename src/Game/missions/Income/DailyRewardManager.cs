using System.Globalization;
using Platform;
using Platform.UI;

namespace Game.Missions.Income;

/// <summary>
/// The daily-reward row: the button of the number of days since the last visit is the one that can be pressed;
/// pressing it records today's visit. The date is stored and read as an invariant Gregorian "yyyy-MM-dd", so a
/// phone whose culture uses another calendar reads the same day.
/// </summary>
public sealed class DailyRewardManager : Behaviour
{
    public const string LastLoginKey = "LastLoginDate";
    const string DateFormat = "yyyy-MM-dd";

    public Button?[] dailyButtons = [];

    protected override void Start()
    {
        UpdateDailyButtons();
        SaveLastLoginDate();
    }

    static DateTime Today => WallClock.Current.Today;

    public static DateTime GetLastLoginDate()
    {
        var text = PlayerPrefs.GetString(LastLoginKey, DateTime.MinValue.ToString(DateFormat, CultureInfo.InvariantCulture));
        return DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date.Date : DateTime.MinValue;
    }

    public void UpdateDailyButtons()
    {
        double days = (Today - GetLastLoginDate()).TotalDays;
        for (int i = 0; i < dailyButtons.Length; i++)
            if (dailyButtons[i] is { } b) b.Interactable = i == days;
    }

    public static void SaveLastLoginDate()
    {
        PlayerPrefs.SetString(LastLoginKey, Today.ToString(DateFormat, CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    public void OnDailyButtonClicked(int buttonIndex)
    {
        GiveReward(buttonIndex);
        SaveLastLoginDate();
        UpdateDailyButtons();
    }

    static void GiveReward(int buttonIndex) => Log.Info("Ödül verildi: Buton " + buttonIndex.ToString(CultureInfo.InvariantCulture));
}
