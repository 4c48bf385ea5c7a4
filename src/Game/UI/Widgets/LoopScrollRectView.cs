/*
 * Shows a long list with few cell objects by moving pooled objects to the places in view. Setup
 * (for scripts) or Init (for C# callers) stores the callbacks, measures the cell and the view, and
 * listens to the scroll view; ShowList then sizes the content, works out a place for new cells and
 * fills those in view. After that each scroll event runs UpdateRangeCheck, which trades objects
 * between m_CellInfos and the pool and calls the cell callback for entering cells. Widgets inside
 * a cell report through Wire and Event, which look up the index in _cellIndex. Call AddListener
 * and Setup before ShowList.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// A scroll view whose cells are reused: only the cells in view own scene objects; a cell that scrolls out goes
/// back to a pool of inactive objects and serves the next cell that scrolls in. Cells are laid out in a grid of
/// <see cref="m_Row"/> cells per row (vertical) or per column (horizontal). Indexes exchanged with the scripts are
/// 1-based.
/// </summary>
[LuaExpose("Quellbase")]
public class LoopScrollRectView : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum e_Direction { Horizontal = 0, Vertical = 1 }

    /// <summary>A cell of the current list: its place in the content and its object while it is in view.</summary>
    public struct CellInfo
    {
        /// <summary>
        /// Top-left corner of the cell relative to the content's top-left corner; y is zero or
        /// negative going down, as CellPosition computes it.
        /// </summary>
        public Vector3 pos;
        public GameObject? obj;
    }

    public GameObject? m_PointingFirstArrow;
    public GameObject? m_PointingEndArrow;
    public e_Direction m_Direction = e_Direction.Horizontal;
    public bool m_IsShowArrow = true;
    public int m_Row = 1;
    public float m_Spacing;
    public GameObject? m_CellGameObject;
    /// <summary>
    /// Only the component along the scroll axis is used: Y for a vertical list, X for a horizontal
    /// one. It is counted twice in the content size, before the first line and after the last.
    /// </summary>
    public Vector2 m_padding;

    protected Action<GameObject, int>? m_FuncCallBackFunc;
    protected Action<GameObject, int>? m_FuncOnClickCallBack;
    protected Action<int, bool, GameObject>? m_FuncOnButtonClickCallBack;

    protected RectTransform? rectTrans;
    protected float m_PlaneWidth;
    protected float m_PlaneHeight;
    protected float m_ContentWidth;
    /// <summary>
    /// ShowList stores the bare size of the lines here, even when it is smaller than the view and
    /// the content object itself is stretched to fill it. The arrows and Roll rely on that
    /// difference.
    /// </summary>
    protected float m_ContentHeight;
    protected float m_CellObjectWidth;
    protected float m_CellObjectHeight;
    protected GameObject? m_Content;
    protected RectTransform? m_ContentRectTrans;
    protected ScrollRect? m_ScrollRect;

    /// <summary>
    /// Two flags that differ only in case: m_isInited is set once Init has wired the scroll view,
    /// m_IsInited once ShowList has built a first list whose cells can be kept.
    /// </summary>
    private bool m_isInited;
    protected bool m_IsInited;
    protected CellInfo[] m_CellInfos = [];
    /// <summary>
    /// Starts at -1 so that the first ShowList, even with 0 items, counts as a change and puts the
    /// content at its start.
    /// </summary>
    protected int m_MaxCount = -1;
    /// <summary>
    /// Lowest and highest index in view when ShowList last ran; scrolling updates _liveLo and
    /// _liveHi instead, not these two.
    /// </summary>
    protected int m_MinIndex = -1;
    protected int m_MaxIndex = -1;
    protected bool m_IsClearList;

    protected LuaFunction? luaFuncItemUpdate;
    protected LuaFunction? luaFuncEvent;
    protected Action<string, int>? m_luaFuncEventCallBtn;
    protected Action<string, int, float>? m_luaFuncEventCallSlider;
    protected Action<string, int, string>? m_luaFuncEventCallInput;
    protected Action<string, int, bool>? m_luaFuncEventCallToggle;

    protected readonly List<string> listeners = new(8);
    /// <summary>
    /// Works as a set of the cell objects that have been through GOAddListener; the stored value is
    /// not read.
    /// </summary>
    protected readonly Dictionary<GameObject, bool> isAddedListener = new();
    protected readonly Stack<GameObject> poolsObj = new();

    // The index each live cell shows, kept here: the scripts may rename the cell objects they are given.
    private readonly Dictionary<GameObject, int> _cellIndex = new();
    // Every live cell lies in [_liveLo, _liveHi], so a scroll touches the cells near the view, not the whole list.
    private int _liveLo;
    /// <summary>
    /// A value below _liveLo means that no cell is live.
    /// </summary>
    private int _liveHi = -1;
    // Decimal names of the indexes, made once per index of the list.
    private string?[] _names = [];
    private LuaState? _watchedState;
    private Action<Vector2>? _rangeListener;
    private Action<Vector2>? _arrowListener;

    private bool Vertical => m_Direction == e_Direction.Vertical;
    /// <summary>
    /// A zero or negative m_Row counts as 1, which keeps the divisions by this value valid.
    /// </summary>
    private int PerLine => Math.Max(1, m_Row);

    /// <summary>Number of cells that own an object right now.</summary>
    [LuaHide] public int LiveCellCount => _cellIndex.Count;

    /// <summary>The current item count (−1 before the first list).</summary>
    public int MaxCount => m_MaxCount;

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>Script entry: the item function gets (cell, index) and the event function (path, index[, value]).</summary>
    public virtual void Setup(LuaFunction? itemFunc, LuaFunction? eventFunc)
    {
        // The lambda reads the field on each call rather than capturing itemFunc, so it does not
        // hold on to a function that DisposeAll has released.
        Init((go, index) =>
        {
            var fn = luaFuncItemUpdate;
            if (fn != null) CallLua(fn, "item function", go, index);
        });
        // Must follow Init, whose DisposeAll would otherwise dispose the new functions and clear
        // both fields.
        luaFuncItemUpdate = itemFunc;
        luaFuncEvent = eventFunc;
        WatchState(itemFunc?.State ?? eventFunc?.State);
    }

    public void AddListener(string path)
    {
        // Paths are looked up from the cell's transform when an object is first handed out, so a
        // path added later does not reach objects already wired.
        if (string.IsNullOrEmpty(path)) return;
        listeners.Add(path);
    }

    public virtual void Init(Action<GameObject, int>? callBack) => Init(callBack, null);

    public virtual void Init(Action<GameObject, int>? callBack, Action<GameObject, int>? onClickCallBack, Action<int, bool, GameObject>? onButtonClickCallBack)
    {
        // DisposeAll does not clear this callback, so passing null keeps the one from an earlier
        // call.
        if (onButtonClickCallBack != null) m_FuncOnButtonClickCallBack = onButtonClickCallBack;
        Init(callBack, onClickCallBack);
    }

    public virtual void Init(Action<GameObject, int>? callBack, Action<GameObject, int>? onClickCallBack)
    {
        DisposeAll();
        m_FuncCallBackFunc = callBack;
        if (onClickCallBack != null) m_FuncOnClickCallBack = onClickCallBack;
        // Later calls only swap the callbacks: the anchors, the cell size and the scroll listeners
        // stay as the first successful call left them, so a changed direction or template is not
        // picked up here.
        if (m_isInited) return;

        m_ScrollRect = GetComponent<ScrollRect>();
        if (m_ScrollRect?.content == null)
        {
            Debug.LogError($"LoopScrollRectView '{name}': no scroll view with a content object on it");
            return;
        }
        m_Content = m_ScrollRect.content.gameObject;
        if (m_CellGameObject == null && m_Content.transform.childCount > 0)
            m_CellGameObject = m_Content.transform.GetChild(0).gameObject;
        if (m_CellGameObject == null)
        {
            Debug.LogError($"LoopScrollRectView '{name}': no cell template and no child in the content");
            return;
        }
        // The template itself becomes the first pooled cell, which also hides it. It stays the
        // source for Instantiate when the pool runs dry, even while it serves as a live cell.
        SetPoolsObj(m_CellGameObject);

        var cellRect = UIRuntime.RectOf(m_CellGameObject);
        // A top-left pivot makes anchoredPosition the cell's top-left corner, which CellPosition
        // and IsOutOfRange take for granted.
        cellRect.pivot = new Vector2(0, 1);
        ApplyAnchorRule(cellRect);
        cellRect.anchoredPosition = Vector2.Zero;
        m_CellObjectHeight = cellRect.rect.height;
        m_CellObjectWidth = cellRect.rect.width;

        rectTrans = UIRuntime.RectOf(gameObject);
        UpdateSize();
        m_ContentRectTrans = m_ScrollRect.content;
        m_ContentWidth = m_ContentRectTrans.rect.width;
        m_ContentHeight = m_ContentRectTrans.rect.height;
        m_ContentRectTrans.pivot = new Vector2(0, 1);
        ApplyAnchorRule(m_ContentRectTrans);

        // Removes listeners that other code added to this event, so such code should add its own
        // after the first successful Init.
        m_ScrollRect.onValueChanged.RemoveAllListeners();
        _rangeListener ??= ScrollRectListener;
        m_ScrollRect.onValueChanged.AddListener(_rangeListener);
        if (m_PointingFirstArrow != null || m_PointingEndArrow != null)
        {
            _arrowListener ??= _ => UpdateArrows();
            m_ScrollRect.onValueChanged.AddListener(_arrowListener);
            UpdateArrows();
        }
        // Set last, so an Init that stopped at one of the errors above can be called again once
        // the scene is right.
        m_isInited = true;
    }

    /// <summary>
    /// Pins the rect to the start edge of the scroll axis. Across that axis both a fixed and a
    /// stretched anchor are accepted, and any other setting is replaced by the stretched one.
    /// </summary>
    private void ApplyAnchorRule(RectTransform rt)
    {
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        if (Vertical)
        {
            bool ok = min == new Vector2(0, 1) && (max == new Vector2(0, 1) || max == new Vector2(1, 1));
            if (!ok) { rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); }
        }
        else
        {
            bool ok = max == new Vector2(0, 1) && (min == new Vector2(0, 1) || min == new Vector2(0, 0));
            if (!ok) { rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(0, 1); }
        }
    }

    /// <summary>Measures the view again.</summary>
    public void UpdateSize()
    {
        // ShowList and scrolling use the stored size, so after the view is resized call this first
        // and then ShowList.
        rectTrans ??= UIRuntime.RectOf(gameObject);
        var r = rectTrans.rect;
        m_PlaneWidth = r.width;
        m_PlaneHeight = r.height;
    }

    // ---- the list ------------------------------------------------------------------------------

    public virtual void ShowList(int num)
    {
        if (!m_isInited || m_ContentRectTrans == null)
        {
            Debug.LogError($"LoopScrollRectView '{name}': ShowList before Init");
            return;
        }
        int n = Math.Max(0, num);
        int r = PerLine;
        m_MinIndex = m_MaxIndex = -1;
        // Rounds up to whole lines: 10 items at 3 per line give (10 + 2) / 3 = 4 lines.
        int lines = (n + r - 1) / r;
        var content = m_ContentRectTrans;
        if (Vertical)
        {
            // Each line brings one spacing and the last one is taken off again. With height 50,
            // spacing 10, 4 lines and padding 5 this is 60 * 4 - 10 + 10 = 240.
            m_ContentHeight = (m_CellObjectHeight + m_Spacing) * lines - m_Spacing + 2 * m_padding.Y;
            m_ContentWidth = content.rect.width;
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Math.Max(m_ContentHeight, m_PlaneHeight));
        }
        else
        {
            m_ContentWidth = (m_CellObjectWidth + m_Spacing) * lines - m_Spacing + 2 * m_padding.X;
            m_ContentHeight = content.rect.height;
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Math.Max(m_ContentWidth, m_PlaneWidth));
        }

        // Showing the same count again refreshes the cells in place; a different count goes back
        // to the start. This has to happen before the loop below, which tests each cell against
        // the content's position.
        if (n != m_MaxCount)
        {
            var p = content.anchoredPosition;
            content.anchoredPosition = Vertical ? p with { Y = 0 } : p with { X = 0 };
        }

        var old = m_CellInfos;
        int keep = 0;
        if (m_IsInited)
        {
            // Going from 10 items to 6 keeps cells 0 to 5 and releases 6 to 9. With m_IsClearList
            // nothing is kept: every old object returns to the pool and every place is computed
            // anew.
            keep = m_IsClearList ? 0 : Math.Min(n, m_MaxCount);
            int end = m_IsClearList ? old.Length : Math.Min(old.Length, Math.Max(0, m_MaxCount));
            for (int i = keep; i < end; i++) Release(ref old[i]);
        }

        m_CellInfos = new CellInfo[n];
        if (_names.Length != n) _names = new string?[n];
        _liveLo = 0;
        _liveHi = -1;
        for (int i = 0; i < n; i++)
        {
            var info = new CellInfo();
            if (i >= keep || !m_IsInited)
            {
                info.pos = CellPosition(i);
                if (!IsOutOfRange(info.pos)) Take(ref info, i);
            }
            else
            {
                // A kept cell brings its old place along, so changes to m_Row, spacing or padding
                // reach it only when m_IsClearList is set.
                info = old[i];
                if (IsOutOfRange(info.pos)) Release(ref info);
                else
                {
                    if (info.obj == null) info.obj = GetPoolsObj();
                    Place(info.obj, info.pos, i);
                    info.obj.SetActive(true);
                    m_FuncCallBackFunc?.Invoke(info.obj, i + 1);
                    NoteInView(i);
                }
            }
            m_CellInfos[i] = info;
        }
        // Assigned after the loop, so cell callbacks made during ShowList still read the previous
        // count from MaxCount.
        m_MaxCount = n;
        m_IsInited = true;
        UpdateArrows();
    }

    /// <summary>A new count that keeps the scroll position (a growing log, say), unlike <see cref="ShowList"/>.</summary>
    [LuaHide]
    public void ShowListKeepingPosition(int num)
    {
        if (!m_isInited || m_ContentRectTrans == null) return;
        var before = m_ContentRectTrans.anchoredPosition;
        ShowList(num);
        // ShowList may have moved the content to the start and filled the cells there, so the old
        // position is restored within the new span and the range check then exchanges the cells.
        // Scrolling on moves Y up from 0 but X down from 0, hence the two clamps.
        float span = Math.Max(0, ContentSize - ViewSize);
        m_ContentRectTrans.anchoredPosition = Vertical
            ? before with { Y = Math.Clamp(before.Y, 0, span) }
            : before with { X = Math.Clamp(before.X, -span, 0) };
        UpdateRangeCheck();
        UpdateArrows();
    }

    /// <summary>
    /// The callback comes last, when the object is already placed, named and registered, so IndexOf
    /// gives the right answer inside it.
    /// </summary>
    private void Take(ref CellInfo info, int i)
    {
        var go = GetPoolsObj();
        info.obj = go;
        Place(go, info.pos, i);
        NoteInView(i);
        m_FuncCallBackFunc?.Invoke(go, i + 1);
    }

    private void Place(GameObject go, Vector3 pos, int i)
    {
        UIRuntime.RectOf(go).anchoredPosition = new Vector2(pos.X, pos.Y);
        _cellIndex[go] = i;
        go.name = NameOf(i);
    }

    /// <summary>
    /// Widens both ranges to include i. An empty live range must be replaced rather than widened,
    /// or it would keep index 0 as its lower end.
    /// </summary>
    private void NoteInView(int i)
    {
        if (m_MinIndex < 0 || i < m_MinIndex) m_MinIndex = i;
        if (i > m_MaxIndex) m_MaxIndex = i;
        if (_liveHi < _liveLo) { _liveLo = _liveHi = i; return; }
        if (i < _liveLo) _liveLo = i;
        if (i > _liveHi) _liveHi = i;
    }

    /// <summary>
    /// Clearing obj along with the push keeps an object from being owned by a cell and the pool at
    /// once; a cell without an object is left alone.
    /// </summary>
    private void Release(ref CellInfo info)
    {
        if (info.obj == null) return;
        SetPoolsObj(info.obj);
        info.obj = null;
    }

    private string NameOf(int i) => i < _names.Length ? _names[i] ??= i.ToString(System.Globalization.CultureInfo.InvariantCulture) : i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The place of a cell (0-based) in the content.</summary>
    protected Vector3 CellPosition(int i)
    {
        // Vertical example with 3 per line, cells of 100 by 50, spacing 10 and padding 5: index 7
        // is row 2, column 1, so x = 110 and y = -(5 + 60 * 2) = -125. In a horizontal list the
        // lines run to the right and col counts downwards.
        int r = PerLine;
        int row = i / r, col = i % r;
        if (Vertical)
            return new Vector3((m_CellObjectWidth + m_Spacing) * col, -(m_padding.Y + (m_CellObjectHeight + m_Spacing) * row), 0);
        return new Vector3(m_padding.X + (m_CellObjectWidth + m_Spacing) * row, -((m_CellObjectHeight + m_Spacing) * col), 0);
    }

    protected bool IsOutOfRange(Vector3 pos)
    {
        if (m_ContentRectTrans == null) return true;
        var a = m_ContentRectTrans.anchoredPosition;
        if (Vertical)
        {
            // The cell's top edge measured from the view's top. With a cell height of 50 and a
            // view of 300, values from -300 to 50 are in view; a cell that just touches an edge
            // still counts.
            float v = a.Y + pos.Y;
            return v > m_CellObjectHeight || v < -m_PlaneHeight;
        }
        float h = a.X + pos.X;
        return h < -m_CellObjectWidth || h > m_PlaneWidth;
    }

    /// <summary>Calls the cell callback for every live cell in view.</summary>
    public virtual void UpdateList()
    {
        // Relies on all live cells lying between _liveLo and _liveHi; the range may also contain
        // cells without an object, hence the null test.
        for (int i = Math.Max(0, _liveLo); i <= _liveHi && i < m_CellInfos.Length; i++)
        {
            var info = m_CellInfos[i];
            if (info.obj != null && !IsOutOfRange(info.pos)) m_FuncCallBackFunc?.Invoke(info.obj, i + 1);
        }
    }

    /// <summary>Calls the cell callback for one cell (1-based) if it is live and in view.</summary>
    public void UpdateCell(int index)
    {
        int i = index - 1;
        if (i < 0 || i >= m_CellInfos.Length) return;
        var info = m_CellInfos[i];
        if (info.obj != null && !IsOutOfRange(info.pos)) m_FuncCallBackFunc?.Invoke(info.obj, index);
    }

    public virtual void ScrollRectListener(Vector2 value) => UpdateRangeCheck();

    /// <summary>Returns the cells that left the view to the pool and gives the cells that entered it an object.</summary>
    protected void UpdateRangeCheck()
    {
        int n = m_CellInfos.Length;
        if (n == 0 || m_ContentRectTrans == null) return;
        // Live cells outside the candidates are released first, so their objects are in the pool
        // before entering cells ask for one. The second loop tests the candidates exactly and
        // rebuilds the live range from those it finds in view.
        var (lo, hi) = CandidateRange(n);
        for (int i = Math.Max(0, _liveLo); i <= _liveHi && i < n; i++)
            if (i < lo || i > hi) Release(ref m_CellInfos[i]);
        _liveLo = 0;
        _liveHi = -1;
        for (int i = lo; i <= hi; i++)
        {
            // By reference, because CellInfo is a struct and changes to a copy would not reach the
            // array.
            ref var info = ref m_CellInfos[i];
            bool outside = IsOutOfRange(info.pos);
            if (outside) { Release(ref info); continue; }
            if (info.obj == null)
            {
                var go = GetPoolsObj();
                info.obj = go;
                Place(go, info.pos, i);
                m_FuncCallBackFunc?.Invoke(go, i + 1);
            }
            if (_liveHi < _liveLo) _liveLo = _liveHi = i;
            else _liveHi = i;
        }
    }

    /// <summary>The cells that can be in view, from the content's position (one line of margin each side).</summary>
    private (int lo, int hi) CandidateRange(int n)
    {
        var a = m_ContentRectTrans!.anchoredPosition;
        float step = Vertical ? m_CellObjectHeight + m_Spacing : m_CellObjectWidth + m_Spacing;
        // Written as a negation so that NaN also falls back to checking the whole list, as does a
        // zero or negative step.
        if (!(step > 0)) return (0, n - 1);
        float first, last;
        if (Vertical)
        {
            first = (a.Y - m_padding.Y - m_CellObjectHeight) / step;
            last = (a.Y - m_padding.Y + m_PlaneHeight) / step;
        }
        else
        {
            first = (-m_CellObjectWidth - a.X - m_padding.X) / step;
            last = (m_PlaneWidth - a.X - m_padding.X) / step;
        }
        // At least 1, because the caller returns on an empty list; with 0 lines the clamps below
        // would get an upper bound under their lower one and throw.
        int lines = (n + PerLine - 1) / PerLine;
        long lineLo = (long)Math.Clamp(Math.Floor(first) - 1, 0, lines - 1);
        long lineHi = (long)Math.Clamp(Math.Ceiling(last) + 1, 0, lines - 1);
        // The two line numbers above are meaningless for NaN, so this must return before they are
        // used.
        if (float.IsNaN(first) || float.IsNaN(last)) return (0, n - 1);
        int lo = (int)Math.Min(n - 1, lineLo * PerLine);
        int hi = (int)Math.Min(n - 1, (lineHi + 1) * PerLine - 1);
        return (lo, hi);
    }

    // ---- pool and wiring -----------------------------------------------------------------------

    protected virtual GameObject GetPoolsObj()
    {
        GameObject? go = null;
        // Objects destroyed while they lay in the pool are dropped here, and a new one is cloned
        // only when no usable object is left.
        while (poolsObj.Count > 0 && go == null)
        {
            var c = poolsObj.Pop();
            if (!c.IsDestroyed) go = c;
        }
        go ??= Instantiate(m_CellGameObject!);
        if (m_Content != null && go.transform.parent != m_Content.transform) go.transform.SetParent(m_Content.transform, false);
        go.transform.localScale = Vector3.One;
        go.SetActive(true);
        GOAddListener(go);
        return go;
    }

    protected virtual void SetPoolsObj(GameObject? go)
    {
        if (go == null) return;
        // From here on IndexOf returns -1 for the object, so Event ignores anything its widgets
        // still report.
        _cellIndex.Remove(go);
        poolsObj.Push(go);
        go.SetActive(false);
    }

    private void GOAddListener(GameObject go)
    {
        if (isAddedListener.ContainsKey(go)) return;
        // Marked even when there is no event function, so that function and the listener paths
        // have to be set before an object is first handed out; it is not wired later.
        isAddedListener[go] = true;
        if (luaFuncEvent == null) return;
        for (int k = listeners.Count - 1; k >= 0; k--) Wire(go, listeners[k]);
    }

    // Apart from GOAddListener so that its closures are made only for a cell being wired, not on every reuse.
    private void Wire(GameObject go, string path)
    {
        var child = go.transform.Find(path);
        if (child == null) return;
        var c = child.gameObject;
        // The handle and the index are read when the event happens: the cell may show another item by then,
        // and Setup may have replaced the functions.
        if (c.GetComponent<Button>() is { } button) button.onClick.AddListener(() => Event(go, path, null, false));
        else if (c.GetComponent<Slider>() is { } slider) slider.onValueChanged.AddListener(v => Event(go, path, (double)v, true));
        else if (c.GetComponent<InputField>() is { } input) input.onEndEdit.AddListener(t => Event(go, path, t, true));
        else if (c.GetComponent<Toggle>() is { } toggle) toggle.onValueChanged.AddListener(on => Event(go, path, on, true));
    }

    private void Event(GameObject cell, string path, object? value, bool hasValue)
    {
        var fn = luaFuncEvent;
        if (fn == null) return;
        int index = IndexOf(cell);
        // The cell is in the pool and shows no item, so there is no index to report.
        if (index < 0) return;
        if (hasValue) CallLua(fn, "event function", path, index + 1, value);
        else CallLua(fn, "event function", path, index + 1);
    }

    /// <summary>The 0-based index a cell object shows, or −1 when it shows none.</summary>
    [LuaHide]
    public int IndexOf(GameObject cell) => _cellIndex.TryGetValue(cell, out var i) ? i : -1;

    private void CallLua(LuaFunction fn, string what, params object?[] args)
    {
        if (!fn.IsAlive) return;
        // A failing script is logged and not passed on, so it cannot break off the ShowList or
        // scroll loop that made the call.
        try { fn.Run(args); }
        catch (Exception e) { Debug.LogError($"LoopScrollRectView '{name}': {what} failed: {e.Message}"); }
    }

    // ---- arrows and rolling ------------------------------------------------------------------

    private float AxisPosition => m_ScrollRect == null ? 0 : Vertical ? m_ScrollRect.verticalNormalizedPosition : m_ScrollRect.horizontalNormalizedPosition;
    private float ContentSize => Vertical ? m_ContentHeight : m_ContentWidth;
    private float ViewSize => Vertical ? m_PlaneHeight : m_PlaneWidth;

    private void UpdateArrows()
    {
        if (m_PointingFirstArrow == null && m_PointingEndArrow == null) return;
        float diff = ContentSize - ViewSize;
        // With less than 10 units to scroll, or none at all, both arrows are hidden.
        if (diff < 10)
        {
            UIUtils.SetActive(m_PointingFirstArrow, false);
            UIUtils.SetActive(m_PointingEndArrow, false);
            return;
        }
        float pos = AxisPosition;
        // Vertical lists run from 1 (start) to 0; horizontal ones from 0 (start) to 1.
        bool moreBefore = Vertical ? pos < 0.9f : pos > 0.1f;
        bool moreAfter = Vertical ? pos > 0.1f : pos < 0.9f;
        UIUtils.SetActive(m_PointingFirstArrow, moreBefore);
        UIUtils.SetActive(m_PointingEndArrow, moreAfter);
    }

    /// <summary>One view towards the start.</summary>
    public void RollLeft() => Roll(towardsStart: true);

    /// <summary>One view towards the end.</summary>
    public void RollRight() => Roll(towardsStart: false);

    private void Roll(bool towardsStart)
    {
        if (m_ScrollRect == null) return;
        float span = ContentSize - ViewSize;
        if (!(span > 0)) return; // everything is in view already
        // Normalized positions are fractions of the span, not of the content. With content 1000
        // and view 300 a step is 300 / 700, about 0.43, so RollRight takes a vertical list from 1
        // to about 0.57.
        float step = ViewSize / span;
        // Towards the start raises a vertical position and lowers a horizontal one.
        float sign = (Vertical ? 1 : -1) * (towardsStart ? 1 : -1);
        SetAxisPosition(Math.Clamp(AxisPosition + sign * step, 0, 1));
        UpdateRangeCheck();
        UpdateList();
    }

    /// <summary>Scrolls so that the row (or column) of the item (1-based) is at the start.</summary>
    public void ScrollToItem(int index)
    {
        if (m_ScrollRect == null || m_MaxCount <= 0) return;
        float span = ContentSize - ViewSize;
        if (!(span > 0)) return;
        int k = (Math.Clamp(index, 1, m_MaxCount) - 1) / PerLine;
        float along = (Vertical ? m_CellObjectHeight : m_CellObjectWidth) + m_Spacing;
        float p = along * k / span;
        SetAxisPosition(Math.Clamp(Vertical ? 1 - p : p, 0, 1));
        UpdateRangeCheck();
        UpdateList();
    }

    private void SetAxisPosition(float p)
    {
        if (Vertical) m_ScrollRect!.verticalNormalizedPosition = p;
        else m_ScrollRect!.horizontalNormalizedPosition = p;
    }

    // ---- hooks and disposal ------------------------------------------------------------------

    public virtual void OnClickCell(GameObject cell) { }
    public virtual void OnClickExpand(int index) { }
    public virtual void SetToPageIndex(int index) { }
    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }
    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Drops the callbacks and releases the script functions.</summary>
    public void DisposeAll()
    {
        // Can be called repeatedly, since each field is cleared after its release. Cells and pool
        // stay as they are, so scrolling still moves cells but no callback fills them.
        m_FuncCallBackFunc = null;
        m_FuncOnClickCallBack = null;
        luaFuncItemUpdate?.Dispose();
        luaFuncItemUpdate = null;
        luaFuncEvent?.Dispose();
        luaFuncEvent = null;
    }

    private void WatchState(LuaState? state)
    {
        // Keeps at most one subscription: the previous state is left before the new one is joined,
        // and null only leaves.
        if (state == _watchedState) return;
        if (_watchedState != null) _watchedState.Closing -= OnStateClosing;
        _watchedState = state;
        if (state != null) state.Closing += OnStateClosing;
    }

    // The handles go while the state can still release them; a component destroyed later finds nothing to free.
    private void OnStateClosing() => DisposeAll();

    protected override void OnDestroy()
    {
        DisposeAll();
        WatchState(null);
    }
}
