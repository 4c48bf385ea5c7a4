/*
 * Lets an object react to UI events through a list of entries instead of a handler class of its
 * own. EventSystem finds the component through its handler interfaces, each On method passes its
 * kind and data to Fire, and Fire invokes the entries whose eventID matches. Because it implements
 * all these interfaces, an enabled trigger counts as the handler for every kind, even with no
 * entries: a scroll or drag that starts on it does not climb to a scroll view above.
 */
namespace Engine.UI;

/// <summary>The event kinds an <see cref="EventTrigger"/> entry listens for, in the event system's numbering.</summary>
public enum EventTriggerType
{
    /// <summary>
    /// The values are explicit, so moving a name does not change its number. They do not follow the
    /// order of sending: InitializePotentialDrag (12) is sent at the press, before any Drag (5).
    /// </summary>
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>Receives every UI event kind and calls the entries of that kind, in list order.</summary>
[RegisteredComponent("EventTrigger")]
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        /// <summary>
        /// An entry whose kind is left unset listens for clicks.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    [SerializeField]
    public List<Entry> triggers { get; set; } = new();

    private void Fire(EventTriggerType id, BaseEventData data)
    {
        // Iterates over a copy, so a callback may add or remove entries; an added entry is first
        // called at the next event. Several entries of one kind all run.
        foreach (var e in triggers.ToArray())
            if (e.eventID == id) e.callback.Invoke(data);
    }

    /// <summary>
    /// Callbacks receive the data typed as BaseEventData, so one that needs the position or button
    /// must cast it to PointerEventData.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Fire(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public void OnUpdateSelected(BaseEventData eventData) => Fire(EventTriggerType.UpdateSelected, eventData);
    public void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// Here the object passed on is an AxisEventData; a callback casts to that to read moveDir.
    /// </summary>
    public void OnMove(AxisEventData eventData) => Fire(EventTriggerType.Move, eventData);
    public void OnSubmit(BaseEventData eventData) => Fire(EventTriggerType.Submit, eventData);
    public void OnCancel(BaseEventData eventData) => Fire(EventTriggerType.Cancel, eventData);
}
