using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer and keys into UI events, once per frame in the Input phase. The pointer reaches the
/// top-most graphic accepting raycasts; enter and exit follow the hovered hierarchy; a click goes to the object
/// where both press and release landed; a drag starts past <see cref="pixelDragThreshold"/> and goes to the
/// nearest drag handler. Keys: Tab and arrows move the selection, Enter submits, Escape cancels.
/// </summary>
public sealed class EventSystem
{
    private readonly UIRuntime _ui;
    private readonly PointerEventData _pointer;
    private readonly List<Graphic> _hits = new();
    private bool _wasHeld;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private GameObject? _selected;
    private bool _selecting;

    internal EventSystem(UIRuntime ui)
    {
        _ui = ui;
        _pointer = new PointerEventData(this);
    }

    public static EventSystem current => UIRuntime.Current.EventSystem;

    public int pixelDragThreshold = 10;
    /// <summary>Seconds within which a second click counts toward <see cref="PointerEventData.clickCount"/>.</summary>
    public float doubleClickTime = 0.3f;
    public bool sendNavigationEvents = true;

    public GameObject? currentSelectedGameObject => _selected is { IsDestroyed: false } s ? s : null;
    public bool alreadySelecting => _selecting;

    /// <summary>The pointer's state as of this frame (read by handlers and tests).</summary>
    public PointerEventData pointer => _pointer;

    public bool IsPointerOverGameObject() => _pointer.pointerEnter != null;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting) return;
        if (go == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute<IDeselectHandler>(currentSelectedGameObject, h => h.OnDeselect(data));
            _selected = go;
            ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    /// <summary>The top-most raycast hit under a screen point, if any.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        _ui.RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? new RaycastResult(_hits[0].gameObject, _hits[0]) : default;
    }

    internal void Process()
    {
        var input = UIInput.Source;
        try
        {
            ProcessPointer(input);
            ProcessKeys(input);
        }
        finally { input.EndFrame(); }
    }

    private void ProcessPointer(IUIInputSource input)
    {
        var p = _pointer;
        p.Reset();
        var pos = input.PointerPosition;
        p.delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        p.position = pos;
        _lastPosition = pos;
        _hasLastPosition = true;
        p.scrollDelta = input.ScrollDelta;
        p.button = PointerEventData.InputButton.Left;
        var hit = Raycast(pos);
        p.pointerCurrentRaycast = hit;
        // The edges latched between frames count as well as the held state, so a tap shorter than a frame
        // (down and up again before this frame) is one click, and a quick up-and-down is a release and a press.
        bool held = input.PointerHeld, wasHeld = _wasHeld;
        _wasHeld = held;
        bool releasedFirst = wasHeld && (!held || input.PointerReleased);
        bool pressed = held ? !wasHeld || releasedFirst : !wasHeld && input.PointerPressed;
        bool releasedAfter = pressed && !held;

        if (releasedFirst) Release(p, hit.gameObject);
        if (pressed) Press(p, hit.gameObject);
        if (releasedAfter) Release(p, hit.gameObject);
        UpdateHover(p, hit.gameObject);
        if (held && !pressed) Drag(p);
        if (p.IsScrolling()) Scroll(p, hit.gameObject);
    }

    // Apart, so the handler's closure is made only on a frame that scrolls.
    private static void Scroll(PointerEventData p, GameObject? target) =>
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(target, h => h.OnScroll(p));

    private void Press(PointerEventData p, GameObject? target)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // Selection moves to what was pressed, or is cleared by a press elsewhere.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(selectable);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(p))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.unscaledTime;
        if (press != null && press == p.lastPress && now - p.clickTime < doubleClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = press;
        p.rawPointerPress = target;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.pointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.pointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Release(PointerEventData p, GameObject? target)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.pointerPress, h => h.OnPointerClick(p));
        if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(target, h => h.OnDrop(p));
        p.eligibleForClick = false;
        p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        p.dragging = false;
        p.pointerDrag = null;
    }

    private void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            bool past = !p.useDragThreshold || (p.position - p.pressPosition).Length() >= pixelDragThreshold;
            if (!past) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.pointerDrag, h => h.OnBeginDrag(p));
            p.dragging = true;
            // A drag handled by another object (a scroll view under a button) takes the click away.
            if (p.pointerPress != p.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
    }

    private void UpdateHover(PointerEventData p, GameObject? target)
    {
        if (target == p.pointerEnter) return;
        var common = CommonRoot(p.pointerEnter, target);
        // Exit from the old object up to (not including) the shared ancestor.
        for (var t = p.pointerEnter?.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t.gameObject, h => h.OnPointerExit(p));
            p.hovered.Remove(t.gameObject);
        }
        p.pointerEnter = target;
        for (var t = target?.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.gameObject, h => h.OnPointerEnter(p));
            p.hovered.Add(t.gameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private void ProcessKeys(IUIInputSource input)
    {
        var selected = currentSelectedGameObject;
        if (selected != null && !selected.activeInHierarchy) { SetSelectedGameObject(null); selected = null; }
        if (selected == null)
        {
            // Nothing selected: only Tab does anything, and no event data is needed for it.
            if (sendNavigationEvents && input.KeyDown(UIKey.Tab))
            {
                var first = Selectable.NextInTabOrder(null, backwards: input.KeyHeld(UIKey.Shift));
                if (first != null) SetSelectedGameObject(first.gameObject);
            }
            return;
        }
        ProcessSelectedKeys(input, selected);
    }

    private void ProcessSelectedKeys(IUIInputSource input, GameObject selected)
    {
        var data = new BaseEventData(this);
        ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        if (!sendNavigationEvents || data.used) return;

        if (input.KeyDown(UIKey.Tab))
        {
            var next = Selectable.NextInTabOrder(selected, backwards: input.KeyHeld(UIKey.Shift));
            if (next != null) SetSelectedGameObject(next.gameObject);
            return;
        }
        var dir = input.KeyDown(UIKey.Left) ? MoveDirection.Left : input.KeyDown(UIKey.Right) ? MoveDirection.Right
            : input.KeyDown(UIKey.Up) ? MoveDirection.Up : input.KeyDown(UIKey.Down) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            var move = new AxisEventData(this)
            {
                moveDir = dir,
                moveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY },
            };
            ExecuteEvents.Execute<IMoveHandler>(selected, h => h.OnMove(move));
        }
        if (input.KeyDown(UIKey.Enter)) ExecuteEvents.Execute<ISubmitHandler>(selected, h => h.OnSubmit(data));
        if (input.KeyDown(UIKey.Escape)) ExecuteEvents.Execute<ICancelHandler>(selected, h => h.OnCancel(data));
    }
}
