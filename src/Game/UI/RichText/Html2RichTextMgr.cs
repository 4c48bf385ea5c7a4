namespace Html2RichText;

/// <summary>Entry of the HTML-subset converter.</summary>
public static class Html2RichTextMgr
{
    /// <summary>Parse editor markup into a tree of raw tags and texts. Never fails.</summary>
    public static HtmlNode CreateHtmlRootNode(string html)
    {
        var machine = new HtmlMachine();
        foreach (var c in html ?? "") machine.CurrentStatus.ApendChar(c);
        machine.CurrentStatus.EndApend();
        return machine.htmlTagAnalyer.root;
    }

    public static bool IsSingleTag(string tagName) => tagName == HtmlTagName.HTML_TAG_BR;

    /// <summary>The whole pipeline: parse, read attributes, map to rich-text properties. Throws
    /// <see cref="HtmlSyntaxException"/> for a tag whose attributes cannot be read.</summary>
    public static HtmlNode Convert(string html) => CreateHtmlRootNode(html).ToPropNode().ToRichNode();
}
