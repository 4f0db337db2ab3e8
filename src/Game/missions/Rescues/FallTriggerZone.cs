using Game.Core.Ownership;
using Game.Missions.Ads;
using Platform;
using Platform.Physics;

namespace Game.Missions.Rescues;

/// <summary>
/// A volume under the world's edges: the own car falling in opens the ad service's fall panel, whose rewarded
/// ad puts the car back on the road. The zone then waits until that respawn has run.
/// </summary>
public sealed class FallTriggerZone : Behaviour
{
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        // A car's colliders sit on child objects; the tag is on the car's body object.
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (triggered || go.Tag != OwnCar.Tag) return;
        triggered = true;
        Log.Info("🆘 Uçurum tetiklendi, reklam paneli açılıyor...");
        AdManager.Instance?.ShowRewardedAdForRespawn(OnAdSuccess);
    }

    public void OnAdSuccess()
    {
        FallRespawnManager.Instance?.RespawnVehicleAtClosestPoint();
        triggered = false;
    }
}
