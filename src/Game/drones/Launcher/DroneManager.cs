using System.Numerics;
using Platform;

namespace Game.Drones;

/// <summary>The offline drone launcher: the open button drops a local drone at the launch point, close removes it.</summary>
public sealed class DroneManager : DroneLauncher
{
    protected override string LogTag => nameof(DroneManager);

    protected override GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation) =>
        Instantiate(template, position, rotation);

    protected override bool Remove(GameObject drone)
    {
        Destroy(drone);
        return true;
    }
}
