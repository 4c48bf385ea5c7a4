using System.Text;

namespace Html2RichText;

/// <summary>
/// A tag with its children. After parsing both names hold the raw tag text; after <see cref="ToPropNode"/> the tag's
/// name and its attributes; after <see cref="ToRichNode"/> rich-text properties, which wrap the children's output in
/// map order (the first property innermost). The nodes of a converted notice keep their data in the notice's store.
/// </summary>
public sealed class HtmlTagNode : HtmlNode
{
    public string tagStartName;
    public string tagEndName;

    // A node of a converted notice reads its map and children from the notice's flat store on first use.
    private OrderedDictionary<string, string>? _propKV;
    private List<HtmlNode>? _childs;
    private readonly RichDocument? _doc;
    private readonly int _index;

    public OrderedDictionary<string, string> propKV
    {
        get => _propKV ??= _doc!.PropsOf(_index);
        set => _propKV = value;
    }

    public List<HtmlNode> childs
    {
        get => _childs ??= _doc!.ChildrenOf(_index);
        set => _childs = value;
    }

    public HtmlTagNode(string tagStartName, string tagEndName, int depth,
        OrderedDictionary<string, string>? propKV = null, List<HtmlNode>? childs = null) : base(depth)
    {
        this.tagStartName = tagStartName;
        this.tagEndName = tagEndName;
        this.propKV = propKV ?? new OrderedDictionary<string, string>(StringComparer.Ordinal);
        this.childs = childs ?? new List<HtmlNode>();
    }

    internal HtmlTagNode(RichDocument doc, int index) : base(doc.DepthOf(index))
    {
        _doc = doc;
        _index = index;
        tagStartName = tagEndName = doc.NameOf(index);
    }

    public override OrderedDictionary<string, string> GetProp() => propKV;
    public override List<HtmlNode> GetChilds() => childs;

    public override HtmlNode ToPropNode()
    {
        var machine = TagPropMachine.Rent();
        machine.Run(tagStartName);
        string name = machine.tagName;
        var props = machine.propKV;
        var converted = new List<HtmlNode>(childs.Count);
        foreach (var c in childs) converted.Add(c.ToPropNode());
        return new HtmlTagNode(name, name, depth, props, converted);
    }

    public override HtmlNode ToRichNode()
    {
        using var _ = RichLog.Begin();
        var props = RichProps.From(tagStartName, propKV);
        var converted = new List<HtmlNode>(childs.Count);
        foreach (var c in childs) converted.Add(c.ToRichNode());
        return new HtmlTagNode(tagStartName, tagEndName, depth, props, converted);
    }

    public override string ToBasicRichText() => Written(advanced: false);

    public override string ToAdvancedRichText() => Written(advanced: true);

    // One builder per thread serves every call (a call made while it is in use gets its own).
    [ThreadStatic] private static StringBuilder? s_builder;

    private string Written(bool advanced)
    {
        using var _ = RichLog.Begin();
        var sb = s_builder ?? new StringBuilder();
        s_builder = null;
        try
        {
            sb.Clear();
            Write(sb, advanced);
            return sb.ToString();
        }
        finally
        {
            // A builder grown by one huge text is not kept.
            if (sb.Capacity <= 1 << 16) s_builder = sb;
        }
    }

    // Opening tags outermost first (the last property), the children, then the closing tags innermost first.
    internal void Write(StringBuilder sb, bool advanced)
    {
        if (_doc != null && _propKV == null && _childs == null)
        {
            _doc.Write(_index, sb, advanced);
            return;
        }
        for (int i = propKV.Count - 1; i >= 0; i--)
        {
            var (key, value) = propKV.GetAt(i);
            RichProps.Open(sb, key, value, advanced);
        }
        foreach (var c in childs)
        {
            if (c is HtmlTagNode t) t.Write(sb, advanced);
            else if (c is HtmlTextNode x) x.Write(sb);
            else sb.Append(advanced ? c.ToAdvancedRichText() : c.ToBasicRichText());
        }
        for (int i = 0; i < propKV.Count; i++) RichProps.Close(sb, propKV.GetAt(i).Key, advanced);
    }
}
