/*
 * Runs web requests without blocking the frame: SendWebRequest and StartGetURLImage start routines
 * that call Fetch, wait for its task and only then touch the callbacks or the image. Fetch hands
 * back a pair in which one side is null, so the routines test the error before they read the body.
 * The token source stop is linked into each request that is sent, and OnDestroy cancels it.
 */
using System.Collections;
using System.Net.Http;
using System.Text;
using Engine;
using Engine.UI;
using LuaBinding;

namespace APP;

/// <summary>
/// The scripts' own HTTP requests, each a routine of this component: "Get" and "Post" (exact case) report to
/// success (the body), fail and end; a picture can be fetched into a UI image. Requests go through the platform's
/// HTTP client with a time-out and a size bound; a network or HTTP error logs its text and calls fail only.
/// Routines stop, and call nothing, when the component goes away.
/// </summary>
[LuaExpose("APP")]
[RegisteredComponent("LuaWebRequestHelper")]
public class LuaWebRequestHelper : MonoBehaviour
{
    /// <summary>Setting: seconds before a request counts as failed.</summary>
    public const string TimeoutSetting = "WebRequestTimeout";
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    /// <summary>
    /// One client serves all instances. Its own time-out is off because Fetch sets a limit for each
    /// request, read from the settings at that moment.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private Routine? m_ImageRoutine;
    private readonly CancellationTokenSource stop = new();

    /// <summary>
    /// Clamped, so a setting of 0 gives 0.1 s and 1000 gives 600 s; 15 is the fallback handed to
    /// Settings.
    /// </summary>
    private static TimeSpan RequestTimeout => TimeSpan.FromSeconds(Math.Clamp(Settings.GetFloat(TimeoutSetting, 15f), 0.1f, 600f));

    public void SendWebRequest(string type, string url, Action<string>? success = null, Action? fail = null, Action? end = null, string param = "")
    {
        // Any other type starts nothing and calls no callback, as does a Post with an empty param;
        // a Get ignores param.
        switch (type)
        {
            case "Get":
                StartCoroutine(Request(url, null, success, fail, end));
                break;
            case "Post":
                if (string.IsNullOrEmpty(param)) return;
                var form = new MultipartFormDataContent { new StringContent(param, Encoding.UTF8) };
                StartCoroutine(Request(url, form, success, fail, end));
                break;
        }
    }

    public void StartGetURLImage(Image img, string url) => m_ImageRoutine = StartCoroutine(Picture(img, url));

    public void StopGetURLImage()
    {
        if (m_ImageRoutine == null) return;
        // Only the waiting routine stops. The transfer is not cancelled, as that hangs on stop, so
        // it runs to its end and its result is dropped.
        StopCoroutine(m_ImageRoutine);
        m_ImageRoutine = null;
    }

    private IEnumerator Request(string url, HttpContent? post, Action<string>? success, Action? fail, Action? end)
    {
        var task = Fetch(url, post);
        yield return new WaitUntil(() => task.IsCompleted);
        var (body, error) = task.Result;
        if (error != null)
        {
            Debug.Log(error);
            fail?.Invoke();
            yield break;
        }
        success?.Invoke(Encoding.UTF8.GetString(body!));
        end?.Invoke();
    }

    private IEnumerator Picture(Image img, string url)
    {
        var task = Fetch(url, null);
        yield return new WaitUntil(() => task.IsCompleted);
        var (body, error) = task.Result;
        if (error != null) yield break;
        var sprite = Sprite.FromPng(url, "web:" + url, body!);
        if (sprite == null)
        {
            Debug.LogWarning("LuaWebRequestHelper: " + url + " is not a PNG picture");
            yield break;
        }
        // The image may have been destroyed while the request ran.
        if (img == null || img.IsDestroyed) yield break;
        img.sprite = sprite;
        img.SetNativeSize();
    }

    /// <summary>The body, or the error text. Runs off the main thread; never throws.</summary>
    private async Task<(byte[]? Body, string? Error)> Fetch(string url, HttpContent? post)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, $"web request refused: '{url}' is not an http or https address");
        // Two things can cancel the request: the time limit and the component's destruction. The
        // catch clauses below tell them apart by stop.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        cts.CancelAfter(RequestTimeout);
        try
        {
            // A Get returns once the headers are in, so its length can be checked before the body
            // is read.
            using var response = post == null
                ? await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false)
                : await Http.PostAsync(uri, post, cts.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400) return (null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase} ({uri.AbsoluteUri})");
            // ContentLength is null when the server does not state it; the comparison is then
            // false and the count in the read loop sets the bound.
            if (response.Content.Headers.ContentLength > MaxBodyBytes) return (null, $"{uri.AbsoluteUri}: the answer is larger than {MaxBodyBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so ms never holds more than 8,388,608 bytes; a body of
                // just that size still passes.
                if (ms.Length + n > MaxBodyBytes) return (null, $"{uri.AbsoluteUri}: the answer is larger than {MaxBodyBytes} bytes");
                ms.Write(buffer, 0, n);
            }
            return (ms.ToArray(), null);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (null, $"{uri.AbsoluteUri}: timed out after {RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return (null, $"{uri.AbsoluteUri}: {e.Message}");
        }
        finally
        {
            post?.Dispose();
        }
    }

    /// <summary>
    /// Ends requests in flight, which would otherwise run on until they finish or time out.
    /// </summary>
    protected override void OnDestroy() => stop.Cancel();
}
