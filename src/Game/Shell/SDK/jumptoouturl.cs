#pragma warning disable CS8981 // the bridge keeps its original lower-case name
using Quellbase;

namespace SDK;

/// <summary>Opens an address outside the app. On the desktop it logs the address unless the debug switch
/// allows opening it, so a stray key press does not start a browser.</summary>
public static class jumptoouturl
{
    public static void StartURL(string newURL)
    {
        if (!ShellSettings.OpenPackageLink)
        {
            Engine.Debug.Log("[Info] link: " + newURL);
            return;
        }
        if (!Uri.TryCreate(newURL, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Engine.Debug.LogWarning("not a web address, not opened: " + newURL);
            return;
        }
        Engine.Application.StartBrowser(uri);
    }
}
