using System.Globalization;

namespace Platform.Net;

/// <summary>Where a world connects: a room server's address, or none for the embedded one.</summary>
public sealed class MultiplayerSettings
{
    /// <summary>The room server's host; null or empty starts (once per network: per process on UDP) and uses the embedded server on 127.0.0.1.</summary>
    public string? Host { get; set; }
    public int Port { get; set; } = NetDefaults.Port;
    /// <summary>Clients of different app versions never meet: each version has its own lobby.</summary>
    public string AppVersion { get; set; } = "1";

    /// <summary>Takes "HOST:PORT" (the desktop's --server option); false and nothing changed when it does not parse.</summary>
    public bool TrySetServer(string? address)
    {
        if (!TryParseAddress(address, out var host, out var port)) return false;
        Host = host;
        Port = port;
        return true;
    }

    public static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        if (!int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = address[..colon].Trim();
        return host.Length > 0;
    }
}
