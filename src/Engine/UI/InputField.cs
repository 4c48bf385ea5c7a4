/*
 * Keeps an edited string with a caret index and mirrors both into a Text component. Gaining focus
 * goes through ActivateInputField and losing it through DeactivateInputField, which raises
 * onEndEdit. While focused, OnUpdateSelected applies a frame's keys to local copies, stores the
 * result, and only then notifies listeners. Typed, pasted and assigned text all pass through
 * Filter, and Refresh pushes the state to the text and the placeholder. Update only blinks the
 * caret.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// Single- or multi-line text entry. A click (or selection) focuses it; typed characters, pasted text,
/// Backspace, Delete, the arrows, Home and End edit at the caret; Enter (single line), Escape or selecting something else ends
/// the edit. <see cref="onValueChanged"/> fires on every edit, <see cref="onEndEdit"/> when editing ends.
/// The text component shows the text without tags; the placeholder shows while the text is empty.
/// </summary>
[RegisteredComponent("InputField")]
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
    public enum LineType { SingleLine, MultiLineNewline }

    /// <summary>The most text one paste adds to a field without a character limit.</summary>
    public const int MaxPaste = 16 * 1024;

    private string _text = "";
    /// <summary>
    /// Index of the character the caret stands before, from 0 to _text.Length; the length itself
    /// means the end.
    /// </summary>
    private int _caret;
    private bool _focused;
    private float _blinkStart;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public ContentType contentType;
    public LineType lineType;
    public char asteriskChar = '*';
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public bool readOnly;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Refresh(); } }

    [SerializeField]
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        // The new value replaces everything, so it is filtered against empty text, and before the
        // cut, so dropped characters do not count towards the limit. The settings are read now:
        // set contentType, lineType and characterLimit before the text, since changing them later
        // does not filter the stored text again.
        value = Filter(value ?? "", allowNewline: lineType == LineType.MultiLineNewline, existing: "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Equal text raises no event but still refreshes, which brings a newly assigned text
        // component or colour up to date.
        if (value == _text) { Refresh(); return; }
        _text = value;
        // Shorter text may leave the caret past the end, so it is pulled back before Refresh
        // passes it on.
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (textComponent != null) textComponent.supportRichText = false;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit first, so a field disabled while typing still raises onEndEdit.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        _focused = true;
        // Each new focus puts the caret at the end and restarts the blink in its visible phase.
        _caret = _text.Length;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        // Lets onEndEdit fire once per focus: Escape ends the edit, and the later deselect calls
        // this again without effect.
        if (!_focused) return;
        // Cleared before the event, so a handler that ends the edit again returns at the guard.
        _focused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Activating again would throw the caret to the end, so a click during an edit is ignored.
        // Once Escape or Enter has ended the edit, a click resumes it.
        if (!_focused) ActivateInputField();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    protected internal override void Update()
    {
        if (!_focused || textComponent == null) return;
        // Even half-periods show the caret. At a rate of 0.85 each lasts about 0.59 s, so after 1
        // s the product 1.7 truncates to 1 and the caret is hidden. A rate of zero or less keeps
        // it on.
        bool on = caretBlinkRate <= 0 || (int)((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2) % 2 == 0;
        int want = on ? _caret : -1;
        // The text is marked dirty only when the caret flips, not on every frame.
        if (textComponent.CaretIndex != want) { textComponent.CaretIndex = want; textComponent.SetVerticesDirty(); }
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = UIInput.Source;
        if (input.KeyDown(UIKey.Tab))
        {
            DeactivateInputField(); // and let navigation move on
            return;
        }
        if (input.KeyDown(UIKey.Escape) || (input.KeyDown(UIKey.Enter) && lineType == LineType.SingleLine))
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        // Working on copies gathers all keys of the frame into one change and at most one
        // onValueChanged.
        var edited = _text;
        int caret = _caret;
        // Deletions run before insertion and in this order: in "abcd" with the caret at 2,
        // Backspace gives "acd" with the caret at 1, and Delete in the same frame then gives "ad".
        if (input.KeyDown(UIKey.Backspace) && caret > 0) { edited = edited.Remove(caret - 1, 1); caret--; }
        if (input.KeyDown(UIKey.Delete) && caret < edited.Length) edited = edited.Remove(caret, 1);
        if (input.KeyDown(UIKey.Left)) caret = Math.Max(0, caret - 1);
        if (input.KeyDown(UIKey.Right)) caret = Math.Min(edited.Length, caret + 1);
        if (input.KeyDown(UIKey.Home)) caret = 0;
        if (input.KeyDown(UIKey.End)) caret = edited.Length;
        var typed = input.TypedText;
        if (input.KeyDown(UIKey.Paste))
        {
            // The clipboard can hold anything; a field takes at most its limit, or a bounded amount.
            var clip = Clipboard.text;
            // The cut comes before filtering, so it also bounds the work Filter has to do.
            int most = characterLimit > 0 ? characterLimit : MaxPaste;
            typed += clip.Length > most ? clip[..most] : clip;
        }
        if (input.KeyDown(UIKey.Enter) && lineType == LineType.MultiLineNewline) typed += "\n";
        if (typed.Length > 0)
        {
            // Filtered against the text after deletions, so a decimal point removed in this frame
            // can be typed again at once.
            var add = Filter(typed, lineType == LineType.MultiLineNewline, edited);
            // Only the remaining room is filled: limit 10 with 8 characters present takes 2 of 5.
            // Text already over the limit gives room 0 instead of a negative length.
            if (characterLimit > 0) add = add[..Math.Min(add.Length, Math.Max(0, characterLimit - edited.Length))];
            edited = edited.Insert(caret, add);
            caret += add.Length;
        }
        // Moving the caret restarts the blink, so it stays visible while typing.
        if (caret != _caret) _blinkStart = Time.unscaledTime;
        _caret = caret;
        if (edited != _text)
        {
            _text = edited;
            Refresh();
            onValueChanged.Invoke(_text);
        }
        else Refresh();
        eventData.Use(); // keys belong to the field while it has focus
    }

    /// <summary>
    /// Keeps the characters the content type allows, judged by the existing text plus what has
    /// passed so far. A minus passes only when both are empty, so it cannot be put before existing
    /// digits; a decimal field allows one point, turning "1.2.3" into "1.23".
    /// </summary>
    private string Filter(string s, bool allowNewline, string existing)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            // A newline is itself a control character, so it is tested apart. Tabs and carriage
            // returns are dropped, which reduces "\r\n" to "\n" in a multi-line field and to
            // nothing in a single-line one.
            if (ch == '\n' ? !allowNewline : char.IsControl(ch)) continue;
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && existing.Length + sb.Length == 0),
                ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && existing.Length + sb.Length == 0)
                    || (ch == '.' && !existing.Contains('.') && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            // One mask character per real character keeps the caret index valid for the displayed
            // text.
            textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
            textComponent.CaretColor = caretColor;
            // An index of -1 hides the caret.
            int caret = _focused ? _caret : -1;
            if (textComponent.CaretIndex != caret) { textComponent.CaretIndex = caret; textComponent.SetVerticesDirty(); }
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }
}
