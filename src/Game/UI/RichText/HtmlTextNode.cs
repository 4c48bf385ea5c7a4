using System.Text;

namespace Html2RichText;

/// <summary>A run of text between tags. It keeps the text as written; the rich-text output decodes entities.</summary>
public sealed class HtmlTextNode : HtmlNode
{
    public string text;

    public HtmlTextNode(string text, int depth) : base(depth) => this.text = text;

    public override OrderedDictionary<string, string> GetProp() => new();
    public override List<HtmlNode> GetChilds() => new();
    public override HtmlNode ToPropNode() => this;
    public override HtmlNode ToRichNode() => this;
    public override string ToBasicRichText() => HtmlEntities.Decode(text);
    public override string ToAdvancedRichText() => HtmlEntities.Decode(text);

    internal void Write(StringBuilder sb) => HtmlEntities.DecodeInto(text, sb);
}
