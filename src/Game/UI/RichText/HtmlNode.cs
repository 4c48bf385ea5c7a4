namespace Html2RichText;

/// <summary>
/// A node of the HTML-subset tree. The parser builds tag nodes holding each tag's raw text; the attribute
/// stage rebuilds them with names and attributes; the rich-text stage with rich-text properties.
/// </summary>
public abstract class HtmlNode
{
    public int depth;

    protected HtmlNode(int depth) => this.depth = depth;

    public int Depth => depth;

    public abstract OrderedDictionary<string, string> GetProp();
    public abstract List<HtmlNode> GetChilds();
    public abstract HtmlNode ToPropNode();
    public abstract HtmlNode ToRichNode();
    public abstract string ToBasicRichText();
    public abstract string ToAdvancedRichText();
}
