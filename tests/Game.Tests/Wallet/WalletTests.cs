/*
 * Checks the wallet component T_Money, which keeps a balance in PlayerPrefs, a cached copy in
 * totalMoney and a text on a label. The tests set the cache and the stored value separately to
 * show which of them an operation starts from, then compare both, or the label, with the expected
 * sum. xUnit creates the class anew for each test case, so each one gets its own host, world and
 * wallet, and Dispose ends the host. Component calls go through the world's Run, and key presses
 * need frames from the host to take effect.
 */
using System.Globalization;
using Game.Customization.Wallet;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Wallet;

public sealed class WalletTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly T_Money _money;
    readonly Label _label;

    public WalletTests()
    {
        // The constructor runs no frame, so a test can still store a balance or install fake keys
        // before the wallet's first one.
        _w = _host.CreateWorld("phone");
        (_money, _label) = _w.Run(() =>
        {
            var go = new GameObject("Wallet", typeof(AudioSource));
            var label = new GameObject("Balance", typeof(RectTransform)).AddComponent<Label>();
            var money = go.AddComponent<T_Money>();
            money.totalMoneyText = label;
            money.buyClip = AudioClip.Tone("buy", 880, 0.1f);
            money.errorClip = AudioClip.Tone("error", 220, 0.1f);
            return (money, label);
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default of -1 tells a balance that was never stored from a stored 0.
    /// </summary>
    int Stored => _w.Run(() => PlayerPrefs.GetInt(T_Money.WalletKey, -1));

    /// <summary>
    /// Writes behind the wallet's back: neither the cache nor the label changes until the wallet
    /// reads the value again.
    /// </summary>
    void Store(int value) => _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, value));

    /// <summary>
    /// The rows at 50 and 51 sit on either side of the point where grouping begins; the larger ones
    /// show the separator change with the culture, a comma for en-US and a dot for tr-TR.
    /// </summary>
    [Theory]
    [InlineData(0, "en-US", "0 $")]
    [InlineData(50, "en-US", "50 $")]
    [InlineData(51, "en-US", "51 $")]
    [InlineData(1000, "en-US", "1,000 $")]
    [InlineData(1234567, "en-US", "1,234,567 $")]
    [InlineData(1234567, "tr-TR", "1.234.567 $")]
    [InlineData(2147483647, "tr-TR", "2.147.483.647 $")]
    [InlineData(-7, "tr-TR", "-7 $")]
    public void The_label_groups_digits_by_the_phones_culture_from_51_up(int stored, string culture, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Store(stored);
            _w.Run(_money.UpdateDisplay);
            Assert.Equal(shown, _label.Text);
            Assert.Equal(stored, _money.totalMoney);
        }
        finally
        {
            // The culture belongs to the thread and not to this object, so it has to be put back
            // even when an assert throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_first_frame_reads_the_stored_balance_and_shows_it()
    {
        Store(2500);
        _host.Step();
        Assert.Equal(2500, _money.totalMoney);
        Assert.EndsWith(" $", _label.Text);
    }

    /// <summary>
    /// In the second row 1000 + 100 gives 1100, where the cached 200 would have given 300. In the
    /// last row 5 plus the lowest int is far below zero and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(200, 300, -500, 0)]          // floored at 0
    [InlineData(200, 1000, 100, 1100)]       // re-reads what another component stored, not the cache
    [InlineData(0, int.MaxValue - 5, 100, int.MaxValue)] // saturates instead of wrapping negative
    [InlineData(5, 5, int.MinValue, 0)]
    public void ChangeMoney_acts_on_the_stored_balance_floors_and_saturates(int cached, int stored, int delta, int expected)
    {
        _money.totalMoney = cached;
        Store(stored);
        _w.Run(() => _money.ChangeMoney(delta));
        Assert.Equal(expected, Stored);
        Assert.Equal(expected, _money.totalMoney);
    }

    /// <summary>
    /// With no stored value to read, the sum is the cached 40 + 2 = 42.
    /// </summary>
    [Fact]
    public void ChangeMoney_with_nothing_stored_starts_from_the_cache()
    {
        _money.totalMoney = 40;
        _w.Run(() => _money.ChangeMoney(2));
        Assert.Equal(42, Stored);
    }

    [Fact]
    public void SetMoney_floors_at_zero()
    {
        _w.Run(() => _money.SetMoney(-5));
        Assert.Equal(0, Stored);
        _w.Run(() => _money.SetMoney(77));
        Assert.Equal((77, "77 $"), (Stored, _label.Text));
    }

    [Fact]
    public void Rewards_add_to_the_stored_balance_so_a_purchase_made_meanwhile_is_kept()
    {
        _money.totalMoney = 200;
        Store(1000); // spent or earned elsewhere behind the wallet's back
        _w.Run(_money.gameready);
        // 1000 + 10, where a reward added to the cached 200 would have stored 210 and lost the
        // change made elsewhere.
        Assert.Equal(1010, Stored);
        _w.Run(_money.reklam);
        _w.Run(_money.giris);
        _w.Run(_money.deve);
        Assert.Equal(1010 + 2500 + 5000 + 500_000, Stored);
        // Leaves room for just 1 more, so a reward of 500,000 must stop at the largest int.
        Store(int.MaxValue - 1);
        _w.Run(_money.deve);
        Assert.Equal(int.MaxValue, Stored);
    }

    [Fact]
    public void PlayAudio_takes_0_as_the_purchase_and_anything_else_as_the_error_on_the_wallets_own_source()
    {
        // The constructor leaves audioSource unset, so the wallet gets a frame before the source
        // is used.
        _host.Step();
        _w.Run(() => _money.PlayAudio(2));
        _w.Run(() => _money.PlayAudio(0));
        // The clips are compared in playing order: 2 gave the error sound, then 0 the purchase.
        Assert.Equal(["error", "buy"], _money.audioSource!.OneShots.Select(v => v.Clip!.Name));
        _w.Run(() => _money.audioSource = null);
        _w.Run(() => _money.PlayAudio(1)); // no source: silent, no error
    }

    [Fact]
    public void Key_E_adds_a_million_and_Ctrl_Shift_H_wipes_everything_only_in_developer_mode()
    {
        var keys = InputSystem.UseFake(_w);
        Store(2500);
        _w.Run(() => PlayerPrefs.SetInt("Car3", 3));
        // A frame passes with no key down, so the press of E that follows is a change the wallet
        // can notice.
        _host.Step();
        keys.Press(KeyCode.E);
        _host.Step();
        keys.Release(KeyCode.E);
        Assert.Equal(1_002_500, Stored);
        // Turning dots into commas lets the check hold on machines whose culture groups digits
        // with either.
        Assert.Equal("1,002,500 $", _label.Text.Replace('.', ','));

        // The horn key alone, and the full chord without the developer tools, keep a player's progress.
        foreach (var (developer, chord) in new[] { (false, new[] { KeyCode.H }), (true, new[] { KeyCode.H }),
                     (true, new[] { KeyCode.LeftShift, KeyCode.H }), (true, new[] { KeyCode.LeftControl, KeyCode.H }),
                     (false, new[] { KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.H }) })
        {
            _w.DeveloperMode = developer;
            Chord(keys, chord);
            Assert.Equal(1_002_500, Stored);
            // Car3 stands for progress outside the wallet; a wipe would take it along with the
            // balance.
            Assert.Equal(3, _w.Run(() => PlayerPrefs.GetInt("Car3")));
        }

        _w.DeveloperMode = true;
        // The right Ctrl key is used here, where the refused chords used the left one, so either
        // has to count.
        Chord(keys, KeyCode.RightControl, KeyCode.LeftShift, KeyCode.H);
        // Stored would give -1 for a missing key, so 0 means that the wallet wrote its balance
        // again after the wipe, while Car3 stays gone.
        Assert.Equal(0, Stored);
        Assert.False(_w.Run(() => PlayerPrefs.HasKey("Car3")));
        Assert.True(_w.Log.Contains("[MONEY] DEBUG reset -> 0"));
    }

    /// <summary>Holds the keys down in order (the last one pressed in its own frame), then lets all go.</summary>
    void Chord(FakeInputDevice keys, params KeyCode[] chord)
    {
        // The modifiers get a frame of their own, so they are already held when the last key goes
        // down. With a single key this loop does nothing, and an empty chord would fail at the
        // slice.
        foreach (var k in chord[..^1]) keys.Press(k);
        _host.Step();
        keys.Press(chord[^1]);
        _host.Step();
        keys.ReleaseAll();
        // A frame with all keys up keeps one chord from running into the next.
        _host.Step();
    }

    [Fact]
    public void DebugLogBalance_writes_the_cached_balance()
    {
        _money.totalMoney = 1234;
        _w.Run(_money.DebugLogBalance);
        // Nothing was stored in this test, so 1234 can only have come from the cache.
        Assert.True(_w.Log.Contains("[MONEY] totalMoney şu an = 1234"));
    }
}
