using System.Text;
using Engine;

namespace Html2RichText;

/// <summary>
/// The rich-text tree of one whole notice in a few flat arrays: nodes in pre-order as plain structs, texts as
/// slices of the source, properties as indices into one table of distinct strings. A long notice is then a handful
/// of objects for the collector instead of several per tag; only the top-level nodes are objects of their own, and
/// deeper nodes become objects when someone asks for them.
/// </summary>
internal sealed class RichDocument
{
    // Name < 0 marks a text node: A and B are its slice of the source (start, length). A tag has its properties at
    // A, B of them. End is the index after the node's subtree.
    private struct Node
    {
        public int A, B, End, Name;
        public short Depth; // at most one more than the nesting bound
    }

    private struct Prop
    {
        public int Key, Value;
    }

    // Fixed-size chunks below the large-object size: growing never copies, and a notice's store is never a
    // large object that the collector would only reclaim in a full collection.
    private sealed class Chunked<T> where T : struct
    {
        private const int Shift = 11, Size = 1 << Shift;
        private T[][] _chunks = new T[4][];
        public int Count;

        public ref T this[int i] => ref _chunks[i >> Shift][i & (Size - 1)];

        public ref T Add()
        {
            int c = Count >> Shift;
            if ((Count & (Size - 1)) == 0)
            {
                if (c == _chunks.Length) Array.Resize(ref _chunks, c * 2);
                // The first chunk starts small: most texts are short.
                _chunks[c] = new T[c == 0 ? 64 : Size];
            }
            else if (c == 0 && Count == _chunks[0].Length) Array.Resize(ref _chunks[0], Math.Min(Size, Count * 4));
            return ref this[Count++];
        }
    }

    public readonly string Source;
    public readonly List<HtmlNode> Top = new();

    private readonly Chunked<Node> _nodes = new();
    private readonly Chunked<Prop> _props = new();
    private readonly List<string> _strings = new();

    // Needed only while the tree is built.
    private Dictionary<string, int>? _ids = new(StringComparer.Ordinal);
    private OrderedDictionary<string, string>? _scratch = new(StringComparer.Ordinal);
    private int[] _open = new int[16];
    private int _openCount;
    private bool _depthWarned;

    public RichDocument(string source) => Source = source;

    private int Intern(string s)
    {
        if (_ids!.TryGetValue(s, out int id)) return id;
        id = _strings.Count;
        _strings.Add(s);
        _ids[s] = id;
        return id;
    }

    private int ParentDepth => _openCount == 0 ? 0 : _nodes[_open[_openCount - 1]].Depth;

    private ref Node Append()
    {
        int depth = ParentDepth + 1;
        ref var n = ref _nodes.Add();
        n = default;
        n.Depth = (short)depth;
        n.End = _nodes.Count;
        return ref n;
    }

    public void AddText(int start, int length)
    {
        if (length == 0) return;
        ref var n = ref Append();
        n.Name = -1;
        n.A = start;
        n.B = length;
        if (_openCount == 0) Top.Add(new HtmlTextNode(Source.Substring(start, length), 1));
    }

    /// <summary>A start tag: its attributes are read and mapped to rich-text properties at once, so a tag that
    /// cannot be read stops the conversion here (<see cref="HtmlSyntaxException"/>).</summary>
    public void AddTag(int start, int length, bool single)
    {
        var raw = Source.AsSpan(start, length);
        single |= HtmlTagAnalyer.TagName(raw) is HtmlTagName.HTML_TAG_BR;
        var machine = TagPropMachine.Rent(reuseMap: true);
        machine.Run(raw);
        var name = machine.tagName;
        RichProps.Fill(name, machine.propKV, _scratch!);

        int index = _nodes.Count;
        ref var n = ref Append();
        n.Name = Intern(name);
        n.A = _props.Count;
        n.B = _scratch!.Count;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var (key, value) = _scratch.GetAt(i);
            _props.Add() = new Prop { Key = Intern(key), Value = Intern(value) };
        }
        int depth = n.Depth;
        if (_openCount == 0) Top.Add(new HtmlTagNode(this, index));
        if (single) return;
        if (depth >= HtmlTagAnalyer.MaxDepth)
        {
            if (!_depthWarned) Debug.LogWarning($"html: tags nested deeper than {HtmlTagAnalyer.MaxDepth} are kept without children");
            _depthWarned = true;
            return;
        }
        if (_openCount == _open.Length) Array.Resize(ref _open, _openCount * 2);
        _open[_openCount++] = index;
    }

    /// <summary>An end tag closes the innermost open tag, whatever its name.</summary>
    public void EndTag()
    {
        if (_openCount > 0) _nodes[_open[--_openCount]].End = _nodes.Count;
    }

    public void Finish()
    {
        while (_openCount > 0) EndTag();
        _ids = null;
        _scratch = null;
        _open = [];
    }

    public int DepthOf(int i) => _nodes[i].Depth;

    public string NameOf(int i) => _strings[_nodes[i].Name];

    public OrderedDictionary<string, string> PropsOf(int i)
    {
        ref var n = ref _nodes[i];
        var map = new OrderedDictionary<string, string>(n.B, StringComparer.Ordinal);
        for (int p = n.A; p < n.A + n.B; p++) map[_strings[_props[p].Key]] = _strings[_props[p].Value];
        return map;
    }

    public List<HtmlNode> ChildrenOf(int i)
    {
        var list = new List<HtmlNode>();
        for (int c = i + 1; c < _nodes[i].End; c = _nodes[c].End)
        {
            ref var n = ref _nodes[c];
            list.Add(n.Name < 0 ? new HtmlTextNode(Source.Substring(n.A, n.B), n.Depth) : new HtmlTagNode(this, c));
        }
        return list;
    }

    /// <summary>The markup of node i and its subtree, as <see cref="HtmlTagNode.Write"/> writes it.</summary>
    public void Write(int i, StringBuilder sb, bool advanced)
    {
        ref var n = ref _nodes[i];
        if (n.Name < 0)
        {
            HtmlEntities.DecodeInto(Source.AsSpan(n.A, n.B), sb);
            return;
        }
        for (int p = n.A + n.B - 1; p >= n.A; p--)
            RichProps.Open(sb, _strings[_props[p].Key], _strings[_props[p].Value], advanced);
        for (int c = i + 1; c < n.End; c = _nodes[c].End) Write(c, sb, advanced);
        for (int p = n.A; p < n.A + n.B; p++) RichProps.Close(sb, _strings[_props[p].Key], advanced);
    }
}
