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
    public readonly OrderedDictionary<string, string> propKV = new(StringComparer.Ordinal);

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

    public void SavePropKV()
    {
        if (!propKV.TryAdd(propKey, propVal)) throw new HtmlSyntaxException(string.Format(DuplicateError, propKey));
    }

    /// <summary>Feed a whole raw tag and end it.</summary>
    public void Run(string raw)
    {
        foreach (var c in raw) CurrentStatus.ApendChar(c);
        CurrentStatus.EndApend();
    }
}
