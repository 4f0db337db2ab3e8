using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Missions.Rescues;

/// <summary>
/// Puts the fallen car (and its trailer) on the nearest respawn point behind a transition panel, with the game
/// paused for 2.5 s of real time; the game runs at time scale 1 afterwards.
/// </summary>
public sealed class FallRespawnManager : Behaviour
{
    static readonly PerWorld<FallRespawnManager?> InstanceSlot = new(() => null);
    public const float PauseSeconds = 2f;
    public const float SettleSeconds = 0.5f;
    /// <summary>Where the trailer goes from the point: along the world's -Z, not turned with the point.</summary>
    public static readonly Vector3 TrailerOffset = new(0f, 0f, -6f);

    public Transform[] respawnPoints = [];
    public GameObject? transitionPanel;

    public static FallRespawnManager? Instance => InstanceSlot.Value is { IsAlive: true } m ? m : null;

    protected override void Awake()
    {
        if (Instance == null) InstanceSlot.Value = this;
    }

    protected override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    public void RespawnVehicleAtClosestPoint()
    {
        var car = GameObject.FindWithTag(OwnCar.Tag);
        if (car == null)
        {
            Log.Error("❌ FM taglı araç bulunamadı.");
            return;
        }
        var point = Closest(car.Transform.Position);
        if (point == null)
        {
            Log.Error("❌ Yakın respawn noktası bulunamadı.");
            return;
        }
        Log.Info("📍 En yakın spawn noktası bulundu: " + point.GameObject.Name);
        StartCoroutine(Respawn(car, point));
    }

    /// <summary>The nearest point; of equally near ones the first in the list.</summary>
    Transform? Closest(Vector3 from)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var p in respawnPoints)
        {
            if (p == null) continue;
            float d = Vector3.Distance(from, p.Position);
            if (d < bestDistance) (best, bestDistance) = (p, d);
        }
        return best;
    }

    IEnumerator Respawn(GameObject car, Transform point)
    {
        transitionPanel?.SetActive(true);
        Time.TimeScale = 0f;
        yield return new WaitForSecondsRealtime(PauseSeconds);

        Log.Info("✔ Tır yeniden doğma başlatıldı.");
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            Log.Info("✔ Tır Rigidbody sıfırlandı.");
        }
        Place(car, point.Position, point.Rotation);
        Log.Info("✔ Tır yeni pozisyona ışınlandı.");

        if (car.GetComponent<VehicleController>()?.AttachedTrailer is { } trailer)
        {
            trailer.Velocity = Vector3.Zero;
            trailer.AngularVelocity = Vector3.Zero;
            Place(trailer.GameObject, point.Position + TrailerOffset, point.Rotation);
            Log.Info("✔ Dorse de ışınlandı.");
        }
        else Log.Info("ℹ Dorse bağlı değil veya tespit edilemedi.");

        yield return new WaitForSecondsRealtime(SettleSeconds);
        transitionPanel?.SetActive(false);
        Time.TimeScale = 1f;
        Log.Info("✔ Respawn işlemi tamamlandı.");
    }

    // The body is teleported too: the physics is paused, and a teleport reaches the body all the same.
    static void Place(GameObject go, Vector3 position, Quaternion rotation)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
    }
}
