using Engine;

namespace Html2RichText;

/// <summary>Builds the tree from the parser's tags and texts, with a stack of open tags.</summary>
public sealed class HtmlTagAnalyer
{
    /// <summary>Deeper tags are kept childless, so that the recursive later stages stay within the stack.</summary>
    public const int MaxDepth = 128;

    private readonly Stack<HtmlTagNode> _parentHtmlNodeStack = new();
    private bool _depthWarned;

    public readonly HtmlTagNode root = new("", "", 0);

    public HtmlTagAnalyer() => _parentHtmlNodeStack.Push(root);

    private HtmlTagNode Parent => _parentHtmlNodeStack.Peek();

    public void AddTextNode(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Parent.childs.Add(new HtmlTextNode(text, Parent.depth + 1));
    }

    public void AddTagNode(string raw)
    {
        if (Html2RichTextMgr.IsSingleTag(TagName(raw).ToString()))
        {
            AddSingleNode(raw);
            return;
        }
        var parent = Parent;
        var node = new HtmlTagNode(raw, raw, parent.depth + 1);
        parent.childs.Add(node);
        if (node.depth >= MaxDepth)
        {
            if (!_depthWarned) Debug.LogWarning($"html: tags nested deeper than {MaxDepth} are kept without children");
            _depthWarned = true;
            return;
        }
        _parentHtmlNodeStack.Push(node);
    }

    public void AddSingleNode(string raw) => Parent.childs.Add(new HtmlTagNode(raw, raw, Parent.depth + 1));

    public void AppendEnd(string endTag)
    {
        if (_parentHtmlNodeStack.Count > 1) _parentHtmlNodeStack.Pop();
    }

    /// <summary>The characters after "&lt;" up to the first blank, "/" or "&gt;".</summary>
    internal static ReadOnlySpan<char> TagName(ReadOnlySpan<char> raw)
    {
        int start = raw.IndexOf('<') + 1;
        int end = start;
        while (end < raw.Length && raw[end] is not (' ' or '/' or '>')) end++;
        return raw[start..end];
    }
}
