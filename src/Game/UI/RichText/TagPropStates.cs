/*
 * Reads a raw tag one character at a time, each state either collecting characters in the
 * machine's buffer or moving the machine on. A tag with an attribute passes through default,
 * start, space, key, val, val start and val end, then back to space or on to end. The states share
 * the machine's buffer, so each name or value must be merged out of it before the next begins.
 */
namespace Html2RichText;

internal sealed class TagPropDefaultStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        if (c == ' ') return;
        if (c == '<') { machine.EnterStats(machine.tagPropStartStatus); return; }
        throw new HtmlSyntaxException(string.Format(TagPropMachine.DefaultStatusError, c));
    }
}

internal sealed class TagPropStartStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        switch (c)
        {
            case ' ':
                // The name ends at the first blank, "/" or ">", so "<br/>" gives "br".
                machine.tagName = machine.MergeName();
                machine.EnterStats(machine.tagPropSpaceStatus);
                break;
            case '/' or '>':
                machine.tagName = machine.MergeName();
                machine.EnterStats(machine.tagPropEndStatus);
                break;
            default: machine.AddChar(c); break;
        }
    }
}

/// <summary>
/// Overrides nothing, so the base class ignores whatever follows, such as the "&gt;" in
/// "&lt;br/&gt;".
/// </summary>
internal sealed class TagPropEndStatus(TagPropMachine m) : TagPropStatus(m);

internal sealed class TagPropSpaceStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        switch (c)
        {
            case ' ': break;
            case '/' or '>': machine.EnterStats(machine.tagPropEndStatus); break;
            default:
                // This is already the key's first character; the key state only sees the next one,
                // so it must be stored here.
                machine.AddChar(c);
                machine.EnterStats(machine.tagPropKeyStatus);
                break;
        }
    }
}

internal sealed class TagPropKeyStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        switch (c)
        {
            case '=':
                machine.propKey = machine.MergeName();
                machine.EnterStats(machine.tagPropValStatus);
                break;
            case ' ':
                SaveEmpty();
                machine.EnterStats(machine.tagPropSpaceStatus);
                break;
            case '/' or '>':
                SaveEmpty();
                machine.EnterStats(machine.tagPropEndStatus);
                break;
            default: machine.AddChar(c); break;
        }
    }

    /// <summary>
    /// An attribute without "=" is saved with an empty value; a repeated key throws in SavePropKV.
    /// </summary>
    private void SaveEmpty()
    {
        machine.propKey = machine.MergeName();
        machine.propVal = "";
        machine.SavePropKV();
    }
}

internal sealed class TagPropValStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        if (c != '"') throw new HtmlSyntaxException(string.Format(TagPropMachine.ValueStatusError, c));
        machine.EnterStats(machine.tagPropValStartStatus);
    }
}

internal sealed class TagPropValStartStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        // Up to the closing quote everything belongs to the value, including blanks, "/" and ">".
        if (c != '"') { machine.AddChar(c); return; }
        machine.propVal = machine.MergeValue();
        // Saves propKey, set by the key state, with the value just merged, so both must be in
        // place by now.
        machine.SavePropKV();
        machine.EnterStats(machine.tagPropValEndStatus);
    }
}

internal sealed class TagPropValEndStatus(TagPropMachine m) : TagPropStatus(m)
{
    public override void ApendChar(char c)
    {
        if (c == ' ') machine.EnterStats(machine.tagPropSpaceStatus);
        else if (c is '/' or '>') machine.EnterStats(machine.tagPropEndStatus);
    }
}
