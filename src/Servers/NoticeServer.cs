using System.Globalization;
using System.Net;
using System.Text;

namespace Servers;

/// <summary>
/// The notice-page stand-in: "/config/getNoticeUrl?id=N" answers the page of notice N (a small HTML page with a
/// title and text), 404 for an unknown id, 400 for an id that is not a number. Loopback only, GET only.
/// </summary>
public sealed class NoticeServer : IDisposable
{
    public const string NoticePath = "/config/getNoticeUrl";

    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private Task? loop;

    public NoticeServer(int port)
    {
        Port = port;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    /// <summary>The notices by id: title and text.</summary>
    public Dictionary<int, (string Title, string Text)> Notices { get; } = new()
    {
        [1] = ("版本公告", "欢迎来到 Quellbase！本次更新加入了无尽模式的联机服务，以及新的大厅公告。祝指挥官作战顺利。"),
        [2] = ("维护通知", "服务器将于每周四 06:00 至 08:00 维护，期间无法进入无尽模式。"),
        [7] = ("Notice", "A test notice in plain English."),
    };

    public void Start()
    {
        listener.Start();
        loop = Task.Run(Loop);
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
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
            if (req.HttpMethod != "GET") { await End(res, 405, "text/plain", "method not allowed"); return; }
            if (req.Url?.AbsolutePath != NoticePath) { await End(res, 404, "text/plain", "not found"); return; }
            var idText = req.QueryString["id"];
            if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) { await End(res, 400, "text/plain", "the id must be a number"); return; }
            if (!Notices.TryGetValue(id, out var notice)) { await End(res, 404, "text/plain", "no such notice"); return; }
            await End(res, 200, "text/html", Page(notice.Title, notice.Text));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("notice server: " + e.Message);
            try { res.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public static string Page(string title, string text)
    {
        var t = WebUtility.HtmlEncode(title);
        return $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>{t}</title></head>\n<body><h1>{t}</h1><p>{WebUtility.HtmlEncode(text)}</p></body></html>\n";
    }

    private static async Task End(HttpListenerResponse res, int status, string type, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        res.StatusCode = status;
        res.ContentType = type + "; charset=utf-8";
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { loop?.Wait(2000); } catch (AggregateException) { }
    }
}
