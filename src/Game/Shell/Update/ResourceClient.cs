using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Quellbase;

/// <summary>
/// HTTP to the resource server. Every address gets its own "?v=" stamp; the Basic header goes only to the
/// resource server's own scheme, host and port, never to another host a script names.
/// </summary>
public sealed class ResourceClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly string? _credentials;

    public ResourceClient(UpdateSettings settings, TimeSpan? timeout = null)
    {
        _base = new Uri(settings.WebUrl);
        _credentials = settings.Credentials;
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(60),
        };
    }

    public Uri BaseUri => _base;

    /// <summary>The cache-busting stamp: year, then minutes, day, 12-hour hour, minutes, seconds (as the server expects).</summary>
    public static string Stamp(DateTime local) => local.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    public static string WithStamp(string url) => url + "?v=" + Stamp(DateTime.Now);

    /// <summary>The authorization value for a request to uri, or null when uri is not the resource server.</summary>
    public string? AuthorizationFor(Uri uri) =>
        Uri.Compare(uri, _base, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
            ? _credentials : null;

    public HttpRequestMessage Request(HttpMethod method, string url)
    {
        var uri = new Uri(url);
        var req = new HttpRequestMessage(method, uri);
        if (AuthorizationFor(uri) is { } auth) req.Headers.Authorization = AuthenticationHeaderValue.Parse(auth);
        return req;
    }

    /// <summary>The most bytes of a small text (version, list, signature).</summary>
    public const int SmallTextLimit = 4 * 1024 * 1024;

    /// <summary>How long one small request may take in all, the body included.</summary>
    public static TimeSpan SmallRequestDeadline { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A whole body of at most limit bytes, within the small-request deadline.</summary>
    public async Task<byte[]> GetBytesAsync(string url, int limit = SmallTextLimit, CancellationToken ct = default)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(SmallRequestDeadline);
        try
        {
            using var req = Request(HttpMethod.Get, url);
            using var res = await Send(req, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (res.Content.Headers.ContentLength > limit) throw TooLarge(url, limit);
            await using var body = await res.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            while (true)
            {
                int n = await body.ReadAsync(chunk, deadline.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > limit) throw TooLarge(url, limit);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new UpdateException("连接资源服务器超时", url, e);
        }
        catch (IOException e)
        {
            throw new UpdateException("无法连接资源服务器", url + ": " + e.Message, e);
        }
    }

    private static UpdateException TooLarge(string url, int limit) =>
        new("服务器文件过大", $"more than {limit} bytes: {url}");

    /// <summary>The size HEAD reports, or null when it gives none.</summary>
    public async Task<long?> HeadLengthAsync(string url, CancellationToken ct = default)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(SmallRequestDeadline);
        try
        {
            using var req = Request(HttpMethod.Head, url);
            using var res = await Send(req, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            return res.Content.Headers.ContentLength;
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new UpdateException("连接资源服务器超时", url, e);
        }
    }

    /// <summary>Send and fail with a short message (the detail goes to the log) on a network error or a non-success status.</summary>
    public async Task<HttpResponseMessage> Send(HttpRequestMessage req, HttpCompletionOption option, CancellationToken ct)
    {
        HttpResponseMessage res;
        try { res = await _http.SendAsync(req, option, ct).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new UpdateException("无法连接资源服务器", $"{req.RequestUri}: {e.Message}", e); }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested) { throw new UpdateException("连接资源服务器超时", req.RequestUri?.ToString(), e); }
        if (res.IsSuccessStatusCode) return res;
        var status = (int)res.StatusCode;
        res.Dispose();
        throw new UpdateException(res.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden
            ? $"资源服务器拒绝了访问凭据(HTTP {status})"
            : $"资源服务器错误(HTTP {status})", req.RequestUri?.ToString());
    }

    /// <summary>The address of a listed file: each path segment escaped.</summary>
    public static string FileUrl(string versionUrl, string relative) =>
        versionUrl + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));

    public void Dispose() => _http.Dispose();
}
