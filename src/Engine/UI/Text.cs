using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text graphic: glyphs from the engine's atlas (rasterised at font size × canvas scale, so they stay crisp),
/// nine alignments, wrapping, line spacing, best fit, and the tags of <see cref="RichText"/>.
/// Each visible glyph is one quad, top-left, top-right, bottom-right, bottom-left; with
/// <see cref="quadPerCharacter"/> blanks and tag characters get zero-size quads too, so quad i is character i.
/// Bold and italic are faked (widened, sheared) so they never change the quad count.
/// </summary>
[RegisteredComponent("Text")]
public class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontal;
    private VerticalWrapMode _vertical;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private bool _quadPerCharacter;
    private int _atlasGeneration = -1;
    private float _builtScale = -1;
    private readonly List<RichChar> _chars = new();
    private readonly TextLayout _layout = new();

    [SerializeField]
    public virtual string text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; SetVerticesDirty(); } }
    /// <summary>Font name; the glyph back end decides the face (one family with CJK fallback).</summary>
    public string font = "Default";
    [SerializeField]
    public int fontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    [SerializeField]
    public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); } }
    [SerializeField]
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    [SerializeField]
    public bool supportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }
    [SerializeField]
    public TextAnchor alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    [SerializeField]
    public HorizontalWrapMode horizontalOverflow { get => _horizontal; set { _horizontal = value; SetVerticesDirty(); } }
    [SerializeField]
    public VerticalWrapMode verticalOverflow { get => _vertical; set { _vertical = value; SetVerticesDirty(); } }
    [SerializeField]
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); } }
    [SerializeField]
    public int resizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); SetVerticesDirty(); } }
    [SerializeField]
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); SetVerticesDirty(); } }
    [SerializeField]
    public bool quadPerCharacter { get => _quadPerCharacter; set { _quadPerCharacter = value; SetVerticesDirty(); } }

    /// <summary>The layout of the last rebuild: lines (with their first character entry) and the character list.</summary>
    public TextLayout cachedLayout => _layout;
    /// <summary>The characters of the last rebuild, tags marked.</summary>
    public IReadOnlyList<RichChar> cachedCharacters => _chars;
    /// <summary>The font size the last rebuild used (best fit may choose a smaller one).</summary>
    public int usedFontSize { get; private set; }

    public override UITexture mainTexture => FontAtlas.Texture;

    private float CanvasScale => canvas?.scaleFactor ?? 1f;

    protected override bool NeedsRebuild() => _atlasGeneration != FontAtlas.Generation || _builtScale != CanvasScale;

    public float preferredWidth => Measure(unbounded: true).X;
    public float preferredHeight => Measure(unbounded: false).Y;

    private Vector2 Measure(bool unbounded)
    {
        var chars = new List<RichChar>();
        ParseText(_text, chars, forMesh: false);
        var layout = new TextLayout();
        var s = Settings(_fontSize, rectTransform.rect);
        if (unbounded) s.Horizontal = HorizontalWrapMode.Overflow;
        s.Vertical = VerticalWrapMode.Overflow;
        layout.Run(chars, s);
        return new Vector2(layout.Width, layout.Height);
    }

    private TextSettings Settings(int size, Rect r) => new()
    {
        FontSize = size, Style = _fontStyle, LineSpacing = _lineSpacing, Alignment = _alignment,
        Horizontal = _horizontal, Vertical = _vertical, Extents = r.size, Origin = r.min, Scale = CanvasScale,
    };

    protected override void OnPopulateMesh(VertexHelper vh) => PopulateFrom(_text, vh);

    /// <summary>Read a text's tags into styled characters; forMesh is true for the parse the mesh is built from.</summary>
    protected virtual void ParseText(string source, List<RichChar> chars, bool forMesh) => RichText.Parse(source, _richText, chars);

    /// <summary>Lay out and mesh another string with this text's settings (link components mesh a substitute).</summary>
    public void PopulateFrom(string source, VertexHelper vh)
    {
        vh.Clear();
        _atlasGeneration = FontAtlas.Generation;
        _builtScale = CanvasScale;
        ParseText(source, _chars, forMesh: true);
        var r = GetPixelAdjustedRect();
        int size = _fontSize;
        if (_bestFit)
        {
            size = Math.Max(_minSize, _maxSize);
            for (; size > _minSize; size--)
            {
                var s = Settings(size, r);
                s.Vertical = VerticalWrapMode.Overflow;
                _layout.Run(_chars, s);
                if (_layout.Height <= r.height + 0.01f && (_horizontal == HorizontalWrapMode.Wrap || _layout.Width <= r.width + 0.01f)) break;
            }
        }
        usedFontSize = size;
        _layout.Run(_chars, Settings(size, r));
        if (_atlasGeneration != FontAtlas.Generation)
        {
            // The atlas started over while this text added glyphs: lay out again on the fresh page.
            _atlasGeneration = FontAtlas.Generation;
            _layout.Run(_chars, Settings(size, r));
        }
        BuildGlyphs(vh);
    }

    private void BuildGlyphs(VertexHelper vh)
    {
        float scale = CanvasScale;
        var atlas = FontAtlas.Texture;
        bool styleBold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        Color32 baseColor = color;
        for (int k = 0; k < _layout.Characters.Count; k++)
        {
            var lc = _layout.Characters[k];
            if (lc.Source < 0) continue;
            var ch = _chars[lc.Source];
            Color32 col = ch.Color is { } c ? (Color32)new Color(c.r, c.g, c.b, c.a * color.a) : baseColor;
            var g = ch.IsTag || ch.Codepoint == '\n' ? null : FontAtlas.Get(ch.Codepoint, lc.PixelSize);
            // A blank never draws, whatever bitmap the font gives it: link hit areas count quads of non-blanks.
            bool visible = g is { Width: > 0, Height: > 0 } && !IsBlank(ch.Codepoint);
            if (!visible)
            {
                if (_quadPerCharacter) AddGlyphQuad(vh, new Vector2(lc.X, lc.Baseline), Vector2.Zero, col, Vector2.Zero, Vector2.Zero, 0, 0);
                continue;
            }
            var gi = g!.Value;
            float extra = styleBold || ch.Bold ? TextLayout.BoldExtra(lc.PixelSize) / scale : 0;
            var topLeft = new Vector2(lc.X + gi.BearingX / scale, lc.Baseline + gi.BearingY / scale);
            var size = new Vector2(gi.Width / scale + extra, gi.Height / scale);
            // Atlas rows run from the top; mesh uvs are y up, so the top edge has the larger v.
            var uvTopLeft = new Vector2((float)gi.X / atlas.Width, 1f - (float)gi.Y / atlas.Height);
            var uvBottomRight = new Vector2((float)(gi.X + gi.Width) / atlas.Width, 1f - (float)(gi.Y + gi.Height) / atlas.Height);
            float shear = styleItalic || ch.Italic ? 0.2f : 0f;
            AddGlyphQuad(vh, topLeft, size, col, uvTopLeft, uvBottomRight, shear, lc.Baseline);
        }
    }

    private static bool IsBlank(int codepoint) => codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint);

    private static void AddGlyphQuad(VertexHelper vh, Vector2 topLeft, Vector2 size, Color32 col, Vector2 uvTL, Vector2 uvBR, float shear, float baseline)
    {
        int start = vh.currentVertCount;
        float top = topLeft.Y, bottom = topLeft.Y - size.Y;
        float topShift = (top - baseline) * shear, bottomShift = (bottom - baseline) * shear;
        vh.AddVert(new Vector3(topLeft.X + topShift, top, 0), col, uvTL);
        vh.AddVert(new Vector3(topLeft.X + size.X + topShift, top, 0), col, new Vector2(uvBR.X, uvTL.Y));
        vh.AddVert(new Vector3(topLeft.X + size.X + bottomShift, bottom, 0), col, uvBR);
        vh.AddVert(new Vector3(topLeft.X + bottomShift, bottom, 0), col, new Vector2(uvTL.X, uvBR.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    // Caret drawn over the glyphs by an input field; not seen by mesh effects.
    internal int CaretIndex = -1;
    internal Color CaretColor = Color.white;
    internal float CaretWidth = 2f;

    protected override void OnPopulateOverlay(VertexHelper vh)
    {
        if (CaretIndex < 0) return;
        var p = CaretPosition(CaretIndex, out float h);
        var solid = FontAtlas.SolidUV;
        AddQuad(vh, p, new Vector2(p.X + CaretWidth, p.Y + h), CaretColor, solid, solid);
    }

    /// <summary>Pen position (local) before the display character at an index (tags not counted), for carets.</summary>
    public Vector2 CaretPosition(int displayIndex, out float height)
    {
        int seen = 0;
        height = _fontSize;
        LaidChar? last = null;
        foreach (var lc in _layout.Characters)
        {
            bool isChar = lc.Source >= 0 && !_chars[lc.Source].IsTag;
            if (isChar && seen == displayIndex) return Pos(lc, out height);
            if (isChar) seen++;
            if (lc.Source < 0) last = lc;
        }
        if (last is { } e) return Pos(e, out height);
        var r = GetPixelAdjustedRect();
        return new Vector2(r.xMin, r.yMax - _fontSize);

        Vector2 Pos(LaidChar lc, out float h)
        {
            var line = _layout.Lines.Count > lc.Line ? _layout.Lines[lc.Line] : new TextLine(0, lc.Baseline + _fontSize, _fontSize);
            h = line.height;
            return new Vector2(lc.X, line.topY - line.height);
        }
    }
}
