/*
 * Drives the dashboard's fuel arc, health bar, speed text and gear text from one car's
 * VehicleController and TruckDamage. The two targets are bound separately and either may be
 * missing; while one is, Update searches again every rebindInterval seconds, by ownership first
 * and by tag when offline. Other code can also choose the car through BindToCar or BindToTruck.
 * The slider properties clamp to 0..1 before they scale the image fill, so callers may pass raw
 * ratios.
 */
using System.Globalization;
using Game.Core.Ownership;
using Game.Vehicle.Damage;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Korvel;

/// <summary>
/// The dashboard's speedometer: speed and gear texts, the fuel arc and the health bar of the own car. It keeps
/// retrying until it finds that car and then stays with it while it exists.
/// </summary>
public sealed class SpeedometerController : Behaviour
{
    public const float SpeedArcShare = 0.7004f;
    public const float FuelArcShare = 0.31f;

    public Image? speedometerSliderImage;
    public Color speedometerSliderColor = Color.white;
    public float speedometerSliderValue;
    public Label? currentSpeedText, currentGearText;
    public GameObject? gasSlider;
    public bool isGasSliderVisible = true;
    public Image? gasIcon, gasSliderImage;
    public Color gasSliderColor = Color.white;
    public float gasSliderValue;
    public GameObject? damageSlider;
    public bool isDamageSliderVisible = true;
    public Image? damageIcon, damageSliderImage;
    public Color damageSliderColor = Color.white;
    public float damageSliderValue = 1f;
    public float damageMaxFillAmount = 1f;
    public bool autoBindLocalVehicle = true;
    public float rebindInterval = 0.75f;
    public float _nextRebindTime;
    public VehicleController? targetCar;
    public TruckDamage? targetDamage;

    public float GasSliderValue
    {
        get => gasSliderValue;
        set { gasSliderValue = Mathf.Clamp01(value); DashboardBinding.Fill(gasSliderImage, FuelArcShare * gasSliderValue); }
    }

    public float SpeedometerSliderValue
    {
        get => speedometerSliderValue;
        set { speedometerSliderValue = Mathf.Clamp01(value); DashboardBinding.Fill(speedometerSliderImage, SpeedArcShare * speedometerSliderValue); }
    }

    public float DamageSliderValue
    {
        get => damageSliderValue;
        // The value here is health, not damage as in GPSController, so a full bar means an intact
        // car.
        set { damageSliderValue = Mathf.Clamp01(value); DashboardBinding.Fill(damageSliderImage, damageSliderValue * damageMaxFillAmount); }
    }

    protected override void Start()
    {
        BindByTag();
        _nextRebindTime = World.Time.Time + 0.1f;
        ApplyLook();
    }

    /// <summary>
    /// Runs once, from Start, so a colour or visibility field changed after that does not reach the
    /// images by itself.
    /// </summary>
    void ApplyLook()
    {
        DashboardBinding.Show(gasSlider, isGasSliderVisible);
        DashboardBinding.Show(damageSlider, isDamageSliderVisible);
        DashboardBinding.Tint(gasSliderImage, gasSliderColor);
        DashboardBinding.Tint(gasIcon, gasSliderColor);
        DashboardBinding.Tint(speedometerSliderImage, speedometerSliderColor);
        DashboardBinding.Tint(damageSliderImage, damageSliderColor);
        DashboardBinding.Tint(damageIcon, damageSliderColor);
    }

    /// <summary>
    /// A null car keeps the current binding. Any other car replaces both targets, and targetDamage
    /// becomes null when neither the car nor its parents carry a TruckDamage.
    /// </summary>
    public void BindToCar(VehicleController? car)
    {
        if (car == null) return;
        targetCar = car;
        targetDamage = car.GetComponent<TruckDamage>() ?? car.GetComponentInParent<TruckDamage>(true);
    }

    /// <summary>
    /// A root with neither component keeps the current binding; with just one of them, the other
    /// target is set to null.
    /// </summary>
    public void BindToTruck(GameObject? root)
    {
        if (root == null) return;
        var car = DashboardBinding.FirstBelow<VehicleController>(root);
        var damage = DashboardBinding.FirstBelow<TruckDamage>(root);
        if (car == null && damage == null) return;
        targetCar = car;
        targetDamage = damage;
    }

    /// <summary>
    /// Looks for an owned damage component first, then for an owned controller, which covers a car
    /// that has no TruckDamage. The ??= assignments fill only what is missing, so a target that is
    /// already bound is not replaced by a retry.
    /// </summary>
    void BindToLocal()
    {
        foreach (var d in FindObjectsOfType<TruckDamage>(true))
            if (DashboardBinding.IsLocal(d))
            {
                targetDamage ??= d;
                targetCar ??= DashboardBinding.CarOf(d);
                return;
            }
        foreach (var car in FindObjectsOfType<VehicleController>(true))
            if (DashboardBinding.IsLocal(car))
            {
                targetCar ??= car;
                targetDamage ??= car.GetComponent<TruckDamage>() ?? car.GetComponentInParent<TruckDamage>(true);
                return;
            }
    }

    void BindByTag()
    {
        if (!DashboardBinding.TagFallbackAllowed(World)) return;
        var fm = GameObject.FindGameObjectWithTag(OwnCar.Tag);
        if (fm == null) return;
        targetCar ??= DashboardBinding.FirstBelow<VehicleController>(fm);
        targetDamage ??= DashboardBinding.FirstBelow<TruckDamage>(fm);
    }

    protected override void Update()
    {
        // The first retry comes 0.1 s after Start, later ones rebindInterval apart, because the
        // searches go through the scene's objects and would be costly in every frame.
        if (autoBindLocalVehicle && (targetCar == null || targetDamage == null) && World.Time.Time >= _nextRebindTime)
        {
            BindToLocal();
            if (targetCar == null || targetDamage == null) BindByTag();
            _nextRebindTime = World.Time.Time + rebindInterval;
        }
        if (targetCar != null)
        {
            // The floor on the capacity avoids a division by zero. A tank of 30 out of 60 gives
            // 0.5, which the setter turns into a fill of 0.31 × 0.5 = 0.155.
            GasSliderValue = targetCar.FuelTank / MathF.Max(targetCar.FuelTankCapacity, 0.0001f);
            // MathF.Round takes halves to the even number, so 42.5 shows as 42 and 43.5 as 44.
            if (currentSpeedText != null) currentSpeedText.Text = ((int)MathF.Round(targetCar.Speed)).ToString(CultureInfo.InvariantCulture);
            if (currentGearText != null) currentGearText.Text = targetCar.CurrentGear.ToString(CultureInfo.InvariantCulture);
        }
        if (targetDamage != null) DamageSliderValue = targetDamage.health;
    }
}
