using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Servers;

/// <summary>
/// The hot-update resource server: serves the files under its root at "/zib/", answers HEAD with sizes,
/// and lets through only requests that carry its Basic credentials. Loopback only.
/// </summary>
public sealed class ResourceServer : LoopbackHttpServer
{
    public const string BasePath = "/zib/";

    private readonly string _root;
    private readonly byte[] _expectedAuth;

    public ResourceServer(string root, string user, string password, int port) : base(port, "resource server")
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("the resource server needs a password");
        _root = Path.GetFullPath(root);
        _expectedAuth = Encoding.ASCII.GetBytes("Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(user + ":" + password)));
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}{BasePath}";

    /// <summary>Number of GET requests for files (not HEAD), so tests can see what was fetched.</summary>
    public int FileGets => _fileGets;
    private int _fileGets;

    /// <summary>Paths of every GET served, in order.</summary>
    public List<string> Served { get; } = new();

    /// <summary>A free loopback port: bind port 0, read it, release it.</summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        var req = ctx.Request;
        if (req.HttpMethod != "GET" && req.HttpMethod != "HEAD") { await End(res, 405, "text/plain", "method not allowed"); return; }
        if (!Authorized(req.Headers["Authorization"]))
        {
            res.AddHeader("WWW-Authenticate", "Basic realm=\"zib\"");
            await End(res, 401, "text/plain", "unauthorized");
            return;
        }
        var file = Resolve(req.Url?.AbsolutePath ?? "");
        if (file == null || !File.Exists(file)) { await End(res, 404, "text/plain", "not found"); return; }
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
}
