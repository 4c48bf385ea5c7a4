using System.Diagnostics;

namespace Engine;

/// <summary>Application-level platform services: frame rate, URL opening, quitting.</summary>
public static class Application
{
    /// <summary>The setting that lets <see cref="OpenURL"/> start a browser on the desktop (off by default: the link is logged).</summary>
    public const string OpenUrlSetting = "OpenUrlsInBrowser";

    /// <summary>Frames per second the host aims for (-1: as fast as it can); the back end follows it.</summary>
    public static int targetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Opens a URL instead of the default; the back end or a test may set it.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Raised by <see cref="Quit"/>; hosts stop at the end of the frame.</summary>
    public static event Action? Quitting;
    public static bool isQuitting { get; private set; }

    /// <summary>
    /// Open a web link. Only http and https links are taken. On the desktop the link is logged, and opened in
    /// the browser only when the setting OpenUrlsInBrowser is on.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"OpenURL: refused '{url}' (only http and https links open)");
            return;
        }
        var opener = UrlOpener;
        if (opener != null)
        {
            try { opener(uri.AbsoluteUri); }
            catch (Exception e) { Debug.LogException(e, "OpenURL"); }
            return;
        }
        if (!Settings.GetBool(OpenUrlSetting, false))
        {
            Debug.Log($"OpenURL: {uri.AbsoluteUri} (not opened; set {OpenUrlSetting} to open links in the browser)");
            return;
        }
        StartBrowser(uri);
    }

    /// <summary>Start the desktop browser on a web link that the caller has already checked and allowed.</summary>
    public static void StartBrowser(Uri uri)
    {
        try
        {
            // The link is one argument of xdg-open; nothing passes through a shell.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            Debug.Log($"OpenURL: {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"OpenURL: could not start a browser for {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>Ask the host to stop after the current frame.</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        var q = Quitting;
        if (q != null) World.Current.Guard(null, "Application.Quitting", q);
    }

    /// <summary>Forget a quit request and the URL opener (tests, and hosts starting afresh).</summary>
    public static void Reset()
    {
        isQuitting = false;
        UrlOpener = null;
    }
}
