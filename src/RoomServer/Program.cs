/*
 * Runs the room server as a console program. Main reads the options, starts NetServer and, when a
 * skin folder was given, a SkinFileServer on the TCP port of the same number. It then blocks until
 * SIGINT or SIGTERM, closes the skin server first and the room server after it. The exit code is 0
 * after a signal or the help option, 2 for a bad argument and 1 when a server cannot start.
 */
using System.Net;
using System.Runtime.InteropServices;
using Platform.Net.Server;

namespace RoomServer;

/// <summary>Hosts the room server for other machines: dotnet run --project src/RoomServer -- --port N</summary>
static class Program
{
    const string Usage = "usage: RoomServer [--port N] [--host ADDRESS] [--app-version V] [--max-connections N] [--max-per-address N] [--skins DIR]";

    static int Main(string[] args)
    {
        int port = Platform.Net.NetDefaults.Port;
        var host = IPAddress.Any;
        string? appVersion = null;
        var defaults = new ServerSettings();
        int maxConnections = defaults.MaxConnections, maxPerAddress = defaults.MaxConnectionsPerAddress;
        string? skins = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Reads an option's value by moving i onto it, so the loop does not see the value as
            // an option of its own. When a guard below rejects the value, the default case prints
            // args[i], which is by then the value: "--port abc" reports 'abc', while a trailing
            // "--port" reports '--port'.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                // Port 0 is accepted and leaves the choice to the system; the port really bound is
                // then read from server.Port.
                case "--port" when int.TryParse(Next(), out var p) && p is >= 0 and <= 65535: port = p; break;
                case "--host" when IPAddress.TryParse(Next(), out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork: host = a; break;
                case "--app-version" when Next() is { Length: > 0 } v: appVersion = v; break;
                case "--max-connections" when int.TryParse(Next(), out var m) && m > 0: maxConnections = m; break;
                case "--max-per-address" when int.TryParse(Next(), out var m) && m > 0: maxPerAddress = m; break;
                case "--skins" when Next() is { Length: > 0 } dir && Directory.Exists(dir): skins = dir; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"[RoomServer] bad argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var settings = new ServerSettings
        {
            AppVersion = appVersion,
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = maxPerAddress,
            PropertyRules = Game.Core.Shared.RoomRules.All,
            OwnerOnlyResources = Game.Core.Shared.RoomRules.OwnerOnlyObjects,
            LogToConsole = true,
        };
        NetServer? server = null;
        SkinFileServer? skinServer = null;
        // The skin folder is served on the TCP port of the same number, where the players' games look for it. A port
        // left to the system may be free for UDP and taken for TCP: then another one is tried.
        for (int attempt = 0; server == null; attempt++)
        {
            try { server = NetServer.Start(host, port, settings); }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"[RoomServer] {ex.Message}");
                return 1;
            }
            // Without a skin folder the started server is all that is needed, so one pass is
            // enough.
            if (skins == null) break;
            try
            {
                skinServer = SkinFileServer.Start(skins, host, server.Port);
                var shown = host.Equals(IPAddress.Any) ? "*" : host.ToString();
                Console.WriteLine($"[RoomServer] skins from {Path.GetFullPath(skins)} at http://{shown}:{server.Port}{SkinFileServer.PathPrefix}");
            }
            catch (HttpListenerException ex)
            {
                Console.Error.WriteLine($"[RoomServer] the skin folder cannot be served on TCP port {server.Port}: {ex.Message}");
                server.Stop();
                // Null keeps the loop going, so the next pass starts a new server.
                server = null;
                // A fixed port would only clash again, so it fails at once. With port 0 attempts 0
                // to 19 may retry and attempt 20 gives up, 21 tries in all.
                if (port != 0 || attempt >= 20) return 1;
            }
        }

        // Ctrl+C and SIGTERM end the wait so the server says goodbye to its clients.
        var stop = new ManualResetEventSlim();
        // Cancel holds back the default end of the process, which would otherwise come before the
        // Stop calls below.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.Set(); });
        stop.Wait();
        skinServer?.Dispose();
        server.Stop();
        return 0;
    }
}
