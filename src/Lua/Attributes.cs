namespace LuaBinding;

/// <summary>
/// Exposes a class to the scripts in a module: "" (global), "Quellbase", "SDK", "APP". Members keep their C# names.
/// The binding generator writes the thunks; the class joins every state created after its assembly is loaded.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaExposeAttribute(string module = "") : Attribute
{
    public string Module { get; } = module;
    /// <summary>The name in the module; the class name when null.</summary>
    public string? Name { get; set; }
}

/// <summary>Exposes a type of another assembly (the engine's, the library's) from the assembly that carries this.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExposeTypeAttribute(Type type, string module = "") : Attribute
{
    public Type Type { get; } = type;
    public string Module { get; } = module;
    public string? Name { get; set; }
}

/// <summary>Keeps a public member out of the binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;
