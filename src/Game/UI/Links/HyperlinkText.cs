/*
 * Turns link markup into coloured, clickable text. Setting the text runs GetDealedText, which
 * replaces each link's tags with colour tags and records its URL and vertex range in hrefInfos.
 * OnPopulateMesh draws that rebuilt string and uses the ranges to read each link's click areas
 * from the mesh, so string and ranges must come from the same rebuild. OnPointerClick tests the
 * point against these areas and raises onHrefClick, which opens the URL while the component is
 * enabled.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// A text whose "&lt;a href=…&gt;…&lt;/a&gt;" links are drawn in the link colour and raise <see cref="onHrefClick"/> when
/// clicked (by default the URL opens). Only visible glyphs get quads, so a link's quads are counted over the
/// characters that are neither blanks nor tags, before it and inside it alike.
/// </summary>
[RegisteredComponent("HyperlinkText")]
public partial class HyperlinkText : Text, IPointerClickHandler
{
    public const int perCharVerCount = 4;
    /// <summary>
    /// Group 1 is the address up to "&gt;" and may hold no whitespace; quotes around it would stay
    /// part of it. Group 2 is the shortest text up to a closing tag.
    /// </summary>
    public const string pattern = "<a href=([^>\\n\\s]+)>(.*?)(</a>)";
    public const string otherPattern = "<.+?>";
    public const string colorEndStr = "</color>";

    /// <summary>A link, its quads' vertex range and the click area of each of its characters.</summary>
    public sealed class HyperlinkInfo
    {
        public int startIndex;
        /// <summary>
        /// Exclusive: the first vertex after the link.
        /// </summary>
        public int endIndex;
        public string linkUrl = "";
        public readonly List<ClickAreas> clickAreas = new();
    }

    public readonly record struct ClickAreas(float xMin, float xMax, float yMin, float yMax);

    [GeneratedRegex(pattern, RegexOptions.Singleline)]
    private static partial Regex s_HrefRegex();
    [GeneratedRegex(otherPattern, RegexOptions.Singleline)]
    private static partial Regex otherRegex();

    /// <summary>
    /// Shared by all instances and cleared at the start of each rebuild, so rebuilds must not
    /// overlap.
    /// </summary>
    private static readonly StringBuilder textRebuild = new();
    private readonly HrefClickEvent onHrefClickCB = new();
    private HyperlinkColor? hyperlinkColor;
    private HyperlinkText? mHyperlinkText;

    public string colorAddedStr { get; private set; } = "";
    public readonly List<HyperlinkInfo> hrefInfos = new();
    public HrefClickEvent onHrefClick => onHrefClickCB;

    public override string text
    {
        get => base.text;
        // The link colour is read only during this rebuild; changing it later has no effect until
        // the next one.
        set { base.text = value; colorAddedStr = GetDealedText(base.text); }
    }

    protected override void Awake()
    {
        base.Awake();
        hyperlinkColor = GetComponent<HyperlinkColor>();
        mHyperlinkText = GetComponent<HyperlinkText>();
        colorAddedStr = GetDealedText(base.text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mHyperlinkText?.onHrefClick.AddListener(OnHyperlinkTextInfo);
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable, so switching the object off and on does not leave the URL opening
        // twice per click.
        mHyperlinkText?.onHrefClick.RemoveListener(OnHyperlinkTextInfo);
        base.OnDisable();
    }

    public void OnHyperlinkTextInfo(string url) => LinkUrl.Open(url);

    /// <summary>
    /// For "Go &lt;a href=u&gt;to it&lt;/a&gt;", two visible characters come before the link and
    /// four are inside it, so its vertices run from 8 to 24 and its URL is "u". Text without links
    /// comes back unchanged.
    /// </summary>
    public virtual string GetDealedText(string input)
    {
        textRebuild.Clear();
        hrefInfos.Clear();
        // Without a HyperlinkColor, links take the text's own colour. The lookup is repeated on
        // each rebuild until one is found.
        var linkColor = (Color32)((hyperlinkColor ??= GetComponent<HyperlinkColor>())?.linkColor ?? color);
        int p = 0, v = 0;
        foreach (Match m in s_HrefRegex().Matches(input))
        {
            textRebuild.Append(input, p, m.Index - p);
            textRebuild.Append($"<color=#{linkColor.r:X2}{linkColor.g:X2}{linkColor.b:X2}>");
            int s = v + Visible(input.AsSpan(p, m.Index - p));
            var link = m.Groups[2].Value;
            int inside = Visible(link);
            hrefInfos.Add(new HyperlinkInfo { startIndex = perCharVerCount * s, endIndex = perCharVerCount * (s + inside), linkUrl = m.Groups[1].Value });
            textRebuild.Append(link).Append(colorEndStr);
            v = s + inside;
            p = m.Index + m.Length;
        }
        textRebuild.Append(input, p, input.Length - p);
        return textRebuild.ToString();
    }

    /// <summary>Characters that get a quad: neither whitespace nor inside a tag.</summary>
    private static int Visible(ReadOnlySpan<char> part)
    {
        int n = 0;
        var tags = otherRegex().EnumerateMatches(part);
        int next = 0;
        foreach (var t in tags)
        {
            n += CountNonBlank(part[next..t.Index]);
            next = t.Index + t.Length;
        }
        return n + CountNonBlank(part[next..]);
    }

    private static int CountNonBlank(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsWhiteSpace(s[i])) continue;
            // A surrogate pair is two chars but one glyph, so it counts once.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        PopulateFrom(colorAddedStr, vh);
        int count = vh.currentVertCount;
        foreach (var info in hrefInfos)
        {
            info.clickAreas.Clear();
            // The mesh may hold fewer glyphs than were counted; a link wholly past its end gets no
            // areas, and the old ones are already cleared.
            if (info.startIndex >= count) continue;
            float xMin = 0, xMax = 0, yMin = 0, yMax = 0;
            for (int i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                var p = vh.GetUIVertex(i).position;
                // Corner 0 gives left and top, corner 2 right and bottom. The area is stored at
                // corner 3, so a quad that is cut off adds none.
                switch ((i - info.startIndex) % perCharVerCount)
                {
                    case 0: xMin = p.X; yMax = p.Y; break;
                    case 2: xMax = p.X; yMin = p.Y; break;
                    case 3: info.clickAreas.Add(new ClickAreas(xMin, xMax, yMin, yMax)); break;
                }
            }
            CloseGaps(info.clickAreas);
        }
    }

    // Glyph boxes leave gaps between characters (and blanks get no box): on each line of a link the areas reach
    // the next character and share the line's full height, so every point over the link text hits it.
    private static void CloseGaps(List<ClickAreas> areas)
    {
        int start = 0;
        // Runs one step past the end to finish the last line. A left edge that moves back starts a
        // new line: 0, 10, 20, 0, 10 splits into three and two.
        for (int i = 1; i <= areas.Count; i++)
        {
            if (i < areas.Count && areas[i].xMin >= areas[i - 1].xMin) continue;
            float yMin = float.MaxValue, yMax = float.MinValue;
            for (int k = start; k < i; k++) { yMin = MathF.Min(yMin, areas[k].yMin); yMax = MathF.Max(yMax, areas[k].yMax); }
            for (int k = start; k < i; k++)
            {
                // A box from 0 to 8 followed by one starting at 10 becomes 0 to 10; the last box
                // of a line keeps its own right edge.
                float xMax = k + 1 < i ? MathF.Max(areas[k].xMax, areas[k + 1].xMin) : areas[k].xMax;
                areas[k] = new ClickAreas(areas[k].xMin, xMax, yMin, yMax);
            }
            start = i;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!rectTransform.ScreenPointToLocal(eventData.position, out var local)) return;
        foreach (var info in hrefInfos)
        {
            foreach (var a in info.clickAreas)
            {
                if (a.xMin < local.X && local.X < a.xMax && a.yMin < local.Y && local.Y < a.yMax)
                {
                    onHrefClick.Invoke(info.linkUrl);
                    // Ends the search in this link only, so one click raises it at most once.
                    break;
                }
            }
        }
    }
}
