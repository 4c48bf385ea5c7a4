using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Servers;

/// <summary>
/// The hot-update resource server: serves the files under its root at "/zib/", answers HEAD with sizes,
/// and lets through only requests that carry its Basic credentials. Loopback only.
/// </summary>
public sealed class ResourceServer : IDisposable
{
    public const string BasePath = "/zib/";

    private readonly string _root;
    private readonly byte[] _expectedAuth;
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public ResourceServer(string root, string user, string password, int port)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("the resource server needs a password");
        _root = Path.GetFullPath(root);
        Port = port;
        _expectedAuth = Encoding.ASCII.GetBytes("Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(user + ":" + password)));
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}{BasePath}";

    /// <summary>Number of GET requests for files (not HEAD), so tests can see what was fetched.</summary>
    public int FileGets => _fileGets;
    private int _fileGets;

    /// <summary>Paths of every GET served, in order.</summary>
    public List<string> Served { get; } = new();

    public void Start()
    {
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    /// <summary>A free loopback port: bind port 0, read it, release it.</summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            var req = ctx.Request;
            if (req.HttpMethod != "GET" && req.HttpMethod != "HEAD") { await End(res, 405, "method not allowed"); return; }
            if (!Authorized(req.Headers["Authorization"]))
            {
                res.AddHeader("WWW-Authenticate", "Basic realm=\"zib\"");
                await End(res, 401, "unauthorized");
                return;
            }
            var file = Resolve(req.Url?.AbsolutePath ?? "");
            if (file == null || !File.Exists(file)) { await End(res, 404, "not found"); return; }
            var bytes = await File.ReadAllBytesAsync(file);
            res.StatusCode = 200;
            res.ContentType = "application/octet-stream";
            res.ContentLength64 = bytes.Length;
            if (req.HttpMethod == "GET")
            {
                lock (Served) Served.Add(req.Url!.AbsolutePath);
                Interlocked.Increment(ref _fileGets);
                await res.OutputStream.WriteAsync(bytes);
            }
            res.Close();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("resource server: " + e.Message);
            try { res.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    private static async Task End(HttpListenerResponse res, int status, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        res.StatusCode = status;
        res.ContentType = "text/plain; charset=utf-8";
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    private bool Authorized(string? header)
    {
        if (header == null) return false;
        var given = Encoding.ASCII.GetBytes(header);
        return CryptographicOperations.FixedTimeEquals(given, _expectedAuth);
    }

    /// <summary>The file under the root for a request path, or null when it leaves the root.</summary>
    private string? Resolve(string urlPath)
    {
        if (!urlPath.StartsWith(BasePath, StringComparison.Ordinal)) return null;
        var rel = Uri.UnescapeDataString(urlPath[BasePath.Length..]);
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        try { _loop?.Wait(2000); } catch (AggregateException) { }
    }
}
