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
    /// <remarks>The same result as CreateHtmlRootNode, then ToPropNode, then ToRichNode, but each top-level node
    /// goes through the later stages as soon as it is closed, so the raw and attribute trees of a long notice never
    /// live at once and die young instead of being carried through the collector's older generations.</remarks>
    public static HtmlNode Convert(string html)
    {
        var machine = new HtmlMachine { DiscardEndTags = true };
        var analyser = machine.htmlTagAnalyer;
        analyser.ShareEmptyMaps = true;
        var top = analyser.root.childs;
        int done = 0;
        foreach (var c in html ?? "")
        {
            machine.CurrentStatus.ApendChar(c);
            if (top.Count > done && analyser.AtRoot) done = Finish(top, done);
        }
        machine.CurrentStatus.EndApend();
        Finish(top, done);
        var root = analyser.root;
        return new HtmlTagNode(root.tagStartName, root.tagEndName, root.depth,
            RichProps.From("", new OrderedDictionary<string, string>(StringComparer.Ordinal)), top);
    }

    // Every raw top-level node from index done on is replaced by its rich form.
    private static int Finish(List<HtmlNode> top, int done)
    {
        for (; done < top.Count; done++) top[done] = top[done] is HtmlTagNode t ? t.RichFromRaw() : top[done].ToPropNode().ToRichNode();
        return done;
    }

    /// <summary>
    /// The markup of the advanced rich text for a whole notice: the top-level nodes one line each (a node that is
    /// only a line break gives an empty line). A tag whose attributes cannot be read is logged and the answer is
    /// null, so the caller keeps what it shows.
    /// </summary>
    public static string? ToAdvancedText(string html)
    {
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
