using System.Net;
using Platform.Net;

namespace RoomServer;

/// <summary>
/// Serves the skin folder over HTTP beside the room server, so the players of one server share skins with no
/// other set-up: GET /skins/CODE.png answers DIR/CODE.png. Only plain names are looked up (no folders, no dots,
/// no escapes), only GET is answered, and nothing outside the folder can be named.
/// </summary>
public sealed class SkinFileServer : IDisposable
{
    public const string PathPrefix = "/skins/";
    const string Extension = ".png";
    const long MaxFileBytes = 8L * 1024 * 1024;

    readonly HttpListener _listener = new();
    readonly string _folder;

    SkinFileServer(string folder, string prefix)
    {
        _folder = folder;
        _listener.Prefixes.Add(prefix);
        _listener.Start();
        _ = Loop();
    }

    /// <summary>Starts serving <paramref name="folder"/> on TCP <paramref name="port"/> of <paramref name="host"/> (any address when null).</summary>
    public static SkinFileServer Start(string folder, IPAddress host, int port)
    {
        var h = host.Equals(IPAddress.Any) ? "*" : host.ToString();
        return new SkinFileServer(Path.GetFullPath(folder), $"http://{h}:{port}/");
    }

    /// <summary>The file a request path names, or null when the path names nothing we serve.</summary>
    public static string? FileFor(string folder, string rawPath)
    {
        int query = rawPath.IndexOfAny(['?', '#']);
        var path = query >= 0 ? rawPath.AsSpan(0, query) : rawPath.AsSpan();
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal) || !path.EndsWith(Extension, StringComparison.Ordinal)) return null;
        var name = path[PathPrefix.Length..^Extension.Length];
        if (!PlainFileName.IsPlain(name)) return null;
        var file = Path.Combine(folder, string.Concat(name, Extension));
        // A plain name cannot leave the folder; the check stays so that a change to the name rule cannot open it.
        return Path.GetDirectoryName(Path.GetFullPath(file)) == Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) ? file : null;
    }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            if (ctx.Request.HttpMethod != "GET")
            {
                response.StatusCode = 405;
                response.AddHeader("Allow", "GET");
                return;
            }
            var file = FileFor(_folder, ctx.Request.RawUrl ?? "");
            var info = file != null ? new FileInfo(file) : null;
            if (info is not { Exists: true } || info.Length > MaxFileBytes || info.Attributes.HasFlag(FileAttributes.Directory))
            {
                response.StatusCode = 404;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(info.FullName);
            response.StatusCode = 200;
            response.ContentType = "image/png";
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HttpListenerException)
        {
            try { response.StatusCode = 404; } catch (InvalidOperationException) { /* headers were sent */ }
        }
        finally
        {
            try { response.Close(); } catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException) { /* client went away */ }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
