namespace Game.Core.OwnerCleanup;

/// <summary>
/// What the owner id reads of a placed prop: the registry key it was placed under, which ends in "_P" and the
/// placer's actor number when the placer appends it. The placed-prop component of the avatars implements it.
/// </summary>
public interface IPlacedObjectKey
{
    string registryKey { get; }
}
