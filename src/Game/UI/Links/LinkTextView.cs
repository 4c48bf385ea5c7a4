using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Html2RichText;

/// <summary>
/// A text that draws "&lt;a href=…&gt;…&lt;/a&gt;" links as their link text, keeps one click box per line of each link,
/// and opens a link's URL when it is clicked. Beside a paragraph template (a sibling named "text_parfarb") it shows
/// HTML instead: one copy of the template per paragraph of the converted text, and draws nothing itself.
/// </summary>
[RegisteredComponent("LinkTextView")]
public partial class LinkTextView : Text, IPointerClickHandler
{
    public const string ParagraphTemplateName = "text_parfarb";

    /// <summary>A link: the vertex range of its characters (four per character of the drawn text) and its boxes.</summary>
    public sealed class HyperlinkInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }

    [GeneratedRegex("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline)]
    private static partial Regex s_HrefRegex();

    private static readonly StringBuilder s_TextBuilder = new();
    // Setting a copy's text while paragraphs are built must not build paragraphs again.
    [ThreadStatic] private static bool s_building;

    private string m_OutputText = "";
    protected readonly List<HyperlinkInfo> m_HrefInfos = new();
    private readonly List<GameObject> _paragraphs = new();
    private readonly List<int> _quadOfChar = new();
    private string? _builtFrom;
    private bool _started;
    private bool _isParagraph;

    public string outputText => m_OutputText;
    public IReadOnlyList<HyperlinkInfo> hrefInfos => m_HrefInfos;
    /// <summary>The paragraph objects made from the HTML, in order.</summary>
    public IReadOnlyList<GameObject> paragraphs => _paragraphs;
    private bool ShowsParagraphs => _paragraphs.Count > 0;

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            m_OutputText = GetOutputText(base.text);
            if (_started) BuildParagraphs();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Four vertices for every character of the drawn text, blanks and tags too, so that the link
        // indexes address the right quads.
        quadPerCharacter = true;
        m_OutputText = GetOutputText(base.text);
    }

    protected override void Start()
    {
        base.Start();
        _started = true;
        BuildParagraphs();
    }

    public virtual string GetOutputText(string input)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int p = 0;
        foreach (Match m in s_HrefRegex().Matches(input))
        {
            s_TextBuilder.Append(input, p, m.Index - p);
            var link = m.Groups[2].Value;
            m_HrefInfos.Add(new HyperlinkInfo
            {
                startIndex = 4 * s_TextBuilder.Length,
                endIndex = 4 * (s_TextBuilder.Length + link.Length) - 1,
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(link);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(input, p, input.Length - p);
        return s_TextBuilder.ToString();
    }

    /// <summary>
    /// Paragraphs from the HTML of the own text (links included, so each paragraph handles its own). The text is
    /// converted first: markup that cannot be read is logged and the paragraphs shown so far stay.
    /// </summary>
    private void BuildParagraphs()
    {
        if (s_building || _isParagraph || gameObject.name == ParagraphTemplateName) return;
        var parent = transform.parent;
        var template = parent?.Find(ParagraphTemplateName);
        if (parent == null || template == null) return;
        var source = base.text;
        if (source == _builtFrom) return;
        // One conversion for the notice and its paragraphs: each fault is logged once.
        using var _ = RichLog.Begin();
        HtmlNode root;
        try
        {
            root = Html2RichTextMgr.Convert(source);
        }
        catch (HtmlSyntaxException e)
        {
            Debug.LogError($"LinkTextView {gameObject.name}: {e.Message}; the text shown stays");
            return;
        }
        _builtFrom = source;
        s_building = true;
        try
        {
            foreach (var old in _paragraphs) Destroy(old);
            _paragraphs.Clear();
            foreach (var node in root.GetChilds())
            {
                var copy = Instantiate(template.gameObject, parent);
                copy.name = ParagraphTemplateName + "_" + _paragraphs.Count;
                copy.SetActive(true);
                _paragraphs.Add(copy);
                if (copy.GetComponent<LinkTextView>() is { } nested) nested._isParagraph = true;
                var label = copy.GetComponent<Text>();
                if (label == null) continue;
                var rich = node.ToBasicRichText();
                label.text = rich == "\n" ? "" : rich;
                var props = node.GetProp();
                if (props.ContainsKey(HtmlTagName.HTML_CLASS_ALIGN_LEFT)) label.alignment = TextAnchor.MiddleLeft;
                else if (props.ContainsKey(HtmlTagName.HTML_CLASS_ALIGN_RIGHT)) label.alignment = TextAnchor.MiddleRight;
                else if (props.ContainsKey(HtmlTagName.HTML_CLASS_ALIGN_CENTER)) label.alignment = TextAnchor.MiddleCenter;
            }
        }
        finally { s_building = false; }
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        foreach (var info in m_HrefInfos) info.boxes.Clear();
        if (ShowsParagraphs) { vh.Clear(); return; }
        PopulateFrom(m_OutputText, vh);
        MapQuads();
        int count = vh.currentVertCount;
        foreach (var info in m_HrefInfos)
        {
            Rect? box = null;
            for (int i = info.startIndex; i < info.endIndex; i++)
            {
                int quad = QuadOf(i / 4);
                if (quad < 0) continue;
                int vi = quad * 4 + i % 4;
                if (vi >= count) break;
                var p = vh.GetUIVertex(vi).position;
                if (box is not { } b) { box = new Rect(p.X, p.Y, 0, 0); continue; }
                if (p.X < b.xMin)
                {
                    info.boxes.Add(b);
                    box = new Rect(p.X, p.Y, 0, 0);
                }
                else box = Rect.MinMaxRect(b.xMin, MathF.Min(b.yMin, p.Y), MathF.Max(b.xMax, p.X), MathF.Max(b.yMax, p.Y));
            }
            if (box is { } last) info.boxes.Add(last);
        }
    }

    // Quad of each character of the drawn text: line breaks get none, and a character outside the UTF-16 basic
    // plane is one quad for two code units.
    private void MapQuads()
    {
        _quadOfChar.Clear();
        var chars = cachedCharacters;
        var laid = cachedLayout.Characters;
        var quadOfRich = new int[chars.Count];
        Array.Fill(quadOfRich, -1);
        int q = 0;
        foreach (var lc in laid)
            if (lc.Source >= 0) quadOfRich[lc.Source] = q++;
        int rich = 0;
        var s = m_OutputText;
        for (int i = 0; i < s.Length; i++)
        {
            int quad = rich < quadOfRich.Length ? quadOfRich[rich] : -1;
            _quadOfChar.Add(quad);
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { _quadOfChar.Add(-1); i++; }
            rich++;
        }
    }

    private int QuadOf(int charIndex) => charIndex >= 0 && charIndex < _quadOfChar.Count ? _quadOfChar[charIndex] : -1;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!rectTransform.ScreenPointToLocal(eventData.position, out var local)) return;
        foreach (var info in m_HrefInfos)
        foreach (var b in info.boxes)
        {
            if (local.X >= b.xMin && local.X < b.xMax && local.Y >= b.yMin && local.Y < b.yMax)
            {
                LinkUrl.Open(info.name);
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var p in _paragraphs) Destroy(p);
        _paragraphs.Clear();
        base.OnDestroy();
    }
}
