using Platform.Net.Server;

namespace Platform.Net;

/// <summary>
/// The room server the game runs inside its own process when no server address is set, so online play works on
/// one machine with no set-up. One per process, shared by every world in it; started on first use.
/// </summary>
public static class EmbeddedServer
{
    public const int DefaultPort = NetDefaults.Port;

    static readonly object Gate = new();
    static NetServer? _server;
    static int _port = DefaultPort;

    /// <summary>The port it listens on (0 picks a free one). Set before it starts.</summary>
    public static int Port
    {
        get { lock (Gate) return _server?.Port ?? _port; }
        set
        {
            lock (Gate)
            {
                if (_server != null && value != _server.Port) throw new InvalidOperationException("the embedded server is already running");
                _port = value;
            }
        }
    }

    public static NetServer? Server { get { lock (Gate) return _server; } }

    /// <summary>
    /// Starts the server unless it runs already and returns the port to connect to. When the port is taken,
    /// another game on this machine runs its embedded server there, and that one is used.
    /// </summary>
    public static int EnsureRunning(Action<string>? log = null)
    {
        lock (Gate)
        {
            if (_server != null) return _server.Port;
            try
            {
                _server = NetServer.StartLoopback(_port);
                log?.Invoke($"[Net] embedded room server listening on 127.0.0.1:{_server.Port}");
                return _server.Port;
            }
            catch (InvalidOperationException)
            {
                log?.Invoke($"[Net] port {_port} is in use; connecting to the room server already there");
                return _port;
            }
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            _server?.Dispose();
            _server = null;
        }
    }
}
