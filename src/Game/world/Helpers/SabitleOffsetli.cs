using System.Numerics;
using Platform;

namespace Game.Ambience.Helpers;

/// <summary>Holds its object at the pose it had against <see cref="hedefObje"/> at start, after each frame's updates.</summary>
public sealed class SabitleOffsetli : Behaviour
{
    public Transform? hedefObje;
    public Vector3 pozisyonOffset;
    public Quaternion rotasyonOffset = Quaternion.Identity;

    protected override void Start()
    {
        if (hedefObje == null) return;
        pozisyonOffset = Transform.Position - hedefObje.Position;
        rotasyonOffset = Quaternion.Inverse(hedefObje.Rotation) * Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        if (hedefObje == null || !hedefObje.IsAlive) return;
        Transform.Position = hedefObje.Position + Vector3.Transform(pozisyonOffset, hedefObje.Rotation);
        Transform.Rotation = hedefObje.Rotation * rotasyonOffset;
    }
}
