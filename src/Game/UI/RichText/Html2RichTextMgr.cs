using System.Text;
using Engine;
using LuaBinding;

namespace Html2RichText;

/// <summary>Entry of the HTML-subset converter.</summary>
[LuaExpose("APP")]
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
    /// <remarks>The same result as CreateHtmlRootNode, then ToPropNode, then ToRichNode, but built in one pass into
    /// a flat store (see <see cref="RichDocument"/>): each tag is read and mapped as soon as it is complete, and
    /// the tree of a long notice is a few arrays rather than several objects a tag.</remarks>
    public static HtmlNode Convert(string html)
    {
        using var _ = RichLog.Begin();
        var document = new RichDocument(html ?? "");
        var machine = new HtmlMachine(document);
        foreach (var c in document.Source) machine.CurrentStatus.ApendChar(c);
        machine.CurrentStatus.EndApend();
        document.Finish();
        return new HtmlTagNode("", "", 0, new OrderedDictionary<string, string>(StringComparer.Ordinal), document.Top);
    }

    /// <summary>
    /// The markup of the advanced rich text for a whole notice: the top-level nodes one line each (a node that is
    /// only a line break gives an empty line). A tag whose attributes cannot be read is logged and the answer is
    /// null, so the caller keeps what it shows.
    /// </summary>
    public static string? ToAdvancedText(string html)
    {
        using var _ = RichLog.Begin();
        HtmlNode root;
        try { root = Convert(html); }
        catch (HtmlSyntaxException e)
        {
            Debug.LogError("html: " + e.Message + "; the text is not converted");
            return null;
        }
        var sb = new StringBuilder(html?.Length ?? 0);
        var top = root.GetChilds();
        for (int i = 0; i < top.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            var s = top[i].ToAdvancedRichText();
            if (s != "\n") sb.Append(s);
        }
        return sb.ToString();
    }
}
