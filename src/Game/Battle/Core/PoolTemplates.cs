using Engine;

namespace APP;

/// <summary>Where the pools get their templates and copies: the engine's template store by resource path.</summary>
internal static class PoolTemplates
{
    internal static Func<string, GameObject?> Loader = _ => null;
    internal static Func<GameObject, GameObject> Copier = _ => throw new NotSupportedException("no template copier");

    public static GameObject? Load(string path) => Loader(path);

    public static GameObject Instantiate(GameObject template) => Copier(template);
}
