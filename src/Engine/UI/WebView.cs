/*
 * Loads a web page as plain text and shows it in a panel that can fade or slide. Load checks the
 * address, then either hands it to the system browser or runs Fetch and WebPage.Read on a pool
 * thread, and posts the result back to the world that was current. Loading and visibility are
 * separate: Load only changes texts and status, while the public Show and Hide run Transition on
 * the page object. Both paths call Build first, which creates the page objects once.
 */
using System.Net.Http;
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// The embedded web view on the desktop: it fetches the page (http and https only, bounded in size and time),
/// and shows its title and text inside the reference rectangle, with a fade or an edge slide as the show and
/// hide transition. With the setting <see cref="BrowserSetting"/> on, pages open in the system browser instead.
/// </summary>
public sealed class WebView : MonoBehaviour
{
    public enum Edge { None, Top, Left, Bottom, Right }

    /// <summary>Setting: open pages in the system browser rather than in the panel.</summary>
    public const string BrowserSetting = "WebViewInBrowser";
    /// <summary>
    /// Checked twice in Fetch: against the declared length and against the bytes received.
    /// </summary>
    public const int MaxPageBytes = 1024 * 1024;
    /// <summary>
    /// Covers headers and body together, because one token serves the whole fetch.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The client's own timeout is off, so the token made in Load sets the limit.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>
    /// This and the next two fields stay null until Build has run, which is why Title and Text fall
    /// back to an empty string.
    /// </summary>
    private RectTransform? _root;
    private CanvasGroup? _group;
    private Text? _title, _body;
    private CancellationTokenSource? _loading;
    private Tween? _transition;
    /// <summary>
    /// Number of the latest fetch, by which a posted result is matched to it.
    /// </summary>
    private int _serial;

    /// <summary>The rectangle the page covers (the panel's).</summary>
    public RectTransform? ReferenceRectTransform { get; set; }
    /// <summary>
    /// Set before the address is checked, so it also holds a refused one.
    /// </summary>
    public string Url { get; private set; } = "";
    public string Title => _title?.text ?? "";
    public string Text => _body?.text ?? "";
    /// <summary>Loading, Loaded or Failed: the state of the last Load.</summary>
    public string Status { get; private set; } = "";
    /// <summary>
    /// Changes when a transition starts, so it is already false while the page is still fading or
    /// sliding out.
    /// </summary>
    public bool Visible { get; private set; }

