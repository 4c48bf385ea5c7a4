namespace Engine.UI;

/// <summary>An on/off control; a click or Enter flips it. Its <see cref="graphic"/> (the check mark) shows while on.
/// In a group, turning one on turns the others off.</summary>
[RegisteredComponent("Toggle")]
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic;
    public UIEvent<bool> onValueChanged { get; } = new();

    [SerializeField]
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value != null && isActiveAndEnabled) { value.Register(this); if (_isOn) value.NotifyToggleOn(this); }
        }
    }

    [SerializeField]
    public bool isOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that needs one stays on.
        if (!value && _group is { allowSwitchOff: false } g && g.IsActive(this) && !g.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic() { if (graphic != null) graphic.enabled = _isOn; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    protected internal override void Start() => _group?.EnsureValidState();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable()) isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData) { if (IsInteractable()) isOn = !isOn; }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
[RegisteredComponent("ToggleGroup")]
public sealed class ToggleGroup : MonoBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsActive(Toggle t) => _toggles.Contains(t);
    internal bool AnyOtherOn(Toggle t) => _toggles.Any(o => o != t && o.isOn);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }

    /// <summary>A group that needs one toggle on turns its first one on when none is.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        var on = _toggles.Where(t => t.isOn).ToList();
        for (int i = 1; i < on.Count; i++) on[i].SetIsOnWithoutNotify(false);
    }
}
