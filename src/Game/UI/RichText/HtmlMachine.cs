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

    public HtmlMachine() : this(null) { }

    /// <summary>A machine that builds a converted notice: the buffer is tracked as a slice of the source instead
    /// of being copied, and tags and texts go to the notice's store instead of the tree builder.</summary>
    internal HtmlMachine(RichDocument? document)
    {
        _document = document;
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

    private readonly RichDocument? _document;
    // With a document every character is buffered once and in order, so the buffer is source[_start.._start+_length).
    private int _start, _length;

    public void AddChar(char c)
    {
        if (_document != null) _length++;
        else _characterList.Append(c);
    }

    public string MergeChar()
    {
        if (_document != null)
        {
            var (start, length) = TakeSlice();
            return _document.Source.Substring(start, length);
        }
        var s = _characterList.ToString();
        _characterList.Clear();
        return s;
    }

    private (int start, int length) TakeSlice()
    {
        var slice = (_start, _length);
        _start += _length;
        _length = 0;
        return slice;
    }

    // What the states hand on when a text or a tag is complete.
    internal void FlushText()
    {
        if (_document == null) { htmlTagAnalyer.AddTextNode(MergeChar()); return; }
        var (start, length) = TakeSlice();
        _document.AddText(start, length);
    }

    internal void FlushStartTag(bool single)
    {
        if (_document == null)
        {
            var raw = MergeChar();
            if (single) htmlTagAnalyer.AddSingleNode(raw);
            else htmlTagAnalyer.AddTagNode(raw);
            return;
        }
        var (start, length) = TakeSlice();
        _document.AddTag(start, length, single);
    }

    internal void FlushEndTag()
    {
        if (_document == null) { htmlTagAnalyer.AppendEnd(MergeChar()); return; }
        TakeSlice();
        _document.EndTag();
    }

    /// <summary>An unfinished tag at the end of input cannot be read; it is dropped with a warning.</summary>
    internal void DropUnfinishedTag()
    {
        var rest = MergeChar();
        Debug.LogWarning($"html: unfinished tag at the end dropped [{(rest.Length > 40 ? rest[..40] + "…" : rest)}]");
    }
}
