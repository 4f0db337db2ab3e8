namespace Platform.Net.Server;

/// <summary>Who may write the room properties whose keys begin with a rule's prefix.</summary>
public enum RoomPropertyWriter
{
    /// <summary>The key is the prefix and a view id: that view's owner writes it; its owner, its creator or the master removes it.</summary>
    ViewOwner,
    /// <summary>Only the master client.</summary>
    MasterClient,
}

/// <summary>
/// A room property that names an object or a seat belongs to someone: the game registers such prefixes with the
/// server (as a server setting, so no client can change them) and the server refuses every other writer.
/// </summary>
public sealed record RoomPropertyRule(string Prefix, RoomPropertyWriter Writer);
