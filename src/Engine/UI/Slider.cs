/*
 * Holds a clamped number and keeps a fill and a handle in step with it. Pointer, arrow keys and
 * scripts all end in Set, which clamps, stores, moves the visuals and then raises onValueChanged
 * if asked to and the value changed. Pointer and visuals share a 0 to 1 position through
 * normalizedValue, flipped when Reversed. Set the limits before the value, because it is clamped
 * against the limits of that moment.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along
/// it, or with the arrow keys. The fill rectangle and the handle follow the value through their anchors.</summary>
[RegisteredComponent("Slider")]
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public UIEvent<float> onValueChanged { get; } = new();

    [SerializeField]
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    [SerializeField]
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    [SerializeField]
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    [SerializeField]
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => _max == _min ? 0 : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Clamp(float v)
    {
        // Accepts the limits in either order. Rounding sends halves to the even number: 2.5
        // becomes 2 and 3.5 becomes 4.
        v = Mathf.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since new limits shift its relative place, and before
        // the event, so listeners find the visuals up to date.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Places the visuals without an event, as UpdateVisuals skips changes made while the
        // slider is not attached.
        Set(_value, false);
    }

    private void UpdateVisuals()
    {
        if (!IsAttached) return;
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
        // Inside UpdateVisuals this hides the Set that changes the value.
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    /// <summary>The rectangle the pointer is measured in: the handle's or the fill's parent, else the slider.</summary>
    private RectTransform Track()
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured there to
        // bring the handle under it.
        var parent = (handleRect ?? fillRect)?.transform.parent;
        return parent != null ? UIRuntime.RectOf(parent.gameObject) : rectTransform;
    }

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track();
        if (!track.ScreenPointToLocal(e.position, out var local)) return;
        var r = track.rect;
        // With the left edge at -100 and a width of 200, a pointer at 50 gives 0.75. A track
        // without size gives 0 instead of a division by zero.
        float t = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        normalizedValue = Reversed ? 1 - Mathf.Clamp01(t) : Mathf.Clamp01(t);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData) { if (IsInteractable()) UpdateDrag(eventData); }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable()) { base.OnMove(eventData); return; }
        float step = _wholeNumbers ? 1 : (_max - _min) * 0.1f;
        bool along = Vertical ? eventData.moveDir is MoveDirection.Up or MoveDirection.Down : eventData.moveDir is MoveDirection.Left or MoveDirection.Right;
        // Arrows across the slider move the selection; arrows along it stay here, even at the end
        // of the range.
        if (!along) { base.OnMove(eventData); return; }
        bool increase = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        // Keeps the handle moving the way the arrow points: Right on a RightToLeft slider lowers
        // the value.
        if (Reversed) increase = !increase;
        value = _value + (increase ? step : -step);
    }
}
