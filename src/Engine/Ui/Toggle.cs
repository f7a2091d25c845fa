using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A toggle: an on state shown by its checkmark graphic, switched by a click, with a value-changed event.
/// In a group whose switching off is not allowed, the last toggle that is on stays on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;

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
