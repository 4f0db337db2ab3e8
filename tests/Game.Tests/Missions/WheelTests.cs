/*
 * Exercises the spin wheel's window in a simulated world: its limit of five spins, the cooldown
 * after them, the ad before a spin and the paying of the prize. Open builds and shows a new
 * window, SpinToEnd taps once and waits until the wheel rests, and Stored reads what the wheel has
 * saved. Clock, Ads and PlayerPrefs belong to the world and not to the window, so they live on
 * when a test calls Open again, which is how a restart is played. Game code is entered through
 * _w.Run, and time passes only when the host is stepped or the clock is moved.
 */
using Game.Content.Missions;
using Game.Customization.Wallet;
using Platform;
using Platform.Services.Ads;
using Platform.Services.RewardWindows;
using Platform.Testing;
using Platform.UI;
using Quenlo;

namespace Game.Tests.Missions;

public sealed class WheelTests : IDisposable
{
    static readonly DateTimeOffset Start = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
    readonly TestHost _host = new();
    readonly World _w;
    AdsService Ads => AdsService.Of(_w);
    WallClock Clock => WallClock.Of(_w);

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own host, clock and
    /// saved values.
    /// </summary>
    public WheelTests()
    {
        _w = _host.CreateWorld("phone");
        Clock.Set(Start);
        Ads.CardSeconds = 0.2f;
        _w.Scenes.Register(2, "Menu", _ => { });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A menu scene with the wheel's window shown, as the kit's switcher shows it.</summary>
    SpinWheelController Open(Action<SpinWheelController>? setUp = null)
    {
        _w.Scenes.LoadNow("Menu");
        var c = _w.Run(() =>
        {
            var ui = DefaultControls.CreateCanvas("Menu").Transform;
            var switcher = new GameObject("Kit").AddComponent<RewardWindowSwitcher>();
            var window = LuckyWheelWindow.Build(ui);
            switcher.windows = [window];
            var wheel = window.GetComponent<SpinWheelController>()!;
            // A fixed seed makes the random spins repeat from run to run.
            wheel.random = new Random(7);
            // The set-up comes before Show, so changed rewards or flags are in place when the
            // window first appears.
            setUp?.Invoke(wheel);
            switcher.Show(window);
            return wheel;
        });
        _host.Step(3);
        return c;
    }

    /// <summary>
    /// The spin count is saved as an int and the rest as text. The defaults -1 and "none" tell a
    /// key that was never written from a stored 0.
    /// </summary>
    string Stored(string suffix) => _w.Run(() => suffix == "_SpinsUsed"
        ? PlayerPrefs.GetInt("SpinWheel" + suffix, -1).ToString()
        : PlayerPrefs.GetString("SpinWheel" + suffix, "none"));

    void SpinToEnd(SpinWheelController c)
    {
        _w.Run(c.OnSpinButtonClicked);
        // The spin begins only when the ad has finished, so waiting on _isStarted alone could end
        // the wait too early, while the ad still runs.
        Assert.True(_host.StepUntil(() => !c._isStarted && !c.isShowingAd && Ads.OpenCard == null, 1200), "the spin ended");
        _host.Step(2);
    }

    [Fact]
    public void The_fifth_spin_locks_the_wheel_for_thirty_minutes_that_a_clock_set_back_cannot_stretch_and_a_restart_keeps()
    {
        // With no ad to be had the spins still go ahead and count against the limit.
        Ads.LoadResult = AdLoadResult.NoFill;
        var c = Open();
        Assert.Equal("Kalan: 5", c.spinsLeftText!.Text);
        for (int i = 0; i < 5; i++) SpinToEnd(c);
        Assert.Equal("Kalan: 0", c.spinsLeftText.Text);
        Assert.Equal("30:00", c.cooldownText!.Text);
        Assert.True(c.cooldownPanel!.ActiveSelf);
        Assert.False(c.spinButton!.Interactable);
        Assert.Equal("5", Stored("_SpinsUsed"));
        // The end is saved as Unix seconds: 30 minutes of 60 seconds is 1800 after Start.
        Assert.Equal(Start.ToUnixTimeSeconds() + 1800, long.Parse(Stored("_CooldownEnd")));
        // A tap now only refreshes.
        _w.Run(c.OnSpinButtonClicked);
        Assert.False(c._isStarted);

        // The clock set back a day: what is left stays at most the cooldown's length and runs down from there.
        Clock.Advance(TimeSpan.FromMinutes(10));
        _host.Step();
        Assert.Equal("20:00", c.cooldownText.Text);
        // The saved end is 12:30 and the clock goes from 12:10 back to 12:10 the day before. The
        // plain difference would be 24 h 20 min, which is cut to 30:00.
        Clock.Advance(TimeSpan.FromDays(-1));
        _host.Step();
        Assert.Equal("30:00", c.cooldownText.Text);
        // Reaching 18:00 needs the end itself to be moved closer. Against the old end 24 h 8 min
        // would remain, and a mere cap would still show 30:00.
        Clock.Advance(TimeSpan.FromMinutes(12));
        _host.Step();
        Assert.Equal("18:00", c.cooldownText.Text);

        // A restart reads the same state back.
        var again = Open();
        Assert.Equal("18:00", again.cooldownText!.Text);
        Assert.Equal("Kalan: 0", again.spinsLeftText!.Text);
        Assert.False(again.spinButton!.Interactable);

        // Past the end, the next showing starts a new cycle.
        Clock.Advance(TimeSpan.FromMinutes(19));
        // Nineteen minutes have passed with 18 left, so the cooldown ended a minute ago.
        var later = Open();
        Assert.Equal("Kalan: 5", later.spinsLeftText!.Text);
        Assert.Equal("", later.cooldownText!.Text);
        Assert.True(later.spinButton!.Interactable);
        // The reset is saved on showing and does not wait for the next spin.
        Assert.Equal("0", Stored("_SpinsUsed"));
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    public void A_stored_cooldown_end_that_is_no_number_counts_as_none(string stored)
    {
        // Five used spins would lock the wheel if a valid end stood beside them; without one the
        // cycle starts afresh with five.
        _w.Run(() => { PlayerPrefs.SetInt("SpinWheel_SpinsUsed", 5); PlayerPrefs.SetString("SpinWheel_CooldownEnd", stored); });
        var c = Open();
        Assert.Equal("Kalan: 5", c.spinsLeftText!.Text);
        Assert.True(c.spinButton!.Interactable);
    }

    [Fact]
    public void A_watched_ad_spins_and_pays_the_slice_under_the_pointer_onto_the_stored_balance()
    {
        var c = Open();
        var wallet = c.money!;
        // Another wallet of the scene spent meanwhile: the prize adds to what is stored now.
        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, 1000));
        _w.Run(c.OnSpinButtonClicked);
        Assert.True(c.isShowingAd);
        // While the ad is on screen a tap does nothing.
        _w.Run(c.OnSpinButtonClicked);
        Assert.Equal(1, Ads.ShowCalls);
        Assert.True(_host.StepUntil(() => Ads.OpenCard?.Finished == true, 300));
        // The spin starts as the ad finishes, while its card is still open.
        Assert.True(c._isStarted);
        _w.Run(() => Ads.OpenCard!.Close());
        // Tapping while the wheel turns does nothing either.
        _host.Step(30);
        // The target angle is fixed for the whole spin, so an unchanged value shows that the tap
        // did not start another.
        float end = c._endAngle;
        _w.Run(c.OnSpinButtonClicked);
        Assert.Equal(end, c._endAngle);
        Assert.True(_host.StepUntil(() => !c._isStarted, 800));
        int won = _w.Run(c.ResolveWinnerByPointer);
        Assert.Equal(1000 + c.rewards[won].count, _w.Run(() => PlayerPrefs.GetInt(T_Money.WalletKey)));
        Assert.Equal(1000 + c.rewards[won].count, wallet.totalMoney);
        Assert.True(c.ResultPanel!.ActiveSelf);
        Assert.Equal("x" + c.rewards[won].count, c.ResultCount!.Text);
        // The result panel closes by itself within this time.
        _host.StepSeconds(3.4f);
        Assert.False(c.ResultPanel.ActiveSelf);
        Assert.Equal("Kalan: 4", c.spinsLeftText!.Text);
    }

