using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A toggle: an on state shown by its checkmark graphic, switched by a click, with a value-changed event.
/// In a group whose switching off is not allowed, the last toggle that is on stays on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && isActiveAndEnabled) value.RegisterToggle(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        UpdateGraphic();
    }

    protected override void OnDestroy() => _group?.UnregisterToggle(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        var g = _group;
        if (g is not null && g && g.isActiveAndEnabled)
        {
            // The group keeps one toggle on unless switching off is allowed.
            if (!value && !g.allowSwitchOff && !g.AnyOtherOn(this)) return;
            _isOn = value;
            if (value) g.NotifyToggleOn(this, sendCallback);
        }
        else
        {
            _isOn = value;
        }
        UpdateGraphic();
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    /// <summary>Used by the group: sets the state without asking the group.</summary>
    internal void SetFromGroup(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null && graphic) graphic.OwnerAlpha = _isOn ? 1f : 0f;
    }
}

/// <summary>Toggles of which at most one is on; with <see cref="allowSwitchOff"/> false the last one on stays on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>
    /// Makes the toggle the one that is on: it is switched on (if it was not) and every other toggle of the
    /// group off; with <paramref name="sendCallback"/> false no value-changed listener is called.
    /// </summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle '{toggle.name}' is not registered with the toggle group '{name}'.", nameof(toggle));
        toggle.SetFromGroup(true, sendCallback);
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle) && t) t.SetFromGroup(false, sendCallback);
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t && t.isOn);

    internal bool AnyOtherOn(Toggle except) => _toggles.Any(t => t && t.isOn && !ReferenceEquals(t, except));

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t && t.isOn);

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    /// <summary>Switches every toggle off, also when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t) t.SetFromGroup(false, sendCallback);
    }
}
