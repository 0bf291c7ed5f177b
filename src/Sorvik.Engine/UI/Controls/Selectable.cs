// Base of the interactive controls: interactable flag, pointer and selection state, and the colour tint of its target.
namespace Sorvik.Engine;

/// <summary>
/// Tracks whether the pointer is over it, pressing it, and whether it is selected, and tints
/// <see cref="TargetGraphic"/> (default: the graphic on the same object) with <see cref="Colors"/> for the resulting
/// <see cref="SelectionState"/>. A press on an interactable selectable selects it through the event system. Main thread.
/// </summary>
[RequiresRectTransform]
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    private bool m_PointerInside, m_PointerDown, m_HasSelection;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedObject == SceneObject) es.SetSelectedObject(null);
            ApplyState();
        }
    }

    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public virtual bool IsInteractable() => m_Interactable;

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : m_PointerDown ? SelectionState.Pressed
        : m_HasSelection ? SelectionState.Selected
        : m_PointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerInside => m_PointerInside;
    protected bool IsPointerDown => m_PointerDown;
    protected bool HasSelection => m_HasSelection;

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } es) es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedObject(SceneObject, eventData);
        m_PointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_PointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { m_PointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { m_PointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { m_HasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { m_HasSelection = false; ApplyState(); }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        m_PointerInside = m_PointerDown = m_HasSelection = false;
        ApplyState();
    }

    /// <summary>Tints the target for the current state.</summary>
    protected void ApplyState()
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { IsDestroyed: false } g) return;
        var cb = Colors;
        ColorF c = CurrentSelectionState switch
        {
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Selected => cb.SelectedColor,
            SelectionState.Disabled => cb.DisabledColor,
            _ => cb.NormalColor,
        };
        float m = cb.ColorMultiplier <= 0 ? 1 : cb.ColorMultiplier;
        g.CrossFadeColor(new ColorF(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m)), cb.FadeDuration, true, true);
    }
}
