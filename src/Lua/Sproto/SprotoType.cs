/*
 * Holds one record type's fields and finds them by tag through an index built on the first lookup.
 */
namespace LuaBinding.Sproto;

/// <summary>A record type: its fields in tag order.</summary>
public sealed class SprotoType(string name)
{
    public string Name { get; } = name;
    public List<SprotoField> Fields { get; } = new();
    private Dictionary<int, SprotoField>? _byTag;

    internal SprotoField? FieldOf(int tag)
    {
        // Fields must be complete before the first lookup; a duplicate tag throws here.
        _byTag ??= Fields.ToDictionary(f => f.Tag);
        return _byTag.GetValueOrDefault(tag);
    }
    public override string ToString() => "sproto type " + Name;
}
