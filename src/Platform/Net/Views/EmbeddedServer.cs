using Platform.Net.Server;

namespace Platform.Net;

/// <summary>
/// The room server the game runs inside its own process when no server address is set, so online play works on
/// one machine with no set-up. One per network (the machine's UDP one is shared by every world of the process);
/// started on first use.
/// </summary>
public sealed class EmbeddedServer(Func<int, ServerSettings, NetServer> start)
{
    readonly object _gate = new();
    NetServer? _server;
    int _port = NetDefaults.Port;
    ServerSettings _settings = new();

    /// <summary>What the server enforces (the game's property rules among them); used when it next starts.</summary>
    public ServerSettings Settings
    {
        get { lock (_gate) return _settings; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate) _settings = value;
        }
    }

    /// <summary>The port it listens on (0 picks a free one). Set before it starts.</summary>
    public int Port
    {
        get { lock (_gate) return _server?.Port ?? _port; }
        set
        {
            lock (_gate)
            {
                if (_server != null && value != _server.Port) throw new InvalidOperationException("the embedded server is already running");
                _port = value;
            }
        }
    }

    public NetServer? Server { get { lock (_gate) return _server; } }

    /// <summary>
    /// Starts the server unless it runs already and returns the port to connect to. When the port is taken,
    /// another game on this machine runs its embedded server there, and that one is used.
    /// </summary>
    public int EnsureRunning(Action<string>? log = null)
    {
        lock (_gate)
        {
            if (_server != null) return _server.Port;
            try
            {
                _server = start(_port, _settings);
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

    public void Stop()
    {
        lock (_gate)
        {
            _server?.Dispose();
            _server = null;
        }
    }
}
