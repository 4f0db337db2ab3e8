using System.Numerics;
using Game.Core.Ownership;
using Platform;

namespace Game.Drones;

/// <summary>
/// Offers the launch buttons while the player is at a drone spot, and keeps only that spot's launch point live
/// so that the launcher (which takes the first live one) starts the drone there.
/// </summary>
public sealed class DroneSpotGate : Behaviour
{
    public GameObject? buttons;
    public float radius = 15f;
    public float checkInterval = 0.25f;

    float _next;

    protected override void OnEnable() => _next = 0f;

    protected override void Update()
    {
        if (Time.UnscaledTime < _next) return;
        _next = Time.UnscaledTime + checkInterval;
        Refresh();
    }

    public void Refresh()
    {
        var spots = GameObject.FindGameObjectsWithTag(DroneTags.Spawn, includeInactive: true);
        var player = PlayerPosition();
        GameObject? nearest = null;
        float best = float.MaxValue;
        if (player is { } p)
            foreach (var s in spots)
            {
                float d = Vector3.Distance(s.Transform.Position, p);
                if (d < best) (best, nearest) = (d, s);
            }
        if (nearest != null)
            foreach (var s in spots) s.SetActive(s == nearest);
        if (buttons != null) buttons.SetActive(nearest != null && best <= radius);
    }

    /// <summary>Where the player is: for now the own car; null while there is none.</summary>
    public static Vector3? PlayerPosition() => OwnCar.Find() is { } car ? car.Transform.Position : null;
}
