using Platform.Net.Server;

namespace Game.Core.Shared;

/// <summary>
/// The game's room properties that belong to someone, as the room server enforces them. The embedded server gets
/// them from the game's set-up and the RoomServer program compiles this file in, so both hold the same rules and
/// no client can change them.
/// </summary>
public static class RoomRules
{
    /// <summary>A car's part choices, "mod_" and its view id: written by the car's owner only.</summary>
    public const string CarParts = "mod_";
    /// <summary>Seat occupancy: shared world state, written by the master client only.</summary>
    public const string Seat = "SEAT:";

    public static IReadOnlyList<RoomPropertyRule> All { get; } =
    [
        new(CarParts, RoomPropertyWriter.ViewOwner),
        new(Seat, RoomPropertyWriter.MasterClient),
    ];

    /// <summary>
    /// Network resources that only their owner destroys or hands over, not even the master: the flier templates
    /// (the game's content checks that these are its flier names).
    /// </summary>
    public static IReadOnlyCollection<string> OwnerOnlyObjects { get; } = ["Drone", "Rocket", "Spaceship"];
}
