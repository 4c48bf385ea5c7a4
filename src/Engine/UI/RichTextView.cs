using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The advanced rich-text component: a text that, besides the basic tags, reads "&lt;u&gt;", "&lt;link=ID&gt;" and
/// "&lt;align=left|center|right&gt;" (a line takes the alignment in force at its first character). Underlines are
/// thin quads drawn after the glyphs; every link gets one box per line it covers, over its characters' advances
/// and the line's height, so <see cref="FindIntersectingLink"/> can say which link is under a screen point.
/// A tag that cannot be read is logged and drawn as text.
/// </summary>
[RegisteredComponent("RichTextView")]
public class RichTextView : Text
{
    /// <summary>A link of the drawn text: its id, its text, where its characters start and its boxes (local space).</summary>
    public sealed class LinkInfo
    {
        public string linkId = "";
        public string linkText = "";
        /// <summary>Index of its first character in the text with the tags taken out.</summary>
        public int firstCharacterIndex;
        public int characterCount;
        public readonly List<Rect> boxes = new();

        public string GetLinkID() => linkId;
        public string GetLinkText() => linkText;
    }

    private readonly List<string> _linkIds = new();
    private readonly List<string> _scratchIds = new();
    private readonly List<LinkInfo> _links = new();

    /// <summary>The links of the last rebuild, in text order.</summary>
    public IReadOnlyList<LinkInfo> linkInfo => _links;
    public int linkCount => _links.Count;

    protected override void ParseText(string source, List<RichChar> chars, bool forMesh) =>
        RichText.Parse(source, supportRichText, chars, forMesh ? _linkIds : _scratchIds);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        CollectLinks();
        AddUnderlines(vh);
    }

    /// <summary>Index of the link whose box holds the screen point (origin bottom-left), or −1. Canvases are
    /// screen-space overlays, so the camera is not used.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, object? camera)
    {
        if (!rectTransform.ScreenPointToLocal(screenPoint, out var local)) return -1;
        for (int i = 0; i < _links.Count; i++)
        {
            foreach (var b in _links[i].boxes)
                if (local.X >= b.xMin && local.X < b.xMax && local.Y >= b.yMin && local.Y < b.yMax) return i;
        }
        return -1;
    }

    /// <summary>The id of a link by index; "" when there is no such link.</summary>
    public string GetLinkID(int index) => index >= 0 && index < _links.Count ? _links[index].linkId : "";

    private void CollectLinks()
    {
        _links.Clear();
        foreach (var id in _linkIds) _links.Add(new LinkInfo { linkId = id, firstCharacterIndex = -1 });
        if (_links.Count == 0) return;
        var chars = cachedCharacters;
        var layout = cachedLayout;
        var text = new System.Text.StringBuilder[_links.Count];
        // Display index of each character: tags do not count.
        var display = new int[chars.Count];
        for (int i = 0, n = 0; i < chars.Count; i++)
        {
            display[i] = n;
            if (!chars[i].IsTag) n++;
        }
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Link <= 0 || c.IsTag) continue;
            var info = _links[c.Link - 1];
            if (info.firstCharacterIndex < 0) info.firstCharacterIndex = display[i];
            info.characterCount++;
            (text[c.Link - 1] ??= new()).Append(char.ConvertFromUtf32(c.Codepoint));
        }
        for (int k = 0; k < _links.Count; k++)
        {
            _links[k].linkText = text[k]?.ToString() ?? "";
            if (_links[k].firstCharacterIndex < 0) _links[k].firstCharacterIndex = 0;
        }

        // One box per line of a link: from its first character's pen position to its last one's advance.
        int current = 0, line = -1;
        float xMin = 0, xMax = 0;
        foreach (var lc in layout.Characters)
        {
            int link = lc.Source >= 0 && !chars[lc.Source].IsTag && chars[lc.Source].Codepoint != '\n' ? chars[lc.Source].Link : 0;
            if (lc.Source >= 0 && chars[lc.Source].IsTag) continue;
            if (link != current || lc.Line != line)
            {
                Flush();
                current = link;
                line = lc.Line;
                xMin = lc.X;
                xMax = lc.X + lc.Advance;
            }
            else xMax = lc.X + lc.Advance;
        }
        Flush();

        void Flush()
        {
            if (current <= 0 || line < 0 || line >= layout.Lines.Count || xMax <= xMin) return;
            var l = layout.Lines[line];
            _links[current - 1].boxes.Add(Rect.MinMaxRect(xMin, l.topY - l.height, xMax, l.topY));
        }
    }

    // A thin bar under each underlined run of a line, in the run's colour, blanks at its ends left out.
    private void AddUnderlines(VertexHelper vh)
    {
        var chars = cachedCharacters;
        var layout = cachedLayout;
        float scale = canvas?.scaleFactor ?? 1f;
        if (scale <= 0) scale = 1f;
        var solid = FontAtlas.SolidUV;
        int line = -1;
        float xMin = 0, xMax = 0, baseline = 0;
        int px = 0;
        Color32 col = default;
        bool open = false;
        foreach (var lc in layout.Characters)
        {
            if (lc.Source >= 0 && chars[lc.Source].IsTag) continue;
            var c = lc.Source >= 0 ? chars[lc.Source] : default;
            bool under = lc.Source >= 0 && c.Underline && c.Codepoint != '\n';
            bool blank = under && c.Codepoint <= 0xFFFF && char.IsWhiteSpace((char)c.Codepoint);
            var cc = under ? ColorOf(c) : default;
            if (open && (!under || lc.Line != line || !cc.Equals(col)))
            {
                Bar();
                open = false;
            }
            if (!under || blank) continue;
            if (!open)
            {
                open = true;
                line = lc.Line;
                xMin = lc.X;
                baseline = lc.Baseline;
                px = lc.PixelSize;
                col = cc;
            }
            xMax = lc.X + lc.Advance;
            baseline = MathF.Min(baseline, lc.Baseline);
            px = Math.Max(px, lc.PixelSize);
        }
        if (open) Bar();

        void Bar()
        {
            if (xMax <= xMin) return;
            float thick = MathF.Max(1f, MathF.Round(px / 14f)) / scale;
            float top = baseline - MathF.Max(1f, MathF.Round(px * 0.08f)) / scale;
            AddQuad(vh, new Vector2(xMin, top - thick), new Vector2(xMax, top), col, solid, solid);
        }
    }

    private Color32 ColorOf(RichChar c) =>
        c.Color is { } k ? (Color32)new Color(k.r, k.g, k.b, k.a * color.a) : (Color32)color;
}
