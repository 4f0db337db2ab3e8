/*
 * Refills a chosen car once its ad has paid for it. SetTarget stores the car and looks up its
 * network view; OnAdSuccessForFuel checks both, raises the cover and starts Refill, which fills
 * the tank after a wait in game time. Without a chosen target the active player vehicle is taken.
 */
using System.Collections;
using System.Globalization;
using Game.Core.Ownership;
using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Missions.Rescues;

/// <summary>The online refill on the car itself: only this phone's car is filled, after a short cover.</summary>
public sealed class OnlineFuelAdManager : Behaviour
{
    const string LogTag = "[FuelAdManager] ";
    public const float RefillSeconds = 0.3f;

    /// <summary>
    /// Set together with targetView by SetTarget; setting this field alone leaves the ownership
    /// check looking at the earlier view.
    /// </summary>
    public VehicleController? targetCar;
    public NetworkView? targetView;
    public GameObject? transitionPanel;
    public AudioSource? fuelSound;

    public void SetTarget(VehicleController? car)
    {
        targetCar = car;
        targetView = car != null ? LocalAuthority.FindView(car.GameObject, ViewLookup.SelfParent) : null;
    }

    public void OnAdSuccessForFuel()
    {
        var active = VehicleSceneManager.Instance?.ActivePlayerVehicle;
        if (targetCar == null && active != null) SetTarget(active);
        if (targetCar == null)
        {
            Log.Warn(LogTag + "targetCar null, yakıt doldurma iptal.");
            return;
        }
        // A car without a view passes as the player's own; one whose view belongs to someone else
        // is left alone, with no cover or sound.
        if (targetView != null && !targetView.IsMine)
        {
            Log.Info(LogTag + "Target IsMine=false, işlem yapılmayacak.");
            return;
        }
        transitionPanel?.SetActive(true);
        FuelSound.Restart(fuelSound);
        StartCoroutine(Refill());
    }

    IEnumerator Refill()
    {
        Log.Info(LogTag + "Yakıt doldurma başlıyor...");
        yield return new WaitForSeconds(RefillSeconds);
        // The car can be gone after the wait; the cover must still come down, or it would stay
        // over the screen.
        if (targetCar == null)
        {
            Log.Warn(LogTag + "targetCar kayboldu.");
            transitionPanel?.SetActive(false);
            yield break;
        }
        float old = targetCar.FuelTank;
        targetCar.FuelTank = targetCar.FuelTankCapacity;
        targetCar.CanControl = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "Yakıt dolduruldu: {0:0.00} -> {1:0.00} / cap:{2:0.00}",
            old, targetCar.FuelTank, targetCar.FuelTankCapacity));
        VehicleSceneManager.Instance?.ActivePlayerVehicle?.StartEngineInstantly();
        if (fuelSound != null && fuelSound.IsPlaying) fuelSound.Stop();
        transitionPanel?.SetActive(false);
        Log.Info(LogTag + "Yakıt doldurma tamam.");
    }
}
