namespace Engine.UI;

/// <summary>A shader by name. The back end knows the built-in ones; an unknown name draws as the default.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of a name (one object per name); null for an empty name.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var s)) ByName[name] = s = new Shader(name);
            return s;
        }
    }
}
