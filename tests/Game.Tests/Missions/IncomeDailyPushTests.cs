/*
 * Tests three features that live on game time, the calendar or the phone's services: the steady
 * income, the daily reward buttons and the push status screen. They share one simulated phone per
 * test case, whose stored preferences carry state from one step to the next. Time moves only when
 * a test steps the host or sets the wall clock, so waits and midnights fall exactly where the test
 * puts them. Each feature has a small builder, Income, Launch or Screen, which creates its objects
 * on that phone.
 */
using System.Globalization;
using Game.Customization.Wallet;
using Game.Missions.Income;
using Game.Missions.Push;
using Platform;
using Platform.Services;
using Platform.Services.Push;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Missions;

public sealed class IncomeDailyPushTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public IncomeDailyPushTests()
    {
        _w = _host.CreateWorld("phone");
        // With the zone fixed to UTC, the dates set below mean the same day on a test machine in
        // any time zone.
        WallClock.Of(_w).Zone = TimeZoneInfo.Utc;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the saved amount and not a wallet's own field, so it shows what would survive a
    /// restart; with nothing saved yet it is 0.
    /// </summary>
    int Balance => _w.Run(() => PlayerPrefs.GetInt(T_Money.WalletKey, 0));

    (T_Money wallet, MoneyKazanma income) Income() => _w.Run(() =>
    {
        var go = new GameObject("Wallet");
        var wallet = go.AddComponent<T_Money>();
        var income = go.AddComponent<MoneyKazanma>();
        // The income pays into the wallet it is linked to, so the link must be set before the host
        // steps.
        income.tc = wallet;
        return (wallet, income);
    });

    [Fact]
    public void Sixty_seconds_of_game_time_pay_close_to_300_never_more_and_a_paused_game_pays_nothing()
    {
        Income();
        _host.StepSeconds(60f);
        // At 10 a payment, the range allows 29 or 30 payments: one may still be pending at the
        // end, but none may come too many.
        Assert.InRange(Balance, 290, 300);
        int before = Balance;
        // With the time scale at 0 the frames go on while game time stands still, so an income
        // counted in frames or real time would fail here.
        _w.Run(() => Time.TimeScale = 0f);
        _host.StepSeconds(10f);
        Assert.Equal(before, Balance);
    }

    /// <summary>Spends from the shop's own wallet on one chosen frame.</summary>
    sealed class Purchase : Behaviour
    {
        public T_Money? shop;
        public int onFrame;
        protected internal override void Update()
        {
            // The frame number is 0 until the test sets it, so the wallet is not touched before it
            // has been assigned.
            if (Time.FrameCount == onFrame) shop!.ChangeMoney(-500);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Income_and_a_purchase_on_the_same_frame_are_both_kept(bool purchaseFirst)
    {
        // Saved before either wallet exists, so both start from 2000.
        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, 2000));
        Purchase? buy = null;
        // The order in which the two objects are created is the only difference between the two
        // cases.
        if (purchaseFirst) buy = _w.Run(() => new GameObject("Shop").AddComponent<Purchase>());
        var (_, income) = Income();
        if (!purchaseFirst) buy = _w.Run(() => new GameObject("Shop").AddComponent<Purchase>());
        // The shop gets a second wallet on the same saved balance. If either wallet wrote back an
        // amount it had remembered, the other's change on that frame would be lost.
        _w.Run(() => buy!.shop = new GameObject("ShopWallet").AddComponent<T_Money>());
        _host.Step(3);
        // The frame on which the income pays next.
        int frames = 0;
        float t = income.süreSayacı;
        // Repeats the income's own timer, adding one frame time at a time so that rounding
        // matches. With 1.5 on the counter, a wait of 2 and frames of 0.25, it would count 2
        // frames.
        while (t < income.beklemeSüresi) { t += _host.FrameTime; frames++; }
        buy!.onFrame = _w.Time.FrameCount + frames;
        _host.Step(frames);
        // One payment of 10 and one purchase of 500 leave 1510. A total of 1500 or 2010 would mean
        // that one of the two changes was overwritten.
        Assert.Equal(2000 + 10 - 500, Balance);
    }

    // ---- daily reward ------------------------------------------------------------------------

    bool[] Launch(int buttons = 7) => _w.Run(() =>
    {
        var m = new GameObject("Daily").AddComponent<DailyRewardManager>();
        var ui = DefaultControls.CreateCanvas("C").Transform;
        // The buttons are assigned right after the component is added and before Launch steps the
        // host, so the first update finds the whole row.
        m.dailyButtons = Enumerable.Range(0, buttons).Select(i => (Button?)DefaultControls.CreateButton(ui, "Day" + i, "Day")).ToArray();
        return m;
    }) is var manager && Step() ? manager.dailyButtons.Select(b => b!.Interactable).ToArray() : [];

    /// <summary>
    /// Returns true so that Launch can step two frames inside its condition, after the manager is
    /// created and before its buttons are read.
    /// </summary>
    bool Step() { _host.Step(2); return true; }

    /// <summary>
    /// Turns the button states into the positions of those that are on: off, on, off gives [1].
    /// </summary>
    static int[] Enabled(bool[] buttons) => buttons.Select((on, i) => (on, i)).Where(x => x.on).Select(x => x.i).ToArray();

    /// <summary>
    /// The cultures matter because ar-SA does not use the Gregorian calendar by default, so a date
    /// written or read with the current culture would come out with another year.
    /// </summary>
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    [InlineData("en-US")]
    public void The_day_count_crosses_midnight_in_any_culture_and_the_date_is_stored_gregorian(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var clock = WallClock.Of(_w);
            // Thirty seconds before midnight, so that one minute later the calendar day has
            // changed although far less than 24 hours have passed.
            clock.Set(new DateTimeOffset(2026, 12, 26, 23, 59, 30, TimeSpan.Zero));
            // With no earlier visit stored, the first launch enables nothing and only saves
            // today's date.
            Assert.Empty(Enabled(Launch()));
            Assert.Equal("2026-12-26", _w.Run(() => PlayerPrefs.GetString(DailyRewardManager.LastLoginKey)));
            // The second launch finds today's date, a gap of 0 days, and enables the button at
            // position 0. After midnight the gap is 1 and so is the position.
            Assert.Equal([0], Enabled(Launch()));

            clock.Advance(TimeSpan.FromMinutes(1));
            var next = Launch();
            Assert.Equal([1], Enabled(next));
            Assert.Equal("2026-12-27", _w.Run(() => PlayerPrefs.GetString(DailyRewardManager.LastLoginKey)));

            // Pressing the day's button records the visit and pays nothing.
            var m = _w.Run(() => EngineObject.FindObjectsOfType<DailyRewardManager>().Last());
            // The launch just before has already saved the 27th, so the date is set back a day to
            // get the gap of 1 once more.
            _w.Run(() => PlayerPrefs.SetString(DailyRewardManager.LastLoginKey, "2026-12-26"));
            _w.Run(() => m.UpdateDailyButtons());
            Assert.True(m.dailyButtons[1]!.Interactable);
            _w.Run(() => m.OnDailyButtonClicked(1));
            // The press saved today's date and refreshed the row, so the gap is 0 again and only
            // the first button is on.
            Assert.Equal([0], Enabled(m.dailyButtons.Select(b => b!.Interactable).ToArray()));
            Assert.True(_w.Log.Contains("Ödül verildi: Buton 1"));
            Assert.Equal(0, Balance);
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use later, so it is put
            // back even when an assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The gap in days is the button's position in a row of 7. A gap of 6 is the last button, 10
    /// lies past the end, and -1 stands for a stored date of tomorrow.
    /// </summary>
    [Theory]
    [InlineData(10, new int[0])]
    [InlineData(6, new[] { 6 })]
    [InlineData(-1, new int[0])]
    public void A_gap_longer_than_the_row_or_a_date_in_the_future_enables_no_button(int daysAgo, int[] enabled)
    {
        var clock = WallClock.Of(_w);
        clock.Set(new DateTimeOffset(2026, 5, 20, 9, 0, 0, TimeSpan.Zero));
        // Subtracting a negative number gives the future date: -1 becomes today plus one day. The
        // invariant format matches how the manager stores its dates.
        _w.Run(() => PlayerPrefs.SetString(DailyRewardManager.LastLoginKey, clock.Today.AddDays(-daysAgo).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        Assert.Equal(enabled, Enabled(Launch()));
    }

    // ---- push status ---------------------------------------------------------------------------

    PushService Push => PushService.Of(_w);

    PushStatusToText Screen(Action<PushStatusToText>? setUp = null) => _w.Run(() =>
    {
        var go = new GameObject("Push");
        // The object is kept inactive while its fields and the optional set-up are applied,
        // because the sequence starts once it becomes active.
        go.SetActive(false);
        var s = go.AddComponent<PushStatusToText>();
        s.pushAppId = "app-1";
        s.targetText = DefaultControls.CreateLabel(DefaultControls.CreateCanvas("C").Transform, "Status", "");
        setUp?.Invoke(s);
        go.SetActive(true);
        return s;
    });

    [Fact]
    public void A_granted_phone_ends_after_the_polling_with_its_status()
    {
        var s = Screen();
        // The polling writes one status a second for ten seconds, so at 9.5 seconds the ninth is
        // showing, and one second later the tenth has ended the run.
        _host.StepSeconds(9.5f);
        Assert.False(s.Finished);
        Assert.StartsWith("Step 3.9/10\n", s.targetText!.Text);
        _host.StepSeconds(1f);
        Assert.True(s.Finished);
        var sub = Push.Subscription;
        Assert.Equal($"Step 3.10/10\nPermission : True\nOptedIn   : True\nPlayerId   : {sub.Id}\nToken      : {sub.Token}\n", s.targetText.Text);
        // A phone that is already subscribed must not be sent to the settings screen.
        Assert.Empty(AndroidBridge.Of(_w).StartedIntents);
        // The subscription is kept in the profile.
        Assert.Equal(sub.Id, _w.Run(() => PlayerPrefs.GetString(PushService.IdKey)));
        _w.Run(s.Refresh);
        Assert.StartsWith("Manual Refresh\n", s.targetText.Text);
    }

    [Fact]
    public void A_refusing_phone_is_asked_again_through_the_settings_and_the_last_status_comes_two_seconds_later()
    {
        // The prompt is refused but the settings page will grant, so the final status can only
        // turn to True by way of the settings.
        Push.PermissionAnswer = false;
        Push.SettingsAnswer = true;
        var s = Screen();
        // Just after the ten seconds of polling. The second permission request belongs to the
        // fallback; the first was made at the start.
        _host.StepSeconds(10.2f);
        Assert.Equal(2, Push.PermissionRequests);
        var intent = Assert.Single(AndroidBridge.Of(_w).StartedIntents);
        Assert.Equal(["android.settings.APP_NOTIFICATION_SETTINGS"], intent.Arguments);
        Assert.Contains(intent.Calls, c => c.method == "putExtra" && (string)c.args[0]! == "android.provider.extra.APP_PACKAGE");
        Assert.Equal("Step 4: Not subscribed. Opening Notification Settings...", s.targetText!.Text);
        // The last status comes two seconds after the settings open at about 10 seconds. At 11.9
        // it must still be missing, and at 12.3 it must be there.
        _host.StepSeconds(1.7f);
        Assert.False(s.Finished);
        _host.StepSeconds(0.4f);
        Assert.True(s.Finished);
        Assert.StartsWith("Step 5: After settings\nPermission : True\nOptedIn   : True\n", s.targetText.Text);
    }

    /// <summary>
    /// The first row polls for ten seconds and then stops without the fallback. The second skips
    /// polling, so the settings step is reached within the first 0.3 seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 0)]
    public void An_unsubscribed_phone_without_the_fallback_stops_after_polling_and_no_polling_is_none(bool fallback, int poll)
    {
        Push.PermissionAnswer = false;
        Push.SettingsAnswer = false;
        var s = Screen(x => { x.fallbackToSettings = fallback; x.pollSeconds = poll; });
        _host.StepSeconds(poll + 0.3f);
        if (!fallback)
        {
            Assert.True(s.Finished);
            Assert.Equal(1, Push.PermissionRequests);
            Assert.StartsWith("Step 3.10/10\nPermission : False\nOptedIn   : False\n", s.targetText!.Text);
        }
        else
        {
            Assert.Equal(2, Push.PermissionRequests);
            // Together with the 0.3 seconds already run this makes 2.5, past the two-second wait
            // after the settings.
            _host.StepSeconds(2.2f);
            Assert.True(s.Finished);
            Assert.StartsWith("Step 5: After settings\nPermission : False", s.targetText!.Text);
        }
    }

    [Fact]
    public void A_failing_start_shows_the_error_and_asks_nothing_and_a_failing_permission_goes_on()
    {
        // The error is set before the screen is created, since initialising starts as soon as the
        // screen is active.
        Push.InitializeError = "no service";
        var s = Screen();
        _host.Step(3);
        Assert.Equal("Initialize ERROR:\nno service", s.targetText!.Text);
        Assert.Equal(0, Push.PermissionRequests);
        // A failed start ends the sequence: the error text stays and no later step may overwrite
        // it.
        Assert.True(s.Finished);

        Push.InitializeError = null;
        Push.PermissionError = "denied by policy";
        // One second of polling and two seconds after the settings come to about three, which fits
        // into the four seconds stepped below.
        var t = Screen(x => x.pollSeconds = 1);
        _host.Step(3);
        // Unlike a failed start, this error is logged and the sequence carries on, so the log is
        // checked and not the text on screen.
        Assert.True(_w.Log.Contains("Permission ERROR:\ndenied by policy"));
        _host.StepSeconds(4f);
        Assert.True(t.Finished);
        Assert.StartsWith("Step 5: After settings", t.targetText!.Text);
    }

    [Fact]
    public void The_settings_button_logs_the_intent_on_the_desktop()
    {
        var s = Screen();
        // Called directly, without stepping the host, so the one recorded intent comes from the
        // button's method and not from the fallback after polling.
        _w.Run(s.OpenAndroidNotificationSettings);
        Assert.Single(AndroidBridge.Of(_w).StartedIntents);
        Assert.True(_w.Log.Contains("[AndroidBridge] startActivity android.content.Intent(android.settings.APP_NOTIFICATION_SETTINGS)"));
    }
}
