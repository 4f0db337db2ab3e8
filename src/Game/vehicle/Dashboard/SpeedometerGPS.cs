/*
 * Puts placeholder readings on the two gauges at start-up; each gauge's own Update overwrites
 * those it drives once it has a car. Awake looks up only the references that were not assigned, so
 * they are ready by Start, and a missing gauge is skipped.
 */
using Platform;

namespace Korvel;

/// <summary>The dashboard's start values, shown until the gauges find the own car.</summary>
public sealed class SpeedometerGPS : Behaviour
{
    public SpeedometerController? speedometerController;
    public GPSController? gpsController;

    protected override void Awake()
    {
        speedometerController ??= FindObjectOfType<SpeedometerController>();
        gpsController ??= FindObjectOfType<GPSController>();
    }

    protected override void Start()
    {
        if (speedometerController != null)
        {
            // The setter scales this to a fill of 0.7004 × 0.2 = 0.14008.
            speedometerController.SpeedometerSliderValue = 0.2f;
            if (speedometerController.currentGearText != null) speedometerController.currentGearText.Text = "N";
            if (speedometerController.currentSpeedText != null) speedometerController.currentSpeedText.Text = "0";
            speedometerController.GasSliderValue = 1f;
        }
        if (gpsController != null) gpsController.DamageSliderValue = 1f;
    }
}
