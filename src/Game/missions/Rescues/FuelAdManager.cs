using System.Collections;
using Platform;
using Platform.Audio;
using Platform.Vehicle;

namespace Game.Missions.Rescues;

/// <summary>
/// The single-player refill paid by a rewarded ad: a transition panel and the fuel sound cover five seconds of
/// game time, then the tank is full, the car is under control again and the engine runs.
/// </summary>
public sealed class FuelAdManager : Behaviour
{
    public const float RefillSeconds = 5f;

    public VehicleController? car;
    public GameObject? transitionPanel;
    public AudioSource? fuelSound;

    public void OnAdSuccessForFuel()
    {
        Log.Info("🟢 OnAdSuccessForFuel() BAŞLADI");
        if (transitionPanel != null)
        {
            transitionPanel.SetActive(true);
            Log.Info("✅ transitionPanel açıldı");
        }
        if (fuelSound != null)
        {
            FuelSound.Restart(fuelSound);
            Log.Info("🎵 Yakıt sesi çalıyor");
        }
        StartCoroutine(Refill());
    }

    IEnumerator Refill()
    {
        // Game time: a refill started during the fall respawn's pause waits for the game to run again.
        yield return new WaitForSeconds(RefillSeconds);
        if (car != null)
        {
            car.CanControl = true;
            car.FuelTank = car.FuelTankCapacity;
            var active = VehicleSceneManager.Instance?.ActivePlayerVehicle;
            if (active != null)
            {
                active.StartEngineInstantly();
                Log.Info("✅ Motor tekrar çalıştırıldı");
            }
            else Log.Warn("❗ Aktif araç bulunamadı!");
        }
        if (fuelSound != null && fuelSound.IsPlaying)
        {
            fuelSound.Stop();
            Log.Info("🛑 Yakıt sesi durdu");
        }
        if (transitionPanel != null)
        {
            transitionPanel.SetActive(false);
            Log.Info("🛑 transitionPanel kapandı");
        }
    }
}
