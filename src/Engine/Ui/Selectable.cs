/*
 * Turns pointer events and the interactable flag into a tint on a target graphic. The handlers and
 * the flag's setter update private state, then call UpdateVisual, which picks one colour from it
 * and writes that to the graphic's StateTint. Awake takes a graphic from the same object when none
 * was assigned.
 */
using Engine.Runtime;

namespace Engine.Ui;

public enum SelectionTransition
{
    None,
    ColorTint,
}

/// <summary>
/// Base of the controls: an interactable flag, a target graphic and the hover, pressed and disabled tints.
/// Only an active, enabled and interactable control reacts to the pointer.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;

    public Graphic? targetGraphic;
    public SelectionTransition transition = SelectionTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Drops the press, so a control switched back on under a held pointer shows the hover
            // tint, not the pressed one.
            if (!value) _pointerDown = false;
            UpdateVisual();
        }
    }

    public virtual bool IsInteractable() => _interactable && isActiveAndEnabled;

    protected override void Awake()
    {
        if (targetGraphic is null) targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateVisual();

    protected override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Recorded even while not interactable, so the hover tint appears as soon as the flag
        // turns on.
        _pointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateVisual();
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void UpdateVisual()
    {
        if (targetGraphic is null || !targetGraphic) return;
        if (transition != SelectionTransition.ColorTint)
        {
            targetGraphic.StateTint = Color.white;
            return;
        }
        // The first match wins; a press shows only while the pointer is inside, so sliding off a
        // held control gives the normal colour.
        var c = !_interactable ? colors.disabledColor
            : _pointerDown && _pointerInside ? colors.pressedColor
            : _pointerInside ? colors.highlightedColor
            : colors.normalColor;
        var m = colors.colorMultiplier;
        // Scales each channel, alpha included, and caps it at 1: with multiplier 1.5, 0.4 becomes
        // 0.6 and 0.8 becomes 1.
        targetGraphic.StateTint = m == 1f ? c : new Color(Math.Min(1, c.r * m), Math.Min(1, c.g * m), Math.Min(1, c.b * m), Math.Min(1, c.a * m));
    }
}
