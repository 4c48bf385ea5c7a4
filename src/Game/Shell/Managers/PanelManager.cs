using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// Creates the scripts' panels from the bundles "panels_" + name under the UI root (the object tagged
/// "GuiCamera") and closes them. Every load is synchronous through the resource manager.
/// </summary>
public class PanelManager : Manager
{
    public const string UiRootTag = "GuiCamera";

    private Transform? parent;

    /// <summary>The UI root, looked up again while it is missing or destroyed.</summary>
    public Transform? Parent
    {
        get
        {
            if (parent == null || parent.IsDestroyed) parent = GameObject.FindWithTag(UiRootTag)?.transform;
            return parent;
        }
    }

    /// <summary>
    /// Creates the panel <paramref name="name"/> of the bundle "panels_" + abname, named abname + name, under the UI
    /// root's child <paramref name="parentName"/> (or the root), and hands it to func; func gets nil when nothing
    /// was created, including when that panel already exists there.
    /// </summary>
    public void CreatePanel(string abname, string name, string? parentName, LuaFunction? func = null)
    {
        GameObject? panel = null;
        var root = Parent;
        if (root != null)
        {
            var target = string.IsNullOrEmpty(parentName) ? root : root.Find(parentName) ?? root;
            var panelName = abname + name;
            if (target.Find(panelName) is { } existing && !existing.gameObject.IsDestroyPending)
                Debug.LogWarning($"PanelManager: {panelName} is already open under {target.name}");
            else if (LoadTemplate("panels_" + abname, name) is { } template)
            {
                panel = template.Instantiate(target);
                panel.name = panelName;
                panel.layer = 0; // "Default"
                Place(panel, target);
                panel.AddComponent<LuaBehaviour>();
            }
        }
        if (func != null && func.IsAlive) func.Run(new object?[] { panel });
    }

    /// <summary>Destroys the UI root's child at the path (at the end of the frame); nothing when there is none.</summary>
    public void ClosePanel(string name)
    {
        var child = Parent?.Find(name);
        if (child != null) GameObject.Destroy(child.gameObject);
    }

    /// <summary>An instance of the asset pfbName of the bundle "panels_" + abName, named abName + "_" + pfbName.</summary>
    public GameObject? NewPanelSync(string abName, string pfbName, Transform? parent = null, bool withBhv = false)
    {
        var template = LoadTemplate("panels" + "_" + abName, pfbName);
        if (template == null) return null;
        var go = template.Instantiate(parent);
        go.name = abName + "_" + pfbName;
        go.layer = 0;
        Place(go, parent);
        if (withBhv) go.AddComponent<LuaBehaviour>();
        return go;
    }

    /// <summary>The sprite objName of the bundle lower(preName) + "_" + abName; suffix is not used.</summary>
    public Sprite? NewSpriteSyncDebug(string preName, string abName, string objName, string suffix) =>
        ResManager?.LoadAsset<Sprite>(preName.ToLowerInvariant() + "_" + abName, objName);

    /// <summary>The built-in material "Material/" + objName. None is packaged on the desktop, so this is null.</summary>
    public Material? NewMaterialSyncDebug(string objName)
    {
        Debug.LogWarning($"PanelManager: no built-in material Material/{objName}");
        return null;
    }

    /// <summary>A new instance of the built-in template at the path, at the scene root, scale 1 and position 0.</summary>
    public GameObject? InstantiatePrefab(string src)
    {
        if (!Resources.Exists(src)) return null;
        var go = Engine.Object.Instantiate(Resources.Load(src));
        if (go == null) return null;
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        return go;
    }

    private Template? LoadTemplate(string bundle, string asset)
    {
        var res = ResManager;
        if (res == null)
        {
            Debug.LogError("PanelManager: no ResourceManager");
            return null;
        }
        return res.LoadAsset<Template>(bundle, asset);
    }

    private static void Place(GameObject go, Transform? target)
    {
        if (target != null && go.transform.parent != target) go.transform.SetParent(target, false);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
    }
}
