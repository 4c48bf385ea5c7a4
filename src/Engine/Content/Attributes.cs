namespace Engine;

/// <summary>Names a component class for scene and template files ("type": "Name").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RegisteredComponentAttribute : Attribute
{
    public RegisteredComponentAttribute(string name) => Name = name;
    public string Name { get; }
}

/// <summary>
/// Marks a non-public field, or a property, as part of a component's saved state: content files may set it
/// and instantiation copies it. Public fields and public get/set properties are saved state already;
/// [System.NonSerialized] takes a public field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute
{
}
