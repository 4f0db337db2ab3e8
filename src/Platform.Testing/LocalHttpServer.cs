using System.Net;
using System.Net.Sockets;
using Platform;
using Platform.Rendering;

namespace Platform.Testing;

/// <summary>A tiny HTTP server on 127.0.0.1 for tests of downloads: fixed routes, a count of the requests it gets.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    readonly object _gate = new();
    int _requests;

    public LocalHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Loop();
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);
    public string BaseUrl(string folder = "") => $"http://127.0.0.1:{Port}/{folder}";
    public string Url(string path) => BaseUrl(path);

    public void Serve(string path, byte[] body, int status = 200) =>
        Route(path, async r => { r.StatusCode = status; await r.OutputStream.WriteAsync(body); });

    public void Route(string path, Func<HttpListenerResponse, Task> handler) => Route(path, (HttpListenerContext c) => handler(c.Response));

    /// <summary>A route that reads the request too (its headers, for a stream that answers what it was asked for).</summary>
    public void Route(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_gate) _routes["/" + path] = handler;
    }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    Func<HttpListenerContext, Task>? h;
                    lock (_gate) _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out h);
                    if (h != null) await h(ctx);
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch { /* client went away */ }
            });
        }
    }

    /// <summary>A PNG of one colour, made by the platform's own encoder.</summary>
    public static byte[] Png(Color c, int size = 8) => Texture2D.Solid(c, size).EncodeToPNG();

    /// <summary>A red PNG of any size, made without a texture (sizes a texture would refuse included).</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 3] = 255; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Refuses connections until <see cref="Start"/>; the port stays this server's.</summary>
    public void Stop() => _listener.Stop();

    public void Start()
    {
        if (_listener.IsListening) return;
        _listener.Start();
        _ = Loop();
    }

    public void Dispose() => _listener.Close();
}
