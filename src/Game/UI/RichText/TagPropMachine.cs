using System.Text;

namespace Html2RichText;

/// <summary>
/// Reads one raw tag ("&lt;p class=\"x\"&gt;") into its name and attributes. Values must be double-quoted and follow
/// "=" at once; anything else stops the conversion with an <see cref="HtmlSyntaxException"/>.
/// </summary>
public sealed class TagPropMachine
{
    public const string DefaultStatusError = "语法错误,TagPropDefaultStatus遇到异常字符{0}";
    public const string ValueStatusError = "TagPropValStartStatus语法错误，意料之外的字符{0}";
    public const string DuplicateError = "重复的属性{0}";

    private readonly StringBuilder _characterList = new();
    private TagPropStatus? _currentStatus;

    public string tagName = "";
    public string propKey = "";
    public string propVal = "";
    public OrderedDictionary<string, string> propKV { get; private set; } = new(StringComparer.Ordinal);

    // One machine serves every tag of a conversion in turn (each tag gets its own attribute map).
    [ThreadStatic] private static TagPropMachine? s_shared;

    /// <summary>A machine at its start state, reused between tags on this thread. With reuseMap the attribute map
    /// of the previous tag is emptied and used again (for callers that copy what they need before the next tag).</summary>
    internal static TagPropMachine Rent(bool reuseMap = false)
    {
        var m = s_shared ??= new TagPropMachine();
        m._characterList.Clear();
        m.tagName = m.propKey = m.propVal = "";
        if (reuseMap) m.propKV.Clear();
        else m.propKV = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        m._currentStatus = null;
        m.EnterStats(m.tagPropDefaultStatus);
        return m;
    }

    internal readonly TagPropStatus tagPropDefaultStatus;
    internal readonly TagPropStatus tagPropStartStatus;
    internal readonly TagPropStatus tagPropEndStatus;
    internal readonly TagPropStatus tagPropSpaceStatus;
    internal readonly TagPropStatus tagPropKeyStatus;
    internal readonly TagPropStatus tagPropValStatus;
    internal readonly TagPropStatus tagPropValStartStatus;
    internal readonly TagPropStatus tagPropValEndStatus;

    public TagPropMachine()
    {
        tagPropDefaultStatus = new TagPropDefaultStatus(this);
        tagPropStartStatus = new TagPropStartStatus(this);
        tagPropEndStatus = new TagPropEndStatus(this);
        tagPropSpaceStatus = new TagPropSpaceStatus(this);
        tagPropKeyStatus = new TagPropKeyStatus(this);
        tagPropValStatus = new TagPropValStatus(this);
        tagPropValStartStatus = new TagPropValStartStatus(this);
        tagPropValEndStatus = new TagPropValEndStatus(this);
        EnterStats(tagPropDefaultStatus);
    }

    public TagPropStatus CurrentStatus => _currentStatus!;

    public void EnterStats(TagPropStatus status)
    {
        _currentStatus?.Exit();
        _currentStatus = status;
        status.Enter();
    }

    public void AddChar(char c) => _characterList.Append(c);

    public string MergeChar()
    {
        var s = _characterList.ToString();
        _characterList.Clear();
        return s;
    }

    // Tag names and attribute names of editor markup, handed out shared instead of as a new string each time.
    private static readonly string[] KnownNames =
        ["p", "span", "a", "em", "strong", "br", "h1", "h2", "h3", "h4", "h5", "h6", "class", "style", "href", "target"];

    /// <summary>As <see cref="MergeChar"/>, for a tag or attribute name.</summary>
    internal string MergeName()
    {
        int n = _characterList.Length;
        if (n is > 0 and <= 6)
        {
            Span<char> buf = stackalloc char[6];
            _characterList.CopyTo(0, buf, n);
            var s = buf[..n];
            foreach (var k in KnownNames)
            {
                if (!s.SequenceEqual(k)) continue;
                _characterList.Clear();
                return k;
            }
        }
        return MergeChar();
    }

    // Attribute values that editor markup repeats (classes, styles, targets, links), handed out shared; bounded.
    private readonly Dictionary<string, string> _knownValues = new(StringComparer.Ordinal);
    private const int MaxKnownValues = 256, MaxKnownValueLength = 64;

    /// <summary>As <see cref="MergeChar"/>, for an attribute value.</summary>
    internal string MergeValue()
    {
        int n = _characterList.Length;
        if (n > MaxKnownValueLength) return MergeChar();
        Span<char> buf = stackalloc char[MaxKnownValueLength];
        _characterList.CopyTo(0, buf, n);
        if (_knownValues.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(buf[..n], out var s))
        {
            _characterList.Clear();
            return s;
        }
        s = MergeChar();
        if (_knownValues.Count < MaxKnownValues) _knownValues[s] = s;
        return s;
    }

    public void SavePropKV()
    {
        if (!propKV.TryAdd(propKey, propVal)) throw new HtmlSyntaxException(string.Format(DuplicateError, propKey));
    }

    /// <summary>Feed a whole raw tag and end it.</summary>
    public void Run(string raw) => Run(raw.AsSpan());

    internal void Run(ReadOnlySpan<char> raw)
    {
        foreach (var c in raw) CurrentStatus.ApendChar(c);
        CurrentStatus.EndApend();
    }
}