    /// <summary>Starts loading the page; the texts change when it arrives.</summary>
    public void Load(string url)
    {
        Build();
        Url = url ?? "";
        _loading?.Cancel();
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"WebView: refused '{Url}' (only http and https pages open)");
            Show("", "无法打开此页面", "Failed");
            return;
        }
        if (Settings.GetBool(BrowserSetting, false))
        {
            Application.OpenURL(uri.AbsoluteUri);
            Show("", "页面已在浏览器中打开", "Loaded");
            return;
        }
        Show("", "加载中…", "Loading");
        var cts = _loading = new CancellationTokenSource(Timeout);
        int serial = ++_serial;
        // Read before the task starts, so the result goes to the world in which Load was called.
        var world = World.Current;
        _ = Task.Run(async () =>
        {
            ((string Title, string Text) Page, string Status) result;
            // Parsing also happens on the pool thread; only finished strings reach the UI.
            try { result = (WebPage.Read(await Fetch(uri, cts.Token).ConfigureAwait(false)), "Loaded"); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidDataException or IOException)
            {
                Debug.Log($"[Info] WebView: {uri.AbsoluteUri}: {(e is OperationCanceledException ? "timed out" : e.Message)}");
                result = (("", "页面加载失败"), "Failed");
            }
            // The texts are changed in the posted callback, not from the pool thread.
            world.Post(() =>
            {
                // Tested when the callback runs, as things may have changed since the fetch ended:
                // if a second fetch has begun, serial 1 no longer equals 2 and the older page is
                // dropped.
                if (serial != _serial || IsDestroyed) return;
                Show(result.Page.Title, result.Page.Text, result.Status);
            });
        });
    }

    /// <summary>
    /// Fills in the texts and status only; unlike the public overload it leaves visibility alone.
    /// </summary>
    private void Show(string title, string text, string status)
    {
        Build();
        _title!.text = title;
        _body!.text = text;
        Status = status;
    }

    /// <summary>
    /// Returns once headers arrive, so the status and size checks come before the body is read.
    /// Failures leave as exceptions, which Load turns into the Failed status.
    /// </summary>
    private static async Task<string> Fetch(Uri uri, CancellationToken token)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if ((int)response.StatusCode >= 400) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
        // A missing length is null and compares false, so such a page passes here and is bounded
        // by the loop below.
        if (response.Content.Headers.ContentLength > MaxPageBytes) throw new InvalidDataException($"the page is larger than {MaxPageBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the limit; a page of exactly
            // 1048576 bytes is still accepted.
            if (ms.Length + n > MaxPageBytes) throw new InvalidDataException($"the page is larger than {MaxPageBytes} bytes");
            ms.Write(buffer, 0, n);
        }
        // Decoded in one go, so a character split between two reads stays whole. The text is taken
        // as UTF-8 whatever the response declares.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Shows the view: a fade of its alpha and/or a slide in from an edge over the duration.</summary>
    public void Show(bool fade, Edge edge, float duration) => Transition(true, fade, edge, duration);

    public void Hide(bool fade, Edge edge, float duration) => Transition(false, fade, edge, duration);

    /// <summary>
    /// Replaces any running transition and starts from fixed end states, not from where the page is
    /// now. Hiding to Top with a fade in a rectangle 600 high moves from (0, 0) to (0, 600) while
    /// alpha goes from 1 to 0.
    /// </summary>
    private void Transition(bool show, bool fade, Edge edge, float duration)
    {
        Build();
        _transition?.Kill();
        _transition = null;
        Visible = show;
        var from = show ? Offset(edge) : Vector2.Zero;
        var to = show ? Vector2.Zero : Offset(edge);
        float a0 = show ? (fade ? 0f : 1f) : 1f, a1 = show ? 1f : (fade ? 0f : 1f);
        _root!.gameObject.SetActive(true);
        // With nothing to animate, the end state is applied at once; for a hide that also
        // deactivates the page.
        if (duration <= 0f || (!fade && edge == Edge.None))
        {
            Apply(1f);
            return;
        }
        float progress = 0f;
        // Sets the start state now, so a page being shown does not first appear in its final
        // place.
        Apply(0f);
        _transition = Tweens.To(() => progress, t => { progress = t; Apply(t); }, 1f, duration).SetUpdate(true).OnComplete(() => _transition = null);

        // Sets position and alpha for progress t from 0 to 1; a hidden page is deactivated only at
        // the end, so it stays drawn while it leaves.
        void Apply(float t)
        {
            _root!.anchoredPosition = Vector2.Lerp(from, to, t);
            _group!.alpha = a0 + (a1 - a0) * t;
            if (t >= 1f && !show) _root.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// One full width or height, which puts the page just outside the rectangle; y points up, so
    /// Top is positive. Without a reference rectangle the page's own size is used.
    /// </summary>
    private Vector2 Offset(Edge edge)
    {
        var size = ReferenceRectTransform?.rect.size ?? _root!.rect.size;
        return edge switch
        {
            Edge.Top => new Vector2(0, size.Y),
            Edge.Bottom => new Vector2(0, -size.Y),
            Edge.Left => new Vector2(-size.X, 0),
            Edge.Right => new Vector2(size.X, 0),
            _ => Vector2.Zero,
        };
    }

    /// <summary>The page's objects: a backdrop filling the rectangle, the title at the top, the text below.</summary>
    private void Build()
    {
        // Makes repeated calls harmless, so every entry point can call this first.
        if (_root != null) return;
        var page = new GameObject("Page");
        page.transform.SetParent(transform, false);
        _root = UIRuntime.RectOf(page);
        Fill(_root, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        page.AddComponent<Image>().color = new Color(0.06f, 0.08f, 0.12f, 0.94f);
        _group = page.AddComponent<CanvasGroup>();
        // Anchored to the top edge: offsets -86 and -16 make a strip 70 high, 16 below the top.
        _title = Label(page, "Title", 34, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -86), new Vector2(-24, -16));
        // Stretches with the page; its top at -104 leaves a gap of 18 under the title.
        _body = Label(page, "Body", 24, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(0, 0), new Vector2(1, 1), new Vector2(36, 24), new Vector2(-36, -104));
        // Stays inactive until a transition shows it, even if Load has already filled the texts.
        page.SetActive(false);
    }

    private static Text Label(GameObject parent, string name, int size, FontStyle style, TextAnchor anchor, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        Fill(UIRuntime.RectOf(go), min, max, offMin, offMax);
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.fontStyle = style;
        t.alignment = anchor;
        t.color = new Color(0.92f, 0.94f, 0.98f, 1f);
        // RaycastAll skips graphics with this off, so the labels take no pointer hits.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Offsets are measured from the anchor corners, so a negative offMax pulls the right and top
    /// edges inward.
    /// </summary>
    private static void Fill(RectTransform rt, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.offsetMin = offMin;
        rt.offsetMax = offMax;
    }

    /// <summary>
    /// Cancelling ends a running fetch early; a result posted anyway is stopped by the IsDestroyed
    /// test in Load.
    /// </summary>
    protected internal override void OnDestroy()
    {
        _loading?.Cancel();
        _transition?.Kill();
    }
}
