namespace Platform.Net;

/// <summary>Settings both ends must agree on when nobody sets them.</summary>
public static class NetDefaults
{
    /// <summary>The room server's UDP port: the standalone server's default and the game's embedded one.</summary>
    public const int Port = 7350;

    /// <summary>The most players a room holds unless the server is set otherwise; also the game's offer and offline rooms.</summary>
    public const int MaxPlayersPerRoom = 20;
}
