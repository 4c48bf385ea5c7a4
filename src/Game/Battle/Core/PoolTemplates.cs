using Engine;

namespace APP;

/// <summary>Where the pools get their templates and copies: the engine's template store by resource path.</summary>
internal static class PoolTemplates
{
    internal static Func<string, GameObject?> Loader = DefaultLoader;
    internal static Func<GameObject, GameObject> Copier = DefaultCopier;

    private static GameObject? DefaultLoader(string path) => null;

    private static GameObject DefaultCopier(GameObject template) => Quellbase.EngineSeams.Instantiate(template);

    internal static void Reset()
    {
        Loader = DefaultLoader;
        Copier = DefaultCopier;
    }

    public static GameObject? Load(string path) => Loader(path);

    public static GameObject Instantiate(GameObject template) => Copier(template);
}
