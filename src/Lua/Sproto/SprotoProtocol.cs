namespace LuaBinding.Sproto;

/// <summary>A protocol: its tag and request and response types (Confirm: "response nil", an answer with no body).</summary>
public sealed class SprotoProtocol(string name, int tag)
{
    public string Name { get; } = name;
    public int Tag { get; } = tag;
    public SprotoType? Request { get; internal set; }
    public SprotoType? Response { get; internal set; }
    public bool Confirm { get; internal set; }
}
