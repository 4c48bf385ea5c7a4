/*
 * Gives controls a shared interactable state, a tint and keyboard movement, and builds a push
 * button on top. Controls join the current UIRuntime's list when enabled and leave it when
 * disabled, and both navigation searches draw their candidates from that list. Pointer and
 * selection handlers set a flag and then call UpdateTint, which picks one colour. An override must
 * call the base handler, or flag and tint go stale.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Tints of a control's target graphic per state.</summary>
public sealed class ColorBlock
{
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
}

/// <summary>
/// Base of the controls: interactable state (also switched off by a canvas group above), a colour tint of
/// its target graphic per state, and keyboard navigation (arrows to the nearest control in that direction,
/// Tab through the controls from the top-left).
/// </summary>
public abstract class Selectable : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static List<Selectable> All => UIRuntime.Current.Selectables;
    private bool _interactable = true;

    public Graphic? targetGraphic;
    public ColorBlock colors = new();

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>
    /// The control's own switch only; IsInteractable also takes in the canvas groups.
    /// </summary>
    [SerializeField]
    public bool interactable { get => _interactable; set { _interactable = value; UpdateTint(); } }

    public RectTransform rectTransform => UIRuntime.RectOf(gameObject);

    public static IReadOnlyList<Selectable> allSelectablesArray => All.ToArray();

    /// <summary>Interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                // The walk goes upwards from this object, and the nearest group that settles the
                // matter wins: one that is off blocks the control, and one that ignores its
                // parents ends the walk, so a group switched off higher up no longer counts.
                if (c is not CanvasGroup { isActiveAndEnabled: true } g) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        // Cleared here so that a control disabled in mid-press does not look pressed when it is
        // enabled again.
        isPointerInside = isPointerDown = hasSelection = false;
        UpdateTint();
    }

    protected void UpdateTint()
    {
        if (targetGraphic == null) return;
        // The first match wins: a control that is pressed, hovered and selected shows the pressed
        // colour, and disabled beats them all.
        var c = !IsInteractable() ? colors.disabledColor
            : isPointerDown ? colors.pressedColor
            : isPointerInside ? colors.highlightedColor
            : hasSelection ? colors.selectedColor
            : colors.normalColor;
        targetGraphic.tintColor = c;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; UpdateTint(); }
    public virtual void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) isPointerDown = true; UpdateTint(); }
    public virtual void OnPointerUp(PointerEventData eventData) { isPointerDown = false; UpdateTint(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; UpdateTint(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; UpdateTint(); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(new Vector3(eventData.moveVector, 0));
        if (next != null) EventSystem.current.SetSelectedGameObject(next.gameObject);
    }

    public virtual void Select() => EventSystem.current.SetSelectedGameObject(gameObject);

    private static IEnumerable<Selectable> Candidates() =>
        All.Where(s => s.isActiveAndEnabled && s.IsInteractable() && s.rectTransform.canvas != null).ToArray();

    /// <summary>The control whose centre lies most nearly in a direction (screen space), closer ones preferred.</summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        var dir = Vector2.Normalize(new Vector2(direction.X, direction.Y));
        var from = rectTransform.ScreenRect().center;
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in Candidates())
        {
            if (s == this) continue;
            var d = s.rectTransform.ScreenRect().center - from;
            float dot = Vector2.Dot(dir, d);
            // Drops controls behind or exactly sideways, and also one with the same centre, whose
            // squared distance of 0 would be the divisor below.
            if (dot <= 0) continue;
            // Equals the cosine of the angle over the distance. Facing right, a control at (100,
            // 0) scores 0.01 and one at (60, 60) 0.0083, so the one straight ahead wins though it
            // is farther. A zero direction normalizes to NaN, which fails the comparisons, so
            // nothing is found.
            float score = dot / d.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The next control in reading order (top to bottom, then left to right), wrapping around.</summary>
    public static Selectable? NextInTabOrder(GameObject? current, bool backwards)
    {
        // Tops that round to the same whole number, such as 99.8 and 100.3, count as one row, and
        // the left edge then orders them.
        var list = Candidates().OrderByDescending(s => MathF.Round(s.rectTransform.ScreenRect().yMax))
            .ThenBy(s => s.rectTransform.ScreenRect().xMin).ToList();
        if (list.Count == 0) return null;
        int i = current == null ? -1 : list.FindIndex(s => s.gameObject == current);
        // With no current control, or one that is not a candidate, the walk starts at the first
        // entry, or at the last when going backwards.
        if (i < 0) return backwards ? list[^1] : list[0];
        int n = list.Count;
        // The % operator keeps the sign, so n is added back: backwards from 0 of 4 gives -1, then
        // 3.
        return list[((i + (backwards ? -1 : 1)) % n + n) % n];
    }
}

/// <summary>A push button: a click, or Enter while selected, invokes <see cref="onClick"/>.</summary>
[RegisteredComponent("Button")]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Tested at the click itself, since the control may have been switched off after the
        // press.
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
