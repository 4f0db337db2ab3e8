namespace Game.Drones;

/// <summary>The tags the drone launchers look for: the launch points and the close button inside a drone.</summary>
public static class DroneTags
{
    public const string Spawn = "DroneSpawn";
    public const string Close = "DroneKapat";
    public static readonly string[] All = [Spawn, Close];
}
