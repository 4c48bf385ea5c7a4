using System.Globalization;
using System.Net;

namespace Servers;

/// <summary>
/// The notice-page stand-in: "/config/getNoticeUrl?id=N" answers the page of notice N (a small HTML page with a
/// title and text), 404 for an unknown id, 400 for an id that is not a number. Loopback only, GET only.
/// </summary>
public sealed class NoticeServer : LoopbackHttpServer
{
    public const string NoticePath = "/config/getNoticeUrl";

    public NoticeServer(int port) : base(port, "notice server") { }

    /// <summary>The notices by id: title and text.</summary>
    public Dictionary<int, (string Title, string Text)> Notices { get; } = new()
    {
        [1] = ("版本公告", "欢迎来到 Quellbase！本次更新加入了无尽模式的联机服务，以及新的大厅公告。祝指挥官作战顺利。"),
        [2] = ("维护通知", "服务器将于每周四 06:00 至 08:00 维护，期间无法进入无尽模式。"),
        [7] = ("Notice", "A test notice in plain English."),
    };

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        var req = ctx.Request;
        if (req.HttpMethod != "GET") { await End(res, 405, "text/plain", "method not allowed"); return; }
        if (req.Url?.AbsolutePath != NoticePath) { await End(res, 404, "text/plain", "not found"); return; }
        var idText = req.QueryString["id"];
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) { await End(res, 400, "text/plain", "the id must be a number"); return; }
        if (!Notices.TryGetValue(id, out var notice)) { await End(res, 404, "text/plain", "no such notice"); return; }
        await End(res, 200, "text/html", Page(notice.Title, notice.Text));
    }

    public static string Page(string title, string text)
    {
        var t = WebUtility.HtmlEncode(title);
        return $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>{t}</title></head>\n<body><h1>{t}</h1><p>{WebUtility.HtmlEncode(text)}</p></body></html>\n";
    }
}
