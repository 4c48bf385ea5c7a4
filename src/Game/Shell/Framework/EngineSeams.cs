using Engine;

namespace Quellbase;

/// <summary>
/// Engine services the shell needs before every engine helper has landed. Each is one line to switch to the
/// engine's own call once it exists.
/// </summary>
public static class EngineSeams
{
    /// <summary>Whether the Space key went down this frame (the engine input; a host may point it elsewhere).</summary>
    public static Func<bool> SpaceKeyDown = () => Input.GetKeyDown(KeyCode.Space);

    /// <summary>Makes a copy of a template object; the content layer supplies the deep copy with components.</summary>
    public static Func<GameObject, GameObject> Instantiate = CopyTree;

    // Until the content layer's copy is in: the object tree with names, tags, layers, flags and transforms.
    private static GameObject CopyTree(GameObject template)
    {
        var copy = CopyNode(template, template.name + "(Clone)");
        return copy;

        static GameObject CopyNode(GameObject src, string name)
        {
            var go = new GameObject(name) { tag = src.tag, layer = src.layer };
            go.transform.localPosition = src.transform.localPosition;
            go.transform.localRotation = src.transform.localRotation;
            go.transform.localScale = src.transform.localScale;
            foreach (var child in src.transform.Children)
                CopyNode(child.gameObject, child.gameObject.name).transform.SetParent(go.transform, false);
            go.SetActive(src.activeSelf);
            return go;
        }
    }
}
