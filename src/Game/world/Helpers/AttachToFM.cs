using Game.Core.Ownership;
using Platform;

namespace Game.Ambience.Helpers;

/// <summary>Keeps its object on the player's car: found once (this phone's car), then followed every frame.</summary>
public sealed class AttachToFM : Behaviour
{
    public Transform? targetFM;
    public bool attached;

    protected override void Update()
    {
        if (!attached)
        {
            // The own car, not the first "FM" in the room: online that may be someone else's.
            var car = OwnCar.Find();
            if (car == null) return;
            targetFM = car.Transform;
            attached = true;
        }
        if (targetFM != null && targetFM.IsAlive)
        {
            Transform.Position = targetFM.Position;
            Transform.Rotation = targetFM.Rotation;
        }
    }
}
