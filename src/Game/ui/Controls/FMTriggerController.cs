using Game.Core.Ownership;
using Platform;
using Platform.Physics;

namespace Game.UI.Controls;

/// <summary>A trigger zone that hides an object (a sign, a prompt) when a player car drives in while it shows.</summary>
public sealed class FMTriggerController : Behaviour
{
    public GameObject? fmObject;

    public void OpenFM() => fmObject?.SetActive(true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (fmObject == null || !fmObject.ActiveSelf) return;
        // A car's colliders sit on child objects; the tag is on the car's root.
        if ((other.AttachedRigidbody?.GameObject ?? other.GameObject).Transform.Root.GameObject.Tag != OwnCar.Tag) return;
        fmObject.SetActive(false);
    }
}
