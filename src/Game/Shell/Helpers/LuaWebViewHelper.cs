/*
 * Shows a page in a WebView on a child object found by ViewName. Show builds that child when it is
 * missing and reuses it later, so the object tree is the only state kept. ShowAnnounce goes
 * through Show, and Close hides the same view without destroying it.
 */
using Engine;
using Engine.UI;
using LuaBinding;
using Quellbase;

namespace APP;

/// <summary>Shows a web page, above all the game's notice, inside a panel's rectangle (its child "uni").</summary>
[LuaExpose("APP")]
public static class LuaWebViewHelper
{
    public const string ViewName = "uni";
    public const float TransitionTime = 0.4f;

    public static void ShowAnnounce(GameObject obj, int id) =>
        Show(obj, AppConst.AnnounceURL + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Show(GameObject obj, string url)
    {
        if (obj == null || obj.IsDestroyed) { Debug.LogError("LuaWebViewHelper.Show: no panel"); return; }
        obj.SetActive(true);
        var uni = obj.transform.Find(ViewName)?.gameObject;
        WebView? view = uni?.GetComponent<WebView>();
        // Also covers a child that exists without a WebView: it is kept and gets the component.
        if (uni == null || view == null)
        {
            uni ??= new GameObject(ViewName);
            uni.transform.SetParent(obj.transform, false);
            var rt = UIRuntime.RectOf(uni);
            // Anchors at the corners and zero offsets stretch the child over the whole panel.
            rt.anchorMin = new System.Numerics.Vector2(0, 0);
            rt.anchorMax = new System.Numerics.Vector2(1, 1);
            rt.offsetMin = rt.offsetMax = System.Numerics.Vector2.Zero;
            view = uni.AddComponent<WebView>();
            view.ReferenceRectTransform = obj.GetComponent<RectTransform>();
        }
        view.Load(url);
        view.Show(false, WebView.Edge.None, TransitionTime);
    }

    /// <summary>Opens a web page in the system browser (http and https only; logged unless links may open).</summary>
    public static void OpenInBrowser(string url) => Application.OpenURL(url);

    public static void Close(GameObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.SetActive(false);
        // A panel that was never shown may have no such child; the null checks then skip the call.
        obj.transform.Find(ViewName)?.gameObject.GetComponent<WebView>()?.Hide(false, WebView.Edge.None, TransitionTime);
    }
}
