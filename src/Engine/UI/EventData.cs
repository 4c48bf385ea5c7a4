/*
 * Holds the data objects, handler interfaces and dispatch helpers through which EventSystem
 * delivers UI events. EventSystem keeps one PointerEventData for its whole life and updates it
 * each frame, so press, drag and hover state carries over from frame to frame, and a handler that
 * wants old values must copy them. To send an event it passes a lambda to ExecuteEvents, which
 * picks the components implementing the handler interface and runs the lambda on each. Execute
 * addresses exactly one object, while ExecuteHierarchy first climbs the parents to find one.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Data of a UI event; a handler may mark it used so the event system stops acting on it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => currentEventSystem = eventSystem;

    public EventSystem currentEventSystem { get; }
    /// <summary>
    /// For the selected object's keys, EventSystem tests this after OnUpdateSelected; once it is
    /// set, Tab, moves, submit and cancel are skipped for that frame.
    /// </summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    /// <summary>
    /// Called at the start of each pointer update, because the pointer's data object is reused and
    /// would otherwise stay used.
    /// </summary>
    internal void Reset() => used = false;
    public GameObject? selectedObject => currentEventSystem.currentSelectedGameObject;
}

/// <summary>What a raycast hit: the graphic's object.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic)
{
    /// <summary>
    /// False for the default value, which Raycast returns when nothing was hit.
    /// </summary>
    public bool isValid => gameObject != null;
}

/// <summary>The one pointer (the mouse). Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 position;
    /// <summary>
    /// Movement since the previous frame; zero on the first frame, and set to zero by a press.
    /// </summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    /// <summary>
    /// Raised when the same object is pressed again within doubleClickTime of the last press,
    /// otherwise 1. With 0.3 s, presses at 1.0, 1.2 and 1.6 s give 1, 2 and 1.
    /// </summary>
    public int clickCount;
    public float clickTime;
    public bool dragging;
    /// <summary>
    /// Set back to true by every press, so a handler that wants the drag to begin without the
    /// threshold must clear it each time, for example in OnInitializePotentialDrag.
    /// </summary>
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    public GameObject? pointerEnter;
    /// <summary>
    /// The object that took the press: the nearest pointer-down handler, or failing that the
    /// nearest click handler. It becomes null on release, or when a drag belonging to another
    /// object begins.
    /// </summary>
    public GameObject? pointerPress;
    /// <summary>
    /// The object actually hit by the press, whether or not it handles anything.
    /// </summary>
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>
    /// The object under the pointer and its ancestors, with or without enter handlers. Moving
    /// between two siblings leaves their shared ancestors in the list.
    /// </summary>
    public readonly List<GameObject> hovered = new();
    /// <summary>Always none: canvases are screen-space overlays.</summary>
    public object? enterEventCamera => null;
    public object? pressEventCamera => null;

    /// <summary>
    /// A held but still pointer gives false, so OnDrag is not sent on that frame although the drag
    /// goes on.
    /// </summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0;
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move (arrow keys).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Sends an event to the handlers of an object, or to the nearest object up the hierarchy that has one.
/// Every enabled handler component of that object receives it, in component order; each call is guarded.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// True means that a live handler was found, not that its call succeeded, since the flag is set
    /// before the guarded call.
    /// </summary>
    public static bool Execute<T>(GameObject? target, Action<T> handler) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        // A copy, because a handler may add or remove components while the loop runs. IsLive is
        // tested again at each turn, so a component disabled by an earlier handler is skipped.
        var snapshot = target.Components.ToArray();
        bool any = false;
        foreach (var c in snapshot)
        {
            if (c is not T h || !IsLive(c)) continue;
            any = true;
            World.Current.Guard(c, typeof(T).Name, () => handler(h));
        }
        return any;
    }

    /// <summary>Send to the first object from <paramref name="root"/> upwards that handles it; that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> handler) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, handler);
        return target;
    }

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // The search starts at root itself: a press on a label without a handler climbs to the
        // button around it and stops there.
        for (var t = root?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state, so it counts as live until it is
    /// destroyed.
    /// </summary>
    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
