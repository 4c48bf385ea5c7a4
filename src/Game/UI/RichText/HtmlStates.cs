/*
 * Splits markup into texts, start tags, end tags and single tags, one character at a time. The
 * states hold nothing but the machine: each adds the character to its shared buffer, flushes the
 * buffer when a piece is complete, then names the next state. Input that ends in text keeps that
 * text; input that ends inside a tag drops the tag with a warning.
 */
namespace Html2RichText;

internal sealed class HtmlDefaultStatus(HtmlMachine m) : HtmlStatus(m)
{
    public override void ApendChar(char c)
    {
        if (c == '<')
        {
            // Flushed before "<" is added, so the text ends just before it and the tag's buffer
            // starts with it.
            machine.FlushText();
            machine.AddChar(c);
            machine.EnterStats(machine.htmlStartOrEndStatus);
        }
        else machine.AddChar(c);
    }

    // Text after the last tag (or a text with no tag at all) is kept.
    public override void EndApend() => machine.FlushText();
}

internal sealed class HtmlStartOrEndStatus(HtmlMachine m) : HtmlStatus(m)
{
    public override void ApendChar(char c)
    {
        machine.AddChar(c);
        machine.EnterStats(c == '/' ? machine.htmlEndTagStatus : machine.htmlStartTagStatus);
    }

    public override void EndApend() => machine.DropUnfinishedTag();
}

internal sealed class HtmlStartTagStatus(HtmlMachine m) : HtmlStatus(m)
{
    public override void ApendChar(char c)
    {
        machine.AddChar(c);
        switch (c)
        {
            case '"': machine.EnterStats(machine.htmlStartTagWriteValueStatus); break;
            case '>':
                machine.FlushStartTag(single: false);
                machine.EnterStats(machine.htmlDefaultStatus);
                break;
            // A slash outside quotes marks a single tag: "<br/>" is flushed without becoming a
            // parent.
            case '/': machine.EnterStats(machine.htmlSingleTagStatus); break;
        }
    }

    public override void EndApend() => machine.DropUnfinishedTag();
}

/// <summary>
/// Inside quotes "&gt;" and "/" are plain characters, so title="a&gt;b/c" stays in one tag until
/// the closing quote.
/// </summary>
internal sealed class HtmlStartTagWriteValueStatus(HtmlMachine m) : HtmlStatus(m)
{
    public override void ApendChar(char c)
    {
        machine.AddChar(c);
        if (c == '"') machine.EnterStats(machine.htmlStartTagStatus);
    }

    public override void EndApend() => machine.DropUnfinishedTag();
}

internal sealed class HtmlEndTagStatus(HtmlMachine m) : HtmlStatus(m)
{
    public override void ApendChar(char c)
    {
        machine.AddChar(c);
        if (c != '>') return;
        // The name is not compared: an end tag closes the innermost open one.
        machine.FlushEndTag();
        machine.EnterStats(machine.htmlDefaultStatus);
    }

    public override void EndApend() => machine.DropUnfinishedTag();
}

internal sealed class HtmlSingleTagStatus(HtmlMachine m) : HtmlStatus(m)
{
    public override void ApendChar(char c)
    {
        machine.AddChar(c);
        if (c != '>') return;
        machine.FlushStartTag(single: true);
        machine.EnterStats(machine.htmlDefaultStatus);
    }

    public override void EndApend() => machine.DropUnfinishedTag();
}
