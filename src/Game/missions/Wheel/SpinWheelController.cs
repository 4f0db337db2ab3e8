/*
 * Carries a wheel spin from the button to the payout. OnSpinButtonClicked checks the limit and
 * shows the ad, StartSpinRandom draws the end angle and duration, and Update turns the wheel until
 * FinalizeSpin pays, counts the spin and shows the result. The winner is read from where the wheel
 * stops, by ResolveWinnerByPointer, not drawn beforehand. The spin count and cooldown end are
 * shared by these steps, loaded by LoadLimitState and written by SaveLimitState; _isStarted keeps
 * spins from overlapping.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Customization.Wallet;
using Game.Missions.Ads;
using Platform;
using Platform.Animation;
using Platform.Services.Ads;
using Platform.Services.RewardWindows;
using Platform.UI;

namespace Quenlo;

/// <summary>
/// The lucky wheel: a spin paid by a rewarded ad turns the wheel for 5 to 9 seconds and pays the slice under the
/// pointer into the wallet. Five spins a cycle, then a 30-minute cooldown, both kept in the preferences store.
/// A developer mode lifts the limit (and, if set, the ad).
/// </summary>
public sealed class SpinWheelController : Behaviour
{
    const string LogTag = "[SpinWheel] ";
    public const string TickSound = "spin_tuk";
    public const string WinSound = "spin_win";
    public const float ResultSeconds = 3.3f;

    /// <summary>
    /// Paired by index with rewardItemComponents. The winner is found among the views and paid from
    /// here, so both arrays need the same length and order.
    /// </summary>
    public RewardItem[] rewards = [];
    public RewardItemComponent?[] rewardItemComponents = [];
    public Transform? Wheel;
    public Transform? pointer;
    public bool pointerUsesUp = true;
    public AnimationCurve? Curve;
    public SliceEdgeTrigger? SpinWheelArrowCollider;
    public GameObject? ResultPanel;
    public Image? ResultIcon;
    public Label? ResultCount;
    public T_Money? money;
    public string adUnitId = "";
    public RewardedAd? rewardedAd;
    /// <summary>
    /// Set just before an ad is shown and cleared by its closed or failed event; while true,
    /// further presses are ignored.
    /// </summary>
    public bool isShowingAd;
    public int spinsLimitPerCycle = 5;
    public int cooldownMinutes = 30;
    public string prefsKeyPrefix = "SpinWheel";
    public Button? spinButton;
    public GameObject? cooldownPanel;
    public Label? cooldownText;
    public Label? spinsLeftText;
    public bool developerModeAlwaysOn;
    public Toggle? developerModeToggle;
    public bool skipAdInDeveloperMode;
    public bool _isStarted;
    public float _startAngle, _endAngle;
    public float _currentRotationTime, _maxRotationTime;
    public int spinsUsedInCycle;
    /// <summary>
    /// Unix seconds; 0 means no cooldown. It is stored as text because the value is a long.
    /// </summary>
    public long cooldownEndEpoch;

    /// <summary>The spins' draws; tests give a seeded one.</summary>
    public Random random = new();

    string KEY_SPINS => prefsKeyPrefix + "_SpinsUsed";
    string KEY_CDEND => prefsKeyPrefix + "_CooldownEnd";

    /// <summary>
    /// Reads the toggle on each call, so a flip counts from the next check on.
    /// </summary>
    bool DevOn => developerModeAlwaysOn || (developerModeToggle != null && developerModeToggle.IsOn);

    static long Now => WallClock.Current.UnixSeconds;

    /// <summary>
    /// The cast comes first so that the product is computed in 64 bits; 30 minutes give 1800.
    /// </summary>
    long CooldownLength => (long)cooldownMinutes * 60;

    /// <summary>
    /// Seconds of cooldown left. A clock set back would stretch it past its length; what is left is capped at
    /// the length and the stored end moved to match, so it runs down from there.
    /// </summary>
    long Remaining()
    {
        long left = cooldownEndEpoch - Now;
        // With a length of 1800 and 600 left, setting the clock back an hour gives 4200, which is
        // cut to 1800.
        if (left > CooldownLength)
        {
            cooldownEndEpoch = Now + CooldownLength;
            SaveLimitState();
            left = CooldownLength;
        }
        return Math.Max(0, left);
    }

    /// <summary>
    /// DevOn is tested first, so developer mode skips Remaining and the correction it may make to
    /// the stored end.
    /// </summary>
    bool CooldownActive => !DevOn && Remaining() > 0;

    protected override void Awake()
    {
        ResultPanel?.SetActive(false);
        if (string.IsNullOrEmpty(adUnitId)) adUnitId = AdSettings.WheelUnitId;
    }

    protected override void Start()
    {
        Curve ??= AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        if (string.IsNullOrEmpty(adUnitId)) adUnitId = AdSettings.WheelUnitId;
        ApplyValues();
        money ??= T_Money.Find();
        // Must come before UpdateCooldownUI, which draws from the fields loaded here.
        LoadLimitState();
        UpdateCooldownUI();
        AdsService.Current.Initialize(LoadAd);
        developerModeToggle?.OnValueChanged.AddListener(_ => UpdateCooldownUI());
    }

    /// <summary>The window switcher calls this every time it shows the wheel.</summary>
    public void Init()
    {
        ResultPanel?.SetActive(false);
        ApplyValues();
        // Ends a spin still running when the window is shown again: Update no longer reaches
        // FinalizeSpin, so that spin neither pays nor counts.
        _isStarted = false;
        _currentRotationTime = 0f;
        if (SpinWheelArrowCollider != null) SpinWheelArrowCollider.Enabled = false;
        LoadLimitState();
        UpdateCooldownUI();
        if (rewardedAd == null) LoadAd();
    }

    void ApplyValues()
    {
        for (int i = 0; i < Math.Min(rewards.Length, rewardItemComponents.Length); i++)
            rewardItemComponents[i]?.SetData(rewards[i]);
    }

    void LoadLimitState()
    {
        spinsUsedInCycle = PlayerPrefs.GetInt(KEY_SPINS, 0);
        // Text that does not parse counts as 0, meaning no cooldown.
        cooldownEndEpoch = long.TryParse(PlayerPrefs.GetString(KEY_CDEND, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var end) ? end : 0;
        // A full count with no cooldown running means the wait is over, so a new cycle begins. In
        // developer mode the reset stays in memory, as SaveLimitState returns early.
        if (!CooldownActive && spinsUsedInCycle >= spinsLimitPerCycle)
        {
            spinsUsedInCycle = 0;
            SaveLimitState();
        }
    }

    void SaveLimitState()
    {
        // Developer mode leaves the stored limit untouched, so the player's real count is still
        // there after it is switched off.
        if (DevOn) return;
        PlayerPrefs.SetInt(KEY_SPINS, spinsUsedInCycle);
        PlayerPrefs.SetString(KEY_CDEND, cooldownEndEpoch.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    void UpdateCooldownUI()
    {
        if (DevOn)
        {
            if (spinButton != null) spinButton.Interactable = true;
            cooldownPanel?.SetActive(false);
            if (cooldownText != null) cooldownText.Text = "";
            if (spinsLeftText != null) spinsLeftText.Text = "Kalan: ∞";
            return;
        }
        int limit = spinsLimitPerCycle, used = spinsUsedInCycle;
        long left = Remaining();
        bool active = left > 0;
        if (spinButton != null) spinButton.Interactable = !active && used < limit;
        cooldownPanel?.SetActive(active || used >= limit);
        // 754 seconds left read as 12:34. Minutes are not carried into hours, so 5400 seconds
        // would read as 90:00.
        if (cooldownText != null)
            cooldownText.Text = active
                ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left / 60, left % 60)
                : used < limit ? "" : "30:00";
        if (spinsLeftText != null)
            spinsLeftText.Text = active ? "Kalan: 0" : string.Format(CultureInfo.InvariantCulture, "Kalan: {0}", Math.Max(0, limit - used));
    }

    void LoadAd()
    {
        // Ad callbacks also lead here and can arrive after this object has gone.
        if (!IsAlive) return;
        RewardedAd.Load(adUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Warn(LogTag + "Ad yüklenemedi: " + error);
                // With no ad held, the next press takes the direct spin and asks for a new load.
                rewardedAd = null;
                return;
            }
            rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                isShowingAd = false;
                LoadAd();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                isShowingAd = false;
                Log.Warn(LogTag + "Gösterim hatası: " + e);
            };
        });
    }

    public void OnSpinButtonClicked()
    {
        if (!DevOn && (CooldownActive || spinsUsedInCycle >= spinsLimitPerCycle))
        {
            UpdateCooldownUI();
            return;
        }
        if (_isStarted || isShowingAd) return;
        if (DevOn && skipAdInDeveloperMode)
        {
            StartSpinRandom();
            return;
        }
        if (rewardedAd != null)
        {
            // Set before Show, so an event fired during that call is not overwritten afterwards.
            isShowingAd = true;
            // The spin starts from the reward callback, so an ad closed before its reward earns no
            // spin.
            rewardedAd.Show(_ => StartSpinRandom());
            return;
        }
        Log.Info(LogTag + "Reklam hazır değil → direkt spin (ve yeniden yükleniyor).");
        StartSpinRandom();
        LoadAd();
    }

    public void StartSpinRandom()
    {
        if (_isStarted || Wheel == null) return;
        if (SpinWheelArrowCollider != null)
        {
            SpinWheelArrowCollider.GameObject.SetActive(true);
            // Enabling it resets its remembered sector, so the first reading of this spin is not
            // taken for a passed edge.
            SpinWheelArrowCollider.Enabled = true;
        }
        _isStarted = true;
        _startAngle = Wheel.LocalEulerAngles.Z;
        // The upper bound is exclusive, giving 10 to 14 full turns.
        int turns = random.Next(10, 15);
        float extra = (float)random.NextDouble() * 360f;
        _currentRotationTime = 0f;
        // Subtracting turns the wheel toward negative angles. From 30 degrees with 12 turns and an
        // extra 90, the end is 30 - (90 + 4320) = -4380; the extra part alone decides where the
        // wheel stops.
        _endAngle = _startAngle - (extra + 360f * turns);
        _maxRotationTime = 5f + (float)random.NextDouble() * 4f;
    }

    protected override void Update()
    {
        if (_isStarted && Wheel != null)
        {
            float t = _currentRotationTime / _maxRotationTime;
            // Clamped so that a curve that overshoots cannot carry the wheel past its start or end
            // angle.
            float p = Math.Clamp(Curve?.Evaluate(t) ?? t, 0f, 1f);
            Wheel.Rotation = Platform.Rotation.Euler(0f, 0f, _startAngle + p * (_endAngle - _startAngle));
            if (t >= 1f || _currentRotationTime >= _maxRotationTime + 0.05f)
            {
                _isStarted = false;
                // Comes after the last rotation has been applied, because the winner is worked out
                // from the wheel's actual pose.
                FinalizeSpin();
            }
            // Time is added after the drawing, so the first frame shows the start angle.
            _currentRotationTime += Time.DeltaTime;
        }
        // Redraws the countdown on each frame of an active cooldown.
        if (!DevOn && CooldownActive) UpdateCooldownUI();
    }

    void FinalizeSpin()
    {
        // Switched off with the spin, so a resting wheel no longer reports edges to the needle.
        if (SpinWheelArrowCollider != null) SpinWheelArrowCollider.Enabled = false;
        int winner = ResolveWinnerByPointer();
        if (money != null && winner >= 0 && winner < rewards.Length && rewards[winner].count != 0)
            money.ChangeMoney(rewards[winner].count);
        if (!DevOn)
        {
            spinsUsedInCycle++;
            // The fifth spin of five starts the wait. The count stays at the limit until
            // LoadLimitState finds the cooldown over.
            if (spinsUsedInCycle >= spinsLimitPerCycle) cooldownEndEpoch = Now + CooldownLength;
            // Saved before the result is shown, so quitting during the result still leaves the
            // spin counted.
            SaveLimitState();
            UpdateCooldownUI();
        }
        ShowResult(winner);
    }

    /// <summary>The slice whose view lies nearest the pointer's direction; the first of equals, 0 when unsure.</summary>
    public int ResolveWinnerByPointer()
    {
        if (rewards.Length == 0) return 0;
        if (rewardItemComponents.Length != rewards.Length || Wheel == null)
        {
            Log.Warn(LogTag + "rewardItemComponents eksik—fallback 0 index.");
            return 0;
        }
        var dirWorld = pointer == null ? Vector3.UnitY : pointerUsesUp ? pointer.Up : pointer.Right;
        // Brought into the wheel's own space, where the slices' positions are measured below, so
        // the wheel's rotation is already accounted for.
        var local = Wheel.InverseTransformDirection(dirWorld);
        var dir = new Vector2(local.X, local.Y);
        dir = dir.Length() > 1e-5f ? Vector2.Normalize(dir) : Vector2.Zero;
        // A pointer direction with no part in the wheel's plane falls back to the wheel's own up.
        if (dir.LengthSquared() < 1e-5f) dir = new Vector2(0f, 1f);
        int best = 0;
        // Below the lowest possible dot product of unit vectors, -1, so the first usable view
        // replaces it.
        float bestDot = -2f;
        for (int i = 0; i < rewardItemComponents.Length; i++)
        {
            var view = rewardItemComponents[i];
            if (view == null) continue;
            var p = Wheel.InverseTransformPoint(view.Transform.Position);
            var v = new Vector2(p.X, p.Y);
            // A view at the hub has no direction to compare.
            if (v.LengthSquared() < 1e-5f) continue;
            // The value is the cosine of the angle to the pointer: 1 when straight under it, about
            // 0.71 for a slice 45 degrees away.
            float dot = Vector2.Dot(Vector2.Normalize(v), dir);
            if (dot > bestDot) (best, bestDot) = (i, dot);
        }
        return best;
    }

    void ShowResult(int winner)
    {
        StartCoroutine(Result(winner));
        RewardSoundController.Instance?.Play(WinSound);
    }

    IEnumerator Result(int winner)
    {
        ResultPanel?.SetActive(true);
        // With no rewards the winner is 0 and out of range; the panel still opens, with its icon
        // and count left as they were.
        if (winner >= 0 && winner < rewards.Length)
        {
            if (ResultIcon != null) ResultIcon.Sprite = rewards[winner].icon;
            if (ResultCount != null) ResultCount.Text = "x" + rewards[winner].count.ToString(CultureInfo.InvariantCulture);
        }
        ResultPanel?.GetComponent<Animator>()?.Play("clip");
        yield return new WaitForSeconds(ResultSeconds);
        ResultPanel?.SetActive(false);
    }

    public void OnTriggerNeedle()
    {
        // An edge reported outside a spin makes no sound.
        if (_isStarted) RewardSoundController.Instance?.Play(TickSound);
    }

    /// <summary>The close button: the switcher hides the wheel's window and shows the kit's menu.</summary>
    public void Close()
    {
        var window = GetComponentInParent<RewardWindow>(true);
        RewardWindowSwitcher.For(this)?.Hide(window);
    }
}