    [Fact]
    public void Closing_the_ad_early_spins_nothing_and_the_needle_ticks_at_slice_edges_while_the_wheel_turns()
    {
        var c = Open();
        Ads.ShowResult = AdShowResult.ClosedEarly;
        _w.Run(c.OnSpinButtonClicked);
        Assert.True(_host.StepUntil(() => !c.isShowingAd, 300));
        Assert.False(c._isStarted);

        var sounds = _w.Run(() => new GameObject("Sounds").AddComponent<RewardSoundController>());
        // This entry goes straight to the spin, without the ad that a tap would bring.
        _w.Run(c.StartSpinRandom);
        _host.StepSeconds(2f);
        Assert.True(sounds.Played > 3, $"ticks: {sounds.Played}");
        Assert.Equal(SpinWheelController.TickSound, sounds.LastPlayed);
        var needle = _w.Run(() => c.GetComponentInChildren<Needle>()!);
        // The needle swings between 0 and 45 degrees; the extra 0.1 allows for rounding.
        Assert.InRange(needle.Angle, -0.1f, 45.1f);
        Assert.True(_host.StepUntil(() => !c._isStarted, 800));
        Assert.Equal(SpinWheelController.WinSound, sounds.LastPlayed);
        Assert.False(c.SpinWheelArrowCollider!.Enabled);
    }

    [Fact]
    public void A_pointer_exactly_between_two_slices_picks_the_first_and_a_zero_slice_pays_nothing_but_shows_x0()
    {
        var c = Open(w => w.rewards = w.rewards.Select(r => r with { count = 0 }).ToArray());
        // At rest the pointer stands on the edge between slices 1 and 2.
        Assert.Equal(1, _w.Run(c.ResolveWinnerByPointer));
        // A balance other than zero shows that an empty prize leaves the stored amount as it was.
        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, 70));
        _w.Run(c.StartSpinRandom);
        Assert.True(_host.StepUntil(() => !c._isStarted, 800));
        Assert.Equal(70, _w.Run(() => PlayerPrefs.GetInt(T_Money.WalletKey)));
        Assert.Equal("x0", c.ResultCount!.Text);
    }

    [Fact]
    public void Developer_mode_lifts_the_limit_stores_nothing_and_skips_the_ad()
    {
        var c = Open(w => { w.developerModeAlwaysOn = true; w.skipAdInDeveloperMode = true; });
        Assert.Equal("Kalan: ∞", c.spinsLeftText!.Text);
        // Six spins are one more than the normal limit.
        for (int i = 0; i < 6; i++) SpinToEnd(c);
        Assert.Equal(0, Ads.ShowCalls);
        // -1 is the default in Stored, so the count was never written, not even as 0.
        Assert.Equal("-1", Stored("_SpinsUsed"));
        Assert.Equal("none", Stored("_CooldownEnd"));
        Assert.True(c.spinButton!.Interactable);
        Assert.Equal("Kalan: ∞", c.spinsLeftText.Text);
    }
}
