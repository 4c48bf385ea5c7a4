using System.Text;
using Engine;

namespace Html2RichText;

/// <summary>The character machine of the HTML parser: it buffers characters and hands whole tags and texts to
/// its tree builder.</summary>
public sealed class HtmlMachine
{
    private readonly StringBuilder _characterList = new();
    private HtmlStatus? _currentStatus;

    public readonly HtmlTagAnalyer htmlTagAnalyer = new();
    internal readonly HtmlStatus htmlDefaultStatus;
    internal readonly HtmlStatus htmlStartOrEndStatus;
    internal readonly HtmlStatus htmlStartTagStatus;
    internal readonly HtmlStatus htmlStartTagWriteValueStatus;
    internal readonly HtmlStatus htmlEndTagStatus;
    internal readonly HtmlStatus htmlSingleTagStatus;

    public HtmlMachine()
    {
        htmlDefaultStatus = new HtmlDefaultStatus(this);
        htmlStartOrEndStatus = new HtmlStartOrEndStatus(this);
        htmlStartTagStatus = new HtmlStartTagStatus(this);
        htmlStartTagWriteValueStatus = new HtmlStartTagWriteValueStatus(this);
        htmlEndTagStatus = new HtmlEndTagStatus(this);
        htmlSingleTagStatus = new HtmlSingleTagStatus(this);
        EnterStats(htmlDefaultStatus);
    }

    public HtmlStatus CurrentStatus => _currentStatus!;

    public void EnterStats(HtmlStatus status)
    {
        _currentStatus?.Exit();
        _currentStatus = status;
        status.Enter();
    }

    public void AddChar(char c) => _characterList.Append(c);

    /// <summary>End tags are dropped unread (their text is not needed by the tree builder).</summary>
    internal bool DiscardEndTags;

    /// <summary>The buffered text of an end tag, or "" when end tags are discarded.</summary>
    internal string MergeEndTag()
    {
        if (!DiscardEndTags) return MergeChar();
        _characterList.Clear();
        return "";
    }

    public string MergeChar()
    {
        var s = _characterList.ToString();
        _characterList.Clear();
        return s;
    }

    /// <summary>An unfinished tag at the end of input cannot be read; it is dropped with a warning.</summary>
    internal void DropUnfinishedTag()
    {
        var rest = MergeChar();
        Debug.LogWarning($"html: unfinished tag at the end dropped [{(rest.Length > 40 ? rest[..40] + "…" : rest)}]");
    }
}
