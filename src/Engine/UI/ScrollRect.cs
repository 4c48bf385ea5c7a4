/*
 * Moves a content rectangle behind a view by drag, wheel or script. The drag and wheel handlers
 * work out a wanted anchored position, ask Offset how far it breaks the edges, and write the
 * result through SetContentPosition. LateUpdate runs the spring-back and the inertia from the
 * velocity a drag leaves behind, both held off while _dragging is set. It also compares the
 * normalized position with the last one reported and raises onValueChanged on a difference.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moves its <see cref="content"/> inside the <see cref="viewport"/> by dragging and the wheel, with inertia,
/// and clamped or elastic edges. The content is expected to be a child of the viewport.
/// </summary>
[RegisteredComponent("ScrollRect")]
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 20f;
    public Vector2 velocity;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    /// <summary>
    /// NaN is unequal to everything, so the first LateUpdate with content stores the position, and
    /// it does so without raising the event.
    /// </summary>
    private Vector2 _lastReported = new(float.NaN);

    private RectTransform View => viewport ?? UIRuntime.RectOf(gameObject);

    /// <summary>Content bounds and view bounds in the view's local space.</summary>
    private (Rect content, Rect view) Bounds()
    {
        var view = View.rect;
        if (content == null) return (view, view);
        var r = content.rect;
        var s = content.transform.localScale;
        var lp = content.transform.localPosition;
        var min = new Vector2(lp.X + r.xMin * s.X, lp.Y + r.yMin * s.Y);
        var size = new Vector2(r.width * s.X, r.height * s.Y);
        // Content smaller than the view is treated as view-sized around its pivot.
        var excess = view.size - size;
        // The padding is split by the pivot: content 60 wide with pivot 0.5 in a view 100 wide has
        // its minimum moved 20 left and its width set to 100. Content is then at least view-sized,
        // so it cannot break both edges of an axis at once.
        var pivot = content.pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; size.X = view.width; }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; size.Y = view.height; }
        return (new Rect(min, size), view);
    }

    /// <summary>How far the content must move to sit inside the view on each enabled axis.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var (c, v) = Bounds();
        c = new Rect(c.position + delta, c.size);
        var off = Vector2.Zero;
        if (horizontal)
        {
            if (c.xMin > v.xMin) off.X = v.xMin - c.xMin;
            else if (c.xMax < v.xMax) off.X = v.xMax - c.xMax;
        }
        if (vertical)
        {
            if (c.yMax < v.yMax) off.Y = v.yMax - c.yMax;
            else if (c.yMin > v.yMin) off.Y = v.yMin - c.yMin;
        }
        return off;
    }

    private void SetContentPosition(Vector2 pos)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        if (pos != cur) content.anchoredPosition = pos;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Measured from the press, so the content keeps up with the pointer across the drag threshold.
        if (content == null || !View.ScreenPointToLocal(eventData.pressPosition, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null || !View.ScreenPointToLocal(eventData.position, out var local)) return;
        // Taken from the drag's start rather than added up per event, so clamping or resistance in
        // one event does not build up in the next.
        var pos = _contentStart + (local - _pointerStart);
        var off = Offset(pos - content.anchoredPosition);
        pos += off;
        if (movementType == MovementType.Elastic)
        {
            var size = View.rect.size;
            // pos sits on the edge by now, and taking off the damped overshoot lets it hang past.
            // Pulled 50 too far in a view of 100, off is -50, Rubber gives about -21.6, and the
            // content stops 21.6 beyond the edge.
            if (off.X != 0) pos.X -= Rubber(off.X, size.X);
            if (off.Y != 0) pos.Y -= Rubber(off.Y, size.Y);
        }
        var before = content.anchoredPosition;
        SetContentPosition(pos);
        float dt = Time.unscaledDeltaTime;
        // Speed comes from the distance really moved, so a disabled axis adds none. The blend
        // weight smooths jitter: about 0.17 at 60 frames a second, and 1 for frames of 0.1 seconds
        // or longer.
        if (dt > 0) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, Math.Min(1f, dt * 10));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        var d = eventData.scrollDelta;
        d.Y *= -1; // wheel up shows what lies above
        // With one axis enabled the stronger wheel axis drives it, so a sideways wheel still
        // scrolls a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = content.anchoredPosition + d * scrollSensitivity;
        // The wheel gets no rubber band: elastic content stops at the edge just as clamped content
        // does.
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic) pos += Offset(pos - content.anchoredPosition);
        SetContentPosition(pos);
    }

    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (!_dragging && dt > 0)
        {
            var pos = content.anchoredPosition;
            var off = Offset(Vector2.Zero);
            if (movementType == MovementType.Elastic && off != Vector2.Zero)
            {
                // Spring back over about elasticity seconds.
                float k = Math.Min(1f, dt / Math.Max(0.01f, elasticity));
                // With elasticity 0.1 and a frame of 0.02 seconds k is 0.2, so a fifth of the
                // remaining gap closes; the cap of 1 keeps a long frame from overshooting.
                pos += off * k;
                velocity = Vector2.Zero;
            }
            else if (inertia && velocity != Vector2.Zero)
            {
                // decelerationRate is the share of speed left after one second at any frame rate:
                // at 0.135, 1000 falls to 135. The cut below 1 unit a second ends what would
                // otherwise be a long creep.
                velocity *= MathF.Pow(decelerationRate, dt);
                if (velocity.Length() < 1) velocity = Vector2.Zero;
                pos += velocity * dt;
                if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
            }
            else if (movementType == MovementType.Clamped) pos += off;
            SetContentPosition(pos);
        }
        var n = normalizedPosition;
        if (n != _lastReported)
        {
            bool first = float.IsNaN(_lastReported.X);
            // Stored before the event, so a move made by a listener is reported on the next
            // LateUpdate.
            _lastReported = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        var (c, v) = Bounds();
        float cMin = axis == 0 ? c.xMin : c.yMin, vMin = axis == 0 ? v.xMin : v.yMin;
        float cSize = axis == 0 ? c.width : c.height, vSize = axis == 0 ? v.width : v.height;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        // Content 300 wide starting at -50, in a view 100 wide starting at 0, gives 50 / 200 =
        // 0.25. Overshoot gives values outside 0 to 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var (c, v) = Bounds();
        float cMin = axis == 0 ? c.xMin : c.yMin, vMin = axis == 0 ? v.xMin : v.yMin;
        float cSize = axis == 0 ? c.width : c.height, vSize = axis == 0 ? v.width : v.height;
        // The inverse of GetNormalized: 0.25 with 200 of spare length puts the minimum at -50. The
        // event follows from the next LateUpdate.
        float targetMin = vMin - value * (cSize - vSize);
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += targetMin - cMin; else pos.Y += targetMin - cMin;
        content.anchoredPosition = pos;
    }

    public void StopMovement() => velocity = Vector2.Zero;
}
