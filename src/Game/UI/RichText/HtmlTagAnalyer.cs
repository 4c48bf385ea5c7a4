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

    /// <summary>Raw tag nodes share one empty map instead of each getting their own (for a caller that replaces
    /// them before anything can read their maps).</summary>
    internal bool ShareEmptyMaps;
    private static readonly OrderedDictionary<string, string> s_emptyMap = new(StringComparer.Ordinal);
    private OrderedDictionary<string, string>? NewMap => ShareEmptyMaps ? s_emptyMap : null;

    public HtmlTagAnalyer() => _parentHtmlNodeStack.Push(root);

    private HtmlTagNode Parent => _parentHtmlNodeStack.Peek();

    /// <summary>True when no tag is open: every child of the root is complete.</summary>
    internal bool AtRoot => _parentHtmlNodeStack.Count == 1;

    public void AddTextNode(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Parent.childs.Add(new HtmlTextNode(text, Parent.depth + 1));
    }

    public void AddTagNode(string raw)
    {
        if (Html2RichTextMgr.IsSingleTag(TagName(raw)))
        {
            AddSingleNode(raw);
            return;
        }
        var parent = Parent;
        var node = new HtmlTagNode(raw, raw, parent.depth + 1, NewMap);
        parent.childs.Add(node);
        if (node.depth >= MaxDepth)
        {
            if (!_depthWarned) Debug.LogWarning($"html: tags nested deeper than {MaxDepth} are kept without children");
            _depthWarned = true;
            return;
        }
        _parentHtmlNodeStack.Push(node);
    }

    public void AddSingleNode(string raw) => Parent.childs.Add(new HtmlTagNode(raw, raw, Parent.depth + 1, NewMap));

    public void AppendEnd(string endTag)
    {
        if (_parentHtmlNodeStack.Count > 1) _parentHtmlNodeStack.Pop();
    }

    /// <summary>The characters after "&lt;" up to the first blank, "/" or "&gt;".</summary>
    internal static string TagName(string raw)
    {
        int start = raw.IndexOf('<') + 1;
        int end = start;
        while (end < raw.Length && raw[end] is not (' ' or '/' or '>')) end++;
        return raw[start..end];
    }
}
